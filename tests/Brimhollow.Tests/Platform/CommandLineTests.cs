/*
 * Checks how command line arguments become settings, then starts the program's Main in this
 * process and looks at its exit code and log file.
 */
using Brimhollow.World;

namespace Brimhollow.Tests.Platform;

public class CommandLineTests
{
    [Fact]
    public void Options_parse_and_unknown_or_malformed_ones_are_refused()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "30", "--seed", "7", "--data-dir", "/tmp/x" });
        Assert.True(c.Headless);
        Assert.Equal(30, c.Frames);
        Assert.Equal(7, c.Seed);
        Assert.Equal("/tmp/x", c.DataDir);
        // Three ways to be refused: an option without its value, a negative frame count, and a
        // misspelt option name, which must not be silently ignored.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--frames" }));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--frames", "-3" }));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--franes", "3" }));
    }

    [Theory]
    [InlineData("day", TimeOfDay.Day)]
    [InlineData("Dusk", TimeOfDay.Dusk)]
    [InlineData("night", TimeOfDay.Night)]
    public void The_time_of_day_is_a_setting_and_a_wrong_one_is_refused(string value, TimeOfDay expected)
    {
        // With no arguments the time of day is Day. The "Dusk" case shows that the value is
        // matched without regard to capitals.
        Assert.Equal(TimeOfDay.Day, CommandLine.Parse(Array.Empty<string>()).TimeOfDay);
        Assert.Equal(expected, CommandLine.Parse(new[] { "--time-of-day", value }).TimeOfDay);
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--time-of-day", "noon" }));
        Assert.Contains("day, dusk or night", e.Message);
    }

    [Fact]
    public void The_executable_runs_headless_for_a_number_of_frames()
    {
        var dir = Directory.CreateTempSubdirectory("brimhollow-cli-");
        try
        {
            int rc = Program.Main(new[] { "--headless", "--frames", "20", "--data-dir", dir.FullName });
            Assert.Equal(0, rc);
            Assert.True(File.Exists(Path.Combine(dir.FullName, "brimhollow.log")));
        }
        finally
        {
            // Runs even when an assertion fails. The delete is recursive because the run leaves
            // its log in the directory.
            dir.Delete(recursive: true);
        }
    }
}
