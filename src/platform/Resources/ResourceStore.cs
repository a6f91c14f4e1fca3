using Coquelicot.Platform.Audio;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Pictures;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Resources;

/// <summary>
/// The game's content, looked up by path: relative to the content folder, "/" separators, no
/// extension. Each kind has its own file extensions; a path whose file is of another kind is
/// missing. Missing resources give null. Sprites and clips are cached per path until released
/// (the engine releases those no live object uses when the screens change, but for the clips kept for the screens
/// to come, <see cref="KeepClips"/>, which are decoded on workers). One thread uses a store; another thread may
/// decode ahead with a store of its own and hand the clips over (<see cref="AddDecoded"/>).
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] SpriteExtensions = [".png", ".webp"];
    private static readonly string[] TextExtensions = [".json", ".txt"];

    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    // Every picture found so far, with the size its header gave: a screen shown again takes its sprites back without
    // touching the disk (a card game's deal looks up a dozen pictures in one frame).
    private readonly Dictionary<string, Sprite> _found = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _decodedAhead = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keptClips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _decodedWhenAsked = new(StringComparer.Ordinal);
    private readonly List<(string Extension, Func<string, AudioClip?> Decode)> _clipDecoders = [];

    public ResourceStore(string contentRoot)
    {
        ContentRoot = System.IO.Path.GetFullPath(contentRoot);
    }

    /// <summary>The absolute content folder.</summary>
    public string ContentRoot { get; }

    /// <summary>
    /// Adds a decoder for clip files of an extension (".wav"); it gets the file's absolute path and
    /// gives a clip, or null for a file it cannot read. Ogg Vorbis is built in and tried first.
    /// </summary>
    public void RegisterClipDecoder(string extension, Func<string, AudioClip?> decode)
    {
        ArgumentNullException.ThrowIfNull(decode);
        extension = extension.StartsWith('.') ? extension : "." + extension;
        _clipDecoders.RemoveAll(d => string.Equals(d.Extension, extension, StringComparison.OrdinalIgnoreCase));
        _clipDecoders.Add((extension, decode));
    }

    /// <summary>A .png or .webp picture, its size read from the file's header.</summary>
    public Sprite? Sprite(string path)
    {
        if (_sprites.TryGetValue(path, out var cached)) return cached;
        if (_found.TryGetValue(path, out var found)) return _sprites[path] = found;
        if (!IsSafe(path)) return null;
        var file = Find(path, SpriteExtensions);
        if (file == null)
        {
            Log.Write($"Resources: no picture {path} (.png or .webp)");
            _sprites[path] = null;
            return null;
        }

        Sprite? sprite = null;
        try
        {
            if (RegularFile.KindOf(file) != PathKind.RegularFile)
                Log.Write($"Resources: {RelativeName(file)}: not a regular file, not read");
            else if (ImageHeader.TryReadSize(file, out var width, out var height))
                sprite = _found[path] = new Sprite(NameOf(path), path, file, width, height);
            else
                Log.Write($"Resources: {file} is not a readable PNG or WebP picture");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Resources: cannot read {file}: {e.Message}");
        }
        _sprites[path] = sprite;
        return sprite;
    }

    /// <summary>The file of a .png or .webp picture, without reading it; none when there is no such file.</summary>
    public string? SpriteFile(string path) => Find(path, SpriteExtensions);

    /// <summary>
    /// The most a text of each folder may hold, far above any real one: a larger file is refused rather than read
    /// (a 50 MB layout would take ten times its size once parsed). Other folders take <see cref="DefaultTextLimit"/>.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> TextLimits = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["layouts"] = 2 << 20,
        ["templates"] = 1 << 20,
        ["documents"] = 2 << 20,
        ["localization"] = 1 << 20,
    };

    public const int DefaultTextLimit = 1 << 20;

    /// <summary>The limit of a text path, by its first folder.</summary>
    public static int TextLimitOf(string path)
    {
        var slash = path.IndexOf('/');
        return slash > 0 && TextLimits.TryGetValue(path[..slash], out var limit) ? limit : DefaultTextLimit;
    }

    /// <summary>The UTF-8 text of a .json or .txt file; a file that cannot be read is logged once, in one line naming it.</summary>
    public string? Text(string path)
    {
        var text = Text(path, out var problem);
        if (problem != null) Log.Write("Resources: " + problem);
        return text;
    }

    /// <summary>
    /// The UTF-8 text of a .json or .txt file, read only from a regular file and only up to its folder's limit
    /// (<see cref="TextLimitOf"/>): a named pipe is never opened, a device such as /dev/zero never read. None when
    /// missing (<paramref name="problem"/> none) or refused (<paramref name="problem"/> says why, naming the file).
    /// </summary>
    public string? Text(string path, out string? problem)
    {
        problem = null;
        var file = Find(path, TextExtensions);
        if (file == null) return null;
        var name = RelativeName(file);
        var limit = TextLimitOf(path);
        try
        {
            switch (RegularFile.TryRead(file, limit, out var data))
            {
                case ReadOutcome.Read:
                    return Utf8.GetString(data.AsSpan().StartsWith(Utf8Bom) ? data.AsSpan(Utf8Bom.Length) : data);
                case ReadOutcome.NotRegular:
                    problem = $"{name}: not a regular file, not read";
                    return null;
                case ReadOutcome.TooLarge:
                    problem = $"{name}: larger than {limit >> 20} MiB, not read";
                    return null;
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{name}: cannot be read ({LogText.Cut(e.Message)})";
            return null;
        }
    }

    static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>A content file as messages name it: relative to the content folder, "/" separators.</summary>
    string RelativeName(string file) => System.IO.Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');

    /// <summary>
    /// Whether a clip may be handed out before its decoding ends (the desktop: it starts a frame or two later, and
    /// a clip that was not kept ahead is decoded on a worker too, never in the frame that asks for it). Otherwise
    /// (the headless host) asking waits for the decoding, so that what a file holds is known at once.
    /// </summary>
    public bool ClipsMayStartLate { get; set; }

    /// <summary>
    /// Clips decoded on workers wait for this to end before they start (the desktop: its first frame, which the
    /// workers would slow); none waits when unset.
    /// </summary>
    public Task? DecodeClipsAfter { get; set; }

    /// <summary>
    /// An audio clip: .ogg, or a file of a registered decoder's extension. A damaged file gives null and a log line
    /// (once its decoding ended, for a clip handed out early). A long Ogg clip is streamed as it plays.
    /// </summary>
    public AudioClip? Clip(string path)
    {
        if (_clips.TryGetValue(path, out var cached))
        {
            if (cached is null) return null;
            if (!ClipsMayStartLate) cached.WaitUntilReady();
            if (!cached.IsUnreadable) return cached;
            _clips[path] = null;
            return null;
        }
        if (_decodedAhead.Remove(path, out var ahead)) return _clips[path] = ahead;
        var clip = Load(path, onWorker: ClipsMayStartLate);
        if (clip != null) _decodedWhenAsked.Add(path);
        _clips[path] = clip is { IsUnreadable: false } ? clip : null;
        return _clips[path];
    }

    /// <summary>
    /// The clips that the screens shown or on their way can play: those not decoded yet are decoded on workers now,
    /// and all of them stay decoded until the next call, whatever the screens release. Paths without a file are
    /// skipped quietly (a language's folder that lacks an effect, say).
    /// </summary>
    public void KeepClips(IEnumerable<string> paths)
    {
        _keptClips.Clear();
        foreach (var path in paths)
        {
            if (!_keptClips.Add(path) || _clips.ContainsKey(path)) continue;
            if (_decodedAhead.Remove(path, out var ahead)) _clips[path] = ahead;
            else _clips[path] = Load(path, onWorker: true);
        }
    }

    /// <summary>The clips decoded because they were asked for, not kept ahead (the desktop decodes them on a worker, a frame late).</summary>
    public IReadOnlyCollection<string> ClipsDecodedWhenAsked => _decodedWhenAsked;

    /// <summary>The most bytes of a clip file that a registered decoder reads whole.</summary>
    public const int MaxWholeClipFileBytes = 16 << 20;

    AudioClip? Load(string path, bool onWorker)
    {
        if (!IsSafe(path)) return null;
        string? file = null;
        Func<string, AudioClip?>? decode = null;
        if ((file = Existing(path, ".ogg")) != null) decode = f => OggDecoder.Decode(f, NameOf(path), path);
        else
            foreach (var decoder in _clipDecoders)
                if ((file = Existing(path, decoder.Extension)) != null)
                {
                    decode = f => decoder.Decode(f) is not { } c ? null
                        : c.Name == NameOf(path) && c.ResourcePath == path ? c : c.Renamed(NameOf(path), path);
                    break;
                }
        if (file is null || decode is null) return null;
        if (RegularFile.KindOf(file) != PathKind.RegularFile)
        {
            Log.Write($"Resources: {RelativeName(file)}: not a regular file, not read");
            return null;
        }
        if (!file.EndsWith(".ogg", StringComparison.Ordinal) && new FileInfo(file).Length > MaxWholeClipFileBytes)
        {
            Log.Write($"Resources: {RelativeName(file)}: larger than {MaxWholeClipFileBytes >> 20} MiB, not read");
            return null;
        }
        return onWorker ? AudioClip.Decoding(NameOf(path), path, () => Decode(file, decode), DecodeClipsAfter) : Decode(file, decode);
    }

    /// <summary>
    /// Takes clips decoded ahead by another store (on another thread, before this one was made): the first
    /// <see cref="Clip"/> of each one's path gives it without decoding the file again.
    /// </summary>
    public void AddDecoded(IEnumerable<AudioClip> decoded)
    {
        foreach (var clip in decoded) _decodedAhead[clip.ResourcePath] = clip;
    }

    /// <summary>
    /// Forgets every cached clip whose path is neither in <paramref name="inUse"/> nor kept (<see cref="KeepClips"/>);
    /// its samples go once nothing plays them.
    /// </summary>
    public void ReleaseUnusedClips(IReadOnlySet<string> inUse)
    {
        foreach (var path in _clips.Keys.Where(p => !inUse.Contains(p) && !_keptClips.Contains(p)).ToList())
            _clips.Remove(path);
    }

    /// <summary>Forgets every cached sprite whose path is not in <paramref name="inUse"/>.</summary>
    public void ReleaseUnusedSprites(IReadOnlySet<string> inUse) => Release(_sprites, inUse);

    /// <summary>How many decoded clips the store holds.</summary>
    public int DecodedClipCount => _clips.Values.Count(c => c != null);

    /// <summary>How many sprites the store holds.</summary>
    public int SpriteCount => _sprites.Values.Count(s => s != null);

    static void Release<T>(Dictionary<string, T?> cache, IReadOnlySet<string> inUse) where T : class
    {
        foreach (var path in cache.Keys.Where(p => !inUse.Contains(p)).ToList())
            cache.Remove(path);
    }

    /// <summary>A template document, "templates/" + name.</summary>
    public string? Template(string name) => Text("templates/" + name);

    /// <summary>A screen layout document, "layouts/" + name.</summary>
    public string? Layout(string name) => Text("layouts/" + name);

    /// <summary>
    /// The names (without extension) of the entries of a content folder with the extension, sorted: every entry, not
    /// only regular files, so that a folder or a pipe in place of a file is refused by its reader, in one line.
    /// </summary>
    public IReadOnlyList<string> List(string folder, string extension)
    {
        if (!IsSafe(folder)) return [];
        var directory = System.IO.Path.Combine(ContentRoot, folder);
        if (!Directory.Exists(directory)) return [];
        return Directory.EnumerateFileSystemEntries(directory, "*" + extension)
            .Where(f => f.EndsWith(extension, StringComparison.Ordinal))
            .Select(f => System.IO.Path.GetFileNameWithoutExtension(f))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    static AudioClip? Decode(string file, Func<string, AudioClip?> decode)
    {
        try
        {
            var clip = decode(file);
            if (clip == null) Log.Write($"Resources: cannot decode {file}");
            return clip;
        }
        catch (Exception e)
        {
            Log.Write($"Resources: cannot decode {file}: {e.Message}");
            return null;
        }
    }

    string? Find(string path, string[] extensions)
    {
        if (!IsSafe(path)) return null;
        foreach (var extension in extensions)
            if (Existing(path, extension) is { } file) return file;
        return null;
    }

    /// <summary>The file of the path with the extension when something is there: a folder, a pipe or a device too, so that reading it can refuse it by name.</summary>
    string? Existing(string path, string extension)
    {
        var file = System.IO.Path.Combine(ContentRoot, path + extension);
        return RegularFile.KindOf(file) != PathKind.Missing ? file : null;
    }

    /// <summary>Content names stay inside the content folder; anything else is refused with a log line.</summary>
    static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (!System.IO.Path.IsPathRooted(path) && !path.Contains("..") && path.IndexOfAny(['\\', '\0']) < 0) return true;
        Log.Write($"Resources: refused path \"{path.Replace("\0", "\\0")}\"");
        return false;
    }

    static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];
}
