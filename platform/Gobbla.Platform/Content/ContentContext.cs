using System.Text;

namespace Gobbla.Platform;

/// <summary>
/// Where a value being converted comes from: the file, the object and the field. Converters report a value they
/// cannot use with <see cref="Fail(string)"/>, which records a problem naming all three and returns <see cref="Invalid"/>;
/// the field then keeps its default.
/// </summary>
public sealed class ContentContext
{
    /// <summary>Returned by converters for a value that cannot be used.</summary>
    public static readonly object Invalid = new();

    readonly struct Segment(string? name, int index)
    {
        public readonly string? Name = name;
        public readonly int Index = index;
    }

    readonly List<Segment> segments = new(8);

    internal ContentContext(ContentLibrary library, string file, TemplateBuild? template)
    {
        Library = library;
        File = file;
        Template = template;
    }

    internal ContentLibrary Library { get; }

    /// <summary>The template being built, for references by local id; null while loading an asset.</summary>
    internal TemplateBuild? Template { get; }

    /// <summary>The content file, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The scene object being filled, inside a template.</summary>
    internal SceneObject? Object { get; set; }

    /// <summary>Names what is being filled when it is not a scene object: an asset's type, a component's type.</summary>
    internal string? Owner { get; set; }

    /// <summary>The name of an object not made yet below <see cref="Object"/> (a generator's container, by its id).</summary>
    internal string? ChildName { get; set; }

    /// <summary>The object path: the names from the template's root down to the object, then the owner.</summary>
    public string ObjectPath
    {
        get
        {
            var path = Object == null ? "" : PathOf(Object);
            if (ChildName != null) path = path.Length == 0 ? ChildName : path + "/" + ChildName;
            if (Owner == null) return path;
            return path.Length == 0 ? Owner : $"{path} ({Owner})";
        }
    }

    /// <summary>The field path being converted: "speed", "stages[2].radius".</summary>
    public string Field
    {
        get
        {
            var text = new StringBuilder();
            foreach (var s in segments)
            {
                if (s.Name == null) text.Append('[').Append(s.Index).Append(']');
                else
                {
                    if (text.Length > 0) text.Append('.');
                    text.Append(s.Name);
                }
            }
            return text.ToString();
        }
    }

    /// <summary>A context that only reads: its failures are not recorded (the object count reads values the build reports on).</summary>
    internal bool Quiet { get; init; }

    /// <summary>Records a problem with the current value and returns <see cref="Invalid"/>.</summary>
    public object Fail(string message)
    {
        if (!Quiet) Library.Report(new ContentProblem(File, ObjectPath, Field, message));
        return Invalid;
    }

    /// <summary>Records a problem with the field <paramref name="field"/> of what is being filled and returns <see cref="Invalid"/>.</summary>
    public object Fail(string field, string message)
    {
        Push(field);
        Fail(message);
        Pop();
        return Invalid;
    }

    /// <summary>
    /// Records a problem with a field of a component anywhere in the template, for checks of a whole template that
    /// name the object they found wrong; <paramref name="field"/> may be empty. Returns <see cref="Invalid"/>.
    /// </summary>
    public object Fail(Component component, string field, string message)
    {
        if (!Quiet) Library.Report(new ContentProblem(File, $"{PathOf(component.SceneObject)} ({component.GetType().Name})", field, message));
        return Invalid;
    }

    internal void Push(string name) => segments.Add(new Segment(name, 0));

    internal void Push(int index) => segments.Add(new Segment(null, index));

    internal void Pop() => segments.RemoveAt(segments.Count - 1);

    internal void ClearField() => segments.Clear();

    /// <summary>Sets the object being filled and clears the field path.</summary>
    internal void At(SceneObject? obj, string? owner)
    {
        Object = obj;
        Owner = owner;
        ChildName = null;
        segments.Clear();
    }

    /// <summary>An object's path as problems name it: the names from its root down, joined by '/'.</summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
