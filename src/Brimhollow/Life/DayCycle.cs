using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The running day: the hour moves on with game time (a whole day in <see cref="DayLengthSeconds"/>), the sun
/// crosses the sky, the light, fog and sky colour pass through day, dusk and night, and from dusk on the street
/// lamps, their pools of light, the car lights and headlight beams and the windows (by district) light up.
/// With the day held still it only sets the lamps, pools and beams for its hour once. The sun moves every frame;
/// the colours are set a few times a second, from lists gathered when the drive's scene starts.
/// </summary>
public sealed class DayCycle : Component
{
    /// <summary>A whole day in 24 real minutes by default.</summary>
    public const float DefaultDayLengthSeconds = 24f * 60f;
    /// <summary>Seconds of game time between two colour updates.</summary>
    public const float LookInterval = 0.25f;

    /// <summary>Hour of the day, 0 to 24.</summary>
    public float Hour { get; set; } = 13f;
    /// <summary>Seconds of game time a whole day takes; 0 holds the hour still.</summary>
    public float DayLengthSeconds = DefaultDayLengthSeconds;
    /// <summary>The drawn light of the hour the day started from, kept while the day stands still.</summary>
    public TimeOfDay FixedLook = TimeOfDay.Day;

    public bool Running => DayLengthSeconds > 0f;

    /// <summary>How dark it is, 0 by day to 1 at night (dusk about a half).</summary>
    public float Darkness { get; private set; }
    /// <summary>Whether the street lamps and car lights are on.</summary>
    public bool LightsOn { get; private set; }

    private readonly List<(Material M, int Kind, float District)> _glow = new();
    private readonly List<MeshRenderer> _beams = new();
    private readonly List<MeshRenderer> _pools = new();
    // The window panes' blocks: how far they reach follows whether they are lit.
    private readonly List<MeshRenderer> _windows = new();
    private SceneLighting? _light;
    private float _lookClock;
    private bool _gathered;
    private bool? _shownLights;
    private int _renderersSeen = -1;

    /// <summary>The starting hour of each fixed look: the middle of the day, dusk, and the night.</summary>
    public static float HourOf(TimeOfDay t) => t switch
    {
        TimeOfDay.Day => 13f,
        TimeOfDay.Dusk => 19f,
        _ => 23f,
    };

    /// <summary>How far towards each of the three looks an hour is: weights of day, dusk and night that add up to one.</summary>
    public static (float Day, float Dusk, float Night) Weights(float hour)
    {
        float h = ((hour % 24f) + 24f) % 24f;
        if (h >= 7.5f && h < 17f) return (1f, 0f, 0f);
        if (h >= 17f && h < 19f) { float k = (h - 17f) / 2f; return (1f - k, k, 0f); }
        if (h >= 19f && h < 21f) { float k = (h - 19f) / 2f; return (0f, 1f - k, k); }
        if (h >= 4.5f && h < 6f) { float k = (h - 4.5f) / 1.5f; return (0f, k, 1f - k); }
        if (h >= 6f && h < 7.5f) { float k = (h - 6f) / 1.5f; return (k, 1f - k, 0f); }
        return (0f, 0f, 1f);
    }

    /// <summary>
    /// The player chose an hour's light (the settings): the day goes on from that hour, or holds it when it stands
    /// still, and the lamps, beams and windows follow at once instead of the running hour taking the light back.
    /// </summary>
    public void StartFrom(TimeOfDay look)
    {
        FixedLook = look;
        Hour = HourOf(look);
        if (_light != null && Running) Sun(_light);
        if (_gathered) Refresh(force: true);
    }

    public override void OnStart()
    {
        Gather();
        Refresh(force: true);
    }

    public override void OnFrame()
    {
        if (Running)
        {
            Hour += 24f * Clock.DeltaTime / DayLengthSeconds;
            if (Hour >= 24f) Hour -= 24f;
            if (_light != null) Sun(_light);
        }
        _lookClock -= Clock.DeltaTime;
        if (_lookClock > 0f) return;
        _lookClock = LookInterval;
        Refresh(force: false);
    }

    /// <summary>Everything whose look follows the hour, gathered once (copies of the cars share their templates' materials).</summary>
    private void Gather()
    {
        if (_gathered) return;
        _gathered = true;
        _light = Scene.FindComponent<SceneLighting>();
        GatherBeams(force: false);
        var seen = new HashSet<Material>();
        var pavements = Scene.FindComponent<PedestrianManager>(includeInactive: true)?.Network;
        foreach (var o in Scene.Objects)
        {
            foreach (var c in o.Components)
            {
                if (c is not MeshRenderer { Material: { } m } r) continue;
                if (m.Name is LifeLooks.BeamsName or LifeLooks.PoolsName) continue;
                int kind = m.Name switch { "lit windows" => 0, "street lamps" => 1, "car lights" => 2, _ => -1 };
                if (kind == 0) _windows.Add(r);
                if (kind < 0 || !seen.Add(m)) continue;
                float district = 1f;
                if (kind == 0 && pavements != null && r.Mesh is { } mesh)
                {
                    var (min, max) = mesh.Bounds;
                    district = WindowsLitIn(pavements.DistrictAt(r.Transform.TransformPoint((min + max) * 0.5f)));
                }
                _glow.Add((m, kind, district));
            }
        }
    }

    /// <summary>The beams and pools among the scene's renderers, looked for again whenever renderers come or go.</summary>
    private void GatherBeams(bool force)
    {
        _renderersSeen = Scene.Renderers.Count;
        _beams.Clear();
        _pools.Clear();
        foreach (var r in Scene.Renderers)
        {
            if (r.Material is not { } m) continue;
            if (m.Name == LifeLooks.BeamsName) _beams.Add(r);
            else if (m.Name == LifeLooks.PoolsName) _pools.Add(r);
        }
        if (force && _shownLights is { } on)
        {
            foreach (var r in _beams) r.Enabled = on;
            foreach (var r in _pools) r.Enabled = on;
        }
    }

    /// <summary>How many windows are lit after dark in a kind of district: the offices downtown all evening, homes fewer, the docks and works few.</summary>
    public static float WindowsLitIn(string? kind) => kind switch
    {
        "downtown" => 1f,
        "residential" => 0.8f,
        "harbour" => 0.45f,
        "industrial" => 0.35f,
        _ => 0.7f,
    };

    private void Refresh(bool force)
    {
        // Cars made since the last look (a drive's traffic, police) carry beams of their own.
        if (Scene.Renderers.Count != _renderersSeen) GatherBeams(force: true);
        var (day, dusk, night) = Running ? Weights(Hour) : FixedWeights(FixedLook);
        Darkness = dusk * 0.5f + night;
        bool lights = dusk + night > 0.5f;
        LightsOn = lights;
        if (Running)
        {
            if (_light != null) Colours(_light, day, dusk, night);
            var sky = Mix(TimeOfDayLook.SkyOf(TimeOfDay.Day), TimeOfDayLook.SkyOf(TimeOfDay.Dusk), TimeOfDayLook.SkyOf(TimeOfDay.Night), day, dusk, night);
            foreach (var cam in Scene.Cameras)
                if (!cam.SceneObject.IsTemplate) cam.Background = sky;
            float strength = dusk * 0.6f + night;
            float late = LateNightWindows(Hour);
            foreach (var (m, kind, district) in _glow)
            {
                switch (kind)
                {
                    case 0:
                        float on = lights ? district * late : 0f;
                        m.Color = lights ? Color.White : new Color(0.3f, 0.36f, 0.44f);
                        m.Emission = lights ? (0.6f * strength + 0.2f) * on : 0f;
                        break;
                    case 1:
                        m.Emission = lights ? 0.9f * strength : 0f;
                        break;
                    default:
                        m.Emission = lights ? 0.9f * strength : 0.25f;
                        break;
                }
            }
        }
        if (force || _shownLights != lights)
        {
            _shownLights = lights;
            foreach (var r in _beams) r.Enabled = lights;
            foreach (var r in _pools) r.Enabled = lights;
            foreach (var r in _windows) SceneryBuilder.WindowsReach(r, lights);
        }
    }

    /// <summary>Past midnight the windows go out one by one; most are dark by four and lit again for the morning.</summary>
    private static float LateNightWindows(float hour)
    {
        if (hour < 0.5f) return 1f - hour * 0.3f;
        if (hour < 4f) return MathF.Max(0.35f, 0.85f - (hour - 0.5f) * 0.15f);
        return 1f;
    }

    private static (float, float, float) FixedWeights(TimeOfDay t) => t switch
    {
        TimeOfDay.Day => (1f, 0f, 0f),
        TimeOfDay.Dusk => (0f, 1f, 0f),
        _ => (0f, 0f, 1f),
    };

    private static readonly SceneLighting DayLight = Look(TimeOfDay.Day), DuskLight = Look(TimeOfDay.Dusk), NightLight = Look(TimeOfDay.Night);

    private static SceneLighting Look(TimeOfDay t)
    {
        var l = new SceneLighting();
        TimeOfDayLook.Light(l, t);
        return l;
    }

    private static void Colours(SceneLighting l, float day, float dusk, float night)
    {
        l.SunColor = Mix(DayLight.SunColor, DuskLight.SunColor, NightLight.SunColor, day, dusk, night);
        l.SunIntensity = DayLight.SunIntensity * day + DuskLight.SunIntensity * dusk + NightLight.SunIntensity * night;
        l.Ambient = Mix(DayLight.Ambient, DuskLight.Ambient, NightLight.Ambient, day, dusk, night);
        l.FogColor = Mix(DayLight.FogColor, DuskLight.FogColor, NightLight.FogColor, day, dusk, night);
    }

    /// <summary>The sun rises in the east (+x) at six, stands high at noon and sets in the west at six; at night the moon's light comes from high up.</summary>
    private void Sun(SceneLighting l)
    {
        float a = (Hour - 6f) / 12f * MathF.PI;
        float up = MathF.Sin(a);
        var sun = Vector3.Normalize(new Vector3(MathF.Cos(a), MathF.Max(up, 0.25f), -0.35f));
        var (_, _, night) = Weights(Hour);
        var dir = Vector3.Lerp(-sun, NightLight.SunDirection, night);
        l.SunDirection = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : NightLight.SunDirection;
    }

    private static Color Mix(Color a, Color b, Color c, float wa, float wb, float wc)
        => new(a.R * wa + b.R * wb + c.R * wc, a.G * wa + b.G * wb + c.G * wc, a.B * wa + b.B * wb + c.B * wc, 1f);
}
