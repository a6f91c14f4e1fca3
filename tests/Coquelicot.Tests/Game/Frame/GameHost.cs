using Coquelicot.Game;
using Coquelicot.Platform;

namespace Coquelicot.Tests.Game;

/// <summary>The real game on the headless host, from the real content, with its class-wide state reset.</summary>
internal static class GameHost
{
    public static HeadlessHost Start(string? screen = "home", string language = "fr", string? contentRoot = null, string? configFolder = null)
    {
        ResetClassState();
        var host = new HeadlessHost(contentRoot, language, 1024, 768, configFolder: configFolder);
        if (screen is not null) GameSetup.Install(host.Engine, screen);
        return host;
    }

    public static void ResetClassState()
    {
        InterfGame.instance = null;
        MainGame.instance = null;
        GameData.Reset();
        Audio.AudioFixture.ResetGameState();
    }

    /// <summary>How many times a clip was started or reported missing.</summary>
    public static int Attempts(this HeadlessHost host, string clip) =>
        host.Sounds.Count(s => s.Name == clip) + host.LogLines.Count(l => l.Contains("son manquant : ") && l.Contains("/" + clip + " ("));

    public static SceneObject Find(this HeadlessHost host, string screen, string path) =>
        host.Engine.Screens.Find(screen)?.Roots[0].Find(path) ?? throw new InvalidOperationException($"{screen}: no {path}");
}
