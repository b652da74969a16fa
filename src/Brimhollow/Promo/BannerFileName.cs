using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The cache file name of a banner image: the URL's last path segment (before any "?"), its name,
/// "_", the version stamp, its extension; racer.png?512 is stored as racer_512.png. The segment comes
/// from a server, so it is percent-decoded and proved safe before it names anything: no separator, no
/// "..", no control or reserved character, a bounded length, an image extension. Anything else is refused.
/// </summary>
public static class BannerFileName
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".webp"];

    /// <summary>The part before the first "?" (the cache key) and the stamp after it (0 when absent or not an integer).</summary>
    public static (string BaseUrl, int Stamp) Split(string imageUrl)
    {
        int q = imageUrl.IndexOf('?', StringComparison.Ordinal);
        if (q < 0) return (imageUrl, 0);
        var stampText = imageUrl[(q + 1)..];
        int hash = stampText.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) stampText = stampText[..hash];
        return (imageUrl[..q], int.TryParse(stampText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stamp) ? stamp : 0);
    }

    /// <summary>The file name for the image URL, or null with the reason.</summary>
    public static string? TryMake(string imageUrl, out string reason)
    {
        var (baseUrl, stamp) = Split(imageUrl);
        int hash = baseUrl.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) baseUrl = baseUrl[..hash];
        var segment = baseUrl[(baseUrl.LastIndexOf('/') + 1)..];
        if (segment.Length == 0 || segment.Length > CacheFolder.MaxNameLength * 3) { reason = "no usable file name in the URL"; return null; }
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(segment);
        }
        catch (UriFormatException)
        {
            reason = "the file name is not valid percent-encoding";
            return null;
        }
        if (decoded.Contains("..", StringComparison.Ordinal) || !CacheFolder.IsSafeFileName(decoded))
        {
            reason = "the file name is not safe";
            return null;
        }
        var ext = Path.GetExtension(decoded);
        var stem = decoded[..^ext.Length];
        if (stem.Length == 0 || Array.FindIndex(ImageExtensions, e => string.Equals(e, ext, StringComparison.OrdinalIgnoreCase)) < 0)
        {
            reason = "not an image file name";
            return null;
        }
        var name = stem + "_" + stamp.ToString(CultureInfo.InvariantCulture) + ext;
        if (!CacheFolder.IsSafeFileName(name)) { reason = "the file name is too long"; return null; }
        reason = "";
        return name;
    }
}
