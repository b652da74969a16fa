/*
 * Plays whole missions through CityGame and reads the outcome from panels, coins, scene objects
 * and log lines. Accept brings a test to the point where the mission is shown; RideBehind then
 * sets the player's car down behind the suspect, and Ram builds on that to land a hit, so no test
 * has to steer through the city. Coin totals are compared with a baseline taken earlier in the
 * test, with coins picked up on the road allowed for by counting their sounds.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// Missions 7 and 10 played in the shipped city: accepted at their givers, the suspect car followed to the
/// finish point or lost, rammed to destruction, and put back when the mission is left.
/// </summary>
public class SuspectMissionTests
{
    /// <summary>
    /// Any number other than 7 gives the StartCarAI2 starter, so a further mission would need its
    /// own case here.
    /// </summary>
    private static SuspectStarter Starter(CityGame g, int mission) => mission == 7 ? g.Scene.Single<StartCarAI>()! : g.Scene.Single<StartCarAI2>()!;

    /// <summary>
    /// Accepts the mission through its giver and the real button, then waits out StartDelay with
    /// 0.2 seconds to spare before looking for the mission object.
    /// </summary>
    private static void Accept(CityGame g, int mission)
    {
        g.DriveIntoGiver(mission);
        Assert.True(g.Host.Click("AcceptButton"));
        g.Host.RunSeconds(Booster.StartDelay + 0.2f);
        Assert.True(g.IsShown(g.MissionObject(mission)));
        Assert.False(g.Flow.levelStart, "missions 7 and 10 have no countdown");
    }

    /// <summary>Puts the player's car <paramref name="back"/> units behind the suspect on its heading, at its speed.</summary>
    private static void RideBehind(CityGame g, SceneObject suspect, float back)
    {
        // The height is dropped before normalising, so on a slope the offset stays level and back
        // remains a true distance. A suspect pointing straight up would leave a zero vector, which
        // cannot be normalised.
        var fwd = suspect.Transform.Forward with { Y = 0f };
        fwd = Vector3.Normalize(fwd);
        // A test or the game may have left the body kinematic; it is released so that it can move
        // with the velocity given below.
        g.Body.IsKinematic = false;
        g.Car.Transform.SetPositionAndRotation(suspect.Transform.Position - fwd * back + Vector3.UnitY * 0.3f, Rotation.LookRotation(fwd));
        g.Body.Velocity = suspect.GetComponent<RigidBody>()!.Velocity;
        g.Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>One ram from just behind, faster than the suspect; whether it took health.</summary>
    private static bool Ram(CityGame g, SceneObject suspect, CarHealth health)
    {
        int before = health.Health;
        RideBehind(g, suspect, 7f);
        // Has to follow RideBehind, which sets the plain matching velocity. At 8 units a second
        // faster, the 7 unit gap closes in about 0.9 seconds if the suspect holds its speed, well
        // inside the 3 seconds allowed.
        g.Body.Velocity = suspect.GetComponent<RigidBody>()!.Velocity + suspect.Transform.Forward * 8f;
        return g.DriveUntil(() => health.Health < before, 3f);
    }

    /// <summary>
    /// Looks only at direct children of the mission object, and Single throws unless exactly one of
    /// them carries the tag.
    /// </summary>
    private static SceneObject FinishOf(CityGame g, int mission)
        => g.MissionObject(mission).Transform.Children.Select(c => c.SceneObject).Single(o => o.CompareTag("MissionFinished"));

    [Fact]
    public void Mission_7_passes_at_its_finish_point_when_the_suspect_car_is_followed_there()
    {
        using var g = new CityGame();
        Assert.True(g.IsShown(g.Giver(7)), "the giver is there once its suspect car is");
        Accept(g, 7);
        var starter = Starter(g, 7);
        var suspect = starter.AiCar!;
        var driver = starter.Driver!;
        Assert.True(suspect.ActiveInHierarchy);
        Assert.False(driver.Enabled, "the suspect waits for the player");
        var map = g.Flow.Map!.GetComponent<Minimap>()!;
        // Gives the map a frame to take up the suspect as its target before it is asked.
        g.Host.RunFrame();
        Assert.Same(suspect, map.NextTarget);

        // Drive up behind it: closer than 10 units starts it and the chase.
        RideBehind(g, suspect, 16f);
        Assert.True(g.DriveUntil(() => g.Booster.missionstartedAI, 6f), "coming within 10 units starts the chase");
        Assert.True(driver.Enabled);
        Assert.True(Vector3.Distance(g.Car.Transform.Position, suspect.Transform.Position) < Booster.SuspectStartDistance + 0.5f);

        // Follow it round its loop, never more than 25 units behind, until the finish point passes the mission.
        var finish = FinishOf(g, 7);
        // Both baselines are taken together, before the drive, so that the sum at the end covers
        // the same stretch for coins and for sounds.
        int coins = g.Coins, coinSounds = g.CoinSounds;
        double start = g.Scene.Clock.Time;
        float fastest = 0f;
        bool passed = g.Host.RunUntil(() =>
        {
            // Every 30 frames the player is put back to 14 units, well short of the distance at
            // which the suspect is lost. A kinematic body is left alone, because RideBehind would
            // release it again.
            if (g.Scene.Clock.FrameCount % 30 == 0 && !g.Body.IsKinematic) RideBehind(g, suspect, 14f);
            // Multiplying by 3.6 turns metres per second into km/h, so 10 becomes 36. The peak is
            // kept, so one burst above the cruise speed is enough to fail the range check.
            fastest = MathF.Max(fastest, suspect.GetComponent<RigidBody>()!.Velocity.Length() * 3.6f);
            return !finish.ActiveSelf;
        }, 60 * 240);
        // A car to be followed in a base car through the traffic: it keeps to its cruise, well under the governor.
        Assert.InRange(fastest, SuspectCarBuilder.FollowedCruiseSpeed - 8f, SuspectCarBuilder.FollowedCruiseSpeed + 4f);
        Assert.True(passed, $"the finish point is reached along the loop; suspect at waypoint {driver.currectNode}, {suspect.Transform.Position}");
        Assert.True(g.Scene.Clock.Time - start > 30f, "the finish point is a real chase away");
        Assert.False(g.IsShown(g.Flow.MissionFailedPanel));
        g.Host.RunSeconds(3.7f);
        Assert.True(g.IsShown(g.Flow.MissionPassedPanel));
        Assert.Equal("Suspect stopped: +1500 coins", g.ResultLineOf(g.Flow.MissionPassedPanel));
        // The reward must be paid exactly once: with two coin sounds on the way, the total may
        // rise by Reward plus twice RotateScript.Value and nothing else.
        Assert.Equal(coins + MissionCatalogue.Reward + RotateScript.Value * (g.CoinSounds - coinSounds), g.Coins);
    }

    [Fact]
    public void Mission_7_fails_once_when_the_player_falls_more_than_50_units_behind_and_its_finish_point_needs_the_chase()
    {
        using var g = new CityGame();
        Accept(g, 7);
        var starter = Starter(g, 7);
        var suspect = starter.AiCar!;
        var flow = g.Flow;

        // Straight to the finish point without the chase: nothing.
        var finish = FinishOf(g, 7);
        g.PlaceBefore(finish, 8f);
        // The result is ignored on purpose, since running out the 3 seconds is what should happen
        // here.
        g.DriveUntil(() => !finish.ActiveSelf || g.Body.IsKinematic, 3f);
        // Longer than the 3.7 seconds after which the passing test finds its panel, so a wrongly
        // granted pass would have had time to show.
        g.Host.RunSeconds(4f);
        Assert.True(finish.ActiveSelf, "the finish point does not count before the suspect car is reached");
        Assert.False(g.IsShown(flow.MissionPassedPanel));
        Assert.False(g.IsShown(flow.MissionFailedPanel), "far from a suspect never reached is no failure");

        // Reach it, then stop: it drives away and the mission fails once it is more than 50 units off.
        RideBehind(g, suspect, 12f);
        Assert.True(g.DriveUntil(() => g.Booster.missionstartedAI, 6f));
        // Held so that the player stops following while the suspect drives on, and let go before
        // the result is checked.
        g.Host.Input.Hold(Key.S);
        bool failed = g.Host.RunUntil(() => g.IsShown(flow.MissionFailedPanel), 60 * 30);
        g.Host.Input.Release(Key.S);
        Assert.True(failed);
        float d = Vector3.Distance(g.Car.Transform.Position, suspect.Transform.Position);
        // Measured before another frame runs. The lower bound shows that the mission did not fail
        // early, and the 3 units above it allow for movement around the moment of failure.
        Assert.InRange(d, Booster.SuspectLostDistance, Booster.SuspectLostDistance + 3f);
        Assert.True(g.Booster.onetimeAdShow);
        Assert.Equal((MissionResult.Failed, Booster.SuspectLostReason), (flow.Run.Result, flow.Run.FailReason));
        // The result line is read a frame after the panel appears, so that its text has been
        // filled in.
        g.Host.RunFrame();
        Assert.Equal("The suspect got away", g.ResultLineOf(flow.MissionFailedPanel)); // not "Time is up": the mission has no countdown

        // Decided: the finish point now pays nothing.
        int coins = g.Coins, coinSounds = g.CoinSounds;
        g.PlaceBefore(finish, 8f);
        g.DriveUntil(() => !finish.ActiveSelf || g.Body.IsKinematic, 3f);
        g.Host.RunSeconds(4f);
        Assert.False(g.IsShown(flow.MissionPassedPanel));
        // Only coins picked up on the road may have been added since the failure.
        Assert.Equal(coins + RotateScript.Value * (g.CoinSounds - coinSounds), g.Coins);
    }

    [Fact]
    public void Mission_10_passes_when_its_car_is_rammed_to_destruction()
    {
        using var g = new CityGame();
        Assert.True(g.IsShown(g.Giver(10)));
        Accept(g, 10);
        var starter = Starter(g, 10);
        var suspect = starter.AiCar!;
        var health = suspect.GetComponent<CarHealth>()!;
        var wreck = suspect.GetComponent<SuspectWreck>()!;
        var bar = suspect.GetComponentInChildren<HealthBarAbove>()!;
        var hud = g.Scene.Find("TargetHealth")!;
        var hudBar = g.Scene.Find("TargetHealthBar")!.GetComponent<UiSlider>()!;
        g.Host.RunFrame();
        Assert.True(hud.ActiveInHierarchy, "the driving screen shows the target's health");
        Assert.Equal(1f, hudBar.Value);
        int coins = g.Coins, coinSounds = g.CoinSounds;

        // Ram it from behind, backing off between hits, until it is destroyed.
        int hits = 0;
        var colours = new List<Color>();
        // A ram that misses only uses up one of the 30 tries; colours and bars are recorded for
        // hits that took health.
        while (health.Health > 0)
        {
            Assert.True(hits++ < 30, "ten hits destroy it");
            int before = health.Health;
            if (Ram(g, suspect, health))
            {
                // Lets both bars catch up with the new health before they are read.
                g.Host.RunFrames(2);
                colours.Add(hudBar.Fill);
                // Health runs to 100 and the bars to 1, so 70 health has to show as 0.7 on the
                // driving screen and above the car alike.
                Assert.Equal(health.Health / 100f, hudBar.Value, 3);
                Assert.Equal(health.Health / 100f, bar.Shown, 3);
            }
        }
        // One colour is stored per hit, so index 3 is the fourth hit and index 6 the seventh. If
        // each hit takes 10, these stand at 60 and 30 health.
        Assert.Equal(CarHealth.Yellow, colours[3]);
        Assert.Equal(CarHealth.Red, colours[6]);
        Assert.True(wreck.Wrecked, "the destroying hit wrecks the car");
        Assert.False(starter.Driver!.Enabled, "a wreck drives no more");
        // The health bar hangs from the same car, so renderers whose names start with Health are
        // passed over to reach the car's own material.
        Assert.Equal("burnt", suspect.GetComponentsInChildren<MeshRenderer>().First(r => !r.SceneObject.Name.StartsWith("Health")).Material!.Name);

        g.Host.RunSeconds(2.2f);
        Assert.True(g.IsShown(g.Flow.MissionPassedPanel));
        Assert.Equal("Suspect stopped: +1500 coins", g.ResultLineOf(g.Flow.MissionPassedPanel));
        Assert.False(suspect.ActiveInHierarchy, "the wreck is taken away");
        Assert.False(hud.ActiveInHierarchy);
        Assert.Equal(coins + MissionCatalogue.Reward + RotateScript.Value * (g.CoinSounds - coinSounds), g.Coins);
        // Runs on after the pass to show that the reward is not paid a second time.
        g.Host.RunSeconds(2f);
        Assert.Equal(coins + MissionCatalogue.Reward + RotateScript.Value * (g.CoinSounds - coinSounds), g.Coins);
    }

    /// <summary>
    /// Both missions are left in both ways: through the result panel, and through the pause menu in
    /// the middle of the mission.
    /// </summary>
    public static TheoryData<int, string> Leaving => new()
    {
        { 7, "continue" }, { 7, "home" }, { 10, "continue" }, { 10, "home" },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void Leaving_the_mission_puts_its_suspect_car_back_at_its_start_waiting_for_the_player(int mission, string how)
    {
        using var g = new CityGame();
        Accept(g, mission);
        var starter = Starter(g, mission);
        var suspect = starter.AiCar!;
        var driver = starter.Driver!;
        // Vector3 is a value type, so this copy stays as it is whatever happens to the starter
        // afterwards.
        var start = starter.pos;
        RideBehind(g, suspect, 9f);
        // Starts the suspect by a direct call, so both missions get moving in the same way.
        starter.StartDriving();
        g.Host.RunSeconds(6f);
        Assert.True(Vector3.Distance(suspect.Transform.Position, start) > 15f, "the suspect drove off");
        // Null for a suspect that cannot be damaged; the checks on damage and repair then fall
        // away. The mission 10 branch relies on it being present.
        var health = suspect.GetComponent<CarHealth>();
        if (health != null) Assert.True(Ram(g, suspect, health), "a ram takes health");

        if (how == "continue")
        {
            if (mission == 7)
            {
                g.Body.IsKinematic = true; // left standing: the suspect gets away and the mission fails
                g.Host.WaitFor("the failed panel once the suspect car is lost", () => g.IsShown(g.Flow.MissionFailedPanel), 60 * 30);
            }
            else
            {
                // With exactly one hit's worth of health left, the next ram brings it to 0 and
                // passes the mission, without repeating the full series.
                health!.Health = CarHealth.PerHit; // one ram from the end
                Assert.True(Ram(g, suspect, health));
                g.Host.WaitFor("the passed panel", () => g.IsShown(g.Flow.MissionPassedPanel), 60 * 4);
            }
            Assert.True(g.Host.Click("ContinueButton"));
        }
        else
        {
            Assert.True(g.Host.Click("PauseButton"));
            Assert.True(g.Host.Click("HomeButton"));
        }
        g.Host.RunFrames(2);
        // The number in the log line tells which starter did the reset. The surrounding spaces
        // belong to the text, as it is compared whole.
        Assert.Contains(g.Log.Lines, l => l.Text == (mission == 7 ? " start reset 1 " : " start reset 2 "));
        Assert.False(g.IsShown(g.MissionObject(mission)));
        // Compared without tolerance two frames after leaving, so the car must be set back exactly
        // and then stay at rest.
        Assert.Equal(start, suspect.Transform.Position);
        Assert.Equal(starter.rot, suspect.Transform.Rotation);
        Assert.Equal(Vector3.Zero, suspect.GetComponent<RigidBody>()!.Velocity);
        Assert.False(driver.Enabled, "the car waits for the player again");
        // Back to its cap: the governor's for mission 10's car, the slower cruise of the car mission 7 follows.
        Assert.Equal(mission == 7 ? SuspectCarBuilder.FollowedCruiseSpeed : SuspectStarter.ResetMaxSpeed, driver.maxSpeed);
        // Back at the first waypoint, so the next chase begins the loop from its start.
        Assert.Equal(0, driver.currectNode);
        // ActiveSelf is the car's own switch; ActiveInHierarchy would not do here, since the
        // mission object has just been hidden.
        Assert.True(suspect.ActiveSelf, "shown with its mission next time");
        if (health != null)
        {
            // In the continue case the car was destroyed, so both its health and its wrecked state
            // have to be undone.
            Assert.Equal(CarHealth.Full, health.Health);
            Assert.False(suspect.GetComponent<SuspectWreck>()!.Wrecked);
        }
    }
}
