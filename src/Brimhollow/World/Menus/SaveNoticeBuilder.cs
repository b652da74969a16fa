using System.Numerics;
using Brimhollow.Game;
using Brimhollow.Platform;

namespace Brimhollow.World.Menus;

/// <summary>A small strip along the bottom of the screen, over every menu, for the one notice about saving.</summary>
public static class SaveNoticeBuilder
{
    public static SaveNotice Build(UiFactory f, SceneObject canvas)
    {
        var panel = f.Panel("SaveNotice", canvas, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(780, 44), UiTheme.HudPlate, border: true);
        var text = f.Label("SaveNoticeText", panel, "", UiTheme.Small);
        return canvas.AddComponent<SaveNotice>(n => { n.Panel = panel; n.Text = text; });
    }
}
