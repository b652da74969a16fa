using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// What is drawn but has no collider, kept for the chase camera so it never enters it: tree crowns, lamp arms,
/// thin poles. Each is a sphere or a capsule (a segment with a radius), standing still or riding on a transform
/// (a lamp that can be knocked over). Kept in cells of <see cref="CellSize"/> world units by where it was added.
/// Main thread only.
/// </summary>
public sealed class ViewBlockers : Component
{
    public const float CellSize = 16f;

    private readonly record struct Shape(Vector3 A, Vector3 B, float Radius, Transform? Owner);

    private readonly Dictionary<(int, int), List<Shape>> _cells = new();
    private readonly List<Shape> _near = new();

    /// <summary>Shapes held, for tests and figures.</summary>
    public int Count { get; private set; }

    /// <summary>The scene's registry, made on first use on an object of its own.</summary>
    public static ViewBlockers Of(Scene scene)
        => scene.FindComponent<ViewBlockers>() ?? scene.CreateObject("View Blockers").AddComponent<ViewBlockers>();

    /// <summary>A sphere; with <paramref name="owner"/> the centre is in the owner's local space and moves with it.</summary>
    public void AddSphere(Vector3 centre, float radius, Transform? owner = null) => AddCapsule(centre, centre, radius, owner);

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/>; with <paramref name="owner"/> both ends are in its local space.</summary>
    public void AddCapsule(Vector3 a, Vector3 b, float radius, Transform? owner = null)
    {
        if (!(radius > 0f) || !float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z)) return;
        var at = owner != null ? owner.TransformPoint((a + b) * 0.5f) : (a + b) * 0.5f;
        var key = Cell(at);
        if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<Shape>();
        list.Add(new Shape(a, b, radius, owner));
        Count++;
    }

    private static (int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    private void Gather(Vector3 from, Vector3 to, float pad)
    {
        _near.Clear();
        // Shapes reach at most a few units out of their cell: one cell of margin covers them.
        var (x0, z0) = Cell(Vector3.Min(from, to) - new Vector3(pad));
        var (x1, z1) = Cell(Vector3.Max(from, to) + new Vector3(pad));
        for (int x = x0 - 1; x <= x1 + 1; x++)
            for (int z = z0 - 1; z <= z1 + 1; z++)
                if (_cells.TryGetValue((x, z), out var list)) _near.AddRange(list);
    }

    private static (Vector3 A, Vector3 B) World(in Shape s)
        => s.Owner is { } o && !o.SceneObject.IsDestroyed ? (o.TransformPoint(s.A), o.TransformPoint(s.B)) : (s.A, s.B);

    /// <summary>
    /// How far along the way from <paramref name="from"/> to <paramref name="to"/> a sphere of <paramref name="radius"/>
    /// can travel before it touches a shape, 0 … 1 (1: the whole way is clear). A shape the sphere starts in is
    /// passed through.
    /// </summary>
    public float Sweep(Vector3 from, Vector3 to, float radius)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f || Count == 0) return 1f;
        Gather(from, to, radius + 4f);
        float best = 1f;
        foreach (var s in _near)
        {
            if (s.Owner != null && !s.Owner.SceneObject.ActiveInHierarchy) continue;
            var (a, b) = World(s);
            float r = s.Radius + radius;
            if (DistanceToSegment(from, a, b) < r) continue;
            float t = FirstTouch(from, d, a, b, r);
            if (t < best) best = t;
        }
        return best;
    }

    /// <summary>Whether a sphere at <paramref name="point"/> of <paramref name="radius"/> overlaps any shape.</summary>
    public bool Overlaps(Vector3 point, float radius)
    {
        if (Count == 0) return false;
        Gather(point, point, radius + 4f);
        foreach (var s in _near)
        {
            if (s.Owner != null && !s.Owner.SceneObject.ActiveInHierarchy) continue;
            var (a, b) = World(s);
            if (DistanceToSegment(point, a, b) < s.Radius + radius) return true;
        }
        return false;
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 > 1e-8f ? Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>
    /// The first fraction of <paramref name="d"/> from <paramref name="o"/> at which the point comes within
    /// <paramref name="r"/> of segment a–b, by stepping and then halving (the shapes are small and the way short).
    /// </summary>
    private static float FirstTouch(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r)
    {
        float len = d.Length();
        int steps = Math.Clamp((int)(len / MathF.Max(0.1f, r * 0.5f)) + 1, 2, 64);
        float prev = 0f;
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            if (DistanceToSegment(o + d * t, a, b) >= r) { prev = t; continue; }
            float lo = prev, hi = t;
            for (int k = 0; k < 8; k++)
            {
                float mid = (lo + hi) * 0.5f;
                if (DistanceToSegment(o + d * mid, a, b) < r) hi = mid; else lo = mid;
            }
            return lo;
        }
        return 1f;
    }
}
