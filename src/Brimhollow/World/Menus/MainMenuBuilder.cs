/*
 * Creates the hidden main menu panel through the UI factory: its title, a column of buttons and a
 * plate with the sound and music switches. The buttons name canvas_handler methods as their
 * operations, and the switch parts are stored in that handler's fields. It has to run before
 * MissionListBuilder, which adds its own button to a main menu object, and before PromoBuilder,
 * which places a banner only if MainMenuPanel is set.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>The main menu: to the garage, rate, more games, quit, and the sound and music switches.</summary>
public static class MainMenuBuilder
{
    public static SceneObject Build(UiFactory f, SceneObject canvas)
    {
        var h = f.Handler;
        var panel = f.Backdrop("MainMenuPanel", canvas, UiTheme.Backdrop);
        f.Text("Title", panel, "BRIMHOLLOW", UiTheme.Title, new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(900, 80), color: UiTheme.Accent);
        f.Text("Subtitle", panel, "City Driver", UiTheme.Heading, new Vector2(0.5f, 0.18f), new Vector2(0, 62), new Vector2(900, 48), color: UiTheme.TextDim);

        // Button offsets count from the panel's centre with y growing downwards, in steps of 76:
        // -104, then 48 and 124 around the slot kept at -28, then 276 below the slot kept at 200.
        var c = new Vector2(0.5f, 0.5f);
        // One column of six, quitting last (Missions at -28 and Settings at 200 are added by their screens' builders).
        f.Button("GarageButton", panel, "Garage", nameof(canvas_handler.GoToGarage), c, new Vector2(0, -104), style: ButtonStyle.Good, action: InputAction.Accept);
        f.Button("RateButton", panel, "Rate us", nameof(canvas_handler.RateUs), c, new Vector2(0, 48));
        f.Button("MoreGamesButton", panel, "More games", nameof(canvas_handler.MoreGames), c, new Vector2(0, 124));
        f.Button("QuitButton", panel, "Quit", nameof(canvas_handler.Quit), c, new Vector2(0, 276), style: ButtonStyle.Danger, action: InputAction.Quit);

        // Anchored to the bottom right corner; the two halves of the plate centre on 0.25 and 0.75
        // of its width.
        var audio = f.Panel("AudioSwitches", panel, new Vector2(1f, 1f), new Vector2(-200, -70), new Vector2(360, 100), UiTheme.HudPlate);
        var size = new Vector2(150, 40);
        f.Text("SoundCaption", audio, "Sound", UiTheme.Small, new Vector2(0.25f, 0f), new Vector2(0, 18), size, color: UiTheme.TextDim);
        f.Text("MusicCaption", audio, "Music", UiTheme.Small, new Vector2(0.75f, 0f), new Vector2(0, 18), size, color: UiTheme.TextDim);
        var at = new Vector2(0.25f, 1f);
        var offset = new Vector2(0, -32);
        // The ON and OFF texts share one rectangle, as do the two buttons below, so only one of
        // each pair can be active if the switch is to be readable. Fuel and Danger are colours
        // HudPalette recognises by value; another shade would be left out of its swap.
        h.volon = f.Text("volon", audio, "ON", UiTheme.Small, at, new Vector2(-42, -32), new Vector2(60, 40), color: UiTheme.Fuel).SceneObject;
        h.voloff = f.Text("voloff", audio, "OFF", UiTheme.Small, at, new Vector2(-42, -32), new Vector2(60, 40), color: UiTheme.Danger).SceneObject;
        h.volDownbtn = f.Button("volDownbtn", audio, "Turn off", nameof(canvas_handler.Voldown), at, offset + new Vector2(32, 0), new Vector2(100, 40), fontSize: UiTheme.Small).SceneObject;
        h.volupbtn = f.Button("volupbtn", audio, "Turn on", nameof(canvas_handler.VolUp), at, offset + new Vector2(32, 0), new Vector2(100, 40), fontSize: UiTheme.Small).SceneObject;
        // Moves the anchor to the right half; the music switch reuses the sound switch's offsets.
        at = new Vector2(0.75f, 1f);
        h.musicon = f.Text("musicon", audio, "ON", UiTheme.Small, at, new Vector2(-42, -32), new Vector2(60, 40), color: UiTheme.Fuel).SceneObject;
        h.musicoff = f.Text("musicoff", audio, "OFF", UiTheme.Small, at, new Vector2(-42, -32), new Vector2(60, 40), color: UiTheme.Danger).SceneObject;
        h.MusDownbtn = f.Button("MusDownbtn", audio, "Turn off", nameof(canvas_handler.Musdown), at, offset + new Vector2(32, 0), new Vector2(100, 40), fontSize: UiTheme.Small).SceneObject;
        h.Musupbtn = f.Button("Musupbtn", audio, "Turn on", nameof(canvas_handler.MusUp), at, offset + new Vector2(32, 0), new Vector2(100, 40), fontSize: UiTheme.Small).SceneObject;

        h.MainMenuPanel = panel;
        panel.SetActive(false);
        return panel;
    }
}
