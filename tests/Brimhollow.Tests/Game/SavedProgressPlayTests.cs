/*
 * Starts the game on store contents or storage faults prepared beforehand, then checks what the
 * player sees, what the store holds and how often the log mentions it. The two tests on damaged
 * values write them in the fixture's setup callback, so they are in place when the game reads its
 * progress. The other two open a KeyValueStore over FaultyStorage and hand it to the fixture.
 * Saving runs beside the frames, so the failed-save test waits for the writer and then runs frames
 * before it looks for the notice.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Damaged saved values and failed saves, seen from the garage and the road.</summary>
public class SavedProgressPlayTests
{
    /// <summary>
    /// Each row holds the key, its bad value as text and what the garage must show instead.
    /// </summary>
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
            // Marks the first run as done, so that its starting values do not replace the ones
            // saved here. The 300 coins are overwritten in the Coins row, where the total must
            // then show 0.
            s.SetInt("FirstRun", 3);
            s.SetInt("Coins", 300);
            // DriftCount is stored as a float and the other keys as integers; the invariant
            // culture keeps the parsing the same on every machine.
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
        // Fails on no match as well as on a second one, so the bad value must be reported exactly
        // once.
        var line = Assert.Single(g.Log.Lines, l => l.Text.StartsWith("Saved key", StringComparison.Ordinal));
        Assert.Contains($"'{key}'", line.Text);
        Assert.Equal(LogLevel.Error, line.Level);
    }

    /// <summary>
    /// Each row holds the mark, whether coins are saved, whether a car is saved, and the total
    /// shown. With only a car saved the total is 0, not the first run's 1000.
    /// </summary>
    public static TheoryData<int, bool, bool, string> FirstRunMarks => new()
    {
        { 7, true, false, "250" },
        { 0, true, false, "250" },
        { -3, false, true, "0" },
        { 7, false, false, "1000" }, // nothing to lose: the first run's coins
    };

    [Theory]
    [MemberData(nameof(FirstRunMarks))]
    public void A_first_run_mark_out_of_range_beside_saved_progress_counts_as_done_with_one_line(int mark, bool coins, bool car, string shown)
    {
        using var g = new GameFlowFixture(s =>
        {
            s.SetInt("FirstRun", mark);
            if (coins) s.SetInt("Coins", 250);
            if (car) s.SetInt("Car2", 3);
        });

        Assert.Equal(shown, g.TextOf(g.Flow.TotalScore));
        // Both ways end on 3: a first run also marks itself as done.
        Assert.Equal(3, g.Store.GetInt("FirstRun"));
        Assert.Equal(coins || car ? 0 : 1, g.Store.GetInt("Musiconoff")); // seeded only on a first run
        var line = Assert.Single(g.Log.Lines, l => l.Text.Contains("'FirstRun'", StringComparison.Ordinal));
        Assert.Contains($"holds {mark}", line.Text);
        // The default depends on what lies beside the mark: 7 with 250 coins falls back to 3 and
        // keeps them, while 7 with nothing saved falls back to 0 and starts a first run.
        Assert.Contains(coins || car ? "using the default 3" : "using the default 0", line.Text);
    }

    [Fact]
    public void When_saving_fails_the_player_sees_one_small_notice_and_plays_on()
    {
        using var dir = new TempFolder();
        var io = new FaultyStorage();
        var log = new DebugLog();
        using var lines = log.Capture();
        var store = KeyValueStore.Open(dir.File(KeyValueStore.DefaultFileName), log, io);
        // Set after the store is open, so that opening succeeds and only later writes fail.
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
        // A new value calls for another save, which fails too; the notice must still stay away.
        store.SetInt("Coins", 7);
        g.Host.RunSeconds(1.05f);
        store.WaitForWriter();
        g.Host.RunSeconds(1f);
        Assert.False(g.IsShown("SaveNotice")); // once a session
        // The failed write does not cost the running game its value; the store still answers with
        // it.
        Assert.Equal(7, store.GetInt("Coins"));
        // Two saves have failed by now, yet the log holds a single line about it.
        Assert.Single(lines.Lines, l => l.Text.StartsWith("Cannot save progress", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a second game", KeyValueStore.LockedNotice)]
    [InlineData("a folder at the progress file", KeyValueStore.CannotOpenNotice)]
    [InlineData("every aside name taken", KeyValueStore.CannotOpenNotice)]
    public void A_session_that_cannot_save_says_so_on_screen_at_start(string why, string notice)
    {
        using var dir = new TempFolder();
        string file = dir.File(KeyValueStore.DefaultFileName);
        var io = new FaultyStorage();
        KeyValueStore? first = null;
        switch (why)
        {
            case "a second game":
                // Keeps the file in use while the second store opens, so it is disposed of only
                // after the last check; in the other cases it stays null.
                first = KeyValueStore.Open(file, new DebugLog());
                break;
            case "a folder at the progress file":
                Directory.CreateDirectory(file);
                break;
            default:
                // The content cannot be read as progress, and each name containing .corrupt- is
                // reported as taken, so the file cannot be moved aside either.
                File.WriteAllText(file, "torn");
                io.Taken = p => p.Contains(".corrupt-", StringComparison.Ordinal);
                break;
        }
        var second = KeyValueStore.Open(file, new DebugLog(), io);
        using var g = new GameFlowFixture(store: second);

        g.Host.RunFrame();
        Assert.True(g.IsShown("SaveNotice"));
        Assert.Equal(notice, g.Scene.Find("SaveNoticeText")!.GetComponent<UiText>()!.Text);
        Assert.True(g.IsShown("VehicleSelectionPanel"));
        // The game still reaches the garage, but the session is marked as one that does not save.
        Assert.True(g.Store.ReadOnlySession);
        first?.Dispose();
    }
}
