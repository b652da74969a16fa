/*
 * Checks how --ads is parsed and what it changes in a played game. The parsing tests call
 * CommandLine.Parse directly; the headless test runs Program.Main in this process on a temporary
 * data folder, then opens the store that run left behind and reads the saved values.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>The executable's --ads option, through its own headless run.</summary>
public class AdsCommandLineTests
{
    /// <summary>
    /// An explicit mode wins over the autopilot's default: --autopilot alone gives None, but with
    /// "--ads normal" it stays Normal.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads", "fill" }, AdsMode.Fill)]
    [InlineData(new[] { "--ads", "none" }, AdsMode.None)]
    [InlineData(new[] { "--ads", "normal", "--autopilot" }, AdsMode.Normal)]
    [InlineData(new[] { "--autopilot" }, AdsMode.None)]
    [InlineData(new string[0], AdsMode.Normal)]
    public void The_ads_option_and_its_defaults(string[] args, AdsMode mode)
        => Assert.Equal(mode, CommandLine.Parse(args).Ads);

    [Fact]
    public void An_unknown_ads_mode_is_refused()
        => Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--ads", "some"]));

    [Theory]
    [InlineData("fill", 1)]
    [InlineData("none", 0)]
    public void A_headless_run_pressing_the_video_control_saves_the_watched_video_only_when_ads_fill(string mode, int watched)
    {
        var dir = Directory.CreateTempSubdirectory("brimhollow-ads-");
        try
        {
            // The presses are ordered by frame, with 670 frames between starting the video and
            // closing it.
            int rc = Program.Main(["--headless", "--data-dir", dir.FullName, "--ads", mode,
                "--click", "FreeCarVideo@30", "--click", "AdClose@700", "--click", "NextButton@720", "--frames", "1800"]);
            Assert.Equal(0, rc);
            using var log = new DebugLog();
            // Opened after Main has returned, and disposed before the finally block deletes the
            // folder that holds its file.
            using var store = KeyValueStore.Open(Path.Combine(dir.FullName, KeyValueStore.DefaultFileName), log);
            Assert.Equal(watched, store.GetInt("VideosWatched"));
            Assert.False(store.HasKey("PolicyCheck")); // the consent panel was skipped, nothing saved
            // The garage works on after the video, or without one.
            Assert.Equal(1, store.GetInt("CarID"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
