using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Whatever stands at the UI font's path, a host starts: text is then measured roughly, with one log line.</summary>
public class FontFileTests
{
    [Theory]
    [InlineData("a pipe", "it is a pipe, not a file")]
    [InlineData("a link to /dev/zero", "it is a device, not a file")]
    [InlineData("half a font", "runs past the end of the file")]
    [InlineData("missing", "the font file is missing")]
    public async Task A_font_that_is_no_font_file_is_refused_without_blocking(string how, string fault)
    {
        using var dir = new TempFolder();
        string path = dir.File("font.ttf");
        switch (how)
        {
            case "a pipe": Assert.Equal(0, UnixFiles.MakeFifo(path)); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "half a font":
                byte[] shipped = File.ReadAllBytes(FontMetrics.DefaultPath);
                File.WriteAllBytes(path, shipped[..(shipped.Length / 2)]);
                break;
        }
        var log = new DebugLog();
        using var lines = log.Capture();
        // On another thread, with a bound: a reader blocked on the pipe fails the test instead of hanging the run.
        var font = await Task.Run(() => FontMetrics.TryLoad(path, log)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Null(font);
        string line = Assert.Single(lines.Lines).Text;
        Assert.Contains(path, line);
        Assert.Contains(fault, line);
    }
}
