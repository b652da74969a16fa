/*
 * Turns a scene into a PNG on the CPU. Draw moves each mesh into world space, shades it by
 * triangle and projects it through Camera; Triangle clips and divides for perspective views, and
 * Raster fills pixels under a depth test. Camera and Orthographic must be set as a matching pair
 * before drawing. The colour and depth buffers are filled once, in the constructor, so Draw,
 * Ribbon and Pixel calls build up on one picture until Save encodes it.
 */
using System.IO.Compression;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// A tiny software rasteriser for looking at built scenes without a window: flat-shaded
/// triangles of every enabled mesh renderer with a depth buffer, written as PNG.
/// </summary>
internal sealed class SoftwareView
{
    private readonly int _w, _h;
    /// <summary>
    /// Row by row from the top, pixel (x, y) at y * _w + x, as 0x00RRGGBB.
    /// </summary>
    private readonly uint[] _rgb;
    /// <summary>
    /// Smaller is nearer. The values are 1000 - height in top views and -1/z in perspective, so the
    /// two kinds cannot share a picture.
    /// </summary>
    private readonly float[] _depth;
    /// <summary>
    /// Points towards the light and has unit length, so its dot product with a normal is the cosine
    /// of the angle between them.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, 1f, 0.25f));

    public SoftwareView(int width, int height)
    {
        _w = width;
        _h = height;
        _rgb = new uint[width * height];
        _depth = new float[width * height];
        Array.Fill(_rgb, 0x9ec9e8u);
        Array.Fill(_depth, float.MaxValue);
    }

    /// <summary>Projects a world point to (pixel x, pixel y, depth); depth below the near plane is invalid.</summary>
    public Func<Vector3, Vector3> Camera { get; set; } = p => p;
    /// <summary>
    /// Used for perspective only; it must stay above zero, because Triangle divides by Z after
    /// clipping to it.
    /// </summary>
    public float Near { get; set; } = 0.2f;

    /// <summary>
    /// Returns x and y still undivided, with the distance ahead as Z, so that Triangle can clip
    /// first. The angle is the vertical one: at 60 degrees f is 1.73, and a point 10 ahead and 5.77
    /// up gives 10 / 10 = 1, the top edge.
    /// </summary>
    public static Func<Vector3, Vector3> Perspective(Vector3 eye, Vector3 target, float fovDeg)
    {
        var inv = Quaternion.Inverse(Rotation.LookRotation(target - eye, Vector3.UnitY));
        float f = 1f / MathF.Tan(fovDeg * 0.5f * Mathf.Deg2Rad);
        return p =>
        {
            var v = Vector3.Transform(p - eye, inv);
            return new Vector3(v.X * f, v.Y * f, v.Z);
        };
    }

    /// <summary>
    /// Maps the square to -1..1 with larger z towards the top of the picture. Depth falls with
    /// height, so a roof at 20 m (980) hides ground at 0 (1000). The aspect ratio is not corrected,
    /// so the picture should be square.
    /// </summary>
    public static Func<Vector3, Vector3> TopDown(float minX, float minZ, float size) => p => new Vector3((p.X - minX) / size * 2f - 1f, (p.Z - minZ) / size * 2f - 1f, 1000f - p.Y);

    /// <summary>
    /// True sends projected triangles straight to Raster, with no near clip or divide; TopDown
    /// needs this, Perspective needs false.
    /// </summary>
    public bool Orthographic { get; set; }

    public void Draw(Scene scene)
    {
        foreach (var r in scene.FindComponents<MeshRenderer>())
        {
            if (!r.Enabled || r.Mesh == null) continue;
            var t = r.Transform;
            var mesh = r.Mesh;
            var mat = r.Material ?? new Material();
            var world = new Vector3[mesh.Vertices.Length];
            for (int i = 0; i < world.Length; i++) world[i] = t.TransformPoint(mesh.Vertices[i]);
            // The bound skips one or two indices left over at the end.
            for (int k = 0; k + 2 < mesh.Indices.Length; k += 3)
            {
                int a = mesh.Indices[k], b = mesh.Indices[k + 1], c = mesh.Indices[k + 2];
                var n = Vector3.Cross(world[b] - world[a], world[c] - world[a]);
                // Drops triangles with almost no area, whose normal could not be normalised.
                if (n.LengthSquared() < 1e-12f) continue;
                n = Vector3.Normalize(n);
                var col = mat.Color;
                if (mesh.Colors != null)
                {
                    // The first corner's colour serves the whole triangle.
                    var vc = mesh.Colors[a];
                    col = new Color(col.R * vc.R, col.G * vc.G, col.B * vc.B);
                }
                // A face turned from the sun gets 0.45 and one square to it 1.05; emission adds
                // half its value, and the sum is capped at 1.3.
                float light = mat.Unlit ? 1f : Math.Clamp(0.45f + 0.6f * MathF.Max(0f, Vector3.Dot(n, Sun)) + mat.Emission * 0.5f, 0f, 1.3f);
                uint rgb = Pack(col.R * light, col.G * light, col.B * light);
                Triangle(Camera(world[a]), Camera(world[b]), Camera(world[c]), rgb);
            }
        }
    }

    /// <summary>A flat ribbon along the points, drawn over everything (lane debugging).</summary>
    public void Ribbon(IReadOnlyList<Vector3> pts, float width, Color color)
    {
        uint rgb = Pack(color.R, color.G, color.B);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var d = pts[i + 1] - pts[i];
            // A level vector across the segment, half the width long. Neighbouring points must
            // differ in x or z, or the normalising gives NaN.
            var r = Vector3.Normalize(new Vector3(d.Z, 0, -d.X)) * width * 0.5f;
            // Lifting by 50 m leaves the place in a top view unchanged but brings the depth 50
            // nearer, ahead of whatever stands less than 50 m above the lane.
            var up = new Vector3(0, 50f, 0);
            var a = Camera(pts[i] - r + up); var b = Camera(pts[i] + r + up);
            var c = Camera(pts[i + 1] + r + up); var e = Camera(pts[i + 1] - r + up);
            Raster(a, b, c, rgb);
            Raster(a, c, e, rgb);
        }
    }

    private static uint Pack(float r, float g, float b)
    {
        // Light above 1 saturates: 1.3 * 255 is clamped to 255.
        static uint C(float v) => (uint)Math.Clamp(v * 255f, 0f, 255f);
        return (C(r) << 16) | (C(g) << 8) | C(b);
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, uint rgb)
    {
        if (Orthographic)
        {
            Raster(a, b, c, rgb);
            return;
        }
        // Clip against the near plane in view space, then divide.
        var poly = new List<Vector3> { a, b, c };
        // Walks the edges, keeping corners in front and adding a point where an edge crosses the
        // plane. One corner in front leaves a triangle, two leave four points, none leaves
        // nothing.
        var clipped = new List<Vector3>();
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Count];
            bool pin = p.Z >= Near, qin = q.Z >= Near;
            if (pin) clipped.Add(p);
            // The ends lie on different sides here, so q.Z - p.Z is not zero. From Z 0 to 1 with
            // Near 0.2, the cut is at 0.2.
            if (pin != qin) clipped.Add(Vector3.Lerp(p, q, (Near - p.Z) / (q.Z - p.Z)));
        }
        if (clipped.Count < 3) return;
        float aspect = (float)_w / _h;
        // Depth goes in as 1/z, which interpolates linearly across the screen; nearer is larger.
        var s = clipped.Select(v => new Vector3(v.X / v.Z / aspect, v.Y / v.Z, -1f / v.Z)).ToList();
        // Splits the polygon into a fan from its first point: four points give 0-1-2 and 0-2-3.
        for (int i = 1; i + 1 < s.Count; i++) Raster(s[0], s[i], s[i + 1], rgb);
    }

    private void Raster(Vector3 a, Vector3 b, Vector3 c, uint rgb)
    {
        // Flips y, because row 0 is the top: y = 1 maps to 0 and y = -1 to _h.
        Vector2 P(Vector3 v) => new((v.X * 0.5f + 0.5f) * _w, (0.5f - v.Y * 0.5f) * _h);
        var pa = P(a); var pb = P(b); var pc = P(c);
        // Twice the signed area. Dividing the weights by it cancels the sign, so either winding is
        // filled and no face is culled.
        float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (MathF.Abs(area) < 1e-9f) return;
        // The box is cut to the picture, which keeps the buffer index in range and leaves the
        // loops empty for triangles outside it.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int x1 = Math.Min(_w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int y1 = Math.Min(_h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // w0, w1 and w2 are the shares of a, b and c at the pixel's centre; they sum to 1,
                // and a negative one means the centre is outside.
                float w0 = ((pb.X - px) * (pc.Y - py) - (pb.Y - py) * (pc.X - px)) / area;
                float w1 = ((pc.X - px) * (pa.Y - py) - (pc.Y - py) * (pa.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * _w + x;
                // On equal depth the pixel drawn first stays.
                if (z >= _depth[i]) continue;
                _depth[i] = z;
                _rgb[i] = rgb;
            }
    }

    /// <summary>Sets one pixel (0x00RRGGBB), for charts drawn straight onto the picture; outside it nothing happens.</summary>
    public void Pixel(int x, int y, uint rgb)
    {
        // The cast turns a negative number into a huge one, so one comparison checks both ends.
        // Depth is neither read nor written.
        if ((uint)x < (uint)_w && (uint)y < (uint)_h) _rgb[y * _w + x] = rgb;
    }

    public void Save(string path)
    {
        // Each row has one extra leading byte, left at zero, which in PNG means no filter.
        var raw = new byte[_h * (_w * 3 + 1)];
        for (int y = 0; y < _h; y++)
        {
            int o = y * (_w * 3 + 1);
            for (int x = 0; x < _w; x++)
            {
                uint c = _rgb[y * _w + x];
                raw[o + 1 + x * 3] = (byte)(c >> 16);
                raw[o + 2 + x * 3] = (byte)(c >> 8);
                raw[o + 3 + x * 3] = (byte)c;
            }
        }
        using var fs = File.Create(path);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, _w); BE(ihdr, 4, _h);
        // Eight bits a channel, colour type 2 (RGB); the last three bytes stay zero for the
        // standard compression and filter methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(fs, "IHDR", ihdr);
        using var ms = new MemoryStream();
        // Disposing the compressor writes its tail, so it must close before ms is read; the true
        // argument keeps ms open.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, true)) z.Write(raw);
        Chunk(fs, "IDAT", ms.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// PNG stores numbers with the highest byte first: 1400 becomes 0, 0, 5, 120.
    /// </summary>
    private static void BE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, while the checksum below covers the type and the data.
        BE(len, 0, data.Length);
        s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        BE(crc, 0, (int)Crc(td));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit from the low end, starting from all ones
    /// and inverted at the end.
    /// </summary>
    private static uint Crc(byte[] d)
    {
        uint c = 0xffffffffu;
        foreach (var x in d)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xffffffffu;
    }
}
