/*
 * Checks text measuring on its own, then text placed through a real host, then the refusal of bad
 * font data. The placement tests build one label with a rectangle and a text component, run a
 * frame so the layout exists, and ask the UI system for the placed lines. They measure those lines
 * again with the same shipped font, so expected widths come from the font and not from fixed
 * numbers.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Text is measured with the shipped font and placed by the UI system the same way in every host.</summary>
public class TextLayoutTests
{
    private static readonly FontMetrics Font = FontMetrics.LoadFile(FontMetrics.DefaultPath);

    /// <summary>
    /// Dividing the advance at size 2384 by the one at size 1 cancels the character's own width, so
    /// the first check shows that advances grow in proportion to the size.
    /// </summary>
    [Fact]
    public void The_shipped_font_measures_by_its_advance_table_with_a_size_as_its_line_height()
    {
        // DejaVu Sans Bold: ascender 1901, descender -483, so a size of 2384 gives advances in font units.
        Assert.Equal(1901f + 483f, Font.Advance('\u2014', 2384f) / (Font.Advance('\u2014', 1f)), 1);
        Assert.True(Font.Advance('W', 24f) > Font.Advance('i', 24f));
        Assert.Equal(Font.Advance('?', 24f), Font.Advance('\u4e00', 24f)); // a character the font lacks
        // Spacing is added between characters and not after the last, so two characters get it
        // once.
        Assert.Equal(Font.Advance('a', 24f) + Font.Advance('b', 24f) + 1f, Font.Measure("ab", 24f, 1f), 4);
        Assert.Equal(0f, Font.Measure("", 24f, 1f));
    }

    /// <summary>
    /// The two long rows differ only in box height. Three lines at a line height of 24 need 72,
    /// which fits in 200 but not in 60, so the second has to shrink. The longer unwrapped row still
    /// overflows at the smallest size allowed, and with shrinking off the text keeps its size and
    /// overflows at once.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, bool, TextAlign, int, bool, bool> Cases => new()
    {
        // text, box w, box h, font size, wrap, shrink, align, lines, shrunk, fits
        { "Accept", 260f, 64f, 24f, true, true, TextAlign.Center, 1, false, true },
        { "Deliver the passenger to the harbour before the clock runs out", 300f, 200f, 24f, true, true, TextAlign.Left, 3, false, true },
        { "Deliver the passenger to the harbour before the clock runs out", 300f, 60f, 24f, true, true, TextAlign.Left, 3, true, true },
        { "Refuel and drive", 120f, 40f, 24f, false, true, TextAlign.Center, 1, true, true },
        { "Refuel and drive, now and always", 120f, 40f, 24f, false, true, TextAlign.Center, 1, true, false },
        { "Refuel and drive", 120f, 40f, 24f, false, false, TextAlign.Center, 1, false, false },
        { "first\nsecond", 300f, 100f, 24f, true, true, TextAlign.Right, 2, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Placed_text_wraps_shrinks_and_aligns_inside_its_box(string text, float w, float h, float size, bool wrap, bool shrink,
        TextAlign align, int lines, bool shrunk, bool fits)
    {
        using var host = new HeadlessHost();
        var o = host.Scene.CreateObject("Label");
        o.AddComponent<UiRect>().Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(w, h));
        var t = o.AddComponent<UiText>(x => { x.Text = text; x.FontSize = size; x.WordWrap = wrap; x.ShrinkToFit = shrink; x.Align = align; });
        // The frame runs the layout, which fills the ScreenRect read below.
        host.RunFrame();

        var placed = host.Ui.PlaceText(t);
        var box = o.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(lines, placed.Lines.Count);
        Assert.Equal(shrunk, placed.Size < size);
        // Shrinking stops at half the requested size, 12 for these rows, even when the text still
        // does not fit.
        Assert.InRange(placed.Size, size * 0.5f, size);
        Assert.Equal(fits, placed.Fits);
        // A wrapped line drops the space it breaks at, so joining with spaces must give the text
        // back; without wrapping, lines end only at line breaks. This catches lost or repeated
        // characters.
        var joined = string.Join(wrap ? " " : "\n", Enumerable.Range(0, placed.Lines.Count).Select(i => placed.LineText(i).ToString()));
        Assert.Equal(text.Replace("\n", wrap ? " " : "\n"), joined);
        foreach (var line in placed.Lines)
        {
            // Start and Length index the label's own text. Size and spacing are taken from the
            // placement because shrinking may have changed them.
            Assert.Equal(Font.Measure(text.AsSpan(line.Start, line.Length), placed.Size, placed.Spacing), line.Rect.W, 3);
            // Half a unit is allowed for rounding. Text that does not fit may run past the box, so
            // it is left out.
            if (fits) Assert.True(line.Rect.X >= box.X - 0.5f && line.Rect.X + line.Rect.W <= box.X + box.W + 0.5f, $"'{text}' leaves its box");
            if (align == TextAlign.Right) Assert.Equal(box.X + box.W, line.Rect.X + line.Rect.W, 3);
            if (align == TextAlign.Left) Assert.Equal(box.X, line.Rect.X, 3);
        }
        Assert.Same(placed, host.Ui.PlaceText(t)); // unchanged text: the placement is reused
    }

    [Fact]
    public void A_changed_text_is_placed_again()
    {
        using var host = new HeadlessHost();
        var o = host.Scene.CreateObject("Label");
        o.AddComponent<UiRect>().Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400f, 40f));
        var t = o.AddComponent<UiText>(x => x.Text = "12");
        host.RunFrame();
        // Taken as a plain number before the text changes, so it cannot follow the new placement.
        float narrow = host.Ui.PlaceText(t).Lines[0].Rect.W;
        t.Text = "12345";
        // No frame runs after the change: PlaceText itself must notice that the text differs.
        Assert.True(host.Ui.PlaceText(t).Lines[0].Rect.W > narrow);
    }

    [Theory]
    [InlineData("garbage", "x.ttf: is not a TrueType font")]
    [InlineData("truncated", "x.ttf: a font table runs past the end of the file")]
    public void A_font_file_that_cannot_be_read_fails_with_one_line(string kind, string message)
    {
        // The first 4000 bytes hold the TrueType header and table directory, 12 bytes plus 16 per
        // table, so the data is recognised as a font and fails only when a table reaches past the
        // end.
        var bytes = kind == "garbage" ? "not a font at all, only text"u8.ToArray() : File.ReadAllBytes(FontMetrics.DefaultPath)[..4000];
        var e = Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(bytes, "x.ttf"));
        Assert.Equal(message, e.Message);
    }
}
