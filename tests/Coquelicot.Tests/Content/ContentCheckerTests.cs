/*
 * Derives from the JSON documents the files and terms the game will ask for, and compares them
 * with the content folder. Tests collect their faults in a list and pass it to AssertNone, so that
 * one run reports them together. The helpers take a root folder, which lets the same checks run on
 * another content tree; the private ones fall back to ContentDir when it is null. Languages are
 * found from the tables in localization, so a new table brings its own test cases.
 */
using System.Text.Json;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;
using NVorbis;

namespace Coquelicot.Tests.Content;

/// <summary>
/// Checks the shipped content against what the documents make the game show and say: every picture,
/// voice (in every language that has a text table), effect and localisation term they name exists, the boards and puzzles are
/// playable, and every clip is audible. Each failure lists all offenders.
/// </summary>
[Collection(TestCollections.Engine)]
public sealed class ContentCheckerTests
{
    static readonly string ContentDir = HeadlessHost.FindContentRoot();

    /// <summary>
    /// Voices that are not derived from a document, so this list is kept in step with the game by
    /// hand. The two ranges at the end add ok1 to ok10 and faux1 to faux5.
    /// </summary>
    static readonly string[] FixedVoices =
    [
        "app_title",
        "imagier_title", "imagier_instruction",
        "memory_title", "memory_niveau", "facile", "moyen", "difficile", "memory_instruction", "memory_end",
        "intrus_title", "intrus_instruction", "intrus_encore", "intrus_end",
        "instruction", "loto_title", "loto_instruction", "loto_fin",
        "silhouette_title", "silhouette_instruction", "silhouette_end",
        .. Enumerable.Range(1, 10).Select(i => $"ok{i}"),
        .. Enumerable.Range(1, 5).Select(i => $"faux{i}"),
    ];

    /// <summary>
    /// Effects not derived from a document. The names are used as file names as they stand, so
    /// their case matters on a case-sensitive file system.
    /// </summary>
    static readonly string[] FixedEffects =
    [
        "clic", "clic2", "clic3", "carte", "good", "good2", "good3", "bad1", "bad3",
        "ting1", "magie", "drag", "drop", "Commun_Plop_SFX",
    ];

    const double MinClipSeconds = 0.15;
    /// <summary>
    /// On a scale where full level is 1, so 0.005 is about 46 dB below it.
    /// </summary>
    const double MinRms = 0.005;
    /// <summary>
    /// A clip fails only above this value; a peak of exactly 0.99 passes.
    /// </summary>
    const double MaxPeak = 0.99;

    /// <summary>
    /// The img and texture values hold their folder already, while imgmemory, the object names and
    /// the board names are bare and get "textures/" put before them.
    /// </summary>
    [Fact]
    public void EveryPictureTheDocumentsNameHasItsTexture()
    {
        var game = Document("gameData");
        var paths = new List<(string Path, string Where)>();
        foreach (var g in game.GetProperty("games").EnumerateArray())
            paths.Add((g.GetProperty("img").GetString()!, $"gameData games[{g.GetProperty("scene").GetString()}].img"));
        foreach (var key in new[] { "achatbt", "achatbt_export" })
            paths.Add((game.GetProperty(key).GetProperty("texture").GetString()!, $"gameData {key}.texture"));
        paths.Add(("textures/" + game.GetProperty("imgmemory").GetString(), "gameData imgmemory"));
        paths.AddRange(ObjectNames().Select(n => ("textures/" + n, "objets")));
        paths.AddRange(Boards().SelectMany((board, i) => board.Select(n => ("textures/" + n, $"loto board {i + 1}"))));

        // The text of a fault includes its source, so Distinct folds only repeats from one place:
        // a picture missing for both objets and a loto board gives two lines.
        var missing = paths
            .Where(p => !File.Exists(Path.Combine(ContentDir, p.Path + ".png")))
            .Select(p => $"{p.Path}.png (named by {p.Where})")
            .Distinct()
            .ToList();
        AssertNone(missing, "pictures named by a document but missing from content/textures");
    }

    [Fact]
    public void BoardsHoldSixPicturesNeverRepeated()
    {
        var faults = new List<string>();
        // Maps a picture to the board where it was first met. It spans the whole set of boards, so
        // a repeat is caught within one board as well as between two.
        var seen = new Dictionary<string, int>();
        foreach (var (board, i) in Boards().Select((b, i) => (b, i + 1)))
        {
            if (board.Count != 6)
                faults.Add($"board {i} has {board.Count} pictures, not 6");
            foreach (var name in board)
            {
                if (seen.TryGetValue(name, out var first))
                    faults.Add($"\"{name}\" is on board {first} and again on board {i}");
                else
                    seen[name] = i;
            }
        }
        AssertNone(faults, "boards of loto.json that break the lotto");
    }

    /// <summary>
    /// A puzzle is a list of steps, each naming the pictures that remain. Starting from six, steps
    /// leaving 4, 2 and 1 are playable if each set lies within the one before it; steps leaving 4
    /// and 2 fail, because two pictures are left at the end.
    /// </summary>
    [Fact]
    public void EveryPuzzleNarrowsItsBoardToOnePicture()
    {
        var hints = Document("intrus");
        var faults = new List<string>();
        foreach (var (board, b) in Boards().Select((p, i) => (p, i + 1)))
        {
            if (!hints.TryGetProperty($"planche{b}", out var planche))
            {
                faults.Add($"planche{b}: missing");
                continue;
            }
            foreach (var q in new[] { "q1", "q2" })
            {
                var where = $"planche{b}.{q}";
                // The kind is tested before the length, because GetArrayLength throws on anything
                // but an array. Empty lists stop here too, so the loop below runs at least once.
                if (!planche.TryGetProperty(q, out var steps) || steps.ValueKind != JsonValueKind.Array || steps.GetArrayLength() == 0)
                {
                    faults.Add($"{where}: missing or without steps");
                    continue;
                }
                // The pictures still in play: the whole board before step 1, then the answers of
                // the step just read.
                IReadOnlyCollection<string> onCard = board;
                var k = 0;
                // Declared outside the loop because the last step's answers are judged after it.
                List<string> answers = [];
                foreach (var step in steps.EnumerateArray())
                {
                    k++;
                    answers = Strings(step.GetProperty("indice"));
                    if (answers.Count == 0)
                        faults.Add($"{where} step {k}: no answer");
                    if (answers.Distinct().Count() != answers.Count)
                        faults.Add($"{where} step {k}: an answer is listed twice");
                    // At step 1 a stray answer was never on the board; later it is one that an
                    // earlier step had removed, hence the two messages.
                    foreach (var a in answers.Where(a => !onCard.Contains(a)))
                        faults.Add(k == 1
                            ? $"{where} step {k}: \"{a}\" is not on board {b}"
                            : $"{where} step {k}: \"{a}\" has already left the card (not an answer of step {k - 1})");
                    // Stray answers are carried on as well, so a wrong name is reported at the
                    // step that brings it in and not again at the next one that keeps it.
                    onCard = answers;
                }
                if (answers.Count != 1)
                    faults.Add($"{where}: the last step leaves {answers.Count} pictures, not one");
            }
        }
        AssertNone(faults, "puzzles of intrus.json that cannot be played to one picture");
    }

    /// <summary>The languages of a content folder: those with a text table in localization/.</summary>
    internal static IReadOnlyList<string> LanguagesOf(string root) => new ResourceStore(root).List("localization", ".json");

    /// <summary>
    /// Public and static because xUnit's MemberData requires it.
    /// </summary>
    public static TheoryData<string> LanguageCases() => new(LanguagesOf(ContentDir));

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void EveryVoiceTheGameCanSayExists(string lang) =>
        AssertNone(MissingVoices(ContentDir, lang), $"voices missing in \"{lang}\" (sounds/voices/{(lang == "fr" ? "" : lang)})");

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void EveryEffectTheGameCanPlayExists(string lang) =>
        AssertNone(MissingEffects(ContentDir, lang), $"effects missing in \"{lang}\"");

    /// <summary>
    /// Accepts no fallback between languages: a voice recorded in another language still counts as
    /// missing in this one.
    /// </summary>
    internal static List<string> MissingVoices(string root, string lang)
    {
        var folder = Path.Combine(root, "sounds", "voices", lang == "fr" ? "" : lang);
        return VoicesTheGameCanSay(root).Where(v => !File.Exists(Path.Combine(folder, v + ".ogg"))).ToList();
    }

    internal static List<string> MissingEffects(string root, string lang)
    {
        // An effect is taken from the language's subfolder when there, else from the effect folder itself.
        var sfx = Path.Combine(root, "sounds", "sfx");
        // An effect missing from the shared folder is reported for each language that has no copy
        // of its own.
        return EffectsTheGameCanPlay(root)
            .Where(e => !File.Exists(Path.Combine(sfx, lang, e + ".ogg")) && !File.Exists(Path.Combine(sfx, e + ".ogg")))
            .ToList();
    }

    [Fact]
    public void EveryClipIsAudibleLongEnoughAndUnclipped()
    {
        var clips = Directory.GetFiles(Path.Combine(ContentDir, "sounds"), "*.ogg", SearchOption.AllDirectories);
        // Without this check, a wrong or empty folder would pass with nothing measured.
        Assert.NotEmpty(clips);
        var faults = new List<string>();
        // Ordinal order keeps the report the same on machines whose file systems list files
        // differently.
        foreach (var path in clips.Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(ContentDir, path);
            try
            {
                // The three limits are tested separately, so one clip can be listed for more than
                // one fault.
                var (seconds, rms, peak) = Measure(path);
                if (seconds < MinClipSeconds)
                    faults.Add($"{name}: {seconds:0.000} s, shorter than {MinClipSeconds} s");
                if (rms < MinRms)
                    faults.Add($"{name}: silent (RMS {rms:0.0000})");
                if (peak > MaxPeak)
                    faults.Add($"{name}: clipped (peak {peak:0.000})");
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or NotSupportedException)
            {
                // A clip that cannot be decoded becomes a fault like the others and the remaining
                // clips are still measured. Exceptions outside the filter end the test.
                faults.Add($"{name}: does not decode as Ogg Vorbis ({e.Message})");
            }
        }
        AssertNone(faults, "clips that would not be heard properly");
    }

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void EveryTermTheDocumentsNameIsTranslated(string lang) =>
        AssertNone(MissingTerms(ContentDir, lang), $"terms without a text in localization/{lang}.json");

    [Fact]
    public void LanguagesTranslateTheSameTerms() =>
        AssertNone(TermsNotInEveryLanguage(ContentDir), "terms that some language lacks or adds");

    internal static List<string> MissingTerms(string root, string lang)
    {
        var table = Localisation(lang, root);
        var game = Document("gameData", root);
        var terms = game.GetProperty("games").EnumerateArray().Select(g => g.GetProperty("txt").GetString()!)
            .Append(game.GetProperty("achatbt").GetProperty("txt").GetString()!)
            .Append(game.GetProperty("achatbt_export").GetProperty("txt").GetString()!)
            .Append("buylink_android")
            .Append("langue_nom");
        // A term whose text is null or blank counts as missing, just like an absent key.
        return terms.Where(t => !table.TryGetValue(t, out var text) || string.IsNullOrWhiteSpace(text)).ToList();
    }

    /// <summary>Every language against French: the terms it lacks and the terms French has not.</summary>
    internal static List<string> TermsNotInEveryLanguage(string root)
    {
        // French is the reference. If two languages both have exactly its terms they agree with
        // each other, so they need no comparison between them. Only the keys are compared, not the
        // texts.
        var fr = Localisation("fr", root).Keys.ToHashSet();
        var faults = new List<string>();
        foreach (var lang in LanguagesOf(root).Where(l => l != "fr"))
        {
            var other = Localisation(lang, root).Keys.ToHashSet();
            faults.AddRange(fr.Except(other).Select(t => $"{t}: missing in {lang}"));
            faults.AddRange(other.Except(fr).Select(t => $"{t}: only in {lang}"));
        }
        return faults;
    }

    [Fact]
    public void LinksAreSecure()
    {
        var links = new List<(string Where, string Url)>
        {
            ("gameData buylink_export", Document("gameData").GetProperty("buylink_export").GetString()!),
        };
        // Picks the addresses by the form of their key: "buylink_android" is checked, as is a key
        // starting with "lien_", unless it ends with "_txt".
        foreach (var lang in LanguagesOf(ContentDir))
            links.AddRange(Localisation(lang)
                .Where(kv => kv.Key.StartsWith("buylink", StringComparison.Ordinal)
                    || (kv.Key.StartsWith("lien_", StringComparison.Ordinal) && !kv.Key.EndsWith("_txt", StringComparison.Ordinal)))
                .Select(kv => ($"{lang} {kv.Key}", kv.Value)));
        // The scheme is read only when TryCreate succeeds, so a relative or malformed address is a
        // fault just as an http one is.
        var faults = links
            .Where(l => !Uri.TryCreate(l.Url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            .Select(l => $"{l.Where}: \"{l.Url}\"")
            .ToList();
        AssertNone(faults, "links that are not absolute https addresses");
    }

    static IEnumerable<string> VoicesTheGameCanSay(string root)
    {
        var hints = Document("intrus", root);
        var puzzleVoices = new List<string>();
        // Board numbers start at 1 to match the keys planche1, planche2 and so on.
        for (var b = 1; b <= Boards(root).Count; b++)
        {
            // Missing or malformed puzzles are passed over here, since
            // EveryPuzzleNarrowsItsBoardToOnePicture reports them.
            if (!hints.TryGetProperty($"planche{b}", out var planche))
                continue;
            for (var q = 1; q <= 2; q++)
            {
                if (!planche.TryGetProperty($"q{q}", out var steps) || steps.ValueKind != JsonValueKind.Array)
                    continue;
                // K clue voices and one conclusion voice.
                for (var k = 1; k <= steps.GetArrayLength() + 1; k++)
                    puzzleVoices.Add($"intrus_q{b}_{q}_indice{k}");
            }
        }
        // Object voices are looked up in lower case whatever the case in objets.json. Distinct
        // keeps a name found in two sources from being reported twice.
        return FixedVoices.Concat(ObjectNames(root).Select(n => n.ToLowerInvariant())).Concat(puzzleVoices).Distinct();
    }

    /// <summary>
    /// Only objects whose "son" is true need a noise; its file is "bruit_" followed by the object's
    /// name in lower case.
    /// </summary>
    static IEnumerable<string> EffectsTheGameCanPlay(string root) =>
        FixedEffects.Concat(Document("objets", root).GetProperty("objets").EnumerateArray()
            .Where(o => o.GetProperty("son").GetBoolean())
            .Select(o => "bruit_" + o.GetProperty("obj").GetString()!.ToLowerInvariant()));

    /// <summary>
    /// Decodes the whole clip in blocks and gathers level and length in one pass, so memory use
    /// does not grow with the clip.
    /// </summary>
    static (double Seconds, double Rms, double Peak) Measure(string path)
    {
        using var reader = new VorbisReader(path);
        // A multiple of the channel count, so that a read can hold whole frames.
        var buffer = new float[4096 * Math.Max(1, reader.Channels)];
        double sumSquares = 0, peak = 0;
        long samples = 0;
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < read; i++)
            {
                double s = buffer[i];
                sumSquares += s * s;
                peak = Math.Max(peak, Math.Abs(s));
            }
            samples += read;
        }
        // The samples of all channels are counted together, so 88,200 of them in stereo are 44,100
        // frames, or one second at 44,100 Hz.
        var frames = samples / Math.Max(1, reader.Channels);
        // Without the test for zero, an empty clip would give NaN, which compares false with
        // MinRms and would not be reported as silent.
        return (frames / (double)reader.SampleRate, samples == 0 ? 0 : Math.Sqrt(sumSquares / samples), peak);
    }

    static List<string> ObjectNames(string? root = null) =>
        Document("objets", root).GetProperty("objets").EnumerateArray().Select(o => o.GetProperty("obj").GetString()!).ToList();

    static List<List<string>> Boards(string? root = null) =>
        Document("loto", root).GetProperty("planches").EnumerateArray().Select(p => Strings(p.GetProperty("planche"))).ToList();

    static List<string> Strings(JsonElement array) => array.EnumerateArray().Select(e => e.GetString()!).ToList();

    static JsonElement Document(string name, string? root = null)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root ?? ContentDir, "documents", name + ".json")));
        // The clone outlives the JsonDocument, which is disposed on return; the bare root element
        // would then be unusable.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// The table must be one flat object of strings; a nested value makes Deserialize throw.
    /// </summary>
    static Dictionary<string, string> Localisation(string lang, string? root = null) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(root ?? ContentDir, "localization", lang + ".json")))!;

    static void AssertNone(List<string> offenders, string what) =>
        Assert.True(offenders.Count == 0, $"{offenders.Count} {what}:\n  " + string.Join("\n  ", offenders));
}
