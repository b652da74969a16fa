/*
 * Names the mouse buttons; their values index InputSnapshot.Mouse.
 */
namespace Brimhollow.Platform;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
