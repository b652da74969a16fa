using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The game's side of an audio source: a volume, one-shot plays of named synthesised clips ("click",
/// "beep", …) and, for music, a looping clip while <see cref="Playing"/>. Plays go to the
/// <see cref="AudioSource"/> on the same object when there is one; the channel also keeps count,
/// which is what tests look at.
/// </summary>
public sealed class SoundChannel : Component
{
    private float _volume = 1f;
    private bool _playing;
    private AudioSource? _source;

    /// <summary>Clip looped while <see cref="Playing"/> (music); a synthesised clip name.</summary>
    public string LoopClip { get; set; } = "music";

    public override void OnCreate()
    {
        _source = GetComponent<AudioSource>();
        if (_source == null) return;
        _source.Volume = _volume;
        if (_playing) StartLoop();
    }

    private void StartLoop()
    {
        if (_source == null || !SoundSynth.Clips.TryGetValue(LoopClip, out var clip)) return;
        _source.Clip = clip;
        _source.Loop = true;
        if (!_source.IsPlaying) _source.Play();
    }

    /// <summary>0 … 1; 0 makes every play on this channel silent.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            if (_source != null) _source.Volume = v;
            VolumeChanged?.Invoke(v);
        }
    }

    /// <summary>Plays looping content (music) while true.</summary>
    public bool Playing
    {
        get => _playing;
        set
        {
            if (_playing == value) return;
            _playing = value;
            if (value) StartLoop();
            else _source?.Stop();
        }
    }

    public int OneShotCount { get; private set; }
    public string LastClip { get; private set; } = "";

    /// <summary>Clip name and the channel volume it was played at.</summary>
    public event Action<string, float>? OneShotPlayed;
    public event Action<float>? VolumeChanged;

    public void PlayOneShot(string clip)
    {
        OneShotCount++;
        LastClip = clip;
        _counts.TryGetValue(clip, out var n);
        _counts[clip] = n + 1;
        if (_source != null && SoundSynth.Clips.TryGetValue(clip, out var c)) _source.PlayOneShot(c);
        OneShotPlayed?.Invoke(clip, _volume);
    }

    /// <summary>How many times this clip was played since the last <see cref="ClearCounts"/>.</summary>
    public int CountOf(string clip) => _counts.TryGetValue(clip, out var n) ? n : 0;

    public void ClearCounts()
    {
        _counts.Clear();
        OneShotCount = 0;
    }

    private readonly Dictionary<string, int> _counts = new();
}
