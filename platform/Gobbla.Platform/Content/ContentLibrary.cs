using System.Text.Json;

namespace Gobbla.Platform;

/// <summary>
/// The authored content under one folder: configuration assets and templates, each a JSON file named by its path
/// relative to the folder ("levels/level1.json"). A file whose object has a "type" is an asset; any other is a
/// template. Each file is loaded once per library: an asset is one object for the whole run, so identity comparisons
/// hold; a template is built once as a template scene object and cloned with <see cref="Scene.Instantiate(SceneObject, Transform?)"/>.
/// Bad content never stops a load: every problem is recorded (and logged) naming the file, the object path and the
/// field, and the rest is built; a bad field keeps its default, a missing template becomes nothing.
/// Paths from content can never leave the folder.
/// </summary>
public sealed class ContentLibrary
{
    internal enum FileKind : byte { Unknown, Asset, Template }

    internal enum BuildState : byte { NotStarted, Building, Done }

    internal sealed class ContentFile(string path)
    {
        public readonly string Path = path;
        public JsonDocument? Document;
        public bool Missing;
        public bool Broken;
        public FileKind Kind;
        public BuildState State;
        public object? Asset;
        public SceneObject? Template;
        // how many scene objects building the template makes, counted from its JSON before anything is built
        public long ObjectCount = -1;
        public bool Counting;
    }

    static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    readonly Dictionary<string, ContentFile> files = new(StringComparer.Ordinal);
    readonly Dictionary<string, ContentLoad> loads = new(StringComparer.Ordinal);
    readonly List<ContentProblem> problems = new();
    readonly List<ContentProblem> warnings = new();
    readonly List<string> building = new();
    readonly string rootWithSeparator;

    public ContentLibrary(string root, Scene scene)
    {
        Root = System.IO.Path.GetFullPath(root);
        rootWithSeparator = System.IO.Path.EndsInDirectorySeparator(Root) ? Root : Root + System.IO.Path.DirectorySeparatorChar;
        Scene = scene;
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>The scene the templates are built in.</summary>
    public Scene Scene { get; }

    /// <summary>Whether each problem is also written to the log as an error (on by default).</summary>
    public bool LogProblems { get; set; } = true;

    /// <summary>Every problem found so far, in the order found.</summary>
    public IReadOnlyList<ContentProblem> Problems => problems;

    /// <summary>What content may mean but probably does not (objects dropped onto no ground): logged as warnings, never refused.</summary>
    public IReadOnlyList<ContentProblem> Warnings => warnings;

    /// <summary>How many assets have been built.</summary>
    public int AssetCount { get; private set; }

    /// <summary>How many templates have been built.</summary>
    public int TemplateCount { get; private set; }

    /// <summary>The asset, or the template's root object, at <paramref name="path"/>; null when it is missing or broken.</summary>
    public object? Load(string path)
    {
        var file = FileFor(path, null);
        if (file == null) return null;
        return file.Kind == FileKind.Asset ? BuildAsset(file) : TemplateFor(file, null, forInstance: false);
    }

    /// <summary>The asset at <paramref name="path"/> when it is a <typeparamref name="T"/>.</summary>
    public T? LoadAsset<T>(string path) where T : class
    {
        var loaded = Load(path);
        if (loaded == null || loaded is T) return (T?)loaded;
        Report(new ContentProblem(Normalize(path) ?? path, "", "", $"is a {Describe(loaded)}, not a {typeof(T).Name}"));
        return null;
    }

    /// <summary>The template at <paramref name="path"/> (its root object, never woken; clone it to use it).</summary>
    public SceneObject? LoadTemplate(string path)
    {
        var loaded = Load(path);
        if (loaded == null || loaded is SceneObject) return (SceneObject?)loaded;
        Report(new ContentProblem(Normalize(path) ?? path, "", "", $"is a {Describe(loaded)} asset, not a template"));
        return null;
    }

    /// <summary>
    /// Loads the file a reference names, once per run: a second request for the same path gives the same handle.
    /// The handle completes at once; a routine that yields it goes on in the next frame.
    /// </summary>
    public ContentLoad LoadAsync(AssetReference reference)
    {
        var key = reference.IsSet ? Normalize(reference.Path!) ?? reference.Path! : "";
        if (loads.TryGetValue(key, out var handle)) return handle;
        handle = new ContentLoad(reference);
        loads[key] = handle;
        if (!reference.IsSet) Report(new ContentProblem("", "", "", "an asset reference that names no file was loaded"));
        handle.Complete(reference.IsSet ? Load(key) : null);
        return handle;
    }

    /// <summary>Whether <see cref="LoadAsync"/> has loaded this reference in this run.</summary>
    public bool IsLoaded(AssetReference reference) =>
        reference.IsSet && loads.TryGetValue(Normalize(reference.Path!) ?? reference.Path!, out var handle) && handle.IsDone;

    /// <summary>The handle of an earlier <see cref="LoadAsync"/> of this reference.</summary>
    public bool TryGetLoad(AssetReference reference, out ContentLoad handle)
    {
        handle = null!;
        return reference.IsSet && loads.TryGetValue(Normalize(reference.Path!) ?? reference.Path!, out handle!);
    }

    internal void Report(ContentProblem problem)
    {
        problems.Add(problem);
        if (LogProblems) Log.Error(problem.ToString());
    }

    internal void Warn(ContentProblem warning)
    {
        warnings.Add(warning);
        if (LogProblems) Log.Warning(warning.ToString());
    }

    static string Describe(object o) => o is SceneObject ? "template" : o.GetType().Name;

    // ---- paths and files ----

    /// <summary>The path in its one spelling ("a/b.json"), or null when it is absolute or leaves the folder.</summary>
    internal string? Normalize(string path) => TryNormalize(path, out var normalized, out _) ? normalized : null;

    internal bool TryNormalize(string path, out string normalized, out string error)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "the path is empty";
            return false;
        }
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || System.IO.Path.IsPathRooted(p) || p.Contains('\0'))
        {
            error = $"\"{path}\" is not a path inside the content folder";
            return false;
        }
        var parts = new List<string>();
        foreach (var part in p.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                error = $"\"{path}\" leaves its folder (\"..\" is not allowed)";
                return false;
            }
            parts.Add(part);
        }
        normalized = string.Join('/', parts);
        if (!normalized.EndsWith(".json", StringComparison.Ordinal))
        {
            error = $"\"{path}\" is not a content file (.json)";
            return false;
        }
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, normalized));
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            error = $"\"{path}\" is not a path inside the content folder";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>The file at a path, read and parsed on first use; null (with a problem at <paramref name="at"/>) when it cannot be.</summary>
    ContentFile? FileFor(string path, ContentContext? at)
    {
        if (!TryNormalize(path, out var normalized, out var error))
        {
            Problem(at, path, error);
            return null;
        }
        var file = Open(normalized);
        if (file.Missing)
        {
            Problem(at, normalized, at == null ? "the file does not exist" : $"the file \"{normalized}\" does not exist");
            return null;
        }
        return file.Broken ? null : file;
    }

    void Problem(ContentContext? at, string file, string message)
    {
        if (at != null) at.Fail(message);
        else Report(new ContentProblem(file, "", "", message));
    }

    internal ContentFile Open(string normalized)
    {
        if (files.TryGetValue(normalized, out var file)) return file;
        files[normalized] = file = new ContentFile(normalized);
        var full = System.IO.Path.Combine(Root, normalized);
        byte[] bytes;
        try
        {
            if (!File.Exists(full))
            {
                file.Missing = true;
                return file;
            }
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Broken = true;
            Report(new ContentProblem(normalized, "", "", $"cannot be read: {e.Message}"));
            return file;
        }
        try
        {
            file.Document = JsonDocument.Parse(bytes, ParseOptions);
        }
        catch (JsonException e)
        {
            file.Broken = true;
            Report(new ContentProblem(normalized, "", "", JsonSyntaxProblem(e, bytes)));
            return file;
        }
        var root = file.Document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            file.Broken = true;
            Report(new ContentProblem(normalized, "", "", $"must hold one JSON object, not {ContentConverters.Show(root)}"));
            Close(file);
            return file;
        }
        file.Kind = root.TryGetProperty("type", out _) ? FileKind.Asset : FileKind.Template;
        return file;
    }

    /// <summary>
    /// A syntax error with its place as an editor shows it: the parser counts lines and bytes from 0, an editor
    /// counts lines and characters from 1.
    /// </summary>
    internal static string JsonSyntaxProblem(JsonException e, byte[] bytes)
    {
        var message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        message = message.TrimEnd();
        if (e.LineNumber is not { } line) return $"is not valid JSON: {message}";
        long column = (e.BytePositionInLine ?? 0) + 1;
        // the column in characters: the line's bytes up to the error, decoded
        int start = 0;
        for (long l = 0; l < line && start < bytes.Length; start++)
            if (bytes[start] == (byte)'\n') l++;
        int length = (int)Math.Clamp(e.BytePositionInLine ?? 0, 0, bytes.Length - start);
        if (start < bytes.Length) column = System.Text.Encoding.UTF8.GetCharCount(bytes, start, length) + 1;
        return $"is not valid JSON at line {line + 1}, column {column}: {message}";
    }

    static void Close(ContentFile file)
    {
        file.Document?.Dispose();
        file.Document = null;
    }

    // ---- assets ----

    internal object? BuildAsset(ContentFile file)
    {
        if (file.State != BuildState.NotStarted) return file.Asset;
        file.State = BuildState.Building;
        try
        {
            var root = file.Document!.RootElement;
            var context = new ContentContext(this, file.Path, null);
            var typeElement = root.GetProperty("type");
            context.Push("type");
            if (typeElement.ValueKind != JsonValueKind.String)
            {
                context.Fail(ContentConverters.Expected("a type name", typeElement));
                return null;
            }
            var typeName = typeElement.GetString()!;
            var type = ContentTypes.Find(typeName, out var error);
            if (type == null)
            {
                context.Fail(error!);
                return null;
            }
            if (typeof(Component).IsAssignableFrom(type))
            {
                context.Fail($"{type.Name} is a component: components live on objects in templates");
                return null;
            }
            if (!typeof(ISharedAsset).IsAssignableFrom(type))
            {
                context.Fail($"{type.Name} is not an asset type (asset types implement ISharedAsset)");
                return null;
            }
            context.At(null, type.Name);
            var meta = TypeMetadata.For(type);
            file.Asset = meta.CreateInstance();
            if (file.Asset is INamedAsset named) named.Name = file.Path;
            foreach (var p in root.EnumerateObject())
            {
                if (p.NameEquals("type")) continue;
                if (p.NameEquals("fields"))
                {
                    Fill(file.Asset, meta, p.Value, context);
                    continue;
                }
                context.Push(p.Name);
                context.Fail("unknown key (an asset file holds \"type\" and \"fields\")");
                context.Pop();
            }
            if (file.Asset is ICheckedAsset checkedAsset)
            {
                context.ClearField();
                checkedAsset.CheckContent(context);
            }
            AssetCount++;
            return file.Asset;
        }
        finally
        {
            file.State = BuildState.Done;
            Close(file);
        }
    }

    // ---- templates ----

    /// <summary>
    /// The template's root object, built if need be. A template that is being built is a cycle when it is to be
    /// cloned (an instance inside itself); a field may still refer to its root.
    /// </summary>
    internal SceneObject? TemplateFor(ContentFile file, ContentContext? at, bool forInstance)
    {
        if (file.Kind != FileKind.Template)
        {
            Problem(at, file.Path, $"\"{file.Path}\" is an asset, not a template");
            return null;
        }
        if (file.State == BuildState.Building)
        {
            if (!forInstance) return file.Template;
            int from = building.IndexOf(file.Path);
            Problem(at, file.Path, "template cycle: " + string.Join(" -> ", building.Skip(from).Append(file.Path)));
            return null;
        }
        if (file.State == BuildState.Done) return file.Template;
        file.State = BuildState.Building;
        building.Add(file.Path);
        try
        {
            new TemplateBuild(this, file).Run();
            if (file.Template != null) TemplateCount++;
            return file.Template;
        }
        finally
        {
            building.RemoveAt(building.Count - 1);
            file.State = BuildState.Done;
            Close(file);
        }
    }

    /// <summary>The template a path value names, to be cloned at <paramref name="at"/>.</summary>
    internal SceneObject? TemplateForInstance(JsonElement pathValue, ContentContext at)
    {
        if (pathValue.ValueKind != JsonValueKind.String)
        {
            at.Fail(ContentConverters.Expected("a template path", pathValue));
            return null;
        }
        var file = FileFor(pathValue.GetString()!, at);
        return file == null ? null : TemplateFor(file, at, forInstance: true);
    }

    // ---- fields ----

    /// <summary>Sets the fields an object of fields names on <paramref name="target"/>; unknown and bad fields are reported.</summary>
    internal void Fill(object target, TypeMetadata meta, JsonElement fields, ContentContext context)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            context.Fail(ContentConverters.Expected("an object of fields", fields));
            return;
        }
        foreach (var p in fields.EnumerateObject())
        {
            context.Push(p.Name);
            var field = meta.Find(p.Name);
            if (field == null) context.Fail(UnknownField(meta));
            else
            {
                var value = ContentConverters.For(field.FieldType)(p.Value, context);
                Set(target, field, value, context);
            }
            context.Pop();
        }
    }

    /// <summary>Sets a converted value, unless it was bad or the field's own rule refuses it: then the field keeps its default.</summary>
    internal static void Set(object target, FieldMeta field, object? value, ContentContext context)
    {
        if (ReferenceEquals(value, ContentContext.Invalid)) return;
        if (field.MustBePositive && value is float or double or int)
        {
            double number = System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
            if (!(number > 0) || !double.IsFinite(number))
            {
                context.Fail($"must be above 0, not {System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)}");
                return;
            }
        }
        field.Set(target, value);
    }

    internal static string UnknownField(TypeMetadata meta)
    {
        var names = meta.Fields.Select(f => f.Name).ToList();
        if (names.Count == 0) return $"unknown field ({meta.Type.Name} has no authored fields)";
        var list = string.Join(", ", names.Take(16)) + (names.Count > 16 ? ", ..." : "");
        return $"unknown field of {meta.Type.Name} (its fields: {list})";
    }

    internal object CreateAndFill(TypeMetadata meta, JsonElement fields, ContentContext context)
    {
        if (!meta.HasParameterlessConstructor) return context.Fail($"{meta.Type.Name} has no parameterless constructor, so it cannot be authored");
        var instance = meta.CreateInstance();
        Fill(instance, meta, fields, context);
        return instance;
    }

    /// <summary>A registered type named by a "type" value that may stand where <paramref name="declared"/> is expected.</summary>
    internal Type? NamedType(JsonElement name, Type declared, ContentContext context)
    {
        context.Push("type");
        try
        {
            if (name.ValueKind != JsonValueKind.String)
            {
                context.Fail(ContentConverters.Expected("a type name", name));
                return null;
            }
            var type = ContentTypes.Find(name.GetString()!, out var error);
            if (type == null) context.Fail(error!);
            else if (!declared.IsAssignableFrom(type)) context.Fail($"{type.Name} is not a {declared.Name}");
            else if (typeof(Component).IsAssignableFrom(type) || typeof(ISharedAsset).IsAssignableFrom(type))
                context.Fail($"{type.Name} cannot be made inside a field: components live on objects, assets in their own files");
            else return type;
            return null;
        }
        finally
        {
            context.Pop();
        }
    }

    // ---- references ----

    internal object? ReadAssetReference(JsonElement v, ContentContext c)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        var pathValue = v;
        if (v.ValueKind == JsonValueKind.Object && !TryGetOnly(v, "asset", out pathValue, c)) return ContentContext.Invalid;
        if (pathValue.ValueKind != JsonValueKind.String) return c.Fail(ContentConverters.Expected("a path or {\"asset\": path}", v));
        var path = pathValue.GetString()!;
        if (!TryNormalize(path, out var normalized, out var error)) return c.Fail(error);
        // only whether the file is there: it is read when the reference is loaded
        bool exists = files.TryGetValue(normalized, out var known) ? !known.Missing : File.Exists(System.IO.Path.Combine(Root, normalized));
        if (!exists) return c.Fail($"the file \"{normalized}\" does not exist");
        return new AssetReference(normalized);
    }

    /// <summary>
    /// A reference: <c>{"ref": "#id"}</c> to an object or component of this template, <c>{"asset": path}</c> to an
    /// asset or a template (its root object, or a component on it). Where the field is declared as an interface, an
    /// abstract class or object, <c>{"type": .., "fields": ..}</c> makes a new plain object of a registered type.
    /// </summary>
    internal object? ReadReference(JsonElement v, Type declared, ContentContext c)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        bool open = declared == typeof(object) || declared.IsInterface || declared.IsAbstract;
        if (v.ValueKind == JsonValueKind.Object)
        {
            if (v.TryGetProperty("ref", out _))
                return ReadLocal(v, c) is { } local ? Adapt(local, declared, c, "the reference") : ContentContext.Invalid;
            if (v.TryGetProperty("asset", out _))
            {
                var file = AssetPathIn(v, c);
                if (file == null) return ContentContext.Invalid;
                object? loaded = file.Kind == FileKind.Asset ? BuildAsset(file) : TemplateFor(file, c, forInstance: false);
                return loaded == null ? ContentContext.Invalid : Adapt(loaded, declared, c, $"\"{file.Path}\"");
            }
            if (open && v.TryGetProperty("type", out var typeName))
            {
                var type = NamedType(typeName, declared, c);
                if (type == null) return ContentContext.Invalid;
                foreach (var p in v.EnumerateObject())
                {
                    if (p.NameEquals("type") || p.NameEquals("fields")) continue;
                    c.Push(p.Name);
                    c.Fail("unknown key (expected \"type\" and \"fields\")");
                    c.Pop();
                }
                var meta = TypeMetadata.For(type);
                return v.TryGetProperty("fields", out var fields) ? CreateAndFill(meta, fields, c) : meta.CreateInstance();
            }
        }
        var expected = open ? $"{{\"type\": .., \"fields\": ..}}, {{\"asset\": ..}} or {{\"ref\": ..}} for a {declared.Name}"
            : typeof(ISharedAsset).IsAssignableFrom(declared) ? "{\"asset\": \"path\"}"
            : "{\"ref\": \"#id\"} or {\"asset\": \"path\"}";
        return c.Fail(ContentConverters.Expected(expected, v));
    }

    ContentFile? AssetPathIn(JsonElement v, ContentContext c)
    {
        if (!TryGetOnly(v, "asset", out var pathValue, c)) return null;
        if (pathValue.ValueKind != JsonValueKind.String)
        {
            c.Fail(ContentConverters.Expected("a path", pathValue));
            return null;
        }
        return FileFor(pathValue.GetString()!, c);
    }

    object? ReadLocal(JsonElement v, ContentContext c)
    {
        if (!TryGetOnly(v, "ref", out var idValue, c)) return null;
        if (c.Template == null)
        {
            c.Fail("a reference by local id (\"ref\") works only inside a template");
            return null;
        }
        if (idValue.ValueKind != JsonValueKind.String || idValue.GetString() is not ['#', .. var id])
        {
            c.Fail(ContentConverters.Expected("a local id \"#id\"", idValue));
            return null;
        }
        if (c.Template.TryGetId(id, out var target)) return target;
        c.Fail($"nothing in this template has the id \"{id}\"");
        return null;
    }

    static bool TryGetOnly(JsonElement v, string key, out JsonElement value, ContentContext c)
    {
        value = default;
        foreach (var p in v.EnumerateObject())
        {
            if (p.NameEquals(key)) value = p.Value;
            else
            {
                c.Fail($"unknown key \"{p.Name}\" beside \"{key}\"");
                return false;
            }
        }
        return true;
    }

    /// <summary>Turns a referenced object into what the field holds: the object, its transform, or one of its components.</summary>
    static object Adapt(object target, Type type, ContentContext c, string label)
    {
        if (type.IsInstanceOfType(target)) return target;
        var obj = target as SceneObject ?? (target as Component)?.SceneObject;
        if (obj == null || (target is Component && typeof(Component).IsAssignableFrom(type)))
            return c.Fail($"{label} is a {target.GetType().Name}, not a {type.Name}");
        if (type == typeof(SceneObject)) return obj;
        if (type.IsInterface || typeof(Component).IsAssignableFrom(type))
            return obj.GetComponent(type) ?? c.Fail($"{label} has no {type.Name}");
        return c.Fail($"{label} is a scene object, not a {type.Name}");
    }
}
