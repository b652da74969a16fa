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
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--frames" }));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--frames", "-3" }));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--franes", "3" }));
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
            dir.Delete(recursive: true);
        }
    }
}
