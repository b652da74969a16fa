using System.Diagnostics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// A game asked to end by a signal saves what the last frame changed. (SIGINT takes the same path; it
/// is left out here because a test run started in the background inherits it ignored.)
/// </summary>
[Collection("ChildProcesses")]
public class ExitSignalTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File(KeyValueStore.DefaultFileName);

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void An_exit_signal_saves_the_last_frame_before_the_game_leaves(string signal)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Brimhollow.StoreWriter.dll");
        string? self = Environment.ProcessPath;
        string dotnet = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var psi = new ProcessStartInfo(dotnet, [writer, "--frames", FilePath])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        int last = 0;
        using var going = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            int n = int.Parse(e.Data, System.Globalization.CultureInfo.InvariantCulture);
            Volatile.Write(ref last, n);
            if (n >= 200) going.Set(); // past a few saves, and far ahead of the last one
        };
        p.Start();
        p.BeginOutputReadLine();
        Assert.True(going.Wait(TimeSpan.FromSeconds(30)), "the writer never got going");

        using (var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
            kill.WaitForExit();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the writer did not leave");
        p.WaitForExit();

        Assert.Equal(0, p.ExitCode);
        using var saved = KeyValueStore.Open(FilePath, _log);
        Assert.Equal(Volatile.Read(ref last), saved.GetInt("counter"));
    }
}
