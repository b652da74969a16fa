using System.Text.Json.Serialization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>The ad settings file (assets/ads.json): identifiers, the banner, consent pages and the stand-ins' behaviour.</summary>
public sealed class AdSettings
{
    /// <summary>Identifiers of this build's ad units.</summary>
    public AdUnits Android { get; set; } = new();
    /// <summary>Identifiers for an iOS build; read by nothing on the desktop.</summary>
    public AdUnits Ios { get; set; } = new();
    /// <summary>The ad service's sample units, used instead of ours while <see cref="TestAds"/> is set.</summary>
    public AdUnits SampleUnits { get; set; } = new();
    public bool TestAds { get; set; }
    public BannerSettings Banner { get; set; } = new();
    public VideoAdSettings VideoAds { get; set; } = new();
    public PrivacySettings Privacy { get; set; } = new();
    public AdStandInSettings StandIns { get; set; } = new();

    /// <summary>Every rewarded video lasts at most this long with --ads fill or none, seconds.</summary>
    public const float QuickVideoSeconds = 10f;

    /// <summary>The stand-ins' behaviour for a run in <paramref name="mode"/>.</summary>
    public AdStandInSettings StandInsFor(AdsMode mode)
    {
        var r = StandIns.Copy();
        if (mode == AdsMode.Fill) r.AlwaysFill(QuickVideoSeconds);
        else if (mode == AdsMode.None) r.NeverFill(QuickVideoSeconds);
        return r;
    }
}

public sealed class AdUnits
{
    public string AppId { get; set; } = "";
    public string BannerId { get; set; } = "";
    public string InterstitialId { get; set; } = "";
    /// <summary>Rewarded-video unit for the fuel reward (the sample set and iOS have one rewarded unit: this one).</summary>
    public string RewardedFuelId { get; set; } = "";
    public string RewardedVehicleId { get; set; } = "";
}

public sealed class BannerSettings
{
    [JsonConverter(typeof(JsonStringEnumConverter<BannerAdSizes>))]
    public BannerAdSizes Size { get; set; } = BannerAdSizes.StandardBanner_320x50;
    [JsonConverter(typeof(JsonStringEnumConverter<AdPosition>))]
    public AdPosition Position { get; set; } = AdPosition.Bottom;
    /// <summary>Start-up asks for a banner (only once the consent panel has been completed).</summary>
    public bool LoadInStart { get; set; } = true;
}

public sealed class VideoAdSettings
{
    public string GameId { get; set; } = "";
    public bool TestMode { get; set; }
}

public sealed class PrivacySettings
{
    /// <summary>The studio's own policy page (true) or the publishing label's.</summary>
    public bool IsThisQuorvel { get; set; } = true;
    public string StudioPolicyUrl { get; set; } = "";
    public string LabelPolicyUrl { get; set; } = "";
}

