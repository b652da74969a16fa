using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The dialogs over the driving screen: mission offer, passed, failed and congratulation panels, the
/// fuel-end panel, pause and quit, and the full-screen covers (loading, ad, black fade, loading advert).
/// </summary>
public static class PanelsBuilder
{
    /// <summary>
    /// Anchor for most elements here; offsets from it grow rightwards and downwards, so a negative
    /// y lies above the middle.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Build(UiFactory f, SceneObject canvas)
    {
        var h = f.Handler;

        h.LoadingPanel = Loading(f, canvas);

        // Mission offer.
        var (offer, offerBox) = Dialog(f, canvas, "Mission_Confirmation", "NEW MISSION", new Vector2(820, 380));
        h.MissionStory = f.Text("MissionStory", offerBox, "", UiTheme.Small, Centre, new Vector2(0, -70), new Vector2(780, 90));
        // What the mission asks, under its story: the clock, the pay, the things to collect.
        h.MissionTerms = f.Text("MissionTerms", offerBox, "", UiTheme.Small, Centre, new Vector2(0, 20), new Vector2(780, 70), color: UiTheme.Coin);
        f.Button("AcceptButton", offerBox, "Accept", nameof(canvas_handler.GetMission), new Vector2(0.5f, 1f), new Vector2(-150, -60), new Vector2(260, 64), ButtonStyle.Good, action: InputAction.Accept);
        f.Button("DeclineButton", offerBox, "Decline", nameof(canvas_handler.MissionAvoid), new Vector2(0.5f, 1f), new Vector2(150, -60), new Vector2(260, 64), ButtonStyle.Danger, action: InputAction.Decline);
        h.Mission_Confirmation = offer;

        // The passed panel's continue runs the ad sequence first; the failed panel's goes straight on.
        h.MissionPassedPanel = Result(f, canvas, "MissionPassedPanel", "MISSION PASSED", "+1500 coins", UiTheme.Fuel, nameof(canvas_handler.WinAD));
        h.MissionFailedPanel = Result(f, canvas, "MissionFailedPanel", "MISSION FAILED", "Time is up", UiTheme.Danger, nameof(canvas_handler.ContinuemissionPassed));
        AddRetry(f, h.MissionFailedPanel);
        h.PassedDetails = AddDetails(f, h.MissionPassedPanel);

        var (congrats, congratsBox) = Dialog(f, canvas, "CongratesPanel", "CONGRATULATIONS!", new Vector2(620, 200));
        var congratsText = f.Text("CongratesText", congratsBox, "Everything collected", UiTheme.Body, Centre, new Vector2(0, 24), new Vector2(560, 50), color: UiTheme.Coin);
        congratsText.SceneObject.AddComponent<ResultCaption>(c => { c.Text = congratsText; c.Congratulation = true; });
        h.CongratesPanel = congrats;

        // Out of fuel: the refuel control must be child 1.
        var fuelEnd = f.Backdrop("fuelEndPanel", canvas, new Color(0f, 0f, 0f, 0.55f));
        f.Text("FuelEndTitle", fuelEnd, "OUT OF FUEL", UiTheme.Title, Centre, new Vector2(0, -130), new Vector2(800, 80), color: UiTheme.Accent);
        f.Button("RefuelButton", fuelEnd, "Refuel and drive", nameof(canvas_handler.FuelAD), Centre, new Vector2(0, 90), new Vector2(340, 72), ButtonStyle.Good, action: InputAction.Accept);
        var tank = f.Panel("TankPlate", fuelEnd, Centre, new Vector2(0, -20), new Vector2(520, 90), UiTheme.Dialog, border: true);
        f.Text("RefillCaption", tank, "Refilling...", UiTheme.Small, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(480, 28), color: UiTheme.TextDim);
        h.fill_img_on_panel = f.Gauge("PanelGauge", tank, new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(460, 28), UiTheme.Fuel);
        Front(fuelEnd, 20);
        h.fuelEndPanel = fuelEnd;

        // Pause and quit.
        // Resume, retry (during a mission), missions, garage and settings (the last two screens add their buttons).
        // The box stands a little above the middle: the cross-promotion slot below it stays clear.
        var (pause, pauseBox) = Dialog(f, canvas, "Pause_Panel", "PAUSED", new Vector2(520, 500));
        pauseBox.GetComponent<UiRect>()!.Place(Centre, new Vector2(0, -55), new Vector2(520, 500));
        var pauseButton = new Vector2(UiTheme.ButtonWidth, 56);
        f.Button("ResumeButton", pauseBox, "Resume", nameof(canvas_handler.Pause_Resume), Centre, new Vector2(0, -130), pauseButton, style: ButtonStyle.Good, action: InputAction.Accept);
        h.PauseRetryButton = f.Button("PauseRetryButton", pauseBox, "Retry mission", nameof(canvas_handler.RetryMission), Centre, new Vector2(0, -62), pauseButton, action: InputAction.RetryMission).SceneObject;
        f.Button("HomeButton", pauseBox, "Garage", nameof(canvas_handler.Home), Centre, new Vector2(0, 74), pauseButton, action: InputAction.Garage);
        var bindings = canvas.Scene.Input.Bindings;
        string PauseHint() => $"{bindings.KeyCaption(InputAction.Accept)} or {bindings.KeyCaption(InputAction.Back)} resume   {bindings.KeyCaption(InputAction.Garage)} garage";
        var hint = f.Text("PauseHint", pauseBox, PauseHint(), UiTheme.Small, new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(480, 30), color: UiTheme.TextDim);
        bindings.Changed += _ => hint.Text = PauseHint(); // a remap shows in the hint at once
        h.Pause_Panel = pause;

        var (quit, quitBox) = Dialog(f, canvas, "Quit_Panel", "QUIT THE GAME?", new Vector2(600, 300));
        f.Text("QuitPaused", quitBox, "The game is paused.", UiTheme.Body, Centre, new Vector2(0, -34), new Vector2(560, 36));
        f.Text("QuitKeys", quitBox, "Y quits   Esc resumes", UiTheme.Small, Centre, new Vector2(0, 6), new Vector2(560, 30), color: UiTheme.TextDim);
        f.Button("QuitYesButton", quitBox, "Quit", nameof(canvas_handler.Quit_Yes), new Vector2(0.5f, 1f), new Vector2(-140, -60), new Vector2(240, 64), ButtonStyle.Danger, action: InputAction.ConfirmQuit);
        // Escape is the back key, which the game flow turns into this same toggle; Decline's keys press it here too.
        f.Button("QuitNoButton", quitBox, "Resume", nameof(canvas_handler.Quit), new Vector2(0.5f, 1f), new Vector2(140, -60), new Vector2(240, 64), ButtonStyle.Good, action: InputAction.Decline, keyHint: "Esc");
        Front(quit, 40);
        h.Quit_Panel = quit;

        var ad = f.Backdrop("AdPanel", canvas, UiTheme.Backdrop with { A = 1f }); // an ad covers the game whole
        f.Text("AdText", ad, "Advertisement", UiTheme.Heading, Centre, new Vector2(0, -40), new Vector2(800, 60), color: UiTheme.TextDim);
        f.Button("AdCloseButton", ad, "Close", nameof(canvas_handler.AdPanelOff), new Vector2(1f, 0f), new Vector2(-100, 50), new Vector2(160, 56), action: InputAction.Accept);
        Front(ad, 50);
        ad.SetActive(false);
        h.AdPanel = ad;

        var black = f.Backdrop("blackScreen", canvas, Color.Black);
        Front(black, 60);
        black.SetActive(false);
        h.blackScreen = black;

        // Opaque: the words must not stand over the city's own loading text beneath.
        var advert = f.Backdrop("loading_advert_panel", canvas, new Color(0.03f, 0.04f, 0.07f, 1f));
        advert.GetComponent<UiPanel>()!.Modal = true; // nothing beneath is pressed while an ad is on its way
        f.Text("AdvertText", advert, "Loading advert...", UiTheme.Heading, Centre, Vector2.Zero, new Vector2(800, 60));
        Front(advert, 70);
        advert.SetActive(false);
        h.loading_advert_panel = advert;

        foreach (var o in new[] { offer, h.MissionPassedPanel, h.MissionFailedPanel, congrats, fuelEnd, pause, quit })
            o.SetActive(false);
    }

    /// <summary>The failed panel's retry between its continue and garage controls (the three share the bottom row).</summary>
    private static void AddRetry(UiFactory f, SceneObject panel)
    {
        var box = panel.Transform.Find("Box")!.SceneObject;
        var size = new Vector2(180, 64);
        var bottom = new Vector2(0.5f, 1f);
        box.Transform.Find("ContinueButton")?.SceneObject.GetComponent<UiRect>()?.Place(bottom, new Vector2(-195, -60), size);
        box.Transform.Find("HomeButton")?.SceneObject.GetComponent<UiRect>()?.Place(bottom, new Vector2(195, -60), size);
        f.Button("RetryButton", box, "Retry", nameof(canvas_handler.RetryMission), bottom, new Vector2(0, -60), size, ButtonStyle.Good, action: InputAction.RetryMission);
    }

    /// <summary>The passed panel's line of time taken, reward and best time, under its result line.</summary>
    private static UiText AddDetails(UiFactory f, SceneObject panel)
    {
        var box = panel.Transform.Find("Box")!.SceneObject;
        return f.Text("PassedDetails", box, "", UiTheme.Small, Centre, new Vector2(0, 26), new Vector2(560, 34), color: UiTheme.Text);
    }

    private static SceneObject Loading(UiFactory f, SceneObject canvas)
    {
        var loading = f.Backdrop("LoadingPanel", canvas, new Color(0.03f, 0.04f, 0.07f, 1f));
        f.Text("LoadingTitle", loading, "BRIMHOLLOW", UiTheme.Title, Centre, new Vector2(0, -60), new Vector2(900, 80), color: UiTheme.Accent);
        f.Text("LoadingText", loading, "Loading the city...", UiTheme.Body, Centre, new Vector2(0, 30), new Vector2(700, 40), color: UiTheme.TextDim);
        f.Text("LoadingHint", loading, "W/S drive   A/D steer   Space handbrake   N nitro   C camera   R reset   P pause", UiTheme.Small,
            new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1200, 36), color: UiTheme.TextDim);
        Front(loading, 30);
        loading.SetActive(false);
        return loading;
    }

    private static SceneObject Result(UiFactory f, SceneObject canvas, string name, string heading, string line, Color color, string continueOperation)
    {
        // Wide enough that the heading stays clear of the Replay control in the box's top right corner.
        var (panel, box) = Dialog(f, canvas, name, heading, new Vector2(760, 320), color);
        var result = f.Text("ResultLine", box, line, UiTheme.Body, Centre, new Vector2(0, -20), new Vector2(540, 50), color: UiTheme.Coin);
        result.SceneObject.AddComponent<ResultCaption>(c => c.Text = result); // what happened, once a mission is decided
        f.Button("ContinueButton", box, "Continue", continueOperation, new Vector2(0.5f, 1f), new Vector2(-140, -60), new Vector2(240, 64), ButtonStyle.Good, action: InputAction.Accept);
        f.Button("HomeButton", box, "Garage", nameof(canvas_handler.Home), new Vector2(0.5f, 1f), new Vector2(140, -60), new Vector2(240, 64), action: InputAction.Garage);
        return panel;
    }

    /// <summary>A centred dialog box with a heading, over a dimmed cover; the cover is what is shown and hidden.</summary>
    internal static (SceneObject Cover, SceneObject Box) Dialog(UiFactory f, SceneObject canvas, string name, string heading, Vector2 size, Color? headingColor = null)
    {
        var cover = f.Backdrop(name, canvas, new Color(0f, 0f, 0f, 0.45f));
        var box = f.Panel("Box", cover, Centre, Vector2.Zero, size, UiTheme.Dialog, border: true);
        f.Text("Heading", box, heading, UiTheme.Heading, new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(size.X - 40, 56), color: headingColor ?? UiTheme.Accent);
        Front(cover, 15);
        return (cover, box);
    }

    internal static void Front(SceneObject o, int order)
    {
        var r = o.GetComponent<UiRect>();
        if (r != null) r.DrawOrder = order;
    }
}
