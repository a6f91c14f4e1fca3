using Coquelicot.Platform;

namespace Coquelicot.Game;

/// <summary>Prepares an engine to run the game: its component types, then its first screen.</summary>
public static class GameSetup
{
    public const string FirstScreen = "home";
    /// <summary>The on-screen debug console, shown above every screen when the engine runs in debug mode.</summary>
    public const string DebugScreen = "debug";

    /// <summary>The voices a screen says as soon as it opens, for a host that decodes them ahead (by name, as <see cref="ClipSon.ClipPaths"/> takes them).</summary>
    public static IReadOnlyList<string> OpeningVoices(string screen) => screen == FirstScreen ? [HomeScript.TitleVoice] : [];

    public static void Install(Engine engine, string? startScreen = null)
    {
        engine.Registry.RegisterAssembly(typeof(GameSetup).Assembly);
        engine.LoadScreen(string.IsNullOrEmpty(startScreen) ? FirstScreen : startScreen);
        if (engine.Options.Debug) engine.LoadScreen(DebugScreen, LoadMode.Additive);
    }
}
