namespace Brimhollow.Platform;

/// <summary>One ad load's request: key/value extras the ad network reads (such as the personalisation flag).</summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// <summary>Adds (or replaces) one extra; returns the request for chaining.</summary>
    public AdRequest AddExtra(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _extras[key] = value ?? "";
        return this;
    }

    /// <summary>The extra's value, or null when the request does not carry it.</summary>
    public string? Extra(string key) => _extras.TryGetValue(key, out var v) ? v : null;
}
