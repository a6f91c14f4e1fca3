
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>The persistent root of the game.</summary>
public sealed class MainGame : Component
{
    public static MainGame? instance;

    protected override void OnCreated()
    {
        instance = this;
        // The theme's colours hold on every screen, also one opened first without the menu.
        GameData.applyColors(GameData.dataJson);
    }

    protected override void OnFirstFrame()
    {
        Owner.KeepAcrossLoads();
        // Started by itself (nothing loaded but the persistent screens): open the menu.
        if (Engine.Screens.Loaded.All(s => s.IsPersistent)) Engine.LoadScreen("games");
    }
}
