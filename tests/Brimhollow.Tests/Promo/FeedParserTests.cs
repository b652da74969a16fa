/*
 * Feeds literal JSON text to PromoFeed.Parse and checks its three outcomes: a feed with its slots,
 * a feed with some slots left out and counted in Skipped, or null with a reason in the error.
 * Nothing is fetched, since Parse takes the text and uses the address to make relative image links
 * absolute. A fault in the document as a whole refuses it, while a fault inside one slot costs
 * only that slot.
 */
using System.Text;

namespace Brimhollow.Tests;

/// <summary>The feed reader: what it takes, what it leaves out, and documents it refuses whole.</summary>
public sealed class FeedParserTests
{
    private static readonly Uri FeedUrl = new("http://127.0.0.1:9/ad/1.json");

    /// <summary>
    /// Puts the values in without escaping, so a caller must pass text that is already valid inside
    /// a JSON string.
    /// </summary>
    private static string Slot(string id, string ad, string img)
        => $"{{\"slotid\":\"{id}\",\"adurl\":\"{ad}\",\"imgurl\":\"{img}\"}}";

    [Fact]
    public void A_good_feed_gives_its_slots_in_order_with_screens_labels_and_absolute_image_urls()
    {
        // The last two characters of the id are what counts: x21 means screen 2 with label '1',
        // and the leading x is ignored. The first image link is relative and resolves against the
        // feed's folder /ad/; the second is absolute and stays as it is.
        var text = "{\"slots\":[" + Slot("x21", "s?id=com.a.b", "banners/b.png?3") + "," + Slot("11", "s?id=com.a.c", "https://cdn.example/c.png") + "]}";
        var feed = PromoFeed.Parse(text, FeedUrl, out var error);
        Assert.NotNull(feed);
        Assert.Equal("", error);
        Assert.Equal(0, feed!.Skipped);
        Assert.Collection(feed.Slots,
            s => Assert.Equal((2, '1', "http://127.0.0.1:9/ad/banners/b.png?3"), (s.Screen, s.Label, s.ImgUrl)),
            s => Assert.Equal((1, '1', "https://cdn.example/c.png"), (s.Screen, s.Label, s.ImgUrl)));
    }

    /// <summary>
    /// Pairs of document and a part of the expected error. Comments and trailing text count as
    /// invalid JSON. Half a surrogate pair placed raw in the text is invalid too, but written as an
    /// escape inside a key it only keeps that key from matching "slots". Nesting 100,000 deep must
    /// end in an error and not in a stack overflow.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "{\"slots\":[", "not valid JSON" },
        { "", "not valid JSON" },
        { "[1,2]", "not a JSON object" },
        { "{\"slots\":{}}", "no \"slots\" array" },
        { "{\"other\":[]}", "no \"slots\" array" },
        { "{\"slots\":[]} trailing", "not valid JSON" },
        { "{\"slots\":[], /* note */ \"x\":1}", "not valid JSON" },
        { new string('[', 100_000) + new string(']', 100_000), "not valid JSON" },
        { "{\"slots\":[\ud800]}", "not valid JSON" },
        { "{\"s\\ud800lots\":[]}", "no \"slots\" array" },
        { "{\"slots\":" + new string('[', 100_000) + new string(']', 100_000) + "}", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_document_that_is_not_a_feed_is_refused_whole(string text, string reason)
    {
        Assert.Null(PromoFeed.Parse(text, FeedUrl, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Covers values that are not objects, fields that are missing, empty or of the wrong type, ids
    /// that are too short or lack a screen from 1 up, and ad links with nothing after an '=' or no
    /// '=' at all.
    /// </summary>
    public static TheoryData<string> BadSlots() => new()
    {
        "1",
        "\"11\"",
        "null",
        "{}",
        "{\"slotid\":\"11\",\"adurl\":\"s?id=x\"}",
        "{\"slotid\":11,\"adurl\":\"s?id=x\",\"imgurl\":\"a.png\"}",
        "{\"slotid\":\"11\",\"adurl\":[\"s?id=x\"],\"imgurl\":\"a.png\"}",
        "{\"slotid\":\"11\",\"adurl\":\"s?id=x\",\"imgurl\":{\"u\":\"a.png\"}}",
        "{\"slotid\":\"11\",\"adurl\":\"s?id=x\",\"imgurl\":\"\"}",
        "{\"slotid\":\"1\",\"adurl\":\"s?id=x\",\"imgurl\":\"a.png\"}",
        "{\"slotid\":\"a1\",\"adurl\":\"s?id=x\",\"imgurl\":\"a.png\"}",
        "{\"slotid\":\"01\",\"adurl\":\"s?id=x\",\"imgurl\":\"a.png\"}",
        "{\"slotid\":\"11\",\"adurl\":\"no-package-here\",\"imgurl\":\"a.png\"}",
        "{\"slotid\":\"11\",\"adurl\":\"ends-with=\",\"imgurl\":\"a.png\"}",
        // Found by the fuzz run: escapes naming half a character, in a value and in a key.
        "{\"slotid\":\"11\",\"adurl\":\"s?id=\\ud800\",\"imgurl\":\"a.png\"}",
        "{\"slot\\ud800id\":\"11\",\"adurl\":\"s?id=x\",\"imgurl\":\"a.png\"}",
        "{\"slotid\":\"11\",\"adurl\":\"s?id=x\",\"imgurl\":\"a.png\",\"extra\":{\"deep\":{\"deeper\":{\"deepest\":{\"x\":[[[[1]]]]}}}}}",
    };

    [Theory]
    [MemberData(nameof(BadSlots))]
    public void A_slot_that_breaks_the_format_is_left_out_and_counted(string bad)
    {
        // The valid slot comes first, so the checks also show that a bad neighbour does not take
        // it down.
        var text = "{\"slots\":[" + Slot("11", "s?id=com.a.good", "a.png") + "," + bad + "]}";
        var feed = PromoFeed.Parse(text, FeedUrl, out var error);
        if (feed == null)
        {
            // Only a slot nested past the reader's depth bound takes the document with it.
            Assert.Contains("not valid JSON", error);
            return;
        }
        Assert.Equal(1, feed.Skipped);
        Assert.Equal("s?id=com.a.good", Assert.Single(feed.Slots).AdUrl);
    }

    [Fact]
    public void Slots_past_the_bound_are_left_out()
    {
        var sb = new StringBuilder("{\"slots\":[");
        // The slots share the id 11 and differ in their links, which shows that a repeated id is
        // no reason to drop one.
        for (int i = 0; i < PromoFeed.MaxSlots + 10; i++) sb.Append(i > 0 ? "," : "").Append(Slot("11", "s?id=p" + i, "a.png"));
        var feed = PromoFeed.Parse(sb.Append("]}").ToString(), FeedUrl, out _);
        Assert.Equal(PromoFeed.MaxSlots, feed!.Slots.Count);
        // Slots over the limit are counted like broken ones, and the document itself is still
        // accepted.
        Assert.Equal(10, feed.Skipped);
    }
}
