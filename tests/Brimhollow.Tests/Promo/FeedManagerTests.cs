/*
 * Serves a feed and small images from a loopback server, runs the feed manager against them until
 * its views are ready, and compares its lists of links and textures, the stored positions, the
 * server's hit counts and the cache folder with what the feed should give. The constructor
 * registers the images; Rig registers the feed and must do so before it creates the PromoRig that
 * fetches it. Rigs created one after another in a test share the server and the cache folder, so
 * they act as successive runs of the game. Positions carry over only when the same KeyValueStore
 * is passed again.
 */
using Brimhollow.Rigs;
using Brimhollow.Platform;
using static Brimhollow.Tests.PromoRig;

namespace Brimhollow.Tests;

/// <summary>
/// The feed manager against a good feed on a loopback server: the main view's screens and rotation,
/// the backscreen set, installed and own games left out, and the banner cache across runs.
/// </summary>
[Collection("Network")]
public sealed class FeedManagerTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly TempFolder _root = new();

    public FeedManagerTests()
    {
        // The last argument comes from the name's first letter, so a test can rebuild the exact
        // bytes served for "a" and compare them with the cached file. The ?1 belongs to the route:
        // the same path with ?2 is a different image.
        foreach (var name in new[] { "a", "b", "c", "d", "e", "f", "g", "own" })
            _server.Ok($"/img/{name}.png?1", TestImages.Png(32, 10, (byte)name[0]), "image/png");
    }

    public void Dispose()
    {
        _server.Dispose();
        _root.Dispose();
    }

    /// <summary>
    /// Not created here. Tests that plant a file create it first, and the read-only test relies on
    /// it being absent or empty.
    /// </summary>
    private string CacheDir => Path.Combine(_root.Path, "banner-cache");

    private string Image(string name) => _server.Url($"/img/{name}.png?1");

    /// <summary>Slot ids 31, 32, 21, 22, 23, 11: read back to front, screens 1, 2 and 3 with one, three and two alternatives.</summary>
    private string ThreeScreens() => Feed(
        ("31", Store("com.ambervale.f"), Image("f")),
        ("32", Store("com.ambervale.e"), Image("e")),
        ("21", Store("com.ambervale.d"), Image("d")),
        ("22", Store("com.ambervale.c"), Image("c")),
        ("23", Store("com.ambervale.b"), Image("b")),
        ("11", Store("com.ambervale.a"), Image("a")));

    /// <summary>
    /// Replaces whatever feed was served before at the same address, so a later rig in the same
    /// test can be given a changed feed. The cache folder stays the same from call to call.
    /// </summary>
    private PromoRig Rig(string feed, KeyValueStore? store = null, ScriptedBridge? bridge = null, Action<IAS_Manager>? configure = null, int seed = 1)
    {
        _server.Ok("/ad/1.json", feed);
        return new PromoRig(_server.Url("/ad/1.json"), CacheDir, store, bridge, configure, seed);
    }

    /// <summary>
    /// Takes what follows the first '=', which suits links whose only parameter is the package. A
    /// link such as ?ref=x&amp;id=p would give "x&amp;id=p", and one without '=' comes back whole.
    /// </summary>
    private static string Package(string link) => link[(link.IndexOf('=') + 1)..];

    [Fact]
    public void The_main_view_has_one_banner_per_screen_and_each_fetch_moves_every_screen_on()
    {
        var store = new KeyValueStore();
        // The three flags turn on stored positions for screens 1, 2 and 3; a screen whose flag is
        // off writes no key.
        using var rig = Rig(ThreeScreens(), store, configure: m => m.isAd1 = m.isAd2 = m.isAd3 = true);
        Assert.True(rig.BothReady());
        var m = rig.Manager;
        string Shown() => string.Join(" ", m.Main_BannerURLs.Select(Package));

        // Ranks in reading order: screen 2 is 23, 22, 21; screen 3 is 32, 31. A fresh save starts each at rank 1.
        Assert.Equal("com.ambervale.a com.ambervale.c com.ambervale.f", Shown());
        Assert.Equal(3, m.Main_BannerTextures.Count);
        Assert.All(m.Main_BannerTextures, t => Assert.False(IAS_Manager.IsBlank(t)));
        Assert.Equal([0, 1, 1], new[] { 0, 1, 2 }.Select(i => store.GetInt("IAS_ADSlot_" + i)));

        // The debug key fetches the main view again from the kept feed.
        var feedHits = _server.Hits("/ad/1.json");
        // From ranks 1 and 1, screen 2 steps through 2, 0, 1, giving d, b, c, while screen 3
        // alternates 0, 1, 0, giving e, f, e. Screen 1 has one game and stays on it.
        string[] expected = ["com.ambervale.a com.ambervale.d com.ambervale.e", "com.ambervale.a com.ambervale.b com.ambervale.f", "com.ambervale.a com.ambervale.c com.ambervale.e"];
        foreach (var next in expected)
        {
            float before = m.MainLastUpdated;
            rig.Host.Input.Press(Key.G);
            rig.Host.RunFrame();
            // The ready flag may still be set from the previous fetch, so the update time must
            // also have moved past the value noted before the press.
            rig.WaitFor("the main banners again", () => m.Main_IASReady && m.MainLastUpdated > before);
            Assert.Equal(next, Shown());
        }
        Assert.Equal(feedHits, _server.Hits("/ad/1.json"));
        Assert.Equal(1, _server.Hits("/img/b.png?1")); // images come from memory after the first time
    }

    /// <summary>
    /// Pairs of stored position and expected rank on a screen with three games. Normally the rank
    /// is the stored value plus one, and 2 wraps to 0. Values out of range restart at 0 and are not
    /// reduced by a remainder: 7 gives 0, although 8 modulo 3 would be 2.
    /// </summary>
    public static TheoryData<int, int> StoredPositions() => new()
    {
        { 2, 0 }, { 0, 1 }, { 1, 2 }, { 7, 0 }, { -5, 0 },
    };

    [Theory]
    [MemberData(nameof(StoredPositions))]
    public void A_stored_position_picks_the_next_alternative_and_persistence_keeps_it(int stored, int rank)
    {
        var store = new KeyValueStore();
        store.SetInt("IAS_ADSlot_1", stored);
        using var rig = Rig(ThreeScreens(), store, configure: m => m.isAd2 = true);
        Assert.True(rig.BothReady());
        // Listed back to front compared with the feed, which has 21, 22, 23; the rank indexes this
        // reading order.
        string[] screen2 = ["com.ambervale.b", "com.ambervale.c", "com.ambervale.d"];
        Assert.Equal(screen2[rank], Package(rig.Manager.Main_BannerURLs[1]));
        // The rank just shown is what gets stored, so an out-of-range value such as -5 is replaced
        // by a valid one after one run.
        Assert.Equal(rank, store.GetInt("IAS_ADSlot_1"));
        Assert.False(store.HasKey("IAS_ADSlot_0")); // screen 1 does not persist
    }

    [Fact]
    public void Without_persistence_every_run_shows_the_second_alternative()
    {
        var store = new KeyValueStore();
        for (int run = 0; run < 2; run++)
        {
            // The store is shared by both runs, yet the second starts at rank 1 again because no
            // screen's flag is set and nothing was written to it.
            using var rig = Rig(ThreeScreens(), store);
            Assert.True(rig.BothReady());
            Assert.Equal("com.ambervale.c", Package(rig.Manager.Main_BannerURLs[1]));
        }
        Assert.False(store.HasKey("IAS_ADSlot_1"));
    }

    [Fact]
    public void Installed_games_and_this_game_are_left_out_of_the_main_view()
    {
        var bridge = new ScriptedBridge();
        // Answers are keyed by package prefix, and the closing comma must not produce an empty
        // name.
        bridge.Answers["com.ambervale."] = "com.ambervale.c, com.ambervale.f,";
        var feed = Feed(
            ("31", Store("com.ambervale.f"), Image("f")),                 // screen 3: only game installed
            ("21", Store("com.ambervale.d"), Image("d")),
            ("22", Store("com.ambervale.c"), Image("c")),                 // installed
            ("23", Store("com.Ambervale.Brimhollow"), Image("own")),      // this game
            ("11", Store("com.ambervale.a"), Image("a")));
        // Reading screen 2 back to front gives this game, c and d. The first two are dropped, so d
        // is the only candidate and the starting rank of 1 wraps to 0.
        using var rig = Rig(feed, bridge: bridge);
        Assert.True(rig.BothReady());
        Assert.Equal(["com.ambervale.c", "com.ambervale.f"], rig.Manager.InstalledApps);
        // Screen 2 has one eligible game left; screen 3's only game is installed, so a re-run lets it in.
        Assert.Equal(["com.ambervale.a", "com.ambervale.d", "com.ambervale.f"], rig.Manager.Main_BannerURLs.Select(Package));
        Assert.Contains("All games in slot installed (Main) Screen ID: 3", rig.Log.Messages);
        Assert.DoesNotContain(rig.Manager.Main_BannerImageURLs, u => u.Contains("own", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screen_with_only_this_game_stays_empty_after_one_re_run()
    {
        var feed = Feed(("21", Store("com.Ambervale.Brimhollow"), Image("own")), ("11", Store("com.ambervale.a"), Image("a")));
        using var rig = Rig(feed);
        Assert.True(rig.BothReady());
        // The empty screen keeps its place as an empty string, so position in the list still
        // equals screen number minus one.
        Assert.Equal(["com.ambervale.a", ""], rig.Manager.Main_BannerURLs.Select(u => u.Length == 0 ? "" : Package(u)));
        // The number is one-based, and false selects the main view; true selects the backscreen
        // view.
        Assert.True(IAS_Manager.IsBlank(rig.Manager.GetAdTexture(2, false)));
        // One message comes from the first pass and one from the re-run. The re-run admits
        // installed games but still not this one, so it finds nothing either and no third pass
        // follows.
        Assert.Equal(2, rig.Log.Count("All games in slot installed (Main) Screen ID: 2"));
    }

    [Fact]
    public void The_backscreen_view_keeps_distinct_games_shuffled_and_loads_the_first_three()
    {
        var feed = Feed(
            ("21", Store("com.ambervale.a"), Image("a")),
            ("22", Store("com.ambervale.b"), Image("b")),
            ("23", "https://other.example/?ref=x&id=com.ambervale.a", Image("g")), // the same game again
            ("11", Store("com.ambervale.c"), Image("c")),
            ("12", Store("com.ambervale.d"), Image("d")),
            ("13", Store("com.ambervale.e"), Image("e")));
        using var rig = Rig(feed, seed: 5);
        Assert.True(rig.BothReady());
        var m = rig.Manager;
        // The list keeps the five distinct games, while only the first three get a texture.
        // Duplicates are judged by the id parameter and not by the whole link, and the entry that
        // comes first in the feed wins.
        Assert.Equal(5, m.Backscreen_BannerURLs.Count);
        Assert.DoesNotContain(m.Backscreen_BannerURLs, u => u.StartsWith("https://other.example", StringComparison.Ordinal));
        Assert.Equal(["com.ambervale.a", "com.ambervale.b", "com.ambervale.c", "com.ambervale.d", "com.ambervale.e"], m.Backscreen_BannerURLs.Select(Package).Order());
        Assert.Equal(3, m.Backscreen_BannerTextures.Count);
        // Package and image share their last letter, for example com.ambervale.a with a.png?1, so
        // this shows that links and image addresses were shuffled together.
        for (int i = 0; i < 5; i++) Assert.EndsWith(Package(m.Backscreen_BannerURLs[i])[^1..] + ".png?1", m.Backscreen_BannerImageURLs[i]);
        Assert.Equal(m.Backscreen_BannerURLs[0], m.GetAdURL(1, true));
        // The main view has two screens here; asking for a number past the end gives an empty
        // string and does not throw.
        Assert.Equal("", m.GetAdURL(4, false));

        // The shuffle has a stream of its own: the scene's random source was not drawn from.
        Assert.Equal(new GameRandom(5).NextDouble(), rig.Host.Scene.Random.NextDouble());
        // The same seed shuffles the same way.
        var order = m.Backscreen_BannerURLs.ToList();
        using var again = Rig(feed, seed: 5);
        Assert.True(again.BothReady());
        Assert.Equal(order, again.Manager.Backscreen_BannerURLs);
    }

    [Fact]
    public void When_too_few_games_are_not_installed_the_backscreen_re_run_takes_the_installed_ones_last()
    {
        var bridge = new ScriptedBridge();
        bridge.Answers["com.ambervale."] = "com.ambervale.a,com.ambervale.b,";
        bridge.Answers["com.tarnwell."] = "com.tarnwell.c,";
        var feed = Feed(("21", Store("com.ambervale.a"), Image("a")), ("22", Store("com.ambervale.b"), Image("b")), ("11", Store("com.tarnwell.c"), Image("c")));
        // All three games are installed, so the first pass finds none that qualifies and the three
        // expected below can only come from the re-run.
        using var rig = Rig(feed, bridge: bridge);
        Assert.True(rig.BothReady());
        Assert.Equal(3, rig.Manager.Backscreen_BannerURLs.Count);
        Assert.Equal(3, rig.Manager.Backscreen_BannerTextures.Count);
        // The answers are joined in the order of the prefixes, com.ambervale. before
        // com.tarnwell., and not sorted.
        Assert.Equal(["com.ambervale.a", "com.ambervale.b", "com.tarnwell.c"], rig.Manager.InstalledApps);
    }

    [Fact]
    public void Fewer_distinct_games_than_the_limit_load_what_there_is()
    {
        // Two slots promote the same game with different images. They count as one, and the view
        // becomes ready with a single texture although the limit is three.
        using var rig = Rig(Feed(("11", Store("com.ambervale.a"), Image("a")), ("12", Store("com.ambervale.a"), Image("b"))));
        Assert.True(rig.BothReady());
        Assert.Single(rig.Manager.Backscreen_BannerTextures);
    }

    [Fact]
    public void The_cache_is_reused_on_the_next_run_and_a_new_stamp_gives_a_new_file()
    {
        var feed = ThreeScreens();
        using (var first = Rig(feed))
        {
            Assert.True(first.BothReady());
            // Readiness concerns the views and not the files on disk, so the rig settles before
            // the folder is listed.
            first.Settle();
        }
        var files = Directory.GetFiles(CacheDir).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Contains("a_1.png", files);
        // The cache name joins the image's name and the number after '?', so a.png?1 becomes
        // a_1.png. The pattern also rules out leftover files under other names.
        Assert.All(files, f => Assert.Matches("^[a-f]_1\\.png$", f));
        // The server counts across rigs, so feed requests are subtracted to leave a baseline of
        // image requests alone; the second run must not raise it.
        int imageHits = _server.TotalHits - _server.Hits("/ad/1.json");

        using (var second = Rig(feed))
        {
            Assert.True(second.BothReady());
            second.Settle();
            Assert.Equal(imageHits, _server.TotalHits - _server.Hits("/ad/1.json")); // every image from its file
            Assert.All(second.Manager.Main_BannerTextures, t => Assert.False(IAS_Manager.IsBlank(t)));
        }

        _server.Ok("/img/a.png?2", TestImages.Png(32, 10, 9), "image/png");
        // Only the number in the feed changes. That alone makes the cache look for a_2.png, which
        // is absent, and leads to exactly one download.
        using (var third = Rig(feed.Replace("/img/a.png?1", "/img/a.png?2", StringComparison.Ordinal)))
        {
            Assert.True(third.BothReady());
            third.Settle();
        }
        Assert.Equal(1, _server.Hits("/img/a.png?2"));
        Assert.True(File.Exists(Path.Combine(CacheDir, "a_2.png")));
        Assert.True(File.Exists(Path.Combine(CacheDir, "a_1.png"))); // the old one waits for the sweep
    }

    [Fact]
    public void An_unreadable_cache_file_is_deleted_and_downloaded_again()
    {
        Directory.CreateDirectory(CacheDir);
        // Planted under the exact name the cache will look up, before the rig starts. The content
        // is HTML, so decoding it as an image fails.
        File.WriteAllBytes(Path.Combine(CacheDir, "a_1.png"), TestImages.Html);
        using var rig = Rig(Feed(("11", Store("com.ambervale.a"), Image("a"))));
        Assert.True(rig.BothReady());
        rig.Settle();
        Assert.False(IAS_Manager.IsBlank(rig.Manager.GetAdTexture(1, false)));
        Assert.Equal(TestImages.Png(32, 10, (byte)'a'), File.ReadAllBytes(Path.Combine(CacheDir, "a_1.png")));
    }

    [Fact]
    public void Without_caching_images_are_downloaded_and_their_files_rewritten_every_run()
    {
        var feed = Feed(("11", Store("com.ambervale.a"), Image("a")));
        int hits = 0;
        for (int run = 1; run <= 2; run++)
        {
            // Run 1 has created the folder and the file by now. The garbage makes a rewrite
            // visible, since a file left untouched would keep these three bytes.
            if (run == 2) File.WriteAllBytes(Path.Combine(CacheDir, "a_1.png"), [1, 2, 3]);
            using var rig = Rig(feed, configure: m => m.UseCaching = false);
            Assert.True(rig.BothReady());
            rig.Settle();
            // Asks for at least one new request and not an exact number, because only the fact of
            // downloading again matters here.
            Assert.True(_server.Hits("/img/a.png?1") > hits);
            hits = _server.Hits("/img/a.png?1");
            Assert.Equal(TestImages.Png(32, 10, (byte)'a'), File.ReadAllBytes(Path.Combine(CacheDir, "a_1.png")));
        }
    }

    [Fact]
    public void Only_included_screens_load_their_image_the_others_keep_a_blank()
    {
        // Once this set has an entry, screens not in it load no image; left empty, as in the other
        // tests, it restricts nothing.
        using var rig = Rig(ThreeScreens(), configure: m => m.includedScreenIDs.Add(2));
        rig.WaitFor("the main banners", () => rig.Manager.Main_IASReady);
        var t = rig.Manager.Main_BannerTextures;
        Assert.True(IAS_Manager.IsBlank(t[0]));
        Assert.False(IAS_Manager.IsBlank(t[1]));
        Assert.True(IAS_Manager.IsBlank(t[2]));
        // The blank is 100 by 100 while the served images are 32 by 10, so the size also tells
        // them apart.
        Assert.Equal((100, 100), (t[0]!.Width, t[0]!.Height));
    }

    [Fact]
    public void Both_views_ready_sweep_the_cache_once_and_leave_a_linked_target_alone()
    {
        var clock = new FakeWallClock(new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc));
        Directory.CreateDirectory(CacheDir);
        var stale = Path.Combine(CacheDir, "stale_3.png");
        File.WriteAllBytes(stale, [1]);
        File.SetLastWriteTimeUtc(stale, clock.UtcNow.AddDays(-31));
        var target = Path.Combine(_root.Path, "progress.kv");
        // The target lies outside the cache and is given an age well past that of the stale file,
        // so a sweep that followed the link would touch the saves.
        File.WriteAllText(target, "saves");
        File.SetLastWriteTimeUtc(target, clock.UtcNow.AddDays(-90));
        File.CreateSymbolicLink(Path.Combine(CacheDir, "old_1.png"), target);

        // The feed is registered by hand because Rig has no parameter for a clock.
        _server.Ok("/ad/1.json", Feed(("11", Store("com.ambervale.a"), Image("a"))));
        using var rig = new PromoRig(_server.Url("/ad/1.json"), CacheDir, clock: clock);
        Assert.True(rig.BothReady());
        rig.Settle();
        Assert.True(rig.Manager.CacheCleanedThisSession);
        Assert.False(File.Exists(stale));
        Assert.Equal("saves", File.ReadAllText(target));
        Assert.Equal(FileKind.Link, FileKinds.Of(Path.Combine(CacheDir, "old_1.png")));
        // New files are stamped with the injected clock. File ages are thus measured on the same
        // clock the sweep uses, whatever the machine's own time is.
        Assert.Equal(clock.UtcNow, File.GetLastWriteTimeUtc(Path.Combine(CacheDir, "a_1.png")));
    }

    [Fact]
    public void A_read_only_cache_still_shows_banners_but_writes_nothing()
    {
        using var rig = Rig(ThreeScreens(), configure: m => m.Cache!.Writable = false);
        Assert.True(rig.BothReady());
        rig.Settle();
        Assert.All(rig.Manager.Main_BannerTextures, t => Assert.False(IAS_Manager.IsBlank(t)));
        // The folder may exist, but it must then have no entries.
        Assert.False(Directory.Exists(CacheDir) && Directory.EnumerateFileSystemEntries(CacheDir).Any());
    }

    public static TheoryData<string, string[]> PackageAnswers() => new()
    {
        { "com.ambervale.a, com.ambervale.b,", ["com.ambervale.a", "com.ambervale.b"] },
        { "com.ambervale.a,com.ambervale.b", ["com.ambervale.a", "com.ambervale.b"] }, // no closing separator: the last name whole
        { " com.ambervale.a ", ["com.ambervale.a"] },
        { ",", [] },
        { "   ", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(PackageAnswers))]
    public void The_package_lister_answers_become_the_installed_list(string answer, string[] expected)
    {
        var bridge = new ScriptedBridge();
        bridge.Answers["com.ambervale."] = answer;
        bridge.Answers["com.tarnwell."] = "com.tarnwell.z,";
        using var rig = Rig(Feed(("11", Store("com.ambervale.q"), Image("a"))), bridge: bridge);
        rig.Host.RunFrame();
        Assert.Equal([.. expected, "com.tarnwell.z"], rig.Manager.InstalledApps);
        // Matches the rows above: "," and blanks are answers without a name and are logged once,
        // while an entirely empty answer is not logged.
        bool emptyArray = answer.Trim().Length <= 1 && answer.Length > 0;
        Assert.Equal(emptyArray ? 1 : 0, rig.Log.Count("Installed package array length was 0"));
    }

    [Fact]
    public void Without_a_package_lister_nothing_counts_as_installed_and_nothing_is_logged()
    {
        var bridge = new ScriptedBridge { Attachable = false };
        using var rig = Rig(Feed(("11", Store("com.ambervale.q"), Image("a"))), bridge: bridge);
        rig.Host.RunFrame();
        Assert.Empty(rig.Manager.InstalledApps);
        Assert.Equal(0, rig.Log.Count("Installed package array length was 0"));
        // The other calls still work with nothing attached: GetDensity answers 96 here.
        Assert.Equal(96, JarLoader.In(rig.Host.Scene).GetDensity());
    }
}
