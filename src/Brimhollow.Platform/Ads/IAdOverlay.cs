namespace Brimhollow.Platform;

/// <summary>The full-screen ad overlay as the game sees it: whether one is up, and the back key. Main thread.</summary>
public interface IAdOverlay
{
    /// <summary>A full-screen ad is on screen (game time stands still meanwhile).</summary>
    bool FullScreenShown { get; }

    /// <summary>
    /// The back key: closes the ad on screen when it may be closed (or skipped) now. True when a
    /// full-screen ad was up, so the key goes no further.
    /// </summary>
    bool PressBack();
}
