namespace Brimhollow.Platform;

/// <summary>
/// Presets and quality levels: low is level 0, medium level 2 (where the game has always started), high
/// the highest level; and which preset a run starts on.
/// </summary>
public static class QualityPresets
{
    /// <summary>The quality level a preset stands for.</summary>
    public static int LevelOf(QualityPreset preset) => preset switch
    {
        QualityPreset.Low => 0,
        QualityPreset.Medium => 2,
        _ => GraphicsSettings.QualityLevels - 1,
    };

    /// <summary>The preset a quality level belongs to (levels between presets round to medium).</summary>
    public static QualityPreset PresetOf(int level)
        => level <= 0 ? QualityPreset.Low : level >= GraphicsSettings.QualityLevels - 1 ? QualityPreset.High : QualityPreset.Medium;

    /// <summary>The graphics tier that goes with a preset: the lowest on low (cheaper traffic), the top one otherwise.</summary>
    public static int TierOf(QualityPreset preset) => preset == QualityPreset.Low ? 0 : GraphicsSettings.Tiers - 1;

    /// <summary>Whether a GL renderer string names a renderer that draws on the processor.</summary>
    public static bool IsSoftwareRenderer(string? glRenderer)
    {
        if (string.IsNullOrEmpty(glRenderer)) return false;
        return glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || glRenderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The preset a run starts on: the command line's for this run, else the player's saved choice,
    /// else low on a software renderer (medium would not be playable there) and medium elsewhere.
    /// </summary>
    public static QualityPreset StartPreset(QualityPreset? commandLine, QualityPreset? saved, string? glRenderer)
        => commandLine ?? saved ?? (IsSoftwareRenderer(glRenderer) ? QualityPreset.Low : QualityPreset.Medium);

    /// <summary>Parses "low", "medium" or "high" (any case); null for anything else.</summary>
    public static QualityPreset? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "low" => QualityPreset.Low,
        "medium" => QualityPreset.Medium,
        "high" => QualityPreset.High,
        _ => null,
    };

    /// <summary>The preset's name as the player sees it and as the command line takes it.</summary>
    public static string Name(QualityPreset preset) => preset switch
    {
        QualityPreset.Low => "low",
        QualityPreset.Medium => "medium",
        _ => "high",
    };
}
