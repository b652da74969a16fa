using Raylib_cs;
using RPad = Raylib_cs.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;

namespace Brimhollow.Platform.Raylib;

/// <summary>Keyboard, mouse and the first gamepad, read from the window once a frame.</summary>
public sealed class RaylibInput : IInputSource, IRumble
{
    /// <summary>Asks the first pad's motors to run; a pad without motors ignores it, and no pad means no call.</summary>
    public void Rumble(float heavy, float light, float seconds)
    {
        if (!float.IsFinite(heavy) || !float.IsFinite(light) || !(seconds > 0f)) return;
        if (!Raylib_cs.Raylib.IsGamepadAvailable(0)) return;
        Raylib_cs.Raylib.SetGamepadVibration(0, Math.Clamp(heavy, 0f, 1f), Math.Clamp(light, 0f, 1f), MathF.Min(seconds, 2f));
    }

    private static readonly (Key Key, KeyboardKey Native)[] KeyMap = BuildKeyMap();

    private static readonly (GamepadButton Button, RPad Native)[] PadMap =
    {
        (GamepadButton.South, RPad.RightFaceDown),
        (GamepadButton.East, RPad.RightFaceRight),
        (GamepadButton.West, RPad.RightFaceLeft),
        (GamepadButton.North, RPad.RightFaceUp),
        (GamepadButton.LeftShoulder, RPad.LeftTrigger1),
        (GamepadButton.RightShoulder, RPad.RightTrigger1),
        (GamepadButton.Back, RPad.MiddleLeft),
        (GamepadButton.Start, RPad.MiddleRight),
        (GamepadButton.LeftStick, RPad.LeftThumb),
        (GamepadButton.RightStick, RPad.RightThumb),
        (GamepadButton.DpadUp, RPad.LeftFaceUp),
        (GamepadButton.DpadDown, RPad.LeftFaceDown),
        (GamepadButton.DpadLeft, RPad.LeftFaceLeft),
        (GamepadButton.DpadRight, RPad.LeftFaceRight),
    };

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
        });
        return list.ToArray();
    }

    private static readonly Func<KeyboardKey, bool> IsDown = static k => Raylib_cs.Raylib.IsKeyDown(k);
    private static readonly Func<int> NextPressed = Raylib_cs.Raylib.GetKeyPressed;

    // Native key code → our key, for the queue of presses (codes run up to a few hundred).
    private static readonly Key?[] FromNative = BuildFromNative();

    private static Key?[] BuildFromNative()
    {
        int max = 0;
        foreach (var (_, n) in KeyMap) max = Math.Max(max, (int)n);
        var a = new Key?[Math.Max(max, (int)KeyboardKey.KpEnter) + 1];
        foreach (var (k, n) in KeyMap) a[(int)n] = k;
        a[(int)KeyboardKey.KpEnter] = Key.Enter;
        return a;
    }

    /// <summary>
    /// Held keys, plus every key the window's queue says went down since the last poll: a tap pressed
    /// and released between two frames then counts as held for one frame instead of being lost.
    /// </summary>
    internal static void PollKeys(InputSnapshot into, Func<KeyboardKey, bool> isDown, Func<int> nextPressed)
    {
        foreach (var (k, n) in KeyMap) into.Keys[(int)k] = isDown(n);
        // The queue holds at most a few dozen presses; the bound keeps a broken queue from hanging the frame.
        for (int i = 0; i < 64; i++)
        {
            int code = nextPressed();
            if (code <= 0) break;
            if (code < FromNative.Length && FromNative[code] is { } key) into.Keys[(int)key] = true;
        }
    }

    /// <summary>
    /// Held buttons, plus every button pressed since the last poll: a click pressed and released between two
    /// frames then counts as down for one frame (and as a click) instead of being lost.
    /// </summary>
    internal static void PollMouse(InputSnapshot into, Func<int, bool> isDown, Func<int, bool> takePressed)
    {
        ReadOnlySpan<(MouseButton Ours, int Native)> map = [(MouseButton.Left, 0), (MouseButton.Right, 1), (MouseButton.Middle, 2)];
        foreach (var (ours, native) in map)
        {
            bool pressed = takePressed(native); // always taken, so a press is never carried into a later frame
            into.Mouse[(int)ours] = isDown(native) || pressed;
        }
    }

    /// <summary>The window's key for one of ours; null for a key the window does not report.</summary>
    public static KeyboardKey? NativeKey(Key key)
    {
        foreach (var (k, n) in KeyMap) if (k == key) return n;
        return null;
    }

    public void Poll(InputSnapshot into)
    {
        PollKeys(into, IsDown, NextPressed);
        // The keypad's Enter confirms dialogs as well.
        if (IsDown(KeyboardKey.KpEnter)) into.Keys[(int)Key.Enter] = true;
        // Alt+Enter belongs to the window (fullscreen); it must not also confirm a dialog.
        if (into.Keys[(int)Key.LeftAlt] || into.Keys[(int)Key.RightAlt]) into.Keys[(int)Key.Enter] = false;
        PollMouse(into, static b => Raylib_cs.Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b), MouseButtonEvents.TakePressed);
        into.Pointer = Raylib_cs.Raylib.GetMousePosition();
        into.Scroll = Raylib_cs.Raylib.GetMouseWheelMove();

        into.GamepadConnected = Raylib_cs.Raylib.IsGamepadAvailable(0);
        if (!into.GamepadConnected) return;
        foreach (var (b, n) in PadMap) into.Pad[(int)b] = Raylib_cs.Raylib.IsGamepadButtonDown(0, n);
        into.Axes[(int)GamepadAxis.LeftX] = Raylib_cs.Raylib.GetGamepadAxisMovement(0, RAxis.LeftX);
        into.Axes[(int)GamepadAxis.LeftY] = -Raylib_cs.Raylib.GetGamepadAxisMovement(0, RAxis.LeftY);
        into.Axes[(int)GamepadAxis.RightX] = Raylib_cs.Raylib.GetGamepadAxisMovement(0, RAxis.RightX);
        into.Axes[(int)GamepadAxis.RightY] = -Raylib_cs.Raylib.GetGamepadAxisMovement(0, RAxis.RightY);
        into.Axes[(int)GamepadAxis.LeftTrigger] = Trigger(RAxis.LeftTrigger);
        into.Axes[(int)GamepadAxis.RightTrigger] = Trigger(RAxis.RightTrigger);
    }

    // Triggers report -1 at rest and +1 fully pulled.
    private static float Trigger(RAxis a) => Math.Clamp((Raylib_cs.Raylib.GetGamepadAxisMovement(0, a) + 1f) * 0.5f, 0f, 1f);
}
