using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>A small strip near the top of the screen, over every menu, for the one notice about saving.</summary>
public static class SaveNoticeBuilder
{
    public static SaveNotice Build(UiFactory f, SceneObject canvas)
    {
        // Under the title bar in the garage, between the countdown and the instruction banner while driving.
        var panel = f.Panel("SaveNotice", canvas, new Vector2(0.5f, 0f), new Vector2(0, 98), new Vector2(720, 36), UiTheme.HudPlate, border: true);
        var text = f.Label("SaveNoticeText", panel, "", UiTheme.Small);
        return canvas.AddComponent<SaveNotice>(n => { n.Panel = panel; n.Text = text; });
    }
}
