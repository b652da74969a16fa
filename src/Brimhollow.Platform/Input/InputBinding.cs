namespace Brimhollow.Platform;

/// <summary>
/// The keys and pad buttons of one action, and the pad axis that drives it, if any: the axis counts in the
/// direction of <see cref="AxisSign"/> only (steering left reads the left stick's negative half).
/// </summary>
public sealed class InputBinding
{
    internal InputBinding(InputAction action, Key[] keys, GamepadButton[] buttons, GamepadAxis? axis, float axisSign)
    {
        Action = action;
        KeyArray = keys;
        ButtonArray = buttons;
        Axis = axis;
        AxisSign = axisSign;
    }

    public InputAction Action { get; }
    internal Key[] KeyArray { get; set; }
    internal GamepadButton[] ButtonArray { get; set; }

    public IReadOnlyList<Key> Keys => KeyArray;
    public IReadOnlyList<GamepadButton> Buttons => ButtonArray;
    public GamepadAxis? Axis { get; }
    /// <summary>+1 or -1: which half of <see cref="Axis"/> drives the action.</summary>
    public float AxisSign { get; }
}
