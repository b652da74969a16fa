using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimhollow.Platform.Raylib;

/// <summary>Uploads platform textures to the GPU once, keeping the handle on the texture itself.</summary>
internal static class TextureCache
{
    // Textures are plain managed objects with no unload call of their own (banners come and go);
    // their GPU copies are freed once the texture itself has been collected.
    private static readonly List<(WeakReference<Texture> Owner, Texture2D Gpu)> Uploaded = new();

    /// <summary>Frees GPU copies of textures nobody holds any more.</summary>
    public static void Sweep()
    {
        for (int i = Uploaded.Count - 1; i >= 0; i--)
        {
            if (Uploaded[i].Owner.TryGetTarget(out _)) continue;
            Raylib_cs.Raylib.UnloadTexture(Uploaded[i].Gpu);
            Uploaded.RemoveAt(i);
        }
    }

    /// <summary>Frees every GPU copy (the window is closing).</summary>
    public static void UnloadAll()
    {
        foreach (var (owner, gpu) in Uploaded)
        {
            Raylib_cs.Raylib.UnloadTexture(gpu);
            if (owner.TryGetTarget(out var t)) t.BackendHandle = null;
        }
        Uploaded.Clear();
    }

    /// <summary>Filter for textures of the world uploaded from now on.</summary>
    public static TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>
    /// A texture drawn flat on the screen (the UI's pictures: the city map, banners). It never leans away
    /// from the view, so filtering along a slant buys nothing there, and mipmaps neither: pictures are
    /// shown at most about twice smaller than they are, where plain bilinear reads every texel. The
    /// software renderer pays for the richer filters on every pixel (a third of a frame for the large map).
    /// </summary>
    public static Texture2D GetFlat(Texture texture) => Get(texture, TextureFilter.Bilinear);

    public static Texture2D Get(Texture texture) => Get(texture, Filter);

    private static unsafe Texture2D Get(Texture texture, TextureFilter filter)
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
        if (filter != TextureFilter.Bilinear && filter != TextureFilter.Point) Raylib_cs.Raylib.GenTextureMipmaps(ref t);
        Raylib_cs.Raylib.SetTextureFilter(t, filter);
        texture.BackendHandle = t;
        Uploaded.Add((new WeakReference<Texture>(texture), t));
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
