namespace Brimhollow.Platform;

/// <summary>
/// What a continuation task yields: <c>null</c> or <see cref="NextFrame"/> resumes next frame,
/// <see cref="Seconds"/> after that many seconds of game time, <see cref="EndOfFrame"/> after rendering.
/// A task may also yield another routine or a <see cref="GameTask"/> to wait until it ends.
/// </summary>
public abstract class Wait
{
    public static readonly Wait? NextFrame = null;
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits this many seconds of game time. Cache the object to avoid an allocation per wait.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Waits until the condition holds, checked once a frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    internal sealed class EndOfFrameWait : Wait { }
}

public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
