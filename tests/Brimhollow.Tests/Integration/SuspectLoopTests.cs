using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>The suspect cars on the shipped city, among its traffic, followed by the player's car.</summary>
public class SuspectLoopTests
{
    /// <summary>Farther than this from its loop, the car counts as off its road.</summary>
    private const float OffLoop = 6f;

    [Theory]
    [InlineData(7, 11 * 60)]
    [InlineData(10, 6 * 60)]
    public void Each_suspect_car_drives_its_loop_three_times_among_the_traffic_without_leaving_the_road_for_long(int mission, int limitSeconds)
    {
        using var host = new HeadlessHost(1);
        host.Scene.Store = new KeyValueStore();
        var world = GameScene.Build(host.Scene, new GameOptions(TestDataDir.New()));
        host.RunFrames(2);
        Assert.True(host.Click("SelectBtn"));
        host.RunSeconds(4f);

        // The mission is accepted at its giver, as a player would take it.
        var giver = world.City.Missions.GiverObjects.Single(o => o.Name == "Mission" + mission);
        var me = world.Flow.Player!;
        var fwd = Vector3.Normalize(giver.Transform.Forward with { Y = 0f });
        me.GetComponent<RigidBody>()!.IsKinematic = false;
        me.Transform.SetPositionAndRotation(giver.Transform.Position - fwd * 9f + Vector3.UnitY * 0.4f, Rotation.LookRotation(fwd));
        me.GetComponent<RigidBody>()!.Velocity = fwd * 4f;
        host.WaitFor("the offer as the car drives into the giver", () => world.Flow.Mission_Confirmation!.ActiveInHierarchy, 60 * 8);
        Assert.True(host.Click("AcceptButton"));
        host.RunSeconds(Booster.StartDelay + 0.2f);
        Assert.True(world.Flow.MissionsToPlay[mission - 1]!.ActiveInHierarchy);
        // From here the player's car only rides along (put behind the suspect every second): its booster
        // pads, finish point and mission watch are not what this test is about, and a pad's kick would
        // throw it into the suspect.
        host.Scene.Single<Booster>()!.Enabled = false;

        SuspectStarter starter = mission == 7 ? host.Scene.Single<StartCarAI>()! : host.Scene.Single<StartCarAI2>()!;
        var driver = starter.Driver!;
        var car = starter.AiCar!;
        var body = car.GetComponent<RigidBody>()!;
        var player = world.Flow.Player!;
        Assert.True(car.ActiveInHierarchy);
        Assert.False(driver.Enabled);

        // The player drives into the starter's volume, in the lane beside the suspect (traffic queues behind a
        // parked suspect as it does behind a parked player): that starts the suspect.
        var start = starter.Transform.Position;
        player.Transform.SetPositionAndRotation(start - car.Transform.Forward * 18f - car.Transform.Right * 3.5f + new Vector3(0f, 0.5f, 0f), car.Transform.Rotation);
        player.GetComponent<RigidBody>()!.Velocity = car.Transform.Forward * 6f;
        host.RunUntil(() => driver.Enabled, 60 * 8);
        Assert.True(driver.Enabled);

        var hits = car.AddComponent<HitLog>();
        int laps = 0, last = driver.currectNode, offFrames = 0, longestOff = 0;
        float fastest = 0f;
        string fastestAt = "";
        for (int f = 0; f < 60 * limitSeconds && laps < 3; f++)
        {
            host.RunFrame();
            // The player rides along behind, so the traffic near the suspect is the near, reacting kind.
            if (f % 60 == 0)
            {
                var behind = car.Transform.Position - car.Transform.Forward * 25f + Vector3.UnitY * 0.5f;
                player.GetComponent<RigidBody>()!.IsKinematic = false; // a pass at mission 7's finish point holds the car
                player.Transform.SetPositionAndRotation(behind, car.Transform.Rotation);
                player.GetComponent<RigidBody>()!.Velocity = body.Velocity;
            }
            if (driver.currectNode < last) laps++;
            last = driver.currectNode;
            var p = car.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), "the suspect's pose went NaN");
            // Over the ground (a wheel spinning free over a kerb reads high for a step).
            var v = body.Velocity;
            float kmh = new Vector2(v.X, v.Z).Length() * 3.6f;
            // Its own pace, not a knock: the moments after a crash (traffic at a junction, a prop) do not count.
            if (host.Scene.Clock.Time - hits.LastHit > 1.5 && kmh > fastest) { fastest = kmh; fastestAt = $"waypoint {driver.currectNode} at {p}, t={host.Scene.Clock.Time:0.0}, player {Vector3.Distance(player.Transform.Position, p):0.0} away; hits {string.Join(", ", hits.Hits.TakeLast(4))}"; }
            offFrames = DistanceToLoop(driver, p) > OffLoop ? offFrames + 1 : 0;
            longestOff = Math.Max(longestOff, offFrames);
        }
        Assert.True(laps >= 3, $"{laps} laps in {limitSeconds} s; at waypoint {driver.currectNode} of {driver.nodes.Count}, {car.Transform.Position}");
        Assert.True(longestOff < 60 * 8, $"off its road for {longestOff / 60f:0.0} s at a stretch");
        Assert.True(fastest is >= 40f and <= 75f, $"top speed {fastest:0} km/h ({fastestAt})");
    }

    private static float DistanceToLoop(WaypointDriver d, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < d.nodes.Count; i++)
        {
            var a = d.nodes[i].Position;
            var b = d.nodes[(i + 1) % d.nodes.Count].Position;
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(p.X - a.X, p.Z - a.Z);
            float t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            best = MathF.Min(best, (ap - ab * t).Length());
        }
        return best;
    }
}

/// <summary>What the suspect ran into, and when (seconds of game time).</summary>
public sealed class HitLog : Component
{
    public List<string> Hits { get; } = new();
    public double LastHit = double.NegativeInfinity;
    public override void OnCollisionEnter(Collision c)
    {
        LastHit = Clock.Time;
        Hits.Add($"{c.SceneObject.Name}@{Clock.Time:0.0} v{c.RelativeVelocity.Length() * 3.6f:0}");
    }
}
