using System.Numerics;
using Brimhollow.Game;
using Brimhollow.Platform;

namespace Brimhollow.World.Menus;

/// <summary>The map of the driving screen: the road network drawn once, with markers for the car, givers and targets.</summary>
public static class MinimapBuilder
{
    public const int GiverMarkers = 12;
    public const int TargetMarkers = 32;

    public static SceneObject Build(UiFactory f, SceneObject canvas, GameFlowSetup setup)
    {
        var map = f.Group("Map", canvas);
        var frameObject = f.Element("MapFrame", map, new Vector2(0f, 1f), new Vector2(140, -150), new Vector2(240, 240));
        frameObject.AddComponent<UiPanel>(p => { p.Color = UiTheme.HudPlate; p.Border = UiTheme.DialogBorder; p.Roundness = 0.06f; });
        var image = f.Group("Roads", frameObject, 6, 6, 6, 6);
        var texture = MinimapTexture.Draw(setup.MinimapRoads, setup.WorldMin, setup.WorldMax);
        image.AddComponent<UiRawImage>(r => r.Texture = texture);

        var givers = new UiRect[GiverMarkers];
        for (int i = 0; i < givers.Length; i++) givers[i] = Marker(f, image, "Giver", 14, UiTheme.MapGiver);
        var targets = new UiRect[TargetMarkers];
        for (int i = 0; i < targets.Length; i++) targets[i] = Marker(f, image, "Target", 10, UiTheme.MapTarget);
        var player = Marker(f, image, "PlayerMarker", 16, UiTheme.MapPlayer);
        player.DrawOrder = 5;

        var size = f.Button("MapSizeButton", frameObject, "M", nameof(canvas_handler.ToggleMapSize), new Vector2(1f, 0f), new Vector2(-18, 18), new Vector2(32, 32), fontSize: UiTheme.Small, action: InputAction.MapSize);
        size.GetComponent<UiRect>()!.DrawOrder = 6;

        map.AddComponent<Minimap>(m =>
        {
            m.Flow = f.Handler;
            m.WorldMin = setup.WorldMin;
            m.WorldMax = setup.WorldMax;
            m.Frame = frameObject.GetComponent<UiRect>();
            m.PlayerMarker = player;
            m.GiverMarkers = givers;
            m.TargetMarkers = targets;
        });
        f.Handler.Map = map;
        map.SetActive(false);
        return map;
    }

    private static UiRect Marker(UiFactory f, SceneObject parent, string name, float size, Color color)
    {
        var o = f.Element(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        o.AddComponent<UiImage>(i => { i.Color = color; i.FillMethod = FillMethod.Radial360; });
        o.SetActive(false);
        return o.GetComponent<UiRect>()!;
    }
}
