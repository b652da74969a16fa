using Brimhollow.Platform;

namespace Brimhollow.Tests.Game;

/// <summary>Every element of each screen sits inside the window and no two controls of a screen overlap.</summary>
public class LayoutTests
{
    private readonly record struct Box(string Path, float X0, float Y0, float X1, float Y1, bool Control)
    {
        public bool Overlaps(Box o) => X0 < o.X1 - 0.5f && o.X0 < X1 - 0.5f && Y0 < o.Y1 - 0.5f && o.Y0 < Y1 - 0.5f;
    }

    private static List<Box> Resolve(SceneObject canvas, float w, float h)
    {
        var boxes = new List<Box>();
        void Walk(SceneObject o, string path, float px0, float py0, float px1, float py1)
        {
            if (!o.ActiveSelf) return;
            var r = o.GetComponent<UiRect>();
            float x0 = px0, y0 = py0, x1 = px1, y1 = py1;
            if (r != null)
            {
                float pw = px1 - px0, ph = py1 - py0;
                x0 = px0 + r.AnchorMin.X * pw + r.OffsetMin.X;
                y0 = py0 + r.AnchorMin.Y * ph + r.OffsetMin.Y;
                x1 = px0 + r.AnchorMax.X * pw + r.OffsetMax.X;
                y1 = py0 + r.AnchorMax.Y * ph + r.OffsetMax.Y;
            }
            path += "/" + o.Name;
            if (o.GetComponent<UiText>() != null || o.GetComponent<UiPanel>() != null || o.GetComponent<UiImage>() != null
                || o.GetComponent<UiButton>() != null || o.GetComponent<UiRawImage>() != null)
                boxes.Add(new Box(path, x0, y0, x1, y1, o.GetComponent<UiButton>() != null));
            foreach (var c in o.Transform.Children) Walk(c.SceneObject, path, x0, y0, x1, y1);
        }
        Walk(canvas, "", 0, 0, w, h);
        return boxes;
    }

    public static IEnumerable<object[]> Screens() =>
        from screen in new[] { "garage", "locked", "menu", "hud", "bigmap", "pause", "quit", "offer", "passed", "failed", "fuel", "loading" }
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
            case "locked": for (int i = 0; i < 3; i++) f.NextCar(); break;
            case "menu": f.ShowMainMenu(); break;
            case "loading": f.SelectCar(); break;
            default:
                if (screen is "garage") break;
                g.DriveShownCar();
                f.MissionsToPlay[1]!.SetActive(true);
                f.levelStart = true;
                f.InstructionsGamePlay!.SetActive(true);
                g.Host.RunFrame();
                if (screen == "bigmap") f.ToggleMapSize();
                if (screen == "pause") f.Pause_Resume();
                if (screen == "quit") f.Quit();
                if (screen == "offer") f.Mission_Confirmation!.SetActive(true);
                if (screen == "passed") f.MissionPassedPanel!.SetActive(true);
                if (screen == "failed") f.MissionFailedPanel!.SetActive(true);
                if (screen == "fuel") { f.LaterOff(); f.fillfuelComplete(); }
                break;
        }

        var boxes = Resolve(g.Scene.Find("Canvas")!, width, height);
        Assert.NotEmpty(boxes);
        foreach (var b in boxes)
        {
            Assert.True(b.X0 >= -0.5f && b.Y0 >= -0.5f && b.X1 <= width + 0.5f && b.Y1 <= height + 0.5f,
                $"{b.Path} at ({b.X0}, {b.Y0})-({b.X1}, {b.Y1}) leaves the {width}x{height} window on the {screen} screen");
            Assert.True(b.X1 >= b.X0 && b.Y1 >= b.Y0, $"{b.Path} has a negative size");
        }

        // Controls that a full-screen cover hides are not reachable; compare only those of the top cover.
        var cover = boxes.LastOrDefault(b => !b.Control && b.X0 <= 0 && b.Y0 <= 0 && b.X1 >= width && b.Y1 >= height && b.Path.Count(c => c == '/') == 2);
        var controls = boxes.Where(b => b.Control && (cover.Path == null || b.Path.StartsWith(cover.Path + "/", StringComparison.Ordinal))).ToList();
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(controls[i].Overlaps(controls[j]), $"{controls[i].Path} overlaps {controls[j].Path} on the {screen} screen");
    }
}
