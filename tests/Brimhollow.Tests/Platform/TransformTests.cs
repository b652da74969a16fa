/*
 * Pins down the axis and angle conventions that the rest of the game's movement depends on: +z is
 * forward, +x is right, +y is up, and angles are in degrees. The tests place objects, turn them
 * through the transform or the rotation helpers, and compare positions and axes with values worked
 * out by hand.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance because rotations leave small rounding errors that an exact comparison
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // yaw, expected forward: a positive yaw turns clockwise seen from above (+z toward +x)
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    public void Yaw_turns_clockwise_seen_from_above(float yaw, float fx, float fz)
    {
        using var scene = new Scene();
        var o = scene.CreateObject("o");
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(fx, 0, fz), o.Transform.Forward);
        // Right is forward turned a further quarter clockwise: at yaw 90 forward is (1,0,0) and
        // right is (0,0,-1).
        Near(new Vector3(fz, 0, -fx), o.Transform.Right);
    }

    [Fact]
    public void Positive_pitch_lowers_the_nose_and_euler_angles_round_trip()
    {
        var q = Rotation.Euler(30, 45, 10);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(f.Y < 0);
        var e = Rotation.ToEuler(q);
        Near(new Vector3(30, 45, 10), e, 1e-2f);
        // Angles read back lie in the range from 0 up to 360, so a yaw of -90 returns as 270. Code
        // that compares angles has to allow for that.
        Near(new Vector3(0, 270, 0), Rotation.ToEuler(Rotation.Euler(0, -90, 0)), 1e-2f);
    }

    [Fact]
    public void Points_and_directions_go_to_and_from_local_space_through_parents()
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("c", new Vector3(0, 0, 1));
        // Scale applies first, then rotation, then translation: local (0,0,1) becomes (0,0,2), yaw
        // 90 turns it to (2,0,0), and the parent's position moves it to (7,0,0).
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // Directions ignore scale and position, so the result keeps length 1 although the parent
        // is scaled by 2.
        Near(Vector3.UnitX, parent.Transform.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.Transform.InverseTransformDirection(Vector3.UnitX));

        // Changing the parent keeps the world position and recomputes the local one, both when
        // detaching and when attaching again.
        child.Transform.SetParent(null);
        Near(new Vector3(7, 0, 0), child.Transform.Position);
        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(0, 0, 1), child.Transform.LocalPosition);
    }

    [Fact]
    public void Rotate_around_and_look_rotation_agree_with_the_axes()
    {
        using var scene = new Scene();
        var o = scene.CreateObject("o", new Vector3(0, 0, 10));
        // The object itself turns along with its orbit, so its forward axis moves from +z to +x as
        // well.
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(10, 0, 0), o.Transform.Position);
        Near(Vector3.UnitX, o.Transform.Forward);
        var q = Rotation.LookRotation(new Vector3(-1, 0, 0));
        Assert.Equal(270f, Rotation.ToEuler(q).Y, 2);
        // The object stands at (10,0,0) after the orbit, so a target at (10,0,5) lies straight
        // along +z.
        o.Transform.LookAt(new Vector3(10, 0, 5));
        Near(Vector3.UnitZ, o.Transform.Forward);
    }
}
