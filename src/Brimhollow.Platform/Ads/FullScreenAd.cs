namespace Brimhollow.Platform;

/// <summary>
/// One full-screen ad for the overlay: its kind, how long it plays (0: until closed), when it may be
/// closed or skipped, what happens at its end and when it goes away (Finished when it ran to the end).
/// </summary>
internal sealed record FullScreenAd(HouseAdKind Kind, float Length, float CloseAfter, Action? OnEnd, Action<VideoAdResult> OnClose)
{
    public bool Test { get; init; }
}
