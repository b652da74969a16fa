/*
 * Checks the layout pass by itself, with a bare scene and no host or UI system. Each test builds
 * rectangles, calls UiLayout.Run with a window size, and reads back the screen rectangles or the
 * list of drawn elements that the run fills.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// A null parent makes a root object.
    /// </summary>
    private static UiRect Rect(Scene s, string name, SceneObject? parent, Action<UiRect> set)
    {
        var o = parent == null ? s.CreateObject(name) : parent.CreateChild(name);
        return o.AddComponent(set);
    }

    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720; for 1920 by 720 that is the smaller of 1.5
    /// and 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 720, 1f)]   // wider than the reference: the height decides
    [InlineData(1280, 1440, 1f)]  // taller: the width decides
    public void Offsets_scale_with_the_window_while_anchors_follow_its_edges(int w, int h, float scale)
    {
        using var s = new Scene();
        var topRight = Rect(s, "tr", null, r => r.Place(new Vector2(1f, 0f), new Vector2(-80f, 60f), new Vector2(100f, 40f)));
        var full = Rect(s, "full", null, r => r.Stretch(Vector2.Zero, Vector2.One, 10f, 20f, 30f, 40f));
        UiLayout.Run(s, w, h);

        // The centre lies 80 in from the right edge and half the width is 50, hence 130. At 2560
        // by 1440 this gives 2300, 80, 200, 80.
        Assert.Equal((w - 130f * scale, 40f * scale, 100f * scale, 40f * scale), topRight.ScreenRect);
        // The margins are left, top, right and bottom, so the width loses 10 + 30 and the height
        // 20 + 40.
        Assert.Equal((10f * scale, 20f * scale, w - 40f * scale, h - 60f * scale), full.ScreenRect);
    }

    [Fact]
    public void Children_are_placed_inside_their_parent_and_a_non_ui_parent_means_the_screen()
    {
        using var s = new Scene();
        var holder = s.CreateObject("not ui");
        var panel = Rect(s, "panel", holder, r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f)));
        var bar = Rect(s, "bar", panel.SceneObject, r => r.Stretch(new Vector2(0f, 0.5f), new Vector2(0.5f, 1f)));
        UiLayout.Run(s, 1280, 720);
        // Centred on the screen: (1280 - 400) / 2 = 440 and (720 - 200) / 2 = 260.
        Assert.Equal((440f, 260f, 400f, 200f), panel.ScreenRect);
        // The anchors span the left half and lower half of the panel, so the top is 260 + 100.
        Assert.Equal((440f, 360f, 200f, 100f), bar.ScreenRect);
    }

    [Fact]
    public void Draw_order_is_hierarchy_order_with_draw_order_among_siblings_and_only_shown_elements()
    {
        using var s = new Scene();
        var a = Rect(s, "a", null, r => r.DrawOrder = 2);
        var b = Rect(s, "b", null, r => r.DrawOrder = 0);
        var b1 = Rect(s, "b1", b.SceneObject, r => r.DrawOrder = 1);
        var b2 = Rect(s, "b2", b.SceneObject, r => r.DrawOrder = 0);
        var b3 = Rect(s, "b3", b.SceneObject, r => r.DrawOrder = 0);
        var hidden = Rect(s, "hidden", b3.SceneObject, _ => { });
        var c = Rect(s, "c", null, r => r.DrawOrder = 0);
        // This switches off b3, the parent, so both b3 and its child must be missing from the
        // order.
        hidden.SceneObject.Parent!.SetActive(false);

        var order = new List<UiRect>();
        UiLayout.Run(s, 1280, 720, order);
        // Equal draw orders keep creation order, so b comes before c. b1 has a higher number than
        // c but still comes first, because the number counts only among siblings and children
        // follow their parent directly.
        Assert.Equal(new[] { "b", "b2", "b1", "c", "a" }, order.Select(r => r.Name));
    }
}
