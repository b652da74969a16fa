/*
 * Checks RoutePlanner on small hand-built lane maps, where the right route and its length can be
 * worked out on paper. Each test adds roads and lanes to a TrafficRig, joins lane ends to the
 * roads that follow, builds the planner from the rig's map and then sets a target. The target has
 * to come first, because the next lane, the distance and the planned points are all asked for
 * relative to it.
 */
using System.Numerics;

namespace Brimhollow.Tests;

public class RoutePlannerTests
{
    /// <summary>
    /// Sums the gaps between neighbouring points; an empty or one-point list gives 0, as the loop
    /// starts at 1.
    /// </summary>
    private static float Length(List<Vector3> p)
    {
        float sum = 0f;
        for (int i = 1; i < p.Count; i++) sum += Vector3.Distance(p[i - 1], p[i]);
        return sum;
    }

    [Fact]
    public void The_route_takes_the_shortest_way_along_the_lanes_and_ends_at_the_target()
    {
        using var rig = new TrafficRig();
        // North 100, then either straight east (100) or a detour over a hump (about 140) to the southbound lane.
        int rn = rig.AddRoad(), re = rig.AddRoad(), rh = rig.AddRoad(), rs = rig.AddRoad();
        var north = rig.AddLane(rn, new Vector3(0, 0, 0), new Vector3(0, 0, 100));
        var east = rig.AddLane(re, new Vector3(0, 0, 100), new Vector3(100, 0, 100));
        var hump = rig.AddLane(rh, new Vector3(0, 0, 100), new Vector3(100, 0, 100), controls: new Vector3(50, 0, 190));
        var south = rig.AddLane(rs, new Vector3(100, 0, 100), new Vector3(100, 0, 0));
        // The hump is joined before the straight road, so taking the first joined exit would give
        // the wrong answer below.
        TrafficRig.Join(north, rh, 0);
        TrafficRig.Join(north, re, 0);
        TrafficRig.Join(east, rs, 0);
        TrafficRig.Join(hump, rs, 0);
        var planner = new RoutePlanner(rig.Map);

        var target = new Vector3(102f, 0f, 50f); // beside the southbound lane
        Assert.True(planner.SetTarget(target));
        Assert.Same(east, planner.Next(north));
        var points = new List<Vector3>();
        Assert.True(planner.Plan(new Vector3(0, 0, 10), Vector3.UnitZ, points));
        Assert.Equal(target, points[^1]);
        // From z = 10 it is 90 north, 100 east and 50 south, 240 in all; the spare 4 leaves room
        // for the 2 units sideways to the target, but not for the hump.
        Assert.InRange(Length(points), 90f + 100f + 50f, 90f + 100f + 50f + 4f);
        Assert.True(planner.EndsOn(south, 0.2f, out float endT));
        // The southbound lane runs from z = 100 to z = 0, so z = 50 is halfway along it.
        Assert.Equal(0.5f, endT, 2);

        // Facing the wrong way on the lane, there is no lane to follow.
        Assert.False(planner.Plan(new Vector3(0, 0, 10), -Vector3.UnitZ, points));

        // A target no lane comes near cannot be planned.
        Assert.False(planner.SetTarget(new Vector3(500f, 0f, 500f)));
    }

    [Fact]
    public void A_turn_from_the_lane_beside_is_reached_by_moving_over()
    {
        using var rig = new TrafficRig();
        // Two lanes north on one road; only the left one turns west at the top.
        int road = rig.AddRoad(), west = rig.AddRoad(), on = rig.AddRoad();
        var right = rig.AddLane(road, new Vector3(5.25f, 0, 0), new Vector3(5.25f, 0, 150));
        var left = rig.AddLane(road, new Vector3(1.75f, 0, 0), new Vector3(1.75f, 0, 150));
        var turn = rig.AddLane(west, new Vector3(1.75f, 0, 150), new Vector3(-100f, 0, 152));
        var ahead = rig.AddLane(on, new Vector3(5.25f, 0, 150), new Vector3(5.25f, 0, 400));
        TrafficRig.Join(left, west, 0);
        TrafficRig.Join(right, on, 0);
        var planner = new RoutePlanner(rig.Map);
        Assert.True(planner.SetTarget(new Vector3(-60f, 0f, 151f)));

        Assert.True(planner.BetterParallel(right, 0.1f, out var beside));
        Assert.Same(left, beside);
        // The left lane already leads to the turn, so there is nothing better beside it.
        Assert.False(planner.BetterParallel(left, 0.1f, out _));
        Assert.Same(turn, planner.Next(left));
        // The way is 150 up the road and 61.75 along the turn, from x = 1.75 to x = -60, plus at
        // most one lane change.
        Assert.InRange(planner.DistanceFrom(right, 0f), 150f + 60f, 150f + 62f + RoutePlanner.LaneChangeCost);
    }
}
