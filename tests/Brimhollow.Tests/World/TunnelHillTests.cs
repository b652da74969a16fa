using System.Numerics;

namespace Brimhollow.Tests;

/// <summary>The hill over the Ridge Tunnel: the road runs through it, the grass beside the portals is solid.</summary>
public class TunnelHillTests
{
    [Fact]
    public void The_road_runs_through_the_tunnel_and_a_car_off_the_road_beside_it_stops_at_the_hills_foot()
    {
        using var g = new CityGame();
        var t = g.World.City.Data!.Tunnels.Single().Rect;
        float z = (t[1] + t[3]) * 0.5f;

        // Along the ring, west through the tunnel and out of the far portal.
        g.PlaceAt(new Vector3(t[2] + 15f, 0f, z + 3.5f), -Vector3.UnitX);
        Assert.True(g.DriveUntil(() => g.Car.Transform.Position.X < t[0] - 10f, 14f),
            $"the car drove through the tunnel (stopped at {g.Car.Transform.Position})");

        // Off the road on the hills' side, heading for the bank beside the eastern portal: it stops at the foot.
        g.PlaceAt(new Vector3(t[2] + 40f, 0f, t[3] + 20f), -Vector3.UnitX);
        g.DriveUntil(() => false, 6f);
        Assert.True(g.Car.Transform.Position.X > t[2], $"the car stayed out of the hill (at {g.Car.Transform.Position})");
    }
}
