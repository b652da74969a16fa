namespace Brimhollow.Platform.Raylib;

/// <summary>Saves what is on screen as a PNG at an exact path and reports whether it shows anything.</summary>
public static class Screenshot
{
    /// <summary>Outcome of a capture: saved or not, and how many distinct colours a sample of it holds.</summary>
    public sealed record Result(string Path, bool Saved, int DistinctColours, int Width, int Height)
    {
        /// <summary>A frame of a handful of colours or fewer is blank (cleared, nothing drawn).</summary>
        public bool LooksBlank => DistinctColours < MinColours;
    }

    public const int MinColours = 8;

    /// <summary>
    /// Call between drawing and EndDrawing, after flushing the batch. Raylib's own screenshot call
    /// drops the folder from the path, so the image is read back and exported here.
    /// </summary>
    public static Result Save(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var colours = new HashSet<int>();
            int step = Math.Max(1, Math.Min(img.Width, img.Height) / 90);
            for (int y = 0; y < img.Height; y += step)
                for (int x = 0; x < img.Width; x += step)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            bool saved = Raylib_cs.Raylib.ExportImage(img, full) && File.Exists(full);
            return new Result(full, saved, colours.Count, img.Width, img.Height);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }
}
