using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Gobbla.Platform;

/// <summary>
/// Marks a non-public field (or, with <c>[field: EditorField]</c>, an auto-property) as editor-set:
/// authored in content and copied when a template is cloned. Public instance fields are editor-set unless [NonSerialized].
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EditorFieldAttribute : Attribute { }

/// <summary>
/// Marks a number field that content must set above zero (a mass, say): an authored 0, a negative value or one
/// that is not finite is reported, and the field keeps its default.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PositiveAttribute : Attribute { }

/// <summary>
/// An asset that checks its own values once its file is read, for what no single field can say (a list that must
/// not be empty, even when the file leaves it out). It reports with <see cref="ContentContext.Fail(string, string)"/>.
/// </summary>
public interface ICheckedAsset : ISharedAsset
{
    void CheckContent(ContentContext content);
}

/// <summary>Objects of such types are shared by reference, never copied: meshes, materials, configuration assets.</summary>
public interface ISharedAsset { }

/// <summary>An asset that knows where it was authored: the content library sets its name to its file's path when it builds it.</summary>
public interface INamedAsset : ISharedAsset
{
    string Name { get; set; }
}

/// <summary>How a field's value is copied when a template is cloned.</summary>
public enum FieldKind
{
    /// <summary>Numbers, enums, structs, text: copied as they are.</summary>
    Value,
    /// <summary>A scene object: remapped to the clone when inside the cloned tree, kept otherwise.</summary>
    SceneObject,
    /// <summary>A component: remapped to the clone when inside the cloned tree, kept otherwise.</summary>
    Component,
    /// <summary>An asset or another object that is shared, never copied.</summary>
    Shared,
    /// <summary>An array, copied element by element.</summary>
    Array,
    /// <summary>A list, copied element by element.</summary>
    List,
    /// <summary>A plain object (a sub-object or a record): a new one is made and its editor-set fields copied.</summary>
    Plain,
    /// <summary>Declared as an interface, object or abstract class: decided by the value's own type.</summary>
    Dynamic,
}

public sealed class FieldMeta
{
    internal FieldMeta(FieldInfo info, string name)
    {
        Info = info;
        Name = name;
        FieldType = info.FieldType;
        Kind = TypeMetadata.KindOf(FieldType);
        ElementType = TypeMetadata.ElementTypeOf(FieldType);
        ElementKind = ElementType == null ? FieldKind.Value : TypeMetadata.KindOf(ElementType);
        MustBePositive = info.IsDefined(typeof(PositiveAttribute), false);
    }

    public FieldInfo Info { get; }

    /// <summary>The name content uses: the field's name, or the property's for an auto-property.</summary>
    public string Name { get; }

    public Type FieldType { get; }

    public FieldKind Kind { get; }

    public Type? ElementType { get; }

    public FieldKind ElementKind { get; }

    /// <summary>Whether content must set it above zero (<see cref="PositiveAttribute"/>).</summary>
    public bool MustBePositive { get; }

    public object? Get(object target) => Info.GetValue(target);

    public void Set(object target, object? value) => Info.SetValue(target, value);

    public override string ToString() => $"{Info.DeclaringType?.Name}.{Name}";
}

/// <summary>The editor-set fields of a type, discovered once and cached for the run (loading and cloning share it).</summary>
public sealed class TypeMetadata
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TypeMetadata> Cache = new();
    static readonly Func<Type, TypeMetadata> Create = static t => new TypeMetadata(t);

    readonly Dictionary<string, FieldMeta> byName;

    TypeMetadata(Type type)
    {
        Type = type;
        var fields = new List<FieldMeta>();
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            chain.Add(t);
        chain.Reverse(); // base fields first, as authored
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsEditorSet(f)) continue;
                fields.Add(new FieldMeta(f, ContentName(f)));
            }
        }
        Fields = fields;
        byName = new Dictionary<string, FieldMeta>(StringComparer.Ordinal);
        foreach (var f in fields) byName.TryAdd(f.Name, f);
        HasParameterlessConstructor = type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    public Type Type { get; }

    public IReadOnlyList<FieldMeta> Fields { get; }

    Action<object, object, Cloner>? copier;

    /// <summary>
    /// Copies every editor-set field from one instance to another, compiled once per type: value fields are copied
    /// directly, the rest go through the cloner's rules. Read-only fields fall back to reflection.
    /// </summary>
    internal Action<object, object, Cloner> Copier => copier ??= BuildCopier();

    Action<object, object, Cloner> BuildCopier()
    {
        var src = Expression.Parameter(typeof(object), "source");
        var dst = Expression.Parameter(typeof(object), "copy");
        var cloner = Expression.Parameter(typeof(Cloner), "cloner");
        var typedSrc = Expression.Variable(Type, "s");
        var typedDst = Expression.Variable(Type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(typedSrc, Expression.Convert(src, Type)),
            Expression.Assign(typedDst, Expression.Convert(dst, Type)),
        };
        var copyValue = typeof(Cloner).GetMethod(nameof(Cloner.CopyValue))!;
        foreach (var f in Fields)
        {
            if (f.Info.IsInitOnly || Type.IsValueType)
            {
                // expressions cannot write read-only fields (nor fields of a boxed struct): reflection does
                var meta = Expression.Constant(f);
                body.Add(Expression.Call(meta, typeof(FieldMeta).GetMethod(nameof(FieldMeta.Set))!, dst,
                    Expression.Call(cloner, copyValue, Expression.Call(meta, typeof(FieldMeta).GetMethod(nameof(FieldMeta.Get))!, src),
                        Expression.Constant(f.Kind), Expression.Constant(f.FieldType, typeof(Type)))));
                continue;
            }
            var from = Expression.Field(typedSrc, f.Info);
            var to = Expression.Field(typedDst, f.Info);
            if (f.Kind is FieldKind.Value or FieldKind.Shared)
                body.Add(Expression.Assign(to, from));
            else
                body.Add(Expression.Assign(to, Expression.Convert(
                    Expression.Call(cloner, copyValue, Expression.Convert(from, typeof(object)), Expression.Constant(f.Kind), Expression.Constant(f.FieldType, typeof(Type))),
                    f.FieldType)));
        }
        if (Fields.Count == 0) body.Add(Expression.Empty());
        var lambda = Expression.Lambda<Action<object, object, Cloner>>(Expression.Block(new[] { typedSrc, typedDst }, body), src, dst, cloner);
        return lambda.Compile();
    }

    public bool HasParameterlessConstructor { get; }

    public FieldMeta? Find(string name) => byName.GetValueOrDefault(name);

    Func<object>? constructor;

    /// <summary>A new instance made by the parameterless constructor (compiled once per type).</summary>
    public object CreateInstance() => (constructor ??= BuildConstructor())();

    Func<object> BuildConstructor()
    {
        var ctor = Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) return () => Activator.CreateInstance(Type, nonPublic: true)!;
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
    }

    public static TypeMetadata For(Type type) => Cache.GetOrAdd(type, Create);

    static bool IsEditorSet(FieldInfo f)
    {
        if (f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (f.IsDefined(typeof(EditorFieldAttribute), false)) return true;
        if (f.Name.StartsWith('<')) return false; // compiler-made backing fields, unless marked
        return f.IsPublic && !f.IsInitOnly;
    }

    static string ContentName(FieldInfo f)
    {
        var n = f.Name;
        if (n.StartsWith('<'))
        {
            int end = n.IndexOf('>');
            if (end > 1) return n[1..end];
        }
        return n;
    }

    internal static FieldKind KindOf(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return FieldKind.Value;
        if (t == typeof(SceneObject)) return FieldKind.SceneObject;
        if (typeof(Component).IsAssignableFrom(t)) return FieldKind.Component;
        if (typeof(ISharedAsset).IsAssignableFrom(t)) return FieldKind.Shared;
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(Type)) return FieldKind.Shared;
        if (t.IsArray && t.GetArrayRank() == 1) return FieldKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.List;
        if (t == typeof(object) || t.IsInterface || t.IsAbstract) return FieldKind.Dynamic;
        if (typeof(IEnumerable).IsAssignableFrom(t)) return FieldKind.Shared; // other collections are not authored
        return t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
            ? FieldKind.Plain
            : FieldKind.Shared;
    }

    internal static Type? ElementTypeOf(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }
}
