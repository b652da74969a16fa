/*
 * Holds one frame of raw input in arrays indexed by enum value; InputState keeps two and copies
 * the current one to the previous before each poll, so that comparing them shows presses and
 * releases.
 */
using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>What an input source reports for one frame: which keys and buttons are held, axes, the pointer.</summary>
public sealed class InputSnapshot
{
    public readonly bool[] Keys = new bool[Enum.GetValues<Key>().Length];
    /// <summary>
    /// One slot per MouseButton member; a new member needs a larger array.
    /// </summary>
    public readonly bool[] Mouse = new bool[3];
    public readonly bool[] Pad = new bool[Enum.GetValues<GamepadButton>().Length];
    public readonly float[] Axes = new float[Enum.GetValues<GamepadAxis>().Length];
    public Vector2 Pointer;
    public float Scroll;
    public bool GamepadConnected;

    public void CopyTo(InputSnapshot other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(Mouse, other.Mouse, Mouse.Length);
        Array.Copy(Pad, other.Pad, Pad.Length);
        Array.Copy(Axes, other.Axes, Axes.Length);
        other.Pointer = Pointer;
        other.Scroll = Scroll;
        other.GamepadConnected = GamepadConnected;
    }
}
