namespace Brimhollow.Platform;

/// <summary>How a skippable video ad ended.</summary>
public enum VideoAdResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
