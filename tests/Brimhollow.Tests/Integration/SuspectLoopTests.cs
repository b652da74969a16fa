using System.Numerics;
using Brimhollow.Game;
using Brimhollow.Platform;
using Brimhollow.World;

namespace Brimhollow.Tests.Integration;

/// <summary>The suspect cars on the shipped city, among its traffic, followed by the player's car.</summary>
[Collection("GameScene")]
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
        var world = GameScene.Build(host.Scene, new GameOptions(Path.GetTempPath()));
        host.RunFrames(2);
        if (world.Flow.MissionsToPlay[mission - 1] is { } missionObject) missionObject.SetActive(true);
        Assert.True(host.Click("SelectBtn"));
        host.RunSeconds(4f);

        SuspectStarter starter = mission == 7 ? StartCarAI.instance! : StartCarAI2.instance!;
        var driver = starter.Driver!;
        var car = starter.AiCar!;
        var body = car.GetComponent<RigidBody>()!;
        var player = world.Flow.Player!;
        Assert.True(car.ActiveInHierarchy);
        Assert.False(driver.Enabled);

        // The player drives into the starter's volume: that starts the suspect.
        var start = starter.Transform.Position;
        player.Transform.SetPositionAndRotation(start - car.Transform.Forward * 18f + new Vector3(0f, 0.5f, 0f), car.Transform.Rotation);
        player.GetComponent<RigidBody>()!.Velocity = car.Transform.Forward * 6f;
        host.RunUntil(() => driver.Enabled, 60 * 8);
        Assert.True(driver.Enabled);

        int laps = 0, last = driver.currectNode, offFrames = 0, longestOff = 0;
        float fastest = 0f;
        for (int f = 0; f < 60 * limitSeconds && laps < 3; f++)
        {
            host.RunFrame();
            // The player rides along behind, so the traffic near the suspect is the near, reacting kind.
            if (f % 60 == 0)
            {
                var behind = car.Transform.Position - car.Transform.Forward * 25f + Vector3.UnitY * 0.5f;
                player.Transform.SetPositionAndRotation(behind, car.Transform.Rotation);
                player.GetComponent<RigidBody>()!.Velocity = body.Velocity;
            }
            if (driver.currectNode < last) laps++;
            last = driver.currectNode;
            var p = car.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), "the suspect's pose went NaN");
            fastest = MathF.Max(fastest, driver.currentSpeed);
            offFrames = DistanceToLoop(driver, p) > OffLoop ? offFrames + 1 : 0;
            longestOff = Math.Max(longestOff, offFrames);
        }
        Assert.True(laps >= 3, $"{laps} laps in {limitSeconds} s; at waypoint {driver.currectNode} of {driver.nodes.Count}, {car.Transform.Position}");
        Assert.True(longestOff < 60 * 8, $"off its road for {longestOff / 60f:0.0} s at a stretch");
        Assert.InRange(fastest, 40f, 75f);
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
