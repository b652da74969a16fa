/*
 * Builds the hidden mission list screen, with one row for each mission in the catalogue, and adds
 * a button that opens it to the main menu and to the pause box. Both of those must exist already.
 * The MissionList component holds the row texts and carries out the opening, closing and map
 * actions.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>The mission list screen and its "Missions" buttons on the main menu and the pause panel.</summary>
public static class MissionListBuilder
{
    public static MissionList Build(UiFactory f, SceneObject canvas, SceneObject mainMenu, SceneObject pauseBox)
    {
        var h = f.Handler;
        var panel = f.Backdrop("MissionsPanel", canvas, UiTheme.Backdrop);
        // Above the dialogs at 15, so the list covers the pause panel it can be opened from, and
        // below the quit dialog at 40.
        panel.GetComponent<UiRect>()!.DrawOrder = 35;
        var box = f.Panel("Box", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040, 680), UiTheme.Dialog, border: true);
        var heading = f.Text("Heading", box, "MISSIONS", UiTheme.Heading, new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(700, 50), color: UiTheme.Accent);

        // Sits on the canvas, not on the panel, so hiding the panel leaves the component active.
        // It is created first because the buttons below call it.
        var list = canvas.AddComponent<MissionList>();
        list.Heading = heading;
        list.Panel = panel;
        list.Flow = h;
        var tl = Vector2.Zero;
        foreach (var m in MissionCatalogue.All)
        {
            // Mission numbers must be unique and start at 1, since n - 1 indexes Status and Best.
            // The local also gives each button's callback its own number.
            int n = m.Number;
            // Row 1 is centred at 96, row 2 at 138 and row 12 at 558; a row 13 at 600 would run
            // into the Back button.
            float y = 96f + (n - 1) * 42f;
            string k = MissionList.Number(n);
            f.Text("MissionTitle" + k, box, k + ". " + m.Title, UiTheme.Small, tl, new Vector2(250, y), new Vector2(420, 36), TextAlign.Left);
            list.Status[n - 1] = f.Text("MissionStatus" + k, box, "", UiTheme.Small, tl, new Vector2(540, y), new Vector2(130, 36), TextAlign.Left);
            list.Best[n - 1] = f.Text("MissionBest" + k, box, "", UiTheme.Small, tl, new Vector2(690, y), new Vector2(170, 36), TextAlign.Left, UiTheme.TextDim);
            f.Button("ShowOnMap" + k, box, "Show on map", () => list.ShowOnMap(n), tl, new Vector2(905, y), new Vector2(170, 36), fontSize: UiTheme.Small);
        }
        list.Note = f.Text("MissionsNote", box, "", UiTheme.Small, new Vector2(0.5f, 1f), new Vector2(-110, -44), new Vector2(760, 34), color: UiTheme.Coin);
        f.Button("MissionsBackButton", box, "Back", list.Close, new Vector2(1f, 1f), new Vector2(-120, -44), new Vector2(200, 56), ButtonStyle.Good, action: InputAction.Accept);

        f.Button("MissionsButton", mainMenu, "Missions", () => list.Open(mainMenu), new Vector2(0.5f, 0.5f), new Vector2(0, -28));
        // Fills the gap at 6 between Retry at -62 and Garage at 74. Open is told which object it
        // was called from, here the box and not its cover.
        f.Button("PauseMissionsButton", pauseBox, "Missions", () => list.Open(pauseBox), new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(UiTheme.ButtonWidth, 56));
        panel.SetActive(false);
        h.MissionListScreen = list;
        return list;
    }
}
