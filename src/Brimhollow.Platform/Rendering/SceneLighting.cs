using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// The scene's light and air: one sun, an ambient term and distance fog. Put one on any object; the
/// renderer uses the first active one, or <see cref="Default"/> when there is none.
/// </summary>
public sealed class SceneLighting : Component
{
    /// <summary>Direction the sunlight travels (from the sun towards the ground), world axes.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    /// <summary>Sun strength multiplier.</summary>
    public float SunIntensity { get; set; } = 0.85f;
    /// <summary>Light every surface gets from the sky.</summary>
    public Color Ambient { get; set; } = new(0.54f, 0.56f, 0.62f);
    public Color FogColor { get; set; } = new(0.62f, 0.74f, 0.88f);
    /// <summary>Distance in world units where fog begins.</summary>
    public float FogStart { get; set; } = 120f;
    /// <summary>Distance in world units where fog hides everything.</summary>
    public float FogEnd { get; set; } = 600f;
    public bool FogEnabled { get; set; } = true;

    /// <summary>
    /// Where the fog starts and ends when the view reaches only <paramref name="view"/> world units (null: no
    /// nearer than the fog's own end): the end is drawn in to the view, and the start by as much, so the fog
    /// keeps its depth and nothing is cut off in plain sight. Off: so far that nothing is fogged.
    /// </summary>
    public Vector2 FogRangeFor(float? view)
    {
        if (!FogEnabled) return new Vector2(1e9f, 2e9f);
        float start = FogStart, end = FogEnd;
        if (view is { } v && v > 0f && v < end)
        {
            start *= v / end;
            end = v;
        }
        return new Vector2(start, end);
    }

    /// <summary>Settings used when the scene has no lighting object.</summary>
    public static SceneLighting Default { get; } = new();

    /// <summary>The active lighting of the scene.</summary>
    public static SceneLighting For(Scene scene) => scene.FindComponent<SceneLighting>() ?? Default;
}
