using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimhollow.Platform.Raylib;

/// <summary>Uploads platform textures to the GPU once, keeping the handle on the texture itself.</summary>
internal static class TextureCache
{
    public static unsafe Texture2D Get(Texture texture)
    {
        if (texture.BackendHandle is Texture2D t) return t;
        var pin = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            var img = new Image
            {
                Data = (void*)pin.AddrOfPinnedObject(),
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        finally
        {
            pin.Free();
        }
        Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        texture.BackendHandle = t;
        return t;
    }

    /// <summary>The 1x1 white texture used for untextured surfaces.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
