using System.ComponentModel;
using System.Diagnostics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Hands a checked http(s) address to the desktop's opener program as a single argument; no shell is
/// involved, so nothing in the address can become a command.
/// </summary>
public sealed class DesktopUrlOpener(DebugLog log, string program = "xdg-open") : IUrlOpener
{
    public bool Open(string url)
    {
        if (!SafeUrl.TryParse(url, out var uri))
        {
            log.Error("Refused to open a page that is not an http or https address.");
            return false;
        }
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var p = Process.Start(info);
            return p != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Cannot open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
