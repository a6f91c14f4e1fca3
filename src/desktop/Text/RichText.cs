
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Pictures;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop.Text;

/// <summary>A piece of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// Splits a text with colour tags (<c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c> or a colour name,
/// closed by <c>&lt;/color&gt;</c>, nestable) into coloured runs. A tag that does not parse is kept
/// as plain text; an unclosed tag colours the rest of the text.
/// </summary>
public static class RichText
{
    private const string CloseTag = "</color>";
    private const string OpenPrefix = "<color=";

    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var current = new System.Text.StringBuilder();
        Color Top() => colors.Count > 0 ? colors.Peek() : baseColor;
        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), Top()));
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, CloseTag, 0, CloseTag.Length) == 0 && colors.Count > 0)
                {
                    Flush();
                    colors.Pop();
                    i += CloseTag.Length;
                    continue;
                }
                if (string.CompareOrdinal(text, i, OpenPrefix, 0, OpenPrefix.Length) == 0)
                {
                    int end = text.IndexOf('>', i + OpenPrefix.Length);
                    if (end > 0)
                    {
                        string value = text[(i + OpenPrefix.Length)..end].Trim('"', '\'', ' ');
                        if (ColorConversions.TryParseHtml(value, out var color))
                        {
                            Flush();
                            colors.Push(color);
                            i = end + 1;
                            continue;
                        }
                    }
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }
}
