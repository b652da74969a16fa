using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The curve of one lane, on the lane's start object: start, up to two control points and the end.
/// Positions, lengths and derivatives read only the cached points, never the scene objects, so a
/// point moved after the last <see cref="UpdateCachedPoints"/> has no effect until the next one.
/// </summary>
public class LaneBezierHandler : Component
{
    public Transform? EndPoint;
    /// <summary>Only a handler that starts a lane fills its point cache.</summary>
    public bool IsStartPoint;
    /// <summary>The control points, 0, 1 or 2, held as children of the start object.</summary>
    public Transform[] BezierPoints = Array.Empty<Transform>();
    /// <summary>Authoring links to the start objects of the continuing lanes; not read at run time.</summary>
    public List<Transform> JointLanes = new();
    public bool IsIntersection;
    public bool WaitForClearIntersection;
    public bool DontWaitForThisLane;
    /// <summary>Measured length in world units; 0 or less means not measured yet.</summary>
    public float CachedLength;
    /// <summary>[0] start, [1] first control point, [2] second control point, [3] end.</summary>
    public Vector3[] CachedPoints = new Vector3[4];
    /// <summary>Orientation of the lane at t = 0, 0.2, 0.4, 0.6, 0.8 and 1; baked when the lane is authored.</summary>
    public Quaternion[] CachedDir = new Quaternion[6];

    public const string SnapSuffix = " snapped to road surface!";

    public override void OnCreate()
    {
        if (IsStartPoint && EndPoint != null) UpdateCachedPoints();
    }

    public void UpdateCachedPoints()
    {
        if (!IsStartPoint || EndPoint == null) return;
        CachedPoints[0] = Transform.Position;
        CachedPoints[1] = BezierPoints.Length >= 1 ? BezierPoints[0].Position : Vector3.Zero;
        CachedPoints[2] = BezierPoints.Length >= 2 ? BezierPoints[1].Position : Vector3.Zero;
        CachedPoints[3] = EndPoint.Position;
    }

    public Vector3 GetPoint(int i) => CachedPoints[i];

    /// <summary>Moves the object behind cache index i (0 start, 1 and 2 control points, 3 end), then refreshes the cache.</summary>
    public void SetPoint(int i, Vector3 NewPos)
    {
        switch (i)
        {
            case 0: Transform.Position = NewPos; break;
            case 1 when BezierPoints.Length >= 1: BezierPoints[0].Position = NewPos; break;
            case 2 when BezierPoints.Length >= 2: BezierPoints[1].Position = NewPos; break;
            case 3 when EndPoint != null: EndPoint.Position = NewPos; break;
        }
        UpdateCachedPoints();
    }

    /// <summary>
    /// The point at curve parameter t. t = 0 and t = 1 give the cached ends exactly. Without the curve
    /// (or without control points) the straight line is used and t is not clamped, so it extrapolates.
    /// </summary>
    public Vector3 GetPosition(float t, bool UseBezierCurve)
    {
        var p = CachedPoints;
        if (t == 0f) return p[0];
        if (t == 1f) return p[3];
        if (UseBezierCurve && BezierPoints.Length >= 2) return Bezier.GetPoint(p[0], p[1], p[2], p[3], t);
        if (UseBezierCurve && BezierPoints.Length == 1) return Bezier.GetPoint(p[0], p[1], p[3], t);
        return p[0] + (p[3] - p[0]) * t;
    }

    /// <summary>The lane's length in world units, measured once and kept; a zero result is measured again next time.</summary>
    public float GetLength(int Accuracy, bool ForceRegen)
    {
        if (CachedLength > 0f && !ForceRegen) return CachedLength;
        var p = CachedPoints;
        var log = SceneObject != null ? Log : null;
        float len = BezierPoints.Length >= 2 ? Bezier.GetLength(p[0], p[1], p[2], p[3], Accuracy, log)
            : BezierPoints.Length == 1 ? Bezier.GetLength(p[0], p[1], p[3], Accuracy, log)
            : Vector3.Distance(p[0], p[3]);
        CachedLength = len;
        return len;
    }

    public Vector3 GetVelocity(float t)
    {
        var p = CachedPoints;
        if (BezierPoints.Length >= 2) return Bezier.GetFirstDerivative(p[0], p[1], p[2], p[3], t);
        if (BezierPoints.Length == 1) return Bezier.GetFirstDerivative(p[0], p[1], p[3], t);
        return p[3] - p[0];
    }

    /// <summary>The baked orientation nearest t: sample round(clamp(t) × 5), halves to even.</summary>
    public Quaternion GetDirection(float t) => CachedDir[DirectionIndex(t)];

    public static int DirectionIndex(float t) => (int)MathF.Round(Mathf.Clamp01(t) * 5f, MidpointRounding.ToEven);

    /// <summary>
    /// Authoring: bakes the six orientation samples from the curve's tangent with world up, and the
    /// measured length the traffic manager asks for.
    /// </summary>
    public void BakeDirections()
    {
        for (int k = 0; k < 6; k++)
        {
            var v = GetVelocity(k / 5f);
            CachedDir[k] = v.LengthSquared() > 1e-12f ? Rotation.LookRotation(v, Vector3.UnitY) : Quaternion.Identity;
        }
        GetLength(10, true);
    }

    /// <summary>Authoring: exchanges the world positions of start and end; control points stay where they are.</summary>
    public void SwapStartAndEndPositions()
    {
        if (EndPoint == null) return;
        EndPoint.SetParent(null, true);
        foreach (var b in BezierPoints) b.SetParent(null, true);
        var start = Transform.Position;
        Transform.Position = EndPoint.Position;
        EndPoint.Position = start;
        EndPoint.SetParent(Transform, true);
        foreach (var b in BezierPoints) b.SetParent(Transform, true);
    }

    /// <summary>Authoring: drops the start, the end and the control points onto the "Road" layer below them.</summary>
    public void SnapPointsToRoadSurface()
    {
        Snap(Transform);
        if (EndPoint != null) Snap(EndPoint);
        if (BezierPoints.Length >= 2) Snap(BezierPoints[1]);
        if (BezierPoints.Length >= 1) Snap(BezierPoints[0]);
    }

    private void Snap(Transform point)
    {
        int mask = Scene.Layers.GetMask("Road");
        if (Scene.Physics.Raycast(point.Position + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 1000f, mask))
        {
            point.Position = hit.Point;
            Log.Message(point.SceneObject.Name + SnapSuffix);
        }
        else
        {
            Log.Message("Could not find any valid surfaces below " + point.SceneObject.Name + " to snap to!");
        }
    }

    /// <summary>Authoring: adds a control point named "Bezier n" on the current curve.</summary>
    public void AddBezierPoint()
    {
        int count = BezierPoints.Length + 1;
        var points = new Transform[count];
        Array.Copy(BezierPoints, points, BezierPoints.Length);
        var obj = Scene.CreateObject("Bezier " + (count - 1));
        obj.Transform.Position = GetPosition(0.333f * count, true);
        obj.Transform.SetParent(Transform, true);
        points[count - 1] = obj.Transform;
        BezierPoints = points;
    }

    /// <summary>Authoring: removes one control point; the others keep their order.</summary>
    public void RemoveBezierPoint(int PointID)
    {
        if ((uint)PointID >= (uint)BezierPoints.Length) return;
        var gone = BezierPoints[PointID];
        gone.SetParent(null, true);
        Scene.Destroy(gone.SceneObject);
        BezierPoints = BezierPoints.Where((_, i) => i != PointID).ToArray();
    }
}
