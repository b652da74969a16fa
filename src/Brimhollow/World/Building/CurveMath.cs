using System.Numerics;

namespace Brimhollow;

/// <summary>Bezier helpers of the authoring side: evaluate any degree, split, trim, offset.</summary>
internal static class CurveMath
{
    public static Vector3 Eval(Vector3[] p, float t)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        for (int i = 0; i < p.Length; i++) w[i] = p[i];
        for (int n = p.Length - 1; n > 0; n--)
            for (int i = 0; i < n; i++) w[i] = Vector3.Lerp(w[i], w[i + 1], t);
        return w[0];
    }

    public static Vector3 Tangent(Vector3[] p, float t)
    {
        int n = p.Length - 1;
        if (n == 1) return p[1] - p[0];
        var d = new Vector3[n];
        for (int i = 0; i < n; i++) d[i] = (p[i + 1] - p[i]) * n;
        var v = Eval(d, t);
        if (v.LengthSquared() < 1e-10f) v = p[n] - p[0];
        return v;
    }

    /// <summary>The part of the curve from t0 to t1, of the same degree.</summary>
    public static Vector3[] Sub(Vector3[] p, float t0, float t1)
    {
        var right = SplitRight(p, t0);
        float u = t0 >= 1f ? 0f : (t1 - t0) / (1f - t0);
        return SplitLeft(right, u);
    }

    private static Vector3[] SplitLeft(Vector3[] p, float t)
    {
        var w = (Vector3[])p.Clone();
        var left = new Vector3[p.Length];
        for (int k = 0; k < p.Length; k++)
        {
            left[k] = w[0];
            for (int i = 0; i < p.Length - 1 - k; i++) w[i] = Vector3.Lerp(w[i], w[i + 1], t);
        }
        return left;
    }

    private static Vector3[] SplitRight(Vector3[] p, float t)
    {
        var w = (Vector3[])p.Clone();
        var right = new Vector3[p.Length];
        int n = p.Length - 1;
        for (int k = 0; k <= n; k++)
        {
            right[n - k] = w[n - k];
            for (int i = 0; i < n - k; i++) w[i] = Vector3.Lerp(w[i], w[i + 1], t);
        }
        return right;
    }

    /// <summary>The parameter where the curve, leaving <paramref name="centre"/>, is <paramref name="distance"/> away from it.</summary>
    public static float ParamAtDistance(Vector3[] p, Vector3 centre, float distance, bool fromEnd)
    {
        float lo = fromEnd ? 1f : 0f, hi = fromEnd ? 0f : 1f;
        if (Flat(Eval(p, hi) - centre) < distance) return hi;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Flat(Eval(p, mid) - centre) < distance) lo = mid; else hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    public static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Right of a heading on the ground (clockwise quarter turn seen from above).</summary>
    public static Vector3 Right(Vector3 d)
    {
        var r = new Vector3(d.Z, 0f, -d.X);
        float l = r.Length();
        return l < 1e-8f ? Vector3.UnitX : r / l;
    }

    /// <summary>
    /// The control polygon moved sideways by <paramref name="offset"/> (positive to the right):
    /// each leg of the polygon is shifted and neighbouring legs are re-joined where they meet, which
    /// keeps the end tangents and follows gentle curves closely.
    /// </summary>
    public static Vector3[] Offset(Vector3[] p, float offset)
    {
        int n = p.Length - 1;
        var normals = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var e = p[i + 1] - p[i];
            if (e.LengthSquared() < 1e-8f) e = p[n] - p[0];
            normals[i] = Right(e);
        }
        var q = new Vector3[p.Length];
        q[0] = p[0] + normals[0] * offset;
        q[n] = p[n] + normals[n - 1] * offset;
        for (int k = 1; k < n; k++)
        {
            var a = p[k] + normals[k - 1] * offset;
            var b = p[k] + normals[k] * offset;
            var da = p[k] - p[k - 1];
            var db = p[k + 1] - p[k];
            q[k] = Intersect(a, da, b, db, out var x) ? x : (a + b) * 0.5f;
        }
        return q;
    }

    /// <summary>Where the ground lines a + s·da and b + u·db cross (y taken from a).</summary>
    public static bool Intersect(Vector3 a, Vector3 da, Vector3 b, Vector3 db, out Vector3 x)
        => Intersect(a, da, b, db, out x, out _, out _);

    public static bool Intersect(Vector3 a, Vector3 da, Vector3 b, Vector3 db, out Vector3 x, out float s, out float u)
    {
        float den = da.X * db.Z - da.Z * db.X;
        x = default;
        s = u = 0f;
        if (MathF.Abs(den) < 1e-6f * MathF.Max(1e-6f, da.Length() * db.Length())) return false;
        var w = b - a;
        s = (w.X * db.Z - w.Z * db.X) / den;
        u = (w.X * da.Z - w.Z * da.X) / den;
        x = new Vector3(a.X + da.X * s, a.Y, a.Z + da.Z * s);
        return true;
    }

    /// <summary>Samples of the curve at parameters spaced evenly along its length (approximately).</summary>
    public static float[] EvenParams(Vector3[] p, float step, out float length)
    {
        const int fine = 64;
        var cum = new float[fine + 1];
        var prev = p[0];
        for (int i = 1; i <= fine; i++)
        {
            var q = Eval(p, (float)i / fine);
            cum[i] = cum[i - 1] + Vector3.Distance(prev, q);
            prev = q;
        }
        length = cum[fine];
        int count = Math.Max(1, (int)MathF.Ceiling(length / step));
        var ts = new float[count + 1];
        int j = 0;
        for (int k = 0; k <= count; k++)
        {
            float target = length * k / count;
            while (j < fine - 1 && cum[j + 1] < target) j++;
            float seg = cum[j + 1] - cum[j];
            float f = seg > 0 ? (target - cum[j]) / seg : 0f;
            ts[k] = Math.Clamp((j + f) / fine, 0f, 1f);
        }
        return ts;
    }
}
