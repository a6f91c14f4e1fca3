using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>One gate session: where the gate was opened from, what it asked and what was typed.</summary>
/// <param name="Opener">The button that opened the gate: the menu's buy button or a credit link.</param>
/// <param name="Typed">The two digits typed as a number, or none when the sheet was tapped instead.</param>
public sealed record GateSession(SceneObject Opener, int Expected, int? Typed)
{
    public bool Right => Typed == Expected;
}

/// <summary>
/// Random parental gate sessions, a child at the buttons that lead out: the gate opened from the menu's buy button and
/// from the information screen's credit links, in blocks that keep one screen loaded, and two random keys typed
/// (now and then the sheet tapped instead). Each session ends once the gate has gone.
/// </summary>
public sealed class GateSessions(int seed, int count, int blockSize = 5000) : IPlayer
{
    private const float SheetShare = 0.05f;
    private const float LimitSeconds = 5f;
    private readonly IntGenerator _random = new(seed);

    /// <summary>Raised as each session ends, the gate gone and its outcome heard.</summary>
    public event Action<GateSession>? SessionEnded;

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        for (int done = 0, block = 0; done < count; block++)
        {
            bool onMenu = block % 2 == 0;
            if (onMenu) foreach (var w in new BackToMenu().Play(c)) yield return w;
            else foreach (var w in InfosVisit.Open(c)) yield return w;
            List<SceneObject> openers = onMenu ? [c.Require(MenuSteps.MenuRoot + "/btAchat")] : CreditLinks(c);
            for (int end = Math.Min(count, done + blockSize); done < end; done++)
                foreach (var w in Session(c, openers[_random.Next(openers.Count)])) yield return w;
        }
    }

    /// <summary>The credit link buttons of the information screen.</summary>
    public static List<SceneObject> CreditLinks(PlayContext c) =>
        c.Engine.Screens.Find(InfosVisit.Screen)?.Roots.SelectMany(r => r.GetComponentsInChildren<CreditLink>()).Select(l => l.Owner).ToList() ?? [];

    private IEnumerable<PlayWait> Session(PlayContext c, SceneObject opener)
    {
        c.Tap(opener);
        PGate? gate = null;
        yield return PlayWait.Until("the gate's panel in place", () => (gate = Shown(c)) is not null, LimitSeconds);
        int? typed = null;
        if (_random.NextDouble() < SheetShare)
            c.Input.Tap(new System.Numerics.Vector2(4, 4));
        else
        {
            int first = _random.Next(10), second = _random.Next(10);
            typed = first * 10 + second;
            c.Tap(gate!.operation!.Find("bt" + first)!);
            c.Tap(gate.operation.Find("bt" + second)!);
        }
        int expected = gate!.rez;
        yield return PlayWait.Until("the gate gone", () => PGate.parental == null, LimitSeconds);
        // Whoever heard the outcome stops listening on the next frame.
        yield return PlayWait.Frame;
        SessionEnded?.Invoke(new GateSession(opener, expected, typed));
    }

    // The gate once it has drawn its question and its panel has come to rest.
    private static PGate? Shown(PlayContext c)
    {
        if (PGate.parental == null || PGate.parental.GetComponent<PGate>() is not { operation: { } panel } gate) return null;
        return c.Engine.Tweens.IsTweening(panel) || MathF.Abs(panel.LocalPosition.Y) > 1e-3f ? null : gate;
    }
}
