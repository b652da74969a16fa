using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>The engine's loop, its pitch following the revs; silent while the engine is off.</summary>
public sealed class EngineSound : Component
{
    private VehicleController? _car;
    private AudioSource? _source;

    public override void OnStart()
    {
        _car = SceneObject.GetComponentInParent<VehicleController>();
        _source = GetComponent<AudioSource>();
        if (_source == null) return;
        _source.Clip = SoundSynth.EngineLoop;
        _source.Loop = true;
        _source.Play();
    }

    public override void OnFrame()
    {
        if (_car == null || _source == null) return;
        _source.Pitch = _car.EnginePitch;
        _source.Mute = !_car.EngineRunning;
    }
}
