using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Shows a lock overlay's badge only over the car it locks, and keeps the buy control from being
/// pressed (by pointer or key) while a badge covers it.
/// </summary>
public sealed class GarageLocks : Component
{
    /// <summary>The lock overlays (the controller's <c>Locks</c>), each with its badge as child 0.</summary>
    public SceneObject[] Locks = [];
    /// <summary>Per lock, the line under its condition that shows how far the player has come (optional).</summary>
    public UiText?[] Progress = [];
    /// <summary>Car covered by each lock; -1 for none.</summary>
    public int[] LockedCars = [];
    public UiButton? Buy;
    /// <summary>The controller whose garage this is; looked up in the scene when not set.</summary>
    public canvas_handler? Flow;

    /// <summary>True while the car shown is covered by a lock.</summary>
    public bool ShownCarLocked { get; private set; }

    public override void OnFrame() => Refresh();

    private long _shownProgress = long.MinValue;

    public void Refresh()
    {
        var flow = Flow ??= Scene.FindComponent<canvas_handler>(includeInactive: true);
        int shown = flow?.ID ?? -1;
        ShowProgress(flow);
        bool covered = false;
        for (int i = 0; i < Locks.Length; i++)
        {
            var lockObject = Locks[i];
            if (lockObject == null || lockObject.Transform.ChildCount == 0) continue;
            bool mine = i < LockedCars.Length && LockedCars[i] == shown;
            lockObject.Transform.GetChild(0).SceneObject.SetActive(mine);
            if (mine && lockObject.ActiveSelf) covered = true;
        }
        ShownCarLocked = covered;
        if (Buy != null) Buy.Interactable = !covered;
    }

    /// <summary>
    /// The player's DIST reading and watched videos on every badge: the same count the video panel's "n/…"
    /// shows. Written only when either changes, so the garage allocates nothing frame to frame.
    /// </summary>
    private void ShowProgress(canvas_handler? flow)
    {
        if (flow == null || Progress.Length == 0) return;
        var store = flow.Store;
        int hundredths = (int)MathF.Floor(store.GetFloat("DriftCount") * 100f);
        int videos = store.GetInt("VideosWatched");
        long key = ((long)hundredths << 32) | (uint)videos;
        if (key == _shownProgress) return;
        _shownProgress = key;
        string text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"You: DIST {hundredths / 100}.{hundredths % 100:00}, {videos} {(videos == 1 ? "video" : "videos")} watched");
        foreach (var p in Progress)
            if (p != null) p.Text = text;
    }
}
