namespace Brimhollow.Platform;

/// <summary>A filled (optionally rounded) rectangle behind other UI elements.</summary>
public sealed class UiPanel : Component
{
    public Color Color { get; set; } = new(0f, 0f, 0f, 0.6f);
    /// <summary>Corner roundness 0 … 1.</summary>
    public float Roundness { get; set; } = 0.15f;
    public Color? Border { get; set; }

    /// <summary>While shown, the controls drawn beneath it take no clicks, no shortcuts and no presses by name.</summary>
    public bool Modal { get; set; }
}
