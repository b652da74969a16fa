namespace Brimhollow.Platform;

/// <summary>An arrow head filling its rectangle, pointing <see cref="Angle"/> degrees clockwise from straight up.</summary>
public sealed class UiArrow : Component
{
    public float Angle { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Drawn round the arrow, or none.</summary>
    public Color? Outline { get; set; } = new Color(0f, 0f, 0f, 0.8f);
}
