using System.Numerics;
using System.Runtime.CompilerServices;
using Coquelicot.Game;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// Finishes the picture book: to the last picture and back to the first, hearing each name, by the arrows and by
/// swipes in turn, then back to the menu by the back button (the book has no end of its own).
/// </summary>
public sealed class ImagierFinisher : IPlayer
{
    public const string Scene = "imagier";

    [ModuleInitializer]
    internal static void Register() => Finishers.Register(Scene, _ => new ImagierFinisher());
    const float SwipePixels = 250;

    public static Imagier Game(PlayContext c) => c.Require<Imagier>("imagier/Imagier");

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        foreach (var w in MenuSteps.OpenGame(c, Scene)) yield return w;
        var game = Game(c);
        foreach (var w in PlayBook(c, game)) yield return w;
        foreach (var w in MenuSteps.Back(c)) yield return w;
    }

    /// <summary>From the first picture to the last and back, an arrow and a swipe in turn.</summary>
    public static IEnumerable<PlayWait> PlayBook(PlayContext c, Imagier game)
    {
        foreach (var w in Arrive(c, game, 0)) yield return w;
        int last = game.objetsList.Count - 1;
        for (int i = 1; i <= last; i++)
        {
            Move(c, game, +1, swipe: i % 2 == 0);
            foreach (var w in Arrive(c, game, i)) yield return w;
        }
        for (int i = last - 1; i >= 0; i--)
        {
            Move(c, game, -1, swipe: i % 2 == 0);
            foreach (var w in Arrive(c, game, i)) yield return w;
        }
    }

    /// <summary>Waits until picture <paramref name="index"/> is in the middle, still, and its name (after the opening, the first time) said.</summary>
    public static IEnumerable<PlayWait> Arrive(PlayContext c, Imagier game, int index)
    {
        string token = "jeton_" + game.objetsList[index][0];
        yield return PlayWait.Until($"picture {index} ({token}) arrived and named",
            () => game.n == index && !game.kill && game.jetonDuMillieu is { } middle && middle.Name == token && c.IsStill(middle)
                && !ClipSonArray.isPlaying, 20);
    }

    /// <summary>Queues a step to the next (+1) or previous (-1) picture: a swipe across the picture or a tap on its arrow.</summary>
    public static void Move(PlayContext c, Imagier game, int by, bool swipe)
    {
        if (swipe && c.Mode == PlayInput.Keys)
        {
            // Left and right on the picture turn the pages.
            c.Input.Steer(FocusSteering.Reach(c, () => game.jetonDuMillieu));
            c.Input.Act(by > 0 ? InputAction.Right : InputAction.Left);
        }
        else if (swipe && c.Mode == PlayInput.Pointer)
        {
            var centre = c.ScreenPointOf(game.jetonDuMillieu!);
            c.Input.Drag(centre, centre + new Vector2(-SwipePixels * by, 0), steps: 5);
        }
        else c.Tap(by > 0 ? game.btNext! : game.btPrev!);
    }
}
