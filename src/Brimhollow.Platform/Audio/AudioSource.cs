namespace Brimhollow.Platform;

/// <summary>
/// Plays a clip from its object's position: one looping or single voice (<see cref="Play"/>) plus
/// any number of fire-and-forget one-shots. A 3D source fades with distance to the listener.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _position;

    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    /// <summary>0 … 1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); RefreshIfPlaying(); }
    }
    /// <summary>Speed factor (2 = an octave up, twice as fast), 0.05 … 4.</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.05f, 4f); RefreshIfPlaying(); }
    }
    public bool Mute { get; set; }
    /// <summary>0 = heard the same everywhere (music, UI), 1 = fully positional.</summary>
    public float SpatialBlend { get; set; }
    /// <summary>World units within which the sound is at full volume.</summary>
    public float MinDistance { get; set; } = 3f;
    /// <summary>World units beyond which the sound is silent.</summary>
    public float MaxDistance { get; set; } = 120f;

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float Time => _position;

    internal int Voice = -1;

    private AudioSystem System => AudioSystem.Install(Scene);

    public override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        var sys = System;
        StopVoice(sys);
        _position = 0f;
        IsPlaying = true;
        sys.Track(this);
        Restart(sys);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        var sys = System;
        StopVoice(sys);
        IsPlaying = false;
        _position = 0f;
        sys.Untrack(this);
    }

    /// <summary>Plays a clip once on top of whatever this source plays; <paramref name="volumeScale"/> multiplies the volume.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var sys = System;
        var (gain, pan) = sys.Spatial(this);
        sys.AddOneShot(clip, Gain(sys, gain) * Math.Clamp(volumeScale, 0f, 1f), _pitch, pan);
    }

    public override void OnDisabled() => Stop();

    public override void OnCopied(Component original, CopyMap map)
    {
        // A copy starts silent: the original's voice is the original's.
        Voice = -1;
        IsPlaying = false;
        _position = 0f;
    }
    public override void OnDestroyed() => Stop();

    private float Gain(AudioSystem sys, float spatial) => Mute ? 0f : _volume * spatial * sys.EffectiveMaster * (IsMusic ? sys.MusicVolume : sys.EffectsVolume);

    /// <summary>Music follows the player's music volume; every other source the effects volume.</summary>
    public bool IsMusic { get; set; }

    internal void Restart(AudioSystem sys)
    {
        if (Clip == null) return;
        var (gain, pan) = sys.Spatial(this);
        Voice = sys.Backend.Start(Clip, Gain(sys, gain), _pitch, pan, Loop);
    }

    internal void Refresh(AudioSystem sys)
    {
        if (Voice < 0) return;
        var (gain, pan) = sys.Spatial(this);
        sys.Backend.Update(Voice, Gain(sys, gain), _pitch, pan);
    }

    private void RefreshIfPlaying()
    {
        if (IsPlaying && SceneObject != null) Refresh(System);
    }

    /// <summary>Moves the play position on; false once a single play has ended.</summary>
    internal bool Advance(AudioSystem sys, float dt)
    {
        if (!IsPlaying || Clip == null) return false;
        _position += dt * _pitch;
        if (_position >= Clip.Duration)
        {
            if (Loop) _position %= MathF.Max(1e-3f, Clip.Duration);
            else
            {
                StopVoice(sys);
                IsPlaying = false;
                _position = 0f;
                return false;
            }
        }
        Refresh(sys);
        return true;
    }

    private void StopVoice(AudioSystem sys)
    {
        if (Voice >= 0) sys.Backend.Stop(Voice);
        Voice = -1;
    }
}
