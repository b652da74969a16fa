using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Damaged saved values and failed saves, seen from the garage and the road.</summary>
public class SavedProgressPlayTests
{
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "DriftCount", "-1e30", "00.00" },
        { "DriftCount", "NaN", "00.00" },
        { "Coins", "-5", "0" },
        { "CarID", "99", "Runabout" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_saved_value_starts_the_game_on_its_default_with_one_line(string key, string value, string shown)
    {
        using var g = new GameFlowFixture(s =>
        {
            s.SetInt("FirstRun", 3);
            s.SetInt("Coins", 300);
            if (key == "DriftCount") s.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            else s.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        });

        Assert.True(g.IsShown("VehicleSelectionPanel"));
        string text = key switch
        {
            "DriftCount" => g.TextOf(g.Flow.distanceCalculatorText),
            "Coins" => g.TextOf(g.Flow.TotalScore),
            _ => g.TextOf(g.Flow.CarName),
        };
        Assert.Equal(shown, text);
        var line = Assert.Single(g.Log.Lines, l => l.Text.StartsWith("Saved key", StringComparison.Ordinal));
        Assert.Contains($"'{key}'", line.Text);
        Assert.Equal(LogLevel.Error, line.Level);
    }

    [Fact]
    public void When_saving_fails_the_player_sees_one_small_notice_and_plays_on()
    {
        using var dir = new TempFolder();
        var io = new FaultyStorage();
        var log = new DebugLog();
        using var lines = log.Capture();
        var store = KeyValueStore.Open(dir.File(KeyValueStore.DefaultFileName), log, io);
        io.Fault = (op, _) => op == "write" ? FaultyStorage.DiskFull() : null;
        using var g = new GameFlowFixture(store: store);
        Assert.False(g.IsShown("SaveNotice"));

        // The first-run values go to disk within a second and fail; the writer's answer is seen a frame later.
        g.Host.RunSeconds(1.05f);
        store.WaitForWriter();
        g.Host.RunFrames(2);
        Assert.True(g.IsShown("SaveNotice"));
        Assert.Equal(KeyValueStore.CannotSaveNotice, g.Scene.Find("SaveNoticeText")!.GetComponent<UiText>()!.Text);

        g.DriveShownCar();
        g.Host.RunSeconds(SaveNotice.ShowSeconds);
        Assert.False(g.IsShown("SaveNotice"));
        store.SetInt("Coins", 7);
        g.Host.RunSeconds(1.05f);
        store.WaitForWriter();
        g.Host.RunSeconds(1f);
        Assert.False(g.IsShown("SaveNotice")); // once a session
        Assert.Equal(7, store.GetInt("Coins"));
        Assert.Single(lines.Lines, l => l.Text.StartsWith("Cannot save progress", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_game_on_the_data_folder_says_so_on_screen_at_start()
    {
        using var dir = new TempFolder();
        string file = dir.File(KeyValueStore.DefaultFileName);
        using var first = KeyValueStore.Open(file, new DebugLog());
        var second = KeyValueStore.Open(file, new DebugLog());
        using var g = new GameFlowFixture(store: second);

        g.Host.RunFrame();
        Assert.True(g.IsShown("SaveNotice"));
        Assert.Equal(KeyValueStore.LockedNotice, g.Scene.Find("SaveNoticeText")!.GetComponent<UiText>()!.Text);
        Assert.True(g.IsShown("VehicleSelectionPanel"));
        Assert.True(g.Store.ReadOnlySession);
    }
}
