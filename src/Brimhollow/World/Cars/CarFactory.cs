using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Procedural car models, the player-car templates and the traffic-car templates.</summary>
public static class CarFactory
{
    public static readonly string[] WheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };

    /// <summary>How far from a wheel its plainer stand-in takes over, units (scaled by the preset's draw distance).</summary>
    public const float FarTyreDistance = 40f;

    /// <summary>What unlit hazard lamps are from afar: nothing.</summary>
    private static readonly Mesh NoHazards = new() { Name = "no hazard lamps" };
    private static readonly Color Glass = Color.FromHex("#26323d");
    private static readonly Color Rubber = Color.FromHex("#1b1b1b");
    private static readonly Color Hub = Color.FromHex("#b8bcc2");
    private static readonly Color Bumper = Color.FromHex("#2a2a2a");
    private static readonly Color Amber = Color.FromHex("#f39c12");

    /// <summary>
    /// The player's car as a template: root tagged "Player" with a rigid body, a box collider and
    /// the vehicle controller set from the catalogue, the model, and wheels named Wheel_FL, Wheel_FR,
    /// Wheel_RL, Wheel_RR whose positions are where the wheel colliders belong.
    /// </summary>
    public static CarModel BuildPlayerTemplate(Scene scene, CarProfile profile)
    {
        var root = scene.CreateTemplate("PlayerCar " + profile.Number);
        root.Tag = "Player";
        // Built before the components are added, because the controller needs the model's
        // BonnetView.
        var model = BuildModel(scene, root, profile, template: true, hazards: false);
        float l = profile.Size.X, h = profile.Size.Y, w = profile.Size.Z;
        root.AddComponent<RigidBody>(b => { b.Mass = profile.Mass; b.CenterOfMass = new Vector3(0, profile.WheelRadius * 1.1f, 0); });
        // The box leaves the lowest 0.6 of a wheel radius free and ends at the roof. With radius
        // 0.35 and height 1.4 it starts at 0.21, is 1.19 high and has its centre at 0.805.
        root.AddComponent<BoxCollider>(c => { c.Size = new Vector3(w, h - profile.WheelRadius * 0.6f, l); c.Center = new Vector3(0, profile.WheelRadius * 0.6f + (h - profile.WheelRadius * 0.6f) * 0.5f, 0); });
        root.AddComponent<VehicleController>(v => { v.EngineTorque = profile.EngineTorque; v.MaxSpeed = profile.MaxSpeed; v.CloseViewPoint = model.BonnetView; });
        return model;
    }

    /// <summary>
    /// A traffic car as a template, laid out the way the spawner expects: first child "Collider"
    /// with the box collider, a kinematic rigid body, the physical driver and <see cref="VehicleRefData"/>
    /// on the root, wheel visuals, both hazard-light parts and an empty "Horn" child.
    /// </summary>
    public static CarModel BuildTrafficTemplate(Scene scene, CarProfile profile)
    {
        var root = scene.CreateTemplate($"TrafficCar {profile.Name} {profile.Number}");
        float l = profile.Size.X, h = profile.Size.Y, w = profile.Size.Z;
        // Created before BuildModel adds its parts, because the collider has to be the root's
        // first child.
        var col = scene.CreateTemplate("Collider", root);
        col.AddComponent<BoxCollider>(c => { c.Size = new Vector3(w, h - profile.WheelRadius * 0.6f, l); c.Center = new Vector3(0, profile.WheelRadius * 0.6f + (h - profile.WheelRadius * 0.6f) * 0.5f, 0); });
        var model = BuildModel(scene, root, profile, template: true, hazards: true);
        // Kinematic and without gravity, so the template's body is not moved by forces as it
        // stands.
        root.AddComponent<RigidBody>(b => { b.Mass = TrafficTuning.TemplateMass(profile.Mass); b.IsKinematic = true; b.UseGravity = false; });
        var tuning = TrafficTuning.For(profile);
        var front = new List<WheelCollider>();
        var rear = new List<WheelCollider>();
        // The physics wheels are objects of their own, placed where the visible wheels are; the
        // first two go to the front list and the others to the rear.
        for (int i = 0; i < model.WheelPositions.Length; i++)
        {
            var wo = scene.CreateTemplate("WheelCollider " + WheelNames[i], root);
            wo.Transform.LocalPosition = model.WheelPositions[i];
            var wc = wo.AddComponent<WheelCollider>(c =>
            {
                c.Radius = profile.WheelRadius;
                c.SuspensionDistance = 0.3f;
                c.Spring = tuning.Spring;
                c.Damper = tuning.Damper;
                c.Mass = 15f;
            });
            (i < 2 ? front : rear).Add(wc);
        }
        // Loops in full 3D sound but starts at volume 0, so it is silent until the volume is
        // raised.
        var burning = scene.CreateTemplate("BurningSound", root);
        var burningSource = burning.AddComponent<AudioSource>(a => { a.Clip = SoundSynth.Burning; a.Loop = true; a.SpatialBlend = 1f; a.MaxDistance = 70f; a.Volume = 0f; });
        // Comes after the wheels, colliders and sound source, since its settings refer to all of
        // them.
        root.AddComponent<AICarHandler>(a =>
        {
            a.Config.WheelTransforms = model.Wheels.ToList();
            a.Config.FrontWheels = front;
            a.Config.RearWheels = rear;
            a.Config.CenterOfMass = tuning.CenterOfMass;
            a.Config.ForwardStiffness = tuning.ForwardStiffness;
            a.Config.SidewaysStiffness = tuning.SidewaysStiffness;
            a.Config.MaxSpeed = tuning.MaxSpeedMph;
            a.Config.MaxSteer = tuning.MaxSteer;
            a.Config.ForceAmount = tuning.ForceAmount;
            a.Config.RigidbodyDrag = 0.05f;
            a.VehicleBodyRenderer = model.Body;
            a.BurningAudioSource = burningSource;
            // The engine bay under the bonnet, rather than a fixed distance that would put a bus's fire mid-body.
            a.SmokeOffset = new Vector3(0f, h * 0.55f, l * 0.36f);
            // A little lower and further back than the smoke: for a car 4.4 long and 1.4 high,
            // smoke is at height 0.77 and 1.58 forward, fire at 0.7 and 1.32.
            a.FireOffset = new Vector3(0f, h * 0.5f, l * 0.3f);
        });
        // Gets its own list of the same wheel transforms, so adding to or removing from one list
        // leaves the driver's list alone.
        root.AddComponent<VehicleRefData>(r =>
        {
            r.Wheels = model.Wheels.ToList();
            r.HazardLightsOff = model.HazardLightsOff;
            r.HazardLightsOn = model.HazardLightsOn;
        });
        return model;
    }

    /// <summary>
    /// Keeps the catalogue's order. ToList builds the templates at once, and the first use of the
    /// catalogue may throw its WorldDataException here.
    /// </summary>
    public static List<CarModel> BuildTrafficTemplates(Scene scene) => CarCatalogue.TrafficCars.Select(s => BuildTrafficTemplate(scene, s)).ToList();

    /// <summary>Only the looks of a car (for the garage turntable), as a live object under <paramref name="parent"/>.</summary>
    public static CarModel BuildDisplayModel(Scene scene, CarProfile profile, SceneObject parent)
    {
        var root = scene.CreateObject("ShownCar " + profile.Number, parent);
        return BuildModel(scene, root, profile, template: false, hazards: false);
    }

    /// <summary>
    /// A flat ellipse of half extents (<paramref name="halfX"/>, <paramref name="halfZ"/>) whose vertex alpha is
    /// full over its middle and fades to nothing at the rim; drawn from both sides.
    /// </summary>
    private static Mesh ShadowBlob(float halfX, float halfZ)
    {
        const int n = 20;
        // One centre vertex, then n for the inner ring from index 1, then n for the rim from index
        // 1 + n.
        var verts = new Vector3[1 + 2 * n];
        var colors = new Color[verts.Length];
        var normals = new Vector3[verts.Length];
        verts[0] = Vector3.Zero;
        colors[0] = Color.White;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            var dir = new Vector3(MathF.Sin(a) * halfX, 0f, MathF.Cos(a) * halfZ);
            // The inner ring lies at 0.7 of the half extents with alpha 0.85, the rim at 1.15 with
            // alpha 0, so the fade ends 15% beyond the sizes passed in.
            verts[1 + i] = dir * 0.7f;
            colors[1 + i] = new Color(1f, 1f, 1f, 0.85f);
            verts[1 + n + i] = dir * 1.15f;
            colors[1 + n + i] = new Color(1f, 1f, 1f, 0f);
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.UnitY;
        // Each of the n sectors adds 6 indices for the middle and 12 for the fading ring, 360 in
        // all.
        var idx = new List<int>(n * 18);
        for (int i = 0; i < n; i++)
        {
            // Wraps round, so sector 19 joins back to vertex 0 of each ring.
            int j = (i + 1) % n;
            int ia = 1 + i, ja = 1 + j, ib = 1 + n + i, jb = 1 + n + j;
            // Each triangle goes in twice with opposite winding, which makes it visible from above
            // and below.
            idx.AddRange(new[] { 0, ia, ja, 0, ja, ia });
            idx.AddRange(new[] { ia, ib, jb, ia, jb, ja, ia, jb, ib, ia, ja, jb });
        }
        return new Mesh { Name = "car shadow", Vertices = verts, Normals = normals, Colors = colors, Indices = idx.ToArray() };
    }

    /// <summary>
    /// Parts of a model are created through this, so a template gets template children and a live
    /// car gets live ones.
    /// </summary>
    private static SceneObject Child(Scene scene, SceneObject parent, string name, bool template)
        => template ? scene.CreateTemplate(name, parent) : scene.CreateObject(name, parent);

    private static CarModel BuildModel(Scene scene, SceneObject root, CarProfile profile, bool template, bool hazards)
    {
        float l = profile.Size.X, h = profile.Size.Y, w = profile.Size.Z, r = profile.WheelRadius;
        var s = profile.Shape;
        float sill = r * 0.75f;
        bool tall = s is BodyShape.Van or BodyShape.Bus;
        float bodyTop = tall ? h - 0.15f : s is BodyShape.Sports or BodyShape.Super or BodyShape.Coupe ? sill + (h - sill) * 0.5f : sill + (h - sill) * 0.52f;
        var body = new MeshBuilder();
        var white = Color.White;
        bool low = s is BodyShape.Sports or BodyShape.Super;
        // The lower body: its top pulled in a little all round; sports cars and vans slope at the nose.
        float lowerH = bodyTop - sill;
        float nose = low ? lowerH * 0.38f : s == BodyShape.Coupe ? lowerH * 0.2f : s == BodyShape.Muscle ? lowerH * 0.08f : 0f;
        float noseIn = s == BodyShape.Van ? l * 0.14f : low ? l * 0.1f : l * 0.04f;
        body.Taper(new Vector3(0, sill, 0), new Vector3(w, lowerH, l), white, l * 0.03f, noseIn, w * 0.035f, nose);
        var trim = new MeshBuilder();
        var cabin = new MeshBuilder();
        (float len, float off) = s switch
        {
            BodyShape.Hatchback => (0.58f, -0.1f),
            BodyShape.Saloon or BodyShape.Taxi => (0.48f, -0.04f),
            BodyShape.Coupe => (0.42f, -0.06f),
            BodyShape.Sports or BodyShape.Super => (0.38f, -0.04f),
            BodyShape.Muscle => (0.38f, -0.1f),
            BodyShape.Suv => (0.66f, -0.08f),
            BodyShape.Pickup => (0.3f, 0.12f),
            BodyShape.Truck => (0.22f, 0.36f),
            _ => (0f, 0f),
        };
        // The close view: above the bonnet just ahead of the windscreen, where neither the roof nor the pillars show.
        Vector3 bonnetView;
        if (tall)
        {
            bonnetView = new Vector3(0f, h * 0.72f, l * 0.5f + 0.05f);
            // Vans and buses: a band of windows round the upper body.
            float band = s == BodyShape.Bus ? 0.95f : 0.8f;
            cabin.Box(new Vector3(0, bodyTop - (h - sill) * 0.38f, s == BodyShape.Van ? -l * 0.02f : 0f), new Vector3(w - w * 0.02f, (h - sill) * 0.28f, l * (band - 0.08f)), Glass);
            if (s == BodyShape.Van)
                cabin.Taper(new Vector3(0, bodyTop - (h - sill) * 0.38f, l * 0.5f - noseIn - 0.02f), new Vector3(w * 0.9f, (h - sill) * 0.28f, 0.04f), Glass, 0f, 0f, 0f);
            trim.Box(new Vector3(0, h - 0.15f, 0), new Vector3(w * 0.9f, 0.12f, l * 0.8f), white * 0.9f);
        }
        else
        {
            // A glass house with a raked windscreen and rear window, and a painted roof on top.
            float ch = h - bodyTop;
            float cl = l * len;
            float rakeF = cl * (low ? 0.42f : s is BodyShape.Pickup or BodyShape.Truck ? 0.12f : 0.3f);
            float rakeB = cl * (s is BodyShape.Hatchback or BodyShape.Suv or BodyShape.Pickup or BodyShape.Truck ? 0.08f : low ? 0.3f : 0.22f);
            float side = w * 0.07f;
            float gh = ch * 0.8f;
            cabin.Taper(new Vector3(0, bodyTop, l * off), new Vector3(w * 0.88f, gh, cl), Glass, rakeB, rakeF, side);
            float topLen = cl - rakeF - rakeB;
            float bonnetStart = l * off + cl * 0.5f;
            bonnetView = new Vector3(0f, bodyTop + MathF.Max(0.38f, (h - bodyTop) * 0.75f), bonnetStart + MathF.Min(0.25f, (l * 0.5f - bonnetStart) * 0.3f));
            float topZ = l * off + (rakeB - rakeF) * 0.5f;
            body.Taper(new Vector3(0, bodyTop + gh, topZ), new Vector3(w * 0.88f - side * 2f + 0.04f, ch - gh, topLen + 0.06f), white, 0.04f, 0.04f, 0.03f);
            if (s == BodyShape.Suv)
            {
                foreach (float sx in new[] { -1f, 1f })
                    trim.Box(new Vector3(sx * w * 0.34f, h, topZ), new Vector3(0.06f, 0.08f, topLen * 0.9f), Bumper);
                trim.Add(MeshFactory.Cylinder(r * 0.9f, 0.25f, 12), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, sill + (bodyTop - sill) * 0.7f, -l * 0.5f - 0.1f), Rubber);
            }
        }
        if (s == BodyShape.Pickup)
        {
            float bedZ = -l * 0.22f;
            body.Box(new Vector3(w * 0.45f, bodyTop, bedZ), new Vector3(w * 0.1f, 0.35f, l * 0.5f), white);
            body.Box(new Vector3(-w * 0.45f, bodyTop, bedZ), new Vector3(w * 0.1f, 0.35f, l * 0.5f), white);
            body.Box(new Vector3(0, bodyTop, bedZ - l * 0.24f), new Vector3(w, 0.35f, l * 0.04f), white);
            trim.Box(new Vector3(0, bodyTop, bedZ), new Vector3(w * 0.8f, 0.02f, l * 0.46f), Bumper);
        }
        if (s == BodyShape.Truck)
            trim.Box(new Vector3(0, sill + 0.2f, -l * 0.12f), new Vector3(w * 1.02f, h - sill - 0.1f, l * 0.7f), Color.FromHex("#dfe3e6"));
        if (low)
        {
            trim.Box(new Vector3(0, bodyTop + 0.25f, -l * 0.46f), new Vector3(w * 0.9f, 0.06f, 0.35f), Bumper);
            trim.Box(new Vector3(w * 0.35f, bodyTop, -l * 0.46f), new Vector3(0.06f, 0.25f, 0.2f), Bumper);
            trim.Box(new Vector3(-w * 0.35f, bodyTop, -l * 0.46f), new Vector3(0.06f, 0.25f, 0.2f), Bumper);
            // Side intakes ahead of the rear wheels.
            foreach (float sx in new[] { -1f, 1f })
                trim.Box(new Vector3(sx * (w * 0.5f - 0.02f), sill + lowerH * 0.2f, -l * 0.12f), new Vector3(0.06f, lowerH * 0.45f, l * 0.14f), Bumper);
        }
        if (s == BodyShape.Muscle)
        {
            trim.Box(new Vector3(0, bodyTop, l * 0.22f), new Vector3(w * 0.3f, 0.12f, l * 0.2f), Bumper);
            // Twin stripes over the bonnet and the boot.
            foreach (float sx in new[] { -1f, 1f })
            {
                trim.Box(new Vector3(sx * w * 0.08f, bodyTop, l * 0.5f - noseIn - l * 0.15f), new Vector3(w * 0.07f, 0.012f, l * 0.3f - 0.1f), Color.FromHex("#f2f2f2"));
                trim.Box(new Vector3(sx * w * 0.08f, bodyTop, -l * 0.41f), new Vector3(w * 0.07f, 0.012f, l * 0.12f), Color.FromHex("#f2f2f2"));
            }
        }
        if (s == BodyShape.Taxi)
        {
            trim.Box(new Vector3(0, h, l * -0.04f), new Vector3(0.7f, 0.22f, 0.28f), Color.FromHex("#fdfefe"));
            trim.Box(new Vector3(0, sill + (bodyTop - sill) * 0.4f, 0), new Vector3(w + 0.03f, 0.18f, l * 0.6f), Bumper);
        }
        // A dark sill between the wheels, the grille and the bumpers.
        foreach (float sx in new[] { -1f, 1f })
            trim.Box(new Vector3(sx * (w * 0.5f - 0.01f), sill - 0.02f, 0), new Vector3(0.04f, 0.14f, l * 0.42f), Bumper);
        if (!low) trim.Box(new Vector3(0, sill + lowerH * 0.25f, l * 0.5f - 0.01f), new Vector3(w * 0.4f, lowerH * 0.32f, 0.04f), Color.FromHex("#151719"));
        trim.Box(new Vector3(0, sill - 0.05f, l * 0.5f - 0.08f), new Vector3(w * 1.01f, 0.28f, 0.2f), Bumper);
        trim.Box(new Vector3(0, sill - 0.05f, -l * 0.5f + 0.08f), new Vector3(w * 1.01f, 0.28f, 0.2f), Bumper);

        var lights = new MeshBuilder();
        float ly = sill + (bodyTop - sill) * (low ? 0.3f : 0.55f);
        foreach (float side in new[] { -1f, 1f })
        {
            // Set into the sloping nose and tail, not floating in front of them.
            float up = (ly + 0.07f - sill) / MathF.Max(0.01f, bodyTop - sill);
            lights.Box(new Vector3(side * w * 0.34f, ly, l * 0.5f - noseIn * up), new Vector3(w * 0.2f, 0.14f, 0.06f), Color.FromHex("#fff7d6"));
            lights.Box(new Vector3(side * w * 0.36f, ly, -l * 0.5f + l * 0.03f * up), new Vector3(w * 0.18f, 0.14f, 0.06f), Color.FromHex("#d0201a"));
        }

        var bodyObj = Child(scene, root, "Body", template);
        var bodyMesh = body.Build("car body");
        var bodyRenderer = bodyObj.AddComponent<MeshRenderer>(m => { m.Mesh = bodyMesh; m.Material = new Material(profile.Color) { Name = "car paint" }; });
        var cabinObj = Child(scene, root, "Cabin", template);
        var cabinMesh = cabin.Build("car cabin");
        cabinObj.AddComponent<MeshRenderer>(m => { m.Mesh = cabinMesh; m.Material = new Material(Color.White) { Name = "car glass" }; });
        var trimObj = Child(scene, root, "Trim", template);
        var trimMesh = trim.Build("car trim");
        trimObj.AddComponent<MeshRenderer>(m => { m.Mesh = trimMesh; m.Material = new Material(Color.White) { Name = "car trim" }; });
        var lightObj = Child(scene, root, "Lights", template);
        var lightMesh = lights.Build("car lights");
        lightObj.AddComponent<MeshRenderer>(m => { m.Mesh = lightMesh; m.Material = new Material(Color.White) { Name = "car lights", Emission = 0.6f }; });

        float wheelBase = s switch { BodyShape.Bus => l * 0.62f, BodyShape.Truck => l * 0.66f, _ => l * 0.62f };
        float track = w * 0.5f - r * 0.35f;
        var positions = new[]
        {
            new Vector3(-track, r, wheelBase * 0.5f), new Vector3(track, r, wheelBase * 0.5f),
            new Vector3(-track, r, -wheelBase * 0.5f), new Vector3(track, r, -wheelBase * 0.5f),
        };
        var tyre = new MeshBuilder();
        var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        tyre.Add(MeshFactory.Cylinder(r, r * 0.7f, 14), turn, Rubber);
        tyre.Add(MeshFactory.Cylinder(r * 0.55f, r * 0.74f, 10), turn, Hub);
        var tyreMesh = tyre.Build("tyre");
        // A few car lengths off a wheel is a dozen pixels across: an octagon with a hexagonal hub reads the
        // same there at half the corners, and a queue of traffic has hundreds of wheels in view.
        var farTyre = new MeshBuilder();
        farTyre.Add(MeshFactory.Cylinder(r, r * 0.7f, 8), turn, Rubber);
        farTyre.Add(MeshFactory.Cylinder(r * 0.55f, r * 0.74f, 6), turn, Hub);
        var farTyreMesh = farTyre.Build("far tyre");
        var tyreMat = new Material(Color.White) { Name = "tyre" };
        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var pivot = Child(scene, root, WheelNames[i], template);
            pivot.Transform.LocalPosition = positions[i];
            var t = Child(scene, pivot, "Tyre", template);
            t.AddComponent<MeshRenderer>(m => { m.Mesh = tyreMesh; m.Material = tyreMat; m.FarMesh = farTyreMesh; m.FarDistance = FarTyreDistance; });
            wheels[i] = pivot.Transform;
        }

        Transform? hazardOff = null, hazardOn = null;
        if (hazards)
        {
            var lamps = new MeshBuilder();
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sz in new[] { -1f, 1f })
                {
                    float up = (ly + 0.17f - sill) / MathF.Max(0.01f, bodyTop - sill);
                    float z = sz > 0 ? l * 0.49f - noseIn * up : -l * 0.49f + l * 0.03f * up;
                    lamps.Box(new Vector3(sx * (w * 0.47f - w * 0.035f * up), ly + 0.12f, z), new Vector3(0.12f, 0.1f, 0.08f), Amber);
                }
            var lampMesh = lamps.Build("hazard lamps");
            var offObj = Child(scene, root, "HazardLightsOff", template);
            // Unlit, they are a pixel or two of brown from a few car lengths off: left out there (lit, they stay).
            offObj.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = lampMesh;
                m.Material = new Material(Color.FromHex("#8a6a3a")) { Name = "hazards off" };
                m.FarMesh = NoHazards;
                m.FarDistance = FarTyreDistance;
            });
            var onObj = Child(scene, root, "HazardLightsOn", template);
            onObj.AddComponent<MeshRenderer>(m => { m.Mesh = lampMesh; m.Material = new Material(Color.White) { Name = "hazards on", Emission = 1f }; });
            // Hidden by being moved away, as the driver's hazard lights do; both parts stay active.
            onObj.Transform.LocalPosition = new Vector3(0f, -10000f, 0f);
            hazardOff = offObj.Transform;
            hazardOn = onObj.Transform;
        }
        // A soft dark blob on the road under the car: cheap, and it sets the car on the ground in every light.
        var shadow = Child(scene, root, "Shadow", template);
        shadow.Transform.LocalPosition = new Vector3(0f, 0.035f, 0f);
        var shadowMesh = ShadowBlob(w * 0.62f, l * 0.58f);
        shadow.AddComponent<MeshRenderer>(m => { m.Mesh = shadowMesh; m.Material = new Material(new Color(0f, 0f, 0f, 0.62f)) { Name = "car shadow", Unlit = true, OrderFree = true }; });

        var horn = Child(scene, root, "Horn", template);
        horn.Transform.LocalPosition = new Vector3(0, sill, l * 0.45f);
        // A car drives off sooner or later: not filed with the still city, where its first move (a car that
        // stood at the kerb for minutes) would cost the culling new lists in the middle of a drive.
        foreach (var part in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) part.MarkMoving();
        return new CarModel
        {
            Root = root,
            Profile = profile,
            Wheels = wheels,
            WheelPositions = positions,
            Body = bodyRenderer,
            HazardLightsOff = hazardOff,
            HazardLightsOn = hazardOn,
            Horn = horn.Transform,
            BonnetView = bonnetView,
        };
    }
}
