/*
 * Runs the built game as separate processes and compares what they print. Run starts one process
 * and returns its exit code and both output streams; StateLine picks the final state out of the
 * standard output. The main test records a drive, replays it, then replays a damaged copy, in that
 * order because each step uses the file from the first. The other test needs no process and checks
 * which options --replay refuses.
 */
using System.Diagnostics;

namespace Brimhollow.Tests;

/// <summary>
/// --record and --replay as a player runs them: two game processes, one recording a drive of the autopilot
/// and one playing it back, print the same "replay state"; a file that cannot be played is one line and exit 1.
/// </summary>
[Collection("ChildProcesses")]
public class ReplayCommandLineTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Brimhollow.Desktop.dll");
        string? self = Environment.ProcessPath;
        // Reuses the running dotnet host when the tests run under it; under another host program
        // it relies on "dotnet" being found on the path.
        string dotnet = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var psi = new ProcessStartInfo(dotnet, [game, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        // Read in the background while standard output is read below; reading one stream after the
        // other could hang once the unread pipe filled up.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(3)), "the game did not finish");
        return (p.ExitCode, output, err.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Single throws unless exactly one line matches, and Trim drops the carriage return that
    /// splitting on '\n' can leave.
    /// </summary>
    private static string StateLine(string output) => output.Split('\n').Single(l => l.StartsWith("replay state: ", StringComparison.Ordinal)).Trim();

    [Fact]
    public void A_recorded_headless_drive_replays_to_the_same_state_and_a_bad_file_is_refused()
    {
        using var dir = new TempFolder();
        string file = dir.File("drive.bhr");
        var recorded = Run("--headless", "--autopilot", "--seed", "2", "--frames", "1800", "--click", "SelectBtn@5",
            "--data-dir", dir.File("a"), "--record", file);
        Assert.True(recorded.Code == 0, recorded.Out + recorded.Err);
        Assert.True(new FileInfo(file).Length is > 0 and < 100_000);

        // Neither seed, autopilot nor click is passed, and the data folder is a different one, so
        // these have to come from the recording for the states to match.
        var played = Run("--headless", "--data-dir", dir.File("b"), "--replay", file);
        Assert.True(played.Code == 0, played.Out + played.Err);
        Assert.Equal(StateLine(recorded.Out), StateLine(played.Out));

        var bytes = File.ReadAllBytes(file);
        // Flipping the lowest bit always changes the byte and keeps the file's length.
        bytes[bytes.Length / 2] ^= 1;
        string damaged = dir.File("damaged.bhr");
        File.WriteAllBytes(damaged, bytes);
        var refused = Run("--headless", "--data-dir", dir.File("b"), "--replay", damaged);
        Assert.Equal(1, refused.Code);
        Assert.Equal($"The replay {damaged} cannot be played: its checksum does not match: the file is damaged.", refused.Err.Trim());
        Assert.DoesNotContain("replay state", refused.Out);
    }

    /// <summary>
    /// The second row gives --seed before --click, yet the message names --click first: the order
    /// typed is not the order reported.
    /// </summary>
    [Theory]
    [InlineData("--replay x.bhr --autoplay", "--replay plays a recording as it was made; it cannot be used with --autoplay.")]
    [InlineData("--replay x.bhr --seed 3 --click SelectBtn@5", "--replay plays a recording as it was made; it cannot be used with --click, --seed.")]
    [InlineData("--replay x.bhr --record y.bhr", "--replay plays a recording as it was made; it cannot be used with --record.")]
    public void A_replay_cannot_be_steered_from_the_command_line(string args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Equal(message, e.Message);
    }
}
