/*
 * Checks the mission countdown: how minutes and seconds become text, how time runs out into a
 * failed mission, and what pausing or going home does to it. Tests that play the game build a
 * GameFlowFixture, drive the shown car, switch on a mission object and only then set levelStart,
 * the flag that sets the countdown going. From there the host's frames move the clock, and the
 * tests read the flow's fields, its label and the shown panels.
 */
using System.Text.RegularExpressions;

namespace Brimhollow.Tests;

public class CountdownTests
{
    /// <summary>
    /// The seconds are cut, not rounded: 59.5 reads 59 and 9.99 reads 09. Rounding up would show a
    /// second that has not been reached, or even a 60.
    /// </summary>
    [Theory]
    [InlineData(2f, 59.5f, "02:59")]
    [InlineData(2f, 58.01f, "02:58")]
    [InlineData(0f, 9.99f, "00:09")]
    [InlineData(0f, 1f, "00:01")]
    [InlineData(10f, 5f, "10:05")]
    public void The_countdown_reads_minutes_and_whole_seconds_with_leading_zeros(float minutes, float seconds, string text)
        => Assert.Equal(text, CountdownLabel.Format(minutes, seconds));

    /// <summary>
    /// A minute lasts about 59 s here because the step from 0 to 59 uses up a second, so three
    /// minutes take 3 × 59 = 177 s, the middle of the accepted range.
    /// </summary>
    [Fact]
    public void A_timed_mission_counts_down_to_0_00_in_about_177_seconds_and_then_fails()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        g.Flow.MissionsToPlay[0]!.SetActive(true);
        g.Flow.levelStart = true;
        double start = g.Scene.Clock.Time;
        var seen = new List<string>();
        // Adds the label's text only when it differs from the last one, so the list holds the
        // sequence of readings and not one entry per frame.
        void Note()
        {
            var t = g.TextOf(g.Flow._text);
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
        }

        g.Host.RunFrame();
        g.Host.RunFrame();
        Note();
        Assert.Equal("02:58", g.TextOf(g.Flow._text));
        Assert.True(g.IsShown("TimerImage"));
        Assert.True(g.IsShown("TimerText"));
        Assert.False(g.IsShown("Counter")); // mission 1 counts nothing

        // The condition notes the text before it looks for the panel, so the reading of the final
        // frame is recorded too.
        g.Host.WaitFor("the failed panel at the end of the countdown", () => { Note(); return g.IsShown("MissionFailedPanel"); }, 60 * 200);
        Assert.InRange(g.Scene.Clock.Time - start, 176, 178);
        g.Host.RunFrame(); // the frame after the last second runs out writes the time-up text
        Assert.Equal(CountdownLabel.TimeUpText, g.TextOf(g.Flow._text));
        Assert.Contains("02:00", seen);
        Assert.Contains("01:58", seen);
        Assert.Contains("00:01", seen);
        Assert.DoesNotContain("01:59", seen); // a minute boundary turns 0 straight into 59 of the next minute
        // The last reading is left out because it is taken in the frame that brings up the failed
        // panel, and the time-up text "0:00" has one minute digit and would not match the pattern.
        Assert.All(seen.Take(seen.Count - 1), t => Assert.Matches(new Regex("^[0-9]{2}:[0-5][0-9]$"), t));

        // The time-out holds: every later frame shows 0:00 and the failed panel again.
        g.Flow.MissionFailedPanel!.SetActive(false);
        g.Host.RunFrame();
        Assert.True(g.IsShown("MissionFailedPanel"));
        Assert.Equal("0:00", g.TextOf(g.Flow._text));

        Assert.True(g.Press("ContinueButton"));
        Assert.False(g.Flow.levelStart);
        Assert.False(g.IsShown("TimerImage"));
        Assert.False(g.IsShown("TimerText"));
        // Continue cleared levelStart, so this frame must not bring the panel back as the frame
        // after hiding it by hand did.
        g.Host.RunFrame();
        Assert.False(g.IsShown("MissionFailedPanel"));
    }

    /// <summary>
    /// The index counts from 0, so index 1 is the second mission.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(7, true)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    [InlineData(0, false)]
    [InlineData(3, false)]
    public void Counter_missions_show_the_counter_frame(int missionIndex, bool counter)
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        g.Flow.MissionsToPlay[missionIndex]!.SetActive(true);
        g.Flow.levelStart = true;
        g.Host.RunFrame();
        Assert.Equal(counter, g.IsShown("Counter"));
        Assert.Equal(counter, g.IsShown("CounterText"));
    }

    [Fact]
    public void The_countdown_stands_still_while_paused()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        g.Flow.MissionsToPlay[0]!.SetActive(true);
        g.Flow.levelStart = true;
        g.Host.RunSeconds(5f);
        Assert.True(g.Press("PauseButton"));
        float s = g.Flow.seconds;
        string text = g.TextOf(g.Flow._text);
        g.Host.RunSeconds(10f);
        Assert.Equal(s, g.Flow.seconds);
        Assert.Equal(text, g.TextOf(g.Flow._text));
        Assert.True(g.Press("ResumeButton"));
        g.Host.RunSeconds(1f);
        // About 54 s were left in the minute at the pause, so one more second cannot cross a
        // minute boundary, where the value would jump up to 59.
        Assert.True(g.Flow.seconds < s);
    }

    [Fact]
    public void Home_during_a_timed_mission_stops_and_hides_the_countdown()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        g.Flow.MissionsToPlay[0]!.SetActive(true);
        g.Flow.levelStart = true;
        g.Host.RunSeconds(3f);
        Assert.True(g.Press("PauseButton"));
        Assert.True(g.Press("HomeButton"));
        Assert.False(g.Flow.levelStart);
        // IsOn reads the object's own switch. IsShown would not do, as it is also false when only
        // a parent panel is hidden.
        Assert.False(GameFlowFixture.IsOn(g.Flow.TimerImage));
        Assert.False(GameFlowFixture.IsOn(g.Flow._text!.SceneObject));
        Assert.False(GameFlowFixture.IsOn(g.Flow.MissionsToPlay[0])); // the pause panel was shown: mission cleared
        Assert.Equal(1f, g.Scene.Clock.TimeScale);
        g.Host.RunFrame();
        // The countdown had already dropped to 2 minutes, so 3 shows that it is back at its full
        // length.
        Assert.Equal(3f, g.Flow.minutes);
        Assert.True(g.IsShown("VehicleSelectionPanel"));
    }
}
