/*
 * Builds System.Text.Json options whose converters let the serializer fill engine types from short
 * written forms. Options is the way in: it creates the private converters and ties the two
 * resource ones to the given store. The vector and colour converters share ReadFloats, which
 * starts on the value's first token and must leave the reader on its last, as the serializer
 * demands of a converter. The converters only read; writing a value of their types throws.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Coquelicot.Platform;

/// <summary>Reads the value forms of layout files: vectors as arrays, colours as HTML texts or arrays,
/// sprites and clips as resource paths.</summary>
internal static class LayoutConverters
{
    /// <summary>
    /// The resource converters capture this store, so the options serve that store alone.
    /// IncludeFields is needed because the serializer otherwise fills properties and skips public
    /// fields.
    /// </summary>
    public static JsonSerializerOptions Options(ResourceStore store) => new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters =
        {
            new JsonStringEnumConverter(),
            new Vector2Converter(),
            new Vector3Converter(),
            new ColorConverter(),
            new ResourceConverter<Sprite>(p => store.Sprite(p)),
            new ResourceConverter<AudioClip>(p => store.Clip(p)),
        },
    };

    private static float[] ReadFloats(ref Utf8JsonReader reader)
    {
        // One number stands for all axes: 2 gives {2, 2, 2}, from which a Vector2 takes the first
        // two.
        if (reader.TokenType == JsonTokenType.Number) { float f = reader.GetSingle(); return new[] { f, f, f }; }
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array of numbers");
        // The loop stops on the closing bracket and goes no further; reading past it would break
        // the serializer's position.
        var list = new List<float>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(reader.GetSingle());
        return list.ToArray();
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            var f = ReadFloats(ref reader);
            // Missing numbers become 0 and extra ones are ignored: [5] gives (5, 0).
            return new Vector2(f.ElementAtOrDefault(0), f.ElementAtOrDefault(1));
        }

        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            var f = ReadFloats(ref reader);
            return new Vector3(f.ElementAtOrDefault(0), f.ElementAtOrDefault(1), f.ElementAtOrDefault(2));
        }

        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var text = reader.GetString();
                return ColorConversions.TryParseHtml(text, out var c) ? c : throw new JsonException($"not a colour: {text}");
            }
            var f = ReadFloats(ref reader);
            // Unlike a vector, a colour is not padded: [1, 0] is refused. A single number passes,
            // since ReadFloats makes three of it, so 0.5 gives an opaque grey.
            if (f.Length < 3) throw new JsonException("a colour array needs 3 or 4 numbers from 0 to 1");
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
        }

        public override void Write(Utf8JsonWriter w, Color v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    private sealed class ResourceConverter<T> : JsonConverter<T> where T : class
    {
        private readonly Func<string, T?> _load;

        public ResourceConverter(Func<string, T?> load) => _load = load;

        public override T? Read(ref Utf8JsonReader reader, Type t, JsonSerializerOptions o)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            var path = reader.GetString() ?? "";
            // A resource that the store cannot give fails the whole read, with the type's name in
            // lower case in the message, such as "no audioclip at ...".
            return _load(path) ?? throw new JsonException($"no {typeof(T).Name.ToLowerInvariant()} at \"{path}\"");
        }

        public override void Write(Utf8JsonWriter w, T v, JsonSerializerOptions o) => throw new NotSupportedException();
    }
}
