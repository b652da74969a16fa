/*
 * Checks rigid bodies end to end: falling, resting, being pushed, frozen, released, switched
 * between kinematic and dynamic, and reporting their collisions. Tests build a headless scene,
 * mostly through the Box helper, run it for a set time and compare poses, velocities or logged
 * reports with values worked out from the set-up. Collision reports belong to the world and are
 * used again, so the handlers here either copy them or only count them. Several tests also require
 * that repeated contacts or collider switching allocate no memory once a warm-up has run.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class RigidBodyTests
{
    private sealed class CollisionLog : Component
    {
        public readonly List<Collision> Enters = new();
        public readonly List<Collision> Exits = new();
        // The reports handed over are the world's, used again later: what is kept is a copy.
        public override void OnCollisionEnter(Collision collision) => Enters.Add(collision.Copy());
        public override void OnCollisionExit(Collision collision) => Exits.Add(collision.Copy());
    }

    /// <summary>Keeps nothing: reads the report while it is handed over, as the game's handlers do.</summary>
    private sealed class CollisionCounter : Component
    {
        public int Enters, Exits, Points;
        public override void OnCollisionEnter(Collision collision) { Enters++; Points += collision.Contacts.Length; }
        public override void OnCollisionExit(Collision collision) => Exits++;
    }

    /// <summary>
    /// The first hops fill whatever stores the world keeps for contacts; the measured hops after
    /// them must reuse those stores, so allocation has to be exactly zero.
    /// </summary>
    [Fact]
    public void Contacts_that_keep_starting_and_ending_allocate_nothing_once_the_reports_are_in_use()
    {
        using var host = PhysicsRig.HostWithGround();
        var crate = Box(host.Scene, "crate", new Vector3(0f, 0.6f, 0f), 5f);
        var other = Box(host.Scene, "other", new Vector3(3f, 0.6f, 0f), 5f);
        var counter = crate.SceneObject.AddComponent<CollisionCounter>();
        other.SceneObject.AddComponent<CollisionCounter>();
        void Hop(int times)
        {
            // At 4 m/s upwards a hop lasts about 2 × 4 / 9.81 = 0.82 s, so 1.2 s leaves time to
            // land before the next one starts.
            for (int i = 0; i < times; i++)
            {
                // Up off the ground and back down again, every hop a contact ended and a new one begun.
                crate.Velocity = new Vector3(0f, 4f, 0f);
                other.Velocity = new Vector3(0f, 4f, 0f);
                host.RunSeconds(1.2f);
            }
        }
        Hop(3);
        int enters = counter.Enters;
        // The counter covers the calling thread only. It is read again before the assertions,
        // because their message strings allocate too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Hop(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that contacts really began and ended; without it, a crate that never left the
        // ground would also pass the zero-allocation check.
        Assert.True(counter.Enters >= enters + 10 && counter.Exits >= 10, $"{counter.Enters - enters} contacts begun, {counter.Exits} ended");
        Assert.True(counter.Points >= counter.Enters, "every report carries its contact points");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Contacts_of_one_scene_take_nothing_from_the_spares_of_another()
    {
        using var host = PhysicsRig.HostWithGround();
        var crate = Box(host.Scene, "crate", new Vector3(0f, 0.6f, 0f), 5f);
        var counter = crate.SceneObject.AddComponent<CollisionCounter>();
        void Hop(int times)
        {
            for (int i = 0; i < times; i++)
            {
                crate.Velocity = new Vector3(0f, 4f, 0f);
                host.RunSeconds(1.2f);
            }
        }
        Hop(3);
        // Another scene (a test beside this one, a tool) starts many contacts and keeps them: the spare contact
        // records this scene's hops left behind are this scene's own.
        using (var other = PhysicsRig.HostWithGround(seed: 2))
        {
            // The boxes are one unit wide and 3 apart, so they touch the ground but not one
            // another and give forty separate contacts that stay in use.
            for (int i = 0; i < 40; i++) Box(other.Scene, "box " + i, new Vector3(i * 3f, 0.6f, 10f), 2f);
            other.RunSeconds(1f);
            int enters = counter.Enters;
            // Read only after the second scene is built and has run, so its own allocations stay
            // out of the figure while its contacts are still held.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Hop(5);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(counter.Enters >= enters + 5);
            Assert.Equal(0, allocated);
        }
    }

    [Fact]
    public void A_prop_whose_collider_goes_off_and_on_as_the_camera_passes_allocates_nothing_and_still_stops_what_falls_on_it()
    {
        using var host = PhysicsRig.HostWithGround();
        // Street furniture: a kinematic body whose collider is switched off out of sight and on again in view.
        var prop = Box(host.Scene, "bin", new Vector3(0f, 0.5f, 0f), 20f, kinematic: true, size: new Vector3(2f, 1f, 2f));
        var collider = prop.SceneObject.GetComponent<BoxCollider>()!;
        // A few frames let the prop enter the world before anything is measured.
        host.RunFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A frame runs in both states, so the collider really leaves and rejoins the stepped world
        // twenty times instead of being flipped back unnoticed.
        for (int i = 0; i < 20; i++)
        {
            collider.Enabled = false;
            host.RunFrame();
            collider.Enabled = true;
            host.RunFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Its shapes are in the world again: a crate dropped on it comes to rest on its top, not on the ground.
        var crate = Box(host.Scene, "crate", new Vector3(0f, 3f, 0f), 5f);
        host.RunSeconds(2f);
        // The prop's top is at 0.5 + 0.5 = 1, so the crate's centre rests at 1.5; on the bare
        // ground it would be at 0.5.
        Assert.InRange(crate.Transform.Position.Y, 1.3f, 1.7f);

        // A collider resized while off joins with its new size, not the kept shapes.
        collider.Enabled = false;
        // Resized to a height of 2 about the same centre, the prop's top is at 1.5 and the crate
        // should rest at 2. With the old shapes it would rest at 1.5, outside the range checked.
        collider.Size = new Vector3(2f, 2f, 2f);
        // Lifted clear first, as the taller box would otherwise appear around the lower part of
        // the crate.
        crate.Transform.Position = new Vector3(0f, 4f, 0f);
        crate.Velocity = Vector3.Zero;
        collider.Enabled = true;
        host.RunSeconds(2f);
        Assert.InRange(crate.Transform.Position.Y, 1.8f, 2.2f);
    }

    [Fact]
    public void A_copy_of_a_report_keeps_its_contact_while_the_world_uses_the_report_again()
    {
        using var host = PhysicsRig.HostWithGround();
        var crate = Box(host.Scene, "crate", new Vector3(0f, 0.6f, 0f), 5f);
        var log = crate.SceneObject.AddComponent<CollisionLog>();
        host.RunSeconds(1f);
        var first = Assert.Single(log.Enters);
        // The point is a value, so it stays as it was even if the report's contact array were
        // written over.
        var point = first.Contacts[0].Point;
        // At 6 m/s the crate is in the air for about 1.2 s, so it lands within the 2 s and causes
        // the second report.
        crate.Velocity = new Vector3(0f, 6f, 0f);
        host.RunSeconds(2f);
        Assert.Equal(2, log.Enters.Count);
        Assert.Equal("Ground", first.SceneObject.Name);
        Assert.Equal(point, first.Contacts[0].Point);
        Assert.NotSame(first, log.Enters[1]);
    }

    /// <summary>
    /// Without a size the box is a unit cube, which is why a box resting on the ground is expected
    /// at y = 0.5 throughout these tests.
    /// </summary>
    private static RigidBody Box(Scene scene, string name, Vector3 at, float mass = 1f, bool kinematic = false, Vector3? size = null)
    {
        var o = scene.CreateObject(name, at);
        o.AddComponent<BoxCollider>(b => b.Size = size ?? Vector3.One);
        return o.AddComponent<RigidBody>(rb => { rb.Mass = mass; rb.IsKinematic = kinematic; });
    }

    [Fact]
    public void A_dynamic_body_falls_under_gravity_lands_on_the_ground_and_writes_its_pose_to_the_transform()
    {
        using var host = PhysicsRig.HostWithGround();
        var box = Box(host.Scene, "crate", new Vector3(3f, 5f, 3f), 10f);
        host.RunSeconds(0.5f);
        // Free fall for half a second: about 1.2 m.
        Assert.InRange(box.Transform.Position.Y, 3.5f, 4f);
        host.RunSeconds(3f);
        // Half the cube's height above the ground; the transform is read here, so the simulated
        // pose must have been written back to it.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Velocity.Length() < 0.1f);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), host.Scene.Physics.Gravity);
    }

    /// <summary>
    /// The rest height is the distance from the shape's centre to its lowest point, so a wrong
    /// radius, height, axis or scale shows as a wrong y.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule-y", 1f)]
    [InlineData("capsule-x", 0.5f)]
    [InlineData("convex-mesh", 0.5f)]
    [InlineData("scaled-box", 1f)]
    public void Each_shape_comes_to_rest_on_the_ground_at_its_own_height(string shape, float restY)
    {
        using var host = PhysicsRig.HostWithGround();
        var o = host.Scene.CreateObject(shape, new Vector3(5f, 3f, 5f));
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            // The height includes the round ends: 2 in all, so the centre rests at 1.
            case "capsule-y": o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2f; }); break;
            // Direction 0 lays the capsule along x, so it rests on its radius of 0.5.
            case "capsule-x": o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2f; c.Direction = 0; }); break;
            case "convex-mesh": o.AddComponent<MeshCollider>(m => { m.Mesh = MeshFactory.Cube(1f); m.Convex = true; }); break;
            // A default box one unit high, scaled by 2 in y, rests with its centre at 1.
            case "scaled-box": o.Transform.LocalScale = new Vector3(1f, 2f, 1f); o.AddComponent<BoxCollider>(); break;
        }
        // Turning is frozen so that the upright capsule can't topple and change the height it
        // rests at.
        var rb = o.AddComponent<RigidBody>(r => { r.Mass = 10f; r.Constraints = RigidbodyConstraints.FreezeRotation; });
        host.RunSeconds(3f);
        Assert.InRange(o.Transform.Position.Y, restY - 0.05f, restY + 0.05f);
        Assert.True(rb.Velocity.Length() < 0.1f);
    }

    [Fact]
    public void A_kinematic_body_moved_into_a_dynamic_one_pushes_it()
    {
        using var host = PhysicsRig.HostWithGround();
        var prop = Box(host.Scene, "prop", new Vector3(0f, 0.5f, 0f), 50f);
        // The pusher's front face is at z = -3 and the prop's back at -0.5, so the half second
        // before the push must leave the prop where it is.
        var pusher = Box(host.Scene, "traffic", new Vector3(0f, 0.75f, -4f), kinematic: true, size: new Vector3(2f, 1.5f, 2f));
        host.RunSeconds(0.5f);
        Assert.InRange(prop.Transform.Position.Z, -0.01f, 0.01f);
        for (int i = 0; i < 120; i++)
        {
            pusher.Transform.Position += new Vector3(0f, 0f, 0.1f); // 6 m/s at 60 fps
            host.RunFrame();
        }
        // 120 moves of 0.1 from -4 end at 8. The front face is then at 9, so a prop pushed ahead
        // of it must have its centre beyond that.
        Assert.InRange(pusher.Transform.Position.Z, 7.9f, 8.1f);
        Assert.True(prop.Transform.Position.Z > 9f, $"prop at {prop.Transform.Position.Z}");
        // The pusher went exactly where it was told, not deflected.
        Assert.InRange(pusher.Transform.Position.Y, 0.749f, 0.751f);
        // Nobody sets this velocity; it comes from the placements, which amount to about 6 m/s.
        Assert.InRange(pusher.Velocity.Z, 4f, 8f);
    }

    [Fact]
    public void A_moving_kinematic_body_set_free_keeps_its_motion()
    {
        using var host = new HeadlessHost();
        host.Scene.Physics.Gravity = Vector3.Zero;
        var car = Box(host.Scene, "traffic", Vector3.Zero, 1200f, kinematic: true);
        for (int i = 0; i < 30; i++)
        {
            car.Transform.Position += new Vector3(0f, 0f, 0.2f); // 12 m/s
            host.RunFrame();
        }
        // No velocity is given at the switch. The body must carry on with the 12 m/s its
        // placements amounted to, so it covers about 12 units in the next second.
        car.IsKinematic = false;
        var at = car.Transform.Position;
        host.RunSeconds(1f);
        Assert.InRange(car.Transform.Position.Z - at.Z, 10f, 14f);
        // Going back to kinematic stops it at once: the position must match exactly and the
        // velocity must read zero.
        car.IsKinematic = true;
        var parked = car.Transform.Position;
        host.RunSeconds(0.5f);
        Assert.Equal(parked, car.Transform.Position);
        Assert.Equal(Vector3.Zero, car.Velocity);
    }

    [Fact]
    public void A_collision_reports_the_other_collider_a_relative_velocity_matching_the_closing_speed_and_contacts()
    {
        using var host = new HeadlessHost();
        host.Scene.Physics.Gravity = Vector3.Zero;
        var a = Box(host.Scene, "a", new Vector3(0f, 0f, -3f), 2f);
        var b = Box(host.Scene, "b", new Vector3(0f, 0f, 3f), 2f);
        // The facing sides are 5 apart and close at 4 + 6 = 10 m/s, so the boxes meet after about
        // half a second, with the touching faces near z = -0.5.
        a.Velocity = new Vector3(0f, 0f, 4f);
        b.Velocity = new Vector3(0f, 0f, -6f);
        var logA = a.SceneObject.AddComponent<CollisionLog>();
        var logB = b.SceneObject.AddComponent<CollisionLog>();
        host.RunSeconds(1f);

        var ea = Assert.Single(logA.Enters);
        var eb = Assert.Single(logB.Enters);
        // Seen from either side, the report names the partner's collider and not the receiver's
        // own.
        Assert.Same(b.GetComponent<BoxCollider>(), ea.Collider);
        Assert.Same(a.GetComponent<BoxCollider>(), eb.Collider);
        Assert.Same(b, ea.RigidBody);
        Assert.InRange(ea.RelativeVelocity.Length(), 9.8f, 10.2f);
        // The relative velocity is the other body's minus one's own: -6 - 4 = -10 for a, and 4 + 6
        // = 10 for b. It is the speed before the impact, not after it.
        Assert.InRange(ea.RelativeVelocity.Z, -10.2f, -9.8f); // b relative to a
        Assert.InRange(eb.RelativeVelocity.Z, 9.8f, 10.2f);
        Assert.NotEmpty(ea.Contacts);
        foreach (var c in ea.Contacts)
        {
            Assert.InRange(c.Point.Z, -1f, 1f);
            Assert.True(c.Normal.Z < -0.9f, "normal points from the other collider to this one");
        }
        Assert.True(eb.Contacts[0].Normal.Z > 0.9f);
    }

    [Fact]
    public void Bodies_that_part_report_exit_once_and_a_destroyed_partner_reports_exit_too()
    {
        using var host = PhysicsRig.HostWithGround();
        var crate = Box(host.Scene, "crate", new Vector3(0f, 0.6f, 0f), 5f);
        var log = crate.SceneObject.AddComponent<CollisionLog>();
        host.RunSeconds(1f);
        var groundHit = Assert.Single(log.Enters);
        Assert.Equal("Ground", groundHit.SceneObject.Name);
        Assert.NotEmpty(groundHit.Contacts);
        Assert.All(groundHit.Contacts, c => Assert.True(c.Normal.Y > 0.9f && MathF.Abs(c.Point.Y) < 0.1f));

        // At 8 m/s the flight lasts about 1.6 s, so after 0.4 s the crate is still in the air with
        // one exit logged, and the 2 s that follow include the landing.
        crate.Velocity = new Vector3(0f, 8f, 0f);
        host.RunSeconds(0.4f);
        Assert.Single(log.Exits);
        host.RunSeconds(2f);
        Assert.Equal(2, log.Enters.Count);
        Assert.NotEmpty(log.Enters[1].Contacts);
        // The crate comes down at about 8 m/s and the ground is still, so ground minus crate is
        // positive in y.
        Assert.InRange(log.Enters[1].RelativeVelocity.Y, 6f, 9f); // the ground comes up at the falling crate

        // The new box starts with its bottom at 1.5, half a unit above the crate's top, and drops
        // onto it as a third contact.
        var other = Box(host.Scene, "other", new Vector3(0f, 2f, 0f), 5f);
        host.RunSeconds(1f);
        Assert.Equal(3, log.Enters.Count);
        // Counted just before the removal, so the check below sees only the exit that the removal
        // causes.
        int exits = log.Exits.Count;
        host.Scene.Destroy(other.SceneObject);
        host.RunFrames(3);
        Assert.Equal(exits + 1, log.Exits.Count);
        // The destroyed partner's name can still be read from the report copied on exit.
        Assert.Equal("other", log.Exits[^1].SceneObject.Name);
    }

    [Fact]
    public void A_car_striking_a_frozen_sleeping_prop_tells_the_prop_who_hit_it()
    {
        using var host = PhysicsRig.HostWithGround();
        // The prop stands 30 units ahead of the car, in line with it, and the held W key drives
        // the car into it.
        var prop = Box(host.Scene, "prop", new Vector3(0f, 0.5f, -1770f), 20f);
        prop.Constraints = RigidbodyConstraints.FreezeAll;
        prop.UseGravity = false;
        prop.Sleep();
        var log = prop.SceneObject.AddComponent<CollisionLog>();
        var car = PhysicsRig.Car(host.Scene, new Vector3(0f, 0.3f, -1800f));
        host.Input.Hold(Key.W);
        host.RunSeconds(5f);
        // The ground may appear in the log as well, so the report wanted is picked by the tag the
        // rig gives the car.
        var hit = log.Enters.First(c => c.Collider.SceneObject.CompareTag("Player"));
        Assert.Same(car.Body, hit.RigidBody);
        Assert.True(hit.RelativeVelocity.Length() > 3f);
        Assert.InRange(prop.Transform.Position.Z, -1770.001f, -1769.999f); // frozen: an obstacle, not knocked over
        // The prop's near face is at z = -1770.5, so a car that had pushed through would have its
        // centre past -1771.
        Assert.True(car.Transform.Position.Z < -1771f);
    }

    /// <summary>
    /// The wall has no rigid body, so the world must pick up the change from the transform alone,
    /// within a single frame.
    /// </summary>
    [Fact]
    public void Moving_a_static_collider_moves_it_in_the_world()
    {
        using var host = new HeadlessHost();
        var wall = host.Scene.CreateObject("wall", new Vector3(0f, 0f, 10f));
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 4f, 1f));
        host.RunFrame();
        Assert.True(host.Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.InRange(hit.Distance, 9.49f, 9.51f);

        wall.Transform.Position = new Vector3(0f, 0f, 20f);
        host.RunFrame();
        Assert.True(host.Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f));
        Assert.InRange(hit.Distance, 19.49f, 19.51f);

        wall.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        host.RunFrame();
        Assert.True(host.Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f));
        // Scaled by 4, the wall is 4 deep about z = 20, so its near face is at 18.
        Assert.InRange(hit.Distance, 17.99f, 18.01f);
    }

    [Fact]
    public void Colliders_below_a_body_form_one_compound_and_become_static_when_the_body_goes()
    {
        using var host = new HeadlessHost();
        host.Scene.Physics.Gravity = Vector3.Zero;
        var car = host.Scene.CreateObject("car", Vector3.Zero);
        var nose = car.CreateChild("nose", new Vector3(0f, 0f, 3f));
        // The child's collider is added before its parent has a body, so it must be attached
        // afterwards, when the body appears above it.
        var noseBox = nose.AddComponent<BoxCollider>();
        var rb = car.AddComponent<RigidBody>(r => r.Mass = 10f);
        car.AddComponent<BoxCollider>();
        host.RunFrame();
        Assert.Same(rb, noseBox.AttachedRigidBody);

        // The nose follows the parent's body: 5 m/s for one second takes it to x = 5 while it
        // keeps its offset of 3 in z.
        rb.Velocity = new Vector3(5f, 0f, 0f);
        host.RunSeconds(1f);
        Assert.InRange(nose.Transform.Position.X, 4.8f, 5.2f);
        Assert.True(host.Scene.Physics.Raycast(new Vector3(nose.Transform.Position.X, 5f, 3f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(noseBox, hit.Collider);
        Assert.Same(rb, hit.RigidBody);

        // Only the body component is destroyed. The objects and their colliders remain and must
        // now belong to no body.
        host.Scene.Destroy(rb);
        host.RunFrame();
        Assert.Null(noseBox.AttachedRigidBody);
        var before = nose.Transform.Position;
        host.RunSeconds(0.5f);
        // The body's speed must not live on in the colliders: the nose stays exactly where it was
        // and can still be hit there.
        Assert.Equal(before, nose.Transform.Position);
        Assert.True(host.Scene.Physics.Raycast(new Vector3(before.X, 5f, 3f), -Vector3.UnitY, out hit, 10f));
        Assert.Same(noseBox, hit.Collider);
    }

    [Fact]
    public void Frozen_axes_hold_and_a_frozen_body_is_a_solid_obstacle_until_released()
    {
        using var host = PhysicsRig.HostWithGround();
        var prop = Box(host.Scene, "prop", new Vector3(0f, 3f, 0f), 20f);
        prop.Constraints = RigidbodyConstraints.FreezeAll;
        prop.UseGravity = false;
        // Frozen, without gravity and asleep, the prop hangs at y = 3 with nothing under it, so
        // the exact comparison below shows that it doesn't drift.
        prop.Sleep();
        Assert.True(prop.IsSleeping);
        host.RunSeconds(1f);
        Assert.Equal(new Vector3(0f, 3f, 0f), prop.Transform.Position);

        var ball = host.Scene.CreateObject("ball", new Vector3(0f, 6f, 0f));
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
        ball.AddComponent<RigidBody>(r => r.Mass = 5f);
        host.RunSeconds(2f);
        // The prop's top is at 3.5 and the ball's radius is 0.3, so the ball rests at 3.8.
        Assert.InRange(ball.Transform.Position.Y, 3.7f, 3.9f); // resting on the frozen prop
        Assert.InRange(prop.Transform.Position.Y, 2.999f, 3.001f);

        prop.Constraints = RigidbodyConstraints.None;
        prop.UseGravity = true;
        // The prop was put to sleep by hand, so it is woken by hand once it is free to fall to its
        // resting height of 0.5.
        prop.WakeUp();
        host.RunSeconds(2f);
        Assert.InRange(prop.Transform.Position.Y, 0.4f, 0.6f);

        var slider = Box(host.Scene, "slider", new Vector3(20f, 0.5f, 0f), 1f);
        slider.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        // The same speed is asked for along x and z. The frozen axis must hold to within a
        // thousandth while the free one still moves.
        slider.AddForce(new Vector3(10f, 0f, 10f), ForceMode.VelocityChange);
        host.RunSeconds(0.5f);
        Assert.InRange(slider.Transform.Position.X, 19.999f, 20.001f);
        Assert.True(slider.Transform.Position.Z > 2f);
    }

    [Fact]
    public void With_collision_detection_off_a_body_falls_through_and_with_it_on_again_it_lands()
    {
        using var host = PhysicsRig.HostWithGround();
        var ghost = Box(host.Scene, "ghost", new Vector3(0f, 2f, 0f), 1f);
        ghost.DetectCollisions = false;
        host.RunSeconds(1.5f);
        // Free fall for 1.5 s covers about 11 units, so a body that nothing stops is far below the
        // ground by now.
        Assert.True(ghost.Transform.Position.Y < -2f);

        ghost.DetectCollisions = true;
        ghost.Transform.Position = new Vector3(0f, 2f, 0f);
        // The fall left the body with about 15 m/s downwards, which is cleared so that it drops
        // afresh from y = 2.
        ghost.Velocity = Vector3.Zero;
        host.RunSeconds(2f);
        Assert.InRange(ghost.Transform.Position.Y, 0.45f, 0.55f);

        // Switched off while resting on the ground: it drops through.
        ghost.DetectCollisions = false;
        host.RunSeconds(1f);
        Assert.True(ghost.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// The four rows are chosen to give the same 10 m/s on a mass of 10, so one range serves them
    /// all. A duration of 0 marks the modes applied in a single call.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 100f, 1f)]          // 100 N for 1 s on 10 kg: 10 m/s
    [InlineData(ForceMode.Acceleration, 10f, 1f)]    // 10 m/s² for 1 s: 10 m/s
    [InlineData(ForceMode.Impulse, 100f, 0f)]        // 100 N·s once: 10 m/s
    [InlineData(ForceMode.VelocityChange, 10f, 0f)]  // once: 10 m/s
    public void Force_modes_change_velocity_as_their_units_say(ForceMode mode, float amount, float seconds)
    {
        using var host = new HeadlessHost();
        host.Scene.Physics.Gravity = Vector3.Zero;
        var body = Box(host.Scene, "b", Vector3.Zero, 10f);
        body.AngularDrag = 0f;
        host.RunFrame();
        if (seconds > 0f)
        {
            var pusher = body.SceneObject.AddComponent<Pusher>(p => { p.Mode = mode; p.Amount = amount; });
            // The continuous modes add about 0.2 m/s a step, so a step more or less still lands
            // within the range. The small margin absorbs rounding in the summed step time.
            host.RunUntil(() => host.Clock.FixedTime >= seconds - 1e-4, 1000);
            // Stopped before the last frames, which would otherwise go on adding speed.
            pusher.Enabled = false;
        }
        else body.AddForce(new Vector3(amount, 0f, 0f), mode);
        host.RunFrames(2);
        Assert.InRange(body.Velocity.X, 9.5f, 10.5f);
    }

    private sealed class Pusher : Component
    {
        public ForceMode Mode;
        public float Amount;
        /// <summary>
        /// Pushes on every physics step, not every frame, so the total depends on simulated time
        /// and not on the frame rate.
        /// </summary>
        public override void OnPhysicsStep() => GetComponent<RigidBody>()!.AddForce(new Vector3(Amount, 0f, 0f), Mode);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_spins_the_body()
    {
        using var host = new HeadlessHost();
        host.Scene.Physics.Gravity = Vector3.Zero;
        var body = Box(host.Scene, "b", Vector3.Zero, 10f);
        host.RunFrame();
        // An impulse of 10 acting 0.5 off the centre gives a turning impulse of 5 about y. A
        // uniform unit cube of mass 10 has an inertia of 10 / 6, so it should spin at about 3
        // radians a second, while its centre still gains the full 10 / 10 = 1 m/s. The sign of the
        // spin is left unchecked.
        body.AddForceAtPosition(new Vector3(0f, 0f, 10f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        host.RunFrame();
        Assert.True(MathF.Abs(body.AngularVelocity.Y) > 1f);
        Assert.InRange(body.Velocity.Z, 0.9f, 1.1f);
    }

    [Fact]
    public void Interpolated_bodies_move_smoothly_at_sixty_frames_per_second()
    {
        using var host = new HeadlessHost();
        host.Scene.Physics.Gravity = Vector3.Zero;
        var body = Box(host.Scene, "b", Vector3.Zero, 10f);
        body.Interpolate = true;
        body.Velocity = new Vector3(0f, 0f, 12f);
        // These first frames are not measured, so the start of the motion doesn't count as an
        // uneven frame.
        host.RunFrames(10);
        var steps = new List<float>();
        float last = body.Transform.Position.Z;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            // Keeps the distance moved in this frame alone, since an average over the run would
            // hide the jumps that interpolation is there to remove.
            steps.Add(body.Transform.Position.Z - last);
            last = body.Transform.Position.Z;
        }
        // 12 m/s at 60 fps is 0.2 m a frame; without interpolation frames move 0, 0.24 or 0.48 m.
        Assert.All(steps, s => Assert.InRange(s, 0.19f, 0.21f));
    }
}
