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
        if (Engine.Screens.Find("home") is null) Engine.LoadScreen("games");
    }
}
