using System.Text.Json;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Json;

/// <summary>
/// A read-only JSON value. Lookups never throw: a missing key, an index out of range or a
/// lookup on the wrong kind of value gives null; leaf accessors give a neutral value
/// (null, false, 0) for a value of another kind.
/// </summary>
public sealed class JsonValue
{
    private readonly JsonElement _element;

    JsonValue(JsonElement element) => _element = element;

    /// <exception cref="FormatException">The text is not valid JSON; the message says where, as <see cref="Describe"/>.</exception>
    public static JsonValue Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var document = JsonDocument.Parse(text);
            return new JsonValue(document.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new FormatException(Describe(e), e);
        }
    }

    /// <summary>Where the reader stopped, counted from 1, and why: "not valid JSON at line 3, column 14 (…)".</summary>
    public static string Describe(JsonException e)
    {
        string reason = e.Message;
        int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) reason = reason[..cut];
        return e.LineNumber is { } line
            ? $"not valid JSON at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1} ({reason})"
            : $"not valid JSON ({reason})";
    }

    /// <summary>The value of the key, or null when missing or when this is not an object.</summary>
    public JsonValue? this[string key] =>
        _element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(key, out var value) ? new JsonValue(value) : null;

    /// <summary>The element at the index, or null when out of range or when this is not an array.</summary>
    public JsonValue? this[int index] =>
        _element.ValueKind == JsonValueKind.Array && index >= 0 && index < _element.GetArrayLength() ? new JsonValue(_element[index]) : null;

    /// <summary>The number of elements of an array; -1 for any other value.</summary>
    public int Count => IsArray ? _element.GetArrayLength() : -1;

    public bool IsArray => _element.ValueKind == JsonValueKind.Array;
    public bool IsObject => _element.ValueKind == JsonValueKind.Object;
    public bool IsNumber => _element.ValueKind == JsonValueKind.Number;
    public bool IsNull => _element.ValueKind == JsonValueKind.Null;

    /// <summary>The text of a string leaf; null for any other value.</summary>
    public string? String => _element.ValueKind == JsonValueKind.String ? _element.GetString() : null;

    /// <summary>True only for the JSON literal true.</summary>
    public bool Bool => _element.ValueKind == JsonValueKind.True;

    /// <summary>A number leaf as a float; 0 for any other value.</summary>
    public float Float => IsNumber ? (float)_element.GetDouble() : 0f;

    /// <summary>A number leaf as an int (a fraction is cut off, a number beyond the int range is clamped); 0 for any other value.</summary>
    public int Int
    {
        get
        {
            if (!IsNumber) return 0;
            if (_element.TryGetInt32(out var value)) return value;
            return (int)Math.Clamp(Math.Truncate(_element.GetDouble()), int.MinValue, int.MaxValue);
        }
    }

    /// <summary>True for a number leaf written as a whole number within the int range.</summary>
    public bool IsInt => IsNumber && _element.TryGetInt32(out _);

    /// <summary>The keys of an object in document order; nothing for any other value.</summary>
    public IEnumerable<string> Keys => IsObject ? _element.EnumerateObject().Select(p => p.Name) : [];

    /// <summary>The elements of an array in order; nothing for any other value.</summary>
    public IEnumerable<JsonValue> Items => IsArray ? _element.EnumerateArray().Select(e => new JsonValue(e)) : [];

    /// <summary>The value written as compact JSON.</summary>
    public override string ToString() => _element.GetRawText();
}
