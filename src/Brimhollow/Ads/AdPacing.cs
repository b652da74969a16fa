namespace Brimhollow;

/// <summary>
/// When the game may put a full-screen ad of its own choosing in front of the player (an interstitial, or the
/// skippable video before a refuel or a mission's continue): not in the first two minutes of a session, then
/// at most one every three minutes of play, and never one straight after another. Rewarded videos are the
/// player's choice and are not paced. Times are seconds of game time (they stand still while an ad is up).
/// </summary>
public sealed class AdPacing
{
    /// <summary>No full-screen ad before this much play in a session.</summary>
    public const float FirstAfterSeconds = 120f;

    /// <summary>Least play between two full-screen ads.</summary>
    public const float MinGapSeconds = 180f;

    /// <summary>When the last full-screen ad was shown; null before the first.</summary>
    public double? LastShownAt { get; private set; }

    public int InterstitialsShown { get; private set; }
    public int VideoAdsShown { get; private set; }

    /// <summary>Whether a full-screen ad may be shown at <paramref name="playSeconds"/>.</summary>
    public bool IsDue(double playSeconds)
        => playSeconds >= FirstAfterSeconds && (LastShownAt is not { } last || playSeconds - last >= MinGapSeconds);

    /// <summary>Counts a full-screen ad shown now; the next one waits <see cref="MinGapSeconds"/> from here.</summary>
    public void Shown(double playSeconds, bool video)
    {
        LastShownAt = playSeconds;
        if (video) VideoAdsShown++;
        else InterstitialsShown++;
    }
}
