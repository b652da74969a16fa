using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The respawn flow from the moment the car is in the water. These tests call <c>DroppedIntoWater</c> directly:
/// nothing in the game calls it yet (the player car's mission component will, when the car enters a "Water"
/// trigger), so driving into the water is not what they show.
/// </summary>
public class WaterRespawnTests
{
    [Theory]
    [InlineData(10f, 0f, 90f, 0f, 0f, 100f)]   // nearest is the first point of the list
    [InlineData(90f, 0f, 10f, 100f, 0f, 0f)]
    [InlineData(-30f, 0f, -80f, 0f, 0f, -100f)]
    [InlineData(50f, 0f, 50f, 0f, 0f, 100f)]   // equally near to points 0 and 1: the earlier wins
    public void After_a_fall_is_reported_the_screen_fades_out_for_1_second_moves_the_car_to_the_nearest_point_and_clears_1_5_seconds_later(
        float x, float y, float z, float px, float py, float pz)
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        var car = g.Car!;
        car.Transform.Position = new Vector3(x, y, z);
        g.Flow.DroppedIntoWater();
        Assert.True(g.IsShown("blackScreen"));
        Assert.False(g.Vehicle!.EngineRunning);
        Assert.False(g.ChaseCamera.Enabled);
        Assert.Equal(10f, car.GetComponent<RigidBody>()!.Drag);

        g.Host.RunSeconds(0.95f);
        Assert.Equal(new Vector3(x, y, z), car.Transform.Position);
        g.Host.RunSeconds(0.1f);
        Assert.Equal(new Vector3(px, py, pz), car.Transform.Position);
        Assert.True(g.ChaseCamera.Enabled);
        Assert.Equal(0.05f, car.GetComponent<RigidBody>()!.Drag);
        Assert.True(g.IsShown("blackScreen"));
        Assert.False(g.Vehicle.EngineRunning);

        g.Host.RunSeconds(1.4f);
        Assert.True(g.IsShown("blackScreen"));
        g.Host.RunSeconds(0.15f);
        Assert.False(g.IsShown("blackScreen"));
        Assert.True(g.Vehicle.EngineRunning);
        Assert.Equal(4, g.Flow.temp); // the search leaves its counter at the number of points
    }

    [Fact]
    public void Home_during_the_fade_after_a_reported_fall_clears_the_screen_and_the_next_drive_has_a_following_camera()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        g.Flow.DroppedIntoWater();
        g.Host.RunSeconds(0.5f);
        g.Flow.Home();
        Assert.False(g.IsShown("blackScreen"));
        g.Host.RunSeconds(3f);
        Assert.False(g.IsShown("blackScreen"));

        g.DriveShownCar();
        Assert.True(g.ChaseCamera.Enabled);
        Assert.Same(g.Car, g.ChaseCamera.Target);
        Assert.True(g.Vehicle!.EngineRunning);
    }
}
