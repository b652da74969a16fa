namespace Brimhollow.Platform;

/// <summary>
/// The skippable video-ad service: one default placement. The result callback is called on the
/// service's own thread: it must only hand the work on to the main thread.
/// </summary>
public interface IVideoAdService
{
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether the default placement has a video ready to show.</summary>
    bool IsReady();

    /// <summary>Shows the default placement's video; <paramref name="result"/> hears how it ended (Failed when none was ready).</summary>
    void Show(Action<VideoAdResult> result);
}
