using System.Text.Json;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Files;

/// <summary>
/// Settings by key, kept in <c>settings.json</c> of a folder and saved at every change. Each value is kept as the JSON
/// it was read as, so keys that this version does not know (written by a newer one) are saved again unchanged; the
/// file carries <see cref="VersionKey"/>, never lowered. A missing file gives the defaults; a broken one (not a JSON
/// object, not a regular file, over <see cref="MaxBytes"/>) gives the defaults with one log line and is replaced by the
/// next save. A value of the wrong kind reads as absent.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>Far above any real settings file; a larger one counts as damaged.</summary>
    public const int MaxBytes = 1 << 20;
    public const string VersionKey = "Version";
    /// <summary>The version of the file this program writes.</summary>
    public const int CurrentVersion = 1;

    // Each value's JSON text, as read or as written.
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private int _deferred;
    private bool _dirty;
    // The saves under way on a worker, one after the other, each with the content of its change.
    private Task _writing = Task.CompletedTask;

    public SettingsStore(string folder)
    {
        Folder = folder;
        FilePath = System.IO.Path.Combine(folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>
    /// Saves are written on a worker, in the order of the changes: the frame that changes a setting does not wait for
    /// the disk (a save waits until the file is on it). <see cref="Flush"/> waits for them.
    /// </summary>
    public bool SaveInBackground { get; set; }

    /// <summary>Waits until the saves under way are written (at exit).</summary>
    public void Flush()
    {
        try { _writing.Wait(); }
        catch (AggregateException e) { Log.Exception($"saving {FilePath}", e.GetBaseException()); }
    }

    /// <summary>The version of the file as read: 0 for a file written before versions (or none).</summary>
    public int FileVersion { get; private set; }

    public bool Has(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback) =>
        Element(key) is { ValueKind: JsonValueKind.Number } e && e.TryGetInt32(out var value) ? value : fallback;

    public string? GetString(string key) => Element(key) is { ValueKind: JsonValueKind.String } e ? e.GetString() : null;

    public bool GetBool(string key, bool fallback) =>
        Element(key) is { ValueKind: JsonValueKind.True or JsonValueKind.False } e ? e.GetBoolean() : fallback;

    /// <summary>The value's JSON element (a copy that outlives the store's changes), or none.</summary>
    public JsonElement? Element(string key)
    {
        if (!_values.TryGetValue(key, out var raw)) return null;
        using var document = JsonDocument.Parse(raw);
        return document.RootElement.Clone();
    }

    /// <summary>Sets the value and saves the file; a failed save is logged and the value kept for this run.</summary>
    public void SetInt(string key, int value) => SetRaw(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void SetBool(string key, bool value) => SetRaw(key, value ? "true" : "false");

    public void SetString(string key, string value) => SetRaw(key, StringJson(value));

    /// <summary>Sets a value written by <paramref name="write"/> (one JSON value) and saves.</summary>
    public void SetJson(string key, Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer)) write(writer);
        SetRaw(key, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Forgets the keys and saves.</summary>
    public void Remove(params string[] keys)
    {
        bool removed = false;
        foreach (var key in keys) removed |= _values.Remove(key);
        if (removed) Changed();
    }

    /// <summary>Saves once for every change made until the returned scope ends.</summary>
    public IDisposable DeferSaves()
    {
        _deferred++;
        return new SaveScope(this);
    }

    private sealed class SaveScope(SettingsStore store) : IDisposable
    {
        private bool _ended;
        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            if (--store._deferred == 0 && store._dirty) store.Save();
        }
    }

    void SetRaw(string key, string json)
    {
        _values[key] = json;
        Changed();
    }

    void Changed()
    {
        _dirty = true;
        if (_deferred == 0) Save();
    }

    void Save()
    {
        _dirty = false;
        var content = Serialize();
        if (SaveInBackground) _writing = _writing.ContinueWith(_ => Write(content), TaskScheduler.Default);
        else Write(content);
    }

    void Write(byte[] content)
    {
        try
        {
            AtomicFile.Write(FilePath, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Settings: cannot save {FilePath}: {e.Message}");
        }
    }

    static string StringJson(string value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer)) writer.WriteStringValue(value);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber(VersionKey, Math.Max(CurrentVersion, FileVersion));
            foreach (var (key, value) in _values.OrderBy(v => v.Key, StringComparer.Ordinal))
            {
                if (key == VersionKey) continue;
                writer.WritePropertyName(key);
                writer.WriteRawValue(value, skipInputValidation: true);
            }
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
            FileVersion = 0;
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
                using var value = JsonDocument.ParseValue(ref reader);
                _values[key] = value.RootElement.GetRawText();
            }
            // The reader stops at the object's end; anything after it but white space is an error.
            if (reader.Read()) return "not JSON";
        }
        catch (JsonException) { return "not JSON"; }
        FileVersion = Math.Max(0, GetInt(VersionKey, 0));
        _values.Remove(VersionKey);
        return null;
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
}
