/*
 * Converts one JSON value to a requested .NET type, with LayoutBuilder setting the result on a
 * component. Read handles null and the built-in types itself, then asks ComponentRegistry for the
 * shape of other types; lists, dictionaries and objects call Read again for their parts. Bad
 * values surface as FormatException, which LayoutBuilder turns into a LayoutException with file
 * and object path. Missing pictures are the exception: they are collected in MissingPictures,
 * which the caller must clear before a read to know which ones belong to it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Pictures;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Layouts;

/// <summary>
/// Turns the values of layout files into field values: numbers, texts, bools, enums by name, vectors as arrays,
/// colours as HTML texts or arrays, sprites and clips as resource paths, lists, text-keyed dictionaries, and
/// objects of plain classes by their settable members (names case-insensitive).
/// </summary>
internal sealed class LayoutValueReader
{
    private readonly ResourceStore _store;

    public LayoutValueReader(ResourceStore store) => _store = store;

    /// <summary>The pictures that the last reads could not find; their values were left empty.</summary>
    public List<string> MissingPictures { get; } = new();

    /// <summary>The value for <paramref name="type"/>; a <see cref="FormatException"/> says what is wrong.</summary>
    public object? Read(JsonElement e, Type type)
    {
        // Unwraps int? to int, so that the exact type comparisons below match. JSON null is
        // accepted for reference types and nullable values, and refused for a plain int or vector.
        var nullable = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
            return !type.IsValueType || nullable is not null ? null : throw new FormatException($"{type.Name} cannot be null");
        type = nullable ?? type;

        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected("a text", e);
        if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Expected("true or false", e);
        // Fractions and numbers beyond 32 bits are refused rather than rounded or cut: 1.5 and
        // 3000000000 both fail.
        if (type == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Expected("a whole number", e);
        if (type == typeof(float)) return e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Expected("a number", e);
        if (type == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Expected("a number", e);
        // A single number fills both axes, while a short array is padded with 0: 4 gives (4, 4)
        // but [4] gives (4, 0).
        if (type == typeof(Vector2)) { var f = Floats(e); return new Vector2(At(f, 0), At(f, 1)); }
        if (type == typeof(Vector3)) { var f = Floats(e); return new Vector3(At(f, 0), At(f, 1), At(f, 2)); }
        if (type == typeof(Color)) return ReadColor(e);
        if (type == typeof(Sprite)) return SpriteOrNone(Path(e));
        // A missing clip is an error that stops the build, unlike a missing sprite above. Path has
        // already checked that the value is a text, so GetString can be used in the message.
        if (type == typeof(AudioClip)) return _store.Clip(Path(e)) ?? throw new FormatException($"no audio clip at \"{e.GetString()}\"");
        // Types without a shape, and classes whose shape has no factory, fall to the last case and
        // are refused.
        return ComponentRegistry.ShapeOf(type) switch
        {
            EnumShape shape => ReadEnum(e, shape),
            ListShape shape => ReadList(e, shape),
            DictionaryShape shape => ReadDictionary(e, shape),
            ObjectShape { Create: not null } shape => ReadObject(e, shape),
            _ => throw new FormatException($"a layout cannot give a value of type {type.Name}"),
        };
    }

    /// <summary>
    /// Only a JSON text reaches the parser. Another kind of value, or a text the parser answers
    /// with null, gives the same error, which lists the allowed names.
    /// </summary>
    private static object ReadEnum(JsonElement e, EnumShape shape) =>
        (e.ValueKind == JsonValueKind.String ? shape.Parse(e.GetString()!, ignoreCase: true) : null)
        ?? throw new FormatException($"expected one of {string.Join(", ", shape.Names)}, got {e.GetRawText()}");

    private object ReadObject(JsonElement e, ObjectShape shape)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected("an object", e);
        // Members the JSON leaves out keep whatever the factory gave them. A key written twice is
        // set twice, so the later value stays.
        var result = shape.Create!();
        foreach (var p in e.EnumerateObject())
        {
            var member = shape.FindMember(p.Name) ?? throw new FormatException($"unknown field \"{p.Name}\" of {shape.Type.Name}");
            // Each level puts its key in front of the message, so a nested mistake reads like
            // "style: width: expected a number, got true".
            try { member.Set(result, Read(p.Value, member.Type)); }
            catch (FormatException x) { throw new FormatException($"{p.Name}: {x.Message}"); }
        }
        return result;
    }

    private object ReadList(JsonElement e, ListShape shape)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e);
        // All items are converted, in file order, before the collection is made, so one bad item
        // fails the whole list. An error here carries no item index.
        return shape.Create(e.EnumerateArray().Select(x => Read(x, shape.Element)).ToArray());
    }

    private object ReadDictionary(JsonElement e, DictionaryShape shape)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected("an object", e);
        var entries = new List<KeyValuePair<string, object?>>();
        foreach (var p in e.EnumerateObject())
        {
            // Keys are passed on exactly as written, without the case-insensitive matching that
            // object fields get.
            try { entries.Add(new(p.Name, Read(p.Value, shape.Element))); }
            catch (FormatException x) { throw new FormatException($"{p.Name}: {x.Message}"); }
        }
        return shape.Create(entries);
    }

    private static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return ColorConversions.TryParseHtml(e.GetString(), out var c) ? c : throw new FormatException($"not a colour: {e.GetString()}");
        // Three numbers mean an opaque colour, and a fourth sets alpha. A lone 0.5 becomes {0.5,
        // 0.5, 0.5} and so an opaque grey, while a two-number array is refused.
        var f = Floats(e);
        if (f.Length < 3) throw new FormatException("a colour array needs 3 or 4 numbers from 0 to 1");
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
    }

    private static float[] Floats(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) { float f = e.GetSingle(); return new[] { f, f, f }; }
        // The items are checked first because GetSingle throws InvalidOperationException on a
        // non-number, which callers catching FormatException would miss.
        if (e.ValueKind != JsonValueKind.Array || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number)) throw Expected("an array of numbers", e);
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private static float At(float[] f, int i) => i < f.Length ? f[i] : 0;

    /// <summary>A picture that is missing or unreadable leaves its value empty, so one damaged file does not stop a screen.</summary>
    private Sprite? SpriteOrNone(string path)
    {
        var sprite = _store.Sprite(path);
        // One read can add several paths: a list of sprites with two missing files yields two null
        // items and two entries here. LayoutBuilder logs them after setting the field.
        if (sprite is null) MissingPictures.Add(path);
        return sprite;
    }

    private static string Path(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Expected("a resource path", e);

    /// <summary>
    /// The raw JSON is shown, so a quoted number can be told from a real one: expected a number,
    /// got "12".
    /// </summary>
    private static FormatException Expected(string what, JsonElement e) =>
        new($"expected {what}, got {e.GetRawText()}");
}
