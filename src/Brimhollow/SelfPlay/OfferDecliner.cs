using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// For a car that drives itself along the roads without playing (--autopilot): a mission offer on the way
/// is declined with its control, as a player who only wants to drive would, so the drive goes on.
/// </summary>
public sealed class OfferDecliner : Component
{
    public override void OnFrame()
    {
        var flow = Scene.Single<canvas_handler>();
        if (flow != null && canvas_handler.IsShown(flow.Mission_Confirmation)) UiSystem.Click(Scene, "DeclineButton");
    }
}
