using Coquelicot.Platform;

namespace Coquelicot.Game;

/// <summary>Prepares an engine to run the game: its first screen (the game's component classes register themselves).</summary>
public static class GameSetup
{
    public const string FirstScreen = "home";
    /// <summary>The on-screen debug console, shown above every screen when the engine runs in debug mode.</summary>
    public const string DebugScreen = "debug";

    public static void Install(Engine engine, string? startScreen = null)
    {
        engine.LoadScreen(string.IsNullOrEmpty(startScreen) ? FirstScreen : startScreen);
        if (engine.Options.Debug) engine.LoadScreen(DebugScreen, LoadMode.Additive);
    }
}
