using System.Runtime.InteropServices;
using SkiaSharp;

namespace Brimhollow.Platform;

/// <summary>
/// Turns downloaded image bytes into a texture, refusing before any pixel is decoded what would cost
/// too much: more bytes than the cap, a format the codecs do not know (an HTML page sent as a PNG),
/// or a header naming more than <see cref="MaxSide"/> pixels a side (a small file claiming huge
/// dimensions). A file that ends early or whose data does not match its header is refused too.
/// Safe on any thread.
/// </summary>
public static class ImageDecoder
{
    public const int MaxSide = 2048;
    public const int MaxBytes = 2 * 1024 * 1024;

    /// <summary>The decoded image, or null with the reason in <paramref name="error"/>.</summary>
    public static Texture? TryDecode(ReadOnlySpan<byte> bytes, out string error)
    {
        if (bytes.Length == 0) { error = "the image is empty"; return null; }
        if (bytes.Length > MaxBytes) { error = $"the image is larger than {MaxBytes} bytes"; return null; }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) { error = "not an image in a known format"; return null; }
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
        {
            error = $"the image is {info.Width}x{info.Height}; at most {MaxSide}x{MaxSide} is taken";
            return null;
        }
        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.Width * info.Height * 4];
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(target, pin.AddrOfPinnedObject());
        }
        finally
        {
            pin.Free();
        }
        if (result != SKCodecResult.Success)
        {
            error = $"the image data is damaged or cut short ({result})";
            return null;
        }
        error = "";
        return new Texture(info.Width, info.Height, pixels);
    }
}
