using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Resets a group of checkpoints whenever the group is shown: the later links of its chains are
/// hidden first, then every checkpoint of <see cref="checkpoints"/> is shown in order (a chain's
/// head hides its successor again as it is shown), so a mission played again starts afresh.
/// </summary>
public sealed class Enabling : Component
{
    public SceneObject[] checkpoints = [];
    /// <summary>Links of chains after their head; hidden before the checkpoints are shown.</summary>
    public SceneObject[] chained = [];

    public override void OnEnabled()
    {
        foreach (var c in chained) canvas_handler.SetActive(c, false);
        foreach (var c in checkpoints) canvas_handler.SetActive(c, true);
    }
}
