/*
 * Reads glyph widths and a character map from the bytes of a TrueType font and answers how wide
 * text is at a given size. LoadFile and TryLoad fetch the bytes and hand them to Parse, which runs
 * ParseTables and, through it, ReadCmap. The constructor then precomputes the advances of the
 * characters below 256. Widths are held relative to the line height, so measuring only multiplies
 * by the size.
 */
using System.Buffers.Binary;

namespace Brimhollow.Platform;

/// <summary>
/// Advance widths read from a TrueType file (tables head, hhea, maxp, hmtx and a Unicode cmap), without kerning,
/// as the window draws the font: a size is the line height from ascender to descender. A character the font
/// lacks measures as '?'. Main thread only.
/// </summary>
public sealed class FontMetrics : ITextMeasurer
{
    /// <summary>Largest font file read, bytes.</summary>
    public const int MaxFileBytes = 32 << 20;

    private readonly ushort[] _advanceUnits; // per glyph
    private readonly Dictionary<char, ushort> _glyphOf;
    /// <summary>
    /// Ascender minus descender in font units. Dividing an advance by it gives line heights, which
    /// times the size gives pixels.
    /// </summary>
    private readonly float _lineUnits;
    private readonly float[] _advanceCache = new float[256]; // per character below 256, in line heights
    private readonly ushort _fallbackGlyph;

    private FontMetrics(ushort[] advanceUnits, Dictionary<char, ushort> glyphOf, float lineUnits)
    {
        _advanceUnits = advanceUnits;
        _glyphOf = glyphOf;
        _lineUnits = lineUnits;
        // Set before the loop below, which reads it through UnitsOf. Without a '?' it is glyph 0,
        // which exists because ParseTables requires at least one glyph.
        _fallbackGlyph = glyphOf.TryGetValue('?', out var q) ? q : (ushort)0;
        for (int c = 0; c < _advanceCache.Length; c++) _advanceCache[c] = UnitsOf((char)c) / _lineUnits;
    }

    /// <summary>The UI font shipped with the game.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf");

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> naming the fault when it is not a usable TrueType font.</summary>
    public static FontMetrics LoadFile(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = DataFile.TryReadBytes(path, MaxFileBytes);
        }
        catch (DataFileException e)
        {
            // Turned into the exception type that TryLoad filters on, with the cause kept inside.
            throw new InvalidDataException(e.Message, e);
        }
        if (bytes == null) throw new InvalidDataException($"{path}: the font file is missing");
        return Parse(bytes, path);
    }

    /// <summary>Loads the font for a host; null, with one line in the log, when it cannot be used.</summary>
    public static FontMetrics? TryLoad(string path, DebugLog? log)
    {
        try
        {
            return LoadFile(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"The UI font cannot be used ({e.Message}); text is measured roughly.");
            return null;
        }
    }

    public static FontMetrics Parse(ReadOnlySpan<byte> ttf, string name)
    {
        try
        {
            return ParseTables(ttf);
        }
        catch (ArgumentOutOfRangeException)
        {
            // U16 and U32 slice the span, and a slice past the end throws this exception, so the
            // table readers need no length check before each read.
            throw new InvalidDataException($"{name}: a font table runs past the end of the file");
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{name}: {e.Message}");
        }
    }

    private static FontMetrics ParseTables(ReadOnlySpan<byte> f)
    {
        uint version = U32(f, 0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("is not a TrueType font");
        int tables = U16(f, 4);
        int head = -1, hhea = -1, maxp = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Table records are 16 bytes each after a 12-byte header, so record 2 starts at byte
            // 44.
            int rec = 12 + 16 * i;
            uint tag = U32(f, rec);
            int offset = checked((int)U32(f, rec + 8));
            int length = checked((int)U32(f, rec + 12));
            if (offset < 0 || length < 0 || (long)offset + length > f.Length) throw new InvalidDataException("a font table runs past the end of the file");
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x6D617870: maxp = offset; break; // maxp
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || maxp < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("lacks one of the tables head, hhea, maxp, hmtx, cmap");
        // Only checked, not kept: widths scale by the line height and not by the em.
        if (U16(f, head + 18) is 0) throw new InvalidDataException("has no units per em");

        // Both are signed, and the descender is usually negative: 1900 and -500 give a line of
        // 2400 units.
        int ascender = (short)U16(f, hhea + 4);
        int descender = (short)U16(f, hhea + 6);
        int longMetrics = U16(f, hhea + 34);
        int glyphs = U16(f, maxp + 4);
        if (ascender - descender <= 0) throw new InvalidDataException("has no line height");
        if (longMetrics < 1 || longMetrics > glyphs) throw new InvalidDataException("has a broken horizontal metrics count");

        var advances = new ushort[glyphs];
        // Glyphs beyond the last full record share its advance: with longMetrics 3, glyph 7 reads
        // record 2, at hmtx + 8. The check above keeps that index from going below 0.
        for (int g = 0; g < glyphs; g++) advances[g] = U16(f, hmtx + 4 * Math.Min(g, longMetrics - 1));

        var glyphOf = ReadCmap(f, cmap, glyphs);
        return new FontMetrics(advances, glyphOf, ascender - descender);
    }

    /// <summary>The Unicode BMP map (format 4) of the cmap table.</summary>
    private static Dictionary<char, ushort> ReadCmap(ReadOnlySpan<byte> f, int cmap, int glyphs)
    {
        int subtables = U16(f, cmap + 2);
        int chosen = -1;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int at = cmap + checked((int)U32(f, rec + 4));
            if (U16(f, at) != 4) continue;
            // The first matching subtable wins; its offset counts from the start of the cmap
            // table.
            if ((platform == 3 && encoding == 1) || platform == 0) { chosen = at; break; }
        }
        if (chosen < 0) throw new InvalidDataException("has no Unicode character map of format 4");

        var map = new Dictionary<char, ushort>();
        int segX2 = U16(f, chosen + 6);
        // segX2 is twice the segment count, so it is also the byte length of each parallel array;
        // two more bytes lie between ends and starts. With segX2 8 the arrays start at 14, 24, 32
        // and 40 from the subtable.
        int ends = chosen + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            int delta = (short)U16(f, deltas + 2 * s);
            int rangeAt = rangeOffsets + 2 * s;
            int rangeOffset = U16(f, rangeAt);
            // c is an int, so the loop can pass the end of the char range without wrapping; 0xFFFF
            // itself is never mapped.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // Glyph numbers wrap at 65536: character 65 with delta -29 gives 36, and a
                // negative sum comes back in from the top.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own entry in the file, not from
                    // the start of the array. A stored 0 means no glyph, so the delta is not added
                    // to it.
                    g = U16(f, rangeAt + rangeOffset + 2 * (c - start));
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                // Leaving out glyph 0 makes the character fall back to '?'; leaving out numbers
                // past the glyph count keeps the lookup in UnitsOf within the advance array.
                if (g != 0 && g < glyphs) map[(char)c] = (ushort)g;
            }
        }
        return map;
    }

    private float UnitsOf(char c) => _advanceUnits[_glyphOf.TryGetValue(c, out var g) ? g : _fallbackGlyph];

    /// <summary>
    /// An advance of 1200 units in a line of 2400 is cached as 0.5, so at size 24 the pen moves 12
    /// pixels.
    /// </summary>
    public float Advance(char c, float size)
        => (c < _advanceCache.Length ? _advanceCache[c] : UnitsOf(c) / _lineUnits) * size;

    /// <summary>
    /// Spacing goes only between characters: three advances of 12 with spacing 1 make 38. Empty
    /// text returns early, as the formula would otherwise give minus one spacing. A surrogate pair
    /// counts as two characters.
    /// </summary>
    public float Measure(ReadOnlySpan<char> text, float size, float spacing)
    {
        if (text.IsEmpty) return 0f;
        float w = 0f;
        foreach (char c in text) w += Advance(c, size);
        return w + spacing * (text.Length - 1);
    }

    private static ushort U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
