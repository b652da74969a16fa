namespace Brimhollow.Platform;

/// <summary>
/// Widths of text in a font, so that every host breaks and shrinks text the same way. Sizes and widths are in
/// window pixels; a font size is the font's full line height (ascender to descender).
/// </summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after <paramref name="c"/> at font size <paramref name="size"/>.</summary>
    float Advance(char c, float size);

    /// <summary>The width of a run of text: the advances plus <paramref name="spacing"/> between characters.</summary>
    float Measure(ReadOnlySpan<char> text, float size, float spacing);
}
