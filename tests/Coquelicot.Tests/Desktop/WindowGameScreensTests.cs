/*
 * Runs two screens of the real content in turn and judges each by pixels and by sound.
 * OpenGameScreen starts the process, waits for its first frame, reads the window and the audio
 * file, then ends the process before the next screen starts. The two runs share the test's folder
 * and its error text, so each has its own audio file.
 */
using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

/// <summary>The program under test on the real content: each game screen opens, draws its pictures and speaks.</summary>
public sealed partial class WindowSmokeTests
{
    [DisplayFact]
    public void The_picture_book_and_the_odd_one_out_open_on_the_real_content_draw_their_cards_and_say_their_titles()
    {
        string content = Path.Combine(TextRasterizerTests.RepoRoot(), "content");
        // The background's own colour near the right edge; the white of the picture cards around the centre.
        OpenGameScreen(content, "imagier", edge: (0xe9, 0xf6, 0xff), cards: (-320, 320, 320, -320), minWhite: 15000);
        OpenGameScreen(content, "intrus", edge: (0xff, 0xee, 0xf3), cards: (-560, 400, 560, -500), minWhite: 20000);
    }

    void OpenGameScreen(string content, string screen, (byte R, byte G, byte B) edge, (float Left, float Top, float Right, float Bottom) cards, int minWhite)
    {
        string audioFile = Path.Combine(temp, screen + ".raw");
        // Text left by the screen before would satisfy the wait for the first frame at once.
        lock (stderr) stderr.Clear();
        program = Start(audioFile, content, screen);
        string window = WaitForWindow();
        WaitFor(() => Stderr.Contains("first frame at"), 20, $"the first frame of {screen}");
        Thread.Sleep(2500);

        using var shot = Screenshot(window);
        AssertColour(shot, (Width - 7, 391), edge.R, edge.G, edge.B, $"the background of {screen}");
        // For the first screen, -320 to 320 becomes pixels 275 to 525 across and 175 to 425 down:
        // 62,500 pixels, of which over 15,000 must be white.
        var (left, top) = ToPixel(cards.Left, cards.Top);
        var (right, bottom) = ToPixel(cards.Right, cards.Bottom);
        int white = Count(shot, left, top, right, bottom, c => c.Red > 245 && c.Green > 245 && c.Blue > 245);
        Assert.True(white > minWhite, $"white card pixels on {screen}: {white}");

        var format = AudioFormat();
        double rms = PeakRms(ReadSamples(audioFile, 0, format), format);
        Assert.True(rms > 0.05, $"the title of {screen} is heard (peak RMS {rms:F4})");

        Kill("TERM");
        Assert.True(program!.WaitForExit(10_000), $"{screen}: the program ends on SIGTERM");
        Assert.Equal(0, program.ExitCode);
        program.Dispose();
        // Dispose skips a null program, whereas HasExited throws on a disposed process.
        program = null;
    }
}
