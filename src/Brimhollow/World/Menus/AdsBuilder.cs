/*
 * Adds advertising to a scene in two steps, which the game flow builder runs at different moments.
 * CreateManager comes first and copies the identifiers and options of the ad settings into a new
 * manager. Build comes once the canvas and its controller exist: it creates the desktop ad
 * platform, links platform, manager and controller to one another, and lays out the privacy
 * dialog. The manager from the first step has to be the one handed to the second, because the ad
 * callbacks and the dialog both act on it.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Brings the ads into the game flow: the desktop ad services (house ads drawn by <see cref="HouseAds"/>),
/// the <see cref="AdmobManager"/> with the settings file's identifiers, and the consent panel.
/// </summary>
public static class AdsBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The manager of the game flow's ads (the flow starts and updates after it, see <see cref="canvas_handler"/>).</summary>
    public static AdmobManager CreateManager(Scene scene, AdSetup setup)
    {
        var s = setup.Settings;
        return scene.CreateObject("AdmobManager").AddComponent<AdmobManager>(m =>
        {
            m.ANDROID_AppId = s.Android.AppId;
            m.ANDROID_BannerId = s.Android.BannerId;
            m.ANDROID_InterstitialId = s.Android.InterstitialId;
            m.ANDROID_RewardedId_Fuel = s.Android.RewardedFuelId;
            m.ANDROID_RewardedId_Vehicle = s.Android.RewardedVehicleId;
            m.IOS_AppId = s.Ios.AppId;
            m.IOS_BannerId = s.Ios.BannerId;
            m.IOS_InterstitialId = s.Ios.InterstitialId;
            // iOS gets a single rewarded unit, taken from the fuel identifier, while Android keeps
            // separate units for fuel and vehicle rewards.
            m.IOS_RewardedId = s.Ios.RewardedFuelId;
            m.SampleUnits = s.SampleUnits;
            m.testAds = s.TestAds;
            m.bannerAdsize = s.Banner.Size;
            m.bannerAdPosition = s.Banner.Position;
            m.loadBannerInStart = s.Banner.LoadInStart;
            // Every mode but Normal forces the value 1 for this run; in Normal the field keeps the
            // manager's own default. Consent tests the same condition to skip the dialog, so the
            // two checks should change together.
            if (setup.Mode != AdsMode.Normal) m.NpaForThisRun = 1;
        });
    }

    /// <summary>The ad services, wired to the manager and the controller, and the consent panel on the canvas.</summary>
    public static DesktopAdPlatform Build(UiFactory f, SceneObject canvas, AdSetup setup, AdmobManager manager)
    {
        var h = f.Handler;
        var platform = new DesktopAdPlatform(f.Scene, setup.Settings.StandInsFor(setup.Mode), new HouseAds(f, setup.Cars));
        manager.Service = platform.Ads;
        manager.Flow = h;
        h.AdManager = manager;
        manager.MainThread = platform.MainThread;
        h.VideoAds = platform.Video;
        h.AdOverlay = platform.Screen;
        h.AdEvents = platform.MainThread;
        // These two lines replace the gameId and testMode that GameFlowBuilder.WireWorld copied
        // from the flow setup, so with ads present the ad settings decide.
        h.gameId = setup.Settings.VideoAds.GameId;
        h.testMode = setup.Settings.VideoAds.TestMode;
        // An opener in the ad setup wins over the controller's. The fallback works only because
        // WireWorld has already filled in h.UrlOpener, and it may still be null.
        Consent(f, canvas, setup, setup.UrlOpener ?? h.UrlOpener, manager);
        return platform;
    }

    private static void Consent(UiFactory f, SceneObject canvas, AdSetup setup, IUrlOpener? opener, AdmobManager manager)
    {
        // Black at 0.7 alpha dims the screen behind the dialog instead of hiding it.
        var cover = f.Backdrop("AdsPersonlize", canvas, new Color(0f, 0f, 0f, 0.7f));
        cover.GetComponent<UiPanel>()!.Modal = true;
        cover.GetComponent<UiRect>()!.DrawOrder = 80;
        var consent = cover.AddComponent<AdsPersonlize>(c =>
        {
            c.IsThisQuorvel = setup.Settings.Privacy.IsThisQuorvel;
            c.StudioPolicyUrl = setup.Settings.Privacy.StudioPolicyUrl;
            c.LabelPolicyUrl = setup.Settings.Privacy.LabelPolicyUrl;
            c.UrlOpener = opener;
            c.Manager = manager;
            c.SkipForThisRun = setup.Mode != AdsMode.Normal;
        });

        var box = f.Panel("Box", cover, Centre, Vector2.Zero, new Vector2(900, 560), UiTheme.Dialog, border: true);
        f.Text("Heading", box, "YOUR PRIVACY", UiTheme.Heading, new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(860, 56), color: UiTheme.Accent);
        f.Text("ConsentIntro", box,
            "Brimhollow is free to play because it shows ads. You choose whether those ads may be picked for you from what the ad network knows about this computer.",
            UiTheme.Small, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(820, 70), color: UiTheme.Text);
        // AcceptText and DeclineText occupy the same spot, so only one may be active at a time.
        // The accept text is switched off below, which makes non-personalised the choice shown at
        // first.
        consent.AcceptText = f.Text("AcceptText", box, "Personalised ads: ads picked for you.", UiTheme.Body,
            new Vector2(0.5f, 0f), new Vector2(0, 176), new Vector2(820, 40), color: UiTheme.Fuel).SceneObject;
        consent.DeclineText = f.Text("DeclineText", box, "Non-personalised ads: the same ads for everyone.", UiTheme.Body,
            new Vector2(0.5f, 0f), new Vector2(0, 176), new Vector2(820, 40), color: UiTheme.Coin).SceneObject;
        consent.AcceptText.SetActive(false);

        var options = f.Element("settingBar", box, Centre, new Vector2(0, 50), new Vector2(820, 120));
        // Option returns the highlight frame, not the button, so these two fields switch the
        // highlights while both buttons stay visible. Offsets of -210 and 210 with frames 380 wide
        // cover -400 to -20 and 20 to 400, inside the 820 wide bar.
        consent.Personlisedbar = Option(f, options, consent, "PersonalisedOption", "Personalised ads", nameof(AdsPersonlize.PersonalisedadsSet), -210);
        consent.Unpersonlisedbar = Option(f, options, consent, "NonPersonalisedOption", "Non-personalised ads", nameof(AdsPersonlize.UnPersonalisedadsSet), 210);
        // Only the non-personalised highlight stays on, in agreement with the decline text that is
        // showing.
        consent.Personlisedbar.SetActive(false);
        options.SetActive(false);
        consent.settingBar = options;
        // Until the options are opened their place says how to reach them, rather than standing empty.
        consent.ManageHint = f.Text("ManageHint", box, "Manage options to choose personalised ads or not; Continue keeps the choice above.", UiTheme.Small,
            Centre, new Vector2(0, 50), new Vector2(820, 40), color: UiTheme.TextDim).SceneObject;

        var bottom = new Vector2(0.5f, 1f);
        // The dialog's buttons name the consent component as their target, because their
        // operations live there and not on the game flow controller. Being 250 wide at -290, 0 and
        // 290, they stand 40 apart.
        f.Button("ConsentManage", box, "Manage options", consent, nameof(AdsPersonlize.Manage), bottom, new Vector2(-290, -60), new Vector2(250, 60), fontSize: UiTheme.Small);
        f.Button("ConsentPrivacy", box, "Privacy policy", consent, nameof(AdsPersonlize.OnClickPrivacyPolicy), bottom, new Vector2(0, -60), new Vector2(250, 60), fontSize: UiTheme.Small);
        f.Button("ConsentContinue", box, "Continue", consent, nameof(AdsPersonlize.Continue), bottom, new Vector2(290, -60), new Vector2(250, 60), ButtonStyle.Good, action: InputAction.Accept);
    }

    /// <summary>An option control with its highlight frame behind it; returns the frame.</summary>
    private static SceneObject Option(UiFactory f, SceneObject parent, AdsPersonlize consent, string name, string caption, string operation, float x)
    {
        // The frame is made before the button and is 20 wider and 16 taller, which leaves a rim of
        // 10 at the sides and 8 above and below.
        var frame = f.Panel(name + "Highlight", parent, Centre, new Vector2(x, 0), new Vector2(380, 96), UiTheme.Accent);
        f.Button(name, parent, caption, consent, operation, Centre, new Vector2(x, 0), new Vector2(360, 80));
        return frame;
    }
}
