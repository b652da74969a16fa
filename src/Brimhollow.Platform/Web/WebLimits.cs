namespace Brimhollow.Platform;

/// <summary>
/// The bounds of one request: the whole transfer (every hop, headers and body) within
/// <see cref="Total"/>, at most <see cref="MaxRedirects"/> redirects, at most
/// <see cref="MaxBodyBytes"/> bytes of body, counted as they arrive.
/// </summary>
public sealed record WebLimits(TimeSpan Total, long MaxBodyBytes, int MaxRedirects = 3)
{
    /// <summary>A feed: 256 KB in 10 s.</summary>
    public static WebLimits Feed { get; } = new(TimeSpan.FromSeconds(10), 256 * 1024);

    /// <summary>An image: 2 MB in 10 s.</summary>
    public static WebLimits Image { get; } = new(TimeSpan.FromSeconds(10), ImageDecoder.MaxBytes);
}
