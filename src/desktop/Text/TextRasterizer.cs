using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SkiaSharp;

namespace Coquelicot.Desktop.Text;

/// <summary>
/// Draws a text block into a premultiplied RGBA picture of the block's size: colour runs,
/// word wrapping at spaces and line breaks, alignment inside the box, antialiased glyphs.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    private const int MaxSide = 4096;

    private readonly SKTypeface _regular;
    private readonly SKTypeface? _bold;

    /// <summary>Uses the fonts of the content's fonts/ folder; a font that cannot be loaded is logged with the one used instead.</summary>
    public TextRasterizer(string? contentFolder)
    {
        var fonts = FontFiles(contentFolder);
        string? regularFile = fonts.FirstOrDefault(f => !IsBoldFile(f)) ?? fonts.FirstOrDefault();
        string? boldFile = fonts.FirstOrDefault(IsBoldFile);
        var loaded = regularFile != null ? SKTypeface.FromFile(regularFile) : null;
        _regular = loaded ?? SKTypeface.Default;
        if (loaded == null)
        {
            string problem = regularFile != null ? $"cannot load the font {regularFile}" : $"no font in {FontFolder(contentFolder)}";
            Log.Write($"text: {problem}; using {SystemFont(_regular)} instead");
        }
        if (boldFile != null && boldFile != regularFile)
        {
            _bold = SKTypeface.FromFile(boldFile);
            if (_bold == null) Log.Write($"text: cannot load the font {boldFile}; using {_regular.FamilyName}, emboldened, instead");
        }
        FontName = _regular.FamilyName;
    }

    static string SystemFont(SKTypeface typeface) =>
        string.IsNullOrEmpty(typeface.FamilyName) ? "no font (texts will not show)" : $"the system's font {typeface.FamilyName}";

    static string FontFolder(string? contentFolder) => contentFolder == null ? "(no content folder)" : Path.Combine(contentFolder, "fonts");

    public string FontName { get; }

    static List<string> FontFiles(string? contentFolder)
    {
        if (contentFolder == null) return [];
        string folder = FontFolder(contentFolder);
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*.ttf").Order(StringComparer.Ordinal).ToList();
    }

    static bool IsBoldFile(string path) => Path.GetFileNameWithoutExtension(path).Contains("Bold", StringComparison.OrdinalIgnoreCase);

    /// <summary>One word (text between spaces) made of pieces in different colours.</summary>
    sealed record Word(List<TextRun> Pieces, float Width);

    sealed record Line(List<Word> Words, float Width);

    /// <summary>How a block is drawn: the font size it is shrunk to and its lines, and whether they fit the box.</summary>
    public readonly record struct TextFit(float FontSize, int Lines, bool Fits);

    /// <summary>Lays the block out as <see cref="Rasterize"/> draws it.</summary>
    public TextFit Fit(TextBlock block)
    {
        if (block.FontSize <= 0 || string.IsNullOrEmpty(block.Content)) return new TextFit(block.FontSize, 0, true);
        var (width, height) = PictureSize(block);
        var (font, lines, fits) = LayoutToFit(block, RichText.Parse(block.Content, block.Color), width, height);
        using (font) return new TextFit(font.Size, lines.Count, fits);
    }

    static (int Width, int Height) PictureSize(TextBlock block) =>
        (Math.Clamp((int)MathF.Ceiling(block.Width), 1, MaxSide), Math.Clamp((int)MathF.Ceiling(block.Height), 1, MaxSide));

    public SKBitmap Rasterize(TextBlock block)
    {
        var (width, height) = PictureSize(block);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        if (block.FontSize <= 0 || string.IsNullOrEmpty(block.Content)) return bitmap;

        var (font, lines, _) = LayoutToFit(block, RichText.Parse(block.Content, block.Color), width, height);
        using var _font = font;
        float spaceWidth = font.MeasureText(" ");
        var metrics = font.Metrics;
        float lineHeight = font.Spacing;
        float top = Top(font, lines.Count, height, block.Align);

        using var paint = new SKPaint { IsAntialias = true };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = HorizontalPart(block.Align) switch
            {
                0 => 0,
                1 => (width - line.Width) / 2,
                _ => width - line.Width,
            };
            float baseline = top + i * lineHeight - metrics.Ascent;
            foreach (var word in line.Words)
            {
                foreach (var piece in word.Pieces)
                {
                    paint.Color = ToSkia(piece.Color);
                    canvas.DrawText(piece.Text, x, baseline, SKTextAlign.Left, font, paint);
                    x += font.MeasureText(piece.Text);
                }
                x += spaceWidth;
            }
        }
        return bitmap;
    }

    // Each step down is this much smaller, until the block's smallest size.
    private const float ShrinkStep = 0.95f;

    /// <summary>
    /// The block wrapped at word breaks at its font size, or at the largest smaller size (down to its minimum) whose
    /// lines fit the box; at the minimum, whether or not they fit.
    /// </summary>
    (SKFont Font, List<Line> Lines, bool Fits) LayoutToFit(TextBlock block, List<TextRun> runs, int width, int height)
    {
        float smallest = block.MinFontSize > 0 ? Math.Min(block.MinFontSize, block.FontSize) : block.FontSize;
        float size = block.FontSize;
        while (true)
        {
            var font = NewFont(block, size);
            var lines = Layout(runs, font, font.MeasureText(" "), width);
            bool fits = lines.All(l => l.Width <= width + 0.5f) && InkFits(font, lines, height, block.Align);
            if (fits || size <= smallest) return (font, lines, fits);
            font.Dispose();
            size = Math.Max(smallest, size * ShrinkStep);
        }
    }

    SKFont NewFont(TextBlock block, float size) => new(block.Bold && _bold != null ? _bold : _regular, size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Embolden = block.Bold && _bold == null,
    };

    /// <summary>Where the top of the first line goes: the lines, from the font's ascent to its descent, placed by the alignment.</summary>
    static float Top(SKFont font, int lines, int height, TextAlign align)
    {
        float textHeight = lines == 0 ? 0 : (lines - 1) * font.Spacing + font.Metrics.Descent - font.Metrics.Ascent;
        return VerticalPart(align) switch
        {
            0 => 0,
            1 => (height - textHeight) / 2,
            _ => height - textHeight,
        };
    }

    /// <summary>Whether the glyphs themselves, placed as drawn, stay inside the box's height (the font's ascent leaves room for marks the text may not have).</summary>
    static bool InkFits(SKFont font, List<Line> lines, int height, TextAlign align)
    {
        float top = Top(font, lines.Count, height, align);
        for (int i = 0; i < lines.Count; i++)
        {
            float baseline = top + i * font.Spacing - font.Metrics.Ascent;
            foreach (var piece in lines[i].Words.SelectMany(w => w.Pieces))
            {
                font.MeasureText(piece.Text, out var ink);
                if (ink.IsEmpty) continue;
                if (baseline + ink.Top < -0.5f || baseline + ink.Bottom > height + 0.5f) return false;
            }
        }
        return true;
    }

    static List<Line> Layout(List<TextRun> runs, SKFont font, float spaceWidth, float maxWidth)
    {
        // Paragraphs split at line breaks, each a list of words; a word may span runs.
        var paragraphs = new List<List<Word>> { new() };
        var pieces = new List<TextRun>();
        void EndWord()
        {
            if (pieces.Count == 0) return;
            float w = pieces.Sum(p => font.MeasureText(p.Text));
            paragraphs[^1].Add(new Word([.. pieces], w));
            pieces.Clear();
        }
        foreach (var run in runs)
        {
            int start = 0;
            string text = run.Text.Replace("\r\n", "\n");
            for (int i = 0; i <= text.Length; i++)
            {
                bool end = i == text.Length;
                if (!end && text[i] != ' ' && text[i] != '\n') continue;
                if (i > start) pieces.Add(new TextRun(text[start..i], run.Color));
                if (!end)
                {
                    EndWord();
                    if (text[i] == '\n') paragraphs.Add([]);
                }
                start = i + 1;
            }
        }
        EndWord();

        var lines = new List<Line>();
        foreach (var words in paragraphs)
        {
            var current = new List<Word>();
            float currentWidth = 0;
            foreach (var word in words)
            {
                float extended = current.Count == 0 ? word.Width : currentWidth + spaceWidth + word.Width;
                if (current.Count > 0 && extended > maxWidth)
                {
                    lines.Add(new Line(current, currentWidth));
                    current = [];
                    extended = word.Width;
                }
                current.Add(word);
                currentWidth = extended;
            }
            lines.Add(new Line(current, currentWidth));
        }
        return lines;
    }

    static int HorizontalPart(TextAlign align) => (int)align % 3;
    static int VerticalPart(TextAlign align) => (int)align / 3;

    static SKColor ToSkia(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (_regular != SKTypeface.Default) _regular.Dispose();
        _bold?.Dispose();
    }
}
