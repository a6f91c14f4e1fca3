/*
 * Pins how RichText.Parse cuts a text into coloured runs, written by Show as text:rrggbbaa joined
 * with bars. Nested tags return to the outer colour and an unclosed tag lasts to the end, while
 * unknown colours, stray closing tags and other markup stay in the text as written.
 */
using Coquelicot.Desktop.Text;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Desktop;

public class RichTextTests
{
    /// <summary>
    /// The colour of text outside the tags, seen as 222222ff in the expected strings.
    /// </summary>
    static readonly Color Ink = Color.FromBytes(0x22, 0x22, 0x22);

    static string Show(List<TextRun> runs) => string.Join("|", runs.Select(r =>
        $"{r.Text}:{(byte)(r.Color.R * 255):x2}{(byte)(r.Color.G * 255):x2}{(byte)(r.Color.B * 255):x2}{(byte)(r.Color.A * 255):x2}"));

    [Theory]
    [InlineData("plain « œuf »", "plain « œuf »:222222ff")]
    [InlineData("a <color=#e0301e>rouge</color> b", "a :222222ff|rouge:e0301eff| b:222222ff")]
    [InlineData("<color=#00ff0080>half</color>", "half:00ff0080")]
    [InlineData("<color=red>r<color=#0000ff>b</color>r</color>", "r:ff0000ff|b:0000ffff|r:ff0000ff")]
    [InlineData("<color=\"#ffffff\">quoted</color>", "quoted:ffffffff")]
    [InlineData("open <color=#ff0000>to the end", "open :222222ff|to the end:ff0000ff")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>:222222ff")]
    [InlineData("stray </color> and <b>", "stray </color> and <b>:222222ff")]
    [InlineData("1 < 2", "1 < 2:222222ff")]
    public void Splits_colour_tags_into_runs(string text, string expected) =>
        Assert.Equal(expected, Show(RichText.Parse(text, Ink)));
}
