using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Chooses the replay viewer's camera each displayed frame: the chase view as driven, an orbit the viewer
/// turns and zooms, fixed street cameras standing at the corners of the junctions (the nearest one with a
/// clear view of the car, kept until it loses the car), or a cinematic cut between them. It only reads the
/// scene: moving the view never changes the drive. Main thread only.
/// </summary>
public sealed class ReplayDirector
{
    /// <summary>Street cameras stand this high and this far out from a junction's centre, on its corner.</summary>
    public const float StreetHeight = 7f, StreetCorner = 11f;
    /// <summary>A street camera further than this from the car is not used.</summary>
    public const float StreetReach = 55f;
    private const float ShotSeconds = 4.5f;

    private readonly Scene _scene;
    private readonly List<Vector3> _spots = new();
    private readonly int _mask;
    private int _street = -1;
    private float _shotLeft;
    private int _shot;

    public ReplayDirector(Scene scene, IEnumerable<Vector3> spots)
    {
        _scene = scene;
        _spots.AddRange(spots);
        _mask = Layers.DefaultRaycastLayers & ~(1 << scene.Layers.GetOrDefine("Player")) & ~(1 << scene.Layers.GetOrDefine("Traffic"));
    }

    /// <summary>
    /// Where the street cameras stand in a built city: on the corners of every junction and beside the middle
    /// and the ends of every road, lifted above the pavement; spots closer than 15 units to one already taken are left out.
    /// </summary>
    public static IEnumerable<Vector3> Spots(MapTrafficData map)
    {
        var spots = new List<Vector3>();
        void Add(Vector3 p)
        {
            foreach (var q in spots) if (Vector3.DistanceSquared(p, q) < 15f * 15f) return;
            spots.Add(p);
        }
        foreach (var road in map.RoadData)
        {
            var lane = road.Lanes.FirstOrDefault(l => l.Bezier != null);
            if (lane == null) continue;
            if (road.IntersectionID >= 0)
            {
                var c = lane.Bezier!.GetPosition(0.5f, true);
                Add(c + new Vector3(StreetCorner, StreetHeight, StreetCorner));
                Add(c + new Vector3(-StreetCorner, StreetHeight, -StreetCorner));
                continue;
            }
            foreach (float t in new[] { 0.15f, 0.5f, 0.85f })
            {
                var p = lane.Bezier!.GetPosition(t, true);
                var along = lane.Bezier.GetPosition(Math.Min(1f, t + 0.05f), true) - lane.Bezier.GetPosition(Math.Max(0f, t - 0.05f), true);
                along.Y = 0f;
                if (along.LengthSquared() < 1e-6f) continue;
                var side = Vector3.Normalize(new Vector3(along.Z, 0f, -along.X));
                Add(p + side * StreetCorner + new Vector3(0f, StreetHeight, 0f));
            }
        }
        return spots;
    }

    public ReplayCamera Mode { get; set; } = ReplayCamera.Chase;

    /// <summary>Degrees round the car (0: behind it) and above the ground, and the distance, of the orbit.</summary>
    public float OrbitYaw { get; set; } = 35f;
    public float OrbitPitch { get; set; } = 16f;
    public float OrbitDistance { get; set; } = 10f;

    /// <summary>
    /// The field of view to draw this frame's pose with, degrees (null: the camera's own): a street camera
    /// zooms so the car stays a car's size in the picture however far off it is.
    /// </summary>
    public float? FieldOfView { get; private set; }

    /// <summary>The street camera in use, if any (its place).</summary>
    public Vector3? StreetSpot => _street >= 0 ? _spots[_street] : null;

    /// <summary>How many street cameras the city has.</summary>
    public int StreetCameras => _spots.Count;

    /// <summary>The camera the cinematic mode is on now.</summary>
    public ReplayCamera Shot { get; private set; } = ReplayCamera.Street;

    /// <summary>
    /// Where to look from this frame, or null for the chase view (the driving camera as it stands).
    /// <paramref name="seconds"/> is real time since the last call (the orbit turns by it).
    /// </summary>
    public (Vector3 Position, Quaternion Rotation)? Pose(Transform? car, float seconds)
    {
        FieldOfView = null;
        if (car == null) return null;
        var target = car.Position + new Vector3(0f, 1f, 0f);
        switch (Mode)
        {
            case ReplayCamera.Orbit:
                return Orbit(car, target, OrbitYaw, OrbitPitch, OrbitDistance);
            case ReplayCamera.Street:
                return Street(target) ?? Orbit(car, target, OrbitYaw, OrbitPitch, OrbitDistance);
            case ReplayCamera.Cinematic:
                return Cinematic(car, target, seconds);
            default:
                return null;
        }
    }

    private (Vector3, Quaternion)? Cinematic(Transform car, Vector3 target, float seconds)
    {
        _shotLeft -= seconds;
        if (_shotLeft <= 0f)
        {
            _shotLeft = ShotSeconds;
            _shot++;
            Shot = (_shot % 3) switch { 0 => ReplayCamera.Street, 1 => ReplayCamera.Orbit, _ => ReplayCamera.Chase };
            // A street shot only where a street camera sees the car; otherwise the sweep.
            if (Shot == ReplayCamera.Street && Street(target) == null) Shot = ReplayCamera.Orbit;
            _sweep = _shot * 97f % 360f;
        }
        if (Shot == ReplayCamera.Chase) return null;
        if (Shot == ReplayCamera.Street && Street(target) is { } street) return street;
        _sweep += seconds * 12f;
        return Orbit(car, target, _sweep, 6f, 7.5f);
    }
    private float _sweep;

    private static (Vector3, Quaternion) Orbit(Transform car, Vector3 target, float yaw, float pitch, float distance)
    {
        var fwd = car.Forward;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        float carYaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg + 180f + yaw;
        float y = carYaw * Mathf.Deg2Rad, p = Math.Clamp(pitch, -5f, 80f) * Mathf.Deg2Rad;
        var offset = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p)) * Math.Clamp(distance, 3f, 40f);
        var eye = target + offset;
        return (eye, Rotation.LookRotation(target - eye));
    }

    /// <summary>The street camera to use: the current one while it still sees the car, else the nearest that does.</summary>
    private (Vector3, Quaternion)? Street(Vector3 target)
    {
        if (_street < 0 || !Sees(_spots[_street], target))
        {
            _street = -1;
            float best = StreetReach * StreetReach;
            for (int i = 0; i < _spots.Count; i++)
            {
                float d = Vector3.DistanceSquared(_spots[i], target);
                if (d < best && Sees(_spots[i], target)) { best = d; _street = i; }
            }
        }
        if (_street < 0) return null;
        var eye = _spots[_street];
        FieldOfView = Math.Clamp(2f * MathF.Atan(7f / Vector3.Distance(eye, target)) * Mathf.Rad2Deg, 14f, 60f);
        return (eye, Rotation.LookRotation(target - eye));
    }

    /// <summary>In reach, and nothing solid (a building, a wall) between the camera and the car.</summary>
    public bool Sees(Vector3 eye, Vector3 target)
    {
        var to = target - eye;
        float d = to.Length();
        if (d > StreetReach || d < 1e-3f) return false;
        return !_scene.Physics.Raycast(eye, to / d, d - 2.5f, _mask);
    }
}
