/*
 * Points the feed manager at servers, documents and images that misbehave, lets it run well past
 * the failure, and checks what it shows, logs and writes. Each test routes its responses first and
 * only then creates a PromoRig, because the rig starts from the address it is given. A sentinel
 * file beside the cache folder acts as the player's saves: AssertNothingWrittenOutsideTheCache
 * compares its content and walks the temporary folder for anything unexpected. Two healthy
 * responses, a feed at the size limit and an image whose path is merely odd, show that the limits
 * do not reject too much.
 */
using Brimhollow.Rigs;
using System.Text;
using static Brimhollow.Tests.PromoRig;

namespace Brimhollow.Tests;

/// <summary>
/// The feed manager against hostile feeds and images: every case ends within its limits, shows
/// nothing broken, logs its failure once (not every frame), and writes nothing outside the cache folder.
/// </summary>
[Collection("Network")]
public sealed class HostileFeedTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly TempFolder _root = new();
    private readonly string _sentinel;
    /// <summary>
    /// Written by one feed case only; the folder check skips it because the test itself puts it
    /// there.
    /// </summary>
    private readonly string _ownFeed;

    public HostileFeedTests()
    {
        _sentinel = Path.Combine(_root.Path, "progress.kv");
        File.WriteAllText(_sentinel, "saves");
        _ownFeed = Path.Combine(_root.Path, "1.json");
        _server.Ok("/img/good.png?1", TestImages.Png(), "image/png");
    }

    public void Dispose()
    {
        _server.Dispose();
        _root.Dispose();
    }

    private string CacheDir => Path.Combine(_root.Path, "banner-cache");

    /// <summary>Every file under the test's folder is the untouched sentinel or a safely named file directly in the cache folder.</summary>
    private void AssertNothingWrittenOutsideTheCache()
    {
        Assert.Equal("saves", File.ReadAllText(_sentinel));
        // The walk includes folders, so a directory created beside the cache fails the check just
        // as a file would.
        foreach (var f in Directory.EnumerateFileSystemEntries(_root.Path, "*", SearchOption.AllDirectories))
        {
            if (f == _sentinel || f == CacheDir || f == _ownFeed) continue;
            Assert.Equal(CacheDir, Path.GetDirectoryName(f));
            Assert.True(CacheFolder_IsSafe(Path.GetFileName(f)), f);
        }
    }

    /// <summary>
    /// A name ending in .part is rejected here in any case, so an unfinished write left in the
    /// cache fails the test.
    /// </summary>
    private static bool CacheFolder_IsSafe(string name) => Brimhollow.Platform.CacheFolder.IsSafeFileName(name) && !name.EndsWith(".part", StringComparison.Ordinal);

    /// <summary>
    /// The brackets are balanced, so the text is well formed and its depth is the only thing wrong
    /// with it.
    /// </summary>
    private static string Deep(int depth) => "{\"slots\":" + new string('[', depth) + new string(']', depth) + "}";

    public static TheoryData<string> HostileFeeds() => new()
    {
        "never answers", "a byte a second", "an endless body", "5 GB announced", "a redirect loop",
        "a redirect to file://", "a chain of 4 redirects", "a 500", "invalid JSON", "JSON nested 100,000 deep",
        "slots of the wrong types", "screens out of order", "a feed as a local file outside assets/",
    };

    [Theory]
    [MemberData(nameof(HostileFeeds))]
    public void A_hostile_feed_leaves_both_views_empty_logs_once_and_writes_nothing(string feed)
    {
        string url = _server.Url("/ad/1.json");
        switch (feed)
        {
            case "never answers": _server.Route("/ad/1.json", LoopbackServer.Silent()); break;
            case "a byte a second": _server.Route("/ad/1.json", LoopbackServer.Trickle(50)); break;
            case "an endless body": _server.Route("/ad/1.json", LoopbackServer.Endless()); break;
            case "5 GB announced": _server.Route("/ad/1.json", LoopbackServer.Announce(5_000_000_000)); break;
            case "a redirect loop": _server.Route("/ad/1.json", LoopbackServer.Redirect("/ad/1.json")); break;
            case "a redirect to file://": _server.Route("/ad/1.json", LoopbackServer.Redirect("file://" + _sentinel)); break;
            case "a chain of 4 redirects":
                // Together with the loop this makes four hops: /ad/1.json to /1, /1 to /2, /2 to
                // /3, /3 to /4. The feed at the end is good, so empty views prove that the chain
                // was not followed to its end.
                _server.Route("/ad/1.json", LoopbackServer.Redirect("/1"));
                for (int i = 1; i <= 3; i++) _server.Route("/" + i, LoopbackServer.Redirect("/" + (i + 1)));
                _server.Ok("/4", Feed(("11", Store("com.ambervale.a"), _server.Url("/img/good.png?1"))));
                break;
            case "a 500": _server.Route("/ad/1.json", LoopbackServer.Reply(500, "down"u8.ToArray(), "text/html")); break;
            case "invalid JSON": _server.Ok("/ad/1.json", "{\"slots\": [ {\"slotid\": \"11\", "); break;
            case "JSON nested 100,000 deep": _server.Ok("/ad/1.json", Deep(100_000)); break;
            case "slots of the wrong types":
                _server.Ok("/ad/1.json", "{\"slots\":[1, \"x\", null, {\"slotid\":11,\"adurl\":\"a=b\",\"imgurl\":\"a.png\"}, {\"slotid\":\"11\",\"adurl\":{},\"imgurl\":\"a.png\"}, {\"slotid\":\"11\",\"adurl\":\"a=b\"}]}");
                break;
            case "screens out of order":
                // Ids are read back to front, so this gives screen 2 before screen 1. Links and
                // images are fine, which leaves the order as the only fault.
                _server.Ok("/ad/1.json", Feed(("11", Store("com.ambervale.a"), _server.Url("/img/good.png?1")), ("21", Store("com.ambervale.b"), _server.Url("/img/good.png?1"))));
                break;
            case "a feed as a local file outside assets/":
                File.WriteAllText(_ownFeed, Feed(("11", Store("com.ambervale.a"), "x.png")));
                url = new Uri(_ownFeed).AbsoluteUri;
                break;
        }
        // Created after the switch, because the local-file case replaces the address.
        using var rig = new PromoRig(url, CacheDir);
        rig.Settle(seconds: 4);
        rig.Host.Input.Press(Brimhollow.Platform.Key.G); // a reset of a view that is not ready does nothing
        // Gives a failure that is logged on each frame plenty of chances to show up in the counts
        // below.
        rig.Host.RunFrames(120);

        var m = rig.Manager;
        // A feed whose every slot is broken is an empty feed: the views complete with nothing in them.
        if (feed != "slots of the wrong types") Assert.False(m.Main_IASReady);
        // Wrong screen order stops only the main view, since the backscreen view does not depend
        // on it; in the wrong-types case both views finish, but empty.
        if (feed is not ("screens out of order" or "slots of the wrong types")) Assert.False(m.Backscreen_IASReady);
        if (feed != "screens out of order") Assert.Empty(m.Backscreen_BannerTextures);
        Assert.Empty(m.Main_BannerURLs);
        // The upper bound leaves room for separate messages about one broken feed; the next check
        // makes sure that none of them is repeated.
        Assert.InRange(rig.Log.Errors.Count(), 1, 3);
        Assert.Equal(rig.Log.Errors.Count(), rig.Log.Errors.Distinct().Count()); // each failure once
        Assert.All(rig.Log.Errors, e => Assert.DoesNotContain("   at ", e)); // no stack traces
        // Even a server that never answers or never stops sending must not leave a request open.
        Assert.Equal(0, rig.Web.InFlight);
        AssertNothingWrittenOutsideTheCache();
    }

    /// <summary>
    /// Pairs of image path and the name it should be stored under, where null means refused. In
    /// a/../../b.png the dot segments are resolved before the request, giving /b.png, and without a
    /// number after '?' the stored name gets 0. In the %2f rows the slashes are encoded, so they
    /// are not resolved as path steps.
    /// </summary>
    public static TheoryData<string, string?> HostileImages() => new()
    {
        { "..%2f..%2fprogress.kv", null },
        { "..%2f..%2fbanner.png", null },
        { "a/../../b.png", "b_0.png" },
        { "%00.png", null },
        { new string('n', 10_000) + ".png", null },
        { "bomb.png", null },
        { "cut.jpg", null },
        { "page.png", null },
        { "file-from-network", null },
    };

    [Theory]
    [MemberData(nameof(HostileImages))]
    public void A_hostile_image_is_refused_or_stored_under_a_safe_name_inside_the_cache(string image, string? storedAs)
    {
        string imgUrl = image switch
        {
            "file-from-network" => new Uri(_sentinel).AbsoluteUri,
            _ => "/img/" + image,
        };
        _server.Ok("/img/bomb.png", TestImages.PngBomb(), "image/png");
        _server.Ok("/img/cut.jpg", TestImages.Truncated(TestImages.Jpeg(256, 256), 500), "image/jpeg");
        // The announced type says PNG while the body is HTML, so only looking at the content can
        // reveal it.
        _server.Ok("/img/page.png", TestImages.Html, "image/png");
        _server.Ok("/b.png", TestImages.Png(), "image/png");
        // Whatever the server would send for the other names is a real image: only the name can save us.
        _server.Route("/img/..%2f..%2fprogress.kv", LoopbackServer.Reply(200, TestImages.Png(), "image/png"));
        _server.Route("/img/..%2f..%2fbanner.png", LoopbackServer.Reply(200, TestImages.Png(), "image/png"));
        _server.Route("/img/%00.png", LoopbackServer.Reply(200, TestImages.Png(), "image/png"));
        _server.Ok("/ad/1.json", Feed(("11", Store("com.ambervale.a"), imgUrl)));

        using var rig = new PromoRig(_server.Url("/ad/1.json"), CacheDir);
        // Both views become ready even when the image is refused; the slot then holds a blank
        // texture.
        Assert.True(rig.BothReady());
        rig.Settle();
        rig.Host.RunFrames(60);
        var texture = rig.Manager.GetAdTexture(1, false);
        var files = Directory.Exists(CacheDir) ? Directory.GetFiles(CacheDir).Select(p => Path.GetFileName(p)!).ToArray() : [];
        if (storedAs == null)
        {
            Assert.True(IAS_Manager.IsBlank(texture));
            Assert.Empty(files);
            Assert.Single(rig.Log.Errors); // once, though the slot-less scene asked again and again
        }
        else
        {
            Assert.False(IAS_Manager.IsBlank(texture), string.Join("; ", rig.Log.Errors));
            // Exactly one file may exist, which also rules out a second copy under another name.
            Assert.Equal([storedAs], files);
        }
        AssertNothingWrittenOutsideTheCache();
    }

    [Fact]
    public void A_feed_at_the_body_cap_is_read_and_one_past_it_is_not()
    {
        var entry = Feed(("11", Store("com.ambervale.a"), _server.Url("/img/good.png?1")));
        // The closing brace is taken off, spaces are inserted and the brace is put back, so the
        // document stays valid JSON. The number of spaces is 262,144 minus the entry's bytes,
        // which brings the total to exactly 256 KiB.
        var padded = entry[..^1] + new string(' ', 256 * 1024 - Encoding.UTF8.GetByteCount(entry)) + "}";
        _server.Ok("/ad/1.json", padded);
        // One trailing space makes 262,145 bytes and is still valid JSON, so only the size can be
        // the reason for refusing it.
        _server.Ok("/ad/2.json", padded + " ");
        using (var rig = new PromoRig(_server.Url("/ad/1.json"), CacheDir))
            Assert.True(rig.BothReady());
        using (var rig = new PromoRig(_server.Url("/ad/2.json"), CacheDir))
        {
            rig.Settle();
            Assert.False(rig.Manager.Main_IASReady);
            // The number in the message is the announced length, so the refusal rests on the
            // header and not on a count of bytes received.
            Assert.Contains(rig.Log.Errors, e => e.Contains("announces 262145 bytes", StringComparison.Ordinal));
        }
    }
}
