using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Quadratic and cubic Bezier formulas and their sampled length. Stateless.</summary>
public static class Bezier
{
    public const string AccuracyError = "GetLength accuracy must be higher than 1!";

    /// <summary>Quadratic point; t is clamped to [0, 1].</summary>
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>Quadratic derivative; t is not clamped.</summary>
    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, float t)
        => 2f * (1f - t) * (p1 - p0) + 2f * t * (p2 - p1);

    /// <summary>Cubic point; t is clamped to [0, 1].</summary>
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>Cubic derivative; t is clamped to [0, 1].</summary>
    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    /// <summary>
    /// Length of the quadratic measured over the samples t = i / Accuracy, i = 0 … Accuracy − 1; the
    /// last sample falls short of t = 1, so the result is a little under the true length.
    /// </summary>
    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, int Accuracy, DebugLog? log = null)
    {
        if (Accuracy < 2)
        {
            log?.Error(AccuracyError);
            return 0f;
        }
        float sum = 0f;
        var prev = p0;
        for (int i = 1; i < Accuracy; i++)
        {
            var p = GetPoint(p0, p1, p2, (float)i / Accuracy);
            sum += Vector3.Distance(prev, p);
            prev = p;
        }
        return sum;
    }

    /// <summary>Length of the cubic over the same samples as the quadratic form.</summary>
    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int Accuracy, DebugLog? log = null)
    {
        if (Accuracy < 2)
        {
            log?.Error(AccuracyError);
            return 0f;
        }
        float sum = 0f;
        var prev = p0;
        for (int i = 1; i < Accuracy; i++)
        {
            var p = GetPoint(p0, p1, p2, p3, (float)i / Accuracy);
            sum += Vector3.Distance(prev, p);
            prev = p;
        }
        return sum;
    }
}
