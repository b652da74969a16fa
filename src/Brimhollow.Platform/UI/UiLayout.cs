using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// Lays out every <see cref="UiRect"/> tree: a rectangle without a <see cref="UiRect"/> above it is
/// placed in the whole window. Offsets are reference pixels of a 1280x720 screen, scaled by the
/// smaller of the two window/reference ratios so the UI keeps its proportions.
/// </summary>
public static class UiLayout
{
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;

    /// <summary>Window pixels per reference pixel for a window of this size.</summary>
    public static float ScaleFor(float width, float height)
        => MathF.Max(0.01f, MathF.Min(width / ReferenceWidth, height / ReferenceHeight));

    /// <summary>Computes every ScreenRect for a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static void Run(Scene scene, float width, float height, List<UiRect>? drawOrder = null)
    {
        drawOrder?.Clear();
        float scale = ScaleFor(width, height);
        var screen = (0f, 0f, width, height);
        var roots = ListFor(0);
        var ui = UiSystem.Find(scene);
        if (ui != null) ui.GetUiRoots(scene, roots);
        else scene.GetRoots(roots);
        SortByDrawOrder(roots);
        foreach (var o in roots) Visit(o, screen, scale, drawOrder, o.ActiveInHierarchy, 1);
        roots.Clear();
    }

    // One sibling list per depth, reused every frame (main thread only).
    [ThreadStatic] private static List<List<SceneObject>>? _byDepth;

    private static List<SceneObject> ListFor(int depth)
    {
        var pool = _byDepth ??= new List<List<SceneObject>>();
        while (pool.Count <= depth) pool.Add(new List<SceneObject>());
        var l = pool[depth];
        l.Clear();
        return l;
    }

    private static void Visit(SceneObject o, (float X, float Y, float W, float H) parent, float scale, List<UiRect>? drawOrder, bool shown, int depth)
    {
        var rect = parent;
        var ui = o.GetComponent<UiRect>();
        if (ui != null)
        {
            rect = Place(ui, parent, scale);
            ui.ScreenRect = rect;
            if (shown && ui.Enabled) drawOrder?.Add(ui);
        }
        var kids = o.Transform.Children;
        // Hidden menus (settings, controls, dialogs) are laid out when they are shown, not every frame.
        if (kids.Count == 0 || !shown) return;
        var list = ListFor(depth);
        foreach (var k in kids)
            if (!k.SceneObject.IsDestroyed) list.Add(k.SceneObject);
        SortByDrawOrder(list);
        foreach (var k in list) Visit(k, rect, scale, drawOrder, shown && k.ActiveSelf, depth + 1);
        list.Clear();
    }

    /// <summary>The rectangle a UiRect takes inside its parent's rectangle (window pixels).</summary>
    public static (float X, float Y, float W, float H) Place(UiRect ui, (float X, float Y, float W, float H) parent, float scale)
    {
        float x0 = parent.X + ui.AnchorMin.X * parent.W + ui.OffsetMin.X * scale;
        float y0 = parent.Y + ui.AnchorMin.Y * parent.H + ui.OffsetMin.Y * scale;
        float x1 = parent.X + ui.AnchorMax.X * parent.W + ui.OffsetMax.X * scale;
        float y1 = parent.Y + ui.AnchorMax.Y * parent.H + ui.OffsetMax.Y * scale;
        return (x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static int OrderOf(SceneObject o) => o.GetComponent<UiRect>()?.DrawOrder ?? 0;

    private static void SortByDrawOrder(List<SceneObject> list)
    {
        // Stable: equal draw orders keep hierarchy order.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int k = OrderOf(x), j = i - 1;
            while (j >= 0 && OrderOf(list[j]) > k) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Whether a window pixel lies inside a laid-out rectangle.</summary>
    public static bool Contains((float X, float Y, float W, float H) r, Vector2 p)
        => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.W && p.Y < r.Y + r.H;
}
