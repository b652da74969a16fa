using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// The scene's sound: the backend, the listener's master volume and mute, and the per-frame update of
/// every playing source (distance, pan, end of non-looping clips). Without a device it keeps the same
/// timing, so IsPlaying reads alike in every host.
/// </summary>
public sealed class AudioSystem : ISceneSystem, IDisposable
{
    private readonly List<AudioSource> _playing = new();
    private readonly List<(int Voice, double EndsAt)> _oneShots = new();
    private IAudioBackend _backend = new SilentAudioBackend();
    private float _master = 1f;
    private bool _muted;

    /// <summary>Seconds of unscaled time since the system started; sounds play on through a pause.</summary>
    public double Now { get; private set; }

    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var s in _playing) s.Voice = -1;
            _backend = value;
            foreach (var s in _playing) s.Restart(this);
        }
    }

    /// <summary>Listener volume, 0 … 1, applied to every sound.</summary>
    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(value, 0f, 1f); RefreshAll(); }
    }

    /// <summary>The player's music volume, 0 … 1, on top of the music's own on/off switch.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set { _musicVolume = Math.Clamp(value, 0f, 1f); RefreshAll(); }
    }
    private float _musicVolume = 1f;

    /// <summary>The player's effects volume, 0 … 1 (every source that is not music), on top of the sound switch.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set { _effectsVolume = Math.Clamp(value, 0f, 1f); RefreshAll(); }
    }
    private float _effectsVolume = 1f;

    public bool Muted
    {
        get => _muted;
        set { _muted = value; RefreshAll(); }
    }

    /// <summary>Where the ears are; null = the active camera.</summary>
    public Transform? Listener { get; set; }

    internal Scene? Scene { get; private set; }

    /// <summary>The scene's audio system, added to its systems (with no device) the first time it is asked for.</summary>
    public static AudioSystem Install(Scene scene)
    {
        foreach (var s in scene.Systems)
            if (s is AudioSystem a) return a;
        var sys = new AudioSystem { Scene = scene };
        scene.Systems.Add(sys);
        return sys;
    }

    internal float EffectiveMaster => _muted ? 0f : _master;

    internal void Track(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
    }

    internal void Untrack(AudioSource s) => _playing.Remove(s);

    internal void AddOneShot(SoundClip clip, float volume, float pitch, float pan)
    {
        int v = _backend.Start(clip, volume, pitch, pan, loop: false);
        if (v >= 0) _oneShots.Add((v, Now + clip.Duration / MathF.Max(0.01f, pitch)));
    }

    internal (float Gain, float Pan) Spatial(AudioSource s)
    {
        if (s.SpatialBlend <= 0f) return (1f, 0f);
        var ear = Listener ?? (Scene != null ? Camera.Main(Scene)?.Transform : null);
        if (ear == null) return (1f, 0f);
        var d = s.Transform.Position - ear.Position;
        float dist = d.Length();
        float gain = s.MinDistance / MathF.Max(s.MinDistance, dist);
        if (dist >= s.MaxDistance) gain = 0f;
        else if (dist > s.MinDistance) gain *= 1f - (dist - s.MinDistance) / (s.MaxDistance - s.MinDistance);
        float pan = dist > 1e-3f ? Vector3.Dot(d / dist, ear.Right) * 0.6f : 0f;
        float b = Math.Clamp(s.SpatialBlend, 0f, 1f);
        return (1f + (gain - 1f) * b, pan * b);
    }

    private void RefreshAll()
    {
        foreach (var s in _playing) s.Refresh(this);
    }

    public void AfterInput(Scene scene) { }

    public void BeforeRender(Scene scene)
    {
        Scene ??= scene;
        Now += scene.Clock.UnscaledDeltaTime;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s.Advance(this, scene.Clock.UnscaledDeltaTime)) _playing.RemoveAt(i);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (_oneShots[i].EndsAt <= Now) _oneShots.RemoveAt(i);
        _backend.Tick();
    }

    public void Dispose() => _backend.Dispose();
}
