using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A result panel's line, copied from the game flow's <see cref="canvas_handler.Outcome"/> every frame
/// while the panel is up, after the frame's calls and tasks (which show the panels) have run.
/// </summary>
public sealed class ResultCaption : Component
{
    public UiText? Text;
    /// <summary>The congratulation's short form instead of the result panel's line.</summary>
    public bool Congratulation;

    public override void OnLateFrame()
    {
        var flow = Scene.Single<canvas_handler>();
        if (Text == null || flow == null || flow.Scene != Scene) return;
        var outcome = flow.Outcome;
        if (outcome == MissionOutcome.None) return; // the panel's own line stands
        Text.Text = Congratulation ? MissionOutcomes.Congratulation(outcome) : MissionOutcomes.ResultLine(outcome);
    }
}
