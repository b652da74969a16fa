using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Makes the recorded presses that a component made during the frame (the self-play pressing Accept, say) at
/// the same moment of the frame: it stands where the self-play stood in the scene, so it runs in its turn.
/// </summary>
public sealed class ReplayHands : Component
{
    public InputPlayback? Playback;

    public override void OnFrame()
    {
        Playback?.Press(FramePhase.Physics);
        Playback?.Press(FramePhase.Starts);
        Playback?.Press(FramePhase.Frame);
    }

    public override void OnLateFrame()
    {
        Playback?.Press(FramePhase.Late);
        Playback?.Press(FramePhase.EndOfFrame);
    }
}
