/*
 * Checks --promo-feed twice over: by parsing addresses of several schemes, and by running the game
 * headless against a loopback server that counts requests. The server has to hold the feed and its
 * picture before Program.Main starts, since the run may ask for them at once.
 */
using Brimhollow.Rigs;
using System.Diagnostics;

namespace Brimhollow.Tests;

/// <summary>The --promo-feed option: which addresses it takes, and that the game then asks that feed.</summary>
[Collection("Network")]
public sealed class PromoFeedOptionTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8080/ad/1.json", true)]
    [InlineData("https://promo.example/ad/1.json", true)]
    [InlineData("file:///opt/game/assets/ad/1.json", true)]
    [InlineData("ftp://promo.example/ad/1.json", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ad/1.json", false)]
    public void The_option_takes_http_https_and_file_addresses_only(string url, bool taken)
    {
        // The parsed value is compared in the normalised form Uri gives, not as the raw text
        // typed.
        if (taken) Assert.Equal(new Uri(url).AbsoluteUri, CommandLine.Parse(["--promo-feed", url]).PromoFeed);
        else Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--promo-feed", url]));
        Assert.Null(CommandLine.Parse([]).PromoFeed);
    }

    [Fact]
    public void The_game_started_with_the_option_fetches_that_feed()
    {
        using var server = new LoopbackServer();
        using var data = new TempFolder();
        server.Ok("/ad/1.json", PromoRig.Feed(("11", PromoRig.Store("com.ambervale.a"), server.Url("/a.png?1"))));
        server.Ok("/a.png?1", TestImages.Png(), "image/png");
        int rc = Program.Main(["--headless", "--frames", "30", "--data-dir", data.Path, "--promo-feed", server.Url("/ad/1.json")]);
        Assert.Equal(0, rc);
        // Thirty headless frames can be over before the request is counted, so the test polls for
        // up to three seconds.
        var sw = Stopwatch.StartNew();
        while (server.Hits("/ad/1.json") == 0 && sw.Elapsed.TotalSeconds < 3) Thread.Sleep(10);
        Assert.True(server.Hits("/ad/1.json") > 0);
    }
}
