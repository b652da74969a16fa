/*
 * Holds the range and value of a slider, which UiSystem.Drag updates from the pointer's position
 * across the rectangle.
 */
namespace Brimhollow.Platform;

/// <summary>A bar showing a value between a minimum and a maximum; draggable when interactable.</summary>
public sealed class UiSlider : Component
{
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public float Value
    {
        get => _value;
        // Set the range first: under the default 0 to 1, assigning 50 stores 1.
        set => _value = Math.Clamp(value, MinValue, MaxValue);
    }
    private float _value;
    public bool Interactable { get; set; }
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.1f, 0.8f);
    public Color Fill { get; set; } = new(0.2f, 0.8f, 0.3f);
    public event Action<float>? ValueChanged;
    public override void OnCopied(Component original, CopyMap map)
        => ValueChanged = HandlerCopy.Remap(((UiSlider)original).ValueChanged, map);

    /// <summary>
    /// UiSystem.Drag calls this after storing a changed value; assigning Value alone notifies no
    /// handler.
    /// </summary>
    internal void RaiseChanged() => ValueChanged?.Invoke(_value);
}
