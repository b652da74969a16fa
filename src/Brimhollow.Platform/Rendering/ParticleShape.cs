namespace Brimhollow.Platform;

/// <summary>What one particle's billboard looks like.</summary>
public enum ParticleShape
{
    /// <summary>A soft round dot (sparks, flames).</summary>
    Dot,
    /// <summary>A lumpy, denser-in-the-middle cloud (smoke, fireballs): reads as a billow, not a haze.</summary>
    Puff,
}
