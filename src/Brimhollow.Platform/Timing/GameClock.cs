namespace Brimhollow.Platform;

/// <summary>
/// Game time. Everything timed in the game reads this clock: seconds of game time scale with
/// <see cref="TimeScale"/> and stand still at 0; unscaled time follows the host's real (or fixed) frame time.
/// </summary>
public sealed class GameClock
{
    /// <summary>Physics step, seconds of game time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest real frame the loop accepts, seconds; longer frames are cut to this.</summary>
    public const float MaxFrameTime = 0.1f;

    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>Seconds of game time since the scene started, at the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Game time as float, for gameplay arithmetic.</summary>
    public float TimeF => (float)Time;

    /// <summary>Seconds of game time this frame; inside a physics-step handler, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : _frameDelta;

    /// <summary>Seconds of game time this frame, even inside a physics step.</summary>
    public float FrameTime => _frameDelta;

    /// <summary>Real seconds of this frame (capped), independent of the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start (the host's frame times summed), independent of the time scale.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Game time of the physics steps run so far.</summary>
    public double FixedTime { get; private set; }

    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Multiplier of game time; 0 pauses physics, delayed calls and timed tasks.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.");
            _timeScale = value;
        }
    }

    internal double Accumulator;

    internal void BeginFrame(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        float capped = MathF.Min(realSeconds, MaxFrameTime);
        FrameCount++;
        UnscaledDeltaTime = capped;
        UnscaledTime += capped;
        _frameDelta = capped * _timeScale;
        Time += _frameDelta;
        Accumulator += _frameDelta;
    }

    internal void AdvancePhysicsStep()
    {
        FixedTime += FixedStep;
        PhysicsStepCount++;
    }
}
