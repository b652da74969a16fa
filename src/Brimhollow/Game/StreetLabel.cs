using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The HUD's small label of the street the car is on. Looked up a few times a second; the street shown stays
/// while the car is on it (across its junctions); off the road the last street stays shown a moment, then the
/// label empties.
/// </summary>
public sealed class StreetLabel : Component
{
    public StreetIndex? Streets;
    public UiText? Text;
    public canvas_handler? Flow;
    /// <summary>Seconds of game time between look-ups.</summary>
    public const float Every = 0.25f;
    /// <summary>A car this far from every centre line (world units) is on no street.</summary>
    public const float Reach = 12f;

    /// <summary>The street shown now, or null.</summary>
    public string? Current { get; private set; }
    private float _wait;
    private float _offStreet;

    private Minimap? _map;

    public override void OnFrame()
    {
        // Over the corner map; with the large map open (which names the streets itself) it would stand alone in
        // the middle of the screen's edge.
        if (Text != null && (_map ??= GetComponent<Minimap>()) is { } map && Text.SceneObject.ActiveSelf == map.Large)
            Text.SceneObject.SetActive(!map.Large);
        if ((_wait -= Clock.DeltaTime) > 0f) return;
        _wait = Every;
        var car = (Flow ??= Scene.FindComponent<canvas_handler>(includeInactive: true))?.Player;
        if (Streets == null || Text == null || car == null || car.IsDestroyed) return;
        var p = car.Transform.Position;
        var at = new Vector2(p.X, p.Z);
        // Through a junction the cross street's centre line comes nearer than the car's own: the street shown
        // stays while the car is still on it, and the label changes once the car has turned off.
        if (Current != null && Streets.IsNear(at, Current, Reach)) { _offStreet = 0f; return; }
        var name = Streets.NameAt(at, Reach);
        if (name == null && (_offStreet += Every) < 1.5f) return;
        if (name != null) _offStreet = 0f;
        if (name == Current) return;
        Current = name;
        Text.Text = name ?? "";
    }
}
