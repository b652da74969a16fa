/*
 * Drives the settings and controls screens by pressing buttons by name, then checks the running
 * game, the stored settings and the file. Game() loads settings.json from the test's own folder
 * and hands the result to a GameFlowFixture, so starting a second game on the same folder plays
 * the part of the next start. Changes reach the running game at once, but the file is written only
 * when the settings screen closes. Raw key, pad and pointer input is set on the host and takes
 * effect when a frame runs, so the order of input and RunFrame matters.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>The settings screen played through the game's own controls.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimhollow-settings-screen-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, PlayerSettings.DefaultFileName);

    public SettingsScreenTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Reads the file afresh on each call, so a later game sees only what an earlier one saved. The
    /// caller disposes the fixture.
    /// </summary>
    private GameFlowFixture Game() => new(settings: PlayerSettings.Load(FilePath));

    [Fact]
    public void From_the_main_menu_changes_apply_at_once_and_are_saved_when_the_screen_closes()
    {
        using var g = Game();
        Assert.True(g.Press("MenuButton"));
        Assert.True(g.Press("SettingsButton"));
        Assert.True(g.IsShown("SettingsPanel"));
        Assert.False(g.IsShown("MainMenuPanel")); // its keys rest while the screen is up

        // Looked up even while inactive. If the panel is not found, fuel is null and the colour
        // checks below are skipped.
        var fuel = g.Scene.FindIncludingInactive("FuelPanel1")?.GetComponentInChildren<UiImage>(includeInactive: true);
        var fuelBefore = fuel?.Color;
        Assert.True(g.Press("FpsToggle"));
        Assert.True(g.Press("TextSizeNext"));
        Assert.True(g.Press("PaletteToggle"));
        Assert.True(g.Press("QualityPrev"));
        Assert.True(g.Press("FrameCapNext"));
        Assert.True(g.Press("CameraModeToggle"));
        g.Host.RunFrame();

        Assert.True(g.IsShown("FpsDisplay"));
        // One step up from the default text scale of 1.
        Assert.Equal(1.15f, g.Host.Ui.TextScale);
        Assert.Equal(QualityPreset.Low, GraphicsSettings.For(g.Scene).Preset);
        // Low applied before the scene is built would give tier 0; chosen during the game, it
        // lowers the preset but leaves the tier at 2.
        Assert.Equal(2, GraphicsSettings.For(g.Scene).Tier); // the traffic's detail waits for the next start
        Assert.Contains("next start", g.Scene.Find("SettingsNote")!.GetComponent<UiText>()!.Text);
        Assert.Equal(1, g.ChaseCamera.Mode);
        if (fuel != null) Assert.NotEqual(fuelBefore, fuel.Color);
        // Six settings have changed in the running game by now, yet nothing is on disk until the
        // screen closes.
        Assert.False(File.Exists(FilePath));

        Assert.True(g.Press("SettingsCloseButton"));
        Assert.False(g.IsShown("SettingsPanel"));
        Assert.True(g.IsShown("MainMenuPanel"));
        var saved = PlayerSettings.Load(FilePath);
        Assert.Equal((QualityPreset?)QualityPreset.Low, saved.Quality);
        // The frame cap was 0 by default, and one press of FrameCapNext made it 30.
        Assert.Equal((true, 1.15f, true, 30, 1), (saved.ShowFps, saved.TextScale, saved.ColourBlindPalette, saved.FrameCap, saved.CameraMode));

        // The palette goes back as it came.
        Assert.True(g.Press("MenuButton") || g.IsShown("MainMenuPanel"));
        Assert.True(g.Press("SettingsButton"));
        Assert.True(g.Press("PaletteToggle"));
        if (fuel != null) Assert.Equal(fuelBefore, fuel.Color);
    }

    [Fact]
    public void From_the_pause_panel_the_back_key_closes_the_screen_first_and_the_game_stays_paused()
    {
        using var g = Game();
        // Gets a drive under way, so that there is a game to pause.
        g.DriveShownCar();
        Assert.True(g.Press("PauseButton"));
        Assert.True(g.Press("PauseSettingsButton"));
        Assert.True(g.IsShown("SettingsPanel"));
        Assert.False(g.IsShown("ResumeButton"));

        // The first Back closes only the settings screen. The pause panel returns and the time
        // scale stays 0; it takes the second Back to set time running again.
        g.Back();
        Assert.False(g.IsShown("SettingsPanel"));
        Assert.True(g.IsShown("ResumeButton"));
        Assert.Equal(0f, g.Scene.Clock.TimeScale);

        g.Back();
        Assert.Equal(1f, g.Scene.Clock.TimeScale);
    }

    [Fact]
    public void Dragging_the_music_slider_sets_the_music_volume()
    {
        using var g = Game();
        g.Press("MenuButton");
        g.Press("SettingsButton");
        g.Host.RunFrame();
        var rect = g.Scene.Find("MusicVolume")!.GetComponent<UiRect>()!.ScreenRect;
        // A quarter of the way along the slider and halfway down it, so the volume should come out
        // near 0.25; the checks allow 0.05 either way.
        g.Host.Input.Pointer = new Vector2(rect.X + rect.W * 0.25f, rect.Y + rect.H * 0.5f);
        g.Host.Input.Hold(MouseButton.Left);
        // The button is held over two frames and released before a third, so the game sees a
        // press, a hold and a release.
        g.Host.RunFrames(2);
        g.Host.Input.Release(MouseButton.Left);
        g.Host.RunFrame();
        Assert.InRange(g.Host.Audio.MusicVolume, 0.2f, 0.3f);
        Assert.Equal(1f, g.Host.Audio.EffectsVolume);
        // The value must reach both the audio that is playing and the settings that will be saved.
        Assert.InRange(PlayerSettings.For(g.Scene).MusicVolume, 0.2f, 0.3f);
    }

    [Fact]
    public void A_key_is_remapped_by_pressing_it_an_action_keeps_its_last_key_and_the_remap_holds_at_the_next_start()
    {
        // The first game is disposed at the end of this block, before the next one loads the same
        // file.
        using (var g = Game())
        {
            g.Press("MenuButton");
            g.Press("SettingsButton");
            Assert.True(g.Press("ControlsButton"));
            Assert.True(g.IsShown("ControlsPanel"));
            Assert.False(g.IsShown("SettingsPanel"));

            // This press only starts the wait for a key; the key pressed next is taken as the
            // binding when the frame runs.
            Assert.True(g.Press("NitroSetKey"));
            g.Host.Input.Press(Key.B);
            g.Host.RunFrame();
            Assert.Equal(Key.B, g.Scene.Input.Bindings[InputAction.Nitro].Keys[0]);

            // Removal stops at one key however often it is pressed, and the key left is B, the one
            // just set in first place.
            for (int i = 0; i < 5; i++) g.Press("NitroRemoveKey");
            Assert.Equal(new[] { Key.B }, g.Scene.Input.Bindings[InputAction.Nitro].Keys);
            Assert.Contains("needs at least one key", g.Scene.Find("ControlsNote")!.GetComponent<UiText>()!.Text);

            Assert.True(g.Press("NitroSetPad"));
            g.Host.Input.Press(GamepadButton.LeftShoulder);
            g.Host.RunFrame();
            Assert.Equal(new[] { GamepadButton.LeftShoulder }, g.Scene.Input.Bindings[InputAction.Nitro].Buttons);

            // Back leads to the settings screen, not out of it. Closing that screen is what writes
            // the new bindings.
            Assert.True(g.Press("ControlsBackButton"));
            Assert.True(g.IsShown("SettingsPanel"));
            Assert.True(g.Press("SettingsCloseButton"));
        }

        using var next = Game();
        next.Host.RunFrame();
        Assert.Equal(new[] { Key.B }, next.Scene.Input.Bindings[InputAction.Nitro].Keys);
        Assert.Equal(new[] { GamepadButton.LeftShoulder }, next.Scene.Input.Bindings[InputAction.Nitro].Buttons);
        // An action that was not remapped still has its default keys after the reload.
        Assert.Equal(new[] { Key.W, Key.Up }, next.Scene.Input.Bindings[InputAction.Accelerate].Keys);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_already_used_asks_to_swap_or_cancel(bool swap)
    {
        using var g = Game();
        g.Press("MenuButton");
        g.Press("SettingsButton");
        g.Press("ControlsButton");
        Assert.True(g.Press("CameraSetKey"));
        g.Host.Input.Press(Key.W); // W accelerates
        g.Host.RunFrame();
        Assert.True(g.IsShown("SwapPrompt"));
        Assert.Equal("W is already used for Accelerate.\nSwap: Camera gets W, Accelerate gets C?", g.TextOf(g.Scene.Find("SwapText")!.GetComponent<UiText>()));
        Assert.Equal(new[] { Key.C }, g.Scene.Input.Bindings[InputAction.Camera].Keys); // nothing taken yet

        // The prompt gets a frame of its own before the answer, which keeps the W press apart from
        // the Enter or Backspace that follows.
        g.Host.RunFrame();
        g.Host.Input.Press(swap ? Key.Enter : Key.Backspace);
        g.Host.RunFrame();
        Assert.False(g.IsShown("SwapPrompt"));
        var bindings = g.Scene.Input.Bindings;
        Assert.Equal(swap ? new[] { Key.W } : new[] { Key.C }, bindings[InputAction.Camera].Keys);
        // A swap replaces only the contested key, in its place: Accelerate goes from W, Up to C,
        // Up, while Camera goes from C to W. Cancelling leaves both as they were.
        Assert.Equal(swap ? new[] { Key.C, Key.Up } : new[] { Key.W, Key.Up }, bindings[InputAction.Accelerate].Keys);
        Assert.True(g.IsShown("ControlsPanel"));
    }

    /// <summary>
    /// A size equal to the display still counts as fitting. A display of 0 x 0 sets no limit, so
    /// all four sizes are offered.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, new[] { "1280 x 720" })]
    [InlineData(1920, 1080, new[] { "1280 x 720", "1600 x 900", "1920 x 1080" })]
    [InlineData(0, 0, new[] { "1280 x 720", "1600 x 900", "1920 x 1080", "2560 x 1440" })]
    public void Only_window_sizes_that_fit_the_display_are_offered(int displayW, int displayH, string[] offered)
    {
        using var g = Game();
        // The display size is set before the screen is opened.
        GraphicsSettings.For(g.Scene).DisplayWidth = displayW;
        GraphicsSettings.For(g.Scene).DisplayHeight = displayH;
        g.Press("MenuButton");
        g.Press("SettingsButton");
        var seen = new List<string>();
        var value = g.Scene.Find("WindowValue")!.GetComponent<UiText>()!;
        // Six presses are more than the longest list of four needs. Repeats are skipped, so seen
        // holds the sizes in the order they first appear.
        for (int i = 0; i < 6; i++)
        {
            if (!seen.Contains(value.Text)) seen.Add(value.Text);
            g.Press("WindowNext");
        }
        // The loop reads the label before each press, so the result of the last press is read
        // here.
        if (!seen.Contains(value.Text)) seen.Add(value.Text);
        Assert.Equal(offered, seen);
    }

    [Fact]
    public void A_window_size_kept_from_a_bigger_display_is_brought_down_to_one_that_fits()
    {
        var kept = PlayerSettings.Load(FilePath);
        kept.WindowWidth = 2560;
        kept.WindowHeight = 1440;
        // beforeStart puts the display size in place before the game starts, so the stored window
        // size can be checked against it.
        using var g = new GameFlowFixture(settings: kept, beforeStart: scene =>
        {
            GraphicsSettings.For(scene).DisplayWidth = 1680;
            GraphicsSettings.For(scene).DisplayHeight = 1050;
        });
        g.Host.RunFrame();
        // On 1680 x 1050, both 2560 x 1440 and 1920 x 1080 are too wide, which leaves 1600 x 900.
        // The change is made in the settings object that was passed in.
        Assert.Equal((1600, 900), (kept.WindowWidth, kept.WindowHeight));
    }

    [Fact]
    public void The_time_of_day_is_chosen_in_the_settings_shown_at_once_and_kept()
    {
        using var g = Game();
        g.Press("MenuButton");
        g.Press("SettingsButton");
        var value = g.Scene.Find("TimeOfDayToggle")!.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!;
        Assert.Equal("Day", value.Text);
        Assert.True(g.Press("TimeOfDayToggle"));
        Assert.Equal("Dusk", value.Text);
        Assert.Equal("dusk", PlayerSettings.For(g.Scene).TimeOfDay);
        // Two more presses after Dusk come back to Day, so the toggle goes round in three steps.
        Assert.True(g.Press("TimeOfDayToggle"));
        Assert.True(g.Press("TimeOfDayToggle"));
        Assert.Equal("Day", value.Text);
        Assert.True(g.Press("SettingsCloseButton"));
        // The raw text is checked because Day is also what a fresh start shows: the choice must be
        // written out, in lower case, even when it equals the default.
        Assert.Contains("\"timeOfDay\": \"day\"", File.ReadAllText(FilePath));
    }
}
