using System.Text.Json.Nodes;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class AdSettingsTests
{
    private static string Shipped => File.ReadAllText(AdSettingsLoader.DefaultPath);

    /// <summary>
    /// Sets the value at a dotted path in the shipped settings and returns the text. A last name
    /// that does not exist is added, which is how the misspelt "fillRat" gets in as an unknown key.
    /// </summary>
    private static string With(string path, JsonNode? value)
    {
        // The JSON reader rejects comments unless told to skip them, and the shipped file may hold
        // some.
        var root = JsonNode.Parse(Shipped, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var parts = path.Split('.');
        var node = root;
        // Stops at the parent of the last name. For a path of one part, such as "standIns", the
        // loop does not run and the root itself is changed.
        for (int i = 0; i < parts.Length - 1; i++) node = node[parts[i]]!;
        node[parts[^1]] = value;
        return root.ToJsonString();
    }

    [Fact]
    public void The_shipped_settings_load_with_sound_values()
    {
        var s = AdSettingsLoader.LoadFile(AdSettingsLoader.DefaultPath);
        Assert.False(s.TestAds);
        Assert.NotEmpty(s.Android.RewardedVehicleId);
        Assert.InRange(s.StandIns.FillRate, 0.01f, 1f);
        // A rewarded video has to run longer than an interstitial stays locked.
        Assert.True(s.StandIns.RewardedSeconds > s.StandIns.InterstitialCloseAfterSeconds);
    }

    [Theory]
    [InlineData("standIns.fillRate", "1.5", "$.standIns.fillRate")]
    [InlineData("standIns.fillRate", "-0.1", "$.standIns.fillRate")]
    [InlineData("standIns.rewardedSeconds", "0", "$.standIns.rewardedSeconds")]
    [InlineData("standIns.bannerLoadSeconds", "100000", "$.standIns.bannerLoadSeconds")]
    [InlineData("standIns.videoSkipAfterSeconds", "60", "$.standIns.videoSkipAfterSeconds")]
    [InlineData("android.bannerId", "\"\"", "$.android.bannerId")]
    [InlineData("android.appId", "\"two words\"", "$.android.appId")]
    [InlineData("videoAds.gameId", "\"\"", "$.videoAds.gameId")]
    [InlineData("privacy.studioPolicyUrl", "\"javascript:alert(1)\"", "$.privacy.studioPolicyUrl")]
    [InlineData("privacy.labelPolicyUrl", "\"file:///etc/passwd\"", "$.privacy.labelPolicyUrl")]
    [InlineData("banner.size", "\"HugeBanner\"", "banner.size")]
    [InlineData("banner.position", "7", "banner.position")]
    [InlineData("standIns.fillRat", "0.5", "fillRat")]
    [InlineData("standIns", "null", "$")]
    public void A_broken_setting_stops_start_up_with_the_file_and_the_place(string path, string value, string place)
    {
        // The value is JSON text, so "\"\"" stands for an empty string and "7" for a number. The
        // text "null" parses to a null node, which `With` writes as a JSON null in place of the
        // whole section.
        var json = With(path, JsonNode.Parse(value));
        var e = Assert.Throws<DataFileException>(() => AdSettingsLoader.Parse(json, "ads.json"));
        Assert.Equal("ads.json", e.File);
        Assert.Contains(place, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Text_that_is_no_json_names_the_line()
    {
        // The bad word "tru" fills columns 14 to 16 of the second line, so the reader notices the
        // fault at column 17, where the word breaks off.
        var e = Assert.Throws<DataFileException>(() => AdSettingsLoader.Parse("{\n  \"testAds\": tru\n}", "ads.json"));
        Assert.StartsWith("line 2", e.Place, StringComparison.Ordinal);
        // The reader quotes the text up to the line break; the message still is one line.
        Assert.Equal("ads.json: line 2, column 17 ($.testAds): 'tru\\n}' is an invalid JSON literal. Expected the literal 'true'", e.Message);
    }

    [Theory]
    [InlineData(AdsMode.Normal, 0.8f, false, 15f)]
    [InlineData(AdsMode.Fill, 1f, false, 10f)]
    [InlineData(AdsMode.None, 0f, true, 10f)]
    public void The_run_mode_turns_the_stand_ins_to_always_or_never_fill_with_short_videos(AdsMode mode, float fill, bool failAll, float rewarded)
    {
        // Starts from the defaults in code, not from the shipped file, so editing that file does
        // not disturb these numbers.
        var s = new AdSettings().StandInsFor(mode);
        Assert.Equal(fill, s.FillRate);
        Assert.Equal(failAll, s.FailEveryLoad);
        Assert.Equal(rewarded, s.RewardedSeconds);
        Assert.True(s.VideoSeconds <= 12f);
        // Outside the normal mode nothing waits for a load: the four delays together must come to
        // 0.
        if (mode != AdsMode.Normal) Assert.Equal(0f, s.InterstitialLoadSeconds + s.RewardedLoadSeconds + s.BannerLoadSeconds + s.VideoLoadSeconds);
    }
}
