/*
 * Turns four pictures of the picture book in key mode on one host and, after each turn, checks
 * which object holds the focus.
 */
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The picture book with keys: the focus stays with what the child used, as the pictures go by.</summary>
[Collection(TestCollections.Engine)]
public class PictureBookKeysTests
{
    [Fact]
    public void The_focus_stays_on_the_arrow_button_pressed_and_goes_with_the_picture_turned_by_an_arrow_key()
    {
        using var host = GameHost.Start("home", "fr");
        host.Engine.Focus.Mode = new InputMode(InputModeKind.Keys);
        host.Play(new Script(c => MenuSteps.OpenGame(c, ImagierFinisher.Scene)), PlayInput.Keys);
        var game = host.Require("imagier/Imagier").GetComponent<Imagier>()!;
        for (int i = 1; i <= 4; i++)
        {
            // Odd turns use the arrow button and even ones the arrow key, so turns 1 to 4 hand the
            // focus over each time.
            bool key = i % 2 == 0;
            host.Play(new Script(c => ImagierFinisher.Arrive(c, game, i - 1)), PlayInput.Keys);
            host.Play(new Script(c => { ImagierFinisher.Move(c, game, 1, swipe: key); return [PlayWait.Frame]; }), PlayInput.Keys);
            // Checked on each of 60 frames, so a focus that strays and comes back also fails.
            for (int f = 0; f < 60; f++)
            {
                host.Frames(1);
                Assert.Same(key ? game.jetonDuMillieu : game.btNext, host.Engine.Focus.Current);
            }
        }
    }
}
