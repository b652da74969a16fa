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

    /// <summary>The preset the current quality level belongs to.</summary>
    public QualityPreset Preset => QualityPresets.PresetOf(_quality);

    /// <summary>Sets the preset's quality level and its graphics tier (the host does this before the scene is built).</summary>
    public void ApplyPreset(QualityPreset preset)
    {
        QualityLevel = QualityPresets.LevelOf(preset);
        Tier = QualityPresets.TierOf(preset);
    }

    /// <summary>
    /// The window draws on the processor (a software GL renderer): the host sets it once the window is open.
    /// </summary>
    /// <summary>The display the window is on, pixels; 0 while unknown (headless). Window sizes larger than it are not offered.</summary>
    public int DisplayWidth { get; set; }
    public int DisplayHeight { get; set; }

    public bool SoftwareRenderer { get; set; }

    /// <summary>
    /// Multisampled edges: on the highest levels, and only with a graphics card; on a software renderer they
    /// would cost a third of every frame.
    /// </summary>
    public bool Multisampling => _quality >= QualityLevels - 2 && !SoftwareRenderer;

    /// <summary>Share of the window's width and height the 3D view is drawn at, then stretched to the window.</summary>
    public float RenderScale => _quality switch { 0 => 0.6f, 1 => 0.8f, _ => 1f };

    /// <summary>Share of every layer's drawing distance (never more than the camera's own limits).</summary>
    public float DrawDistanceScale => _quality switch { 0 => 0.6f, 1 => 0.8f, _ => 1f };

    /// <summary>
    /// How far the view reaches on this level, world units (null: as far as the camera and the fog allow).
    /// The fog closes in to end there, so nothing is cut off in plain sight.
    /// </summary>
    public float? ViewDistance => _quality == 0 ? LowViewDistance : null;

    /// <summary>The cheapest level's view, world units: the city's far blocks cost a quarter of its vertices beyond it.</summary>
    public const float LowViewDistance = 450f;

    /// <summary>Fog worked out per vertex rather than per pixel (the lowest level: a little banding on long ground faces).</summary>
    public bool VertexFog => _quality == 0;

    /// <summary>A sky fading from blue to the fog colour; the lowest level clears to one colour.</summary>
    public bool SkyGradient => _quality > 0;

    /// <summary>Sharper textures at grazing angles (roads seen from a low camera).</summary>
    public bool AnisotropicFiltering { get; set; } = true;

    /// <summary>Keep the screen awake while the game runs.</summary>
    public bool NeverSleep { get; set; } = true;
}
