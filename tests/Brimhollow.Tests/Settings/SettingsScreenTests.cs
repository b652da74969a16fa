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

    private GameFlowFixture Game() => new(settings: PlayerSettings.Load(FilePath));

    [Fact]
    public void From_the_main_menu_changes_apply_at_once_and_are_saved_when_the_screen_closes()
    {
        using var g = Game();
        Assert.True(g.Press("MenuButton"));
        Assert.True(g.Press("SettingsButton"));
        Assert.True(g.IsShown("SettingsPanel"));
        Assert.False(g.IsShown("MainMenuPanel")); // its keys rest while the screen is up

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
        Assert.Equal(1.15f, g.Host.Ui.TextScale);
        Assert.Equal(QualityPreset.Low, GraphicsSettings.For(g.Scene).Preset);
        Assert.Equal(2, GraphicsSettings.For(g.Scene).Tier); // the traffic's detail waits for the next start
        Assert.Contains("next start", g.Scene.Find("SettingsNote")!.GetComponent<UiText>()!.Text);
        Assert.Equal(1, g.ChaseCamera.Mode);
        if (fuel != null) Assert.NotEqual(fuelBefore, fuel.Color);
        Assert.False(File.Exists(FilePath));

        Assert.True(g.Press("SettingsCloseButton"));
        Assert.False(g.IsShown("SettingsPanel"));
        Assert.True(g.IsShown("MainMenuPanel"));
        var saved = PlayerSettings.Load(FilePath);
        Assert.Equal((QualityPreset?)QualityPreset.Low, saved.Quality);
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
        g.DriveShownCar();
        Assert.True(g.Press("PauseButton"));
        Assert.True(g.Press("PauseSettingsButton"));
        Assert.True(g.IsShown("SettingsPanel"));
        Assert.False(g.IsShown("ResumeButton"));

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
        g.Host.Input.Pointer = new Vector2(rect.X + rect.W * 0.25f, rect.Y + rect.H * 0.5f);
        g.Host.Input.Hold(MouseButton.Left);
        g.Host.RunFrames(2);
        g.Host.Input.Release(MouseButton.Left);
        g.Host.RunFrame();
        Assert.InRange(g.Host.Audio.MusicVolume, 0.2f, 0.3f);
        Assert.Equal(1f, g.Host.Audio.EffectsVolume);
        Assert.InRange(PlayerSettings.For(g.Scene).MusicVolume, 0.2f, 0.3f);
    }

    [Fact]
    public void A_key_is_remapped_by_pressing_it_an_action_keeps_its_last_key_and_the_remap_holds_at_the_next_start()
    {
        using (var g = Game())
        {
            g.Press("MenuButton");
            g.Press("SettingsButton");
            Assert.True(g.Press("ControlsButton"));
            Assert.True(g.IsShown("ControlsPanel"));
            Assert.False(g.IsShown("SettingsPanel"));

            Assert.True(g.Press("NitroSetKey"));
            g.Host.Input.Press(Key.B);
            g.Host.RunFrame();
            Assert.Equal(Key.B, g.Scene.Input.Bindings[InputAction.Nitro].Keys[0]);

            for (int i = 0; i < 5; i++) g.Press("NitroRemoveKey");
            Assert.Equal(new[] { Key.B }, g.Scene.Input.Bindings[InputAction.Nitro].Keys);
            Assert.Contains("needs at least one key", g.Scene.Find("ControlsNote")!.GetComponent<UiText>()!.Text);

            Assert.True(g.Press("NitroSetPad"));
            g.Host.Input.Press(GamepadButton.LeftShoulder);
            g.Host.RunFrame();
            Assert.Equal(new[] { GamepadButton.LeftShoulder }, g.Scene.Input.Bindings[InputAction.Nitro].Buttons);

            Assert.True(g.Press("ControlsBackButton"));
            Assert.True(g.IsShown("SettingsPanel"));
            Assert.True(g.Press("SettingsCloseButton"));
        }

        using var next = Game();
        next.Host.RunFrame();
        Assert.Equal(new[] { Key.B }, next.Scene.Input.Bindings[InputAction.Nitro].Keys);
        Assert.Equal(new[] { GamepadButton.LeftShoulder }, next.Scene.Input.Bindings[InputAction.Nitro].Buttons);
        Assert.Equal(new[] { Key.W, Key.Up }, next.Scene.Input.Bindings[InputAction.Accelerate].Keys);
    }
}
