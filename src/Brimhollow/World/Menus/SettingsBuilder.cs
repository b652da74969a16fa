/*
 * Lays out the settings screen and the controls page on one canvas and wires their buttons to two
 * components, SettingsMenu and ControlsMenu, which carry out the clicks. Build adds its component
 * before the rows, because the rows take its methods as click handlers, then stores the texts and
 * sliders it makes in that component's fields. BuildControls does the same for the key page and
 * its swap prompt. The panels are hidden before each method returns, and they stack by DrawOrder:
 * settings 35, controls 36, swap prompt 37, with the frames-per-second readout at 70.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The settings screen (graphics and window on the left, sound and display on the right), its buttons
/// on the main menu and the pause panel, and the driving screen's frames-per-second readout.
/// </summary>
public static class SettingsBuilder
{
    public static SettingsMenu Build(UiFactory f, SceneObject canvas, SceneObject mainMenu, SceneObject pauseBox)
    {
        var panel = f.Backdrop("SettingsPanel", canvas, UiTheme.Backdrop);
        panel.GetComponent<UiRect>()!.DrawOrder = 35;
        var box = f.Panel("Box", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1160, 640), UiTheme.Dialog, border: true);
        f.Text("Heading", box, "SETTINGS", UiTheme.Heading, new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(600, 56), color: UiTheme.Accent);

        // On the canvas, not the hidden panel: it puts the saved settings into effect when the game starts.
        var menu = canvas.AddComponent<SettingsMenu>();
        menu.Panel = panel;
        // The rows are anchored to the box's top left corner, so their offsets are the centres of
        // the elements, measured right and down from there.
        var tl = Vector2.Zero;

        // Makes one setting's caption and control, and returns the text the menu writes the
        // current value into. Column and row are given by hand: column 1, row 2 gives x 570 and y
        // 252, and two settings with the same pair would overlap.
        UiText Row(string name, string caption, int column, int row, Action prev, Action? next)
        {
            float x = column == 0 ? 0f : 570f;
            float y = 120f + row * 66f;
            f.Text(name + "Caption", box, caption, UiTheme.Body, tl, new Vector2(x + 150, y), new Vector2(230, 50), TextAlign.Left, UiTheme.TextDim);
            if (next == null)
            {
                // One control that switches between states: it shows the state it is in.
                var toggle = f.Button(name + "Toggle", box, "", prev, tl, new Vector2(x + 410, y), new Vector2(250, 52), fontSize: UiTheme.Body);
                // UiFactory.Button puts the caption in a child named "Label" and returns only the
                // button, so the text is looked up by that name; renaming the child there would
                // break this lookup.
                return toggle.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!;
            }
            // The value is 190 wide about x + 410, so it spans x + 315 to x + 505 and just fills
            // the space between the two 52-wide arrows.
            var value = f.Text(name + "Value", box, "", UiTheme.Body, tl, new Vector2(x + 410, y), new Vector2(190, 50));
            f.Button(name + "Prev", box, "<", prev, tl, new Vector2(x + 290, y), new Vector2(52, 52), fontSize: UiTheme.Body);
            f.Button(name + "Next", box, ">", next, tl, new Vector2(x + 530, y), new Vector2(52, 52), fontSize: UiTheme.Body);
            return value;
        }

        // Sliders sit in the right column only and use the same row spacing as Row, so a slider
        // and a right-column setting must not share a row number. The handle starts at 1 and no
        // handler is attached here.
        UiSlider Slider(string name, string caption, int row)
        {
            float x = 570f, y = 120f + row * 66f;
            f.Text(name + "Caption", box, caption, UiTheme.Body, tl, new Vector2(x + 150, y), new Vector2(230, 50), TextAlign.Left, UiTheme.TextDim);
            var o = f.Element(name, box, tl, new Vector2(x + 410, y), new Vector2(260, 18));
            return o.AddComponent<UiSlider>(s => { s.Interactable = true; s.Fill = UiTheme.Accent; s.Value = 1f; });
        }

        menu.QualityValue = Row("Quality", "Graphics", 0, 0, menu.QualityPrev, menu.QualityNext);
        menu.WindowValue = Row("Window", "Window size", 0, 1, menu.WindowPrev, menu.WindowNext);
        menu.FullscreenValue = Row("Fullscreen", "Fullscreen", 0, 2, menu.ToggleFullscreen, null);
        menu.VsyncValue = Row("Vsync", "Vsync", 0, 3, menu.ToggleVsync, null);
        menu.FrameCapValue = Row("FrameCap", "Frame cap", 0, 4, menu.FrameCapPrev, menu.FrameCapNext);
        // With no second handler this becomes a single button that steps forward, although it has
        // a "next" operation rather than a toggle; the time of day below works the same way.
        menu.CameraValue = Row("CameraMode", "Camera", 0, 5, menu.CameraNext, null);

        menu.MusicSlider = Slider("MusicVolume", "Music volume", 0);
        menu.EffectsSlider = Slider("EffectsVolume", "Effects volume", 1);
        // Right-column settings start at row 2 because the two sliders take rows 0 and 1.
        menu.FpsValue = Row("Fps", "FPS display", 1, 2, menu.ToggleFps, null);
        menu.TextSizeValue = Row("TextSize", "Text size", 1, 3, menu.TextSizePrev, menu.TextSizeNext);
        menu.PaletteValue = Row("Palette", "HUD colours", 1, 4, menu.TogglePalette, null);
        menu.TimeOfDayValue = Row("TimeOfDay", "Time of day", 1, 5, menu.TimeOfDayNext, null);
        // Day, dusk and night; another light (a running day) is one more entry in this list.
        var scene = f.Scene;
        // Each entry holds a name, a caption and the action that applies it. The action captures
        // its own t, looks the day cycle up when it runs, inactive ones included, and moves that
        // cycle to the chosen hour as well as changing the light; without a cycle only the light
        // changes.
        foreach (var t in Enum.GetValues<TimeOfDay>())
            menu.TimesOfDay.Add((TimeOfDayLook.Name(t), TimeOfDayLook.Caption(t), () => { TimeOfDayLook.Apply(scene, t); scene.FindComponent<DayCycle>(includeInactive: true)?.StartFrom(t); }));

        // Anchored to the bottom edge, so negative offsets go up: this line is centred at y 544
        // and the hint at 508. Row 5 ends at 476, but a row 6 would be centred at 516 and run into
        // both.
        menu.Note = f.Text("SettingsNote", box, "", UiTheme.Small, new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(1080, 34), color: UiTheme.Coin);
        f.Text("SettingsHint", box, "Graphics, volumes, text and colours change at once; smooth edges (high, with a graphics card) and traffic detail at the next start.",
            UiTheme.Small, new Vector2(0.5f, 1f), new Vector2(0, -132), new Vector2(1080, 30), color: UiTheme.TextDim);
        f.Button("SettingsCloseButton", box, "Done", menu.Close, new Vector2(1f, 1f), new Vector2(-160, -50), new Vector2(240, 60), ButtonStyle.Good, action: InputAction.Accept);

        // Where the screen is opened from: the main menu and the pause panel (which it stands in for while open).
        f.Button("SettingsButton", mainMenu, "Settings", () => menu.Open(mainMenu), new Vector2(0.5f, 0.5f), new Vector2(0, 200));
        f.Button("PauseSettingsButton", pauseBox, "Settings", () => menu.Open(pauseBox), new Vector2(0.5f, 0.5f), new Vector2(0, 142), new Vector2(UiTheme.ButtonWidth, 56));

        // Frames per second in a place of its own on the left edge, under the fuel plate and above the map: the
        // countdown, titles and dialogs in the middle stay clear.
        var fps = f.Panel("FpsDisplay", canvas, new Vector2(0f, 0f), new Vector2(80, 152), new Vector2(120, 36), UiTheme.HudPlate);
        // Above the settings and controls pages, so the readout stays visible while they are open.
        fps.GetComponent<UiRect>()!.DrawOrder = 70;
        var readout = fps.AddComponent<FpsReadout>();
        readout.Text = f.Label("FpsText", fps, "--", UiTheme.Small, color: UiTheme.Text);
        fps.SetActive(false);
        menu.FpsDisplay = fps;

        menu.Controls = BuildControls(f, canvas);
        // Passes the settings panel as the screen the controls page is opened from, just as the
        // Settings buttons pass the main menu or the pause box.
        f.Button("ControlsButton", box, "Controls", () => menu.Controls.Open(panel), new Vector2(0f, 1f), new Vector2(160, -50), new Vector2(240, 60));

        // Hands the menu a delegate that already holds the canvas, so it can switch the palette
        // with only an on or off value.
        menu.ApplyPalette = on => HudPalette.Apply(canvas, on);
        panel.SetActive(false);
        return menu;
    }

    /// <summary>The controls page: two columns of actions, each with its keys and pad buttons and the controls to change them.</summary>
    private static ControlsMenu BuildControls(UiFactory f, SceneObject canvas)
    {
        var panel = f.Backdrop("ControlsPanel", canvas, UiTheme.Backdrop);
        panel.GetComponent<UiRect>()!.DrawOrder = 36;
        var box = f.Panel("Box", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240, 700), UiTheme.Dialog, border: true);
        f.Text("Heading", box, "CONTROLS", UiTheme.Heading, new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(600, 50), color: UiTheme.Accent);
        var menu = canvas.AddComponent<ControlsMenu>();
        menu.Panel = panel;
        var actions = Enum.GetValues<InputAction>();
        // Rounds up, so an odd action goes to the left column: 15 actions give 8 on the left and 7
        // on the right.
        int perColumn = (actions.Length + 1) / 2;
        var tl = Vector2.Zero;
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            float x = i < perColumn ? 0f : 620f;
            // The remainder restarts the second column at the top. Rows are 42 apart and the note
            // begins at y 600, so 12 rows fit in a column (the last ends at 570); a thirteenth
            // would end at 612 and overlap it.
            float y = 88f + (i % perColumn) * 42f;
            string n = a.ToString();
            f.Text(n + "Caption", box, ControlsMenu.Caption(a), UiTheme.Small, tl, new Vector2(x + 95, y), new Vector2(160, 40), TextAlign.Left, UiTheme.TextDim);
            // Stored under the action's numeric value, not its position i in the list, so the menu
            // can find the text from the action alone. The local a is new in each pass, which
            // keeps each row's buttons on their own action.
            menu.RowValues[(int)a] = f.Text(n + "Keys", box, "", UiTheme.Small, tl, new Vector2(x + 300, y), new Vector2(240, 40), TextAlign.Left);
            f.Button(n + "SetKey", box, "Key", () => menu.CaptureKey(a), tl, new Vector2(x + 450, y), new Vector2(60, 38), fontSize: UiTheme.Small);
            f.Button(n + "RemoveKey", box, "-", () => menu.RemoveKey(a), tl, new Vector2(x + 505, y), new Vector2(40, 38), fontSize: UiTheme.Small);
            f.Button(n + "SetPad", box, "Pad", () => menu.CapturePad(a), tl, new Vector2(x + 565, y), new Vector2(64, 38), fontSize: UiTheme.Small);
        }
        menu.Note = f.Text("ControlsNote", box, "", UiTheme.Small, new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(1100, 32), color: UiTheme.Coin);
        // Neither page button names an input action, so they show no key hint; Accept and Decline
        // are given to the swap prompt's buttons instead.
        f.Button("ControlsResetButton", box, "Defaults", menu.ResetAll, new Vector2(0f, 1f), new Vector2(150, -40), new Vector2(220, 52), ButtonStyle.Danger);
        f.Button("ControlsBackButton", box, "Back", menu.Close, new Vector2(1f, 1f), new Vector2(-150, -40), new Vector2(220, 52), ButtonStyle.Good);

        // A key already in use: swap or cancel, over the page (nothing under it is pressed meanwhile).
        var (swap, swapBox) = PanelsBuilder.Dialog(f, canvas, "SwapPrompt", "KEY ALREADY IN USE", new Vector2(760, 300));
        swap.GetComponent<UiPanel>()!.Modal = true;
        // One above the controls page's 36; at a lower order the prompt would be drawn behind the
        // page it asks about.
        PanelsBuilder.Front(swap, 37);
        menu.SwapText = f.Text("SwapText", swapBox, "", UiTheme.Body, new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(720, 90));
        f.Button("SwapButton", swapBox, "Swap", menu.ConfirmSwap, new Vector2(0.5f, 1f), new Vector2(-140, -60), new Vector2(240, 64), ButtonStyle.Good, action: InputAction.Accept);
        f.Button("SwapCancelButton", swapBox, "Cancel", menu.CancelSwap, new Vector2(0.5f, 1f), new Vector2(140, -60), new Vector2(240, 64), ButtonStyle.Danger, action: InputAction.Decline);
        // The prompt is built on the canvas rather than inside the page, so it is hidden
        // separately from the page's panel.
        swap.SetActive(false);
        menu.SwapPrompt = swap;
        panel.SetActive(false);
        return menu;
    }
}
