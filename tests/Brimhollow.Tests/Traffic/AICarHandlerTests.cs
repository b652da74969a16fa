/*
 * Tests AICarHandler in two ways: some tests set its inputs and call its methods directly, others
 * let the headless host run frames and look at the outcome. Each test that needs a car builds a
 * Fixture, which places one car on the lane under a chosen ActionWhenHit and keeps the rig, lane,
 * car and handler at hand. Reactions to a hit are started with DebugBringOffRoad, after which
 * IsOnRoad, the rigidbody and the wheel colliders show whether the car is on its rail or under
 * physics. Moving the player decides when a car may be put back.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The physical driver of a traffic car: its angle and input arithmetic, its damage stages, the three reactions
/// to a hit and the repair. The car is the game's own saloon template on a straight 400-unit road with a
/// navigation mesh under it; the player stands beside it.
/// </summary>
public class AICarHandlerTests
{
    /// <summary>
    /// The expected values follow from wrapping into 0 to 360 and then taking away 180: -30 becomes
    /// 330, then 150, and 360 becomes 0, then -180. Input that is not finite, or as large as 3e9,
    /// gives 0 instead of a wrapped angle.
    /// </summary>
    [Theory]
    [InlineData(10f, -170f)]
    [InlineData(190f, 10f)]
    [InlineData(-30f, 150f)]
    [InlineData(180f, 0f)]
    [InlineData(0f, -180f)]
    [InlineData(360f, -180f)]
    [InlineData(540f, 0f)]
    [InlineData(720f, -180f)]
    [InlineData(-190f, -10f)]
    [InlineData(-360f, -180f)]
    [InlineData(359.5f, 179.5f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(3e9f, 0f)]
    public void FixDegrees_wraps_and_turns_half_round(float input, float expected)
        => Assert.Equal(expected, AICarHandler.FixDegrees(input), 3);

    /// <summary>
    /// Builds the world in the order it needs: road and lane, navigation mesh, manager settings,
    /// car template, then the car itself. Disposing it disposes the whole rig.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TrafficRig Rig;
        public readonly VehicleTrafficData Car;
        public readonly AICarHandler H;
        public readonly TrafficLaneData Lane;

        public Fixture(ActionWhenHit action = ActionWhenHit.SmartAIDynamicallyRejoin)
        {
            Rig = new TrafficRig();
            int road = Rig.AddRoad();
            Lane = Rig.AddLane(road, new Vector3(0.3f, 0f, 0f), new Vector3(0.3f, 0f, 400f));
            var scene = Rig.Scene;
            scene.NavMesh = NavMesh.Build(new List<Vector3[]>
            {
                new[] { new Vector3(-6f, 0f, -20f), new Vector3(6f, 0f, -20f), new Vector3(6f, 0f, 420f), new Vector3(-6f, 0f, 420f) },
            });
            // The callback sets up the manager's reaction, effect templates and player mask. The
            // player stands at z = 200, level with the middle of the lane.
            var m = Rig.Start(new Vector3(8f, 0f, 200f), m =>
            {
                m.TrafficActionWhenHit = action;
                m.SmokeParticlesTemplate = Effect(scene, ParticleEffect.Smoke);
                m.FireParticlesTemplate = Effect(scene, ParticleEffect.Fire);
                m.ExplosionParticlesTemplate = Effect(scene, ParticleEffect.Explosion);
                m.BurntMaterial = new Material(Color.Black) { Name = "burnt" };
                // A bit mask, not a layer index: the layer's number is shifted into its bit. Test
                // objects must be put on the same "Player" layer to count as the player.
                m.PlayerLayer = 1 << scene.Layers.GetOrDefine("Player");
                var spark = scene.CreateTemplate("Spark");
                spark.AddComponent<ParticleSystem>(p => p.ApplyPreset(ParticleEffect.Sparks));
                m.HitParticle = spark;
            });
            // The template has to be swapped before PlaceNewVehicle, so that the car is made from
            // the known saloon.
            m.CarTemplates[0] = new VehicleTrafficData(CarFactory.BuildTrafficTemplate(scene, CarCatalogue.TrafficCars[0]).Root, null, null, null, null);
            Car = m.PlaceNewVehicle(Lane, 0.5f);
            H = Car.CarHandler!;
            Rig.Host.RunFrames(10); // past the 0.1 s in which a car ignores a second impact
        }

        private static SceneObject Effect(Scene scene, ParticleEffect e)
        {
            var t = scene.CreateTemplate(e.ToString());
            t.AddComponent<ParticleSystem>(p => p.ApplyPreset(e));
            return t;
        }

        public TrafficLaneManager M => Rig.Manager;

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Steering is the bearing to the target divided by the 32 degree lock and held to -1 to 1: (5,
    /// 0, 50) lies 5.7106 degrees right, giving about 0.178. The third ray is the centre one; at 8
    /// units it cuts the throttle to 0.1 and adds -0.25 * (1 - 8/30), about -0.183, to the
    /// steering. The other rays change steering only. In the last row the bearing is about 60.8
    /// degrees, still past the lock, so steering is 1 and at 22.5 of 45 mph the throttle is 0.
    /// </summary>
    public static IEnumerable<object[]> Targets => new[]
    {
        // target (car at the origin facing +z), ray readings (−1 = nothing), speed in mph,
        // expected steering, throttle and throttle factor from the centre ray
        new object[] { "ahead, clear", new Vector3(0, 0, 50), new[] { -1f, -1f, -1f, -1f }, 0f, 0f, 1f, 1f },
        new object[] { "right", new Vector3(50, 0, 0), new[] { -1f, -1f, -1f, -1f }, 0f, 1f, 1f, 1f },
        new object[] { "left", new Vector3(-50, 0, 0), new[] { -1f, -1f, -1f, -1f }, 0f, -1f, 1f, 1f },
        new object[] { "a little right", new Vector3(5, 0, 50), new[] { -1f, -1f, -1f, -1f }, 0f, 5.7106f / 32f, 1f, 1f },
        new object[] { "behind turns right", new Vector3(0, 0, -50), new[] { -1f, -1f, -1f, -1f }, 0f, 1f, 1f, 1f },
        new object[] { "obstacle 8 ahead", new Vector3(0, 0, 50), new[] { -1f, -1f, 8f, -1f }, 0f, -0.25f * (1f - 8f / 30f), 0.1f, 0.1f },
        new object[] { "obstacle 12 ahead", new Vector3(0, 0, 50), new[] { -1f, -1f, 12f, -1f }, 0f, -0.25f * (1f - 12f / 30f), 0.3f, 0.3f },
        new object[] { "side rays only", new Vector3(0, 0, 50), new[] { 14f, 3f, -1f, 3f }, 0f, 0.1f, 1f, 1f },
        new object[] { "standing on the target", Vector3.Zero, new[] { -1f, -1f, -1f, -1f }, 0f, 0f, 1f, 1f },
        new object[] { "above top speed", new Vector3(0, 0, 50), new[] { -1f, -1f, -1f, -1f }, 50f, 0f, 0f, 1f },
        new object[] { "full lock at half top speed", new Vector3(50, 0, 0), new[] { -1f, -1f, -1f, -1f }, 22.5f, 1f, 0f, 1f },
        new object[] { "half lock at half top speed", new Vector3(50, 0, 28.0f), new[] { -1f, -1f, -1f, -1f }, 22.5f, 1f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Target_and_vision_fan_become_steering_and_throttle(string name, Vector3 target, float[] rays, float mph,
        float steer, float throttle, float factor)
    {
        using var f = new Fixture();
        var h = f.H;
        // At the origin without rotation, the target's coordinates give its bearing directly.
        h.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        // The table's numbers are worked out from 45 mph and 32 degrees, so both are pinned here
        // instead of taken from the template.
        h.Config.MaxSpeed = 45f;
        h.Config.MaxSteer = 32f;
        // The readings are replaced by hand and no frame runs before the call, so the calculation
        // sees exactly the row's four values.
        h.RaycastHitDistance.Clear();
        h.RaycastHitDistance.AddRange(rays);
        h.Inputs.Speed = mph;
        h.Inputs.InputAcceleration = 0f;
        h.AIInputCalculation(Vector3.Zero, target, out float distance);
        Assert.Equal(Vector3.Distance(Vector3.Zero, target), distance, 3);
        Assert.True(MathF.Abs(steer - h.Inputs.InputHorizontal) < 1e-3f, $"{name}: steering {h.Inputs.InputHorizontal}");
        Assert.True(MathF.Abs(throttle - h.Inputs.InputAcceleration) < 1e-3f, $"{name}: throttle {h.Inputs.InputAcceleration}");
        Assert.True(MathF.Abs(factor - h.Inputs.RaycastSpeedAdjustment) < 1e-3f, $"{name}: factor {h.Inputs.RaycastSpeedAdjustment}");
        // One call is too short to count as blocked, so even the rows with an obstacle ahead must
        // not reverse.
        Assert.False(h.Inputs.WantToReverse);
    }

    /// <summary>
    /// Between 0.7 and 1 of top speed the share falls in a straight line from 1 to 0.9: at 0.85,
    /// half way, it is 0.95.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.7f, 1f)] // up to 70 % of its top speed the whole lock
    [InlineData(0.85f, 0.95f)]
    [InlineData(1f, 0.9f)] // at top speed the limit, 0.9 of the lock
    public void A_traffic_car_at_speed_no_longer_steers_at_full_lock(float speedFraction, float share)
    {
        using var f = new Fixture(ActionWhenHit.SmartAIDynamicallyRejoin);
        var h = f.H;
        // Takes the car off its rail first, so that the wheels are in use when their angles are
        // read.
        h.DebugBringOffRoad();
        Assert.Equal(0.7f, h.Config.SpeedPercentLimitSteer);
        Assert.Equal(0.9f, h.Config.MaxSteerLimit);
        // Set by hand; only UpdateFrontWheels is called afterwards, so the fraction under test is
        // not replaced by the real speed of the car.
        h.Inputs.SpeedPercent = speedFraction;
        // The second pass starts from full lock on the other side, so the 200 steps must also be
        // enough to swing the wheels right across.
        foreach (float side in new[] { 1f, -1f })
        {
            h.Inputs.InputHorizontal = side;
            for (int step = 0; step < 200; step++) h.UpdateFrontWheels(); // the angle moves a little each step
            Assert.All(h.Config.FrontWheels, w => Assert.Equal(side * h.Config.MaxSteer * share, w.SteerAngle, 2));
        }
    }

    [Fact]
    public void Blocked_for_two_seconds_it_backs_up_with_mirrored_steering_then_drives_on_after_the_way_clears()
    {
        using var f = new Fixture();
        var h = f.H;
        // The pose stays fixed and the calculation is called directly, so time passes only through
        // the number of calls, each worth one DeltaTime.
        h.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        h.RaycastHitDistance.Clear();
        h.RaycastHitDistance.AddRange(new[] { -1f, -1f, 8f, -1f });
        var target = new Vector3(5, 0, 50);
        float dt = f.Rig.Scene.Clock.DeltaTime;
        // With a DeltaTime of 0.02, for example, steps is 101: the first loop makes 99 calls, 1.98
        // s, and must not reverse yet; three more reach 2.04 s and must.
        int steps = (int)MathF.Ceiling(2f / dt) + 1;
        for (int i = 0; i < steps - 2; i++) h.AIInputCalculation(Vector3.Zero, target, out _);
        Assert.False(h.Inputs.WantToReverse);
        for (int i = 0; i < 3; i++) h.AIInputCalculation(Vector3.Zero, target, out _);
        Assert.True(h.Inputs.WantToReverse);
        Assert.Equal(-0.2f, h.Inputs.InputAcceleration);
        Assert.True(h.Inputs.InputHorizontal < 0f, "the steering is mirrored while backing up");

        h.RaycastHitDistance[2] = -1f;
        h.Inputs.Speed = -6f; // rolling back: no longer "stuck"
        // The clear road does not end the reversing at once: it still holds after 4.9 s and is
        // over 0.3 s later, so it lasts about five seconds.
        for (int i = 0; i < (int)(4.9f / dt); i++) h.AIInputCalculation(Vector3.Zero, target, out _);
        Assert.True(h.Inputs.WantToReverse);
        for (int i = 0; i < (int)(0.3f / dt); i++) h.AIInputCalculation(Vector3.Zero, target, out _);
        Assert.False(h.Inputs.WantToReverse);
        Assert.True(h.Inputs.InputAcceleration > 0f);
    }

    /// <summary>
    /// Both rates grow with lost health: smoke is 2 * (1 - health) and fire 5 * (1 - health), so
    /// health -0.25 gives 2.5 and 6.25. Smoke is present at 0.75 but not at 0.8, fire is present at
    /// 0, and at -0.5 the car is destroyed. Health may therefore go below zero.
    /// </summary>
    public static IEnumerable<object?[]> Stages => new[]
    {
        // health, smoke rate (null = none), fire rate (null = none), destroyed
        new object?[] { 1f, null, null, false },
        new object?[] { 0.8f, null, null, false },
        new object?[] { 0.75f, 0.5f, null, false },
        new object?[] { 0.5f, 1f, null, false },
        new object?[] { 0f, 2f, 5f, false },
        new object?[] { -0.25f, 2.5f, 6.25f, false },
        new object?[] { -0.5f, null, 7.5f, true },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Damage_stages_follow_the_health(float health, float? smoke, float? fire, bool destroyed)
    {
        using var f = new Fixture();
        var h = f.H;
        // Damage is given in hundredths of full health: 25 points leave 0.75, and 150 points leave
        // -0.5.
        h.DamageVehicle((1f - health) * 100f);
        Assert.Equal(health, h.VehicleHealth, 4);
        // The destroyed row meets neither branch, since its smoke is null and its health is not
        // above 0.75, so nothing is checked about smoke there.
        if (smoke is { } s && !destroyed)
        {
            Assert.NotNull(h.SmokeParticles);
            Assert.Equal(s * AICarHandler.EffectRateScale, h.SmokeEmission!.EmissionRate, 3);
            // The tint runs from white at full health to mid grey at zero and stays there below
            // it; at health 0.5 it is half way.
            var grey = Color.Lerp(Color.White, new Color(0.5f, 0.5f, 0.5f, 1f), Math.Clamp(1f - health, 0f, 1f));
            Assert.Equal(grey, h.SmokeMain!.StartColor);
        }
        else if (health > 0.75f)
        {
            Assert.Null(h.SmokeParticles);
        }
        if (fire is { } r)
        {
            Assert.NotNull(h.FireParticles);
            Assert.Equal(r * AICarHandler.EffectRateScale, h.FireEmission!.EmissionRate, 3);
            Assert.True(h.BurningAudioSource!.IsPlaying);
            // The volume is the lost health, capped at 1. Fire appears in this table only from
            // health 0 down, so the cap is reached in each of those rows.
            Assert.Equal(Math.Min(1f, 1f - health), h.BurningAudioSource.Volume, 3);
        }
        else
        {
            Assert.Null(h.FireParticles);
        }
        Assert.Equal(destroyed, h.IsDestroyed);
        Assert.Equal(destroyed, h.Explosion != null);
        // The burnt material is compared by reference, so the car must carry the manager's own
        // instance exactly when it is destroyed.
        Assert.Equal(destroyed, ReferenceEquals(h.VehicleBodyRenderer!.Material, f.M.BurntMaterial));
    }

    [Fact]
    public void A_burning_car_explodes_ten_seconds_after_its_health_reaches_zero()
    {
        // This reaction keeps the car on its lane, so the countdown is seen apart from any driving
        // back or reset.
        using var f = new Fixture(ActionWhenHit.NothingIgnoreCollisions);
        f.H.DamageVehicle(100f);
        // The two runs bracket the ten seconds: still whole at 9.8 s, destroyed by 10.2 s.
        f.Rig.Host.RunSeconds(9.8f);
        Assert.False(f.H.IsDestroyed);
        f.Rig.Host.RunSeconds(0.4f);
        Assert.True(f.H.IsDestroyed);
        Assert.True(f.Car.IsOnRoad, "under NothingIgnoreCollisions a burning car burns on its lane");
        // A wreck pins its inputs: full brake, handbrake, nothing else.
        Assert.Equal(1f, f.H.Inputs.InputBrake);
        Assert.True(f.H.Inputs.IsHandbrakeActive);
    }

    /// <summary>
    /// Health lost is the strength divided by 100, so 35 takes 0.35. The spark has a threshold of
    /// its own: 9 still does damage but makes none, while 25 does.
    /// </summary>
    [Theory]
    [InlineData(25f, true, 0.25f)]
    [InlineData(35f, true, 0.35f)]
    [InlineData(9f, false, 0.09f)]
    public void A_player_hit_sparks_by_strength_and_takes_health_by_it(float strength, bool spark, float damage)
    {
        using var f = new Fixture(ActionWhenHit.NothingIgnoreCollisions);
        var scene = f.Rig.Scene;
        var other = scene.CreateObject("PlayerCar", new Vector3(3f, 0f, 200f));
        // The handler recognises the player by layer, so this must match the mask set in Fixture.
        other.Layer = scene.Layers.GetOrDefine("Player");
        var box = other.AddComponent<BoxCollider>();
        // The row's strength is the length of the velocity passed here, and the contact point is
        // where the spark must appear.
        var hit = new Collision(box, new Vector3(-strength, 0f, 0f), new[] { new ContactPoint(new Vector3(1f, 0.5f, 200f), Vector3.UnitX, 0f) });
        // Moves the car past the 0.1 s pause between impacts; without this the hit could be
        // dropped before it is judged.
        f.H.TimeSinceLastImpact = 1f;
        f.H.HandleCollision(hit);
        Assert.Equal(1f - damage, f.H.VehicleHealth, 4);
        Assert.Equal(spark, f.M.SparkPool.Any(s => s.Particle!.IsPlaying));
        if (spark) Assert.Equal(new Vector3(1f, 0.5f, 200f), f.M.SparkPool[0].Obj.Transform.Position);

        // A second hit within 0.1 s is ignored altogether.
        f.H.HandleCollision(hit);
        Assert.Equal(1f - damage, f.H.VehicleHealth, 4);

        // Something that is not the player does no damage.
        var prop = scene.CreateObject("Prop", new Vector3(3f, 0f, 200f)).AddComponent<BoxCollider>();
        // The pause is cleared again, so this hit is turned away for what it is and not for when
        // it comes. At 40 it is stronger than any of the player hits above.
        f.H.TimeSinceLastImpact = 1f;
        f.H.HandleCollision(new Collision(prop, new Vector3(-40f, 0f, 0f), new[] { new ContactPoint(Vector3.Zero, Vector3.UnitX, 0f) }));
        Assert.Equal(1f - damage, f.H.VehicleHealth, 4);
    }

    [Fact]
    public void NothingIgnoreCollisions_keeps_the_car_on_its_rail()
    {
        using var f = new Fixture(ActionWhenHit.NothingIgnoreCollisions);
        // The request to leave the road is made but must have no effect under this reaction: after
        // three seconds the body is still kinematic and no route has been finished.
        f.H.DebugBringOffRoad();
        f.Rig.Host.RunSeconds(3f);
        Assert.True(f.Car.IsOnRoad);
        Assert.True(f.Car.VehicleRigidbody!.IsKinematic);
        Assert.False(f.H.CacheIsWheelColliderActive);
        Assert.Equal(0, f.H.RoutesFinished);
    }

    [Fact]
    public void StopBecomePhysical_leaves_a_free_body_with_hazards_and_no_driving()
    {
        using var f = new Fixture(ActionWhenHit.StopBecomePhysical);
        var rec = f.Rig.Record(f.Car);
        // Taken before the car leaves the rail, to show later that four seconds of simulation did
        // not move the record on.
        float progress = rec.VehicleProgress;
        f.H.DebugBringOffRoad();
        Assert.False(f.Car.IsOnRoad);
        Assert.True(f.H.IsHazardsActive);
        Assert.Equal(f.H.HazardsActivePos, f.H.HazardsActiveTransform!.LocalPosition);
        var rb = f.Car.VehicleRigidbody!;
        // Not kinematic and with gravity on, the body now belongs to the physics and no longer to
        // the lane.
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        Assert.True(f.H.CacheIsWheelColliderActive);
        f.Rig.Host.RunSeconds(4f);
        Assert.Equal(0, f.H.RoutesFinished);
        // Together with the absence of routes this shows that the car is not trying to drive,
        // however it may roll.
        Assert.Equal(0f, f.H.Inputs.WantedRPM);
        Assert.Equal(progress, rec.VehicleProgress, 4); // the record is frozen while its car is off the rail
        Assert.True(f.Car.VehicleObj!.Transform.Position.Y > -0.5f, "the freed car stands on the ground");
    }

    [Fact]
    public void SmartAIDynamicallyRejoin_drives_back_on_a_route_installed_no_sooner_than_two_seconds_after_the_hit()
    {
        using var f = new Fixture(ActionWhenHit.SmartAIDynamicallyRejoin);
        f.H.DebugBringOffRoad();
        Assert.False(f.Car.IsOnRoad);
        Assert.False(f.H.IsHazardsActive);
        Assert.False(f.Car.VehicleRigidbody!.IsKinematic);
        // Knocked two lanes over and turned a little.
        f.Car.VehicleObj!.Transform.SetPositionAndRotation(new Vector3(4.5f, 0.4f, 200f), Rotation.Euler(0f, 25f, 0f));
        // No route may be in place yet at two seconds; the check after three more demands that one
        // has been found by then.
        f.Rig.Host.RunSeconds(2f);
        Assert.False(f.H.PathData.HasPathGenerated);
        f.Rig.Host.RunSeconds(3f);
        Assert.True(f.H.RoutesFinished > 0);
        Assert.True(f.H.PathData.GeneratedPath.Count > 0);
        bool back = false;
        // Gives the car up to 32 quarter seconds, eight in all, and stops at the first moment it
        // is back.
        for (int i = 0; i < 32 && !back; i++)
        {
            f.Rig.Host.RunSeconds(0.25f);
            var t = f.Car.VehicleObj.Transform;
            // All three must hold at once: within 2 units of the lane at x = 0.3, heading within
            // about 26 degrees of +z, and moving faster than 1 mph. The 25 degree turn given above
            // already passes the heading test, so at the start it is the sideways distance of 4.2
            // that fails.
            back = MathF.Abs(t.Position.X - 0.3f) < 2f && Vector3.Dot(t.Forward, Vector3.UnitZ) > 0.9f && f.H.Inputs.Speed > 1f;
        }
        Assert.True(back, "the car never came back over its lane facing along it");
        Assert.False(f.Car.IsOnRoad, "it keeps driving itself until the far-away reset");
    }

    [Fact]
    public void A_car_that_cannot_drive_back_gives_up_and_is_put_on_its_lane_once_out_of_sight()
    {
        using var f = new Fixture(ActionWhenHit.SmartAIDynamicallyRejoin);
        f.H.DebugBringOffRoad();
        // Upside down beside the road, where no driving brings it back.
        f.Car.VehicleObj!.Transform.SetPositionAndRotation(new Vector3(4f, 1.2f, 200f), Rotation.Euler(0f, 0f, 180f));
        // Two seconds beyond the limit, so the car has already given up; only the player's
        // nearness still holds back the reset.
        f.Rig.Host.RunSeconds(AICarHandler.StuckSeconds + 2f);
        Assert.False(f.Car.IsOnRoad, "the player stands beside it: it is not reset before the player's eyes");
        f.Rig.Player.Position = new Vector3(60f, 0f, 200f); // near enough to keep the car simulated, out of sight
        f.Rig.Host.RunSeconds(1f);
        Assert.True(f.Car.IsOnRoad);
        // Exactly one reset, which leaves the car upright, within 0.1 of the lane's x = 0.3 and
        // kinematic again.
        Assert.Equal(1, f.H.TimesPutBack);
        var t = f.Car.VehicleObj.Transform;
        Assert.True(t.Up.Y > 0.99f);
        Assert.InRange(t.Position.X, 0.2f, 0.4f);
        Assert.True(f.Car.VehicleRigidbody!.IsKinematic);
        Assert.False(f.H.CacheIsWheelColliderActive);
    }

    [Fact]
    public void An_unknown_reaction_is_logged_and_the_car_stays_on_its_rail()
    {
        // C# lets any integer be cast to an enum, so this reaches the handler as a value with no
        // reaction set up for it.
        using var f = new Fixture((ActionWhenHit)7);
        // Capturing starts after the fixture is built, so lines logged during setup are not
        // searched.
        using var log = f.Rig.Scene.Log.Capture();
        f.H.DebugBringOffRoad();
        Assert.True(f.Car.IsOnRoad);
        Assert.Contains(log.Lines, l => l.Text == "This TrafficLaneManager action when hit does is not setup on how to handle a collision!");
    }

    [Fact]
    public void The_far_away_reset_restores_materials_wheels_drag_and_the_rail()
    {
        using var f = new Fixture(ActionWhenHit.SmartAIDynamicallyRejoin);
        var h = f.H;
        // Kept before the damage, because a destroyed car wears the burnt material; the reset must
        // bring back this same instance.
        var paint = h.VehicleBodyRenderer!.Material;
        h.DebugBringOffRoad();
        // 150 points take health from 1 to -0.5, the value at which the car is destroyed.
        h.DamageVehicle(150f);
        Assert.True(h.IsDestroyed);
        // Drag and slip are moved off their normal values first. Slip, for example, goes to 0.35,
        // so finding 1 at the end proves that the reset wrote it.
        h.Config.Drag = 3f;
        h.Config.Slip = 0.35f;
        f.Rig.Host.RunSeconds(1f);
        Assert.True(h.CacheIsWheelColliderActive);

        // About 4,800 units along the road from the car, far enough for it to be reset within the
        // six seconds that follow.
        f.Rig.Player.Position = new Vector3(0f, 0f, 5000f);
        f.Rig.Host.RunSeconds(6f);
        Assert.True(f.Car.IsOnRoad);
        var rb = f.Car.VehicleRigidbody!;
        Assert.True(rb.IsKinematic);
        Assert.False(rb.UseGravity);
        Assert.False(h.IsDestroyed);
        Assert.Equal(1f, h.VehicleHealth);
        Assert.Same(paint, h.VehicleBodyRenderer.Material);
        Assert.Null(h.SmokeParticles);
        Assert.Null(h.FireParticles);
        Assert.Null(h.Explosion);
        Assert.False(h.IsHazardsActive);
        Assert.False(h.BurningAudioSource!.IsPlaying);
        Assert.False(h.CacheIsWheelColliderActive);
        // A wheel left enabled or with torque would go on acting on a car that its lane is moving
        // again.
        Assert.All(h.Config.FrontWheels.Concat(h.Config.RearWheels), w => { Assert.False(w.Enabled); Assert.Equal(0f, w.MotorTorque); });
        Assert.Equal(h.Config.RigidbodyDrag, rb.Drag);
        Assert.Equal(1f, h.Config.Slip);
        Assert.False(h.PathData.HasPathGenerated);
        // The reset reuses the car: slot 0 still holds the same object, not a newly placed one.
        Assert.Same(f.Car, f.M.CarObjects[0]);
    }
}
