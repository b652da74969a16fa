using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A path of cubic segments sharing their end points: segment s uses points 3s … 3s + 3, so n
/// segments need 3n + 1 points. Points are relative to the object's position.
/// </summary>
public class BezierCurve : Component
{
    public const string NotEnoughPointsError = "Invalid wanted point, there isn't enough points available!";

    public List<Vector3> Points = new();
    public bool ScriptDisabled;
    public bool IsPlayerPath;
    public int DisplayMargin = 5;
    public int DisplayCenter = 5;
    public bool DrawLinkLines;
    public float OpacityOfHidden = 0.25f;

    public Vector3 GetPointPos(int i) => Points[i];

    /// <summary>A segment after the first whose two control points are both exactly zero marks a jump, not a drive.</summary>
    public bool IsTeleportPoint(int StartingPoint)
    {
        if (StartingPoint < 1 || 3 * StartingPoint + 2 >= Points.Count) return false;
        return Points[3 * StartingPoint + 1] == Vector3.Zero && Points[3 * StartingPoint + 2] == Vector3.Zero;
    }

    public Vector3 GetPoint(float t, int StartingPoint, bool InWorldSpace)
    {
        if (!HasSegment(StartingPoint)) return Vector3.Zero;
        int s = 3 * StartingPoint;
        var p = Bezier.GetPoint(Points[s], Points[s + 1], Points[s + 2], Points[s + 3], t);
        return InWorldSpace ? p + Transform.Position : p;
    }

    public float GetLength(int StartingPoint, int Accuracy)
    {
        if (!HasSegment(StartingPoint)) return 0f;
        int s = 3 * StartingPoint;
        return Bezier.GetLength(Points[s], Points[s + 1], Points[s + 2], Points[s + 3], Accuracy, Log);
    }

    public Vector3 GetVelocity(float t, int StartingPoint)
    {
        if (!HasSegment(StartingPoint)) return Vector3.Zero;
        int s = 3 * StartingPoint;
        return Bezier.GetFirstDerivative(Points[s], Points[s + 1], Points[s + 2], Points[s + 3], t);
    }

    /// <summary>Look rotation along the path with world up; identity where the path has no direction.</summary>
    public Quaternion GetDirection(float t, int StartingPoint)
    {
        var v = GetVelocity(t, StartingPoint);
        if (v == Vector3.Zero) return Quaternion.Identity;
        return Rotation.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
    }

    private bool HasSegment(int s)
    {
        if (s >= 0 && 3 * s + 3 <= Points.Count - 1) return true;
        Log.Error(NotEnoughPointsError);
        return false;
    }
}
