using Coquelicot.Platform;

namespace Coquelicot.Game;

/// <summary>The persistent root of the game.</summary>
public sealed class MainGame : Component
{
    public static MainGame? instance;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        Owner.KeepAcrossLoads();
        // Started by itself (nothing loaded but the persistent screens): open the menu.
        if (Engine.Screens.Loaded.All(s => s.IsPersistent)) Engine.LoadScreen("games");
    }
}
