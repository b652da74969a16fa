namespace Brimhollow.Platform;

/// <summary>Gamepad axes: sticks in [-1, 1] (up positive), triggers in [0, 1].</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}
