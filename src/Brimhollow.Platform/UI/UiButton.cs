namespace Brimhollow.Platform;

/// <summary>
/// A clickable control: by mouse over its <see cref="UiRect"/>, by its keyboard shortcuts, or by name
/// from a test (<see cref="Click"/>). Only clickable while its object is active in the hierarchy.
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;
    public Color Normal { get; set; } = new(0.16f, 0.45f, 0.85f);
    public Color Hover { get; set; } = new(0.25f, 0.55f, 0.95f);
    public Color Pressed { get; set; } = new(0.1f, 0.32f, 0.65f);
    public Color Disabled { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>The action whose keys and pad buttons (from the input's bindings) press this button while it is shown.</summary>
    public InputAction? Action { get; set; }

    /// <summary>Fixed keys that press this button while it is shown, beside those of <see cref="Action"/>.</summary>
    public List<Key> Shortcuts { get; } = new();

    /// <summary>Fixed gamepad buttons that press this button while it is shown, beside those of <see cref="Action"/>.</summary>
    public List<GamepadButton> PadShortcuts { get; } = new();

    public event Action? Clicked;

    public override void OnCopied(Component original, CopyMap map)
    {
        Clicked = HandlerCopy.Remap(((UiButton)original).Clicked, map);
        IsHovered = IsPressed = false;
    }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Presses the button as a player would; false when it is hidden or not interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        Clicked?.Invoke();
        return true;
    }
}
