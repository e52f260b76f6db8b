/*
 * Turns a parsed JSON document into scene objects by recursive descent: BuildObject creates an
 * object, Describe applies its keys, and BuildChild leads back to BuildObject for nested nodes or
 * on to an instance or generator. The descent sets poses and flags at once but only queues
 * component fields and instance overrides, which Run works off when the tree and its ids are
 * complete. Readers and builders share one context that holds the current object and key path, so
 * it must be positioned before a value is read or a problem is reported. A bad value is usually
 * reported and skipped while the rest of the build goes on.
 */
using System.Numerics;
using System.Text.Json;

namespace Gobbla.Platform;

/// <summary>
/// Builds one template file into template scene objects. First the tree: objects, components, instances of other
/// templates and generated objects, with their local ids; then the components' fields, which may refer to any id;
/// then the instances' overrides; last the check that saved ids are unique. Before all that, the object count
/// (<see cref="MaxObjects"/>) decides whether the file is built at all.
/// </summary>
internal sealed partial class TemplateBuild
{
    /// <summary>
    /// Converters are looked up once per type and shared by all builds. They return a boxed value,
    /// and callers test it with a type pattern, so a result of null or another type leaves the
    /// target as it was.
    /// </summary>
    static readonly Func<JsonElement, ContentContext, object?> ReadVector3 = ContentConverters.For(typeof(Vector3));
    static readonly Func<JsonElement, ContentContext, object?> ReadRotation = ContentConverters.For(typeof(Quaternion));
    static readonly Func<JsonElement, ContentContext, object?> ReadFloat = ContentConverters.For(typeof(float));
    static readonly Func<JsonElement, ContentContext, object?> ReadInt = ContentConverters.For(typeof(int));
    static readonly Func<JsonElement, ContentContext, object?> ReadBool = ContentConverters.For(typeof(bool));
    static readonly Func<JsonElement, ContentContext, object?> ReadString = ContentConverters.For(typeof(string));

    readonly ContentLibrary library;
    readonly ContentLibrary.ContentFile file;
    readonly Scene scene;
    readonly ContentContext context;
    /// <summary>
    /// Objects and components share this one table, so a component cannot reuse an object's id. The
    /// comparison is ordinal: "Door" and "door" are two ids.
    /// </summary>
    readonly Dictionary<string, object> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds JsonElements that read from the file's JsonDocument, so that document must not be
    /// disposed before Run has worked through the queue. The same goes for the overrides below.
    /// </summary>
    readonly List<(Component Component, JsonElement Fields)> fills = new();
    readonly List<(SceneObject Instance, JsonElement Overrides)> overrides = new();
    /// <summary>
    /// Keys that resolve to nothing are stored too, as null, so a bad key repeated on many
    /// instances is searched for only once.
    /// </summary>
    readonly Dictionary<string, OverrideTarget?> overrideTargets = new(StringComparer.Ordinal);

    public TemplateBuild(ContentLibrary library, ContentLibrary.ContentFile file)
    {
        this.library = library;
        this.file = file;
        scene = library.Scene;
        context = new ContentContext(library, file.Path, this);
    }

    /// <summary>A build that only reads generators' shapes, reporting nothing: the object count's look at what exclusion zones keep.</summary>
    TemplateBuild(ContentLibrary library, ContentContext quiet)
    {
        this.library = library;
        // There is no file behind this build, so Run, BuildObject for a root and anything else
        // that touches the file must not be called on it.
        file = null!;
        scene = library.Scene;
        context = quiet;
    }

    /// <summary>
    /// Knows only the ids registered so far, which is why fields wait until the tree is complete.
    /// On false the target is null despite its non-nullable type.
    /// </summary>
    public bool TryGetId(string id, out object target) => ids.TryGetValue(id, out target!);

    public void Run()
    {
        // The document must be parsed already and its root must be a JSON object, since
        // TryGetProperty throws on any other kind of element.
        var root = file.Document!.RootElement;
        if (root.TryGetProperty("instance", out _) || root.TryGetProperty("generator", out _))
        {
            // Reported straight to the library with an empty object path, because no scene object
            // exists yet for the context to point at.
            library.Report(new ContentProblem(file.Path, "", "", "a template's root is an object of its own, not an instance or a generator"));
            return;
        }
        // counted before the first object is made: content that would make too many makes none
        if (!WithinObjectLimit(root)) return;
        // The root is named after its file unless it has a "name" key: "props/barrel.json" gives
        // "barrel".
        var rootObject = BuildObject(root, null, Path.GetFileNameWithoutExtension(file.Path));

        foreach (var (component, fields) in fills)
        {
            context.At(component.SceneObject, component.GetType().Name);
            library.Fill(component, TypeMetadata.For(component.GetType()), fields, context);
        }
        // Overrides follow the fills, so where a node adds a component to an instance and also
        // overrides one of that component's fields, the override wins.
        foreach (var (instance, values) in overrides) ApplyOverrides(instance, values);
        // last of the placing: the scenery's sizes and the objects' own colliders come from fields and overrides
        DropToGround(rootObject);
        // Runs after fills and overrides because either can set a SavedId's value; an earlier
        // check would compare values that are not final.
        CheckSavedIds(rootObject);
    }

    // ---- the tree ----

    internal static readonly HashSet<string> ObjectKeys = ["name", "id", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// Static initializers run in textual order, so this must stay below ObjectKeys; above it, the
    /// spread would meet a null set and the type would fail to initialize.
    /// </summary>
    internal static readonly HashSet<string> InstanceKeys = ["instance", "overrides", .. ObjectKeys];

    SceneObject BuildObject(JsonElement node, Transform? parent, string defaultName)
    {
        var obj = parent == null ? scene.CreateTemplate(defaultName) : scene.CreateTemplate(defaultName, parent);
        // Assigned before the node is described, so the file has its template even when keys,
        // components or children further down report problems.
        if (parent == null) file.Template = obj;
        Describe(obj, node, ObjectKeys);
        return obj;
    }

    /// <summary>Applies an object node's own keys to <paramref name="obj"/>: name, id, pose, flags, components, children.</summary>
    void Describe(SceneObject obj, JsonElement node, HashSet<string> allowed)
    {
        // the name first, so that problems below name the object as authored
        if (node.TryGetProperty("name", out var name))
        {
            context.At(obj, null);
            context.Push("name");
            if (ReadString(name, context) is string text) obj.Name = text;
        }
        // Keys apply in the order the file writes them, and a repeated key is applied each time:
        // of two "position" keys the later one stays, while two "components" arrays both add
        // theirs.
        foreach (var p in node.EnumerateObject())
        {
            // Set again for each key because building components and children moves the shared
            // context elsewhere. This is also why the pushes here and in the builders below need
            // no matching pop.
            context.At(obj, null);
            context.Push(p.Name);
            var v = p.Value;
            switch (p.Name)
            {
                // These three are handled outside the switch, so here they are only checked
                // against the allowed set: "overrides" passes on an instance and is an unknown key
                // on a plain object.
                case "name":
                case "instance":
                case "overrides":
                    if (!allowed.Contains(p.Name)) context.Fail("unknown key");
                    break;
                case "id":
                    // When the id is refused the object stays in the tree, only without an id that
                    // references could find.
                    if (ReadString(v, context) is string id) Register(id, obj);
                    break;
                case "tag":
                    if (ReadString(v, context) is string tag) obj.Tag = tag;
                    break;
                case "layer":
                    if (ReadInt(v, context) is int layer)
                    {
                        // The cast folds both bounds into one comparison: -1 becomes 4294967295,
                        // which is above 31 and is refused like 32.
                        if ((uint)layer > 31) context.Fail($"a layer is a number from 0 to 31, not {layer}");
                        else obj.SetLayerRaw(layer);
                    }
                    break;
                case "active":
                    if (ReadBool(v, context) is bool active) obj.SetActiveRaw(active);
                    break;
                case "position":
                    if (ReadPosition(v) is Vector3 position) obj.Transform.LocalPosition = position;
                    break;
                case "rotation":
                    if (ReadRotation(v, context) is Quaternion rotation) obj.Transform.LocalRotation = rotation;
                    break;
                case "scale":
                    if (ReadScale(v) is Vector3 scale) obj.Transform.LocalScale = scale;
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) context.Fail(ContentConverters.Expected("an array of components", v));
                    else
                    {
                        // The index counts refused entries as well, so a reported path matches the
                        // entry's position in the file.
                        int i = 0;
                        foreach (var c in v.EnumerateArray()) BuildComponent(obj, c, i++);
                    }
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) context.Fail(ContentConverters.Expected("an array of objects", v));
                    else
                    {
                        int i = 0;
                        foreach (var child in v.EnumerateArray()) BuildChild(obj, child, i++);
                    }
                    break;
                default:
                    context.Fail(UnknownKey(allowed));
                    break;
            }
        }
    }

    static string UnknownKey(HashSet<string> allowed) => $"unknown key (expected {string.Join(", ", allowed)})";

    /// <summary>The largest coordinate a position or scale may have: beyond it a float keeps no centimetres and bodies leave any sensible world.</summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>A vector, or one number for all three axes.</summary>
    object? ReadVectorOrUniform(JsonElement v) => v.ValueKind == JsonValueKind.Number
        ? ReadFloat(v, context) is float uniform ? new Vector3(uniform) : null
        : ReadVector3(v, context);

    /// <summary>
    /// Returns the boxed vector, or null after a problem, in which case the caller keeps the
    /// position the object already has: for an instance, the one it got from Instantiate.
    /// </summary>
    object? ReadPosition(JsonElement v) => ReadVector3(v, context) is Vector3 p ? Bounded(p, "position", v) : null;

    /// <summary>A scale within the bounds, with no axis at 0 (an object scaled to nothing, and its colliders with it, is never meant).</summary>
    object? ReadScale(JsonElement v)
    {
        // Bounded has already reported an out-of-range scale, so this returns without a second
        // problem. The number 2 reads as (2, 2, 2), and negative axes are accepted as long as they
        // are within the bounds.
        if (ReadVectorOrUniform(v) is not Vector3 scale || Bounded(scale, "scale", v) == null) return null;
        if (scale.X != 0 && scale.Y != 0 && scale.Z != 0) return scale;
        context.Fail($"a scale of {Written(v)} flattens the object to nothing: no axis may be 0");
        return null;
    }

    object? Bounded(Vector3 value, string what, JsonElement v)
    {
        if (WithinBounds(value)) return value;
        context.Fail($"a {what} of {Written(v)} is out of range: each axis is within ±{MaxCoordinate:0}");
        return null;
    }

    /// <summary>A value as the file writes it, on one line.</summary>
    static string Written(JsonElement v)
    {
        // Splitting on whitespace and joining with single spaces turns an array spread over
        // several lines into one line; runs of spaces inside quoted strings shrink as well.
        var text = string.Join(' ', v.GetRawText().Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));
        // A longer text keeps 57 characters plus three dots, so the result is never over 60.
        return text.Length <= 60 ? text : text[..57] + "...";
    }

    /// <summary>
    /// The limit itself passes. NaN fails each comparison and infinity exceeds the limit, so
    /// neither gets through.
    /// </summary>
    static bool WithinBounds(Vector3 v) => MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    void BuildChild(SceneObject parent, JsonElement node, int index)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            context.Push(index);
            context.Fail(ContentConverters.Expected("an object", node));
            return;
        }
        // "instance" is tested first, so a node with both keys is built as an instance, and
        // Describe then reports its "generator" as an unknown key.
        if (node.TryGetProperty("instance", out var path)) BuildInstance(parent, node, path, index);
        else if (node.TryGetProperty("generator", out _)) BuildGenerator(parent, node, index);
        else BuildObject(node, parent.Transform, "SceneObject");
    }

    void BuildInstance(SceneObject parent, JsonElement node, JsonElement path, int index)
    {
        // The path is rebuilt from the parent because an earlier sibling may have left the context
        // on one of its own objects.
        context.At(parent, null);
        context.Push("children");
        context.Push(index);
        context.Push("instance");
        var template = library.TemplateForInstance(path, context);
        if (template == null) return; // a missing template becomes nothing
        var instance = scene.Instantiate(template, parent.Transform);
        // Described after instantiation so that the node's own name, pose and flags replace those
        // from the template, and its components and children are added to the instance's.
        Describe(instance, node, InstanceKeys);
        if (node.TryGetProperty("overrides", out var values)) overrides.Add((instance, values));
    }

    void BuildComponent(SceneObject obj, JsonElement node, int index)
    {
        context.At(obj, null);
        context.Push("components");
        context.Push(index);
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("type", out var typeName))
        {
            context.Fail(ContentConverters.Expected("{\"type\": .., \"fields\": ..}", node));
            return;
        }
        context.Push("type");
        // Nothing more is reported here, since the converter has the context and records its own
        // problem.
        if (ReadString(typeName, context) is not string name) return;
        var type = ContentTypes.Find(name, out var error);
        if (type == null)
        {
            context.Fail(error!);
            return;
        }
        if (!typeof(Component).IsAssignableFrom(type))
        {
            context.Fail($"{type.Name} is not a component");
            return;
        }
        Component component;
        try
        {
            component = obj.AddComponent(type);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.Reflection.TargetInvocationException or MissingMethodException)
        {
            // A constructor that throws under reflection arrives wrapped in a
            // TargetInvocationException, whose own message says little, so the inner message is
            // preferred. Exception types outside the filter are not caught and end the build.
            context.Fail($"{type.Name} cannot be added: {(e.InnerException ?? e).Message}");
            return;
        }
        // Removes "type" from the path, so that each key below is reported directly under the
        // component's index.
        context.Pop();
        foreach (var p in node.EnumerateObject())
        {
            context.Push(p.Name);
            switch (p.Name)
            {
                case "type":
                    break;
                case "id":
                    if (ReadString(p.Value, context) is string id) Register(id, component);
                    break;
                case "enabled":
                    if (ReadBool(p.Value, context) is bool enabled)
                    {
                        // The key itself is refused on a component that is not a Behaviour, so
                        // even "enabled": true is reported there.
                        if (component is Behaviour behaviour) behaviour.SetEnabledRaw(enabled);
                        else context.Fail($"{type.Name} cannot be disabled");
                    }
                    break;
                case "fields":
                    fills.Add((component, p.Value));
                    break;
                default:
                    context.Fail("unknown key (expected type, id, enabled, fields)");
                    break;
            }
            context.Pop();
        }
    }

    bool Register(string id, object target)
    {
        // References carry the '#' and definitions do not: "door" is accepted here and "#door" is
        // refused.
        if (id.Length == 0 || id.StartsWith('#'))
        {
            context.Fail($"\"{id}\" is not an id (an id is a non-empty name; references add the '#')");
            return false;
        }
        // TryAdd leaves the first owner in place, so on a duplicate, references go on resolving to
        // the object or component registered first.
        if (ids.TryAdd(id, target)) return true;
        context.Fail($"the id \"{id}\" is already used in this template");
        return false;
    }

    // ---- overrides ----

    /// <summary>A component type and the path of fields below it, resolved once per key and template.</summary>
    sealed record OverrideTarget(Type ComponentType, string[] Fields);

    void ApplyOverrides(SceneObject instance, JsonElement values)
    {
        context.At(instance, null);
        context.Push("overrides");
        if (values.ValueKind != JsonValueKind.Object)
        {
            context.Fail(ContentConverters.Expected("an object of \"Component.field\": value", values));
            return;
        }
        foreach (var p in values.EnumerateObject())
        {
            context.Push(p.Name);
            SetOverride(instance, p.Name, p.Value);
            context.Pop();
        }
    }

    /// <summary>Sets the field a "Component.field" key names, on the instance's first such component (its root's, else below it).</summary>
    void SetOverride(SceneObject instance, string key, JsonElement value)
    {
        var component = OverriddenComponent(instance, key, out var target);
        if (component == null || target == null) return;
        SetPath(component, target.Fields, 0, value);
    }

    Component? OverriddenComponent(SceneObject instance, string key, out OverrideTarget? target)
    {
        target = TargetOf(key);
        if (target == null) return null;
        // The instance's root is tried before anything below it, so a matching component on the
        // root hides those on its descendants from overrides.
        var component = instance.GetComponent(target.ComponentType) ?? FindBelow(instance, target.ComponentType);
        if (component == null) context.Fail($"the instance has no {target.ComponentType.Name}");
        return component;
    }

    /// <summary>
    /// Depth first in child order: each child is checked before its descendants, and a match deep
    /// under the first child is found before one on the second child itself. Reordering children
    /// can therefore change which component an override reaches.
    /// </summary>
    static Component? FindBelow(SceneObject obj, Type type)
    {
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            var found = child.GetComponent(type) ?? FindBelow(child, type);
            if (found != null) return found;
        }
        return null;
    }

    OverrideTarget? TargetOf(string key)
    {
        if (overrideTargets.TryGetValue(key, out var known))
        {
            // The cache saves the search but not the report, so each use of a bad key is reported
            // at its own place.
            if (known == null) context.Fail($"\"{key}\" names no component field (write ComponentType.field)");
            return known;
        }
        OverrideTarget? target = null;
        // For "Lamp.color.r" the loop tries "Lamp.color", then "Lamp"; if the latter is a
        // component, the path is color, r. It starts one part short of the whole key so that a
        // field name is always left over, and a key with no dot skips the loop and resolves to
        // nothing.
        var parts = key.Split('.');
        // the longest leading part that names a component type; the rest is the field path
        for (int n = parts.Length - 1; n >= 1 && target == null; n--)
        {
            var type = ContentTypes.Find(string.Join('.', parts, 0, n), out _);
            if (type != null && typeof(Component).IsAssignableFrom(type)) target = new OverrideTarget(type, parts[n..]);
        }
        overrideTargets[key] = target;
        if (target == null) context.Fail($"\"{key}\" names no component field (write ComponentType.field)");
        return target;
    }

    /// <summary>Sets a field, or a field of a plain sub-object or struct below it, writing structs back on the way up.</summary>
    void SetPath(object target, string[] path, int index, JsonElement value)
    {
        var meta = TypeMetadata.For(target.GetType());
        var field = meta.Find(path[index]);
        if (field == null)
        {
            context.Fail(ContentLibrary.UnknownField(meta) + $" (\"{path[index]}\")");
            return;
        }
        // The last name is the field to set, converted by its declared type; the names before it
        // only lead down to the object that holds it.
        if (index == path.Length - 1)
        {
            ContentLibrary.Set(target, field, ContentConverters.For(field.FieldType)(value, context), context);
            return;
        }
        // Only types with fields of their own can be descended into. Primitives, enums and strings
        // are ruled out, as are the other field kinds, such as references, whose target would not
        // belong to this component alone.
        bool plain = field.Kind == FieldKind.Plain || (field.Kind == FieldKind.Value && !field.FieldType.IsPrimitive && !field.FieldType.IsEnum && field.FieldType != typeof(string));
        if (!plain)
        {
            context.Fail($"\"{field.Name}\" is a {field.FieldType.Name}: overrides reach only into plain sub-objects");
            return;
        }
        // A struct comes back as a boxed copy, and a null sub-object is replaced by a new instance
        // so that the path can continue.
        var inner = field.Get(target) ?? TypeMetadata.For(field.FieldType).CreateInstance();
        SetPath(inner, path, index + 1, value);
        // Without this store a change to a struct would stay in the boxed copy. For the path size,
        // x, the inner call sets x on the copy and this line puts the copy back into size.
        field.Set(target, inner);
    }

    // ---- saved ids ----

    void CheckSavedIds(SceneObject root)
    {
        var all = new List<SavedId>();
        // Inactive objects are included because their ids must be unique too.
        root.GetComponentsInChildren(all, includeInactive: true);
        if (all.Count < 2) return;
        var byValue = new Dictionary<string, SavedId>(StringComparer.Ordinal);
        var byNumber = new Dictionary<int, SavedId>();
        foreach (var id in all)
        {
            context.At(id.SceneObject, nameof(SavedId));
            // An empty value is never compared as text and goes straight to the number check. An
            // id whose value is a duplicate gets that one problem only: its number is neither
            // checked nor entered, while different values with equal numbers are still caught
            // below.
            if (id.value.Length > 0 && !byValue.TryAdd(id.value, id))
            {
                context.Push("value");
                context.Fail($"duplicate saved id \"{id.value}\" (also on {ContentContext.PathOf(byValue[id.value].SceneObject)})");
            }
            else if (!byNumber.TryAdd(id.Number, id))
            {
                context.Push("number");
                context.Fail($"duplicate saved id number {id.Number} (also on {ContentContext.PathOf(byNumber[id.Number].SceneObject)})");
            }
        }
    }
}
