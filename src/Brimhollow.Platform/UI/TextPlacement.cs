namespace Brimhollow.Platform;

/// <summary>
/// Where a <see cref="UiText"/> is drawn: the font size after shrinking, the spacing between characters and the
/// lines with their rectangles, window pixels. Kept on the text and laid out again only when the text, its style,
/// its rectangle or the scale change.
/// </summary>
public sealed class TextPlacement
{
    private readonly List<TextLine> _lines = new();

    /// <summary>Font size drawn, window pixels (line height from ascender to descender).</summary>
    public float Size { get; private set; }

    /// <summary>Extra pixels between characters.</summary>
    public float Spacing { get; private set; }

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Whether every line lies inside the text's rectangle at the size drawn.</summary>
    public bool Fits { get; private set; }

    /// <summary>The text the lines index into.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The characters of one line.</summary>
    public ReadOnlySpan<char> LineText(int i) => Text.AsSpan(_lines[i].Start, _lines[i].Length);

    // What the placement was made from.
    private (string Text, float FontSize, bool Wrap, bool Shrink, TextAlign Align, (float, float, float, float) Rect, float Scale, ITextMeasurer? By) _key;

    internal bool IsFor(UiText t, (float X, float Y, float W, float H) rect, float scale, ITextMeasurer by)
        => ReferenceEquals(_key.Text, t.Text) && _key.FontSize == t.FontSize && _key.Wrap == t.WordWrap && _key.Shrink == t.ShrinkToFit
           && _key.Align == t.Align && _key.Rect == rect && _key.Scale == scale && ReferenceEquals(_key.By, by);

    /// <summary>Spacing between characters for a font size, as the window has always drawn it.</summary>
    public static float SpacingFor(float size) => size / 24f;

    /// <summary>Distance between the tops of two lines for a font size.</summary>
    public static float LineHeightFor(float size) => size * 1.15f;

    /// <summary>
    /// Breaks the text at line breaks and, when it wraps, between words where a line would pass the width; shrinks
    /// it in steps of a tenth (down to half its size when allowed) until it fits; then centres the lines
    /// vertically and aligns them. Allocates nothing once its line list has grown to the text's lines.
    /// </summary>
    internal void Place(UiText t, (float X, float Y, float W, float H) rect, float scale, ITextMeasurer by)
    {
        _key = (t.Text, t.FontSize, t.WordWrap, t.ShrinkToFit, t.Align, rect, scale, by);
        Text = t.Text;
        _lines.Clear();
        if (string.IsNullOrEmpty(Text))
        {
            Size = Spacing = 0f;
            Fits = true;
            return;
        }
        float size = MathF.Max(6f, t.FontSize * scale);
        float min = t.ShrinkToFit ? MathF.Max(6f, size * 0.5f) : size;
        float widest, height;
        while (true)
        {
            widest = Break(t.WordWrap, rect.W, size, by);
            height = LineHeightFor(size) * _lines.Count - (LineHeightFor(size) - size);
            if (size <= min || (height <= rect.H + 0.5f && (t.WordWrap || widest <= rect.W + 0.5f))) break;
            size = MathF.Max(min, size * 0.9f);
        }
        Size = size;
        Spacing = SpacingFor(size);
        Fits = height <= rect.H + 0.5f && widest <= rect.W + 0.5f;

        float lineH = LineHeightFor(size);
        float y = rect.Y + (rect.H - height) * 0.5f;
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            float w = l.Rect.W;
            float x = t.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.W - w,
                _ => rect.X + (rect.W - w) * 0.5f,
            };
            _lines[i] = l with { Rect = (x, y, w, size) };
            y += lineH;
        }
    }

    /// <summary>Fills the lines (with their widths) for one size; returns the widest.</summary>
    private float Break(bool wrap, float width, float size, ITextMeasurer by)
    {
        _lines.Clear();
        float spacing = SpacingFor(size);
        float widest = 0f;
        var text = Text.AsSpan();
        int para = 0;
        while (para <= text.Length)
        {
            int nl = text[para..].IndexOf('\n');
            int paraEnd = nl < 0 ? text.Length : para + nl;
            if (!wrap || width <= 0f)
                widest = MathF.Max(widest, Add(para, paraEnd, size, spacing, by));
            else
            {
                // Words are the runs between single spaces; a line grows a word at a time while it fits.
                int lineStart = para, lineEnd = -1;
                int wordStart = para;
                while (true)
                {
                    int sp = text[wordStart..paraEnd].IndexOf(' ');
                    int wordEnd = sp < 0 ? paraEnd : wordStart + sp;
                    if (lineEnd >= 0 && by.Measure(text[lineStart..wordEnd], size, spacing) > width)
                    {
                        widest = MathF.Max(widest, Add(lineStart, lineEnd, size, spacing, by));
                        lineStart = wordStart;
                    }
                    lineEnd = wordEnd;
                    if (wordEnd >= paraEnd) break;
                    wordStart = wordEnd + 1;
                }
                widest = MathF.Max(widest, Add(lineStart, lineEnd, size, spacing, by));
            }
            if (nl < 0) break;
            para = paraEnd + 1;
        }
        return widest;
    }

    private float Add(int start, int end, float size, float spacing, ITextMeasurer by)
    {
        float w = by.Measure(Text.AsSpan(start, end - start), size, spacing);
        _lines.Add(new TextLine(start, end - start, (0f, 0f, w, size)));
        return w;
    }
}
