/*
 * Checks three rules of a drive that depend on elapsed game time. Each test starts a drive in a
 * GameFlowFixture, sets speed, position or velocity by hand, lets the host run for a stretch of
 * game time and then reads the store, the car's body or the mission run. The lengths of those runs
 * matter, because ticks, the black screen and the delayed pass all act some time after their
 * cause.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Driven distance per game time, the dry tank after a fall, the target car's health: in the small game-flow scene.</summary>
public class MendTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(30)]
    public void The_driven_distance_grows_with_game_time_not_with_the_frame_rate(int framesPerSecond)
    {
        using var g = new GameFlowFixture();
        g.Host.FrameTime = 1f / framesPerSecond;
        g.DriveShownCar();
        float before = g.Store.GetFloat("DriftCount");
        g.SetCarSpeed(72f);
        // Ten seconds are 300, 600 or 1,440 frames at the three rates, yet the stored distance
        // must grow by the same 0.0432, compared to four decimals.
        g.Host.RunSeconds(10f);
        // 60 frames a second add speed / 1,000,000 a frame, as the distance was always counted.
        Assert.Equal(72f / 1_000_000f * 60f * 10f, g.Store.GetFloat("DriftCount") - before, 4);
    }

    [Fact]
    public void A_fall_into_water_with_a_dry_tank_does_not_start_the_engine_and_the_car_faces_the_points_heading()
    {
        using var g = new GameFlowFixture();
        // A quarter turn about the vertical makes the point face along +X, a heading the car does
        // not get by default.
        g.RespawnPoints[2].Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        g.DriveShownCar();
        g.Flow.count = 0;
        g.Host.RunSeconds(1.1f); // the next tick finds the tank dry
        Assert.False(g.Vehicle!.EngineRunning);
        var body = g.Car!.GetComponent<RigidBody>()!;
        // The car is left tilted, turned and moving, so that the return has to reset rotation and
        // velocity as well as position.
        g.Car.Transform.SetPositionAndRotation(new Vector3(-10f, -2f, -95f), Rotation.Euler(30f, 200f, 10f));
        body.Velocity = new Vector3(0f, -3f, 2f);
        g.Flow.DroppedIntoWater();
        g.Host.RunSeconds(2.6f);
        Assert.False(g.IsShown("blackScreen"));
        Assert.False(g.Vehicle.EngineRunning, "a dry tank stays dry");
        Assert.Equal(g.RespawnPoints[2].Transform.Position, g.Car.Transform.Position);
        Assert.True(Vector3.Dot(g.Car.Transform.Forward, Vector3.UnitX) > 0.999f, "facing the point's heading");
        Assert.True(g.Car.Transform.Up.Y > 0.999f, "upright");
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Ramming_the_target_car_ten_times_destroys_it_and_passes_the_mission_2_seconds_later()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        var car = g.Car!;
        var booster = car.AddComponent<Booster>();
        g.Host.RunFrame();
        Assert.Same(booster, g.Scene.Single<Booster>());
        var target = g.Scene.CreateObject("TargetCar", new Vector3(10f, 0f, 60f));
        target.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1.5f, 4.5f));
        var health = target.AddComponent<CarHealth>();
        g.Host.RunFrame();
        var body = car.GetComponent<RigidBody>()!;
        int coins = g.Store.GetInt("Coins");

        // One call makes one hit. The car starts 8 units short of the target's centre at 8 units a
        // second, then is put back at z 40 for a moment so the contact ends and the next run
        // counts as a new one.
        void Ram()
        {
            car.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 52f), Quaternion.Identity);
            body.Velocity = new Vector3(0f, 0f, 8f);
            g.Host.RunSeconds(0.5f);
            car.Transform.Position = new Vector3(10f, 0f, 40f);
            body.Velocity = Vector3.Zero;
            g.Host.RunSeconds(0.1f);
        }

        // Samples the colour at 90, 80 and so on down to 10 percent: green down to 70, yellow from
        // 60 to 40, red from 30.
        var colours = new List<Color>();
        for (int hit = 1; hit <= 9; hit++)
        {
            Ram();
            Assert.Equal(100 - 10 * hit, health.Health);
            colours.Add(CarHealth.ColorFor(health.Health / 100f));
        }
        Assert.Equal([CarHealth.Green, CarHealth.Green, CarHealth.Green, CarHealth.Yellow, CarHealth.Yellow, CarHealth.Yellow, CarHealth.Red, CarHealth.Red, CarHealth.Red], colours);
        Ram();
        Assert.Equal(0, health.Health);
        Assert.True(health.Destroying);
        Assert.False(g.IsShown("MissionPassedPanel"));
        // The tenth ram has already run 0.6 seconds, so these checks fall about 2.1 seconds after
        // it began and the next ones about 2.6. The 2 second wait counts from the impact, which
        // comes a little after the start, and so ends between them.
        g.Host.RunSeconds(1.5f);
        Assert.Equal(coins, g.Store.GetInt("Coins"));
        Assert.True(body.IsKinematic, "the player's car is held");
        g.Host.RunSeconds(0.5f);
        Assert.True(g.IsShown("MissionPassedPanel"));
        Assert.Equal(coins + MissionCatalogue.Reward, g.Store.GetInt("Coins"));
        Assert.False(target.ActiveSelf);
        Assert.True(booster.onetimeAdShow);
        Assert.Equal(MissionResult.Passed, g.Flow.Run.Result);

        target.SetActive(true); // shown again, as the suspect car is when it is reset
        // Health stood at 0; activating the object is what refills it.
        Assert.Equal(CarHealth.Full, health.Health);
    }
}
