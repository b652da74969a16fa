/*
 * Brings the game-flow scene to a named screen and checks the rectangles that the UI system
 * computes for it at several window sizes. Screens supplies the names and sizes, the switch in the
 * main test sets up the matching state, and Placed runs the layout and returns the shown elements
 * as boxes in draw order. The checks rely on that order to tell what lies on top. A name added to
 * Screens needs its own branch in the switch, since an unknown one falls through to the plain
 * driving screen, which is what "hud" uses. The second test applies Placed to the driving screen
 * with the FPS readout switched on.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// Every element of each screen, as the UI system places it, sits inside the window, no two controls of a
/// screen overlap, and every text fits its rectangle as the shipped font lays it out.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// Edges are in window pixels with Y growing downwards. Control is true for anything carrying a
    /// UiButton. As a struct its default has a null Path, which the main test reads as "no cover
    /// found".
    /// </summary>
    private readonly record struct Box(string Path, float X0, float Y0, float X1, float Y1, bool Control, SceneObject Object)
    {
        /// <summary>
        /// Sharing up to half a pixel does not count, so neighbours that touch after rounding pass.
        /// A box ending at 100 and one starting at 99.6 do not overlap; one starting at 99 does.
        /// </summary>
        public bool Overlaps(Box o) => X0 < o.X1 - 0.5f && o.X0 < X1 - 0.5f && Y0 < o.Y1 - 0.5f && o.Y0 < Y1 - 0.5f;
    }

    /// <summary>The shown UI elements below the canvas from the UI system's own layout, back to front.</summary>
    private static List<Box> Placed(HeadlessHost host, SceneObject canvas, float w, float h)
    {
        // The size must be set before Layout runs, because the rectangles read below are the
        // result of that pass.
        host.Ui.ScreenWidth = w;
        host.Ui.ScreenHeight = h;
        host.Ui.Layout(host.Scene);
        var boxes = new List<Box>();
        foreach (var r in host.Ui.DrawOrder)
        {
            var o = r.SceneObject;
            if (!o.Transform.IsChildOf(canvas.Transform) || o == canvas) continue;
            // Objects with none of these components only group others, and their rectangles would
            // say nothing about what the player sees.
            if (o.GetComponent<UiText>() == null && o.GetComponent<UiPanel>() == null && o.GetComponent<UiImage>() == null
                && o.GetComponent<UiButton>() == null && o.GetComponent<UiRawImage>() == null) continue;
            var path = "";
            // Walks from the element up to the root, putting each name in front, which gives paths
            // like /Canvas/Panel/Button. The later prefix tests use them to ask whether one
            // element lies inside another.
            for (var p = o; p != null; p = p.Parent) path = "/" + p.Name + path;
            var (x, y, bw, bh) = r.ScreenRect;
            boxes.Add(new Box(path, x, y, x + bw, y + bh, o.GetComponent<UiButton>() != null, o));
        }
        return boxes;
    }

    /// <summary>
    /// Pairs 18 screens with three window shapes, 16:9, 20:9 and 4:3, for 54 cases.
    /// </summary>
    public static IEnumerable<object[]> Screens() =>
        from screen in new[] { "garage", "locked", "buyconfirm", "buyshort", "settings", "swap", "missions", "pausemission", "menu", "hud", "bigmap", "pause", "quit", "offer", "passed", "failed", "fuel", "loading" }
        from size in new[] { (1280f, 720f), (1600f, 720f), (1280f, 960f) }
        select new object[] { screen, size.Item1, size.Item2 };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_fits_the_window_and_its_controls_do_not_overlap(string screen, float width, float height)
    {
        using var g = new GameFlowFixture(lockedCar: 3);
        var f = g.Flow;
        switch (screen)
        {
            // The fixture puts the lock on car 3, three steps from the first car.
            case "locked": for (int i = 0; i < 3; i++) f.NextCar(); break;
            // A six-figure balance makes the dialog's text long, a harder case for the fit check
            // than a small one.
            case "buyconfirm": g.Store.SetInt("Coins", 123_456); f.NextCar(); f.BuyCar(); break;
            case "settings": f.ShowMainMenu(); g.Press("SettingsButton"); break;
            case "missions": f.ShowMainMenu(); g.Press("MissionsButton"); break;
            case "swap":
                f.ShowMainMenu();
                g.Press("SettingsButton");
                g.Press("ControlsButton");
                g.Press("CameraSetKey");
                // W is also the key that accelerates, so giving it to the camera asks for a key
                // already in use.
                g.Host.Input.Press(Key.W);
                g.Host.RunFrame();
                break;
            case "buyshort": g.Store.SetInt("Coins", 0); f.NextCar(); f.NextCar(); f.BuyCar(); break;
            case "menu": f.ShowMainMenu(); break;
            case "loading": f.SelectCar(); break;
            default:
                // The fixture already opens in the garage; the remaining names start from a drive.
                if (screen is "garage") break;
                g.DriveShownCar();
                // Mission countdown, counter and instructions are all put up, so the driving
                // screen is checked at its fullest.
                f.MissionsToPlay[1]!.SetActive(true);
                f.levelStart = true;
                f.InstructionsGamePlay!.SetActive(true);
                g.Host.RunFrame();
                if (screen == "bigmap") f.ToggleMapSize();
                if (screen == "pause") f.Pause_Resume();
                // The mission number has to be set before pausing, so that the panel opens as it
                // does during a mission.
                if (screen == "pausemission") { f.Run.Id = 2; f.Pause_Resume(); }
                if (screen == "quit") f.Quit();
                if (screen == "offer") f.Offer(8); // the longest goal of the twelve
                if (screen == "passed") { f.PassedDetails!.Text = "Time 12:59   Best 12:59"; f.MissionPassedPanel!.SetActive(true); }
                if (screen == "failed") f.MissionFailedPanel!.SetActive(true);
                if (screen == "fuel") { f.LaterOff(); f.fillfuelComplete(); }
                break;
        }

        // The window's result and pause panels carry a Replay control in the box's corner, beside the heading.
        if (screen is "passed" or "failed" or "pause" or "pausemission")
            ReplayControls.Build(g.Scene, f, g.Scene.CreateObject("ReplayKeeper").AddComponent<ReplayKeeper>());

        var canvas = g.Scene.Find("Canvas")!;
        var boxes = Placed(g.Host, canvas, width, height);
        // With no boxes the loops below would pass without checking anything.
        Assert.NotEmpty(boxes);
        foreach (var b in boxes)
        {
            Assert.True(b.X0 >= -0.5f && b.Y0 >= -0.5f && b.X1 <= width + 0.5f && b.Y1 <= height + 0.5f,
                $"{b.Path} at ({b.X0}, {b.Y0})-({b.X1}, {b.Y1}) leaves the {width}x{height} window on the {screen} screen");
            Assert.True(b.X1 >= b.X0 && b.Y1 >= b.Y0, $"{b.Path} has a negative size");
            if (b.Object.GetComponent<UiText>() is { } text)
            {
                var placed = g.Host.Ui.PlaceText(text);
                Assert.True(placed.Fits, $"{b.Path} '{text.Text}' does not fit its {b.X1 - b.X0:0}x{b.Y1 - b.Y0:0} box at {placed.Size:0.#} px on the {screen} screen");
            }
        }

        // Controls that a full-screen cover hides are not reachable; compare only those of the top cover.
        var cover = boxes.LastOrDefault(b => !b.Control && b.X0 <= 0 && b.Y0 <= 0 && b.X1 >= width && b.Y1 >= height && b.Object.Parent == canvas);
        // The cover is the last full-window element directly below the canvas, hence the topmost.
        // The slash added to its path keeps a sibling whose name merely begins the same from
        // counting as its child. Without a cover all controls are compared.
        var controls = boxes.Where(b => b.Control && (cover.Path == null || b.Path.StartsWith(cover.Path + "/", StringComparison.Ordinal))).ToList();
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(controls[i].Overlaps(controls[j]), $"{controls[i].Path} overlaps {controls[j].Path} on the {screen} screen");

        // No control drawn over a text covers its words (a heading, a result line), its own caption aside; a badge
        // drawn over a control (a lock over the buy control) is meant to hide it.
        foreach (var b in boxes.Where(b => b.Object.GetComponent<UiText>() != null && (cover.Path == null || b.Path.StartsWith(cover.Path + "/", StringComparison.Ordinal))))
        {
            // Captions are left out against other controls too, since control pairs were already
            // compared above.
            if (controls.Any(c => b.Object == c.Object || b.Object.Transform.IsChildOf(c.Object.Transform))) continue;
            // Works on the lines as laid out, not on the text's whole rectangle, because a control
            // may cross the empty part of a wide text box.
            foreach (var line in g.Host.Ui.PlaceText(b.Object.GetComponent<UiText>()!).Lines)
            {
                var words = new Box(b.Path, line.Rect.X, line.Rect.Y, line.Rect.X + line.Rect.W, line.Rect.Y + line.Rect.H, false, b.Object);
                // A higher index means drawn later, so only controls lying over the text are
                // tested.
                foreach (var c in controls.Where(c => boxes.IndexOf(c) > boxes.IndexOf(b)))
                    Assert.False(c.Overlaps(words), $"{c.Path} ({c.X0:0}, {c.Y0:0})-({c.X1:0}, {c.Y1:0}) covers the words of {b.Path} '{b.Object.GetComponent<UiText>()!.Text}' ({words.X0:0}, {words.Y0:0})-({words.X1:0}, {words.Y1:0}) on the {screen} screen");
            }
        }

        // The ad banner's place (bottom centre, 320x50) covers no control and no lock badge.
        float s = UiLayout.ScaleFor(width, height);
        // The scale turns layout units into pixels. At scale 1 in a 1280x720 window the banner
        // spans 480 to 800 across and 670 to 720 down.
        var banner = new Box("banner", width / 2 - 160 * s, height - 50 * s, width / 2 + 160 * s, height, false, canvas);
        // Lock badges are not controls, so they are added by path.
        foreach (var b in controls.Concat(boxes.Where(b => b.Path.Contains("/Badge", StringComparison.Ordinal))))
            Assert.False(b.Overlaps(banner), $"{b.Path} ({b.X0:0}, {b.Y0:0})-({b.X1:0}, {b.Y1:0}) is under the ad banner on the {screen} screen");
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(1600f, 720f)]
    [InlineData(1280f, 960f)]
    public void The_fps_readout_has_a_place_of_its_own_on_the_driving_screen(float width, float height)
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        var f = g.Flow;
        f.MissionsToPlay[1]!.SetActive(true); // countdown and counter up
        f.levelStart = true;
        f.InstructionsGamePlay!.SetActive(true);
        // The readout starts inactive, so the lookup has to include inactive objects.
        g.Scene.FindIncludingInactive("FpsDisplay")!.SetActive(true);
        g.Host.RunFrame();
        var canvas = g.Scene.Find("Canvas")!;
        var boxes = Placed(g.Host, canvas, width, height);
        var fps = boxes.Single(b => b.Object.Name == "FpsDisplay");
        foreach (var b in boxes)
        {
            // Skips the readout with its own children, and layers directly below the canvas that
            // start at the top left corner, which lie behind or over the whole screen.
            if (b.Path.StartsWith(fps.Path, StringComparison.Ordinal) || b.Object.Parent == canvas && b.X0 <= 0 && b.Y0 <= 0) continue;
            Assert.False(fps.Overlaps(b), $"the FPS readout overlaps {b.Path}");
        }
    }
}
