using Raylib_cs;

namespace Brimhollow.Platform.Raylib;

/// <summary>
/// Loads the UI font shipped with the game; a readable system TTF when that one is missing, the built-in bitmap
/// font only when none is installed.
/// </summary>
internal static class FontLoader
{
    private static readonly string[] SystemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    /// <summary>Glyph size the atlas is rendered at, pixels; text is scaled from it.</summary>
    public const int AtlasSize = 48;

    /// <returns>The font, whether it came from a file (and must be unloaded), and that file.</returns>
    public static (Font Font, bool FromFile, string? Path) Load(DebugLog? log)
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2191, 0x2193, 0x00D7 });
        var cp = codepoints.ToArray();
        foreach (var path in SystemFonts.Prepend(FontMetrics.DefaultPath))
        {
            // Read by the data-file reader, not by the library's own fopen: a pipe or a device at a font's path
            // must not hang or exhaust the window's start.
            byte[]? data;
            try
            {
                data = DataFile.TryReadBytes(path, FontMetrics.MaxFileBytes);
            }
            catch (DataFileException)
            {
                continue;
            }
            if (data == null) continue;
            var f = Raylib_cs.Raylib.LoadFontFromMemory(Path.GetExtension(path), data, AtlasSize, cp, cp.Length);
            if (Raylib_cs.Raylib.IsFontValid(f) && f.GlyphCount > 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                if (path != FontMetrics.DefaultPath) log?.Error($"The shipped UI font {FontMetrics.DefaultPath} cannot be read; drawing with {path}.");
                return (f, true, path);
            }
        }
        log?.Error("No font could be read; using the built-in font.");
        return (Raylib_cs.Raylib.GetFontDefault(), false, null);
    }

    /// <summary>Shadow offset baked into the atlas, atlas pixels (about a eighteenth of the glyph size, as drawn before).</summary>
    public const int ShadowOffset = 3;

    /// <summary>
    /// A copy of the font's atlas with each glyph's drop shadow baked in beside it (black, 150/255 opaque,
    /// down and right), so shadowed text is one pass of glyphs instead of two. Null when the font has no
    /// room for it (the built-in font) or the atlas cannot be read back.
    /// </summary>
    public static unsafe Texture2D? BakeShadow(Font font)
    {
        if (font.GlyphPadding < ShadowOffset || font.GlyphCount <= 0 || font.Recs == null) return null;
        var img = Raylib_cs.Raylib.LoadImageFromTexture(font.Texture);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height;
            var px = new Span<byte>(img.Data, w * h * 4);
            var alpha = new byte[w * h];
            for (int i = 0; i < alpha.Length; i++) alpha[i] = px[i * 4 + 3];
            int pad = font.GlyphPadding;
            for (int g = 0; g < font.GlyphCount; g++)
            {
                var r = font.Recs[g];
                int x0 = Math.Max(0, (int)r.X - pad), y0 = Math.Max(0, (int)r.Y - pad);
                int x1 = Math.Min(w, (int)(r.X + r.Width) + pad), y1 = Math.Min(h, (int)(r.Y + r.Height) + pad);
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                    {
                        float ga = alpha[y * w + x] / 255f;
                        int sx = x - ShadowOffset, sy = y - ShadowOffset;
                        float sa = sx >= x0 && sy >= y0 ? alpha[sy * w + sx] / 255f * (150f / 255f) : 0f;
                        float a = ga + sa * (1f - ga);
                        int o = (y * w + x) * 4;
                        // White glyph over black shadow: the text colour tints the glyph and leaves the shadow black.
                        byte v = a > 0f ? (byte)Math.Clamp((int)MathF.Round(ga / a * 255f), 0, 255) : (byte)255;
                        px[o] = px[o + 1] = px[o + 2] = v;
                        px[o + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
                    }
            }
            var tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
            if (!Raylib_cs.Raylib.IsTextureValid(tex)) return null;
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }
}
