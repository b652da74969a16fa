namespace Brimhollow;

/// <summary>The host's replay viewer: shows a recording from a frame on (the game goes on waiting behind it).</summary>
public interface IReplayViewer
{
    /// <param name="recording">The run so far.</param>
    /// <param name="fromFrame">The recorded frame to start showing at (from 1): the drive's start, or a minute before the end.</param>
    void Show(ReplayData recording, int fromFrame);
}
