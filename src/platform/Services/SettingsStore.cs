using System.Text.Json;

namespace Coquelicot.Platform;

/// <summary>
/// Integer settings by key, kept in <c>settings.json</c> of a folder and saved at every change.
/// A missing file gives the defaults; a broken one (not JSON, not a regular file, over
/// <see cref="MaxBytes"/>) gives the defaults with one log line and is replaced by the next save.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>Far above any real settings file; a larger one counts as damaged.</summary>
    public const int MaxBytes = 1 << 20;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public SettingsStore(string folder)
    {
        Folder = folder;
        FilePath = System.IO.Path.Combine(folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    public int GetInt(string key, int fallback) => _values.TryGetValue(key, out var value) ? value : fallback;

    /// <summary>Sets the value and saves the file; a failed save is logged and the value kept for this run.</summary>
    public void SetInt(string key, int value)
    {
        _values[key] = value;
        try
        {
            AtomicFile.Write(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Settings: cannot save {FilePath}: {e.Message}");
        }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(v => v.Key, StringComparer.Ordinal))
                writer.WriteNumber(key, value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Load()
    {
        ReadOutcome outcome;
        byte[] data;
        try
        {
            outcome = RegularFile.TryRead(FilePath, MaxBytes, out data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Settings: cannot read {FilePath}, using defaults: {e.Message}");
            return;
        }

        var problem = outcome switch
        {
            ReadOutcome.Missing => null,
            ReadOutcome.NotRegular => "not a regular file",
            ReadOutcome.TooLarge => $"larger than {MaxBytes / 1024 / 1024} MB",
            _ => Read(data),
        };
        if (problem != null)
        {
            _values.Clear();
            Log.Write($"Settings: {FilePath} is damaged ({problem}), using defaults");
        }
    }

    /// <summary>Fills the values from the file's bytes in one pass; returns what is wrong with them, or null.</summary>
    string? Read(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(Utf8Bom)) data = data[Utf8Bom.Length..];
        var reader = new Utf8JsonReader(data);
        try
        {
            if (!reader.Read()) return "empty";
            if (reader.TokenType != JsonTokenType.StartObject) return "not an object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value))
                    return $"\"{key}\" is not an integer";
                _values[key] = value;
            }
            // The reader stops at the object's end; anything after it but white space is an error.
            if (reader.Read()) return "not JSON";
        }
        catch (JsonException) { return "not JSON"; }
        return null;
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
}
