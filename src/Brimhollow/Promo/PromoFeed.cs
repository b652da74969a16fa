using System.Text.Json;

namespace Brimhollow;

/// <summary>
/// The cross-promotion feed, parsed and checked: {"slots": [{"slotid", "adurl", "imgurl"}, ...]},
/// every member a string. The feed comes from a server we do not control, so the reader is bounded
/// (nesting depth, entry count) and every member's type is checked; an entry that breaks the format
/// is left out and counted, a document that is not the format at all is refused.
/// </summary>
public sealed class PromoFeed
{
    public const int MaxDepth = 8;
    public const int MaxSlots = 256;
    public const int MaxUrlLength = 2048;

    private PromoFeed(List<PromoSlot> slots, int skipped)
    {
        Slots = slots;
        Skipped = skipped;
    }

    /// <summary>The usable entries, in feed order.</summary>
    public IReadOnlyList<PromoSlot> Slots { get; }

    /// <summary>Entries left out for breaking the format.</summary>
    public int Skipped { get; }

    /// <summary>The same entries in another order (the main view reads them last to first).</summary>
    public PromoFeed Reordered(IEnumerable<PromoSlot> order) => new([.. order], Skipped);

    /// <summary>Parses a feed; null with the reason when the text is not a feed.</summary>
    /// <param name="feedUrl">Where the feed came from: relative image URLs are read against it.</param>
    public static PromoFeed? Parse(string text, Uri? feedUrl, out string error)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + Shorten(e.Message);
            return null;
        }
        catch (ArgumentException)
        {
            error = "not valid JSON: the text holds a broken character (a lone surrogate)";
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the feed is not a JSON object"; return null; }
            if (!TryGetSlots(root, out var array))
            {
                error = "the feed has no \"slots\" array";
                return null;
            }
            var slots = new List<PromoSlot>();
            int skipped = 0;
            foreach (var element in array.EnumerateArray())
            {
                if (slots.Count >= MaxSlots) { skipped++; continue; }
                PromoSlot? slot;
                try
                {
                    slot = ReadSlot(element, feedUrl);
                }
                catch (InvalidOperationException)
                {
                    slot = null; // a key or text holding half a character
                }
                if (slot == null) skipped++;
                else slots.Add(slot);
            }
            error = "";
            return new PromoFeed(slots, skipped);
        }
    }

    private static PromoSlot? ReadSlot(JsonElement e, Uri? feedUrl)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!String(e, "slotid", out var slotId) || !String(e, "adurl", out var adUrl) || !String(e, "imgurl", out var imgUrl)) return null;
        if (slotId.Length < 2 || adUrl.Length > MaxUrlLength || imgUrl.Length > MaxUrlLength * 8) return null;
        char digit = slotId[^2];
        if (digit is < '1' or > '9') return null;
        // The backscreen view tells games apart by the package after "=": a link without one cannot take part.
        int eq = adUrl.IndexOf('=', StringComparison.Ordinal);
        if (eq < 0 || eq == adUrl.Length - 1) return null;
        string image = imgUrl;
        // Only an address that names its scheme is absolute ("/img/a.png" is a path on the feed's server, not a local file).
        if (feedUrl != null && !HasScheme(imgUrl))
        {
            if (!Uri.TryCreate(feedUrl, imgUrl, out var resolved)) return null;
            image = resolved.AbsoluteUri;
        }
        return new PromoSlot(slotId, adUrl, image, digit - '0', slotId[^1]);
    }

    private static bool TryGetSlots(JsonElement root, out JsonElement array)
    {
        try
        {
            return root.TryGetProperty("slots", out array) && array.ValueKind == JsonValueKind.Array;
        }
        catch (InvalidOperationException)
        {
            array = default;
            return false;
        }
    }

    private static bool HasScheme(string url)
    {
        int colon = url.IndexOf(':', StringComparison.Ordinal);
        if (colon < 1 || !char.IsAsciiLetter(url[0])) return false;
        for (int i = 1; i < colon; i++)
            if (!char.IsAsciiLetterOrDigit(url[i]) && url[i] is not ('+' or '-' or '.')) return false;
        return true;
    }

    private static bool String(JsonElement e, string key, out string value)
    {
        value = "";
        if (!e.TryGetProperty(key, out var m) || m.ValueKind != JsonValueKind.String) return false;
        try
        {
            value = m.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            return false; // an escape naming half a character ("\ud800") is no text
        }
        return value.Length > 0;
    }

    private static string Shorten(string s) => s.Length > 160 ? s[..160] : s;
}
