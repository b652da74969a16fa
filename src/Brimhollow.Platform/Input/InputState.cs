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

    /// <summary>Back key: Escape, or the pad's Back/East button.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetButtonDown(GamepadButton.Back);

    /// <summary>Steering in [-1, 1]: A/D, arrows, left stick.</summary>
    public float Horizontal
    {
        get
        {
            float k = (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f);
            float s = GetAxis(GamepadAxis.LeftX);
            return Math.Clamp(MathF.Abs(s) > 0.15f ? k + s : k, -1f, 1f);
        }
    }

    /// <summary>Throttle minus brake in [-1, 1]: W/S, arrows, right/left trigger.</summary>
    public float Vertical
    {
        get
        {
            float k = (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f);
            float t = GetAxis(GamepadAxis.RightTrigger) - GetAxis(GamepadAxis.LeftTrigger);
            return Math.Clamp(k + t, -1f, 1f);
        }
    }

    public bool AnyShift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool AnyAlt => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);
}
