using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The tyres' squeal: a loop whose loudness follows the worst slip of any wheel on the ground (sliding
/// sideways in a hard turn, spinning under full throttle, locking under the brake), silent while they grip.
/// </summary>
public sealed class TyreSound : Component
{
    /// <summary>Sideways slip ratio at which the squeal starts, and where it is at full volume.</summary>
    public float SideSlipStart = 0.12f, SideSlipFull = 0.45f;

    /// <summary>Slip along the tyre, world units per second, at which the squeal starts and where it is at full volume.</summary>
    public float ForwardSlipStart = 2.5f, ForwardSlipFull = 8f;

    /// <summary>The squeal's loudness now, 0 … 1, for tests.</summary>
    public float Level { get; private set; }

    private VehicleController? _car;
    private AudioSource? _source;
    private float _volume;

    public override void OnStart()
    {
        _car = SceneObject.GetComponentInParent<VehicleController>();
        _source = GetComponent<AudioSource>();
        if (_source == null) return;
        _volume = _source.Volume;
        _source.Clip = SoundSynth.TyreSqueal;
        _source.Loop = true;
        _source.Volume = 0f;
        _source.Play();
    }

    public override void OnFrame()
    {
        if (_car == null || _source == null) return;
        float worst = 0f;
        // By index: a foreach over the list's interface takes an enumerator from the heap every frame.
        var wheels = _car.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.IsDestroyed || !w.GetGroundHit(out var hit)) continue;
            float side = Mathf.InverseLerp(SideSlipStart, SideSlipFull, MathF.Abs(hit.SidewaysSlip));
            float along = Mathf.InverseLerp(ForwardSlipStart, ForwardSlipFull, MathF.Abs(hit.ForwardSlip));
            worst = MathF.Max(worst, MathF.Max(side, along));
        }
        // Nothing squeals at a crawl.
        if (_car.Speed < 8f) worst = 0f;
        // Comes in quickly, dies away a little slower, so a slide does not stutter.
        float k = 1f - MathF.Exp(-(worst > Level ? 20f : 8f) * Clock.DeltaTime);
        Level += (worst - Level) * k;
        _source.Volume = _volume * Level;
        _source.Pitch = 0.9f + 0.2f * Level;
    }
}
