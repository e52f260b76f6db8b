using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gobbla.Platform;

/// <summary>
/// The types content may name: components, configuration assets and plain sub-objects. Only registered types are
/// ever created from a type name in a file. A name is a type's short name or its full name (nested types with '+'
/// or '.'); a short name that two registered types share must be written in full.
/// The engine's own components and assets are registered from the start; the game registers its assembly.
/// </summary>
public static class ContentTypes
{
    static readonly object Gate = new();
    static readonly HashSet<Type> Types = new();
    static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);

    static ContentTypes() => Register(typeof(ContentTypes).Assembly, t => typeof(Component).IsAssignableFrom(t) || typeof(ISharedAsset).IsAssignableFrom(t));

    /// <summary>
    /// Registers every type of <paramref name="assembly"/> that content can create (concrete, non-generic classes
    /// with a parameterless constructor, and structs), or only those <paramref name="filter"/> accepts.
    /// </summary>
    public static void Register(Assembly assembly, Func<Type, bool>? filter = null)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        lock (Gate)
        {
            foreach (var t in types)
                if (IsCreatable(t) && (filter == null || filter(t))) Add(t);
        }
    }

    /// <summary>Registers one type.</summary>
    public static void Register(Type type)
    {
        if (!IsCreatable(type)) throw new ArgumentException($"{type.FullName} cannot be created from content (abstract, generic, or without a parameterless constructor).", nameof(type));
        lock (Gate) Add(type);
    }

    /// <summary>Every registered type, for the content reference.</summary>
    public static IReadOnlyList<Type> All()
    {
        lock (Gate) return Types.ToArray();
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate) return Types.Contains(type);
    }

    /// <summary>The registered type of that name; null with <paramref name="error"/> set when there is none or the short name is shared.</summary>
    public static Type? Find(string name, out string? error)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    error = null;
                    return list[0];
                }
                error = $"the type name \"{name}\" is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); write the full name";
                return null;
            }
        }
        error = $"unknown type \"{name}\"";
        return null;
    }

    static void Add(Type type)
    {
        if (!Types.Add(type)) return;
        AddName(type.Name, type);
        var full = type.FullName!;
        AddName(full, type);
        if (full.Contains('+')) AddName(full.Replace('+', '.'), type);
    }

    static void AddName(string name, Type type)
    {
        if (!ByName.TryGetValue(name, out var list)) ByName[name] = list = new List<Type>(1);
        if (!list.Contains(type)) list.Add(type);
    }

    static bool IsCreatable(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.IsEnum || t.IsGenericTypeDefinition || t.ContainsGenericParameters) return false;
        if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.Contains('<')) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Attribute).IsAssignableFrom(t) || typeof(Exception).IsAssignableFrom(t)) return false;
        if (t == typeof(Transform)) return false;
        if (t.IsValueType) return !t.IsPrimitive;
        return t.IsClass && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }
}
