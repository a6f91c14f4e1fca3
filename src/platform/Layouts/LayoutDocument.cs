/*
 * Parses the JSON text of a screen or template into a tree of ObjectSpec, without making any scene
 * object. Parse tells the two file forms apart and hands each object to ParseObject, which calls
 * itself for children and passes down the path used in error messages. Structural mistakes end in
 * a LayoutException that names the file and, where known, the object. Component types and field
 * values are not checked here: they stay as JSON until LayoutBuilder looks up the class and
 * converts each field.
 */
using System.Text.Json;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Layouts;

/// <summary>One object of a layout file: placement, components with their field values, children.</summary>
internal sealed class ObjectSpec
{
    public required string Name { get; init; }
    /// <summary>
    /// Names joined by slashes from the top object down, such as "Menu/Play". It serves error
    /// messages; siblings of one name share the same path.
    /// </summary>
    public required string Path { get; init; }
    public bool Active { get; init; } = true;
    /// <summary>
    /// Null means that the key is absent, and LayoutBuilder then leaves the new object's own value
    /// alone. This holds for the three arrays below too.
    /// </summary>
    public float[]? Position { get; init; }
    public float[]? Rotation { get; init; }
    /// <summary>
    /// May be shorter than three: LayoutBuilder takes a missing z as 1 here, while other missing
    /// numbers become 0.
    /// </summary>
    public float[]? Scale { get; init; }
    public float[]? Size { get; init; }
    /// <summary>
    /// Kept in file order, which is the order LayoutBuilder adds them. Fields is the whole
    /// component object, "type" included, so whoever walks it must skip that key.
    /// </summary>
    public List<(string Type, JsonElement Fields)> Components { get; } = new();
    public List<ObjectSpec> Children { get; } = new();
}

/// <summary>
/// A parsed layout file. A screen is <c>{ "sortOrder": n, "objects": [ object… ] }</c>; a template is one object.
/// An object is <c>{ "name", "active", "position": [x, y, z], "rotation": [x, y, z] (degrees), "scale": [x, y, z] or n,
/// "size": [w, h], "components": [ { "type": "Image", field: value… } ], "children": [ object… ] }</c>.
/// </summary>
internal sealed class LayoutDocument
{
    private static readonly HashSet<string> ObjectKeys = new() { "name", "active", "position", "rotation", "scale", "size", "components", "children" };

    public required string File { get; init; }
    public int SortOrder { get; init; }
    public List<ObjectSpec> Objects { get; } = new();

    public static LayoutDocument Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new LayoutException(file, "", JsonValue.Describe(e)); }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new LayoutException(file, "", "the file must hold a JSON object");
        // A missing or non-numeric sort order counts as 0.
        int sort = root.TryGetProperty("sortOrder", out var so) && so.ValueKind == JsonValueKind.Number ? so.GetInt32() : 0;
        var result = new LayoutDocument { File = file, SortOrder = sort };
        // The presence of "objects" decides the form. Without it the root itself is read as the
        // one object, so an empty {} fails for want of a name.
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw new LayoutException(file, "", "\"objects\" must be an array");
            foreach (var o in objects.EnumerateArray()) result.Objects.Add(ParseObject(o, file, ""));
        }
        else result.Objects.Add(ParseObject(root, file, ""));
        return result;
    }

    private static ObjectSpec ParseObject(JsonElement e, string file, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LayoutException(file, parentPath, "an object must be a JSON object");
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new LayoutException(file, parentPath, "an object has no \"name\"");
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // Unknown keys are errors so that a misspelt one does not pass unnoticed. "sortOrder" is
        // let through where there is no parent, because in a single-object file it sits on the
        // object itself.
        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name) && !(parentPath.Length == 0 && p.Name == "sortOrder"))
                throw new LayoutException(file, path, $"unknown key \"{p.Name}\"");
        // Only a literal false makes the object inactive; a missing key or a value of another kind
        // leaves it active.
        var spec = new ObjectSpec
        {
            Name = name,
            Path = path,
            Active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False,
            Position = Floats(e, "position", file, path),
            Rotation = Floats(e, "rotation", file, path),
            Scale = Floats(e, "scale", file, path),
            Size = Floats(e, "size", file, path),
        };
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new LayoutException(file, path, "\"components\" must be an array");
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                    throw new LayoutException(file, path, "a component needs a \"type\"");
                // The clone does not depend on the parsed JsonDocument, so a spec can be kept and
                // its fields read again for each later build.
                spec.Components.Add((t.GetString()!, c.Clone()));
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new LayoutException(file, path, "\"children\" must be an array");
            // Recursion depth is bounded by the JSON parser, which by default refuses nesting
            // deeper than 64 levels; each generation takes two, an object and its array.
            foreach (var c in children.EnumerateArray()) spec.Children.Add(ParseObject(c, file, path));
        }
        return spec;
    }

    /// <summary>
    /// Tells an absent key (null) from an empty array, which LayoutBuilder fills up with its
    /// defaults. An explicit JSON null is neither and is refused. A single number is repeated:
    /// "scale": 2 gives {2, 2, 2}.
    /// </summary>
    private static float[]? Floats(JsonElement e, string key, string file, string path)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number) { float f = v.GetSingle(); return new[] { f, f, f }; }
        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new LayoutException(file, path, $"\"{key}\" must be a number or an array of numbers");
        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}
