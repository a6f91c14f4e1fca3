/*
 * Walks from the title screen to the menu, opens the parental gate and closes it again, with a
 * click for each step. The menu's animation has no fixed end to wait for, so the test compares
 * successive screenshots until the picture rests. The last of them then gives the colour against
 * which the dimmed and the restored menu are checked.
 */
using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

public sealed partial class WindowSmokeTests
{
    [DisplayFact]
    public void Program_leads_from_the_title_to_the_menu_and_its_parental_gate()
    {
        program = Start(Path.Combine(temp, "audio.raw"), Path.Combine(TextRasterizerTests.RepoRoot(), "content"), "home");
        string window = WaitForWindow();
        WaitFor(() => Stderr.Contains("first frame at"), 20, "the first frame");
        Thread.Sleep(1000);

        var (px, py) = ToPixel(0, -330);
        Xdotool($"mousemove --window {window} {px} {py} click 1");
        // The cover, the menu's zoom and its slow glide from the last game to the first: wait until the picture
        // book's blue tile stands still in the middle.
        var tile = Box((0, 70, 820, 820));
        // Not a using variable, because the wait below replaces it; each older shot is disposed
        // there and the last at the end.
        SKBitmap menu = Screenshot(window);
        WaitFor(() =>
        {
            Thread.Sleep(300);
            var next = Screenshot(window);
            bool still = Differences(menu, next, 0, 0, Width, Height) == 0;
            menu.Dispose();
            menu = next;
            // Stillness alone is not enough, as the menu may rest elsewhere first: the tile must
            // also fill the box, pixels 240 to 560 across.
            return still && Count(menu, tile.Left, tile.Top, tile.Right, tile.Bottom, c => c.Blue > 200 && c.Red < 140) > 2000;
        }, 15, "the picture book standing still in the middle of the menu");
        var corner = menu.GetPixel(Width - 5, Height / 2);

        var (bx, by) = ToPixel(730, -630);
        Xdotool($"mousemove --window {window} {bx} {by} click 1");
        Thread.Sleep(1500);
        using var gate = Screenshot(window);
        var dimmed = gate.GetPixel(Width - 5, Height / 2);
        Assert.True(dimmed.Red < corner.Red * 0.5 && dimmed.Green < corner.Green * 0.5, $"the sheet dims the menu: {corner} became {dimmed}");
        int keys = Count(gate, 0, 0, Width, Height, c => c == new SKColor(0xFF, 0xE7, 0xC7));
        Assert.True(keys > 2000, $"the gate's keys are shown: {keys} pixels of their colour");

        // The click lands at the right edge, on the dimmed menu, and closes the sheet.
        Xdotool($"mousemove --window {window} {Width - 5} {Height / 2} click 1");
        Thread.Sleep(800);
        using var after = Screenshot(window);
        Assert.Equal(corner, after.GetPixel(Width - 5, Height / 2));

        Kill("TERM");
        Assert.True(program.WaitForExit(10_000), "the program ends on SIGTERM");
        Assert.DoesNotContain("Exception", Stderr);
        menu.Dispose();
    }
}
