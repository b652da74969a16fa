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
            if (!File.Exists(path)) continue;
            var f = Raylib_cs.Raylib.LoadFontEx(path, AtlasSize, cp, cp.Length);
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
}
