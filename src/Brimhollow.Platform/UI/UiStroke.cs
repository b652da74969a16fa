using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// One line of a <see cref="UiLines"/>: points in its element's rectangle from (0, 0) top left to (1, 1)
/// bottom right, a width in reference pixels and a colour. The point array is reused: change
/// <see cref="Count"/> and the points in place, so a moving line allocates nothing per frame.
/// </summary>
public sealed class UiStroke
{
    public Vector2[] Points { get; set; } = [];
    /// <summary>How many of <see cref="Points"/> are drawn.</summary>
    public int Count { get; set; }
    public float Width { get; set; } = 2f;
    /// <summary><see cref="Width"/> is a fraction of the rectangle's width (a road on a map grows with the map) instead of reference pixels.</summary>
    public bool RelativeWidth { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool Visible { get; set; } = true;
}
