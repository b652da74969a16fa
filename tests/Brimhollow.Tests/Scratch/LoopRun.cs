/*
 * Drives a suspect's car round its waypoint loop in the full game scene and reports how well it
 * keeps to it. Run starts the mission, switches the driver on and steps frames until three laps or
 * the frame limit, keeping the player's car close behind. CrossTrack gives the distance from the
 * loop and Spy gathers the collisions. Laps and distances go to the test output and a text file;
 * they are not asserted.
 */
using System.Numerics;
using Brimhollow.Game;
using Brimhollow.Platform;
using Brimhollow.World;
using Xunit.Abstractions;

namespace Brimhollow.Tests.Scratch;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the
/// starters are reached through static instances.
/// </summary>
[Collection("GameScene")]
public class LoopRun(ITestOutputHelper o)
{
    public sealed class Spy : Component
    {
        public List<string> Lines = new();
        public override void OnCollisionEnter(Collision c) => Lines.Add($"  collide t={Clock.Time:0.0} {c.Collider?.SceneObject.Name} ({c.Collider?.SceneObject.Transform.Parent?.SceneObject.Name}) at {Transform.Position}");
    }

    /// <summary>
    /// Distance on the ground from p to the nearest stretch of the closed loop, the last node being
    /// joined to the first. Height is ignored.
    /// </summary>
    static float CrossTrack(WaypointDriver d, Vector3 p)
    {
        float best = 1e9f;
        for (int i = 0; i < d.nodes.Count; i++)
        {
            var a = d.nodes[i].Position; var b = d.nodes[(i + 1) % d.nodes.Count].Position;
            var ab = new Vector2(b.X - a.X, b.Z - a.Z); var ap = new Vector2(p.X - a.X, p.Z - a.Z);
            // The clamp keeps the nearest point on the stretch: from (0,0) to (10,0), the point
            // (12,3) gives 1.2, cut to 1, and a distance of about 3.6. The lower bound avoids
            // dividing by zero when two nodes coincide.
            float t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            best = MathF.Min(best, (ap - ab * t).Length());
        }
        return best;
    }

    [Theory]
    [InlineData(7)]
    [InlineData(10)]
    public void Run(int mission)
    {
        using var host = new HeadlessHost(1);
        host.Scene.Store = new KeyValueStore();
        var world = GameScene.Build(host.Scene, new GameOptions(Path.GetTempPath()));
        host.RunFrames(2);
        host.Click("SelectBtn");
        host.RunSeconds(4f);
        SuspectStarter starter = mission == 7 ? StartCarAI.instance! : StartCarAI2.instance!;
        var d = starter.Driver!;
        var car = starter.AiCar!;
        Assert.True(car.ActiveInHierarchy);
        d.Enabled = true;
        var spy = car.AddComponent<Spy>();
        var net = world.City.Network;
        int laps = 0, last = 0, offRoad = 0, maxOff = 0, run = 0; float maxKmh = 0;
        var body = car.GetComponent<RigidBody>()!;
        var log = new List<string>();
        // 18,000 frames, logged as 300 seconds at 60 frames a second.
        for (int f = 0; f < 60 * 300 && laps < 3; f++)
        {
            host.RunFrame();
            if (f % 60 == 0 && world.Flow.Player is { } pl)
            {
                // Once every 60 frames the player is set down 25 units behind the suspect at the
                // same velocity, so it keeps up without being driven.
                var back = car.Transform.Position - car.Transform.Forward * 25f + Vector3.UnitY * 0.5f;
                pl.Transform.SetPositionAndRotation(back, car.Transform.Rotation);
                var prb = pl.GetComponent<RigidBody>()!; prb.Velocity = body.Velocity; prb.AngularVelocity = Vector3.Zero;
            }
            // A lap is counted when the node index falls, as from the last node back to 0.
            if (d.currectNode < last) laps++;
            last = d.currectNode;
            var p = car.Transform.Position;
            maxKmh = MathF.Max(maxKmh, body.Velocity.Length() * 3.6f);
            // offRoad counts all frames more than 6 units from the loop, run only the current
            // unbroken stretch, and maxOff the longest one.
            if (CrossTrack(d, p) > 6f) { offRoad++; run++; maxOff = Math.Max(maxOff, run); } else run = 0;
            if (d.avoiding && f % 20 == 0)
            {
                var t = car.Transform;
                // Casts the rays again from both front corners, to name what the driver may be
                // steering away from.
                var sp = t.Position + t.Forward * d.frontSensorPosition.Z + t.Up * d.frontSensorPosition.Y;
                foreach (var side in new[] { -1f, 1f })
                    if (host.Scene.Physics.SensorRaycast(sp + t.Right * d.frontSideSensorPosition * side, t.Forward, d.sensorLength, d.SensorLayers, body, "BrakeZone", out var h))
                        log.Add($"   hit {h.Collider.SceneObject.Name} (parent {h.Collider.SceneObject.Transform.Parent?.SceneObject.Name}) layer {h.Collider.SceneObject.Layer} at {h.Point} trig {h.Collider.IsTrigger}");
            }
            // A closer look at the steering between 153 and 172 seconds of mission 7, six times a
            // second.
            if (mission == 7 && f > 60 * 153 && f < 60 * 172 && f % 10 == 0) log.Add($"  f={f / 60f:0.00} z={p.Z:0.00} x={p.X:0.0} yaw={Rotation.ToEuler(car.Transform.Rotation).Y:0.0} tgt={d.targetSteerAngle:0.0} steer={d.wheelFL!.SteerAngle:0.0} av={d.avoiding} br={d.isBraking} cs={d.currentSpeed:0} node={d.currectNode} np={d.CurrentWaypoint?.Position}");
            if (f % 300 == 0) log.Add($"t={f / 60f:0} node={d.currectNode} pos=({p.X:0.0},{p.Y:0.0},{p.Z:0.0}) kmh={body.Velocity.Length() * 3.6f:0} up={car.Transform.Up.Y:0.00} avoid={d.avoiding}");
        }
        // Collisions follow the timed lines instead of being sorted among them; each carries its
        // own time.
        log.AddRange(spy.Lines);
        o.WriteLine($"mission {mission}: laps {laps} offroad frames {offRoad} longest {maxOff} max kmh {maxKmh:0}");
        foreach (var l in log) o.WriteLine(l);
        File.WriteAllText($"/tmp/looprun-{mission}.txt", string.Join("\n", log.Prepend($"laps {laps} offroad {offRoad} longest {maxOff} max {maxKmh}")));
    }
}
