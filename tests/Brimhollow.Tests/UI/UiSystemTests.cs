/*
 * Drives buttons, panels and sliders through a headless host with simulated mouse, keyboard and
 * gamepad input, and checks what was pressed. Most tests use the fixture, whose buttons write
 * their name to a list on each click, so the list shows both whether and how often a button fired.
 * Input is queued on the host and takes effect when a frame runs; UiSystem.Click presses by name
 * at once and returns whether it found a button it could press. An extra frame between two inputs
 * lets the first be released, so the second counts as new.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class UiSystemTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly UiSystem Ui;
        /// <summary>
        /// Host is created by its field initialiser before this body runs, so its scene is ready
        /// here.
        /// </summary>
        public Fixture() => Ui = UiSystem.Install(Host.Scene);
        public Scene Scene => Host.Scene;

        /// <summary>
        /// The centre is measured from the top left corner of the window, so at scale 1 tests can
        /// use it directly as a pointer position. The returned list belongs to this button alone
        /// and grows by one entry per click.
        /// </summary>
        public (UiButton Button, List<string> Clicks) Button(string name, Vector2 centre, Vector2 size, SceneObject? parent = null, Key shortcut = Key.None)
        {
            var clicks = new List<string>();
            var o = parent == null ? Scene.CreateObject(name) : parent.CreateChild(name);
            o.AddComponent<UiRect>(r => r.Place(Vector2.Zero, centre, size));
            var b = o.AddComponent<UiButton>(x =>
            {
                if (shortcut != Key.None) x.Shortcuts.Add(shortcut);
                x.Clicked += () => clicks.Add(name);
            });
            return (b, clicks);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Install_returns_the_one_system_of_the_scene()
    {
        using var f = new Fixture();
        // The fixture has already installed a system, so this is the second call on the same
        // scene.
        Assert.Same(f.Ui, UiSystem.Install(f.Scene));
        Assert.Single(f.Scene.Systems.OfType<UiSystem>());
    }

    [Fact]
    public void A_control_is_pressed_by_name_only_while_it_is_shown_and_interactable()
    {
        using var f = new Fixture();
        var menu = f.Scene.CreateObject("Menu");
        var (play, clicks) = f.Button("PlayButton", new Vector2(100, 100), new Vector2(80, 40), menu);

        Assert.True(UiSystem.Click(f.Scene, "PlayButton"));
        // The button itself stays active; hiding its parent is enough to refuse the press.
        menu.SetActive(false);
        Assert.False(UiSystem.Click(f.Scene, "PlayButton"));
        menu.SetActive(true);
        play.Interactable = false;
        Assert.False(UiSystem.Click(f.Scene, "PlayButton"));
        Assert.False(UiSystem.Click(f.Scene, "NoSuchButton"));
        // Of the four attempts only the first may have reached the handler.
        Assert.Equal(new[] { "PlayButton" }, clicks);
    }

    [Fact]
    public void A_shown_modal_panel_keeps_clicks_shortcuts_and_presses_by_name_from_the_controls_beneath_it()
    {
        using var f = new Fixture();
        var (_, below) = f.Button("Drive", new Vector2(200, 200), new Vector2(120, 60), shortcut: Key.Enter);
        var cover = f.Scene.CreateObject("Cover");
        // Covers the whole window and is drawn over the Drive button, while Answer is a child of
        // the cover and so lies above it.
        cover.AddComponent<UiRect>(r => { r.Stretch(Vector2.Zero, Vector2.One); r.DrawOrder = 5; });
        var panel = cover.AddComponent<UiPanel>(p => { p.Color = new Color(0f, 0f, 0f, 0.5f); p.Modal = true; });
        var (_, above) = f.Button("Answer", new Vector2(600, 400), new Vector2(120, 60), cover, Key.Enter);

        f.Host.Input.Press(Key.Enter);
        // The first frame handles the key and the second lets it go, so the later press of Enter
        // is a new one.
        f.Host.RunFrames(2);
        Assert.False(UiSystem.Click(f.Scene, "Drive"));
        Assert.True(UiSystem.Click(f.Scene, "Answer"));
        Assert.Empty(below);
        // One entry comes from Enter and one from the press by name. Both buttons share the
        // shortcut, so this also shows that Enter reached only the one on the modal panel.
        Assert.Equal(["Answer", "Answer"], above);

        panel.Modal = false; // a plain cover still takes the pointer, but not the keys or presses by name
        f.Host.Input.Press(Key.Enter);
        f.Host.RunFrames(2);
        Assert.True(UiSystem.Click(f.Scene, "Drive"));
        // Again one from Enter and one by name, now that the panel is no longer modal.
        Assert.Equal(["Drive", "Drive"], below);

        panel.Modal = true;
        cover.SetActive(false); // a hidden modal panel holds nothing back
        Assert.True(UiSystem.Click(f.Scene, "Drive"));
    }

    [Fact]
    public void Pressing_by_name_finds_the_shown_one_of_two_objects_with_the_same_name()
    {
        using var f = new Fixture();
        var a = f.Scene.CreateObject("Garage");
        var b = f.Scene.CreateObject("Hud");
        var (_, ca) = f.Button("Back", new Vector2(50, 50), new Vector2(40, 40), a);
        var (_, cb) = f.Button("Back", new Vector2(50, 50), new Vector2(40, 40), b);
        // The hidden button was created first, so a search that stopped at the first matching name
        // would find the wrong one.
        a.SetActive(false);
        Assert.True(UiSystem.Click(f.Scene, "Back"));
        Assert.Empty(ca);
        Assert.Single(cb);
    }

    [Fact]
    public void A_mouse_click_presses_the_topmost_button_under_the_pointer_and_marks_the_pointer_as_on_the_ui()
    {
        using var f = new Fixture();
        var (_, under) = f.Button("Under", new Vector2(200, 200), new Vector2(200, 100));
        var (top, over) = f.Button("Over", new Vector2(220, 200), new Vector2(100, 60));

        // The point lies inside both buttons: Under covers x 100 to 300, Over x 170 to 270. Over
        // was created later and is drawn on top.
        f.Host.Input.Click(new Vector2(230, 205));
        f.Host.RunFrame();
        Assert.Equal(new[] { "Over" }, over);
        Assert.Empty(under);
        Assert.True(f.Scene.Input.PointerOverUi);
        Assert.True(top.IsHovered);

        f.Host.RunFrame();
        // An empty spot, which must clear the pointer flag and leave the click count at one.
        f.Host.Input.Click(new Vector2(900, 600));
        f.Host.RunFrame();
        Assert.False(f.Scene.Input.PointerOverUi);
        Assert.Single(over);
    }

    [Fact]
    public void A_hidden_button_neither_takes_clicks_nor_blocks_the_pointer()
    {
        using var f = new Fixture();
        var (b, clicks) = f.Button("Hidden", new Vector2(200, 200), new Vector2(200, 100));
        b.SceneObject.SetActive(false);
        f.Host.Input.Click(new Vector2(200, 200));
        f.Host.RunFrame();
        Assert.Empty(clicks);
        // The pointer still rests where the button would be, so a hidden control must not count as
        // UI under it.
        Assert.False(f.Scene.Input.PointerOverUi);
    }

    [Fact]
    public void Clicks_follow_the_scaled_layout_of_a_bigger_window()
    {
        using var f = new Fixture();
        // Twice the 1280 by 720 reference in both directions, so the button at 100, 100 with size
        // 50 is laid out around 200, 200 with size 100.
        f.Ui.ScreenWidth = 2560;
        f.Ui.ScreenHeight = 1440;
        var (_, clicks) = f.Button("B", new Vector2(100, 100), new Vector2(50, 50));
        f.Host.Input.Click(new Vector2(100, 100));
        f.Host.RunFrame();
        // 100, 100 would hit the unscaled button, but the scaled one starts at 150.
        Assert.Empty(clicks);
        f.Host.RunFrame();
        f.Host.Input.Click(new Vector2(200, 200));
        f.Host.RunFrame();
        Assert.Single(clicks);
    }

    [Fact]
    public void A_panel_over_the_game_blocks_the_pointer_but_clicks_nothing()
    {
        using var f = new Fixture();
        var (_, clicks) = f.Button("Behind", new Vector2(200, 200), new Vector2(200, 100));
        var cover = f.Scene.CreateObject("Cover");
        cover.AddComponent<UiRect>(r => { r.Stretch(Vector2.Zero, Vector2.One); r.DrawOrder = 5; });
        // The panel keeps its default settings: merely lying under the pointer is enough to stop
        // the click.
        cover.AddComponent<UiPanel>();
        f.Host.Input.Click(new Vector2(200, 200));
        f.Host.RunFrame();
        Assert.Empty(clicks);
        Assert.True(f.Scene.Input.PointerOverUi);
    }

    [Fact]
    public void A_shortcut_presses_a_button_only_while_it_is_shown()
    {
        using var f = new Fixture();
        var dialog = f.Scene.CreateObject("Dialog");
        var (_, clicks) = f.Button("Accept", new Vector2(100, 100), new Vector2(80, 40), dialog, Key.Enter);
        dialog.SetActive(false);
        f.Host.Input.Press(Key.Enter);
        f.Host.RunFrame();
        // The press is lost, not saved: the count of one after the dialog is shown comes from the
        // second press alone.
        Assert.Empty(clicks);

        dialog.SetActive(true);
        f.Host.RunFrame(); // a key released in between, so the next press is a new one
        f.Host.Input.Press(Key.Enter);
        f.Host.RunFrame();
        Assert.Single(clicks);

        // Releases Enter, so that the hold below starts with a fresh press.
        f.Host.RunFrame();
        f.Host.Input.Hold(Key.Enter); // held down: one press, not one per frame
        f.Host.RunFrames(5);
        // One from the earlier press and one from the whole five-frame hold.
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_shortcut_click_that_opens_the_next_dialog_does_not_press_that_dialog_too()
    {
        using var f = new Fixture();
        var first = f.Scene.CreateObject("First");
        var second = f.Scene.CreateObject("Second");
        var (next, firstClicks) = f.Button("Next", new Vector2(100, 100), new Vector2(80, 40), first, Key.Enter);
        var (_, secondClicks) = f.Button("Done", new Vector2(100, 100), new Vector2(80, 40), second, Key.Enter);
        second.SetActive(false);
        // Added after the handler that records the click, and it swaps the dialogs while the same
        // Enter press is still being handled. Done has that shortcut too and is now shown, so it
        // must not be pressed in the same frame.
        next.Clicked += () => { first.SetActive(false); second.SetActive(true); };

        f.Host.Input.Press(Key.Enter);
        f.Host.RunFrame();
        Assert.Single(firstClicks);
        Assert.Empty(secondClicks);
    }

    [Fact]
    public void A_gamepad_shortcut_presses_the_button()
    {
        using var f = new Fixture();
        var (b, clicks) = f.Button("Accept", new Vector2(100, 100), new Vector2(80, 40));
        // Added after the button was created, so the system has to read the list when input
        // arrives.
        b.PadShortcuts.Add(GamepadButton.South);
        f.Host.Input.Press(GamepadButton.South);
        f.Host.RunFrame();
        Assert.Single(clicks);
    }

    [Fact]
    public void Dragging_an_interactable_slider_sets_its_value_from_the_pointer()
    {
        using var f = new Fixture();
        var o = f.Scene.CreateObject("Volume");
        // The bar runs from x 200 to 400, which the pointer positions below are measured against.
        o.AddComponent<UiRect>(r => r.Place(Vector2.Zero, new Vector2(300, 100), new Vector2(200, 20)));
        var values = new List<float>();
        var s = o.AddComponent<UiSlider>(x => { x.Interactable = true; x.MinValue = 0f; x.MaxValue = 10f; x.ValueChanged += values.Add; });

        f.Host.Input.Pointer = new Vector2(250, 100);
        f.Host.Input.Hold(MouseButton.Left);
        f.Host.RunFrame();
        // (250 - 200) / 200 is a quarter of the way along, and a quarter of 0 to 10 is 2.5.
        Assert.Equal(2.5f, s.Value, 3);
        f.Host.Input.Pointer = new Vector2(900, 100); // past the end: clamped, and still dragging outside the bar
        f.Host.RunFrame();
        Assert.Equal(10f, s.Value);
        // The pointer is far outside the bar, but the drag still holds it, so the game beneath
        // must not react to it.
        Assert.True(f.Scene.Input.PointerOverUi);
        f.Host.Input.Release(MouseButton.Left);
        f.Host.RunFrame();
        // One event per change of value; releasing the button adds none.
        Assert.Equal(new[] { 2.5f, 10f }, values);
    }

    [Fact]
    public void Layout_also_runs_headless_so_screen_rects_can_be_read()
    {
        using var f = new Fixture();
        var (b, _) = f.Button("B", new Vector2(100, 50), new Vector2(60, 20));
        f.Host.RunFrame();
        // Half the size is taken off the centre: 100 - 30 = 70 and 50 - 10 = 40.
        Assert.Equal((70f, 40f, 60f, 20f), b.GetComponent<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void A_scene_with_ui_gets_its_ui_system_without_being_told()
    {
        // Install is not called here, unlike in the fixture; adding UI components to the scene has
        // to be enough.
        using var host = new HeadlessHost();
        var o = host.Scene.CreateObject("OK");
        o.AddComponent<UiRect>(r => r.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(80, 40)));
        int clicks = 0;
        o.AddComponent<UiButton>(b => b.Clicked += () => clicks++);
        host.Input.Click(new Vector2(100, 100));
        host.RunFrame();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Gives the copy test a handler that is a method of a component, so the delegate's target is
    /// an object inside the template.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Count;
        public void Hit() => Count++;
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_a_handler_inside_the_template()
    {
        using var host = new HeadlessHost();
        var s = host.Scene;
        var outside = new List<string>();
        var t = s.CreateTemplate("Slot");
        var counter = t.AddComponent<Counter>();
        var button = t.AddComponent<UiButton>();
        button.Clicked += counter.Hit;
        // This lambda captures a list that is not part of the template, so the copy must call it
        // unchanged.
        button.Clicked += () => outside.Add("clicked");

        var copy = s.Instantiate(t);
        Assert.True(copy.GetComponent<UiButton>()!.Click());
        Assert.Equal(1, copy.GetComponent<Counter>()!.Count);
        // The copy's click must be counted on the copied component; a delegate still bound to the
        // template would raise this count instead.
        Assert.Equal(0, counter.Count);
        Assert.Equal(new[] { "clicked" }, outside);
    }
}
