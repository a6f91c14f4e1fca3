
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>Prepares an engine to run the game: its first screen (the game's component classes register themselves).</summary>
public static class GameSetup
{
    public const string FirstScreen = "home";
    /// <summary>The screen of the persistent root and the interface layer.</summary>
    public const string MainScreen = "main";
    /// <summary>The on-screen debug console, shown above every screen when the engine runs in debug mode.</summary>
    public const string DebugScreen = "debug";

    /// <summary>The voices a screen says as soon as it opens, for a host that decodes them ahead (by name, as <see cref="ClipSon.ClipPaths"/> takes them).</summary>
    public static IReadOnlyList<string> OpeningVoices(string screen) => screen == FirstScreen ? [HomeScript.TitleVoice] : [];

    /// <summary>
    /// Asks for the first screen (the title screen unless another is named) and gives its request: a first screen
    /// that cannot be loaded leaves nothing to show. A screen other than the title screen gets the root and the
    /// interface layer at once, as the title screen adds them, so that it behaves as when reached by play.
    /// </summary>
    public static ScreenRequest Install(Engine engine, string? startScreen = null)
    {
        ResetClassState();
        ParentSettings.For(engine);
        string first = string.IsNullOrEmpty(startScreen) ? FirstScreen : startScreen;
        ScreenClips.KeepFor(engine, first);
        var request = engine.LoadScreen(first);
        if (first != FirstScreen && first != MainScreen) engine.LoadScreen(MainScreen, LoadMode.Additive);
        if (engine.Options.Debug) engine.LoadScreen(DebugScreen, LoadMode.Additive);
        return request;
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
        ListShufflerExtensionMethods.ResetClassState();
        PinchToZoom.ResetClassState();
        Maxiloto.ResetClassState();
        ParentSettings.ResetClassState();
        PlayTime.ResetClassState();
    }
}
