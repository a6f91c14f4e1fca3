using System.Globalization;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// The clips each screen can play, by name, from its controller's sequences and its documents (the objects' names
/// and noises, the riddles' clues), so that the host decodes them on workers while the cover is down and no voice is
/// decoded in a frame. The effects of every screen (buttons, cards, the gate) stay decoded from screen to screen.
/// </summary>
public static class ScreenClips
{
    /// <summary>The effects that any screen can play: buttons, cards and the parental gate.</summary>
    public static readonly IReadOnlyList<string> EveryScreenEffects =
        ["clic", "clic2", "clic3", "carte", "magie", "good", "Commun_Plop_SFX", "ting1", "bad1", "drag", "drop"];

    /// <summary>The voices and effects that the screen can play, by name (as <see cref="ClipSon"/> takes them).</summary>
    public static (IReadOnlyList<string> Voices, IReadOnlyList<string> Effects) For(string screen, ResourceStore store) => screen switch
    {
        GameSetup.FirstScreen => ([HomeScript.TitleVoice], []),
        PlayTime.MenuScreen => ([.. MenuTitles(store)], []),
        PlayTime.RestScreen => ([RestScreen.GoodbyeVoice], []),
        "imagier" => ([
            "imagier_title", "imagier_instruction", .. Objects(store).Select(o => o.Name)],
            [.. Objects(store).Where(o => o.HasNoise).Select(o => "bruit_" + o.Name)]),
        "memory" => (["memory_title", "memory_niveau", "facile", "moyen", "difficile", "memory_instruction", "memory_end"], ["good3"]),
        "intrus" => (["intrus_title", "intrus_instruction", "intrus_encore", "intrus_end", .. Clues(store)], ["good2", "bad3"]),
        "loto" => (["loto_title", "loto_instruction", "instruction", "loto_fin", .. SoundsUtils.arrayBravo], ["good2"]),
        "silhouettes" => ([
            "silhouette_title", "silhouette_instruction", "silhouette_end", .. SoundsUtils.arrayBravo,
            .. Objects(store).Select(o => o.Name)], []),
        _ => ([], []),
    };

    /// <summary>The clip paths, in the language, of the screen's clips and of every screen's effects.</summary>
    public static IEnumerable<string> Paths(string screen, ResourceStore store, string language)
    {
        var (voices, effects) = For(screen, store);
        foreach (var voice in voices)
            foreach (var path in ClipSon.ClipPaths(ClipSon.VoiceFolder, voice, language)) yield return path;
        foreach (var effect in effects.Concat(EveryScreenEffects))
            foreach (var path in ClipSon.ClipPaths(ClipSon.EffectFolder, effect, language)) yield return path;
    }

    /// <summary>Keeps the screen's clips decoded, in the engine's current language, those of the screens left released.</summary>
    public static void KeepFor(Engine engine, string screen) =>
        engine.Resources.KeepClips(Paths(screen, engine.Resources, engine.Localization.Language).ToList());

    static IEnumerable<(string Name, bool HasNoise)> Objects(ResourceStore store) =>
        (Quietly(store, "objets")?["objets"]?.Items ?? [])
            .Select(o => (Name: (o["obj"]?.String ?? "").ToLowerInvariant(), HasNoise: o["son"]?.Bool == true))
            .Where(o => o.Name.Length > 0);

    /// <summary>The title voices the menu says when a game comes to the middle.</summary>
    static IEnumerable<string> MenuTitles(ResourceStore store) =>
        (Quietly(store, "gameData")?["games"]?.Items ?? []).Select(g => g["title"]?.String).OfType<string>();

    /// <summary>Every riddle's clues and conclusion: "intrus_q{board}_{riddle}_indice{step}", one step past the last.</summary>
    static IEnumerable<string> Clues(ResourceStore store)
    {
        var riddles = Quietly(store, "intrus");
        var boards = Quietly(store, "loto")?["planches"]?.Items.Count() ?? 0;
        for (int b = 1; b <= boards; b++)
            for (int q = 1; q <= 2; q++)
            {
                int steps = riddles?["planche" + b.ToString(CultureInfo.InvariantCulture)]?["q" + q.ToString(CultureInfo.InvariantCulture)]?.Items.Count() ?? 0;
                for (int k = 1; k <= steps + (steps > 0 ? 1 : 0); k++)
                    yield return string.Create(CultureInfo.InvariantCulture, $"intrus_q{b}_{q}_indice{k}");
            }
    }

    /// <summary>A document, or none when it is missing or damaged: its reader reports it, not this list.</summary>
    static JsonValue? Quietly(ResourceStore store, string name)
    {
        if (store.Text("documents/" + name, out _) is not { } text) return null;
        try { return JsonValue.Parse(text); }
        catch (FormatException) { return null; }
    }
}
