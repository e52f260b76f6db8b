using System.Collections.Concurrent;
using System.Reflection;

namespace QuillonInject.Core;

/// <summary>The injection targets of one type: marked fields, then properties, then methods, most-derived class first.</summary>
public sealed class InjectionTargets
{
    // Arrays, so that the injector walks them without enumerator allocations.
    internal readonly FieldInfo[] FieldArray;
    internal readonly PropertyInfo[] PropertyArray;
    internal readonly MethodInfo[] MethodArray;
    internal readonly ParameterInfo[][] MethodParameters;

    internal InjectionTargets(FieldInfo[] fields, PropertyInfo[] properties, MethodInfo[] methods)
    {
        FieldArray = fields;
        PropertyArray = properties;
        MethodArray = methods;
        MethodParameters = new ParameterInfo[methods.Length][];
        for (int i = 0; i < methods.Length; i++) MethodParameters[i] = methods[i].GetParameters();
        IsEmpty = fields.Length == 0 && properties.Length == 0 && methods.Length == 0;
    }

    public IReadOnlyList<FieldInfo> Fields => FieldArray;

    public IReadOnlyList<PropertyInfo> Properties => PropertyArray;

    public IReadOnlyList<MethodInfo> Methods => MethodArray;

    public bool IsEmpty { get; }
}

/// <summary>
/// Finds the members a type marks with <see cref="Inject"/>. The search walks each type once; the result is
/// cached for the whole run, so injecting a level's many components costs one lookup per component.
/// </summary>
public sealed class ReflectionHandler
{
    const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Process-wide: types do not change during a run. Entries are added on first use and never removed.
    // Hosts in one process share it, hence the concurrent map; the game itself uses it from one thread.
    static readonly ConcurrentDictionary<Type, InjectionTargets> _cachedReflectionData = new();

    static readonly Func<Type, InjectionTargets> Discover = DiscoverTargets;

    public InjectionTargets GetInjectionTargets(Type type) => _cachedReflectionData.GetOrAdd(type, Discover);

    static InjectionTargets DiscoverTargets(Type type)
    {
        var fields = new List<FieldInfo>();
        var properties = new List<PropertyInfo>();
        var methods = new List<MethodInfo>();
        for (var t = type; t != null; t = t.BaseType)
            foreach (var f in t.GetFields(DeclaredInstance))
                if (f.IsDefined(typeof(Inject), false)) fields.Add(f);
        for (var t = type; t != null; t = t.BaseType)
            foreach (var p in t.GetProperties(DeclaredInstance))
                if (p.IsDefined(typeof(Inject), false)) properties.Add(p);
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(DeclaredInstance))
                if (m.IsDefined(typeof(Inject), false)) methods.Add(m);
        return new InjectionTargets(fields.ToArray(), properties.ToArray(), methods.ToArray());
    }
}
