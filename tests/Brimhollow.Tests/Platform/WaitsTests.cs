using Brimhollow.Platform;
using Xunit.Sdk;

namespace Brimhollow.Tests;

/// <summary>A wait that runs out says what it waited for, how long it ran and what the game logged meanwhile.</summary>
public class WaitsTests
{
    [Fact]
    public void A_wait_that_runs_out_names_its_condition_frames_game_time_and_the_last_log_lines()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.Scene.Log.Message("before the wait");
        int frames = 0;
        var e = Assert.Throws<XunitException>(() => host.WaitFor("the door to open", () =>
        {
            host.Scene.Log.Message("knock " + frames++);
            return false;
        }, 20));
        Assert.StartsWith("Waited for the door to open: not so after 20 frames (of 20 allowed), game time 0.00 s to 2.00 s.", e.Message);
        Assert.Contains("\n  knock 20", e.Message);
        Assert.DoesNotContain("knock 8\n", e.Message); // only the last lines
        Assert.DoesNotContain("before the wait", e.Message);

        host.WaitFor("a condition that holds", () => true, 0); // holds at once: no frame needed
    }
}
