using System.Diagnostics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// Same seed, same inputs, same game: the shipped scene with traffic and the autopilot, played for
/// three simulated minutes by two game processes at once. Separate processes, because what varied
/// between runs (the physics library's order of contacts) never varied inside one process.
/// </summary>
[Collection("ChildProcesses")]
public class SameSeedTests
{
    private const int Frames = 3 * 60 * 60;

    private sealed record Outcome(string Summary, byte[] Saved, float Driven);

    private static Process Start(string dataDir)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Brimhollow.Desktop.dll");
        string? self = Environment.ProcessPath;
        string dotnet = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        // The tank runs dry after about two and a half minutes; the refuel control is pressed then.
        var psi = new ProcessStartInfo(dotnet,
        [
            game, "--headless", "--autopilot", "--seed", "3", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--click", "SelectBtn@5", "--click", "RefuelButton@9000", "--data-dir", dataDir,
        ])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(psi)!;
    }

    private static Outcome Finish(Process p, string dataDir)
    {
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        output += errors.GetAwaiter().GetResult();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(3)), "the game did not finish");
        Assert.True(p.ExitCode == 0, output);
        string summary = output.Split('\n').Single(l => l.Contains("headless run:", StringComparison.Ordinal));
        string file = Path.Combine(dataDir, KeyValueStore.DefaultFileName);
        using var saved = KeyValueStore.Open(file, new DebugLog());
        return new Outcome(summary, File.ReadAllBytes(file), saved.GetFloat("DriftCount"));
    }

    [Fact]
    public void Two_drives_of_one_seed_with_traffic_and_the_autopilot_end_in_the_same_poses_and_the_same_saved_file()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var first = Start(a.Path);
        using var second = Start(b.Path);
        var one = Finish(first, a.Path);
        var two = Finish(second, b.Path);

        Assert.Contains($"headless run: {Frames} frames", one.Summary);
        Assert.True(one.Driven > 0.1f, $"the car drove only {one.Driven}");
        Assert.Equal(one.Summary, two.Summary); // the state hash of every car's pose
        Assert.Equal(one.Driven, two.Driven);
        Assert.Equal(one.Saved, two.Saved);
    }
}
