using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// Input as the game reads it: what went down, is held or went up this frame, axes and the pointer.
/// Polled once at the start of each frame.
/// </summary>
public sealed class InputState
{
    private readonly InputSnapshot _now = new();
    private readonly InputSnapshot _before = new();

    /// <summary>Where held states come from; null means nothing is pressed.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>The gamepad's motors, when the host has any (the window host does; the headless host has none).</summary>
    public IRumble? Rumble { get; set; }

    /// <summary>A control consumed the pointer this frame (a click on UI must not also steer the game).</summary>
    public bool PointerOverUi { get; set; }

    internal void Poll()
    {
        _now.CopyTo(_before);
        Array.Clear(_now.Keys);
        Array.Clear(_now.Mouse);
        Array.Clear(_now.Pad);
        Array.Clear(_now.Axes);
        _now.Scroll = 0f;
        Source?.Poll(_now);
    }

    /// <summary>What was polled this frame (read it, never write it): a recording keeps it.</summary>
    public InputSnapshot Current => _now;

    public bool GetKey(Key k) => _now.Keys[(int)k];
    public bool GetKeyDown(Key k) => _now.Keys[(int)k] && !_before.Keys[(int)k];
    public bool GetKeyUp(Key k) => !_now.Keys[(int)k] && _before.Keys[(int)k];

    public bool GetMouseButton(MouseButton b) => _now.Mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _now.Mouse[(int)b] && !_before.Mouse[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_now.Mouse[(int)b] && _before.Mouse[(int)b];

    public bool GetButton(GamepadButton b) => _now.Pad[(int)b];
    public bool GetButtonDown(GamepadButton b) => _now.Pad[(int)b] && !_before.Pad[(int)b];
    public bool GetButtonUp(GamepadButton b) => !_now.Pad[(int)b] && _before.Pad[(int)b];

    public float GetAxis(GamepadAxis a) => _now.Axes[(int)a];

    public bool GamepadConnected => _now.GamepadConnected;

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition => _now.Pointer;
    public float Scroll => _now.Scroll;

    /// <summary>Stick travel below this counts as none, so a worn stick does not steer.</summary>
    public const float SteerDeadZone = 0.15f;

    /// <summary>The key and pad bindings this input is read through; remapping them takes effect at once.</summary>
    public InputBindings Bindings { get; set; } = InputBindings.CreateDefault();

    /// <summary>Whether any key or pad button of the action is held.</summary>
    public bool IsHeld(InputAction action)
    {
        var b = Bindings[action];
        foreach (var k in b.KeyArray) if (GetKey(k)) return true;
        foreach (var p in b.ButtonArray) if (GetButton(p)) return true;
        return false;
    }

    /// <summary>Whether a key or pad button of the action went down this frame.</summary>
    public bool WentDown(InputAction action)
    {
        var b = Bindings[action];
        foreach (var k in b.KeyArray) if (GetKeyDown(k)) return true;
        foreach (var p in b.ButtonArray) if (GetButtonDown(p)) return true;
        return false;
    }

    /// <summary>How far the action's pad axis is pushed its way, in [0, 1]; 0 without an axis.</summary>
    public float AxisOf(InputAction action)
    {
        var b = Bindings[action];
        return b.Axis is { } a ? MathF.Max(0f, GetAxis(a) * b.AxisSign) : 0f;
    }

    /// <summary>Back key: Escape, or the pad's Back button (as bound).</summary>
    public bool BackPressed => WentDown(InputAction.Back);

    /// <summary>Steering in [-1, 1]: A/D, arrows, left stick (as bound).</summary>
    public float Horizontal
    {
        get
        {
            float k = (IsHeld(InputAction.SteerRight) ? 1f : 0f) - (IsHeld(InputAction.SteerLeft) ? 1f : 0f);
            float s = AxisOf(InputAction.SteerRight) - AxisOf(InputAction.SteerLeft);
            return Math.Clamp(MathF.Abs(s) > SteerDeadZone ? k + s : k, -1f, 1f);
        }
    }

    /// <summary>The steering keys alone: -1 (left held), 0, 1 (right held).</summary>
    public float SteerKeys => (IsHeld(InputAction.SteerRight) ? 1f : 0f) - (IsHeld(InputAction.SteerLeft) ? 1f : 0f);

    /// <summary>The steering stick alone, in [-1, 1], with its dead zone taken out.</summary>
    public float SteerStick
    {
        get
        {
            float s = AxisOf(InputAction.SteerRight) - AxisOf(InputAction.SteerLeft);
            return MathF.Abs(s) > SteerDeadZone ? Math.Clamp(s, -1f, 1f) : 0f;
        }
    }

    /// <summary>Throttle minus brake in [-1, 1]: W/S, arrows, right/left trigger (as bound).</summary>
    public float Vertical
    {
        get
        {
            float k = (IsHeld(InputAction.Accelerate) ? 1f : 0f) - (IsHeld(InputAction.Brake) ? 1f : 0f);
            float t = AxisOf(InputAction.Accelerate) - AxisOf(InputAction.Brake);
            return Math.Clamp(k + t, -1f, 1f);
        }
    }

    public bool AnyShift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool AnyAlt => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);
}
