using System.Diagnostics;
using Brimhollow.Platform;
using Writer = Brimhollow.StoreWriter.Program;

namespace Brimhollow.Tests;

/// <summary>
/// Kills a process that saves without pause, again and again, and checks what each kill left behind:
/// a whole file every time, holding at least the last value whose save had completed.
/// </summary>
[Collection("ChildProcesses")]
public class CrashWhileSavingTests
{
    private const int Kills = 60;

    private sealed record Run(int LastPrinted, string Stderr, int? ExitCode);

    [Fact]
    public void Killing_the_game_mid_save_never_leaves_a_torn_file_or_loses_a_completed_save()
    {
        using var dir = new TempFolder();
        string file = dir.File(KeyValueStore.DefaultFileName);
        string writer = Path.Combine(AppContext.BaseDirectory, "Brimhollow.StoreWriter.dll");
        var random = new Random(20261223);
        int confirmed = 0; // the highest counter any writer said was saved
        int killsAfterSaves = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            // Mostly kill while saves are streaming; now and then during start-up and the first open.
            bool early = kill % 6 == 5;
            int delayMs = early ? random.Next(0, 120) : random.Next(0, 25);
            var run = RunAndKill(writer, file, waitForFirstSave: !early, delayMs);
            Assert.True(run.ExitCode is null, $"kill {kill}: the writer stopped by itself ({run.ExitCode}): {run.Stderr}");
            if (run.LastPrinted > 0) killsAfterSaves++;
            confirmed = Math.Max(confirmed, run.LastPrinted);

            if (confirmed == 0 && !File.Exists(file)) continue; // killed before its first save ever
            var bytes = File.ReadAllBytes(file);
            var values = new Dictionary<string, StoredValue>();
            Assert.True(KeyValueFile.TryParse(bytes, values, out string reason),
                $"kill {kill} (after {delayMs} ms): torn file, {reason}; {bytes.Length} bytes");
            int counter = values["counter"].Int;
            Assert.True(counter >= confirmed, $"kill {kill}: file holds {counter}, but {confirmed} was confirmed saved");
            Assert.Equal(counter * 0.5f, values["half"].Float);
            Assert.Equal("round\n" + counter, values["echo"].Text);
            for (int k = 0; k < Writer.FixedKeys; k++) Assert.Equal(k * 1000 + 7, values[Writer.FixedKey(k)].Int);
        }

        Assert.DoesNotContain(dir.FileNames(), n => n.Contains("corrupt", StringComparison.Ordinal));
        Assert.True(killsAfterSaves >= 40, $"only {killsAfterSaves} kills came after a save");
        Assert.True(confirmed > Kills, $"only {confirmed} saves confirmed in all");

        // The disk tears the newest file after all: the previous save beside it is whole and at most
        // one round behind.
        var newest = File.ReadAllBytes(file);
        var latest = new Dictionary<string, StoredValue>();
        Assert.True(KeyValueFile.TryParse(newest, latest, out _));
        File.WriteAllBytes(file, newest[..(newest.Length / 2)]);
        var log = new DebugLog();
        using var lines = log.Capture();
        using var store = KeyValueStore.Open(file, log);
        Assert.Contains("went back to the previous save progress.kv.1", Assert.Single(lines.Lines).Text);
        Assert.InRange(store.GetInt("counter"), latest["counter"].Int - 1, latest["counter"].Int);
        Assert.Equal(store.GetInt("counter") * 0.5f, store.GetFloat("half"));
    }

    [Theory]
    [InlineData("torn")]
    [InlineData("missing")]
    public void A_game_killed_right_after_falling_back_to_the_previous_save_keeps_it(string newest)
    {
        using var dir = new TempFolder();
        string file = dir.File(KeyValueStore.DefaultFileName);
        var good = new KeyValuePair<string, StoredValue>[] { new("Coins", StoredValue.Of(4321)), new("FirstRun", StoredValue.Of(3)) };
        File.WriteAllBytes(file + KeyValueStore.PreviousSuffix, KeyValueFile.Serialize(good));
        if (newest == "torn") File.WriteAllBytes(file, KeyValueFile.Serialize(good)[..25]);
        string writer = Path.Combine(AppContext.BaseDirectory, "Brimhollow.StoreWriter.dll");

        // The first start falls back and is killed the moment its open has returned, before any save of its own.
        var run = RunAndKill(writer, file, waitForFirstSave: true, delayMs: 0, "--open");
        Assert.True(run.ExitCode is null, $"the game stopped by itself ({run.ExitCode}): {run.Stderr}");
        Assert.Contains("went back to the previous save progress.kv.1, written back as progress.kv", run.Stderr);

        // The next start finds the previous save as the newest file, and its own saves keep it.
        var log = new DebugLog();
        using var lines = log.Capture();
        using (var store = KeyValueStore.Open(file, log))
        {
            Assert.Empty(lines.Lines);
            Assert.Equal(4321, store.GetInt("Coins"));
            store.SetInt("Coins", 4421);
            Assert.True(store.Flush());
        }
        var previous = new Dictionary<string, StoredValue>();
        Assert.True(KeyValueFile.TryParse(File.ReadAllBytes(file + KeyValueStore.PreviousSuffix), previous, out _));
        Assert.Equal(4321, previous["Coins"].Int);
    }

    private static Run RunAndKill(string writer, string file, bool waitForFirstSave, int delayMs, string? mode = null)
    {
        // The test host runs under the same dotnet that should run the writer, PATH or not.
        string? self = Environment.ProcessPath;
        string dotnet = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(writer);
        if (mode != null) psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(file);

        var printed = new List<string>();
        var stderr = new List<string>();
        using var firstSave = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (printed) printed.Add(e.Data);
            firstSave.Set();
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (stderr) stderr.Add(e.Data);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        if (waitForFirstSave) firstSave.Wait(TimeSpan.FromSeconds(20));
        if (delayMs > 0) Thread.Sleep(delayMs);
        bool exitedByItself = p.HasExited;
        if (!exitedByItself) p.Kill();
        p.WaitForExit(); // also drains every line printed before the kill

        int last;
        lock (printed) last = printed.Count == 0 || mode != null ? 0 : int.Parse(printed[^1], System.Globalization.CultureInfo.InvariantCulture);
        return new Run(last, string.Join('\n', stderr), exitedByItself ? p.ExitCode : null);
    }
}
