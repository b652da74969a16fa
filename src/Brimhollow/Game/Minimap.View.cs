using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class Minimap
{
    /// <summary>The map image and the window of it shown; absent in a scene without one.</summary>
    public UiRawImage? MapImage;
    /// <summary>The element the image fills: clicks and drags inside it work the large map.</summary>
    public UiRect? MapArea;
    /// <summary>World units across the corner map (it follows the car).</summary>
    public float SmallSpan = 650f;
    /// <summary>Closest and widest the large map zooms, world units across.</summary>
    public float MinSpan = 160f;
    /// <summary>Turn the corner map with the car, so that ahead is up (a setting).</summary>
    public bool TurnWithCar;
    /// <summary>The waypoint the player set on the large map, an object the route leads to; hidden when none.</summary>
    public SceneObject? WaypointObject;
    public UiRect? WaypointMarker;
    /// <summary>Street names, landmark names and landmark markers; names only on the large map.</summary>
    public List<(UiRect Label, Vector3 At)> StreetLabels = new();
    public List<(UiRect Marker, UiRect? Label, Vector3 At)> Places = new();
    /// <summary>A waypoint this close to the car (world units) is reached and cleared.</summary>
    public const float WaypointReach = 25f;

    /// <summary>Centre of the window on the world (x, z) and its width, world units.</summary>
    public Vector2 ViewCentre { get; private set; }
    public float ViewSpan { get; private set; } = 1000f;
    private Vector2 _largeCentre;
    private float _largeSpan;
    private bool _largeSet;
    private float _turn;
    private Vector2 _dragFrom;
    private Vector2 _dragCentre;
    private bool _dragging, _pressed;

    private float FullSpan => MathF.Max(WorldMax.X - WorldMin.X, WorldMax.Y - WorldMin.Y);

    /// <summary>The position of a world point in the window, 0 … 1 from the top left, not held to the window.</summary>
    private Vector2 Unclamped(Vector3 world)
    {
        float dx = world.X - ViewCentre.X, dz = world.Z - ViewCentre.Y;
        if (_turn != 0f)
        {
            float a = _turn * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
            (dx, dz) = (dx * c - dz * s, dx * s + dz * c);
        }
        float span = ViewSpan <= 0f ? 1f : ViewSpan;
        return new Vector2(0.5f + dx / span, 0.5f - dz / span);
    }

    /// <summary>The world point under a window position (0 … 1 from the top left).</summary>
    public Vector3 FromMap(Vector2 at)
    {
        float dx = (at.X - 0.5f) * ViewSpan, dz = (0.5f - at.Y) * ViewSpan;
        if (_turn != 0f)
        {
            float a = -_turn * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
            (dx, dz) = (dx * c - dz * s, dx * s + dz * c);
        }
        return new Vector3(ViewCentre.X + dx, 0f, ViewCentre.Y + dz);
    }

    /// <summary>Zooms the large map by <paramref name="factor"/> (below 1 closer) about a world point.</summary>
    public void Zoom(float factor, Vector2 about)
    {
        float span = Math.Clamp(ViewSpan * factor, MinSpan, FullSpan);
        float k = span / ViewSpan;
        _largeCentre = about + (ViewCentre - about) * k;
        _largeSpan = span;
        Hold();
    }

    /// <summary>Moves the large map by a world offset (x, z).</summary>
    public void Pan(Vector2 by)
    {
        _largeCentre = ViewCentre + by;
        Hold();
    }

    /// <summary>Puts the waypoint at a world point, or takes it away when one is already there.</summary>
    public void SetWaypoint(Vector3 at)
    {
        if (WaypointObject == null) return;
        if (WaypointObject.ActiveSelf && Vector3.Distance(WaypointObject.Transform.Position, at) < 30f) { ClearWaypoint(); return; }
        WaypointObject.Transform.Position = at with { Y = 0f };
        WaypointObject.SetActive(true);
    }

    public void ClearWaypoint() => WaypointObject?.SetActive(false);

    public bool HasWaypoint => WaypointObject is { ActiveSelf: true };

    private void Hold()
    {
        var min = WorldMin;
        var max = WorldMax;
        float half = _largeSpan * 0.5f;
        _largeCentre = new Vector2(Math.Clamp(_largeCentre.X, min.X + half, MathF.Max(min.X + half, max.X - half)),
                                   Math.Clamp(_largeCentre.Y, min.Y + half, MathF.Max(min.Y + half, max.Y - half)));
        ViewCentre = _largeCentre;
        ViewSpan = _largeSpan;
        ShowWindow();
    }

    /// <summary>The large map's first view: the whole city.</summary>
    private void FirstLargeView()
    {
        if (_largeSet) return;
        _largeSet = true;
        _largeCentre = (WorldMin + WorldMax) * 0.5f;
        _largeSpan = FullSpan;
    }

    /// <summary>The large map opens on the car at the zoom it was left at, so the player finds the arrow at once.</summary>
    private void OpenOn(Transform car)
    {
        FirstLargeView();
        _largeCentre = new Vector2(car.Position.X, car.Position.Z);
        Hold();
    }

    private void UpdateView(Transform? car)
    {
        FirstLargeView();
        if (Large)
        {
            _turn = 0f;
            ViewCentre = _largeCentre;
            ViewSpan = _largeSpan;
            WorkLargeMap();
        }
        else
        {
            ViewSpan = MathF.Min(SmallSpan, FullSpan);
            if (car != null) ViewCentre = new Vector2(car.Position.X, car.Position.Z);
            var f = car?.Forward ?? Vector3.UnitZ;
            _turn = TurnWithCar && f.X * f.X + f.Z * f.Z > 1e-6f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : 0f;
        }
        ShowWindow();
    }

    private void ShowWindow()
    {
        if (MapImage == null) return;
        float span = FullSpan;
        float x = (ViewCentre.X - ViewSpan * 0.5f - WorldMin.X) / span;
        float y = (WorldMax.Y - (ViewCentre.Y + ViewSpan * 0.5f)) / span;
        MapImage.Source = (x, y, ViewSpan / span, ViewSpan / span);
        MapImage.Rotation = -_turn;
    }

    /// <summary>The wheel and the zoom keys zoom, a drag or the pad's right stick pans, a click sets the waypoint.</summary>
    private void WorkLargeMap()
    {
        var area = MapArea?.ScreenRect ?? default;
        var input = Input;
        var pointer = input.PointerPosition;
        bool inside = area.W > 0f && pointer.X >= area.X && pointer.X <= area.X + area.W && pointer.Y >= area.Y && pointer.Y <= area.Y + area.H;
        Vector2 PointerWorld()
        {
            var w = FromMap(new Vector2((pointer.X - area.X) / area.W, (pointer.Y - area.Y) / area.H));
            return new Vector2(w.X, w.Z);
        }
        float dt = Clock.UnscaledDeltaTime;
        if (inside && input.Scroll != 0f) Zoom(MathF.Pow(0.8f, input.Scroll), PointerWorld());
        if (input.IsHeld(InputAction.MapZoomIn)) Zoom(MathF.Pow(0.4f, dt), ViewCentre);
        if (input.IsHeld(InputAction.MapZoomOut)) Zoom(MathF.Pow(2.5f, dt), ViewCentre);
        float sx = input.GetAxis(GamepadAxis.RightX), sy = input.GetAxis(GamepadAxis.RightY);
        if (MathF.Abs(sx) > InputState.SteerDeadZone || MathF.Abs(sy) > InputState.SteerDeadZone)
            Pan(new Vector2(sx, -sy) * ViewSpan * 0.8f * dt);

        if (input.GetMouseButtonDown(MouseButton.Left) && inside)
        {
            _pressed = true;
            _dragging = false;
            _dragFrom = pointer;
            _dragCentre = ViewCentre;
        }
        if (_pressed && input.GetMouseButton(MouseButton.Left) && area.W > 0f)
        {
            var moved = pointer - _dragFrom;
            if (moved.Length() > 6f) _dragging = true;
            if (_dragging)
            {
                _largeCentre = _dragCentre + new Vector2(-moved.X, moved.Y) * (ViewSpan / area.W);
                Hold();
            }
        }
        if (_pressed && input.GetMouseButtonUp(MouseButton.Left))
        {
            _pressed = false;
            if (!_dragging && inside)
            {
                var w = PointerWorld();
                SetWaypoint(new Vector3(w.X, 0f, w.Y));
            }
            _dragging = false;
        }
    }

    private void UpdateWaypoint(Transform? car)
    {
        if (WaypointMarker != null)
        {
            bool on = HasWaypoint;
            SetShown(WaypointMarker, on);
            if (on) Put(WaypointMarker, WaypointObject!.Transform.Position);
        }
        if (car != null && HasWaypoint && Vector3.Distance(car.Position, WaypointObject!.Transform.Position) < WaypointReach) ClearWaypoint();
    }

    /// <summary>Labels shown this frame as rectangles on the window (0 … 1), so a name is never drawn over another.</summary>
    private Vector4[] _taken = [];
    private int _takenCount;

    private void UpdateLabels()
    {
        // The landmarks and the garage first, then the street names in the room they leave: downtown's short
        // blocks put several names in a row, and a name that would cover another (or run off the map) waits for a
        // closer zoom.
        int room = StreetLabels.Count + Places.Count + GiverMarkers.Length;
        if (_taken.Length < room) _taken = new Vector4[room];
        _takenCount = 0;
        var area = AreaSize();
        foreach (var (marker, label, at) in Places)
        {
            var p = Unclamped(at);
            bool on = p.X >= 0f && p.X <= 1f && p.Y >= 0f && p.Y <= 1f;
            SetShown(marker, on);
            if (on) Put(marker, at);
            if (label == null) continue;
            // The name under its marker, when it fits inside the map.
            var r = LabelRect(label, p + new Vector2(0f, 16f / area.Y), area);
            bool named = on && Large && Inside(r);
            SetShown(label, named);
            if (named)
            {
                Put(label, at);
                label.OffsetMin += new Vector2(0, 16);
                label.OffsetMax += new Vector2(0, 16);
                Take(r);
            }
        }
        // A giver's marker is not written over: a name on it hides the one thing the player came to the map for.
        if (Large)
            foreach (var giver in GiverMarkers)
                if (giver.SceneObject.ActiveSelf) Take(LabelRect(giver, giver.AnchorMin, area));
        bool names = Large && ViewSpan < FullSpan * 0.75f;
        if (_streetNames.Length != StreetLabels.Count)
        {
            _streetNames = new string[StreetLabels.Count];
            _named = new string[StreetLabels.Count];
            for (int i = 0; i < StreetLabels.Count; i++) _streetNames[i] = StreetLabels[i].Label.SceneObject.GetComponent<UiText>()?.Text ?? "";
        }
        _namedCount = 0;
        // The corner map names no street: once they are all hidden there is nothing to do each frame.
        if (!names && _streetNamesHidden) return;
        _streetNamesHidden = !names;
        for (int i = 0; i < StreetLabels.Count; i++)
        {
            var (label, at) = StreetLabels[i];
            var p = Unclamped(at);
            // A long street has its name in several places; the map writes it once, where it first fits.
            bool on = names && p.X > 0f && p.X < 1f && p.Y > 0f && p.Y < 1f && !Named(_streetNames[i]);
            if (on)
            {
                var r = LabelRect(label, p, area);
                on = Inside(r) && !Overlaps(r);
                if (on) { Take(r); _named[_namedCount++] = _streetNames[i]; }
            }
            SetShown(label, on);
            if (on) Put(label, at);
        }
    }

    /// <summary>The map window's size in layout units (the frame less the image's insets).</summary>
    private Vector2 AreaSize()
    {
        var frame = Frame == null ? LargeSize : Frame.OffsetMax - Frame.OffsetMin;
        if (MapArea == null) return frame;
        var a = MapArea;
        var size = frame * (a.AnchorMax - a.AnchorMin) + a.OffsetMax - a.OffsetMin;
        return new Vector2(MathF.Max(1f, size.X), MathF.Max(1f, size.Y));
    }

    /// <summary>A label's box centred at <paramref name="at"/> on the window: (left, top, right, bottom), 0 … 1.</summary>
    private static Vector4 LabelRect(UiRect label, Vector2 at, Vector2 area)
    {
        var half = (label.OffsetMax - label.OffsetMin) * 0.5f / area;
        return new Vector4(at.X - half.X, at.Y - half.Y, at.X + half.X, at.Y + half.Y);
    }

    private string[] _streetNames = [], _named = [];
    private bool _streetNamesHidden;
    private int _namedCount;

    private bool Named(string name)
    {
        for (int i = 0; i < _namedCount; i++) if (string.Equals(_named[i], name, StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool Inside(Vector4 r) => r.X >= 0f && r.Z <= 1f && r.Y >= 0f && r.W <= 1f;

    private bool Overlaps(Vector4 r)
    {
        for (int i = 0; i < _takenCount; i++)
        {
            var o = _taken[i];
            if (r.X < o.Z && o.X < r.Z && r.Y < o.W && o.Y < r.W) return true;
        }
        return false;
    }

    private void Take(Vector4 r)
    {
        if (_takenCount < _taken.Length) _taken[_takenCount++] = r;
    }

    /// <summary>How many street names the large map shows now.</summary>
    public int StreetNamesShown
    {
        get
        {
            int n = 0;
            foreach (var (label, _) in StreetLabels) if (label.SceneObject.ActiveSelf) n++;
            return n;
        }
    }
}
