namespace Brimhollow.Platform;

/// <summary>Ready-made looks for <see cref="ParticleSystem.ApplyPreset"/>.</summary>
public enum ParticleEffect
{
    Sparks,
    Smoke,
    Fire,
    Explosion,
    NitroFlame,
}
