namespace Coquelicot.Tests.Desktop;

/// <summary>The real program (the native build in CI) on the real content, opening a game screen and playing a move:
/// its components, fields and by-name calls reach the build, and the screen draws and sounds.</summary>
public sealed partial class WindowSmokeTests
{
    static string RealContent => Path.Combine(TextRasterizerTests.RepoRoot(), "content");

    string OpenAndHear(string screen, string firstVoice)
    {
        program = Start(Path.Combine(temp, "audio.raw"), RealContent, screen);
        string window = WaitForWindow();
        WaitFor(() => Stderr.Contains("joue son : sounds/voices/" + firstVoice), 20, $"the voice {firstVoice}");
        return window;
    }

    void Click(string window, (int X, int Y) at) => Xdotool($"mousemove --window {window} {at.X} {at.Y} click 1");

    [DisplayFact]
    public void Memory_opens_deals_the_chosen_level_and_turns_a_tapped_card()
    {
        string window = OpenAndHear("memory", "memory_niveau");
        Thread.Sleep(800);
        Click(window, ToPixel(-450, -330));
        // The board is built by a call by name 0.9 s after the choice, and its instruction follows.
        WaitFor(() => Stderr.Contains("joue son : sounds/voices/memory_instruction"), 10, "the instruction after the deal");
        Thread.Sleep(600);
        Click(window, ToPixel(-450, -300));
        WaitFor(() => Stderr.Contains("joue son : sounds/sfx/carte"), 5, "the turn of the tapped card");
        Thread.Sleep(300);

        using var shot = Screenshot(window);
        var (left, top, right, bottom) = Box((450, 150, 300, 300));
        int poppy = Count(shot, left, top, right, bottom, c => c.Red > 180 && c.Green < 90 && c.Blue < 90);
        Assert.True(poppy > 1000, $"red of the poppy on a face-down card's back: {poppy} pixels");
    }

    [DisplayFact]
    public void The_silhouettes_open_on_a_black_shadow_and_a_token_follows_a_drag()
    {
        string window = OpenAndHear("silhouettes", "silhouette_title");
        Thread.Sleep(2500);
        using var shot = Screenshot(window);
        var (left, top, right, bottom) = Box((0, 130, 230, 230));
        int black = Count(shot, left, top, right, bottom, c => c.Red < 30 && c.Green < 30 && c.Blue < 30);
        Assert.True(black > 1500, $"black pixels of the silhouette: {black}");

        var (x, y) = ToPixel(-640, -390);
        Xdotool($"mousemove --window {window} {x} {y} mousedown 1");
        for (int i = 1; i <= 8; i++)
        {
            Thread.Sleep(40);
            Xdotool($"mousemove --window {window} {x + i * 5} {y - i * 12}");
        }
        Xdotool($"mouseup 1");
        WaitFor(() => Stderr.Contains("joue son : sounds/sfx/drag") && Stderr.Contains("joue son : sounds/sfx/drop"), 5, "the pick-up and drop of the token");
    }
}
