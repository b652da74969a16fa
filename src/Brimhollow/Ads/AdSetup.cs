
namespace Brimhollow;

/// <summary>What the game flow needs to bring its ads in: the settings file's content, the run's mode, the cars the house ads show.</summary>
public sealed class AdSetup
{
    public AdSettings Settings { get; init; } = new();
    public AdsMode Mode { get; init; } = AdsMode.Normal;
    public IReadOnlyList<CarProfile> Cars { get; init; } = [];
    /// <summary>Opens the privacy pages; the game flow's opener (the desktop's safe one by default) when null.</summary>
    public IUrlOpener? UrlOpener { get; init; }
}
