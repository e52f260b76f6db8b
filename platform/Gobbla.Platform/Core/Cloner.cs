using System.Collections;
using System.Numerics;

namespace Gobbla.Platform;

/// <summary>
/// Clones a scene-object tree: objects and components are made anew, editor-set fields copied,
/// references into the cloned tree remapped to the clone, references outside it kept, assets shared,
/// plain sub-objects deep-copied. The clone's behaviours wake together, in execution order, once the tree is whole.
/// </summary>
internal sealed class Cloner(Scene scene)
{
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    readonly List<(Component Source, Component Copy)> pairs = new();
    readonly List<Behaviour> toWake = new();
    readonly List<SceneObject> sources = new();
    int depth;

    // Objects and components of the tree being cloned point at their copy through a stamp of the current clone,
    // so remapping a reference needs no hashing; plain sub-objects use the map.
    long stamp;

    /// <summary>The copy of the component asked for in the last <see cref="Clone"/>.</summary>
    public Component? Tracked { get; private set; }

    object Remap(object value) => value switch
    {
        Component c when c.CloneStamp == stamp => c.CloneOf!,
        SceneObject o when o.CloneStamp == stamp => o.CloneOf!,
        _ => value,
    };

    public SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, Component? track = null)
    {
        if (depth > 0) throw new InvalidOperationException("Cannot clone while a clone is being built.");
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot clone destroyed object {original.Name}.");
        if (parent != null && parent.SceneObject.IsDestroyed) throw new InvalidOperationException("Cannot clone under a destroyed parent.");
        depth++;
        // Clear costs the map's capacity, not its count: after a big clone (a level), shrink it again so that
        // the many small clones that follow (instances, pooled objects) stay cheap.
        map.Clear();
        if (map.Capacity > 4096) map.TrimExcess();
        stamp++;
        pairs.Clear();
        toWake.Clear();
        SceneObject root;
        try
        {
            bool template = parent?.SceneObject.IsTemplate ?? false;
            root = Build(original, parent, template);
            if (root.Name == original.Name && !template) root.Name = original.Name + "(Clone)";
            var rt = root.Transform;
            var ot = original.Transform;
            rt.LocalScale = ot.LocalScale;
            if (position.HasValue)
            {
                rt.Position = position.Value;
                rt.Rotation = rotation ?? Quaternion.Identity;
            }
            else rt.SetLocalPositionAndRotation(ot.LocalPosition, ot.LocalRotation);

            Tracked = track == null ? null : Remap(track) as Component;
            foreach (var (source, copy) in pairs) CopyFields(source, copy);
            foreach (var (source, copy) in pairs)
                if (copy is IClonedHook hook) hook.OnCloned(source, this);
            if (!template)
            {
                ComputeActivity(root);
                foreach (var (_, copy) in pairs)
                    if (copy is Behaviour b && b.SceneObject.ActiveInHierarchy) toWake.Add(b);
            }
        }
        finally
        {
            depth--;
            // the originals must not keep their copies alive
            foreach (var o in sources) { o.CloneOf = null; o.Transform.CloneOf = null; }
            foreach (var (source, _) in pairs) source.CloneOf = null;
            sources.Clear();
        }
        scene.Lifecycle.WakeAll(toWake);
        toWake.Clear();
        return root;
    }

    SceneObject Build(SceneObject source, Transform? parent, bool template)
    {
        var copy = new SceneObject(scene, source.Name, template, parent);
        if (parent == null && !template) copy.SetActiveInHierarchyRaw(false);
        copy.Tag = source.Tag;
        copy.SetLayerRaw(source.Layer);
        copy.SetActiveRaw(source.ActiveSelf);
        source.CloneStamp = stamp;
        source.CloneOf = copy;
        sources.Add(source);
        source.Transform.CloneStamp = stamp;
        source.Transform.CloneOf = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var clone = (Component)TypeMetadata.For(c.GetType()).CreateInstance();
            copy.AttachComponent(clone, (c as Behaviour)?.Hooks); // same type: its hooks are already known
            if (c is Behaviour sb) ((Behaviour)clone).SetEnabledRaw(sb.Enabled);
            c.CloneStamp = stamp;
            c.CloneOf = clone;
            pairs.Add((c, clone));
        }
        var st = source.Transform;
        for (int i = 0; i < st.ChildCount; i++)
        {
            var child = st.GetChild(i);
            if (child.SceneObject.IsDestroyed) continue;
            var childCopy = Build(child.SceneObject, copy.Transform, template);
            childCopy.Transform.LocalScale = child.LocalScale;
            childCopy.Transform.SetLocalPositionAndRotation(child.LocalPosition, child.LocalRotation);
        }
        return copy;
    }

    static void ComputeActivity(SceneObject root)
    {
        var parent = root.Transform.Parent;
        bool parentActive = parent == null || parent.SceneObject.ActiveInHierarchy;
        SetActivity(root, parentActive);
    }

    static void SetActivity(SceneObject obj, bool parentActive)
    {
        bool active = parentActive && obj.ActiveSelf;
        obj.SetActiveInHierarchyRaw(active);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetActivity(t.GetChild(i).SceneObject, active);
    }

    void CopyFields(object source, object copy) => TypeMetadata.For(source.GetType()).Copier(source, copy, this);

    /// <summary>Copies one value by its kind; used for fields and for elements of arrays and lists.</summary>
    public object? CopyValue(object? value, FieldKind kind, Type declared)
    {
        if (value == null) return null;
        switch (kind)
        {
            case FieldKind.Value:
            case FieldKind.Shared:
                return value;
            case FieldKind.SceneObject:
            case FieldKind.Component:
                return Remap(value);
            case FieldKind.Array:
            {
                var src = (Array)value;
                var elementType = declared.GetElementType()!;
                var elementKind = TypeMetadata.KindOf(elementType);
                var dst = (Array)src.Clone();
                if (elementKind is not (FieldKind.Value or FieldKind.Shared))
                    for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), elementKind, elementType), i);
                return dst;
            }
            case FieldKind.List:
            {
                var src = (IList)value;
                var elementType = declared.GetGenericArguments()[0];
                var elementKind = TypeMetadata.KindOf(elementType);
                var dst = (IList)Activator.CreateInstance(declared, src.Count)!;
                foreach (var item in src) dst.Add(CopyValue(item, elementKind, elementType));
                return dst;
            }
            case FieldKind.Plain:
            {
                if (map.TryGetValue(value, out var done)) return done;
                var meta = TypeMetadata.For(value.GetType());
                if (!meta.HasParameterlessConstructor) return value;
                var dst = meta.CreateInstance();
                map[value] = dst;
                CopyFields(value, dst);
                return dst;
            }
            case FieldKind.Dynamic:
            {
                var runtime = value.GetType();
                var k = TypeMetadata.KindOf(runtime);
                return k == FieldKind.Dynamic ? value : CopyValue(value, k, runtime);
            }
            default:
                return value;
        }
    }
}

/// <summary>
/// Engine components whose state is more than their editor-set fields (renderers, colliders) copy the rest here.
/// </summary>
internal interface IClonedHook
{
    void OnCloned(Component source, Cloner cloner);
}
