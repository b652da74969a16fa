namespace Brimhollow.Platform;

/// <summary>A sound in memory: 16-bit mono PCM. Backends upload it the first time it plays.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, short[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    public string Name { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    public short[] Samples { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Duration => (float)Samples.Length / SampleRate;

    /// <summary>Backend handle; owned by the audio backend.</summary>
    internal object? BackendHandle { get; set; }

    public override string ToString() => $"{Name} ({Duration:0.00} s)";
}
