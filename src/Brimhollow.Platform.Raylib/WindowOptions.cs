namespace Brimhollow.Platform.Raylib;

/// <summary>How the window host runs.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Brimhollow";
    public bool Vsync { get; init; } = true;
    /// <summary>Frames per second at most; 0 = no cap beyond vsync.</summary>
    public int FpsCap { get; init; }
    /// <summary>Stop after this many frames; null = until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame (<see cref="Frames"/>, 30 when not given) as a PNG here and exit.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Multisampled edges; costly on software rendering.</summary>
    public bool Antialias { get; init; } = true;
    /// <summary>Open a sound device (otherwise silent).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>
    /// Seconds of game time every frame pretends to last, instead of the real time between frames; for
    /// benchmarks, so that frame n shows the same moment of the game however fast the machine draws.
    /// </summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>
    /// Turns each frame's measured seconds into the seconds the frame simulates (after <see cref="FixedFrameTime"/>):
    /// a recording rounds and keeps them, a playback gives back the recorded ones.
    /// </summary>
    public Func<float, float>? FrameTime { get; set; }

    /// <summary>
    /// When set, each frame of the window calls this with the measured seconds instead of running the scene's
    /// frame (a replay viewer runs recorded frames and draws them itself); false ends the loop.
    /// </summary>
    public Func<float, bool>? Drive { get; set; }
    /// <summary>
    /// Called once the window is open, before the first frame, with the GL renderer's name (null when it
    /// cannot be read): the place to choose graphics for this machine and build the scene. False stops
    /// the run (exit code <see cref="WindowHost.SetupFailed"/>).
    /// </summary>
    public Func<string?, bool>? OnWindowOpened { get; init; }
    /// <summary>The player's settings: window size, fullscreen, vsync and frame cap follow them while the game runs.</summary>
    public PlayerSettings? Settings { get; init; }
    /// <summary>Called after every frame with the frame's number (from 1); for benchmarks.</summary>
    public Action<int>? AfterFrame { get; init; }
}
