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

    /// <summary>Per lock, the line that says what is still missing, in kilometres and videos (optional).</summary>
    public UiText?[] Conditions = [];

    /// <summary>
    /// What each badge still asks ("Drive 40 km more or watch 12 more videos") and how far the player has come,
    /// from the same tables the unlock level is found by. Written only when the distance or the count changes,
    /// so the garage allocates nothing frame to frame.
    /// </summary>
    private void ShowProgress(canvas_handler? flow)
    {
        if (flow == null || (Progress.Length == 0 && Conditions.Length == 0)) return;
        var store = flow.Store;
        float drift = store.GetFloat(SavedKeys.DriftCount);
        int tenths = (int)MathF.Floor(drift * canvas_handler.KmPerDriftUnit * 10f);
        int videos = store.GetInt(SavedKeys.VideosWatched);
        long key = ((long)tenths << 32) | (uint)videos;
        if (key == _shownProgress) return;
        _shownProgress = key;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string you = string.Create(inv, $"You: {tenths / 10}.{tenths % 10} km driven, {videos} {(videos == 1 ? "video" : "videos")} watched");
        foreach (var p in Progress)
            if (p != null) p.Text = you;
        for (int i = 0; i < Conditions.Length; i++)
            if (Conditions[i] is { } c) c.Text = StillNeeded(i, drift, videos);
    }

    /// <summary>What lock <paramref name="level"/> still asks for, whole kilometres rounded up.</summary>
    public static string StillNeeded(int level, float drift, int videos)
    {
        level = Math.Clamp(level, 0, 6);
        float km = (canvas_handler.DistanceForLevel[level] - drift) * canvas_handler.KmPerDriftUnit;
        int wholeKm = km <= 0f ? 0 : Math.Max(1, (int)MathF.Ceiling(km));
        int moreVideos = Math.Max(0, canvas_handler.VideosForLevel[level] - videos);
        if (wholeKm == 0 || moreVideos == 0) return "Unlocked";
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Drive {wholeKm} km more or watch {moreVideos} more {(moreVideos == 1 ? "video" : "videos")}");
    }
}
