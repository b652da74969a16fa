using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Game;

/// <summary>
/// The driving screen's map: places the player's marker, the mission givers' markers and the running
/// mission's target markers over the drawn road network every frame, and switches between the corner
/// map and the large map. Markers come from fixed pools, so a frame allocates nothing.
/// </summary>
public sealed class Minimap : Component
{
    public const string GiverPrefix = "Mission";

    /// <summary>Corners of the world the map image covers (x, z), world units.</summary>
    public Vector2 WorldMin = new(-500, -500);
    public Vector2 WorldMax = new(500, 500);

    /// <summary>The controller whose drive this map shows; the scene's single instance when not set.</summary>
    public canvas_handler? Flow;
    public UiRect? Frame;
    public UiRect? PlayerMarker;
    public UiRect[] GiverMarkers = [];
    public UiRect[] TargetMarkers = [];

    public bool Large { get; private set; }

    /// <summary>Corner placement and large placement of <see cref="Frame"/> (anchor, offset, size).</summary>
    public Vector2 SmallAnchor = new(0f, 1f), SmallOffset = new(140, -150), SmallSize = new(240, 240);
    public Vector2 LargeAnchor = new(0.5f, 0.5f), LargeOffset = Vector2.Zero, LargeSize = new(620, 620);

    public int GiversShown { get; private set; }
    public int TargetsShown { get; private set; }

    public void ToggleSize()
    {
        Large = !Large;
        if (Frame == null) return;
        if (Large) Frame.Place(LargeAnchor, LargeOffset, LargeSize);
        else Frame.Place(SmallAnchor, SmallOffset, SmallSize);
    }

    public override void OnFrame()
    {
        var flow = Flow ??= Scene.FindComponent<canvas_handler>(includeInactive: true);
        if (flow == null) return;

        var car = flow.Player;
        if (PlayerMarker != null)
        {
            bool has = car != null && !car.IsDestroyed;
            SetShown(PlayerMarker, has);
            if (has) Put(PlayerMarker, car!.Transform.Position);
        }

        int g = 0;
        var givers = flow.Missions;
        if (givers != null && givers.ActiveInHierarchy)
        {
            var children = givers.Transform.Children;
            for (int i = 0; i < children.Count && g < GiverMarkers.Length; i++)
            {
                var o = children[i].SceneObject;
                if (!o.ActiveSelf || !o.Name.StartsWith(GiverPrefix, StringComparison.Ordinal)) continue;
                Put(GiverMarkers[g], o.Transform.Position);
                SetShown(GiverMarkers[g++], true);
            }
        }
        for (int i = g; i < GiverMarkers.Length; i++) SetShown(GiverMarkers[i], false);
        GiversShown = g;

        int t = 0;
        var missions = flow.MissionsToPlay;
        for (int m = 0; m < missions.Length; m++)
        {
            var mission = missions[m];
            if (mission == null || !mission.ActiveInHierarchy) continue;
            var children = mission.Transform.Children;
            for (int i = 0; i < children.Count && t < TargetMarkers.Length; i++)
            {
                var o = children[i].SceneObject;
                if (!o.ActiveSelf) continue;
                Put(TargetMarkers[t], o.Transform.Position);
                SetShown(TargetMarkers[t++], true);
            }
        }
        for (int i = t; i < TargetMarkers.Length; i++) SetShown(TargetMarkers[i], false);
        TargetsShown = t;
    }

    /// <summary>Where a world position lies on the map, 0 … 1 from the top left (north up: +z is up).</summary>
    public Vector2 ToMap(Vector3 world)
    {
        var span = WorldMax - WorldMin;
        float u = span.X == 0 ? 0.5f : (world.X - WorldMin.X) / span.X;
        float v = span.Y == 0 ? 0.5f : 1f - (world.Z - WorldMin.Y) / span.Y;
        return new Vector2(Math.Clamp(u, 0f, 1f), Math.Clamp(v, 0f, 1f));
    }

    private void Put(UiRect marker, Vector3 world)
    {
        var at = ToMap(world);
        var size = marker.OffsetMax - marker.OffsetMin;
        marker.AnchorMin = marker.AnchorMax = at;
        marker.OffsetMin = -size * 0.5f;
        marker.OffsetMax = size * 0.5f;
    }

    private static void SetShown(UiRect marker, bool on)
    {
        if (marker.SceneObject.ActiveSelf != on) marker.SceneObject.SetActive(on);
    }
}
