using System.Text.Json;

namespace Coquelicot.Platform;

/// <summary>
/// Integer settings by key, kept in <c>settings.json</c> of a folder and saved at every change.
/// A missing file gives the defaults; a broken one gives the defaults with one log line and is
/// replaced by the next save.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);

    public SettingsStore(string folder)
    {
        Folder = folder;
        FilePath = System.IO.Path.Combine(folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    public int GetInt(string key, int fallback) => values.TryGetValue(key, out var value) ? value : fallback;

    /// <summary>Sets the value and saves the file; a failed save is logged and the value kept for this run.</summary>
    public void SetInt(string key, int value)
    {
        values[key] = value;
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
            foreach (var (key, value) in values)
                writer.WriteNumber(key, value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath)) return;
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Settings: cannot read {FilePath}, using defaults: {e.Message}");
            return;
        }

        var problem = Read(text);
        if (problem != null)
        {
            values.Clear();
            Log.Write($"Settings: {FilePath} is damaged ({problem}), using defaults");
        }
    }

    /// <summary>Fills the values from the text; returns what is wrong with it, or null.</summary>
    string? Read(string text)
    {
        JsonValue root;
        try { root = JsonValue.Parse(text); }
        catch (FormatException) { return "not JSON"; }
        if (!root.IsObject) return "not an object";
        foreach (var key in root.Keys)
        {
            var value = root[key]!;
            if (!value.IsInt) return $"\"{key}\" is not an integer";
            values[key] = value.Int;
        }
        return null;
    }
}
