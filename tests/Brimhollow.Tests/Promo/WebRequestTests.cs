using Brimhollow.Rigs;
using System.Diagnostics;
using System.Text;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The web requests against a server of our own on 127.0.0.1 that misbehaves in every way we know:
/// each request must end, within its time limit and its body cap, with a clear reason.
/// </summary>
[Collection("Network")]
public sealed class WebRequestTests : IDisposable
{
    // Short limits keep the suite fast; the shipped limits are checked on their own below.
    private static readonly WebLimits Quick = new(TimeSpan.FromSeconds(0.5), 256 * 1024);
    private static readonly WebLimits QuickImage = new(TimeSpan.FromSeconds(0.5), ImageDecoder.MaxBytes);

    private readonly LoopbackServer _server = new();
    private readonly WebRequests _web = new(TimeSpan.FromSeconds(1));
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _web.Dispose();
        _server.Dispose();
        _folder.Dispose();
    }

    /// <summary>Hands over completions as the frame loop would, until the request is done; the time it took.</summary>
    public static TimeSpan Finish(WebRequests web, WebRequest r, double maxSeconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!r.IsDone)
        {
            if (sw.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException($"{r.Url} did not end in {maxSeconds} s");
            Thread.Sleep(2);
            web.DeliverCompleted();
        }
        return sw.Elapsed;
    }

    public static TheoryData<string, string> HostileAnswers() => new()
    {
        { "never answers", "no complete answer within 0.5 s" },
        { "a byte a second", "no complete answer within 0.5 s" },
        { "an endless body", "longer than 262144 bytes" },
        { "5 GB announced", "announces 5000000000 bytes" },
        { "a redirect loop", "more than 3 redirects" },
        { "a redirect to file://", "a redirect to 'file' was refused" },
        { "a chain of 4 redirects", "more than 3 redirects" },
        { "a 500", "the server answered 500" },
        { "a redirect without a Location", "without a Location" },
        { "credentials in the address", "credentials" },
        { "not UTF-8", "not UTF-8" },
    };

    private string Serve(string answer)
    {
        switch (answer)
        {
            case "never answers": _server.Route("/f", LoopbackServer.Silent()); break;
            case "a byte a second": _server.Route("/f", LoopbackServer.Trickle(100)); break;
            case "an endless body": _server.Route("/f", LoopbackServer.Endless()); break;
            case "5 GB announced": _server.Route("/f", LoopbackServer.Announce(5_000_000_000)); break;
            case "a redirect loop":
                _server.Route("/f", LoopbackServer.Redirect("/g"));
                _server.Route("/g", LoopbackServer.Redirect("/f"));
                break;
            case "a redirect to file://": _server.Route("/f", LoopbackServer.Redirect("file:///etc/passwd")); break;
            case "a chain of 4 redirects":
                for (int i = 0; i < 4; i++) _server.Route(i == 0 ? "/f" : "/r" + i, LoopbackServer.Redirect("/r" + (i + 1), 301 + i % 2));
                _server.Ok("/r4", "{}");
                break;
            case "a 500": _server.Route("/f", LoopbackServer.Reply(500, "oops"u8.ToArray(), "text/plain")); break;
            case "a redirect without a Location": _server.Route("/f", LoopbackServer.Reply(302, [], "text/plain")); break;
            case "credentials in the address":
                _server.Ok("/f", "{}");
                return $"http://user:secret@127.0.0.1:{_server.Port}/f";
            case "not UTF-8": _server.Ok("/f", new byte[] { 0x7B, 0xFF, 0xFE, 0x7D }); break;
        }
        return _server.Url("/f");
    }

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void A_hostile_answer_ends_the_request_within_its_limits_with_a_reason(string answer, string reason)
    {
        var url = Serve(answer);
        long before = GC.GetTotalAllocatedBytes(precise: false);
        var r = _web.Get(url, WebRequestKind.Text, Quick, allowLocalFile: false);
        Assert.False(r.IsDone); // results arrive only when the frame hands them over
        var took = Finish(_web, r);
        long allocated = GC.GetTotalAllocatedBytes(precise: false) - before;

        Assert.False(r.Succeeded);
        Assert.Contains(reason, r.Error);
        Assert.Null(r.Text);
        Assert.True(took.TotalSeconds < 3, $"took {took.TotalSeconds:0.0} s");
        Assert.True(allocated < 64L * 1024 * 1024, $"allocated {allocated / 1024 / 1024} MB");
        Assert.Equal(0, _web.InFlight);
    }

    [Fact]
    public void Three_redirects_are_followed_and_relative_locations_resolve()
    {
        _server.Route("/f", LoopbackServer.Redirect("/r1", 301));
        _server.Route("/r1", LoopbackServer.Redirect("r2", 307));
        _server.Route("/r2", LoopbackServer.Redirect(_server.Url("/r3"), 308));
        _server.Ok("/r3", "{\"slots\":[]}");
        var r = _web.Get(_server.Url("/f"), WebRequestKind.Text, Quick, allowLocalFile: false);
        Finish(_web, r);
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal("{\"slots\":[]}", r.Text);
    }

    [Fact]
    public void A_body_exactly_at_the_cap_is_taken_and_one_byte_more_is_not()
    {
        var limits = new WebLimits(TimeSpan.FromSeconds(2), 1000);
        _server.Ok("/at", new byte[1000]);
        _server.Route("/over", async (s, ct) =>
        {
            // No Content-Length: the cap must be counted while reading.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), ct);
            await s.WriteAsync(new byte[1001], ct);
        });
        var at = _web.Get(_server.Url("/at"), WebRequestKind.Bytes, limits, false);
        var over = _web.Get(_server.Url("/over"), WebRequestKind.Bytes, limits, false);
        Finish(_web, at);
        Finish(_web, over);
        Assert.True(at.Succeeded, at.Error);
        Assert.Equal(1000, at.Bytes!.Length);
        Assert.Contains("longer than 1000 bytes", over.Error);
    }

    public static TheoryData<string, string> HostileImages() => new()
    {
        { "a PNG bomb", "100000x100000" },
        { "2049 pixels wide", "2049x10" },
        { "a truncated JPEG", "damaged or cut short" },
        { "a JPEG cut to 12 bytes", "" },
        { "a truncated PNG", "damaged or cut short" },
        { "HTML served as image/png", "not an image" },
        { "an empty body", "empty" },
    };

    [Theory]
    [MemberData(nameof(HostileImages))]
    public void A_bad_image_is_refused_before_its_pixels_are_decoded(string image, string reason)
    {
        byte[] body = image switch
        {
            "a PNG bomb" => TestImages.PngBomb(),
            "2049 pixels wide" => TestImages.Png(2049, 10),
            "a truncated JPEG" => TestImages.Truncated(TestImages.Jpeg(256, 256), 600),
            "a JPEG cut to 12 bytes" => TestImages.Truncated(TestImages.Jpeg(), 12),
            "a truncated PNG" => TestImages.Truncated(TestImages.Png(256, 256), 300),
            "HTML served as image/png" => TestImages.Html,
            _ => [],
        };
        _server.Ok("/i.png", body, "image/png");
        long before = GC.GetTotalAllocatedBytes(precise: false);
        var r = _web.Get(_server.Url("/i.png"), WebRequestKind.Texture, QuickImage, false);
        Finish(_web, r);
        Assert.False(r.Succeeded);
        Assert.Contains(reason, r.Error);
        Assert.Null(r.Texture);
        Assert.True(GC.GetTotalAllocatedBytes(precise: false) - before < 64L * 1024 * 1024);
    }

    [Fact]
    public void Good_images_decode_to_their_size_up_to_2048_a_side()
    {
        _server.Ok("/a.png", TestImages.Png(64, 20), "image/png");
        _server.Ok("/b.jpg", TestImages.Jpeg(40, 30), "image/jpeg");
        _server.Ok("/c.png", TestImages.Png(2048, 4), "image/png");
        foreach (var (path, w, h) in new[] { ("/a.png", 64, 20), ("/b.jpg", 40, 30), ("/c.png", 2048, 4) })
        {
            var r = _web.Get(_server.Url(path), WebRequestKind.Texture, QuickImage, false);
            Finish(_web, r);
            Assert.True(r.Succeeded, r.Error);
            Assert.Equal((w, h), (r.Texture!.Width, r.Texture.Height));
            Assert.Equal(w * h * 4, r.Texture.Pixels.Length);
        }
    }

    [Fact]
    public void The_shipped_limits_are_ten_seconds_with_the_feed_and_image_caps()
    {
        Assert.Equal(TimeSpan.FromSeconds(10), WebLimits.Feed.Total);
        Assert.Equal(TimeSpan.FromSeconds(10), WebLimits.Image.Total);
        Assert.Equal(256 * 1024, WebLimits.Feed.MaxBodyBytes);
        Assert.Equal(2 * 1024 * 1024, WebLimits.Image.MaxBodyBytes);
        Assert.Equal(3, WebLimits.Feed.MaxRedirects);
    }

    // ---- local files -------------------------------------------------------------------------

    public static TheoryData<string, bool, string?> LocalFiles() => new()
    {
        { "inside/a.json", true, null },
        { "inside/sub/b.json", true, null },
        { "inside/a.json", false, "may not be named here" },
        { "outside.json", true, "outside the folders" },
        { "inside/../outside.json", true, "outside the folders" },
        { "inside/link.json", true, "a link is never followed" },
        { "inside/linked/b.json", true, "a link is never followed" },
        { "inside/pipe", true, "not a regular file" },
        { "inside/sub", true, "not a regular file" },
        { "inside/missing.json", true, "no such file" },
        { "inside/big.json", true, "larger than" },
    };

    [Theory]
    [MemberData(nameof(LocalFiles))]
    public void A_file_url_is_read_only_as_a_regular_file_inside_an_allowed_folder(string relative, bool allow, string? refusal)
    {
        var inside = Directory.CreateDirectory(Path.Combine(_folder.Path, "inside")).FullName;
        Directory.CreateDirectory(Path.Combine(inside, "sub"));
        File.WriteAllText(Path.Combine(inside, "a.json"), "{}");
        File.WriteAllText(Path.Combine(inside, "sub", "b.json"), "{}");
        File.WriteAllText(_folder.File("outside.json"), "secret");
        File.WriteAllBytes(Path.Combine(inside, "big.json"), new byte[300 * 1024]);
        File.CreateSymbolicLink(Path.Combine(inside, "link.json"), _folder.File("outside.json"));
        Directory.CreateSymbolicLink(Path.Combine(inside, "linked"), Path.Combine(inside, "sub"));
        using (var mk = Process.Start("mkfifo", Path.Combine(inside, "pipe"))) mk.WaitForExit();
        _web.AllowFileRoot(inside);

        var url = "file://" + Path.Combine(_folder.Path, relative);
        var r = _web.Get(url, WebRequestKind.Text, Quick, allowLocalFile: allow);
        Finish(_web, r);
        Assert.True(r.IsLocalFile);
        if (refusal == null)
        {
            Assert.True(r.Succeeded, r.Error);
            Assert.Equal("{}", r.Text);
        }
        else
        {
            Assert.False(r.Succeeded);
            Assert.Contains(refusal, r.Error);
        }
    }
}

/// <summary>
/// Tests whose transfers to the loopback server must end within real-time limits (0.4 to 0.5 s a transfer, so
/// that the slow-server cases stay quick; a few seconds, or a 30-frame run of the game, for a feed and its
/// images): they run on their own, as a test host busy with the other tests would make a transfer miss its limit.
/// </summary>
[CollectionDefinition("Network", DisableParallelization = true)]
public sealed class NetworkCollection
{
}
