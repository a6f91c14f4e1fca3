using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Coquelicot.Platform;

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
        var nullable = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
            return !type.IsValueType || nullable is not null ? null : throw new FormatException($"{type.Name} cannot be null");
        type = nullable ?? type;

        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected("a text", e);
        if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Expected("true or false", e);
        if (type == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Expected("a whole number", e);
        if (type == typeof(float)) return e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Expected("a number", e);
        if (type == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Expected("a number", e);
        if (type.IsEnum)
            return e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), true, out var value) ? value
                : throw new FormatException($"expected one of {string.Join(", ", Enum.GetNames(type))}, got {e.GetRawText()}");
        if (type == typeof(Vector2)) { var f = Floats(e); return new Vector2(At(f, 0), At(f, 1)); }
        if (type == typeof(Vector3)) { var f = Floats(e); return new Vector3(At(f, 0), At(f, 1), At(f, 2)); }
        if (type == typeof(Color)) return ReadColor(e);
        if (type == typeof(Sprite)) return SpriteOrNone(Path(e));
        if (type == typeof(AudioClip)) return _store.Clip(Path(e)) ?? throw new FormatException($"no audio clip at \"{e.GetString()}\"");
        if (type.IsArray) return ReadArray(e, type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, type);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            return ReadDictionary(e, type);
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null) return ReadObject(e, type);
        throw new FormatException($"a layout cannot give a value of type {type.Name}");
    }

    /// <summary>A public field or settable property, found by name whatever its case.</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var field = type.GetField(name, flags);
        if (field is not null && !field.IsInitOnly) return field;
        var prop = type.GetProperty(name, flags);
        return prop is not null && prop.CanWrite && prop.SetMethod!.IsPublic ? prop : null;
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Assign(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    private object ReadObject(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected("an object", e);
        var result = Activator.CreateInstance(type)!;
        foreach (var p in e.EnumerateObject())
        {
            var member = FindMember(type, p.Name) ?? throw new FormatException($"unknown field \"{p.Name}\" of {type.Name}");
            try { Assign(member, result, Read(p.Value, MemberType(member))); }
            catch (FormatException x) { throw new FormatException($"{p.Name}: {x.Message}"); }
        }
        return result;
    }

    private Array ReadArray(JsonElement e, Type element)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e);
        var items = e.EnumerateArray().Select(x => Read(x, element)).ToArray();
        var array = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i], i);
        return array;
    }

    private IList ReadList(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e);
        var list = (IList)Activator.CreateInstance(type)!;
        var element = type.GetGenericArguments()[0];
        foreach (var x in e.EnumerateArray()) list.Add(Read(x, element));
        return list;
    }

    private IDictionary ReadDictionary(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected("an object", e);
        var dictionary = (IDictionary)Activator.CreateInstance(type)!;
        var element = type.GetGenericArguments()[1];
        foreach (var p in e.EnumerateObject())
        {
            try { dictionary[p.Name] = Read(p.Value, element); }
            catch (FormatException x) { throw new FormatException($"{p.Name}: {x.Message}"); }
        }
        return dictionary;
    }

    private static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return ColorConversions.TryParseHtml(e.GetString(), out var c) ? c : throw new FormatException($"not a colour: {e.GetString()}");
        var f = Floats(e);
        if (f.Length < 3) throw new FormatException("a colour array needs 3 or 4 numbers from 0 to 1");
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
    }

    private static float[] Floats(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) { float f = e.GetSingle(); return new[] { f, f, f }; }
        if (e.ValueKind != JsonValueKind.Array || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number)) throw Expected("an array of numbers", e);
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private static float At(float[] f, int i) => i < f.Length ? f[i] : 0;

    /// <summary>A picture that is missing or unreadable leaves its value empty, so one damaged file does not stop a screen.</summary>
    private Sprite? SpriteOrNone(string path)
    {
        var sprite = _store.Sprite(path);
        if (sprite is null) MissingPictures.Add(path);
        return sprite;
    }

    private static string Path(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Expected("a resource path", e);

    private static FormatException Expected(string what, JsonElement e) =>
        new($"expected {what}, got {e.GetRawText()}");
}
