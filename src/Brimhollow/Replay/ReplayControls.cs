/*
 * Puts a Replay button on the Box of the passed, failed and pause panels, all wired by method name
 * to the keeper's ShowFromStart and also answering to Tab.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>The "Replay" controls of the passed, failed and pause panels: they show the drive so far in the host's viewer.</summary>
public static class ReplayControls
{
    /// <summary>
    /// Both result panels share one control name, while the pause panel's button has its own.
    /// </summary>
    public const string ResultButton = "ReplayButton", PauseButton = "PauseReplayButton";

    public static void Build(Scene scene, canvas_handler flow, ReplayKeeper keeper)
    {
        var f = new UiFactory(scene, flow);
        foreach (var panel in new[] { flow.MissionPassedPanel, flow.MissionFailedPanel })
        {
            var box = panel?.Transform.Find("Box")?.SceneObject;
            // A panel that is null or has no Box is skipped, so the others still get their button.
            if (box == null) continue;
            f.Button(ResultButton, box, "Replay", keeper, nameof(ReplayKeeper.ShowFromStart), new Vector2(1f, 0f), new Vector2(-84, 44), new Vector2(140, 48),
                fontSize: UiTheme.Small, keyHint: "Tab").Shortcuts.Add(Key.Tab);
        }
        var pauseBox = flow.Pause_Panel?.Transform.Find("Box")?.SceneObject;
        if (pauseBox != null)
            f.Button(PauseButton, pauseBox, "Replay", keeper, nameof(ReplayKeeper.ShowFromStart), new Vector2(1f, 0f), new Vector2(-84, 44), new Vector2(140, 48),
                fontSize: UiTheme.Small, keyHint: "Tab").Shortcuts.Add(Key.Tab);
    }
}
