/*
 * Plays the mission loop through the game's own interface: the terms on an offer, retry after a
 * failure or from the pause menu, and how a pass is stored, listed and led to on the map. The
 * cases share one city, which xUnit hands to a fresh test instance per case, so a case takes it
 * through Shared() and starts from free driving with a full tank. From there Accept drives into a
 * giver and waits out the start delay, and NextTarget picks what to drive into. Stored passes
 * outlive a case, so the counts in the list depend on which missions this class completes.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>The mission loop as a player meets it in the shipped city: what an offer asks, retry, what a pass took, the list.</summary>
public class MissionLoopTests : IClassFixture<MissionLoopTests.SharedCity>
{
    public sealed class SharedCity : IDisposable
    {
        /// <summary>
        /// Built on first use and then kept, since the cases share one city; if no case asked for
        /// it, Dispose finds null and does nothing.
        /// </summary>
        private CityGame? _game;
        public CityGame Game => _game ??= new CityGame();
        public void Dispose() => _game?.Dispose();
    }

    /// <summary>
    /// Works out to z = 118.25; Shared() puts the car here heading along +X, so a case doesn't
    /// begin inside a giver.
    /// </summary>
    private static readonly Vector3 Clear = new(-90f, 0f, 120f - 1.75f);
    private readonly SharedCity _city;
    public MissionLoopTests(SharedCity city) => _city = city;

    /// <summary>The shared city in free driving, whatever the last case left.</summary>
    private CityGame Shared()
    {
        var g = _city.Game;
        // Keys held by a case that failed half way would go on driving the car during the
        // clean-up, so they are let go first.
        g.Host.Input.ReleaseAll();
        // Resuming comes before the clean-up below, which opens the pause panel itself and needs
        // game time to pass.
        if (g.IsShown(g.Flow.Pause_Panel)) g.Host.Click("ResumeButton");
        // Both tests are needed: a run can have its number while its mission object is still
        // hidden during the start delay, and a mission object can be showing whatever the run
        // says.
        if (g.Flow.Run.Id > 0 || g.Flow.MissionsToPlay.Any(m => m!.ActiveSelf))
        {
            g.Host.Click("PauseButton");
            g.Host.Click("HomeButton");
            g.Host.Click("SelectBtn");
            // The garage hands over to the city after the loading time; the extra 0.2 s makes sure
            // the steps below act on the loaded city.
            g.Host.RunSeconds(canvas_handler.LoadingSeconds + 0.2f);
            g.Scene.Single<TrafficLaneManager>()?.DespawnAllTraffic();
        }
        g.Host.RunFrames(3);
        // The three frames before this let a giver the car still stands in make its offer, which
        // has to be declined before the car is moved.
        if (g.IsShown(g.Flow.Mission_Confirmation)) g.Host.Click("DeclineButton");
        g.Flow.count = canvas_handler.TicksPerTank;
        g.PlaceAt(Clear, Vector3.UnitX);
        g.Host.RunFrames(3);
        return g;
    }

    /// <summary>
    /// Leaves the mission running, not merely accepted: the run begins after Booster.StartDelay, so
    /// the wait goes 0.2 s past it and the run number is then checked.
    /// </summary>
    private static void Accept(CityGame g, int mission)
    {
        g.DriveIntoGiver(mission);
        Assert.True(g.Host.Click("AcceptButton"));
        g.Host.RunSeconds(Booster.StartDelay + 0.2f);
        Assert.Equal(mission, g.Flow.Run.Id);
    }

    /// <summary>
    /// Takes the first showing child in hierarchy order, not the nearest one. Null means no
    /// checkpoint or finish is showing, which ends the loop that plays a mission through.
    /// </summary>
    private static SceneObject? NextTarget(SceneObject mission)
    {
        foreach (var c in mission.Transform.Children)
        {
            var o = c.SceneObject;
            if (o.ActiveSelf && (o.CompareTag("CheckPoints") || o.CompareTag("MissionFinished"))) return o;
        }
        return null;
    }

    /// <summary>
    /// Mission 1 has no counter, so the clock itself must sit at half the screen width. Mission 3
    /// has one, so the mean of the two middles must: with middles at 900 and 1020, the pair is
    /// centred on 960.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void The_clock_stands_in_the_top_middle_alone_and_beside_the_counter_the_pair_is_centred(int mission, bool counter)
    {
        var g = Shared();
        Accept(g, mission);
        g.Host.RunFrame();
        g.Host.Ui.Layout(g.Scene);
        float Middle(string name) { var r = g.Scene.Find(name)!.GetComponent<UiRect>()!.ScreenRect; return r.X + r.W * 0.5f; }
        float screen = g.Host.Ui.ScreenWidth * 0.5f;
        Assert.Equal(counter, g.Scene.Find("Counter") != null);
        if (counter) Assert.Equal(screen, (Middle("TimerImage") + Middle("Counter")) * 0.5f, 1f);
        else Assert.Equal(screen, Middle("TimerImage"), 1f);
        Assert.Equal(Middle("TimerImage"), Middle("TimerText"), 1f);
    }

    /// <summary>
    /// The three rows cover a checkpoint count, an item count and a mission without a limit, whose
    /// terms name the task instead of a number.
    /// </summary>
    [Theory]
    [InlineData(2, "Time limit 3:00   Reward 1,500 coins\nClear 14 checkpoints")]
    [InlineData(8, "Time limit 3:00   Reward 1,500 coins\nCollect 31 first-aid kits")]
    [InlineData(7, "No time limit   Reward 1,500 coins\nFollow the suspect car to its stop")]
    public void The_offer_says_the_time_limit_the_reward_and_what_to_collect(int mission, string terms)
    {
        var g = Shared();
        g.DriveIntoGiver(mission);
        Assert.Equal(terms, g.Flow.MissionTerms!.Text);
        Assert.True(g.Host.Click("DeclineButton"));
    }

    [Fact]
    public void Retry_on_the_failed_panel_restarts_the_mission_from_its_giver_with_its_items_and_clock_reset()
    {
        var g = Shared();
        var flow = g.Flow;
        Accept(g, 2);
        var mission = g.MissionObject(2);
        // Two items are collected first, so that the counter and the hidden checkpoints really
        // have something to be reset from.
        for (int i = 0; i < 2; i++)
        {
            var target = NextTarget(mission)!;
            g.PlaceBefore(target, 7f);
            Assert.True(g.DriveUntil(() => !target.ActiveSelf), $"item {i} collected");
        }
        Assert.Equal(2, flow.Run.Counter);
        // Cuts the countdown to half a second, so the failure comes from the clock running out
        // without playing three minutes.
        flow.minutes = 0f;
        flow.seconds = 0.5f;
        g.Host.WaitFor("the failed panel", () => g.IsShown(flow.MissionFailedPanel), 120);
        var retry = g.Scene.Find("RetryButton")!;
        g.Host.RunFrame();
        Assert.Equal("T", retry.Transform.Find("KeyHint")!.SceneObject.GetComponent<UiText>()!.Text);

        g.Host.RunFrame();
        g.Host.Input.Press(Key.T); // the key the control shows
        g.Host.RunFrame();
        Assert.False(g.IsShown(flow.MissionFailedPanel));
        g.Host.RunSeconds(Booster.StartDelay + 0.3f);

        Assert.True(flow.Run.Id == 2, $"run {flow.Run.Id} offered {flow.Run.Offered} started {flow.Run.Started} declined {flow.Run.Declined} car {g.Car.Transform.Position} giver {g.Giver(2).Transform.Position} givers {g.IsShown(flow.Missions)} kinematic {g.Body.IsKinematic}");
        Assert.True(flow.Run.Started);
        Assert.Equal(MissionResult.None, flow.Run.Result);
        Assert.Equal(0, flow.Run.Counter);
        Assert.Equal("0 / 14", flow._countertext!.Text);
        Assert.True(g.IsShown(mission));
        var reset = mission.GetComponent<Enabling>()!;
        Assert.All(reset.checkpoints, o => Assert.True(o.ActiveSelf, $"{o.Name} is back"));
        Assert.True(flow.levelStart);
        // The prefix accepts 02:50 to 02:59: a 3:00 clock that has just started has lost well
        // under ten seconds, while a leftover from the failed run would not match.
        Assert.StartsWith("02:5", flow._text!.Text);
        Assert.True(Vector3.Distance(g.Car.Transform.Position, g.Giver(2).Transform.Position) < 8f, "the car starts from the giver");
        Assert.False(g.Body.IsKinematic);
        Assert.False(g.IsShown(flow.Missions), "the givers go as the mission starts");
    }

    /// <summary>The pause panel's buttons as they stand on screen: one column, evenly spaced, no hole where one is hidden.</summary>
    private static void AssertEvenColumn(CityGame g, int expected)
    {
        // The frame lets the panel lay itself out for the buttons now showing. Hidden buttons are
        // not found and drop out, so the expected count is 4 without retry and 5 with it.
        g.Host.RunFrame();
        var tops = new[] { "ResumeButton", "PauseRetryButton", "PauseMissionsButton", "HomeButton", "PauseSettingsButton" }
            .Select(n => g.Scene.Find(n)).Where(o => o != null).Select(o => o!.GetComponent<UiRect>()!.ScreenRect.Y).ToArray();
        Assert.Equal(expected, tops.Length);
        // Five tops give four gaps, and each must be within half a unit of the first. A hidden
        // button that kept its place would show as one gap of double size; the final check makes
        // the names run down the screen.
        var steps = tops.Zip(tops.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(steps, s => Assert.InRange(s, steps[0] - 0.5f, steps[0] + 0.5f));
        Assert.True(steps[0] > 0f);
    }

    [Fact]
    public void Retry_in_the_pause_menu_is_there_only_during_a_mission_and_restarts_it()
    {
        var g = Shared();
        var flow = g.Flow;
        Assert.True(g.Host.Click("PauseButton"));
        Assert.False(g.IsShown(flow.PauseRetryButton), "free driving: nothing to retry");
        AssertEvenColumn(g, 4);
        Assert.True(g.Host.Click("ResumeButton"));

        Accept(g, 3);
        var first = NextTarget(g.MissionObject(3))!;
        g.PlaceBefore(first, 7f);
        Assert.True(g.DriveUntil(() => !first.ActiveSelf));
        // Lets the clock fall well below 3:00, so the full time read after the retry can't be the
        // old run's.
        g.Host.RunSeconds(5f);
        Assert.True(g.Host.Click("PauseButton"));
        Assert.True(g.IsShown(flow.PauseRetryButton));
        AssertEvenColumn(g, 5);
        Assert.True(g.Host.Click("PauseRetryButton"));
        Assert.False(g.IsShown(flow.Pause_Panel));
        Assert.Equal(1f, g.Scene.Clock.TimeScale);
        // Half way through the start delay the new run has not begun, so the clock must already
        // show the full time and stand still; the next wait takes it past the start.
        g.Host.RunSeconds(Booster.StartDelay * 0.5f);
        Assert.Equal("03:00", flow._text!.Text); // the full time through the start delay, not the run's leftover
        g.Host.RunSeconds(Booster.StartDelay + 0.3f);
        Assert.Equal((3, 0), (flow.Run.Id, flow.Run.Counter));
        var en = g.MissionObject(3).GetComponent<Enabling>()!;
        Assert.True(first.ActiveSelf, $"the collected cylinder is back ({first.Name} in checkpoints {en.checkpoints.Contains(first)}, mission shown {g.MissionObject(3).ActiveSelf}, parent {first.Parent?.Name}, started {flow.Run.Started} decided {flow.Run.Decided})");
        Assert.StartsWith("02:5", flow._text!.Text);
    }

    [Fact]
    public void A_pass_is_kept_with_its_time_the_passed_panel_and_the_list_show_it_and_the_map_leads_to_a_giver_on_request()
    {
        var g = Shared();
        var flow = g.Flow;
        Accept(g, 1);
        var mission = g.MissionObject(1);
        // Ends when no target is left or the finish has been driven into. A held car also counts
        // as arrival, because a pass makes the body kinematic and may leave the target showing.
        while (NextTarget(mission) is { } target)
        {
            g.PlaceBefore(target, 7f);
            Assert.True(g.DriveUntil(() => !target.ActiveSelf || g.Body.IsKinematic));
            if (target.CompareTag("MissionFinished")) break;
        }
        g.Host.WaitFor("the passed panel", () => g.IsShown(flow.MissionPassedPanel), 60 * 5);
        // Best and last time agree because this is the first pass of mission 1 in the shared
        // store. Another case here that passed a mission would upset this and the "1 of 12"
        // heading below.
        float best = canvas_handler.BestSeconds(g.Store, 1);
        Assert.True(best > 0f);
        Assert.Equal(best, flow.Run.LastPassSeconds);
        Assert.True(canvas_handler.IsMissionPassed(g.Store, 1));
        Assert.Equal($"Time {canvas_handler.Clock2(best)}   Best {canvas_handler.Clock2(best)}", flow.PassedDetails!.Text);
        Assert.True(g.Host.Click("ContinueButton"));

        // The list, from the pause panel: passed with its best time; the others not yet.
        Assert.True(g.Host.Click("PauseButton"));
        Assert.True(g.Host.Click("PauseMissionsButton"));
        Assert.True(g.IsShown(g.Scene.FindIncludingInactive("MissionsPanel")));
        Assert.Equal("Passed", g.Scene.Find("MissionStatus1")!.GetComponent<UiText>()!.Text);
        Assert.Equal("MISSIONS   1 of 12 passed", g.Scene.Find("MissionsPanel")!.Transform.Find("Box/Heading")!.SceneObject.GetComponent<UiText>()!.Text);
        Assert.Equal("Best " + canvas_handler.Clock2(best), g.Scene.Find("MissionBest1")!.GetComponent<UiText>()!.Text);
        Assert.Equal("Not yet", g.Scene.Find("MissionStatus4")!.GetComponent<UiText>()!.Text);
        Assert.Equal("no time limit", g.Scene.Find("MissionBest7")!.GetComponent<UiText>()!.Text);
        Assert.Equal("4. To the cylinder depot", g.Scene.Find("MissionTitle4")!.GetComponent<UiText>()!.Text);

        // The request is made while paused, so its effect on the map is checked only after going
        // back, resuming and running two frames.
        Assert.True(g.Host.Click("ShowOnMap4"));
        Assert.Contains("To the cylinder depot", g.Scene.Find("MissionsNote")!.GetComponent<UiText>()!.Text);
        Assert.True(g.Host.Click("MissionsBackButton"));
        Assert.True(g.IsShown(flow.Pause_Panel));
        Assert.True(g.Host.Click("ResumeButton"));
        g.Host.RunFrames(2);
        var map = flow.Map!.GetComponent<Minimap>()!;
        Assert.Same(g.Giver(4), map.NextTarget);
        // A route needs at least two points to be drawn as a line from the car to the giver.
        Assert.True(map.Route.Count >= 2);
    }
}
