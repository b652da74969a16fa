
/*
 * Presses the menu, pause, dialog and store buttons of a GameFlowFixture by name, then checks
 * which panels show, what is stored, how loud the sound is and whether time runs. Tests about the
 * driving screen call DriveShownCar first. Press also reports whether the button could be pressed,
 * so a false answer serves as proof that a control is hidden. The last two tests leave the game
 * aside and check which addresses SafeUrl accepts and how DesktopUrlOpener reports a failure.
 */
namespace Brimhollow.Tests;

public class PauseAudioTests
{
    [Fact]
    public void The_sound_and_music_switches_persist_and_Home_applies_them_again()
    {
        using var g = new GameFlowFixture();
        g.Press("MenuButton");
        Assert.True(g.Press("volDownbtn"));
        // The switch is stored as 0 for off and 1 for on, and the volume must follow at once.
        Assert.Equal(0, g.Store.GetInt("Soundonoff"));
        Assert.Equal(0f, g.Effects.Volume);
        Assert.True(GameFlowFixture.IsOn(g.Flow.voloff));
        Assert.False(g.Press("volDownbtn")); // hidden now; its partner is shown
        Assert.True(g.IsShown("volupbtn"));

        Assert.True(g.Press("MusDownbtn"));
        Assert.Equal(0, g.Store.GetInt("Musiconoff"));
        Assert.Equal(0f, g.Flow.MusAud!.Volume);
        Assert.True(g.Press("Musupbtn"));
        Assert.Equal(1, g.Store.GetInt("Musiconoff"));
        Assert.Equal(canvas_handler.MusicVolumeOn, g.Flow.MusAud.Volume);

        // Someone turns the effects back up behind the game's back; the garage restores the saved switch.
        g.Effects.Volume = 1f;
        // Only the volume was changed above, not the store, so Home has to read the saved 0 and
        // apply it again.
        g.Flow.Home();
        Assert.Equal(0f, g.Effects.Volume);
        Assert.True(GameFlowFixture.IsOn(g.Flow.voloff));

        // The button can be pressed only while the menu is open. If the first try fails, the menu
        // is opened and the button tried again; if it succeeds, the menu is left alone.
        Assert.True(g.Press("volupbtn") || (g.Press("MenuButton") && g.Press("volupbtn")));
        Assert.Equal(1, g.Store.GetInt("Soundonoff"));
        Assert.Equal(1f, g.Effects.Volume);
        // Counted after the button presses, and the switch methods are then called directly, so
        // any new click would have to come from them.
        int clicks = g.Effects.CountOf("click");
        g.Flow.Voldown();
        g.Flow.VolUp();
        g.Flow.MusUp();
        g.Flow.Musdown();
        Assert.Equal(clicks, g.Effects.CountOf("click")); // the switches make no click
    }

    [Fact]
    public void Pausing_stops_time_and_swaps_the_driving_screen_for_the_pause_panel()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        int clicks = g.Effects.CountOf("click");
        Assert.True(g.Press("PauseButton"));
        Assert.Equal(0f, g.Scene.Clock.TimeScale);
        Assert.True(g.IsShown("Pause_Panel"));
        Assert.False(g.IsShown("GamePlay"));
        // Read once time has stopped; five more seconds of running must leave it unchanged.
        int count = g.Flow.count;
        g.Host.RunSeconds(5f);
        Assert.Equal(count, g.Flow.count);
        Assert.True(g.Press("ResumeButton"));
        Assert.Equal(1f, g.Scene.Clock.TimeScale);
        Assert.True(g.IsShown("GamePlay"));
        // Neither pausing nor resuming may add a click.
        Assert.Equal(clicks, g.Effects.CountOf("click"));
    }

    [Fact]
    public void Closing_the_quit_dialog_always_lets_time_run_and_yes_ends_the_game()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        g.Press("PauseButton");
        // Opened over the pause panel, while time is still stopped, so the check below shows that
        // closing the dialog is what starts it.
        g.Flow.Quit();
        Assert.True(g.IsShown("Quit_Panel"));
        Assert.True(g.Press("QuitNoButton"));
        Assert.False(g.IsShown("Quit_Panel"));
        Assert.Equal(1f, g.Scene.Clock.TimeScale); // even though the pause panel is still up
        Assert.True(g.IsShown("Pause_Panel"));

        g.Flow.Quit();
        // Opening the dialog alone must not end the game; only the yes button may.
        Assert.False(g.Scene.QuitRequested);
        Assert.True(g.Press("QuitYesButton"));
        Assert.True(g.Scene.QuitRequested);
    }

    [Fact]
    public void The_ad_panel_closes_with_a_click_and_refreshes_the_locks()
    {
        using var g = new GameFlowFixture();
        g.Flow.AdPanel!.SetActive(true);
        // Written straight to the store while the panel is open, so the locks have something new
        // to pick up: 20 videos must have become PlayerUnlock 2 once the panel is closed.
        g.Store.SetInt("VideosWatched", 20);
        Assert.True(g.Press("AdCloseButton"));
        Assert.False(g.IsShown("AdPanel"));
        Assert.Equal(2, g.Store.GetInt("PlayerUnlock"));
    }

    [Fact]
    public void The_camera_control_cycles_the_chase_camera_and_reset_resets_the_car()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        int mode = g.ChaseCamera.Mode;
        Assert.True(g.Press("CameraButton"));
        // The mode wraps around: with three modes, 2 would be followed by 0.
        Assert.Equal((mode + 1) % g.ChaseCamera.ModeCount, g.ChaseCamera.Mode);
        int clicks = g.Effects.CountOf("click");
        Assert.True(g.Press("ResetButton"));
        // Exactly one click, unlike pausing and resuming, which make none.
        Assert.Equal(clicks + 1, g.Effects.CountOf("click"));
        Assert.True(g.Press("NitroButton")); // the nitro hook is there before the nitro is
    }

    [Fact]
    public void The_store_links_open_the_configured_pages_and_rating_is_remembered_every_time()
    {
        using var g = new GameFlowFixture();
        g.Press("MenuButton");
        Assert.True(g.Press("RateButton"));
        Assert.Equal(10, g.Store.GetInt("Game Won"));
        // Cleared between the presses, so the second 10 can only come from the second press.
        g.Store.SetInt("Game Won", 0);
        Assert.True(g.Press("RateButton"));
        Assert.Equal(10, g.Store.GetInt("Game Won"));
        Assert.True(g.Press("MoreGamesButton"));
        // The whole list is compared in order, so a page opened twice for one press would fail as
        // well.
        Assert.Equal(new[]
        {
            "https://store.example.org/app/brimhollow",
            "https://store.example.org/app/brimhollow",
            "https://store.example.org/dev/maker",
        }, g.Urls.Opened);
    }

    /// <summary>
    /// Ports and queries are accepted. The refused rows fail either by scheme, such as file or ftp,
    /// or by form: a space, a line break, a leading dash, a bare path or nothing at all.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.org/app?id=1&x=2", true)]
    [InlineData("http://127.0.0.1:8080/page", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("-https://example.org", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_are_handed_on(string url, bool accepted)
        => Assert.Equal(accepted, SafeUrl.TryParse(url, out _));

    [Fact]
    public void The_desktop_opener_refuses_a_bad_address_without_starting_anything()
    {
        var log = new Brimhollow.Platform.DebugLog();
        using var capture = log.Capture();
        var opener = new DesktopUrlOpener(log, program: "/nonexistent/opener");
        Assert.False(opener.Open("file:///etc/passwd"));
        // A refusal is answered with false and one logged error. The second call below passes the
        // address check and fails at starting the program, which brings the count to two.
        Assert.Single(capture.Errors);
        Assert.False(opener.Open("https://example.org/")); // the program is missing: logged, not thrown
        Assert.Equal(2, capture.Errors.Count());
    }
}
