using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// One frame of a recording as it is played back: the seconds it lasted, what the keys, pad and sticks held
/// (the whole state, not only its changes), the screen size, the controls pressed by pointer or by name and
/// in which part of the frame, and the car controls that took effect at which physics step.
/// </summary>
public sealed class ReplayFrame
{
    /// <summary>Frame number, from 1.</summary>
    public int Number;
    /// <summary>Seconds the frame was given (already capped as the clock caps them).</summary>
    public float FrameTime = 1f / 60f;
    public readonly InputSnapshot Input = new();
    public int ScreenWidth = UiLayout.ReferenceWidth, ScreenHeight = UiLayout.ReferenceHeight;
    public readonly List<(FramePhase Phase, string Control)> Clicks = new();
    public readonly List<VehicleInput> Vehicle = new();
}

/// <summary>What the player's car drove on from physics step <see cref="Step"/> on (steering and pedal in 1/4096 steps).</summary>
public readonly record struct VehicleInput(long Step, bool PlayerInput, bool Handbrake, short Vertical, short Steer)
{
    public const float Resolution = 4096f;

    public static short Quantize(float v) => (short)Math.Clamp((int)MathF.Round((float.IsNaN(v) ? 0f : v) * Resolution), -(int)Resolution, (int)Resolution);

    public float VerticalValue => Vertical / Resolution;
    public float SteerValue => Steer / Resolution;

    public bool SameControls(in VehicleInput o)
        => PlayerInput == o.PlayerInput && Handbrake == o.Handbrake && Vertical == o.Vertical && Steer == o.Steer;
}
