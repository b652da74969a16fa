using System.Diagnostics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Shows an instant replay in a viewer window of its own: the drive so far is written to the data folder's
/// replays as "instant.bhr" and a second game process plays it (--replay), while this one waits on its
/// panel. One viewer at a time. The program and its arguments are fixed: nothing from outside goes into them
/// but the data folder's path, passed as one argument without a shell.
/// </summary>
public sealed class ReplayViewerProcess(string dataDir, DebugLog log) : IReplayViewer
{
    public const string InstantName = "instant" + ReplayFile.Extension;
    private Process? _running;

    public void Show(ReplayData recording, int fromFrame)
    {
        if (_running is { HasExited: false }) return;
        var header = recording.Header.Copy();
        header.DriveStartFrame = fromFrame;
        string folder = Path.Combine(dataDir, ReplayKeeper.FolderName), file = Path.Combine(folder, InstantName);
        try
        {
            Directory.CreateDirectory(folder);
            FileWrite.Atomic(file, ReplayFile.Encode(header, recording.FrameBytes, recording.Frames));
            string game = Path.Combine(AppContext.BaseDirectory, "Brimhollow.Desktop.dll");
            string? self = Environment.ProcessPath;
            bool viaDotnet = self == null || Path.GetFileNameWithoutExtension(self) == "dotnet";
            var psi = new ProcessStartInfo(viaDotnet ? self ?? "dotnet" : self!) { UseShellExecute = false };
            if (viaDotnet) psi.ArgumentList.Add(game);
            foreach (var a in new[] { "--replay", file, "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            _running = Process.Start(psi);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            log.Error($"The replay could not be shown: {e.Message}");
        }
    }
}
