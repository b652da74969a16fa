using Brimhollow.Rigs;
using Brimhollow.Platform;
using static Brimhollow.Tests.PromoRig;

namespace Brimhollow.Tests;

/// <summary>A banner slot pressed by name opens its store link through the safe opener: http and https only.</summary>
[Collection("Network")]
public sealed class StoreLinkTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly TempFolder _root = new();

    public void Dispose()
    {
        _server.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// Every link has text after an equals sign, which the feed parser demands, so the slot is kept
    /// and the refusal can come only when it is pressed.
    /// </summary>
    public static TheoryData<string, bool> Links() => new()
    {
        { "https://store.example/app?id=com.ambervale.a", true },
        { "http://store.example/app?id=com.ambervale.a", true },
        { "market://details?id=com.ambervale.a", false },
        { "intent://details?id=com.ambervale.a#Intent;end", false },
        { "file:///etc/passwd?id=com.ambervale.a", false },
        { "javascript:alert(1)//?id=com.ambervale.a", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_http_and_https_store_links_are_opened(string link, bool opens)
    {
        _server.Ok("/img/a.png?1", TestImages.Png(), "image/png");
        _server.Ok("/ad/1.json", Feed(("11", link, _server.Url("/img/a.png?1"))));
        using var rig = new PromoRig(_server.Url("/ad/1.json"), Path.Combine(_root.Path, "cache"));
        var opener = new Brimhollow.DesktopUrlOpener(rig.Host.Scene.Log, program: "true");
        var slot = rig.Host.Scene.CreateObject("Slot");
        slot.AddComponent<UiRect>();
        var button = slot.AddComponent<UiButton>();
        slot.AddComponent<UiRawImage>();
        var handler = slot.AddComponent<IAS_Handler>(h => h.UrlOpener = opener);
        button.Clicked += handler.FncBtnPress;
        rig.WaitFor("the slot's banner", () => handler.textureSet);

        Assert.True(rig.Host.Click("Slot"));
        Assert.Contains("Slot: I am clicked.", rig.Log.Messages);
        var refused = rig.Log.Errors.Count(e => e.Contains("Refused to open", StringComparison.Ordinal));
        Assert.Equal(opens ? 0 : 1, refused);
    }

    [Fact]
    public void A_main_slot_ignores_backscreen_completions_and_reloads_when_its_own_view_completes()
    {
        _server.Ok("/img/a.png?1", TestImages.Png(8, 8, 1), "image/png");
        _server.Ok("/img/b.png?1", TestImages.Png(8, 8, 2), "image/png");
        _server.Ok("/ad/1.json", Feed(("21", Store("com.ambervale.b"), _server.Url("/img/b.png?1")), ("22", Store("com.ambervale.a"), _server.Url("/img/a.png?1")), ("11", Store("com.ambervale.c"), _server.Url("/img/a.png?1"))));
        using var rig = new PromoRig(_server.Url("/ad/1.json"), Path.Combine(_root.Path, "cache"), configure: m => m.isAd2 = true);
        var slot = rig.Host.Scene.CreateObject("Slot2");
        slot.AddComponent<UiRect>();
        var image = slot.AddComponent<UiRawImage>();
        var handler = slot.AddComponent<IAS_Handler>(h => h.bannerID = 2);
        Assert.True(rig.BothReady());
        rig.Host.RunFrames(3);
        var first = image.Texture;
        Assert.Same(rig.Manager.GetAdTexture(2, false), first);

        rig.Manager.ResetBackscreenBanners();
        rig.WaitFor("the backscreen banners", () => rig.Manager.Backscreen_IASReady);
        rig.Host.RunFrames(3);
        Assert.Same(first, image.Texture);

        rig.Host.Input.Press(Key.G);
        rig.Host.RunFrame();
        rig.WaitFor("the main banners", () => rig.Manager.Main_IASReady);
        rig.Host.RunFrames(3);
        Assert.NotSame(first, image.Texture);
        Assert.Same(rig.Manager.GetAdTexture(2, false), image.Texture);
    }

    [Fact]
    public void A_slot_whose_image_failed_stays_hidden_and_its_requests_are_logged_once()
    {
        // No route is set for this image, so the server answers 404 while the feed itself stays
        // valid.
        _server.Ok("/ad/1.json", Feed(("11", Store("com.ambervale.a"), _server.Url("/img/missing.png?1"))));
        using var rig = new PromoRig(_server.Url("/ad/1.json"), Path.Combine(_root.Path, "cache"));
        // Both views complete first: each completion starts the request lines afresh, so a slot asking in
        // between would rightly be logged once per view.
        Assert.True(rig.BothReady());
        var slot = rig.Host.Scene.CreateObject("Slot");
        slot.AddComponent<UiRect>();
        var button = slot.AddComponent<UiButton>();
        var image = slot.AddComponent<UiRawImage>();
        var handler = slot.AddComponent<IAS_Handler>();
        button.Clicked += handler.FncBtnPress;
        // Gives the slot 120 frames in which to ask again, so the single request line expected
        // below shows that repeats are not logged.
        rig.Host.RunFrames(120);

        Assert.False(handler.textureSet);
        Assert.Equal(0f, image.Color.A);
        Assert.False(rig.Host.Click("Slot")); // an empty slot is no control
        Assert.Equal(1, rig.Log.Count("GetAdTexture requested! bannerIndex:1, isBackscreen:False"));
        Assert.Single(rig.Log.Errors, e => e.Contains("missing.png", StringComparison.Ordinal));
    }
}
