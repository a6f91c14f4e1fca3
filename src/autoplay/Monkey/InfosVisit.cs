using Coquelicot.Platform;

namespace Coquelicot.Autoplay;

/// <summary>From the menu to the information screen and back.</summary>
public sealed class InfosVisit : IPlayer
{
    public const string Screen = "infos";

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        foreach (var w in MenuSteps.ToMenu(c)) yield return w;
        c.Tap(c.Require(MenuSteps.MenuRoot + "/infos"));
        foreach (var w in MenuSteps.WaitForScreen(c, Screen)) yield return w;
        foreach (var w in MenuSteps.ToMenu(c)) yield return w;
    }
}
