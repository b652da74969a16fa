namespace Brimhollow.Platform;

/// <summary>A texture shown as it is (banners, downloaded images).</summary>
public sealed class UiRawImage : Component
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
}
