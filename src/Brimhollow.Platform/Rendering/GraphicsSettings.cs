using System.Runtime.CompilerServices;

namespace Brimhollow.Platform;

/// <summary>
/// The scene's graphics quality level and the machine's graphics tier. The game reads the tier to
/// pick cheaper work on weak machines; the window backend reads the rest.
/// </summary>
public sealed class GraphicsSettings
{
    private static readonly ConditionalWeakTable<Scene, GraphicsSettings> PerScene = new();

    /// <summary>Number of quality levels, 0 (fastest) … 5 (best).</summary>
    public const int QualityLevels = 6;

    /// <summary>Graphics tiers, 0 (weakest) … 2; desktops report the top tier.</summary>
    public const int Tiers = 3;

    private int _quality = 2;
    private int _tier = Tiers - 1;

    public static GraphicsSettings For(Scene scene) => PerScene.GetValue(scene, static _ => new GraphicsSettings());

    /// <summary>Current quality level, clamped to 0 … 5.</summary>
    public int QualityLevel
    {
        get => _quality;
        set => _quality = Math.Clamp(value, 0, QualityLevels - 1);
    }

    /// <summary>Sets the quality level; expensive changes are applied at once either way on the desktop.</summary>
    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges; // kept for the call form the game uses; the desktop has no cheap path
        QualityLevel = level;
    }

    /// <summary>The machine's graphics tier (0 is the weakest); hosts may set it, the game only reads it.</summary>
    public int Tier
    {
        get => _tier;
        set => _tier = Math.Clamp(value, 0, Tiers - 1);
    }

    /// <summary>Sharper textures at grazing angles (roads seen from a low camera).</summary>
    public bool AnisotropicFiltering { get; set; }

    /// <summary>Keep the screen awake while the game runs.</summary>
    public bool NeverSleep { get; set; }
}
