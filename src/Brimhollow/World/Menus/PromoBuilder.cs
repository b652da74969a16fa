using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Cross-promotion in the scene: the feed manager with its cache folder, feed address and the desktop
/// package lister, a banner slot in the garage and the main menu (main view, screens 1 and 2) and in
/// the pause and result panels (backscreen banners 1 … 3), and the in-game toast line.
/// </summary>
public static class PromoBuilder
{
    /// <summary>The banner cache's own folder under the data directory.</summary>
    public const string CacheFolderName = "banner-cache";

    /// <summary>Banner size in reference pixels (the images are 640 x 200).</summary>
    public static readonly Vector2 BannerSize = new(320, 100);

    public static IAS_Manager Build(Scene scene, canvas_handler flow, SceneObject canvas, PromoSettings settings)
    {
        var toasts = Toasts.Install(scene);
        var cache = new CacheFolder(Path.Combine(settings.DataDir, CacheFolderName), scene.Log, settings.Clock)
        {
            // A second game on the data folder reads the cache but writes nothing into it.
            Writable = settings.CacheWritable && scene.Store?.ReadOnlySession != true,
        };
        var manager = scene.CreateObject("IAS_Manager").AddComponent<IAS_Manager>(m =>
        {
            if (settings.FeedUrl != null) m.IAS_AdURL = m.IAS_AdURL_Backscreen = settings.FeedUrl;
            m.Cache = cache;
            m.Web = settings.Web;
            m.Bridge = settings.Bridge ?? new DesktopJavaBridge(new DesktopPackageLister(settings.ApplicationFolders, toasts));
            if (settings.FeedLimits != null) m.FeedLimits = settings.FeedLimits;
            if (settings.ImageLimits != null) m.ImageLimits = settings.ImageLimits;
            m.isAd1 = m.isAd2 = true; // the rotation carries on across runs
        });

        var bottomLeft = new Vector2(0f, 1f);
        if (flow.VehicleSelectionPanel is { } garage) Slot(scene, garage, "GarageBanner", 1, false, bottomLeft, new Vector2(190, -100));
        if (flow.MainMenuPanel is { } menu) Slot(scene, menu, "MainMenuBanner", 2, false, bottomLeft, new Vector2(190, -70));
        var below = new Vector2(0.5f, 0.5f);
        if (flow.Pause_Panel is { } pause) Slot(scene, pause, "PauseBanner", 1, true, below, new Vector2(0, 250));
        if (flow.MissionPassedPanel is { } passed) Slot(scene, passed, "PassedBanner", 2, true, below, new Vector2(0, 240));
        if (flow.MissionFailedPanel is { } failed) Slot(scene, failed, "FailedBanner", 3, true, below, new Vector2(0, 240));

        Toast(scene, canvas, toasts);
        return manager;
    }

    /// <summary>A slot: an invisible control until its banner arrives, then the banner, pressed to open its store page.</summary>
    private static IAS_Handler Slot(Scene scene, SceneObject parent, string name, int bannerID, bool backscreen, Vector2 anchor, Vector2 offset)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => { r.Place(anchor, offset, BannerSize); r.DrawOrder = 5; });
        var clear = new Color(0f, 0f, 0f, 0f);
        var button = o.AddComponent<UiButton>(b => { b.Normal = b.Hover = b.Pressed = b.Disabled = clear; });
        o.AddComponent<UiRawImage>();
        var slot = o.AddComponent<IAS_Handler>(h =>
        {
            h.bannerID = bannerID;
            h.backscreen_ad = backscreen;
        });
        button.Clicked += slot.FncBtnPress;
        return slot;
    }

    private static void Toast(Scene scene, SceneObject canvas, Toasts toasts)
    {
        var plate = scene.CreateObject("Toast", canvas);
        plate.AddComponent<UiRect>(r => { r.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(720, 52)); r.DrawOrder = 90; });
        plate.AddComponent<UiPanel>(p => { p.Color = new Color(0.05f, 0.05f, 0.07f, 0.88f); p.Roundness = 0.5f; });
        var textObject = scene.CreateObject("ToastText", plate);
        textObject.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One, 16, 4, 16, 4));
        var text = textObject.AddComponent<UiText>(t => { t.FontSize = UiTheme.Small; t.Color = UiTheme.Text; });
        plate.SetActive(false);
        canvas.AddComponent<ToastView>(v => { v.Toasts = toasts; v.Line = text; v.Plate = plate; });
    }
}
