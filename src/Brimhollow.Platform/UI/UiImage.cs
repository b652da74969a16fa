namespace Brimhollow.Platform;

/// <summary>An image (a texture, or a flat colour when none) that can be partly filled.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Shown part, 0 … 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }
    private float _fill = 1f;
}
