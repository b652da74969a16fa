using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The ad-personalisation consent panel, on its own object: shown at every start until its continue
/// control has been pressed once. The choice is stored as "npa" and reaches every later ad request.
/// Main thread.
/// </summary>
public sealed class AdsPersonlize : Component
{
    /// <summary>Which privacy page opens: the studio's (set) or the publishing label's.</summary>
    public bool IsThisQuorvel = true;
    public SceneObject? AdPanel;
    public SceneObject? Personlisedbar;
    public SceneObject? Unpersonlisedbar;
    public SceneObject? AcceptText;
    public SceneObject? DeclineText;
    public SceneObject? settingBar;
    /// <summary>The line in the options' place that says how to reach them; it gives way to them.</summary>
    public SceneObject? ManageHint;
    /// <summary>The pending choice: 0 personalised, 1 non-personalised.</summary>
    public int npaTempValue = 1;

    public string StudioPolicyUrl = "";
    public string LabelPolicyUrl = "";
    public IUrlOpener? UrlOpener;

    /// <summary>
    /// This run skips the panel as if it had been answered with non-personalised ads, saving nothing
    /// (--ads fill or none: a newcomer sees the ads straight away).
    /// </summary>
    public bool SkipForThisRun;

    /// <summary>The ad manager, handed over by the world; looked up in the scene when not.</summary>
    public AdmobManager? Manager;

    private AdmobManager? Admob
        => Manager is { IsDestroyed: false } m ? m : Manager = Scene.FindComponent<AdmobManager>(includeInactive: true);

    private KeyValueStore Store => Scene.Store ??= new KeyValueStore();

    public override void OnStart()
    {
        if (SkipForThisRun)
        {
            SceneObject.SetActive(false);
            var manager = Admob;
            if (manager != null)
            {
                manager.NpaValue = 1;
                manager.RequestBanner();
            }
            return;
        }
        SceneObject.SetActive(Store.GetInt(SavedKeys.PolicyCheck) == 0);
    }

    public void PersonalisedadsSet()
    {
        canvas_handler.SetActive(Unpersonlisedbar, false);
        canvas_handler.SetActive(Personlisedbar, true);
        canvas_handler.SetActive(AcceptText, true);
        canvas_handler.SetActive(DeclineText, false);
        npaTempValue = 0;
    }

    public void UnPersonalisedadsSet()
    {
        canvas_handler.SetActive(Unpersonlisedbar, true);
        canvas_handler.SetActive(Personlisedbar, false);
        canvas_handler.SetActive(AcceptText, false);
        canvas_handler.SetActive(DeclineText, true);
        npaTempValue = 1;
    }

    public void Manage()
    {
        if (settingBar == null) return;
        settingBar.SetActive(!settingBar.ActiveInHierarchy);
        ManageHint?.SetActive(!settingBar.ActiveSelf);
    }

    public void Continue()
    {
        var store = Store;
        store.SetInt(SavedKeys.Npa, npaTempValue);
        SceneObject.SetActive(false);
        store.SetInt(SavedKeys.PolicyCheck, 1);
        store.SetInt(SavedKeys.YesPrivacy, 1);
        var manager = Admob;
        if (manager == null) return;
        manager.NpaValue = npaTempValue;
        manager.RequestBanner();
    }

    public void OnClickPrivacyPolicy()
    {
        string url = IsThisQuorvel ? StudioPolicyUrl : LabelPolicyUrl;
        if (string.IsNullOrWhiteSpace(url)) return;
        (UrlOpener ??= new DesktopUrlOpener(Log)).Open(url);
    }
}
