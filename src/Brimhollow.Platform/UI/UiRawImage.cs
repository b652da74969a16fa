namespace Brimhollow.Platform;

/// <summary>A texture shown as it is (banners, downloaded images).</summary>
public sealed class UiRawImage : Component
{
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>The part of the texture shown, as shares of its width and height from the top left (the whole by default).</summary>
    public (float X, float Y, float W, float H) Source { get; set; } = (0f, 0f, 1f, 1f);
    /// <summary>Clockwise turn of the image about the element's centre, degrees; a turned image is cut to the element.</summary>
    public float Rotation { get; set; }
}
