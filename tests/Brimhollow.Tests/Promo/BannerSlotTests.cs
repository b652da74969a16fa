/*
 * Boots the shipped game scene headless, runs frames until the promotion's banners have loaded,
 * then presses them by name and checks which store links were opened. Boot creates the world;
 * WaitFor drives frames through RunUntil while a condition is false; Banner and Showing inspect
 * the resulting slot. xUnit makes a new instance for each test, so the temporary folder holding
 * the game's data and the applications folder belongs to one test. The toast test does not call
 * Boot: it builds only the promotion UI on top of a menu fixture.
 */
using System.Diagnostics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The banner slots in the shipped game: offline, from the sample feed in assets/, in the garage and
/// the pause panel; pressed by name they open the promoted game's store page.
/// </summary>
[Collection("Network")]
public sealed class BannerSlotTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// The only folder searched for installed games, so what is installed on the machine running
    /// the tests cannot change which banners are eligible.
    /// </summary>
    private readonly string _apps;

    public BannerSlotTests()
    {
        _apps = Directory.CreateDirectory(Path.Combine(_data.Path, "applications")).FullName;
    }

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The seed runs before GameScene.Build, so stored rotation positions are in place when the
    /// promotion starts. The recording opener goes in after it, because the flow exists only from
    /// then on. The caller owns the returned host and must dispose it.
    /// </summary>
    private (HeadlessHost Host, GameWorld World, RecordingUrlOpener Urls) Boot(Action<KeyValueStore>? seed = null)
    {
        var host = new HeadlessHost(1);
        host.Scene.Store = new KeyValueStore();
        seed?.Invoke(host.Scene.Store);
        var dataDir = Path.Combine(_data.Path, "data");
        var world = GameScene.Build(host.Scene, new GameOptions(dataDir)
        {
            Promo = new PromoSettings(dataDir) { ApplicationFolders = [_apps] },
        });
        var urls = new RecordingUrlOpener();
        world.Flow.UrlOpener = urls;
        host.RunFrames(2);
        return (host, world, urls);
    }

    private static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        // The limit is real time, so a changed FrameTime does not alter it. A condition that
        // already holds runs no frame.
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            host.RunFrame();
        }
        return true;
    }

    private static void WaitFor(HeadlessHost host, string what, Func<bool> condition, double seconds = 5)
        => Waits.WaitForSeconds(host, what, condition, seconds, (c, s) => RunUntil(host, c, s));

    /// <summary>
    /// Single throws when no live object has the name and also when two do, so a slot built twice
    /// fails the test as well.
    /// </summary>
    private static UiRawImage Banner(HeadlessHost host, string name)
        => host.Scene.Objects.ToList().Single(o => o.Name == name && !o.IsDestroyed).GetComponent<UiRawImage>()!;

    /// <summary>
    /// A texture alone is not enough: a fully transparent slot, or one under an inactive parent,
    /// counts as not showing.
    /// </summary>
    private static bool Showing(UiRawImage slot) => slot.Texture != null && slot.Color.A > 0f && slot.SceneObject.ActiveInHierarchy;

    [Fact]
    public void The_garage_shows_a_banner_from_the_shipped_feed_and_pressing_it_opens_that_games_store_page()
    {
        var (host, world, urls) = Boot();
        using var _ = host;
        var garage = Banner(host, "GarageBanner");
        Assert.False(host.Click("GarageBanner")); // nothing there yet: not even a control
        WaitFor(host, "the garage banner", () => Showing(garage));
        Assert.Equal((640, 200), (garage.Texture!.Width, garage.Texture.Height));

        Assert.True(host.Click("GarageBanner"));
        // Screen 1 of the sample feed has three games; a first run shows the second in reading order.
        Assert.Equal(["https://store.brimhollow.example/app?id=com.ambervale.harbourhauler"], urls.Opened);

        // The images went into the cache's own folder, not beside the saves and the log.
        var data = Path.Combine(_data.Path, "data");
        Assert.Contains("harbour_hauler_1.png", Directory.GetFiles(Path.Combine(data, PromoBuilder.CacheFolderName)).Select(p => Path.GetFileName(p)));
        Assert.DoesNotContain(Directory.GetFiles(data), f => f.EndsWith(".png", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pause_panel_shows_a_backscreen_banner_that_opens_its_store_page()
    {
        var (host, world, urls) = Boot();
        using var _ = host;
        var manager = host.Scene.Single<IAS_Manager>()!;
        // The banners must be loaded before the panel opens, because only three frames run between
        // pressing pause and checking the slot.
        WaitFor(host, "the backscreen banners", () => manager.Backscreen_IASReady);
        Assert.True(host.Click("SelectBtn"));
        // At 0.05 seconds a frame, the 3.5 seconds before the pause press pass in about 70 frames.
        host.FrameTime = 0.05f;
        host.RunSeconds(3.5f);
        Assert.True(host.Click("PauseButton"));
        host.RunFrames(3);
        var pause = Banner(host, "PauseBanner");
        Assert.True(Showing(pause));
        // The slot must hold the very texture object at index 0, and the link opened below must
        // come from the same index, so picture and store page belong to one game.
        Assert.Same(manager.Backscreen_BannerTextures[0], pause.Texture);

        Assert.True(host.Click("PauseBanner"));
        Assert.Equal([manager.Backscreen_BannerURLs[0]], urls.Opened);
        Assert.Equal(0f, host.Clock.TimeScale); // still paused
    }

    [Fact]
    public void An_installed_desktop_game_is_not_promoted_and_the_rotation_moves_on_next_run()
    {
        // The package is recognised from the file's name; the content is just a section header.
        File.WriteAllText(Path.Combine(_apps, "com.ambervale.harbourhauler.desktop"), "[Desktop Entry]\n");
        // Boot gives each run an empty store, so this one carries the positions across: copied in
        // before the build, copied back after the press. With two games left, the first run stores
        // rank 1; the second steps from 1 to 2, which wraps to 0.
        var store = new KeyValueStore();
        var opened = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            var (host, _, urls) = Boot(s => { foreach (var (k, v) in Snapshot(store)) s.SetInt(k, v); });
            using var owned = host;
            Assert.Contains("com.ambervale.harbourhauler", host.Scene.Single<IAS_Manager>()!.InstalledApps);
            WaitFor(host, "the garage banner", () => Showing(Banner(host, "GarageBanner")));
            host.Click("GarageBanner");
            opened.AddRange(urls.Opened);
            Assert.DoesNotContain(host.Scene.Single<IAS_Manager>()!.Backscreen_BannerURLs, u => u.EndsWith("harbourhauler", StringComparison.Ordinal));
            foreach (var (k, v) in Snapshot(host.Scene.Store!)) store.SetInt(k, v);
        }
        // Without it, screen 1 reads dune rally, skyline courier: first run rank 1, the next rank 0.
        Assert.Equal(["https://store.brimhollow.example/app?id=com.ambervale.skylinecourier", "https://store.brimhollow.example/app?id=com.tarnwell.dunerally"], opened);
    }

    /// <summary>
    /// Yields the positions stored for slots 0 to 4. A missing key is left out, so the next run
    /// still sees it as unset and not as a stored 0.
    /// </summary>
    private static IEnumerable<(string, int)> Snapshot(KeyValueStore s)
    {
        for (int i = 0; i < 5; i++)
            if (s.HasKey("IAS_ADSlot_" + i)) yield return ("IAS_ADSlot_" + i, s.GetInt("IAS_ADSlot_" + i));
    }

    [Fact]
    public void A_toast_from_the_package_lister_shows_in_the_game_and_goes_away()
    {
        // The game flow's menus without the city: the toast line is part of the promotion's UI.
        using var f = new GameFlowFixture();
        PromoBuilder.Build(f.Scene, f.Flow, f.Flow.SceneObject, new PromoSettings(Path.Combine(_data.Path, "data")) { ApplicationFolders = [_apps] });
        f.Host.RunFrame();
        var toast = f.Scene.Objects.ToList().Single(o => o.Name == "Toast");
        Assert.False(toast.ActiveSelf);
        JarLoader.In(f.Scene).DisplayToastMessage("Banners refreshed");
        f.Host.RunFrames(2);
        Assert.True(toast.ActiveSelf);
        Assert.Equal("Banners refreshed", toast.GetComponentInChildren<UiText>()!.Text);
        f.Host.FrameTime = 0.1f; // long frames: the toast's seconds pass in few of them
        // The toast is still up after 4.6 seconds and gone after 5.2, which brackets its display
        // time. At 0.1 seconds a frame that is about 46 frames, then 6.
        f.Host.RunSeconds(4.6f);
        Assert.True(toast.ActiveSelf);
        f.Host.RunSeconds(0.6f);
        Assert.False(toast.ActiveSelf);

        JarLoader.In(f.Scene).DisplayToastMessage("Again");
        f.Host.RunFrames(2);
        // Two frames of 0.1 seconds are far too few for the toast to run out by itself, so its
        // absence below comes from the cancel.
        JarLoader.In(f.Scene).CancelToastMessage();
        f.Host.RunFrames(2);
        Assert.False(toast.ActiveSelf);
    }
}
