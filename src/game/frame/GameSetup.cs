using Coquelicot.Platform;

namespace Coquelicot.Game;

/// <summary>Prepares an engine to run the game: its component types, then its first screen.</summary>
public static class GameSetup
{
    public const string FirstScreen = "home";
    /// <summary>The on-screen debug console, shown above every screen when the engine runs in debug mode.</summary>
    public const string DebugScreen = "debug";

    public static void Install(Engine engine, string? startScreen = null)
    {
        ResetClassState();
        engine.Registry.RegisterAssembly(typeof(GameSetup).Assembly);
        engine.LoadScreen(string.IsNullOrEmpty(startScreen) ? FirstScreen : startScreen);
        if (engine.Options.Debug) engine.LoadScreen(DebugScreen, LoadMode.Additive);
    }

    /// <summary>
    /// Clears every class-wide value of the game (the one-of-a-kind instances, the sound layer's lists and flags, the
    /// documents and theme colours) back to its value at start, as for a new engine. Each class that keeps state
    /// across screens is reset here, and nowhere else.
    /// </summary>
    public static void ResetClassState()
    {
        InterfGame.instance = null;
        MainGame.instance = null;
        DebugConsole.instance = null;
        GameData.ResetClassState();
        ClipSon.ResetClassState();
        ClipSonArray.ResetClassState();
        SoundsUtils.ResetClassState();
        PGate.ResetClassState();
    }
}
