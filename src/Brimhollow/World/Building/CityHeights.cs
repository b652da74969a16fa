using System.Numerics;

namespace Brimhollow;

/// <summary>
/// How high the city stands at any point: the road surface (from the built lanes' own curves, so
/// things placed on a road sit exactly on it) and the ground between the roads, a coarse height field
/// that meets every road at its edge and eases smoothly between them. A city whose roads are all at
/// one level answers at once without the field. Built once with the world; read-only afterwards.
/// </summary>
public sealed class CityHeights
{
    /// <summary>Spacing of the ground's height field, world units.</summary>
    public const float FieldStep = 20f;
    /// <summary>How far from a road's centre line the ground is held at the road's height, world units.</summary>
    private const float HoldReach = 18f;
    private const float SampleStep = 2f;
    private const float BucketSize = 20f;
    /// <summary>How far below a raised road the ground is held, so the coarse field never shows through the asphalt.</summary>
    private const float Sink = 0.12f;

    private readonly Dictionary<(int, int), List<Vector4>> _buckets = new();
    private readonly float[]? _field;
    private readonly int _cols, _rows;
    private readonly float _minX, _minZ;

    /// <summary>True when every road is at one level and the ground is flat (y = 0).</summary>
    public bool IsFlat { get; }
    /// <summary>Height of a road surface where no road lies (flat cities), world units.</summary>
    public float FlatRoadY { get; }

    /// <summary>A city at one level: roads at the usual lift, the ground at zero.</summary>
    public static CityHeights Level { get; } = new();

    private CityHeights()
    {
        FlatRoadY = RoadNetworkBuilder.RoadY;
        IsFlat = true;
    }

    internal CityHeights(RoadNetwork net, WorldData data, float minX, float minZ, float maxX, float maxZ)
    {
        FlatRoadY = RoadNetworkBuilder.RoadY;
        IsFlat = net.Legs.All(l => l.Points.All(p => p.Y == RoadNetworkBuilder.RoadY));
        if (IsFlat) return;
        foreach (var j in net.Junctions) Add(j.Centre, j.Trim);
        foreach (var leg in net.Legs)
        {
            var ts = CurveMath.EvenParams(leg.Points, SampleStep, out _);
            foreach (var t in ts) Add(CurveMath.Eval(leg.Points, t), leg.HalfWidth);
        }

        _minX = minX;
        _minZ = minZ;
        _cols = (int)MathF.Ceiling((maxX - minX) / FieldStep) + 1;
        _rows = (int)MathF.Ceiling((maxZ - minZ) / FieldStep) + 1;
        _field = new float[_cols * _rows];
        var held = new bool[_field.Length];
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _cols; c++)
            {
                float x = minX + c * FieldStep, z = minZ + r * FieldStep;
                int i = r * _cols + c;
                bool onBridge = data.Bridges.Any(b => Inside(b.Rect, x, z, 1f));
                if (!onBridge && Nearest(x, z, HoldReach, out var y))
                {
                    float rise = y - RoadNetworkBuilder.RoadY;
                    _field[i] = rise - Sink * Math.Clamp(MathF.Abs(rise), 0f, 1f);
                    held[i] = true;
                }
                else if (data.Water.Any(w => Inside(w.Rect, x, z, 0f)))
                    held[i] = true; // the sea and the docks keep their quays at the waterline
            }
        // The rest eases between the held points (a relaxed membrane), so slopes run smoothly from
        // one street to the next and fade out towards the edge of the city.
        for (int pass = 0; pass < 400; pass++)
            for (int r = 0; r < _rows; r++)
                for (int c = 0; c < _cols; c++)
                {
                    int i = r * _cols + c;
                    if (held[i]) continue;
                    float sum = 0f;
                    int k = 0;
                    if (c > 0) { sum += _field[i - 1]; k++; }
                    if (c + 1 < _cols) { sum += _field[i + 1]; k++; }
                    if (r > 0) { sum += _field[i - _cols]; k++; }
                    if (r + 1 < _rows) { sum += _field[i + _cols]; k++; }
                    _field[i] = sum / k;
                }
        for (int i = 0; i < _field.Length; i++)
            if (MathF.Abs(_field[i]) < 0.005f) _field[i] = 0f;
    }

    private static bool Inside(float[] r, float x, float z, float margin) =>
        x >= r[0] - margin && x <= r[2] + margin && z >= r[1] - margin && z <= r[3] + margin;

    private void Add(Vector3 p, float radius)
    {
        var key = ((int)MathF.Floor(p.X / BucketSize), (int)MathF.Floor(p.Z / BucketSize));
        if (!_buckets.TryGetValue(key, out var list)) _buckets[key] = list = new List<Vector4>();
        list.Add(new Vector4(p, radius));
    }

    /// <summary>The road surface height of the road point nearest (x, z) within <paramref name="reach"/> of its carriageway.</summary>
    private bool Nearest(float x, float z, float reach, out float y)
    {
        y = 0f;
        int bx = (int)MathF.Floor(x / BucketSize), bz = (int)MathF.Floor(z / BucketSize);
        float best = float.MaxValue;
        int span = (int)MathF.Ceiling(reach / BucketSize) + 1;
        for (int i = bx - span; i <= bx + span; i++)
            for (int k = bz - span; k <= bz + span; k++)
            {
                if (!_buckets.TryGetValue((i, k), out var list)) continue;
                foreach (var s in list)
                {
                    float dx = s.X - x, dz = s.Z - z;
                    float d = MathF.Sqrt(dx * dx + dz * dz) - s.W;
                    if (d < best) { best = d; y = s.Y; }
                }
            }
        return best <= reach;
    }

    /// <summary>Height of the road surface at (x, z), world units; off the roads, the ground's plus the road's lift.</summary>
    public float Road(float x, float z)
    {
        if (IsFlat) return FlatRoadY;
        return Nearest(x, z, HoldReach, out var y) ? y : Ground(x, z) + RoadNetworkBuilder.RoadY;
    }

    /// <summary>Height of the bare ground at (x, z), world units (0 in a flat city).</summary>
    public float Ground(float x, float z)
    {
        if (_field == null) return 0f;
        float fx = Math.Clamp((x - _minX) / FieldStep, 0f, _cols - 1.001f);
        float fz = Math.Clamp((z - _minZ) / FieldStep, 0f, _rows - 1.001f);
        int c = (int)fx, r = (int)fz;
        float u = fx - c, v = fz - r;
        int i = r * _cols + c;
        float a = _field[i] + (_field[i + 1] - _field[i]) * u;
        float b = _field[i + _cols] + (_field[i + _cols + 1] - _field[i + _cols]) * u;
        return a + (b - a) * v;
    }

    /// <summary>Whether the ground of the field cell holding (x, z) is level at zero (drawn as before, in long strips).</summary>
    public bool GroundFlatAt(float x, float z)
    {
        if (_field == null) return true;
        int c = Math.Clamp((int)MathF.Floor((x - _minX) / FieldStep), 0, _cols - 2);
        int r = Math.Clamp((int)MathF.Floor((z - _minZ) / FieldStep), 0, _rows - 2);
        int i = r * _cols + c;
        return _field[i] == 0f && _field[i + 1] == 0f && _field[i + _cols] == 0f && _field[i + _cols + 1] == 0f;
    }

    /// <summary>Field cell index of (x, z), for grouping the ground's pieces by cell.</summary>
    public (int C, int R) FieldCell(float x, float z) =>
        ((int)MathF.Floor((x - _minX) / FieldStep), (int)MathF.Floor((z - _minZ) / FieldStep));
}
