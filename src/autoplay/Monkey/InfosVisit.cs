namespace Coquelicot.Autoplay;

/// <summary>From the menu to the information screen and back.</summary>
public sealed class InfosVisit : IPlayer
{
    public const string Screen = "infos";

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        foreach (var w in Open(c)) yield return w;
        foreach (var w in MenuSteps.ToMenu(c)) yield return w;
    }

    /// <summary>From wherever the game is, through the menu to the information screen, shown and settled.</summary>
    public static IEnumerable<PlayWait> Open(PlayContext c)
    {
        foreach (var w in new BackToMenu().Play(c)) yield return w;
        c.Tap(c.Require(MenuSteps.MenuRoot + "/infos"));
        foreach (var w in MenuSteps.WaitForScreen(c, Screen)) yield return w;
    }
}
