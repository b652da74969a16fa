namespace Brimhollow.Platform;

/// <summary>An RGBA image in memory (row 0 at the top), uploaded by the backend when first drawn.</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public string Name { get; set; } = "texture";

    /// <summary>Backend handle; owned by the renderer.</summary>
    internal object? BackendHandle { get; set; }
}
