using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// Input for the headless host: tests press, hold and release keys and buttons, move the pointer
/// and click. A press lasts exactly one frame; a hold lasts until released.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly HashSet<MouseButton> _mouseHeld = new();
    private readonly HashSet<MouseButton> _mouseTapped = new();
    private readonly HashSet<GamepadButton> _padHeld = new();
    private readonly HashSet<GamepadButton> _padTapped = new();
    private readonly float[] _axes = new float[Enum.GetValues<GamepadAxis>().Length];

    public Vector2 Pointer { get; set; }
    public bool GamepadConnected { get; set; }

    public void Press(Key k) => _tapped.Add(k);
    public void Hold(Key k) => _held.Add(k);
    public void Release(Key k) => _held.Remove(k);
    public void ReleaseAll()
    {
        _held.Clear();
        _mouseHeld.Clear();
        _padHeld.Clear();
        Array.Clear(_axes);
    }

    public void Press(GamepadButton b) => _padTapped.Add(b);
    public void Hold(GamepadButton b) => _padHeld.Add(b);
    public void Release(GamepadButton b) => _padHeld.Remove(b);
    public void SetAxis(GamepadAxis a, float v) => _axes[(int)a] = v;

    /// <summary>A click at a pixel: the button is down for one frame.</summary>
    public void Click(Vector2 at, MouseButton b = MouseButton.Left)
    {
        Pointer = at;
        _mouseTapped.Add(b);
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> (up is positive) for the next frame.</summary>
    public void Scroll(float notches) => _scroll += notches;
    private float _scroll;

    public void Hold(MouseButton b) => _mouseHeld.Add(b);
    public void Release(MouseButton b) => _mouseHeld.Remove(b);

    public void Poll(InputSnapshot into)
    {
        foreach (var k in _held) into.Keys[(int)k] = true;
        foreach (var k in _tapped) into.Keys[(int)k] = true;
        _tapped.Clear();
        foreach (var b in _mouseHeld) into.Mouse[(int)b] = true;
        foreach (var b in _mouseTapped) into.Mouse[(int)b] = true;
        _mouseTapped.Clear();
        foreach (var b in _padHeld) into.Pad[(int)b] = true;
        foreach (var b in _padTapped) into.Pad[(int)b] = true;
        _padTapped.Clear();
        Array.Copy(_axes, into.Axes, _axes.Length);
        into.Pointer = Pointer;
        into.Scroll = _scroll;
        _scroll = 0f;
        into.GamepadConnected = GamepadConnected;
    }
}
