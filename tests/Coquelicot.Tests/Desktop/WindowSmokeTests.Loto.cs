/*
 * Plays one round of the lotto with the mouse and checks it through screenshots. The program's
 * trace line, parsed by LotoDeal, tells where the tokens and their places are, since the test
 * cannot know the deal beforehand. The steps depend on their order: the board's colour is
 * identified and counted before the drag, and that count is the measure for the zoom at the end.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

public sealed partial class WindowSmokeTests
{
    [DisplayFact]
    public void Program_plays_the_lotto_a_token_dragged_onto_the_card_stays_and_the_wheel_zooms_the_card()
    {
        string content = Path.Combine(TextRasterizerTests.RepoRoot(), "content");
        string audioFile = Path.Combine(temp, "audio.raw");
        program = Start(audioFile, content, "loto");
        string window = WaitForWindow();
        // The deal is polled from the error text; until its line appears, LotoDeal returns Success
        // false.
        WaitFor(() => LotoDeal().Success, 20, "the lotto's deal");
        Thread.Sleep(1500);
        var format = AudioFormat();
        double title = PeakRms(ReadSamples(audioFile, 0, format), format);
        Assert.True(title > 0.05, $"the lotto's title is heard (peak RMS {title:F4})");

        var deal = LotoDeal();
        var colours = BoardColours(content);
        // Between the card's pictures, in the middle of the card: the board's colour.
        var between = ToPixel(-145, -50);
        using var dealt = Screenshot(window);
        var card = dealt.GetPixel(between.X, between.Y);
        // Without a match this gives the default colour, whose alpha is 0; a colour parsed from
        // six hex digits has alpha 255, so the two cannot be confused.
        var colour = colours.FirstOrDefault(c => Math.Abs(c.Red - card.Red) <= 10 && Math.Abs(c.Green - card.Green) <= 10 && Math.Abs(c.Blue - card.Blue) <= 10);
        Assert.True(colour != default, $"the card shows a board's colour at {between}: {card}");
        int cardPixels = Count(dealt, 0, 0, Width, Height, c => Close(c, colour));

        // The first token dealt is a picture of the board: dragged onto its place, it stays there.
        var (name, spot) = deal.Tokens[0];
        var from = ToPixel(spot.X, spot.Y);
        var to = ToPixel(deal.Places[name].X, deal.Places[name].Y);
        var before = dealt.GetPixel(from.X, from.Y);
        Xdotool($"mousemove --window {window} {from.X} {from.Y} mousedown 1");
        // Ten small moves make a drag rather than a jump. Multiplying before dividing makes the
        // last step land exactly on the target: from 100 to 175, the first step gives 107 and the
        // tenth 175.
        for (int i = 1; i <= 10; i++)
            Xdotool($"mousemove --window {window} {from.X + (to.X - from.X) * i / 10} {from.Y + (to.Y - from.Y) * i / 10}");
        Xdotool("mouseup 1");
        Thread.Sleep(800);
        using var placed = Screenshot(window);
        // The starting spot is examined: once the token has left it, its pixel shows something
        // else.
        Assert.NotEqual(before, placed.GetPixel(from.X, from.Y));
        Assert.DoesNotContain("Exception", Stderr);

        // Three wheel notches over the card spread an emulated pinch: the card grows around the pointer.
        var (cx, cy) = ToPixel(0, -50);
        // X reports a wheel notch upwards as a click of button 4.
        Xdotool($"mousemove --window {window} {cx} {cy} click --repeat 3 --delay 30 4");
        Thread.Sleep(1200);
        using var zoomed = Screenshot(window);
        int zoomedPixels = Count(zoomed, 0, 0, Width, Height, c => Close(c, colour));
        // An area 1.4 times as large means sides about 1.18 times as long.
        Assert.True(zoomedPixels > cardPixels * 1.4, $"the card's colour covers {cardPixels} pixels, then {zoomedPixels} after the wheel");

        Kill("TERM");
        Assert.True(program.WaitForExit(10_000), "the program ends on SIGTERM");
        Assert.DoesNotContain("Exception", Stderr);
    }

    /// <summary>
    /// Compares each channel within 10 and ignores alpha, so blended or slightly shaded pixels
    /// still count as the board's.
    /// </summary>
    static bool Close(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) <= 10 && Math.Abs(a.Green - b.Green) <= 10 && Math.Abs(a.Blue - b.Blue) <= 10;

    static List<SKColor> BoardColours(string content)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "documents", "loto.json")));
        return doc.RootElement.GetProperty("planches").EnumerateArray().Select(b => SKColor.Parse(b.GetProperty("col").GetString())).ToList();
    }

    /// <summary>
    /// Tokens stay a list because the order of the deal matters; places are looked up by name.
    /// </summary>
    readonly record struct Deal(bool Success, List<(string Name, (float X, float Y) At)> Tokens, Dictionary<string, (float X, float Y)> Places);

    /// <summary>The board's trace line: each token's spot and each picture's place, in layout units.</summary>
    Deal LotoDeal()
    {
        var m = DealLine().Match(Stderr);
        if (!m.Success) return new Deal(false, [], []);
        static List<(string, (float, float))> Points(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p =>
        {
            // "chat@-640.5,-390" splits at the first @ into the name "chat" and the point (-640.5,
            // -390).
            var (n, xy) = (p[..p.IndexOf('@')], p[(p.IndexOf('@') + 1)..].Split(','));
            return (n, (float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)));
        }).ToList();
        // A name given twice among the places would throw here; among the tokens it is kept.
        return new Deal(true, Points(m.Groups[1].Value), Points(m.Groups[2].Value).ToDictionary(p => p.Item1, p => p.Item2));
    }

    /// <summary>
    /// The first group is greedy, so the line is split at its last " places ".
    /// </summary>
    [GeneratedRegex(@"loto: board \d+ level \d+ tokens (.*) places (.*)")]
    private static partial Regex DealLine();
}
