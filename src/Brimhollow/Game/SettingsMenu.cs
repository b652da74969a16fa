using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The settings screen, opened from the main menu and the pause panel: graphics preset, window size and
/// fullscreen, vsync and frame cap, music and effects volume, camera mode, the frames-per-second display,
/// text size and the colour-blind palette. Every change applies at once where it can (the preset's
/// multisampling and the traffic's level of detail wait for the next start, and the screen says so) and
/// is saved to the settings file when the screen closes.
/// </summary>
public sealed class SettingsMenu : Component
{
    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];
    public static readonly float[] TextScales = [0.8f, 0.9f, 1f, 1.15f, 1.3f, 1.5f];
    private static readonly string[] CameraNames = ["Chase", "Bonnet", "High"];

    public SceneObject? Panel;
    public UiText? QualityValue, WindowValue, FullscreenValue, VsyncValue, FrameCapValue;
    public UiText? CameraValue, FpsValue, TextSizeValue, PaletteValue, TimeOfDayValue, MapTurnValue, Note;

    /// <summary>
    /// The times of day the screen offers, in order, by the settings' name for each, with what shows it. The
    /// world fills it (day, dusk, night); another light, such as a running day, is one more entry.
    /// </summary>
    public List<(string Name, string Caption, Action Apply)> TimesOfDay { get; } = new();
    public UiSlider? MusicSlider, EffectsSlider;
    /// <summary>Recolours the HUD and the minimap (true: colour-blind-safe colours).</summary>
    public Action<bool>? ApplyPalette;
    /// <summary>The frames-per-second readout of the driving screen.</summary>
    public SceneObject? FpsDisplay;
    /// <summary>The controls page, opened from this screen.</summary>
    public ControlsMenu? Controls;

    private SceneObject? _hiddenWhileOpen;
    private ChaseCamera? _chase;
    private QualityPreset _startPreset;
    private bool _startMultisampling;

    public PlayerSettings Settings => PlayerSettings.For(Scene);
    public bool IsOpen => (Panel != null && Panel.ActiveSelf) || (Controls?.IsOpen ?? false);

    public override void OnCreate()
    {
        var g = GraphicsSettings.For(Scene);
        _startPreset = g.Preset;
        _startMultisampling = g.Multisampling;
        if (MusicSlider != null) MusicSlider.ValueChanged += v => { Settings.MusicVolume = v; Changed(); };
        if (EffectsSlider != null) EffectsSlider.ValueChanged += v => { Settings.EffectsVolume = v; Changed(); };
    }

    public override void OnStart()
    {
        // A size kept from a bigger display would put the window (and its Done control) off this one.
        var s = Settings;
        if (!Fits(s.WindowWidth, s.WindowHeight))
        {
            (s.WindowWidth, s.WindowHeight) = OfferedWindowSizes()[^1];
            s.NotifyChanged();
        }
        ApplyAll();
        Refresh();
    }

    /// <summary>The window sizes that fit the display the window is on (all of them while it is unknown); never none.</summary>
    public List<(int W, int H)> OfferedWindowSizes()
    {
        var list = new List<(int W, int H)>();
        foreach (var w in WindowSizes)
            if (Fits(w.W, w.H)) list.Add(w);
        if (list.Count == 0) list.Add(WindowSizes[0]);
        return list;
    }

    private bool Fits(int w, int h)
    {
        var g = GraphicsSettings.For(Scene);
        return g.DisplayWidth <= 0 || g.DisplayHeight <= 0 || (w <= g.DisplayWidth && h <= g.DisplayHeight);
    }

    /// <summary>Shows the screen in place of <paramref name="opener"/> (hidden until the screen closes, so its keys rest).</summary>
    public void Open(SceneObject? opener)
    {
        if (Panel == null) return;
        _hiddenWhileOpen = opener;
        if (opener != null) opener.SetActive(false);
        Panel.SetActive(true);
        if (Note != null) Note.Text = "";
        Refresh();
    }

    /// <summary>Hides the screen, shows what opened it again and saves the settings.</summary>
    public void Close()
    {
        if (Controls is { IsOpen: true })
        {
            Controls.Close();
            return;
        }
        if (Panel == null || !Panel.ActiveSelf) return;
        Panel.SetActive(false);
        if (_hiddenWhileOpen != null && !_hiddenWhileOpen.IsDestroyed) _hiddenWhileOpen.SetActive(true);
        _hiddenWhileOpen = null;
        Settings.Save();
    }

    // ---- the rows' controls ------------------------------------------------------------------

    public void QualityNext() => SetQuality(+1);
    public void QualityPrev() => SetQuality(-1);

    private void SetQuality(int step)
    {
        var g = GraphicsSettings.For(Scene);
        var p = (QualityPreset)Math.Clamp((int)g.Preset + step, 0, 2);
        Settings.Quality = p;
        // Drawing follows at once; the tier stays what the traffic was made with until the next start.
        int tier = g.Tier;
        g.ApplyPreset(p);
        g.Tier = tier;
        var notes = new List<string>();
        if (QualityPresets.TierOf(p) != QualityPresets.TierOf(_startPreset)) notes.Add("traffic detail");
        if (g.Multisampling != _startMultisampling) notes.Add("smooth edges");
        if (Note != null) Note.Text = notes.Count > 0 ? $"Drawing changed now; {string.Join(" and ", notes)} {(notes.Count > 1 ? "change" : "changes")} at the next start." : "";
        Changed();
    }

    public void WindowNext() => StepWindow(+1);
    public void WindowPrev() => StepWindow(-1);

    private void StepWindow(int step)
    {
        var s = Settings;
        var sizes = OfferedWindowSizes();
        int i = sizes.FindIndex(w => w.W == s.WindowWidth && w.H == s.WindowHeight);
        i = i < 0 ? 0 : Math.Clamp(i + step, 0, sizes.Count - 1);
        (s.WindowWidth, s.WindowHeight) = sizes[i];
        Changed();
    }

    public void ToggleFullscreen() { Settings.Fullscreen = !Settings.Fullscreen; Changed(); }
    public void ToggleVsync() { Settings.Vsync = !Settings.Vsync; Changed(); }
    public void FrameCapNext() => StepCap(+1);
    public void FrameCapPrev() => StepCap(-1);

    private void StepCap(int step)
    {
        int i = Array.IndexOf(FrameCaps, Settings.FrameCap);
        Settings.FrameCap = FrameCaps[i < 0 ? 0 : Math.Clamp(i + step, 0, FrameCaps.Length - 1)];
        Changed();
    }

    public void CameraNext()
    {
        Settings.CameraMode = (Settings.CameraMode + 1) % PlayerSettings.CameraModes;
        Changed();
    }

    public void ToggleFps() { Settings.ShowFps = !Settings.ShowFps; Changed(); }
    public void ToggleMapTurn() { Settings.TurnMapWithCar = !Settings.TurnMapWithCar; Changed(); }
    public void TextSizeNext() => StepText(+1);
    public void TextSizePrev() => StepText(-1);

    private void StepText(int step)
    {
        int i = Array.FindIndex(TextScales, t => MathF.Abs(t - Settings.TextScale) < 0.01f);
        if (i < 0) i = 2;
        Settings.TextScale = TextScales[Math.Clamp(i + step, 0, TextScales.Length - 1)];
        Changed();
    }

    public void TogglePalette() { Settings.ColourBlindPalette = !Settings.ColourBlindPalette; Changed(); }

    /// <summary>The next time of day of <see cref="TimesOfDay"/>, shown at once.</summary>
    public void TimeOfDayNext()
    {
        if (TimesOfDay.Count == 0) return;
        int i = TimesOfDay.FindIndex(t => t.Name == Settings.TimeOfDay);
        var next = TimesOfDay[(i + 1) % TimesOfDay.Count];
        Settings.TimeOfDay = next.Name;
        next.Apply();
        Changed();
    }

    private void Changed()
    {
        Settings.NotifyChanged();
        ApplyAll();
        Refresh();
    }

    /// <summary>Puts the settings that live in the game (volumes, camera, readouts, text, palette) into effect.</summary>
    public void ApplyAll()
    {
        var s = Settings;
        var audio = AudioSystem.Install(Scene);
        audio.MusicVolume = s.MusicVolume;
        audio.EffectsVolume = s.EffectsVolume;
        UiSystem.Install(Scene).TextScale = s.TextScale;
        var cam = _chase ??= Scene.FindComponent<ChaseCamera>(includeInactive: true);
        if (cam != null)
            for (int i = 0; i < cam.ModeCount && cam.Mode != s.CameraMode; i++) cam.NextMode();
        FpsDisplay?.SetActive(s.ShowFps);
        if (Scene.FindComponent<Minimap>(includeInactive: true) is { } map) map.TurnWithCar = s.TurnMapWithCar;
        ApplyPalette?.Invoke(s.ColourBlindPalette);
    }

    private void Refresh()
    {
        var s = Settings;
        var g = GraphicsSettings.For(Scene);
        Set(QualityValue, Capitalised(QualityPresets.Name(g.Preset)));
        Set(WindowValue, s.Fullscreen ? "Fullscreen" : $"{s.WindowWidth} x {s.WindowHeight}");
        Set(FullscreenValue, s.Fullscreen ? "On" : "Off");
        Set(VsyncValue, s.Vsync ? "On" : "Off");
        Set(FrameCapValue, s.FrameCap == 0 ? "No cap" : $"{s.FrameCap} fps");
        Set(CameraValue, CameraNames[Math.Clamp(s.CameraMode, 0, CameraNames.Length - 1)]);
        Set(FpsValue, s.ShowFps ? "Shown" : "Hidden");
        Set(TextSizeValue, $"{MathF.Round(s.TextScale * 100f)} %");
        Set(PaletteValue, s.ColourBlindPalette ? "Colour-blind safe" : "Standard");
        int t = TimesOfDay.FindIndex(x => x.Name == s.TimeOfDay);
        Set(TimeOfDayValue, t >= 0 ? TimesOfDay[t].Caption : TimesOfDay.Count > 0 ? TimesOfDay[0].Caption : "");
        Set(MapTurnValue, s.TurnMapWithCar ? "Turns with car" : "North up");
        if (MusicSlider != null) MusicSlider.Value = s.MusicVolume;
        if (EffectsSlider != null) EffectsSlider.Value = s.EffectsVolume;
    }

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    private static void Set(UiText? t, string text)
    {
        if (t != null && t.Text != text) t.Text = text;
    }
}
