using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Particles;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The real game on the headless host, from the real content, with its class-wide state reset.</summary>
internal static class GameHost
{
    public static HeadlessHost Start(string? screen = "home", string language = "fr", string? contentRoot = null, string? configFolder = null,
        int width = 1024, int height = 768, string? dataFolder = null)
    {
        GameSetup.ResetClassState();
        var host = new HeadlessHost(contentRoot, language, width, height, configFolder: configFolder, dataFolder: dataFolder);
        if (screen is not null) GameSetup.Install(host.Engine, screen);
        return host;
    }

    /// <summary>The games of the real content's game document, by their screen names, in the menu's order.</summary>
    public static IReadOnlyList<string> Games { get; } = Finishers.Games(new ResourceStore(HeadlessHost.FindContentRoot()));

    /// <summary>Sounds sorted by folder: "voix" for voices, "sfx" for effects, "other" for the rest.</summary>
    public static string Kind(this SoundRecord sound) =>
        sound.Path.StartsWith("sounds/voices", StringComparison.Ordinal) ? "voix"
        : sound.Path.StartsWith("sounds/sfx", StringComparison.Ordinal) ? "sfx" : "other";

    public static bool WasSaid(this HeadlessHost host, string name) => host.Sounds.Exists(s => s.Kind() == "voix" && s.Name == name);

    /// <summary>How many times the effect was started.</summary>
    public static int Effects(this HeadlessHost host, string name) => host.Sounds.Count(s => s.Kind() == "sfx" && s.Name == name);

    /// <summary>How many times a clip was started or reported missing.</summary>
    public static int Attempts(this HeadlessHost host, string clip) =>
        host.Sounds.Count(s => s.Name == clip) + host.MissingSounds.Count(m => m.Name == clip);

    /// <summary>
    /// Called as a game's closing voice starts: the win is celebrated with a burst over the screen and a happy chime
    /// that started with that voice, and the burst is over before the voice ends. Runs the host on through the burst.
    /// </summary>
    public static void AssertCelebratingWith(this HeadlessHost host, SoundRecord closingVoice)
    {
        var chime = host.Sounds.Single(s => s.Kind() == "sfx" && s.Name == "good");
        Assert.InRange(chime.Time, closingVoice.Time - 0.05f, closingVoice.Time + 0.05f);
        host.RunFor(0.5f);
        var bursts = host.Engine.AllObjects().Where(o => o.Name == BGBehaviour.CelebrationTemplate).ToList();
        Assert.Single(bursts);
        Assert.True(bursts[0].GetComponentsInChildren<ParticleEmitter>().Sum(e => e.ParticleCount) > 40, "poppies and stars fly");
        double length = host.Engine.Resources.Clip(closingVoice.Path)!.Length;
        host.RunFor((float)(closingVoice.Time + length - host.Time) - 0.1f);
        Assert.DoesNotContain(host.Engine.AllObjects(), o => o.Name == BGBehaviour.CelebrationTemplate);
    }

    /// <summary>The host's engine as scripted players see it, for their look-ups.</summary>
    public static PlayContext Context(this HeadlessHost host) => new(host.Engine, new Gestures());

    /// <summary>Plays the gestures that <paramref name="gestures"/> queues, frame by frame.</summary>
    public static void Queue(this HeadlessHost host, Action<PlayContext> gestures) =>
        host.Play(c =>
        {
            gestures(c);
            return [];
        });
}
