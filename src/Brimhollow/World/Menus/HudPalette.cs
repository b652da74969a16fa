using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The colour-blind-safe palette of the HUD and the minimap: the greens and reds that mean "fuel", "go"
/// and "stop" and the map's markers become colours told apart without red against green (blue, bluish
/// green, orange, white), and back again.
/// </summary>
public static class HudPalette
{
    private static readonly (Color Standard, Color Safe)[] Swaps =
    [
        (UiTheme.Fuel, new Color(0.00f, 0.45f, 0.90f)),
        (UiTheme.ExtraFuel, new Color(0.80f, 0.47f, 0.74f)),
        (UiTheme.Good, new Color(0.00f, 0.55f, 0.45f)),
        (UiTheme.GoodHover, new Color(0.05f, 0.65f, 0.55f)),
        (UiTheme.Danger, new Color(0.90f, 0.55f, 0.00f)),
        (UiTheme.DangerHover, new Color(0.97f, 0.65f, 0.10f)),
        (UiTheme.MapPlayer, new Color(1f, 1f, 1f)),
        (UiTheme.MapTarget, new Color(0.34f, 0.71f, 0.91f)),
    ];

    /// <summary>Recolours every UI element under <paramref name="root"/> to the safe palette (or back).</summary>
    public static void Apply(SceneObject root, bool safe)
    {
        foreach (var img in root.GetComponentsInChildren<UiImage>(includeInactive: true)) img.Color = Swap(img.Color, safe);
        foreach (var t in root.GetComponentsInChildren<UiText>(includeInactive: true)) t.Color = Swap(t.Color, safe);
        foreach (var p in root.GetComponentsInChildren<UiPanel>(includeInactive: true)) p.Color = Swap(p.Color, safe);
        foreach (var b in root.GetComponentsInChildren<UiButton>(includeInactive: true))
        {
            b.Normal = Swap(b.Normal, safe);
            b.Hover = Swap(b.Hover, safe);
        }
    }

    /// <summary>The colour in the wanted palette; colours the palette does not name stay.</summary>
    public static Color Swap(Color c, bool safe)
    {
        foreach (var (standard, safeColour) in Swaps)
        {
            var from = safe ? standard : safeColour;
            if (Same(c, from)) return (safe ? safeColour : standard).WithAlpha(c.A);
        }
        return c;
    }

    private static bool Same(Color a, Color b)
        => MathF.Abs(a.R - b.R) < 0.002f && MathF.Abs(a.G - b.G) < 0.002f && MathF.Abs(a.B - b.B) < 0.002f;
}
