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

/// <summary>The covering transition; its animation calls <see cref="complete"/> once the screen is covered.</summary>
public sealed class Transition1 : Component
{
    public void complete() => Owner.SendMessageUpwards("transitionInComplete");
}
