/*
 * Turns the ad settings JSON into an AdSettings object that has passed every check here, or
 * throws. LoadFile reads the text under a size cap and passes it to Parse, which deserializes and
 * then runs Validate before returning. The small checkers at the end each test one kind of value
 * and report through a delegate that throws, so the first fault found ends the load and later ones
 * stay unreported.
 */
using System.Text.Json;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Reads and checks the ad settings file. Any fault stops start-up with one <see cref="DataFileException"/>
/// naming the file, the place and what is wrong.
/// </summary>
public static class AdSettingsLoader
{
    public const int MaxIdLength = 200;
    public const float MaxSeconds = 600f;

    private static readonly JsonSerializerOptions Options = StrictJson.Options(maxDepth: 16);

    /// <summary>Largest settings file read at all.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The shipped settings, next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "ads.json");

    /// <summary>
    /// The path doubles as the file name given in fault messages.
    /// </summary>
    public static AdSettings LoadFile(string path) => Parse(DataFile.ReadText(path, MaxFileBytes), path);

    public static AdSettings Parse(string json, string fileName)
    {
        var s = StrictJson.Parse<AdSettings>(json, fileName, Options);
        Validate(s, fileName);
        return s;
    }

    private static void Validate(AdSettings s, string file)
    {
        // Captures the file name, so checkers pass only place and fault. It must throw: the
        // null-forgiving accesses below rely on a null section never getting past the first check.
        void Fail(string place, string fault) => throw new DataFileException(file, place, fault);

        // A section left out keeps its property initializer's object, but an explicit JSON null
        // overwrites it.
        if (s.Android == null || s.Ios == null || s.SampleUnits == null || s.Banner == null || s.VideoAds == null || s.Privacy == null || s.StandIns == null)
            Fail("$", "a section is null; leave it out to take the defaults");
        Units(s.Android!, "$.android", required: true, Fail);
        Units(s.SampleUnits!, "$.sampleUnits", required: true, Fail);
        Units(s.Ios!, "$.ios", required: false, Fail);
        Id(s.VideoAds!.GameId, "$.videoAds.gameId", required: true, Fail);
        // The enum converter also accepts integers by default, so a number matching no member can
        // get this far.
        if (!Enum.IsDefined(s.Banner!.Size)) Fail("$.banner.size", $"is {(int)s.Banner.Size}, not a banner size");
        if (!Enum.IsDefined(s.Banner.Position)) Fail("$.banner.position", $"is {(int)s.Banner.Position}, not a banner position");
        Page(s.Privacy!.StudioPolicyUrl, "$.privacy.studioPolicyUrl", Fail);
        Page(s.Privacy.LabelPolicyUrl, "$.privacy.labelPolicyUrl", Fail);

        var t = s.StandIns!;
        Seconds(t.BannerLoadSeconds, "$.standIns.bannerLoadSeconds", Fail);
        Seconds(t.InterstitialLoadSeconds, "$.standIns.interstitialLoadSeconds", Fail);
        Seconds(t.RewardedLoadSeconds, "$.standIns.rewardedLoadSeconds", Fail);
        Seconds(t.VideoLoadSeconds, "$.standIns.videoLoadSeconds", Fail);
        Seconds(t.InterstitialCloseAfterSeconds, "$.standIns.interstitialCloseAfterSeconds", Fail);
        Seconds(t.RewardedSeconds, "$.standIns.rewardedSeconds", Fail);
        Seconds(t.VideoSeconds, "$.standIns.videoSeconds", Fail);
        Seconds(t.VideoSkipAfterSeconds, "$.standIns.videoSkipAfterSeconds", Fail);
        if (!(t.FillRate >= 0f && t.FillRate <= 1f)) Fail("$.standIns.fillRate", $"is {t.FillRate}; use 0 (never fills) to 1 (always fills)");
        // Seconds lets 0 through, so the two lengths need their own check. A skip time equal to
        // the video's length still passes.
        if (t.RewardedSeconds <= 0f) Fail("$.standIns.rewardedSeconds", "must be more than 0: a rewarded video has a length");
        if (t.VideoSeconds <= 0f) Fail("$.standIns.videoSeconds", "must be more than 0: a video has a length");
        if (t.VideoSkipAfterSeconds > t.VideoSeconds) Fail("$.standIns.videoSkipAfterSeconds", $"is {t.VideoSkipAfterSeconds}, longer than the video ({t.VideoSeconds} s)");
    }

    private static void Units(AdUnits u, string at, bool required, Action<string, string> fail)
    {
        Id(u.AppId, at + ".appId", required, fail);
        Id(u.BannerId, at + ".bannerId", required, fail);
        Id(u.InterstitialId, at + ".interstitialId", required, fail);
        Id(u.RewardedFuelId, at + ".rewardedFuelId", required, fail);
        // The place text also decides the rule here: renaming "$.sampleUnits" in the call alone
        // would make this identifier mandatory for the sample set.
        Id(u.RewardedVehicleId, at + ".rewardedVehicleId", required && at != "$.sampleUnits", fail);
    }

    /// <summary>
    /// An optional identifier may be empty but not null, and once filled in it meets the same
    /// length and character rules as a required one.
    /// </summary>
    private static void Id(string? id, string at, bool required, Action<string, string> fail)
    {
        if (id == null) { fail(at, "is null"); return; }
        if (id.Length == 0)
        {
            if (required) fail(at, "is empty; every ad unit needs its identifier");
            return;
        }
        if (id.Length > MaxIdLength) fail(at, $"is {id.Length} characters long; at most {MaxIdLength}");
        foreach (char c in id)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { fail(at, "holds a space or control character"); return; }
    }

    private static void Page(string? url, string at, Action<string, string> fail)
    {
        if (!SafeUrl.TryParse(url, out _)) fail(at, $"is '{url}', not an http or https address");
    }

    private static void Seconds(float v, string at, Action<string, string> fail)
    {
        // Written as a negated range so that NaN, which fails every comparison, is rejected too.
        // Both ends are allowed: 0 and 600 pass, 600.5 fails.
        if (!(v >= 0f && v <= MaxSeconds)) fail(at, $"is {v}; use 0 to {MaxSeconds} seconds");
    }
}
