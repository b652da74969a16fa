using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// One banner slot in a menu: shows banner <see cref="bannerID"/> of the main or the backscreen view
/// and opens its store link when pressed. Invisible, and not pressable, until its banner is there.
/// </summary>
public sealed class IAS_Handler : Component
{
    public int bannerID = 1;
    public bool backscreen_ad;
    public bool textureSet;
    public float LastUpdated;
    public UiRawImage? TextureIas;

    // Declared by the design and read by nothing; kept per slot, as nothing of a scene is shared between scenes.
    public int Banner0_AdIncrement;
    public int Banner1_AdIncrement;
    public int Banner2_AdIncrement;
    public int Banner3_AdIncrement;

    /// <summary>Opens store links (http and https only); the game flow's opener when absent.</summary>
    public IUrlOpener? UrlOpener;

    private UiButton? _button;

    public override void OnCreate()
    {
        TextureIas = GetComponent<UiRawImage>();
        _button = GetComponent<UiButton>();
        if (!textureSet && TextureIas != null) TextureIas.Color = new Color(1f, 1f, 1f, 0f);
        ShowPressable();
    }

    public override void OnStart()
    {
        if (!textureSet) LoadTexture();
    }

    public override void OnFrame()
    {
        if (!textureSet) LoadTexture();
        var m = Scene.Single<IAS_Manager>();
        if (m == null) return;
        float viewTime = backscreen_ad ? m.BackscreenLastUpdated : m.MainLastUpdated;
        if (viewTime >= LastUpdated)
        {
            LastUpdated = Clock.TimeF;
            textureSet = false;
        }
    }

    public void LoadTexture()
    {
        if (textureSet) return;
        var m = Scene.Single<IAS_Manager>();
        if (m == null) return;
        if (!(backscreen_ad ? m.Backscreen_IASReady : m.Main_IASReady)) return;
        var texture = m.GetAdTexture(bannerID, backscreen_ad);
        // A banner whose image could not be loaded has no texture: the slot stays empty and asks again.
        if (IAS_Manager.IsBlank(texture) || TextureIas == null) return;
        TextureIas.Texture = texture;
        textureSet = true;
        TextureIas.Color = Color.White;
        ShowPressable();
    }

    public void FncBtnPress()
    {
        Log.Trace(Name + ": I am clicked.");
        var m = Scene.Single<IAS_Manager>();
        if (m == null || !(backscreen_ad ? m.Backscreen_IASReady : m.Main_IASReady)) return;
        var url = m.GetAdURL(bannerID, backscreen_ad);
        if (string.IsNullOrEmpty(url)) return;
        var opener = UrlOpener ?? Scene.Single<canvas_handler>()?.UrlOpener ?? (UrlOpener = new DesktopUrlOpener(Log));
        opener.Open(url);
    }

    /// <summary>The slot's control is there (drawn, pressable) only while a banner is shown on it.</summary>
    private void ShowPressable()
    {
        if (_button != null) _button.Enabled = TextureIas?.Texture != null && TextureIas.Color.A > 0f;
    }
}
