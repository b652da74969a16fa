/*
 * Turns an engine mesh into vertex buffers on the graphics card and keeps the native handle needed
 * to draw and free them. Upload makes the whole object in one pass, filling in normals when the
 * mesh brings none that fit. The recorded Version lets a holder notice that the source mesh has
 * changed since.
 */
using System.Numerics;
using RMesh = Raylib_cs.Mesh;

namespace Brimhollow.Platform.Raylib;

/// <summary>A mesh as uploaded to the GPU, with the version it was built from.</summary>
internal sealed class GpuMesh
{
    public RMesh Native;
    public int Version;
    public bool Valid;

    /// <summary>Copies a mesh into native buffers and uploads it; meshes too big for 16-bit indices are drawn unindexed.</summary>
    public static unsafe GpuMesh Upload(Mesh mesh)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        int tris = idx.Length / 3;
        bool indexed = verts.Length <= ushort.MaxValue;
        // Unindexed drawing needs one vertex per triangle corner: 70,000 vertices with 100,000
        // triangles become 300,000 here.
        int vc = indexed ? verts.Length : tris * 3;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : ComputeNormals(mesh);
        var uvs = mesh.Uvs.Length == verts.Length ? mesh.Uvs : null;
        var colors = mesh.Colors != null && mesh.Colors.Length == verts.Length ? mesh.Colors : null;

        var m = new RMesh { VertexCount = vc, TriangleCount = tris };
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        if (colors != null) m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 4));
        for (int i = 0; i < vc; i++)
        {
            // With indices the vertices are copied as they stand; without them each corner fetches
            // its own vertex through idx.
            int s = indexed ? i : idx[i];
            var p = verts[s];
            var n = normals[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            var uv = uvs != null ? uvs[s] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            if (colors != null)
            {
                var c = colors[s];
                m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G);
                m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
            }
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(tris * 3 * sizeof(ushort)));
            for (int i = 0; i < tris * 3; i++) m.Indices[i] = (ushort)idx[i];
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return new GpuMesh { Native = m, Version = mesh.Version, Valid = m.VaoId != 0 };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// The cross product is left unnormalised, so its length is twice the triangle's area and
    /// larger triangles weigh more at a shared vertex. A vertex whose sum is zero, such as one no
    /// triangle uses, gets straight up instead of a division by zero.
    /// </summary>
    private static Vector3[] ComputeNormals(Mesh mesh)
    {
        var n = new Vector3[mesh.Vertices.Length];
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var f = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            n[idx[i]] += f; n[idx[i + 1]] += f; n[idx[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>
    /// Copies handles, not buffers: afterwards both objects name the same GPU mesh, so only one of
    /// them may unload it. Whatever this object held before is not released here.
    /// </summary>
    public void CopyFrom(GpuMesh other)
    {
        Native = other.Native;
        Version = other.Version;
        Valid = other.Valid;
    }

    public void Unload()
    {
        // Clearing Valid afterwards makes a second call do nothing.
        if (Valid) Raylib_cs.Raylib.UnloadMesh(Native);
        Valid = false;
    }
}
