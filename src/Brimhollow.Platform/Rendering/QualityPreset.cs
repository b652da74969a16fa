namespace Brimhollow.Platform;

/// <summary>The three graphics presets a player chooses from; each stands for one quality level.</summary>
public enum QualityPreset
{
    Low,
    Medium,
    High,
}
