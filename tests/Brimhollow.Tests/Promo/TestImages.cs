using System.Buffers.Binary;
using System.IO.Compression;
using Brimhollow.Platform;
using SkiaSharp;

namespace Brimhollow.Tests;

/// <summary>Images made on the spot: good ones, and the kinds a hostile server sends.</summary>
public static class TestImages
{
    public static byte[] Png(int width = 64, int height = 20, byte shade = 200) => Encode(width, height, shade, SKEncodedImageFormat.Png);

    public static byte[] Jpeg(int width = 64, int height = 20) => Encode(width, height, 90, SKEncodedImageFormat.Jpeg);

    private static byte[] Encode(int width, int height, byte shade, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor(shade, (byte)(x * 3), (byte)(y * 5)));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>A PNG of a few hundred bytes whose header claims <paramref name="side"/> x <paramref name="side"/> pixels.</summary>
    public static byte[] PngBomb(int side = 100_000)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, side);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), side);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[64 * 1024];
            for (int i = 0; i < 16; i++) z.Write(zeros); // a megabyte of pixels in a kilobyte
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crcInput = new byte[4 + data.Length];
        Array.Copy(head, 4, crcInput, 0, 4);
        Array.Copy(data, 0, crcInput, 4, data.Length);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(crcInput));
        s.Write(crc);
    }

    public static byte[] Truncated(byte[] image, int keep) => image[..Math.Min(keep, image.Length)];

    public static readonly byte[] Html = "<!doctype html><html><body>Not found</body></html>"u8.ToArray();
}
