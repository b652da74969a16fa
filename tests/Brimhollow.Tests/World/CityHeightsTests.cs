using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Heights through the city: roads that climb between junctions of different heights, the ground that meets them, and a car that drives up the hill.</summary>
public class CityHeightsTests
{
    private static WorldData Load(string json) => WorldDataLoader.Parse(json, "test.json");

    /// <summary><see cref="GoodWorld.Roads"/> with junction B raised by <paramref name="y"/>.</summary>
    private static string Raised(float y) =>
        GoodWorld.Roads.Replace("{ \"id\": \"B\", \"x\": 100, \"z\": 0 }", $"{{ \"id\": \"B\", \"x\": 100, \"z\": 0, \"y\": {y.ToString(System.Globalization.CultureInfo.InvariantCulture)} }}");

    private static IEnumerable<TrafficLaneData> Lanes(CityBuildResult city) => city.Traffic.RoadData.SelectMany(r => r.Lanes);

    [Fact]
    public void A_file_without_heights_builds_a_level_city()
    {
        using var scene = new Scene();
        var city = CityBuilder.Build(scene, Load(GoodWorld.Roads));
        Assert.True(city.Network.Heights.IsFlat);
        foreach (var lane in Lanes(city))
            for (int i = 0; i <= 8; i++) Assert.Equal(RoadNetworkBuilder.RoadY, lane.Bezier!.GetPosition(i / 8f, true).Y, 5);
        Assert.Equal(RoadNetworkBuilder.RoadY, city.Network.Heights.Road(0f, -2f));
        Assert.Equal(0f, city.Network.Heights.Ground(150f, 150f));
        Assert.Equal(RoadNetworkBuilder.RoadY, city.PlayerSpawn.Position.Y);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(-3f)]
    public void Roads_climb_smoothly_from_one_junction_height_to_the_other(float rise)
    {
        using var scene = new Scene();
        var city = CityBuilder.Build(scene, Load(Raised(rise)));
        var heights = city.Network.Heights;
        Assert.False(heights.IsFlat);
        var b = city.Network.Junctions.Single(j => j.Id == "B");
        Assert.Equal(rise + RoadNetworkBuilder.RoadY, b.Centre.Y, 3);

        foreach (var lane in Lanes(city))
        {
            // No step where one lane hands over to the next: each continuation starts where this one ends.
            var end = lane.Bezier!.GetPosition(1f, true);
            foreach (var j in lane.JointLanes)
                Assert.Equal(end.Y, city.Traffic.RoadData[j.RoadID].Lanes[j.LaneID].Bezier!.GetPosition(0f, true).Y, 3);
            // The climb never runs past the two heights, and runs without a kink steeper than the road allows.
            var prev = lane.Bezier.GetPosition(0f, true);
            for (int i = 1; i <= 40; i++)
            {
                var p = lane.Bezier.GetPosition(i / 40f, true);
                Assert.InRange(p.Y, MathF.Min(0f, rise) + RoadNetworkBuilder.RoadY - 1e-3f, MathF.Max(0f, rise) + RoadNetworkBuilder.RoadY + 1e-3f);
                float run = CurveMath.Flat(p - prev);
                if (run > 0.2f) Assert.True(MathF.Abs(p.Y - prev.Y) / run < 0.12f, $"gradient {MathF.Abs(p.Y - prev.Y) / run:P1} at {p}");
                prev = p;
            }
        }

        // Halfway along the straight the road is halfway up, the ground beside it just below it, and the
        // spawn point stands on the road where it climbs.
        Assert.InRange(heights.Road(0f, 0f) - RoadNetworkBuilder.RoadY, rise * 0.5f - 0.15f, rise * 0.5f + 0.15f);
        Assert.InRange(heights.Road(0f, 0f) - heights.Ground(0f, 9f), 0f, 0.4f);
        Assert.Equal(heights.Road(0f, -2f), city.PlayerSpawn.Position.Y, 3);
    }

    [Fact]
    public void The_shipped_city_climbs_its_hill_and_raises_its_bridge_without_a_step_anywhere()
    {
        using var scene = new Scene();
        var data = WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath);
        var city = CityBuilder.Build(scene, data);
        var heights = city.Network.Heights;
        float top = city.Network.Junctions.Max(j => j.Centre.Y);
        Assert.True(top > 8f, $"the hill's highest junction stands {top:0.0} units up");
        var bridge = data.Bridges.First().Rect;
        float deck = heights.Road((bridge[0] + bridge[2]) * 0.5f, (bridge[1] + bridge[3]) * 0.5f);
        float water = data.Water.Max(w => w.SurfaceY);
        Assert.True(deck - water > 4f, $"the bridge deck stands {deck - water:0.0} units over the water");

        foreach (var lane in Lanes(city))
        {
            var end = lane.Bezier!.GetPosition(1f, true);
            foreach (var j in lane.JointLanes)
                Assert.Equal(end.Y, city.Traffic.RoadData[j.RoadID].Lanes[j.LaneID].Bezier!.GetPosition(0f, true).Y, 3);
        }
        // The ground meets every road from just below its pavement, away from the bridge.
        foreach (var leg in city.Network.Legs)
            foreach (float t in new[] { 0.25f, 0.5f, 0.75f })
            {
                var c = CurveMath.Eval(leg.Points, t);
                var side = CurveMath.Right(CurveMath.Tangent(leg.Points, t) with { Y = 0f }) * (leg.HalfWidth + 1.5f);
                var p = c + side;
                if (data.Bridges.Any(b => p.X > b.Rect[0] - 25f && p.X < b.Rect[2] + 25f && p.Z > b.Rect[1] - 25f && p.Z < b.Rect[3] + 25f)) continue;
                float gap = RoadMeshBuilder.CurbAt(c.Y) - heights.Ground(p.X, p.Z);
                Assert.True(gap > 0f && gap < 0.8f, $"the ground beside {leg.Name} at {p} lies {gap:0.00} below the pavement");
            }
    }
}

/// <summary>The player's car on the hill in the real game scene.</summary>
[Collection("GameScene")]
public class HillDrivingTests
{
    [Fact]
    public void The_car_drives_up_the_hill_on_the_road_and_never_sinks_through_it()
    {
        using var g = new CityGame();
        var net = g.World.City.Network;
        // The straight town street that climbs most; the car starts at its foot in the right-hand lane.
        var leg = net.Legs.Where(l => l.LanesEachWay == 1 && Straight(l.Points))
            .MaxBy(l => MathF.Abs(l.Points[^1].Y - l.Points[0].Y))!;
        var (low, high) = leg.Points[0].Y <= leg.Points[^1].Y ? (leg.Points[0], leg.Points[^1]) : (leg.Points[^1], leg.Points[0]);
        var up = Vector3.Normalize((high - low) with { Y = 0f });
        Assert.True(high.Y - low.Y > 4f, $"the steepest straight street climbs {high.Y - low.Y:0.0} units");
        g.PlaceAt(low + CurveMath.Right(up) * 1.75f + up * 2f, up);

        float lowest = float.MaxValue, highest = float.MinValue;
        bool reached = g.DriveUntil(() =>
        {
            var p = g.Car.Transform.Position;
            float over = p.Y - net.Heights.Road(p.X, p.Z);
            lowest = MathF.Min(lowest, over);
            highest = MathF.Max(highest, over);
            return CurveMath.Flat(p - high) < 20f;
        }, seconds: 25f);
        var at = g.Car.Transform.Position;
        Assert.True(reached, $"the car reaches the top of {leg.Name} (it stands at {at}, {CurveMath.Flat(at - high):0} units short)");
        Assert.True(at.Y > low.Y + (high.Y - low.Y) * 0.7f, $"the car climbed from {low.Y:0.0} to {at.Y:0.0}");
        Assert.True(lowest > -0.3f, $"the car's origin went {-lowest:0.00} units below the road");
        Assert.True(highest < 2f, $"the car's origin rose {highest:0.00} units over the road (a step threw it)");
    }

    private static bool Straight(Vector3[] p)
    {
        var d = (p[^1] - p[0]) with { Y = 0f };
        return p.All(q => MathF.Abs(((q - p[0]).X * d.Z) - ((q - p[0]).Z * d.X)) < 0.01f * d.LengthSquared());
    }
}
