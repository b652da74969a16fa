namespace Brimhollow.Platform;

/// <summary>
/// Drives the UI each frame: lays it out, finds what the pointer is over, presses buttons by mouse,
/// keyboard and gamepad shortcuts, drags sliders, and tells the game when the pointer is on the UI.
/// Only elements whose object is active in the hierarchy take part. Works the same with or without a
/// window, so tests can press controls by name.
/// </summary>
public sealed class UiSystem : ISceneSystem
{
    private readonly List<UiRect> _drawOrder = new();
    private readonly List<UiButton> _shortcutBuffer = new();
    private UiSlider? _dragging;
    private UiButton? _pressed;

    /// <summary>Window size in pixels; the window host updates it, headless it stays 1280x720.</summary>
    public float ScreenWidth { get; set; } = UiLayout.ReferenceWidth;
    public float ScreenHeight { get; set; } = UiLayout.ReferenceHeight;

    /// <summary>The player's text size: every text's font size is multiplied by it (it still shrinks to fit its box).</summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = Math.Clamp(value, 0.5f, 2f);
    }
    private float _textScale = 1f;

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale => UiLayout.ScaleFor(ScreenWidth, ScreenHeight);

    private static readonly Lazy<ITextMeasurer> ShippedFont =
        new(() => (ITextMeasurer?)FontMetrics.TryLoad(FontMetrics.DefaultPath, null) ?? RoughTextMeasurer.Instance);

    /// <summary>
    /// Measures text for wrapping and shrinking, in every host alike: the shipped UI font unless a host sets
    /// another (a host that cannot read the font logs it and measures roughly).
    /// </summary>
    public ITextMeasurer TextMeasurer { get; set; } = ShippedFont.Value;

    /// <summary>
    /// Where a text is drawn inside its rectangle from the last layout: lines, size and line rectangles, window
    /// pixels. Cached on the text until the text, its style, its rectangle or the scale change.
    /// </summary>
    public TextPlacement PlaceText(UiText text)
        => PlaceText(text, text.SceneObject.GetComponent<UiRect>()?.ScreenRect ?? (0f, 0f, ScreenWidth, ScreenHeight));

    /// <summary>As <see cref="PlaceText(UiText)"/>, inside a given rectangle (the painter's).</summary>
    public TextPlacement PlaceText(UiText text, (float X, float Y, float W, float H) rect)
    {
        var p = text.Placement ??= new TextPlacement();
        // The player's text size scales every font (texts still shrink to fit their boxes).
        float scale = Scale * TextScale;
        if (!p.IsFor(text, rect, scale, TextMeasurer)) p.Place(text, rect, scale, TextMeasurer);
        return p;
    }

    /// <summary>Shown UI rectangles from the last layout, back to front.</summary>
    public IReadOnlyList<UiRect> DrawOrder => _drawOrder;

    // Every created UI rectangle: layout walks only the hierarchies that hold one, not the whole city.
    private readonly List<UiRect> _rects = new();
    private readonly HashSet<SceneObject> _uiRoots = new();
    // The roots holding UI, in scene order; rebuilt when the hierarchy or the set of rectangles changed.
    private readonly List<SceneObject> _cachedRoots = new();
    private int _rootsVersion = -1;
    private bool _rectsChanged = true;

    internal void Register(UiRect r) { _rects.Add(r); _rectsChanged = true; }
    internal void Unregister(UiRect r) { _rects.Remove(r); _rectsChanged = true; }

    /// <summary>Layouts run so far (one a frame in the frame loop).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The scene's UI system if one is installed.</summary>
    internal static UiSystem? Find(Scene scene)
    {
        foreach (var s in scene.Systems)
            if (s is UiSystem u) return u;
        return null;
    }

    /// <summary>Fills <paramref name="into"/> with the live roots, in scene order, that hold a created UI rectangle below them.</summary>
    internal void GetUiRoots(Scene scene, List<SceneObject> into)
    {
        if (_rectsChanged || _rootsVersion != scene.HierarchyVersion)
        {
            _rectsChanged = false;
            _rootsVersion = scene.HierarchyVersion;
            _uiRoots.Clear();
            foreach (var r in _rects) _uiRoots.Add(r.Transform.Root.SceneObject);
            scene.GetRoots(_cachedRoots);
            int n = 0;
            for (int i = 0; i < _cachedRoots.Count; i++)
                if (_uiRoots.Contains(_cachedRoots[i])) _cachedRoots[n++] = _cachedRoots[i];
            _cachedRoots.RemoveRange(n, _cachedRoots.Count - n);
        }
        into.Clear();
        foreach (var o in _cachedRoots)
            if (!o.IsDestroyed && o.Transform.Parent == null) into.Add(o);
    }

    /// <summary>The scene's UI system, added to its systems the first time it is asked for.</summary>
    public static UiSystem Install(Scene scene)
    {
        foreach (var s in scene.Systems)
            if (s is UiSystem u) return u;
        var ui = new UiSystem();
        scene.Systems.Add(ui);
        return ui;
    }

    /// <summary>
    /// Clicks the button on the first active object named <paramref name="name"/>, as a player would.
    /// False when no such object is shown, it has no button, or the button is not interactable.
    /// </summary>
    public static bool Click(Scene scene, string name)
    {
        var o = scene.Find(name);
        var b = o?.GetComponent<UiButton>();
        if (b == null) return false;
        var ui = Find(scene);
        if (ui != null)
        {
            ui.Layout(scene); // what is on screen now, not at the last frame's layout
            if (ui.UnderModal(b)) return false;
        }
        if (!b.Click()) return false;
        ui?.ButtonClicked?.Invoke(b, UiClickCause.ByName);
        return true;
    }

    /// <summary>
    /// A shown button was pressed, and how (main thread, right after its handlers ran): a recording keeps
    /// the pointer's and the named presses, since keys and pad buttons are recorded on their own.
    /// </summary>
    public event Action<UiButton, UiClickCause>? ButtonClicked;

    /// <summary>Index in the last draw order of the topmost shown modal panel, or -1.</summary>
    private int ModalIndex()
    {
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var p = _drawOrder[i].SceneObject.GetComponent<UiPanel>();
            if (p != null && p.Modal && p.IsActiveAndEnabled) return i;
        }
        return -1;
    }

    /// <summary>Whether a shown modal panel covers this control (it is drawn beneath the panel).</summary>
    public bool UnderModal(UiButton b)
    {
        int modal = ModalIndex();
        if (modal < 0) return false;
        var r = b.SceneObject.GetComponent<UiRect>();
        int at = r == null ? -1 : _drawOrder.IndexOf(r);
        return at < modal;
    }

    /// <summary>Lays the UI out now (tests read ScreenRect after this).</summary>
    public void Layout(Scene scene)
    {
        LayoutCount++;
        UiLayout.Run(scene, ScreenWidth, ScreenHeight, _drawOrder);
    }

    /// <summary>
    /// Pointer and shortcuts are matched against the layout drawn last frame (what the player saw when
    /// clicking); the frame's one layout runs before drawing.
    /// </summary>
    public void AfterInput(Scene scene)
    {
        if (LayoutCount == 0) Layout(scene);
        var input = scene.Input;
        var pointer = input.PointerPosition;

        UiButton? hovered = null;
        UiSlider? slider = null;
        bool blocked = false;
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var r = _drawOrder[i];
            if (r.IsDestroyed || !r.IsActiveAndEnabled || !UiLayout.Contains(r.ScreenRect, pointer)) continue;
            var o = r.SceneObject;
            var b = o.GetComponent<UiButton>();
            if (b != null && b.IsActiveAndEnabled) { hovered = b.Interactable ? b : null; blocked = true; break; }
            var s = o.GetComponent<UiSlider>();
            if (s != null && s.IsActiveAndEnabled && s.Interactable) { slider = s; blocked = true; break; }
            var p = o.GetComponent<UiPanel>();
            if (p != null && p.IsActiveAndEnabled && p.Color.A > 0.01f) { blocked = true; break; }
        }

        foreach (var r in _drawOrder)
        {
            var b = r.SceneObject.GetComponent<UiButton>();
            if (b == null) continue;
            b.IsHovered = b == hovered;
            b.IsPressed = b == _pressed && b.IsHovered && input.GetMouseButton(MouseButton.Left);
        }
        if (!input.GetMouseButton(MouseButton.Left)) { _pressed = null; _dragging = null; }

        input.PointerOverUi = blocked || _dragging != null;

        var clicks = _shortcutBuffer;
        clicks.Clear();
        UiButton? byPointer = null;
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            if (hovered != null) { _pressed = hovered; hovered.IsPressed = true; clicks.Add(hovered); byPointer = hovered; }
            else if (slider != null) _dragging = slider;
        }
        if (_dragging != null) Drag(_dragging, pointer.X);

        // Shortcuts count only for buttons shown now, gathered before any click can show or hide others,
        // and only for those above a shown modal panel.
        int modal = ModalIndex();
        for (int i = Math.Max(0, modal); i < _drawOrder.Count; i++)
        {
            var r = _drawOrder[i];
            var b = r.SceneObject.GetComponent<UiButton>();
            if (b == null || !b.IsActiveAndEnabled || !b.Interactable || clicks.Contains(b)) continue;
            if (ShortcutDown(input, b)) clicks.Add(b);
        }
        foreach (var b in clicks)
            if (b.Click()) ButtonClicked?.Invoke(b, b == byPointer ? UiClickCause.Pointer : UiClickCause.Shortcut);
        clicks.Clear();
    }

    private static bool ShortcutDown(InputState input, UiButton b)
    {
        if (b.Action is { } action && input.WentDown(action)) return true;
        foreach (var k in b.Shortcuts)
            if (input.GetKeyDown(k)) return true;
        foreach (var p in b.PadShortcuts)
            if (input.GetButtonDown(p)) return true;
        return false;
    }

    private static void Drag(UiSlider s, float x)
    {
        var rect = s.GetComponent<UiRect>()?.ScreenRect ?? default;
        if (rect.W <= 0f) return;
        float t = Math.Clamp((x - rect.X) / rect.W, 0f, 1f);
        float v = s.MinValue + (s.MaxValue - s.MinValue) * t;
        if (v == s.Value) return;
        s.Value = v;
        s.RaiseChanged();
    }

    public void BeforeRender(Scene scene) => Layout(scene);
}
