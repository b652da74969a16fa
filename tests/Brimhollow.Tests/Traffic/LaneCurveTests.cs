/*
 * Checks the geometry that lanes and paths are built on: positions, lengths and baked directions
 * of LaneBezierHandler, the static Bezier.GetLength, and the multi-segment BezierCurve. Most tests
 * build a lane through the Lane helper, which yields a handler whose four point slots are already
 * filled: slot 0 is the start, 1 and 2 the control points, 3 the end. Values are cached, so a test
 * that moves transforms must call UpdateCachedPoints before it reads points again. Expected
 * numbers are worked out by hand from the Bezier formulas.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class LaneCurveTests
{
    private static LaneBezierHandler Lane(Scene scene, Vector3 start, Vector3 end, params Vector3[] controls)
    {
        // The end and control objects are children of the start object, so their world positions
        // are assigned after parenting. Moving the start later would carry them along, which
        // matters to the swap test.
        var s = scene.CreateObject("Lane", start);
        var e = scene.CreateObject("End", end, s);
        e.Transform.Position = end;
        var cps = controls.Select((c, i) =>
        {
            var o = scene.CreateObject("Bezier " + i, s);
            o.Transform.Position = c;
            return o.Transform;
        }).ToArray();
        return s.AddComponent<LaneBezierHandler>(h =>
        {
            h.IsStartPoint = true;
            h.EndPoint = e.Transform;
            h.BezierPoints = cps;
        });
    }

    public static TheoryData<int, bool> Shapes => new() { { 0, true }, { 0, false }, { 1, true }, { 1, false }, { 2, true }, { 2, false } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Ends_of_a_lane_are_its_cached_start_and_end_exactly(int controls, bool useCurve)
    {
        using var scene = new Scene();
        // Fractions such as 0.1 and 17.7 have no exact float form, and the comparison has no
        // tolerance. An interpolation that rounds at t = 0 or t = 1 would fail, and consecutive
        // lanes would no longer meet exactly.
        var p0 = new Vector3(0.1f, 0.2f, 0.3f);
        var p3 = new Vector3(17.7f, 0.9f, -4.4f);
        var cps = new[] { new Vector3(3.3f, 0, 9.1f), new Vector3(12.2f, 0, 8.8f) }.Take(controls).ToArray();
        var lane = Lane(scene, p0, p3, cps);
        Assert.Equal(p0, lane.GetPosition(0f, useCurve));
        Assert.Equal(p3, lane.GetPosition(1f, useCurve));
    }

    [Fact]
    public void Only_the_straight_form_extrapolates_past_the_end()
    {
        using var scene = new Scene();
        var lane = Lane(scene, Vector3.Zero, new Vector3(0, 0, 20), new Vector3(5, 0, 10));
        // The straight form gives 20 × 1.5 = 30. The curve form clamps t to 1; unclamped, this
        // quadratic would give (-7.5, 0, 30).
        Assert.Equal(new Vector3(0, 0, 30), lane.GetPosition(1.5f, false));
        Assert.Equal(new Vector3(0, 0, 20), lane.GetPosition(1.5f, true));
    }

    [Fact]
    public void One_control_point_makes_a_quadratic_through_the_end_and_leaves_the_second_slot_zero()
    {
        using var scene = new Scene();
        var lane = Lane(scene, Vector3.Zero, new Vector3(10, 0, 0), new Vector3(5, 0, 10));
        // Slot 2 stays zero with one control point, so it must not enter the formula. The
        // quadratic gives x = 0.5 × 5 + 0.25 × 10 = 5 and z = 0.5 × 10 = 5; a cubic using the zero
        // slot would give 3.125 and 3.75.
        Assert.Equal(Vector3.Zero, lane.CachedPoints[2]);
        var mid = lane.GetPosition(0.5f, true);
        Assert.Equal(5f, mid.X, 4);
        Assert.Equal(5f, mid.Z, 4);
    }

    [Fact]
    public void Lengths_straight_exact_and_sampled_curve_stops_at_nine_tenths()
    {
        using var scene = new Scene();
        var straight = Lane(scene, Vector3.Zero, new Vector3(12, 0, 16));
        Assert.Equal(20f, straight.GetLength(10, false));
        var quad = Lane(scene, Vector3.Zero, new Vector3(0, 0, 20), new Vector3(0, 0, 10));
        // The control point lies midway, so z(t) = 20t. Ten samples run from t = 0 to t = 0.9, and
        // their chords add up to 18 instead of 20.
        Assert.Equal(18f, quad.GetLength(10, false), 4);
        // Measured once, then kept even if the points move.
        quad.SetPoint(3, new Vector3(0, 0, 40));
        Assert.Equal(18f, quad.GetLength(10, false), 4);
        // Passing true discards the kept length and measures again. The curve only moves forward
        // in z, so the chords sum to z(0.9) = 18 + 16.2.
        Assert.Equal(34.2f, quad.GetLength(10, true), 3); // z(t) = 20t + 20t², sampled up to t = 0.9
    }

    [Fact]
    public void Too_few_samples_log_the_error_and_measure_zero()
    {
        var log = new DebugLog();
        using var capture = log.Capture();
        Assert.Equal(0f, Bezier.GetLength(Vector3.Zero, Vector3.One, Vector3.UnitX, 1, log));
        Assert.Contains(capture.Lines, l => l.Text == Bezier.AccuracyError);
    }

    /// <summary>
    /// Six samples cover t from 0 to 1, so the index is t × 5 rounded: 0.3 gives 1.5 and picks 2,
    /// while 0.5 gives 2.5 and also picks 2. Values outside 0 to 1 end on the first or last sample.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.3f, 2)]
    [InlineData(0.5f, 2)]
    [InlineData(0.7f, 4)]
    [InlineData(0.9f, 4)]
    [InlineData(1f, 5)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 5)]
    public void Direction_uses_the_nearest_sample_with_halves_to_even(float t, int sample)
    {
        using var scene = new Scene();
        var lane = Lane(scene, Vector3.Zero, new Vector3(0, 0, 10));
        // Each sample gets its own yaw, so the returned rotation identifies the index that was
        // used.
        for (int k = 0; k < 6; k++) lane.CachedDir[k] = Rotation.Euler(0, k * 10f, 0);
        Assert.Equal(lane.CachedDir[sample], lane.GetDirection(t));
    }

    [Fact]
    public void Baked_directions_follow_the_tangent_with_world_up()
    {
        using var scene = new Scene();
        var lane = Lane(scene, Vector3.Zero, new Vector3(10, 0, 10), new Vector3(0, 0, 10));
        lane.UpdateCachedPoints();
        lane.BakeDirections();
        // The tangent starts along control minus start, +Z, and ends along end minus control, +X.
        var f0 = Vector3.Transform(Vector3.UnitZ, lane.CachedDir[0]);
        var f5 = Vector3.Transform(Vector3.UnitZ, lane.CachedDir[5]);
        Assert.True(Vector3.Distance(f0, Vector3.UnitZ) < 1e-4f);
        Assert.True(Vector3.Distance(f5, Vector3.UnitX) < 1e-4f);
        Assert.True(Vector3.Transform(Vector3.UnitY, lane.CachedDir[2]).Y > 0.999f);
    }

    [Fact]
    public void A_lane_that_is_not_a_start_keeps_zero_points()
    {
        using var scene = new Scene();
        var s = scene.CreateObject("Lane", new Vector3(5, 0, 5));
        // IsStartPoint stays unset. Had the points been cached, start and end would both be (5, 0,
        // 5) and so would the result.
        var lane = s.AddComponent<LaneBezierHandler>(h => h.EndPoint = s.Transform);
        Assert.Equal(Vector3.Zero, lane.GetPosition(0.5f, true));
    }

    [Fact]
    public void Swapping_ends_keeps_the_control_points_where_they_are()
    {
        using var scene = new Scene();
        var lane = Lane(scene, Vector3.Zero, new Vector3(0, 0, 20), new Vector3(3, 0, 7));
        // The control object is a child of the start, so a swap that merely moved the start by 20
        // would drag it to (3, 0, 27).
        lane.SwapStartAndEndPositions();
        lane.UpdateCachedPoints();
        Assert.Equal(new Vector3(0, 0, 20), lane.GetPoint(0));
        Assert.Equal(Vector3.Zero, lane.GetPoint(3));
        Assert.Equal(new Vector3(3, 0, 7), lane.GetPoint(1));
    }

    [Fact]
    public void Curve_segments_teleports_and_running_out_of_points()
    {
        using var scene = new Scene();
        var obj = scene.CreateObject("Path", new Vector3(100, 0, 0));
        // Seven points form two segments that share point 3, so segment 2 has too few points left.
        var curve = obj.AddComponent<BezierCurve>(c => c.Points = new List<Vector3>
        {
            Vector3.Zero, Vector3.Zero, Vector3.Zero, new(0, 0, 30),
            Vector3.Zero, Vector3.Zero, new(0, 0, 60),
        });
        Assert.False(curve.IsTeleportPoint(0));
        Assert.True(curve.IsTeleportPoint(1));
        Assert.Equal(new Vector3(100, 0, 30), curve.GetPoint(1f, 0, true));
        // The first control point coincides with the start, so the tangent at t = 0 has zero
        // length; the result must still be a valid rotation.
        Assert.Equal(Quaternion.Identity, curve.GetDirection(0f, 0));
        using var capture = scene.Log.Capture();
        Assert.Equal(Vector3.Zero, curve.GetPoint(0.5f, 2, false));
        Assert.Equal(0f, curve.GetLength(2, 10));
        Assert.Contains(capture.Lines, l => l.Text == BezierCurve.NotEnoughPointsError);
    }
}
