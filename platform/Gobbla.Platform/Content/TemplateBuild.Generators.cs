/*
 * Turns one generator node of a template's JSON into a container object and the instances under
 * it. BuildGenerator checks the node, makes and registers the container, has Placements work out a
 * list of positions from the numbers alone, and then instantiates the template once per placement
 * that no exclusion zone covers. Field overrides and ground drops are only queued here, in the
 * lists overrides and drops. ObjectTally uses the same readers, GridCount and PathCount, so the
 * count made before building and the build itself must stay in step. Index order and the order of
 * random draws decide names, saved ids and places.
 */
using System.Numerics;
using System.Text.Json;

namespace Gobbla.Platform;

/// <summary>
/// Generators place many instances of a template from a few numbers: "scatter" (random points in a box or a disc),
/// "grid", "ring" and "path" (evenly along a polyline). Their randomness comes from a fixed seed, so every load
/// places the same objects in the same places. The objects go under a container object named by the generator's
/// id; each is named NAME_INDEX and carries a <see cref="SavedId"/> "ID:INDEX", numbered from "savedIdBase" when given.
/// </summary>
internal sealed partial class TemplateBuild
{
    /// <summary>
    /// Caps the placements of one generator before exclusion. Count, GridCount and PathCount test
    /// it before a placement list is allocated, so the lists' capacities stay bounded. It is looser
    /// than MaxObjects, which limits what the whole file may make.
    /// </summary>
    const int MaxGenerated = 1_000_000;

    /// <summary>The keys every generator takes, with what each means (the content reference prints these).</summary>
    internal static readonly IReadOnlyDictionary<string, string> GeneratorKeys = new Dictionary<string, string>
    {
        ["generator"] = "the kind: scatter, grid, ring or path",
        ["id"] = "names the container object; each object's saved id is \"ID:INDEX\" (required)",
        ["template"] = "the template file each object is an instance of (required)",
        ["name"] = "objects are named NAME_INDEX (the id by default)",
        ["position"] = "the container's position: the generator's shape is laid out around it",
        ["rotation"] = "the container's rotation (Euler degrees or a quaternion)",
        ["active"] = "whether the container starts active (true)",
        ["seed"] = "the seed of the random numbers (0): the same seed places the same objects",
        ["randomYaw"] = "turns each object by a random angle about the vertical (false)",
        ["itemRotation"] = "a rotation applied to each object after its placement and yaw",
        ["itemScale"] = "each object's scale, one number or [x, y, z] (the template's)",
        ["scaleRange"] = "[min, max]: each object's scale is multiplied by a random factor in it",
        ["overrides"] = "{\"Component.field\": value} set on every object",
        ["savedIdBase"] = "numbers the saved ids from here (base + index) instead of hashing the text",
        ["savedIdField"] = "\"Component.field\" (an int or a string) that receives each object's saved id",
        ["exclude"] = "zones left empty, in the generator's space: {\"box\": [cx, cz, sx, sz]} or {\"circle\": [cx, cz, r]}; a placement inside one is skipped and the others keep their index",
        ["dropToGround"] = "casts each object straight down from above the scenery onto this file's static colliders and seats its lowest point on the hit (false); objects over no ground stay put and are reported",
    };

    /// <summary>The keys of each kind, with what each means.</summary>
    internal static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> KindKeys = new Dictionary<string, IReadOnlyDictionary<string, string>>
    {
        ["scatter"] = new Dictionary<string, string>
        {
            ["count"] = "how many objects are drawn (required; excluded ones are not replaced)",
            ["size"] = "a box [sx, sz] or [sx, sy, sz] around the position to scatter in (this or radius)",
            ["radius"] = "a disc of this radius around the position to scatter in (this or size)",
        },
        ["grid"] = new Dictionary<string, string>
        {
            ["cells"] = "[x, z] or [x, y, z] counts of cells (required)",
            ["spacing"] = "distance between cells, one number or [x, y, z] (1)",
            ["centered"] = "centres the grid on the position instead of starting it there (true)",
            ["jitter"] = "moves each object up to this far along x and z at random (0)",
        },
        ["ring"] = new Dictionary<string, string>
        {
            ["count"] = "how many objects (required)",
            ["radius"] = "the ring's radius (required)",
            ["startAngle"] = "degrees about the vertical of the first object, 0 is +z (0)",
            ["arc"] = "degrees the ring spans (360); a partial arc reaches both ends",
            ["face"] = "none, outward or inward: which way each object turns (none)",
        },
        ["path"] = new Dictionary<string, string>
        {
            ["points"] = "the corners of the polyline, [[x, y, z], ...] (required, at least two)",
            ["count"] = "how many objects, evenly along the path (this or spacing)",
            ["spacing"] = "the distance between objects along the path (this or count)",
            ["closed"] = "joins the last point to the first (false)",
            ["align"] = "turns each object to face along its segment (false)",
        },
    };

    /// <summary>What each kind of generator does, for the content reference.</summary>
    internal static readonly IReadOnlyDictionary<string, string> KindMeanings = new Dictionary<string, string>
    {
        ["scatter"] = "random points in a box or a disc",
        ["grid"] = "a grid of cells, optionally jittered",
        ["ring"] = "evenly around a circle or an arc",
        ["path"] = "evenly along a polyline",
    };

    /// <summary>
    /// These converters return a boxed value, so callers test the result with a type pattern and
    /// treat a mismatch as unreadable.
    /// </summary>
    static readonly Func<JsonElement, ContentContext, object?> ReadVector2 = ContentConverters.For(typeof(Vector2));
    /// <summary>
    /// ObjectTally calls this reader and ReadPoints too, with a quiet context, so both sides accept
    /// the same values.
    /// </summary>
    static readonly Func<JsonElement, ContentContext, object?> ReadInts = ContentConverters.For(typeof(int[]));
    static readonly Func<JsonElement, ContentContext, object?> ReadPoints = ContentConverters.For(typeof(Vector3[]));

    /// <summary>Where one generated object goes, in the container's space.</summary>
    struct Placement
    {
        /// <summary>
        /// Relative to the container and taken before any ground drop; the exclusion zones and the
        /// range check look at this value.
        /// </summary>
        public Vector3 Position;
        /// <summary>
        /// The turn the shape itself asks for (a ring's facing, a path's alignment), identity
        /// otherwise; yaw and item rotation are combined with it later.
        /// </summary>
        public Quaternion Rotation;
    }

    /// <summary>
    /// Leaves nothing behind when the kind, id or template key is unusable or the id is taken. Once
    /// the container exists, a later failure leaves it registered but empty. The node must have a
    /// "generator" key, because GetProperty throws without one.
    /// </summary>
    void BuildGenerator(SceneObject parent, JsonElement node, int index)
    {
        // Must come before the first check, so that each failure below is reported against this
        // generator and not against whatever was built before it.
        AtGenerator(parent, node, index);
        var kind = node.GetProperty("generator");
        if (kind.ValueKind != JsonValueKind.String || !KindKeys.TryGetValue(kind.GetString()!, out var kindKeys))
        {
            context.Push("generator");
            context.Fail($"unknown generator {ContentConverters.Show(kind)} (expected {string.Join(", ", KindKeys.Keys)})");
            return;
        }
        foreach (var p in node.EnumerateObject())
        {
            // A key of another kind counts as unknown: "radius" is reported on a grid, though a
            // ring takes it. The loop goes on so that several wrong keys show up in one load, and
            // the generator is still built from the keys it knows.
            if (GeneratorKeys.ContainsKey(p.Name) || kindKeys.ContainsKey(p.Name)) continue;
            context.Push(p.Name);
            context.Fail($"unknown key for a {kind.GetString()} generator");
            context.Pop();
        }
        if (!node.TryGetProperty("id", out var idValue) || idValue.ValueKind != JsonValueKind.String || idValue.GetString()!.Length == 0)
        {
            context.Push("id");
            context.Fail("a generator needs an id: its objects' saved ids derive from it");
            return;
        }
        var id = idValue.GetString()!;
        if (!node.TryGetProperty("template", out var templatePath))
        {
            context.Push("template");
            context.Fail("a generator needs the template it places");
            return;
        }

        context.Push("id");
        // Must be tested before the container is created and registered under the same id.
        if (ids.ContainsKey(id))
        {
            // a second generator of the same id would repeat every saved id of the first
            context.Fail($"the id \"{id}\" is already used in this template");
            return;
        }
        // Made before the template is resolved, so that later problems can name it. A template
        // that cannot be loaded therefore still leaves one object, which matches the tally's 1 +
        // placed × 0.
        var container = scene.CreateTemplate(id, parent.Transform);
        Register(id, container);
        context.At(container, null);
        context.Push("template");
        var template = library.TemplateForInstance(templatePath, context);

        context.At(container, null);
        // ReadPosition takes only the value, so the lambda adapts it to the reader's shape. It
        // captures v, which the next lines reassign; that works because Read calls the lambda at
        // once.
        if (node.TryGetProperty("position", out var v) && Read((_, _) => ReadPosition(v), v, "position") is Vector3 position) container.Transform.LocalPosition = position;
        if (node.TryGetProperty("rotation", out v) && Read(ReadRotation, v, "rotation") is Quaternion rotation) container.Transform.LocalRotation = rotation;
        if (node.TryGetProperty("active", out v) && Read(ReadBool, v, "active") is bool active) container.SetActiveRaw(active);
        if (template == null) return;

        // The one seed feeds two streams: the positions use it directly, and yaw and scale use a
        // value mixed from it.
        int seed = Optional(node, "seed", ReadInt, 0);
        var placements = Placements(kind.GetString()!, node, seed);
        if (placements == null) return;
        // FindIndex gives -1 when all positions are in range, and the pattern then fails. The test
        // runs before exclusion, so one far placement refuses the whole generator even if a zone
        // would have skipped it.
        if (placements.FindIndex(p => !WithinBounds(p.Position)) is int far and >= 0)
        {
            // the shape's numbers are each fine, and together they place objects out of any sensible world
            context.Push(ShapeKey(kind.GetString()!, node));
            var at = placements[far].Position;
            context.Fail(FormattableString.Invariant($"places object {far} at ({at.X:G6}, {at.Y:G6}, {at.Z:G6}), out of range: each axis is within ±{MaxCoordinate:0}"));
            return;
        }

        // its own stream, so that changing the yaw or scale options does not move the objects
        var random = new ContentRandom(seed ^ 0x5bd1e995);
        bool randomYaw = Optional(node, "randomYaw", ReadBool, false);
        var itemRotation = Optional(node, "itemRotation", ReadRotation, Quaternion.Identity);
        // Null, from a missing or unreadable key, means the template's own scale stays in force,
        // which is different from a scale of one.
        Vector3? itemScale = node.TryGetProperty("itemScale", out v) && Read((_, _) => ReadScale(v), v, "itemScale") is Vector3 s ? s : null;
        Vector2? scaleRange = node.TryGetProperty("scaleRange", out v) && Read(ReadScaleRange, v, "scaleRange") is Vector2 r ? r : null;
        int? savedIdBase = node.TryGetProperty("savedIdBase", out v) && Read(ReadInt, v, "savedIdBase") is int b ? b : null;
        string? savedIdField = node.TryGetProperty("savedIdField", out v) ? Read(ReadString, v, "savedIdField") as string : null;
        string prefix = node.TryGetProperty("name", out v) && Read(ReadString, v, "name") is string n ? n : id;
        bool hasOverrides = node.TryGetProperty("overrides", out var overrideValues);
        var zones = ExclusionZones(node);
        // Null when no drop was asked for, so that the loop and the final queueing need no second
        // flag.
        var dropped = Optional(node, "dropToGround", ReadBool, false) ? new List<SceneObject>(placements.Count) : null;

        // The index i counts placements, not objects made: if a zone swallows placement 3, the
        // names run from palms_2 to palms_4, and the saved ids do the same. Saved records keep
        // their meaning when a zone is added.
        for (int i = 0; i < placements.Count; i++)
        {
            var place = placements[i];
            // drawn before a skip, so that an exclusion zone changes no other object's yaw or scale
            var yaw = randomYaw ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextFloat() * MathF.Tau) : Quaternion.Identity;
            // With both options on, object i takes draws 2i and 2i + 1, yaw first. With only one
            // on it takes draw i, so switching one option changes the other's results. A range of
            // [0.5, 1.5] and a draw of 0.25 give a factor of 0.75.
            float factor = scaleRange is { } range ? range.X + random.NextFloat() * (range.Y - range.X) : 1f;
            if (zones != null && IsExcluded(zones, place.Position)) continue;
            var item = scene.Instantiate(template, container.Transform);
            item.Name = $"{prefix}_{i}";
            var t = item.Transform;
            // The rightmost rotation acts first: the item rotation turns the object, then the yaw
            // turns it about the vertical, then the placement's facing. The result replaces the
            // rotation and position of the template's root instead of adding to them.
            t.SetLocalPositionAndRotation(place.Position, place.Rotation * yaw * itemRotation);
            // The factor multiplies itemScale when there is one and the template root's scale
            // otherwise: an item scale of 2 and a factor of 0.75 give 1.5.
            if (scaleRange != null) t.LocalScale = (itemScale ?? template.Transform.LocalScale) * factor;
            else if (itemScale is { } scale) t.LocalScale = scale;
            dropped?.Add(item);

            // A template root that already carries a SavedId has it reused and overwritten, so the
            // instances do not share the template's id.
            var savedId = item.GetComponent<SavedId>() ?? (SavedId)item.AddComponent(typeof(SavedId));
            savedId.value = $"{id}:{i}";
            // A base of 100 gives object 12 the number 112. Without a base the 0 makes
            // SavedId.Number hash the text instead.
            savedId.number = savedIdBase is { } first ? first + i : 0;
            // Has to follow the two assignments above, because it copies the finished id into the
            // component.
            if (savedIdField != null) SetSavedIdField(item, savedIdField, savedId);
            // Only queued, with every instance pointing at the same JSON value; nothing is set on
            // the item at this point.
            if (hasOverrides) overrides.Add((item, overrideValues));
        }
        // Queued and not seated here. The container and id travel with the items, and the list can
        // be empty when zones excluded every placement.
        if (dropped != null) drops.Add((container, id, dropped));
    }

    /// <summary>
    /// Problems of a generator name the container its id names ("Level/palms"), as the problems found once it is
    /// made do; only a generator without a usable id is named by its place among the children.
    /// </summary>
    void AtGenerator(SceneObject parent, JsonElement node, int index)
    {
        // Sets the parent as the place first; the id, when usable, then refines it to the
        // container that does not exist yet.
        context.At(parent, null);
        if (node.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } name)
            context.ChildName = name;
        else
        {
            // Without an id the path falls back to the node's position, such as children[3].
            context.Push("children");
            context.Push(index);
        }
    }

    /// <summary>Where a generator of this kind places its objects, before any exclusion; null when its shape cannot be read (reported).</summary>
    List<Placement>? Placements(string kind, JsonElement node, int seed) => kind switch
    {
        "scatter" => Scatter(node, seed),
        "grid" => Grid(node, seed),
        "ring" => Ring(node),
        _ => AlongPath(node),
    };

    /// <summary>The key that sets how far a generator's shape reaches, where objects placed too far are reported.</summary>
    static string ShapeKey(string kind, JsonElement node) => kind switch
    {
        "scatter" => node.TryGetProperty("size", out _) ? "size" : "radius",
        "grid" => node.TryGetProperty("spacing", out _) ? "spacing" : "jitter",
        "ring" => "radius",
        _ => "points",
    };

    /// <summary>The range a generated object's scale is multiplied by: both ends above 0 and within the bounds.</summary>
    object? ReadScaleRange(JsonElement v, ContentContext c)
    {
        // A value that is no pair of numbers ends here, and the caller then leaves the scales
        // unmultiplied.
        if (ReadVector2(v, c) is not Vector2 range) return null;
        // The ends need not be in order: [2, 1] is accepted, and a draw of 0.25 then gives 1.75.
        // NaN fails the comparisons and is refused.
        if (range.X > 0 && range.Y > 0 && range.X <= MaxCoordinate && range.Y <= MaxCoordinate) return range;
        return c.Fail($"a scale range of {Written(v)} is out of range: both ends are above 0 and at most {MaxCoordinate:0}");
    }

    /// <summary>Writes the saved id into a game field ("Collectable.savedIDOnLevel"): its number, or its text for a text field.</summary>
    void SetSavedIdField(SceneObject item, string key, SavedId savedId)
    {
        context.At(item, null);
        context.Push("savedIdField");
        var component = OverriddenComponent(item, key, out var target);
        if (component == null || target == null) return;
        // Only a direct field of the component can take the id; a key that leads deeper, with more
        // than one field name, ends up in the failure below.
        var field = target.Fields.Length == 1 ? TypeMetadata.For(component.GetType()).Find(target.Fields[0]) : null;
        if (field == null) context.Fail($"{component.GetType().Name} has no field \"{string.Join('.', target.Fields)}\"");
        else if (field.FieldType == typeof(int)) field.Set(component, savedId.Number);
        else if (field.FieldType == typeof(string)) field.Set(component, savedId.value);
        else context.Fail($"{field} is a {field.FieldType.Name}; a saved id goes into an int or a string field");
    }

    /// <summary>
    /// Wraps a reader so that whatever it reports names the key. The push and pop must stay paired,
    /// or later problems would carry this key too.
    /// </summary>
    object? Read(Func<JsonElement, ContentContext, object?> read, JsonElement value, string key)
    {
        context.Push(key);
        var result = read(value, context);
        context.Pop();
        return result;
    }

    /// <summary>
    /// The fallback covers both a missing key and a value that cannot be read, so a bad optional
    /// value does not stop the generator.
    /// </summary>
    T Optional<T>(JsonElement node, string key, Func<JsonElement, ContentContext, object?> read, T fallback) =>
        node.TryGetProperty(key, out var v) && Read(read, v, key) is T value ? value : fallback;

    /// <summary>
    /// On false the value is only a default and must not be used; the caller gives up on the shape.
    /// </summary>
    bool Required<T>(JsonElement node, string key, Func<JsonElement, ContentContext, object?> read, out T value)
    {
        if (node.TryGetProperty(key, out var v) && Read(read, v, key) is T read1)
        {
            value = read1;
            return true;
        }
        value = default!;
        // Tells the two failures apart: only an absent key is reported here, since a present but
        // unreadable one has already been through its reader.
        if (!node.TryGetProperty(key, out _))
        {
            context.Push(key);
            context.Fail("missing");
            context.Pop();
        }
        return false;
    }

    /// <summary>
    /// Zero is a valid count and yields an empty container. The upper bound matters because callers
    /// allocate a list of this capacity straight away.
    /// </summary>
    bool Count(JsonElement node, out int count)
    {
        if (!Required(node, "count", ReadInt, out count)) return false;
        if (count is >= 0 and <= MaxGenerated) return true;
        context.Push("count");
        context.Fail($"a count is from 0 to {MaxGenerated}, not {count}");
        context.Pop();
        return false;
    }

    /// <summary>
    /// Each object takes a fixed number of draws, three in a box and two in a disc, so raising the
    /// count adds objects at the end without moving the earlier ones.
    /// </summary>
    List<Placement>? Scatter(JsonElement node, int seed)
    {
        if (!Count(node, out int count)) return null;
        bool hasSize = node.TryGetProperty("size", out var sizeValue);
        bool hasRadius = node.TryGetProperty("radius", out _);
        // Equal flags mean both keys or neither, and both cases are refused.
        if (hasSize == hasRadius)
        {
            context.Fail("a scatter generator needs either \"size\" (a box) or \"radius\" (a disc)");
            return null;
        }
        Vector3 size = default;
        float radius = 0;
        if (hasSize)
        {
            // Two numbers are x and z, not x and y: [20, 10] becomes (20, 0, 10), which scatters
            // over x from -10 to 10 and z from -5 to 5 at the container's height.
            var read = sizeValue.ValueKind == JsonValueKind.Array && sizeValue.GetArrayLength() == 2
                ? Read(ReadVector2, sizeValue, "size") is Vector2 flat ? new Vector3(flat.X, 0, flat.Y) : (object?)null
                : Read(ReadVector3, sizeValue, "size");
            if (read is not Vector3 s) return null;
            size = s;
        }
        else if (!Required(node, "radius", ReadFloat, out radius)) return null;

        var random = new ContentRandom(seed);
        var list = new List<Placement>(count);
        for (int i = 0; i < count; i++)
        {
            Vector3 p;
            // The y draw is made even when the box is flat, so a box needs the same three draws
            // whatever its height. A draw of 0.75 on a side of 20 gives (0.75 - 0.5) × 20 = 5.
            if (hasSize) p = new Vector3(random.NextFloat() - 0.5f, random.NextFloat() - 0.5f, random.NextFloat() - 0.5f) * size;
            else
            {
                // The square root spreads objects evenly over the area; without it they would
                // crowd the centre. With radius 10, a draw of 0.25 gives r = 5, and the inner half
                // of the radius does hold a quarter of the disc.
                float r = radius * MathF.Sqrt(random.NextFloat());
                float a = random.NextFloat() * MathF.Tau;
                p = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            }
            list.Add(new Placement { Position = p, Rotation = Quaternion.Identity });
        }
        return list;
    }

    List<Placement>? Grid(JsonElement node, int seed)
    {
        if (!Required(node, "cells", ReadInts, out int[] cells)) return null;
        // Has to pass before the cell counts are multiplied for the list's capacity below.
        if (GridCount(cells) == null)
        {
            context.Push("cells");
            context.Fail($"cells are [x, z] or [x, y, z] counts, at most {MaxGenerated} in all");
            return null;
        }
        // Two numbers are x and z with a single layer in y.
        var n = cells.Length == 2 ? (X: cells[0], Y: 1, Z: cells[1]) : (X: cells[0], Y: cells[1], Z: cells[2]);
        Vector3 spacing = Vector3.One;
        if (node.TryGetProperty("spacing", out var spacingValue))
        {
            if (Read((_, _) => ReadVectorOrUniform(spacingValue), spacingValue, "spacing") is not Vector3 s) return null;
            spacing = s;
        }
        bool centered = Optional(node, "centered", ReadBool, true);
        float jitter = Optional(node, "jitter", ReadFloat, 0f);
        // Half the distance between the first and last cell: 3 cells at spacing 2 give an offset
        // of 2, so they stand at -2, 0 and 2.
        var offset = centered ? new Vector3(n.X - 1, n.Y - 1, n.Z - 1) * spacing * 0.5f : Vector3.Zero;
        var random = new ContentRandom(seed);
        var list = new List<Placement>(n.X * n.Y * n.Z);
        // x runs fastest, then z, then y, so the index is x + X × (z + Z × y); in a [4, 3] grid, x
        // = 1 and z = 2 is object 9. Reordering the loops would give other objects the same saved
        // ids.
        for (int y = 0; y < n.Y; y++)
            for (int z = 0; z < n.Z; z++)
                for (int x = 0; x < n.X; x++)
                {
                    var p = new Vector3(x, y, z) * spacing - offset;
                    // The draw is centred and doubled to span -jitter to +jitter: a jitter of 0.4
                    // and a draw of 0.75 move the object by 0.25 × 0.8 = 0.2. Height is left
                    // alone.
                    if (jitter != 0) p += new Vector3(random.NextFloat() - 0.5f, 0, random.NextFloat() - 0.5f) * (2 * jitter);
                    list.Add(new Placement { Position = p, Rotation = Quaternion.Identity });
                }
        return list;
    }

    List<Placement>? Ring(JsonElement node)
    {
        if (!Count(node, out int count) || !Required(node, "radius", ReadFloat, out float radius)) return null;
        float start = Optional(node, "startAngle", ReadFloat, 0f);
        float arc = Optional(node, "arc", ReadFloat, 360f);
        var face = Optional<string>(node, "face", ReadString, "none");
        if (face is not ("none" or "outward" or "inward"))
        {
            context.Push("face");
            context.Fail($"unknown facing \"{face}\" (expected none, outward, inward)");
            return null;
        }
        // a full circle does not repeat its first point at the end; a partial arc reaches both ends
        float step = count <= 1 ? 0 : MathF.Abs(arc) >= 360f ? arc / count : arc / (count - 1);
        var list = new List<Placement>(count);
        for (int i = 0; i < count; i++)
        {
            // Four objects over 360 degrees step by 90 and stand at 0, 90, 180 and 270; over an
            // arc of 90 they step by 30 and stand at 0, 30, 60 and 90. A negative arc runs the
            // other way.
            float degrees = start + step * i;
            float a = degrees * MathUtil.Deg2Rad;
            // Turning +z about the vertical by a gives (sin a, 0, cos a), the direction of the
            // object's own position, so "outward" needs just a and "inward" half a turn more.
            var rotation = face switch
            {
                "outward" => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a),
                "inward" => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI),
                _ => Quaternion.Identity,
            };
            // Sine goes to x and cosine to z, so 0 degrees lies on +z and 90 degrees on +x.
            list.Add(new Placement { Position = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius, Rotation = rotation });
        }
        return list;
    }

    List<Placement>? AlongPath(JsonElement node)
    {
        if (!Required(node, "points", ReadPoints, out Vector3[] points)) return null;
        if (points.Length < 2)
        {
            context.Push("points");
            context.Fail("a path needs at least two points");
            return null;
        }
        bool closed = Optional(node, "closed", ReadBool, false);
        bool align = Optional(node, "align", ReadBool, false);
        // Repeating the first point makes the closing side an ordinary segment for the walk below.
        var corners = closed ? [.. points, points[0]] : points;
        var lengths = new float[corners.Length];
        // Running distance from the start to each corner: sides of 3 and 4 give 0, 3, 7.
        for (int i = 1; i < corners.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(corners[i - 1], corners[i]);
        float total = lengths[^1];

        bool hasCount = node.TryGetProperty("count", out _);
        bool hasSpacing = node.TryGetProperty("spacing", out _);
        if (hasCount == hasSpacing)
        {
            context.Fail("a path generator needs either \"count\" or \"spacing\"");
            return null;
        }
        int count;
        if (hasCount)
        {
            if (!Count(node, out count)) return null;
        }
        else
        {
            if (!Required(node, "spacing", ReadFloat, out float spacing)) return null;
            if (PathCount(points, closed, spacing) is not int spaced)
            {
                context.Push("spacing");
                context.Fail("the spacing must be above 0 and leave at most a million objects");
                return null;
            }
            count = spaced;
        }
        // The objects are spread to fill the path, so a requested spacing only sets their number.
        // A length of 10 with spacing 3 gives 4 objects on an open path, 10 / 3 = 3.33 apart, with
        // one at each end.
        float gap = count <= 1 ? 0 : closed ? total / count : total / (count - 1);
        var list = new List<Placement>(count);
        // Kept across objects and only moved forward, which works because the distances never
        // decrease.
        int segment = 1;
        for (int i = 0; i < count; i++)
        {
            // Rounding in gap × i can overshoot the end, and the clamp keeps the last object on
            // the path.
            float distance = MathF.Min(gap * i, total);
            while (segment < corners.Length - 1 && lengths[segment] < distance) segment++;
            // The segment found is the first whose end is not before the distance, so an object
            // exactly on a corner belongs to the segment that arrives there. With running lengths
            // 0, 3, 7, a distance of 5 falls in segment 2 at (5 - 3) / 4 = 0.5.
            var a = corners[segment - 1];
            var b = corners[segment];
            float length = lengths[segment] - lengths[segment - 1];
            // Two equal points in a row make a segment of length zero, which would divide by zero
            // here and leave no direction to face below. It is met, for instance, when the first
            // two points coincide.
            float f = length > 0 ? (distance - lengths[segment - 1]) / length : 0;
            var rotation = align && length > 0 ? MathUtil.LookRotation(b - a, Vector3.UnitY) : Quaternion.Identity;
            list.Add(new Placement { Position = Vector3.Lerp(a, b, f), Rotation = rotation });
        }
        return list;
    }

    /// <summary>How many objects a grid of these cells holds; null when the cells are not [x, z] or [x, y, z] counts within the limit.</summary>
    static int? GridCount(int[] cells)
    {
        if (cells.Length is not (2 or 3) || cells.Any(c => c < 0)) return null;
        // Capping after each factor at one above the limit keeps the product within a long, and
        // still lets a later zero bring it to 0.
        long n = cells.Aggregate(1L, (a, c) => Math.Min(a * c, MaxGenerated + 1L));
        return n <= MaxGenerated ? (int)n : null;
    }

    /// <summary>How many objects a path spaced so places (a closed path does not repeat its first point); null when the spacing is refused.</summary>
    static int? PathCount(Vector3[] points, bool closed, float spacing)
    {
        // Measures the path the way AlongPath does, closing side included, since that method
        // divides its own total by the number returned here.
        float total = 0;
        for (int i = 1; i < points.Length; i++) total += Vector3.Distance(points[i - 1], points[i]);
        if (closed) total += Vector3.Distance(points[^1], points[0]);
        // Written as a negation so that NaN is refused along with zero and negative spacings. The
        // quotient is bounded before it is cast to an int.
        if (!(spacing > 0) || total / spacing > MaxGenerated) return null;
        // The small addition keeps a quotient such as 2.99999, left by float rounding, from losing
        // an object. A length of 10 at spacing 2.5 gives 5 objects on an open path and 4 on a
        // closed one.
        return (int)MathF.Floor(total / spacing + 1e-4f) + (closed ? 0 : 1);
    }
}

/// <summary>A small seeded generator (SplitMix64): the same numbers for a seed on every run, machine and runtime.</summary>
internal struct ContentRandom(int seed)
{
    /// <summary>
    /// The cast through uint gives negative seeds a definite value, -1 becoming 4294967295, and the
    /// multiplication relies on wrapping.
    /// </summary>
    ulong state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    /// <summary>
    /// Changes the struct in place, so a copy would repeat the same numbers; keep it in one mutable
    /// local. NextFloat takes the top 24 of the 64 bits, as many as a float holds exactly, so its
    /// result cannot round up to 1.
    /// </summary>
    public ulong Next()
    {
        // The state advances by a fixed step, and the lines below only scramble a copy of it, so
        // any change to them would move every generated object.
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (Next() >> 40) * (1f / (1 << 24));
}
