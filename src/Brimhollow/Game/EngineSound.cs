using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The engine's loop, its pitch following the revs through the gearbox (rising through each gear, dropping at
/// every change), a little louder under load; silent while the engine is off.
/// </summary>
public sealed class EngineSound : Component
{
    private VehicleController? _car;
    private AudioSource? _source;
    private float _volume;

    public override void OnStart()
    {
        _car = SceneObject.GetComponentInParent<VehicleController>();
        _source = GetComponent<AudioSource>();
        if (_source == null) return;
        _volume = _source.Volume;
        _source.Clip = SoundSynth.EngineLoop;
        _source.Loop = true;
        _source.Play();
    }

    public override void OnFrame()
    {
        if (_car == null || _source == null) return;
        _source.Pitch = _car.EnginePitch;
        _source.Volume = _volume * (0.75f + 0.25f * _car.ThrottleInput);
        _source.Mute = !_car.EngineRunning;
    }
}
