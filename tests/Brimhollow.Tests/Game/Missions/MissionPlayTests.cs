/*
 * Plays the missions, road coins, booster pads, harbour respawn, map and nitro by driving a car
 * through the shipped city and reading the state that results. MissionPlayTests shares one city
 * among its cases; Shared() brings it back to free driving, whatever panel or mission the last
 * case left, and checks that it got there. Coins, the tank and collected items live in that city,
 * so cases compare with a balance read at their start instead of fixed totals. NitroTests builds a
 * city of its own, because it needs another car chosen before the game starts.
 */
using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>The missions played in the shipped city: drive into the giver, accept, drive through every target, pass or fail.</summary>
public class MissionPlayTests : IClassFixture<MissionPlayTests.SharedCity>
{
    /// <summary>One city for the tables: each case starts from free driving, as the last one left it.</summary>
    public sealed class SharedCity : IDisposable
    {
        /// <summary>
        /// Created at the first case that asks and reused after that, which spares the tables a new
        /// city per row.
        /// </summary>
        private CityGame? _game;
        public CityGame Game => _game ??= new CityGame();
        public void Dispose() => _game?.Dispose();
    }

    /// <summary>A lane of the city clear of every giver.</summary>
    private static readonly Vector3 Clear = new(-90f, 0f, 120f - 1.75f);

    private readonly SharedCity _city;
    public MissionPlayTests(SharedCity city) => _city = city;

    /// <summary>The shared city, back in free driving: a result panel continued, an offer declined and left.</summary>
    private CityGame Shared()
    {
        var g = _city.Game;
        g.Host.Input.ReleaseAll();
        // Only a mission without a result goes back through the garage. One that has its passed or
        // failed panel up is ended further down by the continue control.
        if (g.Flow.MissionsToPlay.Any(m => m!.ActiveSelf) && !g.IsShown(g.Flow.MissionPassedPanel) && !g.IsShown(g.Flow.MissionFailedPanel))
        {
            // A case that stopped half way leaves its mission running: back to the garage and out again, as a player would.
            Assert.True(g.Host.Click("PauseButton"));
            Assert.True(g.Host.Click("HomeButton"));
            Assert.True(g.Host.Click("SelectBtn"));
            g.Host.RunSeconds(canvas_handler.LoadingSeconds + 0.2f);
            g.Scene.Single<TrafficLaneManager>()?.DespawnAllTraffic();
        }
        g.Host.RunSeconds(4f); // pending passes and starts run out
        if (g.IsShown(g.Flow.MissionPassedPanel) || g.IsShown(g.Flow.MissionFailedPanel)) g.Host.Click("ContinueButton");
        // Gives a giver under the car time to make its offer, which the next step then declines.
        g.Host.RunFrames(3);
        // A car left standing in a giver is offered its mission again: decline and drive off.
        if (g.IsShown(g.Flow.Mission_Confirmation)) g.Host.Click("DeclineButton");
        if (g.IsShown(g.Flow.fuelEndPanel))
        {
            // The click itself is the condition: it is tried again until the refuel control is
            // there and takes the press.
            g.Host.WaitFor("the refuel control to come and take the press", () => g.Host.Click("RefuelButton"), 60 * 8);
        }
        // The cases share one tank: it is topped up, so none runs dry half way.
        g.Flow.count = canvas_handler.TicksPerTank;
        g.PlaceAt(Clear, Vector3.UnitX);
        // These checks put a failed clean-up down to Shared() instead of letting it surface as a
        // puzzling failure in the case that follows.
        Assert.False(g.IsShown(g.Flow.Mission_Confirmation));
        Assert.True(g.IsShown(g.Flow.Missions));
        Assert.False(g.Body.IsKinematic);
        return g;
    }

    /// <summary>
    /// Leaves out 7 and 10, the suspect missions: they are won by following a car, so driving
    /// through a row of targets would not complete them.
    /// </summary>
    public static TheoryData<int> Playable => new() { 1, 2, 3, 4, 5, 6, 8, 9, 11, 12 };
    /// <summary>
    /// Mission 7 has no time limit, so it can't run out of time; 10 is left out here as well.
    /// </summary>
    public static TheoryData<int> Timed => new() { 1, 2, 3, 4, 5, 6, 8, 9, 11, 12 };

    /// <summary>
    /// Goes by hierarchy order, so the target returned need not be the nearest, which is what the
    /// map points to. Null means nothing is left to drive into.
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
    /// Returns just after the start delay, when the mission is showing and its clock has begun to
    /// run.
    /// </summary>
    private static void Accept(CityGame g, int mission)
    {
        g.DriveIntoGiver(mission);
        Assert.True(g.Host.Click("AcceptButton"));
        g.Host.RunSeconds(Booster.StartDelay + 0.2f);
    }

    /// <summary>
    /// Follows a mission from offer to payment, then checks that continuing restores free driving.
    /// The order matters: the start checks come before any target is driven into, and the coins are
    /// compared before the panel is closed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Playable))]
    public void A_mission_is_offered_in_its_giver_played_by_driving_through_every_target_and_pays_1500(int number)
    {
        var g = Shared();
        var info = MissionCatalogue.ByNumber(number)!;
        var flow = g.Flow;

        g.DriveIntoGiver(number);
        Assert.True(g.Body.IsKinematic, "the offer holds the car");
        Assert.Equal(info.Story, flow.MissionStory!.Text);
        Assert.Equal(number, g.Booster.OfferedMission);

        Assert.True(g.Host.Click("AcceptButton"));
        // The stored FuelEnd is 1 and the fuel panel hidden from acceptance until the result is
        // continued; the end of this case checks that both go back.
        Assert.Equal(1, g.Store.GetInt("FuelEnd"));
        Assert.False(g.IsShown(flow.FuelPanel1));
        g.Host.RunSeconds(Booster.StartDelay + 0.2f);
        Assert.False(g.IsShown(flow.Missions), "the givers go when the mission starts");
        Assert.False(g.Body.IsKinematic);
        var mission = g.MissionObject(number);
        Assert.True(g.IsShown(mission));
        Assert.True(g.IsShown(flow.InstructionsGamePlay));
        Assert.Equal(info.Instructions, flow.Instructions!.Text);
        Assert.True(flow.levelStart);
        // Any reading from 02:50 to 02:59 will do, as the clock has run for a fraction of a second
        // since 3:00.
        Assert.StartsWith("02:5", flow._text!.Text);
        if (info.IsCounter)
        {
            Assert.Equal("0 / " + info.PassCount.ToString(CultureInfo.InvariantCulture), flow._countertext!.Text);
            Assert.True(g.IsShown(flow.Counter));
        }

        // The map leads to the next target along the lanes.
        var map = flow.Map!.GetComponent<Minimap>()!;
        g.Host.RunFrame();
        Assert.NotNull(map.NextTarget);
        Assert.Same(mission, map.NextTarget!.Parent);
        // Works out the nearest showing target independently of the map. Distances are compared,
        // to three decimals, instead of objects, so two targets equally far away would both be
        // accepted.
        Assert.Equal(mission.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o.Tag is "CheckPoints" or "MissionFinished")
            .Min(o => Vector3.Distance(o.Transform.Position, g.Car.Transform.Position)), Vector3.Distance(map.NextTarget.Transform.Position, g.Car.Transform.Position), 3);
        Assert.True(map.Route.Count >= 2);

        // Road coins may lie on the way to the targets. Counting their sounds from here lets the
        // payment check tell them from the reward.
        int coins = g.Coins, coinSounds = g.CoinSounds, targets = 0;
        while (NextTarget(mission) is { } target)
        {
            // A bound against a mission that never ends: 60 targets are let through and the next
            // one fails the case.
            Assert.True(targets++ < 60, "the mission ends after its targets");
            bool finish = target.CompareTag("MissionFinished");
            g.PlaceBefore(target, 7f);
            // An ordinary target disappears when reached, while the last one may end the mission
            // and hold the car instead, so either counts as arrival.
            Assert.True(g.DriveUntil(() => !target.ActiveSelf || g.Body.IsKinematic), $"driving into {target.Name} of mission {number} reaches it");
            if (finish) break;
            // The text is the count followed by the mission's own suffix. A count of zero is
            // skipped, as its text was checked at the start.
            if (info.IsCounter && g.Booster.Count > 0)
                Assert.Equal(g.Booster.Count.ToString(CultureInfo.InvariantCulture) + info.CounterSuffix, flow._countertext!.Text);
        }
        Assert.False(flow.levelStart, "the countdown stops with the pass");
        Assert.Equal((number, MissionResult.Passed), (flow.Run.Id, flow.Run.Result));

        // This wait and the 1.5 s one below add up to 3.7 s, just past the 3.5 s at which the
        // passed panel is due. Either panel is accepted at this first look.
        g.Host.RunSeconds(2.2f);
        Assert.True(g.IsShown(flow.CongratesPanel) || g.IsShown(flow.MissionPassedPanel));
        // Each panel says how the mission was won: every item collected, or the destination reached.
        if (g.IsShown(flow.CongratesPanel))
            Assert.Equal(info.IsCounter ? "Everything collected" : "Destination reached", g.ResultLineOf(flow.CongratesPanel));
        g.Host.RunSeconds(1.5f);
        Assert.True(g.IsShown(flow.MissionPassedPanel), "the passed panel comes 3.5 s after the last target");
        Assert.Equal(info.IsCounter ? "Everything collected: +1500 coins" : "Destination reached: +1500 coins", g.ResultLineOf(flow.MissionPassedPanel));
        Assert.True(g.Body.IsKinematic, "the car waits for the continue control");
        // The reward is paid once, and road coins picked up on the way are added by their sounds:
        // with two of them the balance rises by 1500 + 2 × 100 = 1700.
        Assert.Equal(coins + MissionCatalogue.Reward + RotateScript.Value * (g.CoinSounds - coinSounds), g.Coins);

        Assert.True(g.Host.Click("ContinueButton"));
        g.Host.RunFrame();
        Assert.False(g.IsShown(flow.MissionPassedPanel));
        Assert.False(g.IsShown(mission));
        Assert.Equal((0, MissionResult.None), (flow.Run.Id, flow.Run.Result));
        Assert.True(g.IsShown(flow.Missions));
        Assert.True(g.IsShown(g.Giver(number)), "the givers are back");
        // Missions 7 and 10 are not played by this table, yet their givers must come back with the
        // others.
        Assert.True(g.IsShown(g.Giver(7)), "the suspect missions are offered: their cars are in the city");
        Assert.True(g.IsShown(g.Giver(10)));
        Assert.False(g.Body.IsKinematic);
        Assert.Equal(0, g.Store.GetInt("FuelEnd"));
        Assert.True(g.IsShown(flow.FuelPanel1));
        Assert.False(g.IsShown(flow.TimerImage));
    }

    /// <summary>
    /// Lets the clock run out, then tries to win all the same, and finally plays the mission again.
    /// The middle part shows that a decided run can't turn into a pass; the last shows that nothing
    /// of the failed run is carried over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timed))]
    public void A_timed_mission_fails_at_0_00_with_the_failed_panel_and_pays_nothing(int number)
    {
        var g = Shared();
        var flow = g.Flow;
        Accept(g, number);
        int coins = g.Coins, coinSounds = g.CoinSounds;
        // The countdown's last two seconds (its whole run is the countdown tests' business).
        flow.minutes = 0f;
        // With 2 s left the mission must still be running after 1.8 s and have failed after 2.2 s,
        // which pins the failure to zero from both sides.
        flow.seconds = 2f;
        g.Host.RunSeconds(1.8f);
        Assert.False(g.IsShown(flow.MissionFailedPanel));
        g.Host.RunSeconds(0.4f);
        Assert.True(g.IsShown(flow.MissionFailedPanel), $"failed panel: levelStart {flow.levelStart}, {flow.minutes}:{flow.seconds}, mission shown {g.IsShown(g.MissionObject(number))}");
        Assert.Equal("0:00", flow._text!.Text);
        Assert.Equal("Time is up", g.ResultLineOf(flow.MissionFailedPanel));
        Assert.True(g.Booster.onetimeAdShow, "the result is decided");
        Assert.Equal((number, MissionResult.Failed, canvas_handler.TimeUpReason), (flow.Run.Id, flow.Run.Result, flow.Run.FailReason));
        Assert.False(g.Body.IsKinematic, "a failure leaves the car free");

        // A target reached now pays nothing.
        var target = NextTarget(g.MissionObject(number))!;
        g.PlaceBefore(target, 9f);
        // The result is not checked, since reaching the target is not the point; the drive merely
        // gives a late pass its chance, for 4 s at most.
        g.DriveUntil(() => !target.ActiveSelf || g.Body.IsKinematic, 4f);
        // Longer than the 3.5 s a passed panel takes to appear, so a pass wrongly begun by that
        // target would be showing by now.
        g.Host.RunSeconds(4f);
        Assert.False(g.IsShown(flow.MissionPassedPanel));
        // Anything gained since the start must come from road coins: one picked up allows exactly
        // 100 more, and the 1500 reward would break the equality.
        Assert.Equal(coins + RotateScript.Value * (g.CoinSounds - coinSounds), g.Coins);

        Assert.True(g.Host.Click("ContinueButton"));
        g.Host.RunFrame();
        Assert.False(g.IsShown(flow.MissionFailedPanel));
        Assert.True(g.IsShown(g.Giver(number)));
        Assert.False(g.IsShown(g.MissionObject(number)));

        // Played again, the mission starts afresh: every item back, each chain at its head.
        g.PlaceAt(Clear, Vector3.UnitX);
        // Items in checkpoints must all show at the start, while those in chained must be hidden,
        // as they appear in their turn during the mission.
        Accept(g, number);
        var reset = g.MissionObject(number).GetComponent<Enabling>()!;
        Assert.All(reset.checkpoints, o => Assert.True(o.ActiveSelf, $"{o.Name} is shown again"));
        Assert.All(reset.chained, o => Assert.False(o.ActiveSelf, $"{o.Name} waits for its turn"));
        Assert.Equal(0, g.Booster.Count);
    }

    /// <summary>
    /// Once holds an offer back from being made again, and it is cleared by distance and not by
    /// time: a second spent standing in the giver changes nothing.
    /// </summary>
    [Fact]
    public void Declining_frees_the_car_and_the_offer_comes_back_only_after_leaving_by_more_than_6_units()
    {
        var g = Shared();
        var flow = g.Flow;
        g.DriveIntoGiver(3);
        var giver = g.Giver(3).Transform;
        Assert.True(g.Host.Click("DeclineButton"));
        g.Host.RunFrames(2);
        Assert.False(g.IsShown(flow.Mission_Confirmation));
        Assert.False(g.Body.IsKinematic);
        Assert.True(g.Booster.MissionAborted);
        Assert.Equal(0, g.Store.GetInt("FuelEnd"));
        g.Host.RunSeconds(1f);
        Assert.False(g.IsShown(flow.Mission_Confirmation), "no new offer while the car stays");

        // The two placements bracket the limit of 6 units: at 5.8 the car still counts as being in
        // the giver, at 6.3 it has left and both flags are cleared.
        g.PlaceAt(giver.Position + giver.Forward * 5.8f, giver.Forward);
        Assert.True(g.Booster.Once, "5.8 units away the offer still stands");
        g.PlaceAt(giver.Position + giver.Forward * 6.3f, giver.Forward);
        Assert.False(g.Booster.Once, "past 6 units the car has left the giver");
        Assert.False(g.Booster.MissionAborted);
        Assert.Contains(g.Log.Lines, l => l.Text == "Exit Trigger");

        g.DriveIntoGiver(3);
        Assert.True(g.IsShown(flow.Mission_Confirmation), "coming back offers the mission again");
    }

    /// <summary>
    /// Follows one coin through its cycle: paid at the touch, still showing while it jumps, hidden
    /// about a second later, and restored once the car is far off.
    /// </summary>
    [Fact]
    public void A_coin_on_the_road_pays_100_once_goes_a_second_later_and_comes_back_when_the_car_is_far()
    {
        var g = Shared();
        // The trigger the car drives into and the coin that is seen are separate objects:
        // Collected belongs to the first, and it is the second that is hidden and shown.
        var coin = g.Content.Coins[0];
        var trigger = coin.SceneObject;
        int coins = g.Coins, sounds = g.CoinSounds;
        g.PlaceBefore(trigger, 9f);
        Assert.True(g.DriveUntil(() => coin.Collected));
        Assert.Equal(coins + RotateScript.Value, g.Coins);
        Assert.Equal(sounds + 1, g.CoinSounds);
        Assert.True(coin.Coin!.SceneObject.ActiveSelf, "the coin jumps before it goes");
        g.Host.RunSeconds(1.1f);
        Assert.False(coin.Coin.SceneObject.ActiveSelf);

        g.PlaceBefore(trigger, 9f, reverse: true);
        // The condition never holds, so the car drives for the whole 2.5 s, back over the spot
        // from the other side, and must earn nothing.
        g.DriveUntil(() => false, 2.5f);
        Assert.Equal(coins + RotateScript.Value, g.Coins); // once until it is back

        // At 150 units the car is far enough for the coin to return, and it must stand at its
        // stored place again, not where its jump left it.
        g.PlaceAt(trigger.Transform.Position + trigger.Transform.Forward * 150f, trigger.Transform.Forward);
        g.Host.RunFrames(2);
        Assert.True(coin.Coin.SceneObject.ActiveSelf, "far away, the coin is back");
        Assert.Equal(coin.pos, coin.Coin.Position);
        g.PlaceBefore(trigger, 9f);
        Assert.True(g.DriveUntil(() => coin.Collected));
        Assert.Equal(coins + 2 * RotateScript.Value, g.Coins);
    }

    /// <summary>
    /// Rotation is compared over ten frames in three positions: ahead of the camera, behind it, and
    /// ahead again, so a coin that stopped for good would be caught too.
    /// </summary>
    [Fact]
    public void A_coin_spins_while_in_view_and_stands_still_out_of_sight()
    {
        var g = Shared();
        var coin = g.Content.Coins[1];
        var trigger = coin.SceneObject;
        var face = coin.Coin!.SceneObject.GetComponentInChildren<MeshRenderer>()!;

        g.PlaceBefore(trigger, 25f);
        // The chase camera takes a moment to come round behind the car after it is put down.
        g.Host.RunSeconds(2f);
        Assert.True(face.IsVisible, "the coin ahead of the car is in view");
        var before = coin.Coin.Rotation;
        g.Host.RunFrames(10);
        Assert.NotEqual(before, coin.Coin.Rotation);

        // Puts the car 60 units past the coin and facing away, so the chase camera, once it has
        // settled, has the coin behind it.
        g.PlaceAt(trigger.Transform.Position + trigger.Transform.Forward * 60f, trigger.Transform.Forward);
        g.Host.RunSeconds(2f);
        Assert.False(face.IsVisible, "the coin behind the camera is out of view");
        before = coin.Coin.Rotation;
        g.Host.RunFrames(10);
        // Exact equality is right here: a coin that is not turned keeps the very same rotation, so
        // even a small step would show.
        Assert.Equal(before, coin.Coin.Rotation);

        g.PlaceBefore(trigger, 25f);
        g.Host.RunSeconds(2f);
        before = coin.Coin.Rotation;
        g.Host.RunFrames(10);
        Assert.NotEqual(before, coin.Coin.Rotation);
    }

    /// <summary>
    /// The balance starts 47 below the largest int, so a coin worth 100 would pass it by 53. Plain
    /// int addition would wrap round to a negative number; the balance must stay at int.MaxValue.
    /// </summary>
    [Fact]
    public void A_coin_at_the_top_of_the_balance_leaves_it_at_the_top_instead_of_wrapping_below_zero()
    {
        var g = Shared();
        int before = g.Coins;
        g.Store.SetInt("Coins", int.MaxValue - 47);
        // The balance belongs to the shared store, so it is put back even if a check fails.
        try
        {
            // Picks a coin that is still there, since earlier cases in the same city may have
            // collected some.
            var coin = g.Content.Coins.First(c => !c.Collected);
            g.PlaceBefore(coin.SceneObject, 9f);
            Assert.True(g.DriveUntil(() => coin.Collected));
            g.Host.RunFrame();
            Assert.Equal(int.MaxValue, g.Coins);
            Assert.Equal(int.MaxValue.ToString(CultureInfo.InvariantCulture), g.Flow.Coin_Text!.Text);
        }
        finally
        {
            g.Store.SetInt("Coins", before); // the other cases count from an ordinary balance
        }
    }

    /// <summary>
    /// Checks the respawn in three stages: the fall with the engine off, the car set down behind
    /// the black screen, and control given back so that it can drive away.
    /// </summary>
    [Fact]
    public void Driving_off_a_pier_into_the_harbour_fades_out_and_respawns_at_the_nearest_point_at_rest_facing_its_heading()
    {
        var g = Shared();
        var flow = g.Flow;
        g.PlaceAt(new Vector3(-620f, 1.5f, -800f), -Vector3.UnitZ);
        Assert.True(g.DriveUntil(() => g.IsShown(flow.blackScreen), 15f), "the car reaches the water");
        // Read at once, because the respawn moves the car; the nearest point has to be worked out
        // from where it fell.
        var fell = g.Car.Transform.Position;
        Assert.False(g.Vehicle.EngineRunning);
        var points = flow.Respawn_Objects;
        var nearest = points.OrderBy(p => Vector3.Distance(p.Transform.Position, fell)).First().Transform;

        g.Host.RunSeconds(1.1f);
        var at = g.Car.Transform.Position;
        // Height is left out, as the car's centre need not be level with the point; on the ground
        // it must be within half a unit.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(nearest.Position.X, nearest.Position.Z)) < 0.5f);
        Assert.True(Vector3.Dot(g.Car.Transform.Forward, nearest.Forward) > 0.99f, "facing the point's heading");
        Assert.True(g.Car.Transform.Up.Y > 0.99f, "upright");
        var v = g.Body.Velocity;
        Assert.True(new Vector2(v.X, v.Z).Length() < 0.5f, "at rest");

        g.Host.RunSeconds(1.5f);
        Assert.False(g.IsShown(flow.blackScreen));
        Assert.True(g.Vehicle.EngineRunning);
        var start = g.Car.Transform.Position;
        g.DriveUntil(() => false, 3f);
        // Measures progress along the point's heading, so a car that rolled back or slid sideways
        // would not pass by distance alone.
        Assert.True(Vector3.Dot(g.Car.Transform.Position - start, nearest.Forward) > 10f, "it drives on along the road");
    }

    /// <summary>
    /// Moving the car 40 units sideways leaves the planned line far behind. The count of planned
    /// routes must rise, and the new line must pass within 3 units of the car and begin somewhere
    /// else.
    /// </summary>
    [Fact]
    public void The_map_plans_the_route_again_when_the_car_leaves_it()
    {
        var g = Shared();
        Accept(g, 2);
        var map = g.Flow.Map!.GetComponent<Minimap>()!;
        g.Host.RunFrame();
        int planned = map.RoutesPlanned;
        // Copied to a list, so that the comparison at the end uses the old points even if the map
        // reuses its own list.
        var route = map.Route.ToList();
        Assert.True(map.DistanceToRoute(g.Car.Transform.Position) < 3f);
        g.PlaceAt(g.Car.Transform.Position + g.Car.Transform.Right * 40f, g.Car.Transform.Forward);
        Assert.True(map.RoutesPlanned > planned);
        Assert.True(map.DistanceToRoute(g.Car.Transform.Position) < 3f, "the new route starts at the car");
        Assert.NotEqual(route.Count > 0 ? route[0] : default, map.Route[0]);
    }

    /// <summary>
    /// The number is the change of speed expected along the pad's heading: a car arriving at 25
    /// should leave Booster3 at about 15 and Booster1 at about 45.
    /// </summary>
    public static TheoryData<string, float> Pads => new() { { "Booster1", 20f }, { "Booster2", 30f }, { "Booster3", -10f }, { "Booster4", 12f } };

    [Theory]
    [MemberData(nameof(Pads))]
    public void A_booster_pad_changes_the_speed_along_the_way_the_car_moves_and_sparkles(string name, float change)
    {
        var g = Shared();
        var pad = g.Scene.Find(name)!;
        var body = g.Body;
        // Counts the sparkles alive in the scene; the template they are made from and those
        // already destroyed are left out, so one pass over a pad adds exactly one.
        int Sparks() => g.Scene.Objects.Count(o => o.Name == "PadSparks" && !o.IsTemplate && !o.IsDestroyed);
        // Drives over the pad; the change of speed from the step before the car touched it (its sparkle tells when).
        float SpeedOver()
        {
            g.PlaceAt(pad.Transform.Position - pad.Transform.Forward * 24f, pad.Transform.Forward);
            g.Host.Input.Hold(Key.W);
            // PS holds the latest sparkle, so a different value marks the moment the pad fired.
            var last = g.Booster.PS;
            float speed = 0f;
            g.Host.WaitFor($"the car to reach {name}", () =>
            {
                if (g.Booster.PS != last) return true;
                // Overwritten on each check until the pad fires, so what remains is the speed just
                // before the touch. Reading it after the wait would already include the pad's
                // change.
                speed = body.Velocity.Length();
                return false;
            }, 400);
            g.Host.Input.Release(Key.W);
            // Taken along the pad's heading instead of as a length, so a car thrown backwards
            // would show a negative speed and not a gain.
            float signed = Vector3.Dot(body.Velocity, pad.Transform.Forward);
            return signed - speed;
        }
        int sparks = Sparks();
        // The accelerator is held throughout, and the check comes after the pad has acted, so a
        // margin of 3 either way is allowed.
        Assert.InRange(SpeedOver(), change - 3f, change + 3f);
        Assert.Equal(sparks + 1, Sparks());
        bool gated = name is "Booster1" or "Booster2";
        // Booster1 and Booster2 close the gate when they fire and the other two leave it open,
        // which is why the second pass below expects different results.
        Assert.Equal(!gated, g.Booster.NextboostAllow);

        // Again at once: the gated pads wait 4 s, the others fire every time; the sparkle comes either way.
        float again = SpeedOver();
        if (gated) Assert.InRange(again, -3f, 3f);
        else Assert.InRange(again, change - 3f, change + 3f);
        // Both sparkles must be gone by their lifetime, which brings the count back to where it
        // began.
        g.Host.RunSeconds(SelfDestroy.Lifetime + 0.1f);
        Assert.Equal(sparks, Sparks());
    }

    /// <summary>
    /// Both speeds are below the 10 the pad takes away. Taken in full, it would leave 4 - 10 = -6
    /// and 9.5 - 10 = -0.5, so the car must be stopped at zero instead.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(9.5f)]
    public void The_slowing_pad_stops_a_slow_car_at_most_and_never_throws_it_backwards(float speed)
    {
        var g = Shared();
        var pad = g.Scene.Find("Booster3")!;
        var forward = pad.Transform.Forward;
        g.PlaceAt(pad.Transform.Position - forward * 16f, forward);
        var last = g.Booster.PS;
        // Starts at the largest float so that the first reading replaces it.
        float lowest = float.MaxValue;
        // Rolling up to the pad at that speed (held there, as a light foot on the accelerator would).
        Assert.True(g.Host.RunUntil(() =>
        {
            if (g.Booster.PS != last) return true;
            // Sets the speed along the road but keeps the vertical part, so the car still settles
            // on its wheels under gravity.
            g.Body.Velocity = forward * speed + Vector3.UnitY * g.Body.Velocity.Y;
            return false;
        }, 600), "the car rolls onto the pad");
        // Watches 30 frames instead of one reading, since a push backwards could show for a moment
        // and be gone by the end.
        for (int f = 0; f < 30; f++)
        {
            lowest = MathF.Min(lowest, Vector3.Dot(g.Body.Velocity, forward));
            g.Host.RunFrame();
        }
        // A little backward motion, up to 0.3, is allowed as the car settles; the larger throw, as
        // in the -0.5 case, would still fail.
        Assert.True(lowest > -0.3f, $"thrown backwards at {lowest:0.00} m/s");
        Assert.True(Vector3.Dot(g.Body.Velocity, forward) < 1f, "the pad takes the car's speed");
    }

    /// <summary>
    /// The clock is compared at two moments: near the end of the respawn, where it must not have
    /// moved, and after it, where it must have run for about a second.
    /// </summary>
    [Fact]
    public void A_fall_into_the_harbour_holds_a_timed_missions_countdown_during_the_respawn_and_it_runs_on_after()
    {
        var g = Shared();
        var flow = g.Flow;
        Accept(g, 2);
        g.Host.RunSeconds(3f);
        g.PlaceAt(new Vector3(-620f, 1.5f, -800f), -Vector3.UnitZ);
        Assert.True(g.DriveUntil(() => g.IsShown(flow.blackScreen), 15f), "the car reaches the water");
        // Joins the two parts of the clock into seconds, so 2 minutes and 57 seconds give 177 and
        // a difference stays right across a full minute.
        float Left() => flow.minutes * 60f + flow.seconds;
        float atFall = Left();
        string shown = flow._text!.Text;

        g.Host.RunSeconds(2.3f); // the fade and the respawn take 2.5 s
        Assert.True(g.IsShown(flow.blackScreen));
        Assert.Equal(atFall, Left(), 2);
        Assert.Equal(shown, flow._text.Text);

        g.Host.RunSeconds(1.2f);
        Assert.False(g.IsShown(flow.blackScreen));
        Assert.True(flow.levelStart, "the mission is still timed");
        // In all 3.5 s have passed since the fall and the respawn held the clock for 2.5 s, so
        // about 1 s should be gone; the range allows 0.3 s either way.
        Assert.InRange(atFall - Left(), 0.7f, 1.3f);
        Assert.True(g.IsShown(flow.TimerImage));
        Assert.False(g.IsShown(flow.MissionFailedPanel));
    }

    /// <summary>
    /// Names used by Press and HoldNitro; both treat anything but "mouse" and "keys" as the
    /// gamepad, so a new name needs its own case in each.
    /// </summary>
    public static TheoryData<string> Methods => new() { "mouse", "keys", "pad" };

    /// <summary>Presses a panel control the way named: a mouse click on it, its key, or its pad button.</summary>
    private static void Press(CityGame g, string method, string control)
    {
        switch (method)
        {
            case "mouse":
                // Goes by the control's place on screen and returns at once, without the two
                // frames that the key and the pad button are given below.
                g.ClickWithMouse(control);
                return;
            case "keys":
                // Only decline has its own key; accept and continue share Enter, so which of them
                // is pressed depends on the panel that is open.
                g.Host.Input.Press(control == "DeclineButton" ? Key.Backspace : Key.Enter);
                break;
            default:
                g.Host.Input.Press(control == "DeclineButton" ? GamepadButton.East : GamepadButton.South);
                break;
        }
        // A press is acted on when a frame runs, so without these frames the caller would check
        // the state from before it.
        g.Host.RunFrames(2);
    }

    /// <summary>
    /// Runs no frame itself: the caller must run some before it checks the effect, and must call
    /// again with false, or the input stays held into the next step.
    /// </summary>
    private static void HoldNitro(CityGame g, string method, bool on)
    {
        switch (method)
        {
            case "mouse":
                // The layout is brought up to date before the button's rectangle is read, so the
                // pointer lands on its middle as it stands now.
                g.Host.Ui.Layout(g.Scene);
                var r = g.Scene.Find("NitroButton")!.GetComponent<UiRect>()!.ScreenRect;
                g.Host.Input.Pointer = new Vector2(r.X + r.W * 0.5f, r.Y + r.H * 0.5f);
                if (on) g.Host.Input.Hold(MouseButton.Left); else g.Host.Input.Release(MouseButton.Left);
                break;
            case "keys":
                if (on) g.Host.Input.Hold(Key.N); else g.Host.Input.Release(Key.N);
                break;
            default:
                if (on) g.Host.Input.Hold(GamepadButton.RightShoulder); else g.Host.Input.Release(GamepadButton.RightShoulder);
                break;
        }
    }

    /// <summary>
    /// Takes one input method through a whole round in the order a player meets the controls:
    /// decline, accept, continue after a failure, then nitro in free driving.
    /// </summary>
    [Theory]
    [MemberData(nameof(Methods))]
    public void Accept_decline_continue_and_nitro_work_from_the_mouse_the_keys_and_the_gamepad(string method)
    {
        var g = Shared();
        var flow = g.Flow;

        g.DriveIntoGiver(3);
        Press(g, method, "DeclineButton");
        Assert.False(g.IsShown(flow.Mission_Confirmation));
        Assert.True(g.Booster.MissionAborted);
        Assert.False(g.Body.IsKinematic);

        // Moves 40 units away, well past the 6 that count as leaving; otherwise the giver would
        // not offer its mission again after the decline.
        g.PlaceAt(g.Car.Transform.Position + g.Car.Transform.Forward * 40f, g.Car.Transform.Forward);
        g.DriveIntoGiver(3);
        Press(g, method, "AcceptButton");
        Assert.False(g.IsShown(flow.Mission_Confirmation));
        Assert.True(g.Booster.MissionStarted);
        g.Host.RunSeconds(Booster.StartDelay + 0.2f);
        Assert.True(g.IsShown(g.MissionObject(3)));

        // Half a second on the clock brings up the failed panel within the one-second wait, which
        // gives the continue control something to close.
        flow.minutes = 0f;
        flow.seconds = 0.5f;
        g.Host.RunSeconds(1f);
        Assert.True(g.IsShown(flow.MissionFailedPanel));
        Press(g, method, "ContinueButton");
        Assert.False(g.IsShown(flow.MissionFailedPanel));
        Assert.True(g.IsShown(g.Giver(3)));

        // Nitro, held while driving: the car's own torque doubled, its top speed raised, flame and hiss.
        var car = g.Vehicle;
        float torque = g.Booster.BaseTorque, top = g.Booster.BaseTopSpeed;
        g.PlaceAt(Clear, Vector3.UnitX);
        // The accelerator is the W key for all three methods, as nitro needs a moving car and only
        // the nitro input is under test.
        g.Host.Input.Hold(Key.W);
        g.Host.RunSeconds(1.5f);
        HoldNitro(g, method, true);
        g.Host.RunFrames(3);
        Assert.Equal(torque * Booster.BoostTorqueFactor, car.EngineTorque);
        // The raised top speed is the car's own times the factor, but never above the cap; after
        // release both figures must be exactly the car's own again.
        Assert.Equal(MathF.Min(top * Booster.BoostSpeedFactor, Booster.BoostSpeedCap), car.MaxSpeed, 3);
        Assert.True(g.IsShown(flow.NosSound));
        Assert.True(g.IsShown(g.Booster.Nitro));
        HoldNitro(g, method, false);
        g.Host.RunFrames(2);
        g.Host.Input.Release(Key.W);
        Assert.Equal(torque, car.EngineTorque);
        Assert.Equal(top, car.MaxSpeed);
        Assert.False(g.IsShown(flow.NosSound));
        Assert.False(g.IsShown(g.Booster.Nitro));
    }
}

/// <summary>Nitro on a car of the catalogue other than the first: it boosts from that car's own figures.</summary>
public class NitroTests
{
    /// <summary>
    /// Torque and top speed are read at rest, with nitro, while slowing down and after release, and
    /// compared with the chosen car's catalogue figures, so values left over from the first car
    /// would show.
    /// </summary>
    [Fact]
    public void Nitro_doubles_the_cars_own_torque_and_returns_to_it_not_to_the_first_cars()
    {
        var profile = Brimhollow.CarCatalogue.PlayerCars[5];
        // The store is filled before the city is used, so the game starts with car 5; the checks
        // on the base figures confirm that it did.
        using var g = new CityGame(s =>
        {
            s.SetInt("FirstRun", 3);
            s.SetInt("Car0", 3);
            s.SetInt("Car5", 3);
            s.SetInt("CarID", 5);
        });
        var car = g.Vehicle;
        Assert.Equal(profile.EngineTorque, g.Booster.BaseTorque);
        Assert.Equal(profile.MaxSpeed, g.Booster.BaseTopSpeed);
        Assert.Equal(profile.EngineTorque, car.EngineTorque); // the idle control keeps the car's own, every frame

        // From standstill nothing happens; once moving it boosts; slowing down while held keeps the boost.
        g.Host.Input.Hold(Key.N);
        g.Host.RunFrames(3);
        Assert.Equal(profile.EngineTorque, car.EngineTorque);
        g.Host.Input.Hold(Key.W);
        g.Host.RunSeconds(1.5f);
        Assert.Equal(profile.EngineTorque * 2f, car.EngineTorque);
        // Written out in numbers instead of the Booster constants, so a change there is noticed. A
        // top speed of 120 becomes 220, while 180 would give 330 and is held at 300.
        Assert.Equal(MathF.Min(profile.MaxSpeed * 220f / 120f, 300f), car.MaxSpeed, 3);
        var cam = g.Flow.VehicleCamera!;
        // Read while nitro is still on, when the camera has drawn back; one second after release
        // the distance must be smaller.
        float pulled = cam.Distance;
        g.Host.Input.Release(Key.W);
        // With the accelerator released the car slows, but a boost already under way must last for
        // as long as nitro is held.
        g.Host.RunFrames(3);
        Assert.Equal(profile.EngineTorque * 2f, car.EngineTorque);
        g.Host.Input.Release(Key.N);
        g.Host.RunFrames(2);
        Assert.Equal(profile.EngineTorque, car.EngineTorque);
        Assert.Equal(profile.MaxSpeed, car.MaxSpeed);
        g.Host.RunSeconds(1f);
        Assert.True(cam.Distance < pulled, "the view comes back in");
    }
}
