namespace Brimhollow;

/// <summary>
/// Something on the road that cars must wait for without being cars themselves: people on a crossing.
/// The traffic asks while it looks ahead along a lane; main thread only.
/// </summary>
public interface ICrossingGuard
{
    /// <summary>Whether a crossing in use lies on <paramref name="lane"/> between the two progresses (0..1).</summary>
    bool IsCrossingBusy(TrafficLaneData lane, float fromProgress, float toProgress);
}
