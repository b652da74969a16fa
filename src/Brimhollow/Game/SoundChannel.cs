using Brimhollow.Platform;

namespace Brimhollow.Game;

/// <summary>
/// The game's side of an audio source: a volume and one-shot plays of named clips. The audio backend
/// listens to <see cref="OneShotPlayed"/> and <see cref="VolumeChanged"/>; without one (headless, no
/// sound device) the channel only keeps count, which is also what tests look at.
/// </summary>
public sealed class SoundChannel : Component
{
    private float _volume = 1f;

    /// <summary>0 … 1; 0 makes every play on this channel silent.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            VolumeChanged?.Invoke(v);
        }
    }

    /// <summary>Plays looping content (music) while true.</summary>
    public bool Playing { get; set; }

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
