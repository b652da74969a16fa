using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class CullingTests
{
    private sealed class VisibilityProbe : Component
    {
        public readonly List<string> Events = new();
        public override void OnBecameVisible() => Events.Add("visible");
        public override void OnBecameInvisible() => Events.Add("invisible");
    }

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly CullingRenderer Renderer = new();
        public readonly Camera Camera;
        public readonly Mesh Cube = MeshFactory.Cube(1f);
        public readonly Material Mat = new(Color.White);

        public Fixture()
        {
            Host.Scene.Renderer = Renderer;
            Camera = Host.Scene.CreateObject("cam", Vector3.Zero).AddComponent<Camera>(c => { c.FarClip = 500f; c.FieldOfView = 60f; });
        }

        public MeshRenderer Box(Vector3 at, int layer = 0)
        {
            var o = Host.Scene.CreateObject("box", at);
            o.Layer = layer;
            return o.AddComponent<MeshRenderer>(r => { r.Mesh = Cube; r.Material = Mat; });
        }

        public bool Seen(MeshRenderer r)
        {
            Host.RunFrame();
            return Renderer.Culler.Visible.Contains(r);
        }

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string, float, float, float, bool> Places => new()
    {
        { "ahead", 0f, 0f, 20f, true },
        { "behind", 0f, 0f, -20f, false },
        { "beyond the far distance", 0f, 0f, 520f, false },
        { "just inside the far distance", 0f, 0f, 499.8f, true },
        { "far to the right", 60f, 0f, 20f, false },
        { "far to the left", -60f, 0f, 20f, false },
        { "slightly right", 8f, 0f, 20f, true },
        { "high above", 0f, 40f, 20f, false },
        { "straddling the near plane", 0f, 0f, 0.2f, true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Renderers_outside_the_view_volume_are_not_drawn(string where, float x, float y, float z, bool seen)
    {
        using var f = new Fixture();
        var r = f.Box(new Vector3(x, y, z));
        Assert.True(f.Seen(r) == seen, where);
    }

    [Fact]
    public void The_view_follows_the_camera_turning()
    {
        using var f = new Fixture();
        var right = f.Box(new Vector3(30f, 0f, 0f));
        Assert.False(f.Seen(right));
        f.Camera.Transform.Rotation = Rotation.Euler(0f, 90f, 0f); // clockwise from above: now facing +x
        Assert.True(f.Seen(right));
    }

    [Theory]
    [InlineData(59f, true)]
    [InlineData(62f, false)]
    public void A_layer_distance_culls_that_layer_only(float z, bool seenOnLayer)
    {
        using var f = new Fixture();
        var d = new float[32];
        d[9] = 60f;
        f.Camera.SetLayerCullDistances(d);
        var limited = f.Box(new Vector3(0f, 0f, z), layer: 9);
        var other = f.Box(new Vector3(1f, 0f, z), layer: 0);
        f.Host.RunFrame();
        Assert.Equal(seenOnLayer, f.Renderer.Culler.Visible.Contains(limited));
        Assert.Contains(other, f.Renderer.Culler.Visible);
    }

    [Theory]
    [InlineData(400f, 350f, true)]   // inside the view limit and the far clip
    [InlineData(400f, 420f, false)]  // past the limit, inside the far clip
    [InlineData(0f, 420f, true)]     // no limit: the far clip holds
    [InlineData(600f, 520f, false)]  // a limit past the far clip changes nothing
    public void A_view_limit_culls_every_layer_beyond_it(float limit, float z, bool seen)
    {
        using var f = new Fixture();
        var d = new float[32];
        d[9] = 450f; // a layer's own longer reach is cut too
        f.Camera.SetLayerCullDistances(d);
        f.Renderer.Culler.ViewLimit = limit;
        var plain = f.Box(new Vector3(0f, 0f, z));
        var layered = f.Box(new Vector3(1f, 0f, z), layer: 9);
        f.Host.RunFrame();
        Assert.Equal(seen, f.Renderer.Culler.Visible.Contains(plain));
        Assert.Equal(seen, f.Renderer.Culler.Visible.Contains(layered));
    }

    public static TheoryData<bool, float?, float, float> FogRanges => new()
    {
        // fog on, view, start, end (the fog runs 120 to 600)
        { true, null, 120f, 600f },
        { true, 900f, 120f, 600f },  // a view past the fog's end leaves the fog alone
        { true, 450f, 90f, 450f },   // drawn in to the view, the start by as much
        { true, 0f, 120f, 600f },    // no view to speak of: left alone
        { false, 450f, 1e9f, 2e9f }, // off: nothing fogged
    };

    [Theory]
    [MemberData(nameof(FogRanges))]
    public void The_fog_closes_in_to_a_shorter_view(bool on, float? view, float start, float end)
    {
        var light = new SceneLighting { FogStart = 120f, FogEnd = 600f, FogEnabled = on };
        var range = light.FogRangeFor(view);
        Assert.Equal(start, range.X, 3);
        Assert.Equal(end, range.Y, 3);
    }

    [Fact]
    public void Visibility_handlers_fire_once_on_entering_and_once_on_leaving()
    {
        using var f = new Fixture();
        var r = f.Box(new Vector3(0f, 0f, 10f));
        var probe = r.SceneObject.AddComponent<VisibilityProbe>();
        f.Host.RunFrames(3);
        Assert.Equal(new[] { "visible" }, probe.Events);
        Assert.True(r.IsVisible);

        f.Camera.Transform.Rotation = Rotation.Euler(0f, 180f, 0f);
        f.Host.RunFrames(3);
        Assert.Equal(new[] { "visible", "invisible" }, probe.Events);
        Assert.False(r.IsVisible);

        f.Camera.Transform.Rotation = Quaternion.Identity;
        f.Host.RunFrame();
        r.SceneObject.SetActive(false);
        f.Host.RunFrame();
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, probe.Events);
    }

    [Fact]
    public void Scaled_objects_are_culled_by_their_scaled_bounds()
    {
        using var f = new Fixture();
        // Centre well off to the side, but scaled wide enough to reach into view.
        var wide = f.Box(new Vector3(40f, 0f, 20f));
        wide.Transform.LocalScale = new Vector3(60f, 1f, 1f);
        Assert.True(f.Seen(wide));
    }

    [Fact]
    public void Without_a_camera_nothing_is_seen_and_seen_renderers_become_invisible()
    {
        using var f = new Fixture();
        var r = f.Box(new Vector3(0f, 0f, 10f));
        Assert.True(f.Seen(r));
        f.Camera.Enabled = false;
        Assert.False(f.Seen(r));
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void A_scene_without_a_window_still_raises_visibility_handlers()
    {
        using var host = new HeadlessHost();
        var s = host.Scene;
        s.CreateObject("cam").AddComponent<Camera>();
        var o = s.CreateObject("car", new Vector3(0f, 0f, 10f));
        o.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Cube(1f); r.Material = new Material(); });
        var probe = o.AddComponent<VisibilityProbe>();
        host.RunFrame();
        Assert.IsType<CullingRenderer>(s.Renderer);
        Assert.Equal(new[] { "visible" }, probe.Events);
    }

    [Fact]
    public void A_part_parked_far_from_its_car_is_judged_apart_from_the_car()
    {
        using var f = new Fixture();
        var car = Car(f, new Vector3(0f, 0f, 50f));
        // Put away below the city, as hazard lights are while off.
        car.Cabin.Transform.LocalPosition = new Vector3(0f, -5000f, 0f);
        f.Host.RunFrames(3);
        Assert.True(f.Seen(car.Body));
        Assert.DoesNotContain(car.Cabin, f.Renderer.Culler.Visible);

        // The car drives on, the parked part with it: still one seen, one not.
        for (int i = 0; i < 5; i++)
        {
            car.Root.Transform.Position += new Vector3(0f, 0f, 10f);
            Assert.True(f.Seen(car.Body));
            Assert.DoesNotContain(car.Cabin, f.Renderer.Culler.Visible);
        }

        // The car behind the camera, the parked part brought into view on its own.
        car.Root.Transform.Position = new Vector3(0f, 0f, -50f);
        f.Host.RunFrames(3);
        car.Cabin.Transform.LocalPosition = new Vector3(0f, 0f, 150f);
        f.Host.RunFrames(3); // the group's spheres are made again once its parts stand
        Assert.True(f.Seen(car.Cabin));
        Assert.DoesNotContain(car.Body, f.Renderer.Culler.Visible);
        car.Root.Transform.Position = new Vector3(0f, 0f, -60f);
        Assert.True(f.Seen(car.Cabin));
        Assert.DoesNotContain(car.Wheel, f.Renderer.Culler.Visible);
    }

    public static TheoryData<string> StillThingsThatChange => new() { "moves into view", "its parent moves", "changes layer", "gets a bigger mesh", "gets a renderer" };

    [Theory]
    [MemberData(nameof(StillThingsThatChange))]
    public void A_renderer_that_stood_still_for_a_while_is_culled_where_it_is_now(string what)
    {
        using var f = new Fixture();
        var d = new float[32];
        d[9] = 60f;
        f.Camera.SetLayerCullDistances(d);
        var holder = f.Host.Scene.CreateObject("holder", Vector3.Zero);
        var neighbour = f.Box(new Vector3(2f, 0f, -30f)); // shares the ground with it, out of view
        var o = f.Host.Scene.CreateObject("still", holder);
        o.Transform.LocalPosition = new Vector3(0f, 0f, -30f);
        MeshRenderer? r = null;
        if (what == "changes layer") { o.Layer = 9; o.Transform.LocalPosition = new Vector3(0f, 0f, 80f); }
        if (what != "gets a renderer") r = o.AddComponent<MeshRenderer>(x => { x.Mesh = f.Cube; x.Material = f.Mat; });
        f.Host.RunFrames(5);
        if (r != null) Assert.DoesNotContain(r, f.Renderer.Culler.Visible);

        switch (what)
        {
            case "moves into view": o.Transform.Position = new Vector3(0f, 0f, 30f); break;
            case "its parent moves": holder.Transform.Position = new Vector3(0f, 0f, 60f); break;
            case "changes layer": o.Layer = 0; break;
            case "gets a bigger mesh": r!.Mesh = MeshFactory.Plane(400f, 400f); break;
            case "gets a renderer":
                o.Transform.LocalPosition = new Vector3(0f, 0f, 30f);
                f.Host.RunFrames(3);
                r = o.AddComponent<MeshRenderer>(x => { x.Mesh = f.Cube; x.Material = f.Mat; });
                break;
        }
        Assert.True(f.Seen(r!), what);
        Assert.DoesNotContain(neighbour, f.Renderer.Culler.Visible);

        // And back out of view once it is judged on its own.
        o.Transform.Position = new Vector3(0f, 0f, -30f);
        if (what == "gets a bigger mesh") r!.Mesh = f.Cube;
        Assert.False(f.Seen(r!), what);
    }

    /// <summary>A car of parts under one root, as the traffic builds them: body, cabin, a wheel below an axle.</summary>
    private static (SceneObject Root, MeshRenderer Body, MeshRenderer Cabin, MeshRenderer Wheel, Transform Axle) Car(Fixture f, Vector3 at)
    {
        var root = f.Host.Scene.CreateObject("car", at);
        MeshRenderer Part(string name, SceneObject parent, Vector3 local)
        {
            var o = f.Host.Scene.CreateObject(name, parent);
            o.Transform.LocalPosition = local;
            return o.AddComponent<MeshRenderer>(r => { r.Mesh = f.Cube; r.Material = f.Mat; });
        }
        var body = Part("body", root, Vector3.Zero);
        var cabin = Part("cabin", root, new Vector3(0f, 1f, 0f));
        var axle = f.Host.Scene.CreateObject("axle", root);
        var wheel = Part("wheel", axle, new Vector3(1f, -0.5f, 0f));
        return (root, body, cabin, wheel, axle.Transform);
    }

    public static TheoryData<string> PartMoves => new() { "part", "parent of a part", "mesh" };

    [Theory]
    [MemberData(nameof(PartMoves))]
    public void The_parts_of_a_car_out_of_view_are_seen_again_when_the_car_or_a_part_comes_into_view(string what)
    {
        using var f = new Fixture();
        var car = Car(f, new Vector3(0f, 0f, 50f));
        Assert.True(f.Seen(car.Body) && f.Renderer.Culler.Visible.Contains(car.Wheel));

        // Behind the camera: no part is drawn.
        car.Root.Transform.Position = new Vector3(0f, 0f, -50f);
        Assert.False(f.Seen(car.Body));
        Assert.DoesNotContain(car.Wheel, f.Renderer.Culler.Visible);
        f.Host.RunFrames(3);

        // One part moves against the car into the view while the car stays behind.
        switch (what)
        {
            case "part": car.Wheel.Transform.LocalPosition = new Vector3(0f, 0f, 100f); break;
            case "parent of a part": car.Axle.LocalPosition = new Vector3(0f, 0f, 100f); break;
            case "mesh": car.Wheel.Mesh = MeshFactory.Plane(400f, 400f); break;
        }
        Assert.True(f.Seen(car.Wheel));
        Assert.DoesNotContain(car.Cabin, f.Renderer.Culler.Visible);

        // The car drives back into view: every part is seen, in creation order.
        car.Root.Transform.Position = new Vector3(0f, 0f, 60f);
        Assert.True(f.Seen(car.Body));
        var seen = f.Renderer.Culler.Visible;
        Assert.Equal(new[] { car.Body, car.Cabin, car.Wheel }, seen.Where(r => r == car.Body || r == car.Cabin || r == car.Wheel));
        Assert.Equal(3, f.Renderer.Culler.Considered);
    }

    /// <summary>Each renderer judged on its own, as the culling promises to judge them all.</summary>
    private static List<MeshRenderer> EachOnItsOwn(Scene scene, Camera camera, float aspect, float distanceScale)
    {
        var frustum = new Frustum(camera, aspect);
        var eye = camera.Transform.Position;
        var seen = new List<MeshRenderer>();
        foreach (var r in scene.Renderers)
        {
            if (r.Mesh is not { Indices.Length: > 0 } || r.Material == null || !r.IsActiveAndEnabled) continue;
            int layer = r.SceneObject.Layer;
            if ((camera.CullingMask & (1 << layer)) == 0) continue;
            var (c, radius) = r.WorldSphere;
            float reach = camera.CullDistanceFor(layer) * distanceScale + radius;
            if (Vector3.DistanceSquared(c, eye) > reach * reach || !frustum.Intersects(c, radius)) continue;
            seen.Add(r);
        }
        return seen.OrderBy(r => r.CreationIndex).ToList();
    }

    public static TheoryData<int> Towns => new() { 1, 2, 3 };

    /// <summary>
    /// A town of still blocks and street furniture on two drawing distances, towers, a part put away deep
    /// below it, a crowd of walkers moving under one root and cars driving about: from many places and
    /// angles, up, down and level, the culling sees exactly what judging each renderer alone sees.
    /// </summary>
    [Theory]
    [MemberData(nameof(Towns))]
    public void The_culling_sees_what_judging_each_renderer_alone_sees(int seed)
    {
        using var f = new Fixture();
        var rng = new System.Random(seed);
        var scene = f.Host.Scene;
        f.Camera.FarClip = 900f;
        var d = new float[32];
        d[3] = 150f;
        d[4] = 0f;
        f.Camera.SetLayerCullDistances(d);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var tower = MeshFactory.Cube(30f);
        var flat = MeshFactory.Plane(40f, 40f);
        var hidden = new Material(Color.White);
        var all = new List<MeshRenderer>();
        for (int i = 0; i < 1500; i++)
        {
            var at = new Vector3(R(-1200f, 1200f), R(-5f, 40f), R(-1200f, 1200f));
            var r = f.Box(at, layer: i % 3 == 0 ? 3 : 0);
            if (i % 7 == 0) r.Mesh = tower;
            if (i % 11 == 0) r.Mesh = flat;
            if (i % 13 == 0) r.Transform.LocalScale = new Vector3(R(0.5f, 4f));
            if (i % 97 == 0) r.Material = null;
            if (i % 89 == 0) r.Enabled = false;
            all.Add(r);
        }
        // Something huge, a part put away far below, and the ground.
        f.Box(new Vector3(0f, 0f, 0f)).Mesh = MeshFactory.Plane(3000f, 3000f);
        f.Box(new Vector3(300f, -5000f, 300f));
        var crowd = scene.CreateObject("crowd", Vector3.Zero);
        var walkers = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            var w = scene.CreateObject("walker", crowd);
            w.Transform.LocalPosition = new Vector3(R(-600f, 600f), 0f, R(-600f, 600f));
            for (int k = 0; k < 2; k++)
            {
                var part = scene.CreateObject("limb", w);
                part.Transform.LocalPosition = new Vector3(0f, k, 0f);
                part.AddComponent<MeshRenderer>(x => { x.Mesh = f.Cube; x.Material = f.Mat; });
            }
            walkers.Add(w);
        }
        var cars = new List<SceneObject>();
        for (int i = 0; i < 30; i++)
        {
            var car = Car(f, new Vector3(R(-800f, 800f), 0f, R(-800f, 800f)));
            foreach (var part in car.Root.GetComponentsInChildren<MeshRenderer>()) part.MarkMoving();
            cars.Add(car.Root);
        }

        for (int view = 0; view < 120; view++)
        {
            foreach (var w in walkers) w.Transform.LocalPosition += new Vector3(R(-2f, 2f), 0f, R(-2f, 2f));
            foreach (var c in cars) c.Transform.Position += new Vector3(R(-5f, 5f), 0f, R(-5f, 5f));
            if (view == 60) all[5].Transform.Position += new Vector3(0f, 0f, 3f); // a still one moves after all
            var eye = view % 10 == 9 ? new Vector3(R(-3000f, 3000f), R(-50f, 300f), R(-3000f, 3000f)) : new Vector3(R(-900f, 900f), R(0f, 60f), R(-900f, 900f));
            f.Camera.Transform.Position = eye;
            f.Camera.Transform.Rotation = Rotation.Euler(R(-89f, 89f), R(0f, 360f), view % 4 == 0 ? R(-30f, 30f) : 0f);
            f.Camera.FieldOfView = view % 5 == 0 ? R(20f, 100f) : 60f;
            f.Host.RunFrame();
            var expected = EachOnItsOwn(scene, f.Camera, 1280f / 720f, f.Renderer.Culler.DistanceScale);
            var got = f.Renderer.Culler.Visible;
            Assert.True(expected.SequenceEqual(got), $"view {view}: {expected.Count} to be seen, {got.Count} seen, {expected.Except(got).Count()} missed, {got.Except(expected).Count()} extra");
        }
    }
}
