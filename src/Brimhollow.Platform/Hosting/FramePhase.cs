namespace Brimhollow.Platform;

/// <summary>The parts of one frame, in the order the frame loop runs them.</summary>
public enum FramePhase : byte
{
    /// <summary>Outside a frame: a test or a host acting between two frames.</summary>
    Between,
    /// <summary>Input polled, then the systems' after-input hooks (UI clicks).</summary>
    Input,
    Physics,
    Starts,
    /// <summary>Frame handlers, then due delayed calls and tasks.</summary>
    Frame,
    /// <summary>Late-frame handlers, the systems' before-render hooks and rendering.</summary>
    Late,
    EndOfFrame,
}
