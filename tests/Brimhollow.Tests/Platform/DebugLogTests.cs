/*
 * Sends trace lines and an ordinary message through one DebugLog and compares what arrives at its
 * three outputs: the capture, the file and the console.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public sealed class DebugLogTests
{
    [Fact]
    public void Trace_lines_reach_the_file_and_listeners_word_for_word_but_not_the_console()
    {
        string dir = Path.Combine(Path.GetTempPath(), "brimhollow-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "brimhollow.log");
        var console = new StringWriter();
        var before = Console.Out;
        // Console.Out is shared by the whole process, so the old writer is kept and put back in
        // the finally block.
        Console.SetOut(console);
        try
        {
            // The inner block disposes the log before the file is read back, so the lines are
            // compared only once the log is done with the file.
            using (var log = new DebugLog { ToConsole = true })
            {
                log.OpenFile(path);
                using var capture = log.Capture();
                log.Trace("test>>>>>>1");
                log.Trace("COUNT IS>>>>>>>>>>>>>>3");
                log.Message("Saved progress loaded.");
                Assert.Equal(["test>>>>>>1", "COUNT IS>>>>>>>>>>>>>>3", "Saved progress loaded."], capture.Messages);
            }
            // Other tests may print meanwhile; only what this log printed matters.
            string printed = console.ToString();
            Assert.Contains("Saved progress loaded.", printed);
            Assert.DoesNotContain("test>>>>>>1", printed);
            Assert.DoesNotContain("COUNT IS", printed);
            Assert.Equal(["test>>>>>>1", "COUNT IS>>>>>>>>>>>>>>3", "Saved progress loaded."], File.ReadAllLines(path));
        }
        finally
        {
            Console.SetOut(before);
            Directory.Delete(dir, recursive: true);
        }
    }
}
