using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>What the host sets for cross-promotion; anything left out takes the shipped default.</summary>
public sealed record PromoSettings(string DataDir)
{
    /// <summary>The feed address; the sample feed in assets/ when null.</summary>
    public string? FeedUrl { get; init; }

    /// <summary>False while another running game holds the data directory: the banner cache is then only read.</summary>
    public bool CacheWritable { get; init; } = true;

    /// <summary>Folders listed for installed desktop entries; the session's XDG folders when null.</summary>
    public IReadOnlyList<string>? ApplicationFolders { get; init; }

    public IJavaBridge? Bridge { get; init; }
    public WebRequests? Web { get; init; }
    public WallClock? Clock { get; init; }
    public WebLimits? FeedLimits { get; init; }
    public WebLimits? ImageLimits { get; init; }
}
