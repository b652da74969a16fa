
namespace Brimhollow.Tests;

/// <summary>Keeps the pages the game asked to open, opening nothing.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!SafeUrl.TryParse(url, out _)) return false;
        Opened.Add(url);
        return true;
    }
}
