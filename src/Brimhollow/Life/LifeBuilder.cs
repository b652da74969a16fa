using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Adds the city's life to a built game scene: the walks and the walkers, the parked cars along the kerbs,
/// the pools of lamplight and the headlight beams, and the running day. Everything is worked out from the
/// road network and the districts, so any city file gets it.
/// </summary>
public static class LifeBuilder
{
    /// <summary>Walkers in the pool on the lowest graphics tier and above it.</summary>
    public const int WalkersLowTier = 60, Walkers = 100;
    /// <summary>The most cars parked at the kerbs of a city, and the spacing of the kerb places along a pavement, metres.</summary>
    public const int MaxParkedCars = 140;
    /// <summary>The share of a car park's bays taken.</summary>
    public const double CarParkFill = 0.7;
    public const float KerbSlotSpacing = 13f;
    /// <summary>Kerb places keep this far from a junction's mouth and from lamp posts, trees and props, metres.</summary>
    public const float JunctionClearance = 16f, FurnitureClearance = 3.6f;

    public sealed record Result(PedestrianManager Pedestrians, ParkedCars Parked, DayCycle Day, PoliceForce Police);

    public static Result Build(Scene scene, CityBuildResult city, WorldData data, TrafficLaneManager traffic, IReadOnlyList<SceneObject> playerCars, canvas_handler flow, GameOptions options)
    {
        int tier = GraphicsSettings.For(scene).Tier;
        var root = scene.CreateObject("Life");
        var walks = PavementNetwork.Build(city.Network, data.SidewalkWidth, data.Districts);

        var people = scene.CreateObject("Pedestrians", root).AddComponent<PedestrianManager>(p =>
        {
            p.Network = walks;
            p.Traffic = traffic;
            p.PoolSize = tier == 0 ? WalkersLowTier : Walkers;
            p.Figures = LifeLooks.Figures();
            p.Material = new Material(Color.White) { Name = "walkers" };
        });

        var parked = BuildParkedCars(scene, city, data, traffic, root);
        BuildLampPools(scene, city, root);
        // The beams are the first thing the lowest tier goes without; lamps and tail lights stay.
        if (tier > 0)
        {
            foreach (var t in traffic.CarTemplates) if (t.VehicleObj is { } car) AddBeam(scene, car, true);
            foreach (var car in playerCars) AddBeam(scene, car, true);
        }

        var day = scene.CreateObject("Day", root).AddComponent<DayCycle>(d =>
        {
            d.FixedLook = options.TimeOfDay;
            d.Hour = DayCycle.HourOf(options.TimeOfDay);
            d.DayLengthSeconds = options.DayLengthSeconds;
        });
        var police = BuildPolice(scene, traffic, flow, root, options.Police, tier);
        traffic.PlayerStruckCar = police.TrafficStruck;
        traffic.Crossings = people;
        people.Police = police;
        people.KnockedDownBy = byPlayer => { if (byPlayer) police.Report(Offence.KnockedDownWalker); };
        return new Result(people, parked, day, police);
    }

    /// <summary>Police cars in the pool: one a star.</summary>
    public const int PoliceCars = WantedLevel.MaxStars;

    /// <summary>
    /// The police: a pool of police cars (the player's own vehicle model, in police paint, with a light bar, a
    /// siren and a driver of their own) waiting out of the city, and the wanted stars on the HUD.
    /// </summary>
    private static PoliceForce BuildPolice(Scene scene, TrafficLaneManager traffic, canvas_handler flow, SceneObject root, bool on, int tier)
    {
        var profile = CarCatalogue.PlayerCars[0] with { Name = "Police", Color = Color.FromHex("#f2f4f7") };
        var red = new Material(Color.FromHex("#ff2a2a")) { Name = "police red", Emission = 0.1f };
        var blue = new Material(Color.FromHex("#2a5bff")) { Name = "police blue", Emission = 0.1f };
        var template = PoliceTemplate(scene, profile, red, blue, tier);
        var holder = scene.CreateObject("Police Cars", root);
        var cars = new List<PoliceCar>();
        for (int i = 0; i < PoliceCars; i++)
        {
            // Waiting out of the city, to the side of it rather than under it: nothing is drawn below the streets but the showroom.
            var car = scene.Instantiate(template, new Vector3(-5000f - i * 20f, 0f, -5000f), Quaternion.Identity, holder);
            car.Name = "PoliceCar " + i;
            var police = car.GetComponent<PoliceCar>()!;
            police.ParkedAt = car.Transform.Position;
            cars.Add(police);
        }

        // The stars, left of the coins at the top of the HUD.
        // The HUD's coin plate (the flow's own reference: "Coins" also names the coins on the roads).
        var coins = flow.Coins;
        SceneObject? plate = null;
        var stars = new UiImage[WantedLevel.MaxStars];
        UiText? notice = null;
        if (coins?.Transform.Parent is { } hud)
        {
            var f = new UiFactory(scene, flow);
            plate = f.Panel("WantedStars", hud.SceneObject, new Vector2(1f, 0f), new Vector2(-392, 46), new Vector2(240, 60), UiTheme.HudPlate);
            f.Text("WantedCaption", plate, "WANTED", UiTheme.Small, new Vector2(0f, 0.5f), new Vector2(52, 0), new Vector2(90, 30), TextAlign.Left, UiTheme.TextDim);
            for (int i = 0; i < stars.Length; i++)
            {
                stars[i] = f.Image("WantedStar" + (i + 1), plate, new Vector2(1f, 0.5f), new Vector2(-118 + i * 41, 0), new Vector2(34, 34), PoliceForce.StarUnlit);
                stars[i].Texture = StarShape.Outline;
            }
            plate.SetActive(false);
            notice = f.Text("PoliceNotice", hud.SceneObject, "", UiTheme.Heading, new Vector2(0.5f, 0f), new Vector2(0, 240), new Vector2(600, 60), TextAlign.Center, new Color(1f, 0.82f, 0.18f));
            notice.SceneObject.SetActive(false);
        }
        return root.Scene.CreateObject("Police", root).AddComponent<PoliceForce>(p =>
        {
            p.PoliceOn = on;
            p.Traffic = traffic;
            p.Flow = flow;
            p.Cars = cars;
            p.Plate = plate;
            p.Stars = stars;
            p.Notice = notice;
            p.RedLamp = red;
            p.BlueLamp = blue;
        });
    }

    private static SceneObject PoliceTemplate(Scene scene, CarProfile profile, Material red, Material blue, int tier)
    {
        var model = CarFactory.BuildPlayerTemplate(scene, profile);
        var root = model.Root;
        root.Name = "PoliceCar";
        root.Tag = "Police";
        var colliders = new WheelCollider[model.WheelPositions.Length];
        for (int i = 0; i < colliders.Length; i++)
        {
            var w = scene.CreateTemplate("WheelCollider " + CarFactory.WheelNames[i], root);
            w.Transform.LocalPosition = model.WheelPositions[i];
            colliders[i] = w.AddComponent<WheelCollider>(c => { c.Radius = profile.WheelRadius; c.Mass = 20f; });
        }
        root.AddComponent<WheelVisuals>(v => { v.Colliders = colliders; v.Pivots = model.Wheels; });
        if (root.GetComponent<VehicleController>() is { } vc) { vc.MaxSteerAngle = profile.SteerAngle; vc.UsePlayerInput = false; }
        // The light bar on the roof: a red half and a blue half, and a dark band down the sides.
        float h = profile.Size.Y, w2 = profile.Size.Z;
        var bar = scene.CreateTemplate("LightBar", root);
        bar.Transform.LocalPosition = new Vector3(0f, h + 0.02f, -profile.Size.X * 0.05f);
        var redMesh = new MeshBuilder();
        redMesh.Box(new Vector3(-w2 * 0.2f, 0f, 0f), new Vector3(w2 * 0.38f, 0.14f, 0.3f), Color.White);
        var blueMesh = new MeshBuilder();
        blueMesh.Box(new Vector3(w2 * 0.2f, 0f, 0f), new Vector3(w2 * 0.38f, 0.14f, 0.3f), Color.White);
        var r = scene.CreateTemplate("Red", bar);
        var redBuilt = redMesh.Build("police light red");
        r.AddComponent<MeshRenderer>(m => { m.Mesh = redBuilt; m.Material = red; });
        var b = scene.CreateTemplate("Blue", bar);
        var blueBuilt = blueMesh.Build("police light blue");
        b.AddComponent<MeshRenderer>(m => { m.Mesh = blueBuilt; m.Material = blue; });
        var band = new MeshBuilder();
        band.Box(new Vector3(0f, profile.WheelRadius * 1.25f, 0f), new Vector3(w2 + 0.04f, 0.22f, profile.Size.X * 0.6f), Color.FromHex("#14213d"));
        var bandBuilt = band.Build("police band");
        scene.CreateTemplate("Band", root).AddComponent<MeshRenderer>(m => { m.Mesh = bandBuilt; m.Material = new Material(Color.White) { Name = "police band" }; });
        var siren = scene.CreateTemplate("Siren", root).AddComponent<AudioSource>(a => { a.Clip = Siren.Clip; a.Loop = true; a.SpatialBlend = 1f; a.MaxDistance = 150f; a.Volume = 0.7f; });
        var body = root.GetComponent<RigidBody>();
        root.AddComponent<PoliceCar>(p => { p.Vehicle = root.GetComponent<VehicleController>(); p.Body = body; p.Siren = siren; });
        if (tier > 0) AddBeam(scene, root, true);
        SetLayer(root, scene.Layers.GetOrDefine("Traffic"));
        return root;
    }

    /// <summary>A headlight beam on the road in front of a car (a template: every copy of it gets one).</summary>
    private static void AddBeam(Scene scene, SceneObject car, bool template)
    {
        var body = car.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        float front = 2.2f, half = 0.9f;
        if (body?.Mesh is { } mesh)
        {
            var (min, max) = mesh.Bounds;
            front = max.Z;
            half = MathF.Max(0.6f, (max.X - min.X) * 0.5f);
        }
        var o = template ? scene.CreateTemplate("HeadlightBeam", car) : scene.CreateObject("HeadlightBeam", car);
        o.Layer = car.Layer;
        var beam = BeamMesh(half, front);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = beam; r.Material = BeamMaterial; r.Enabled = false; });
    }

    private static readonly Material BeamMaterial = new(new Color(1f, 0.93f, 0.75f, 0.9f)) { Name = LifeLooks.BeamsName, Unlit = true, Additive = true };
    private static readonly Dictionary<(float, float), Mesh> Beams = new();

    private static Mesh BeamMesh(float half, float front)
    {
        var key = (MathF.Round(half, 1), MathF.Round(front, 1));
        lock (Beams)
        {
            if (!Beams.TryGetValue(key, out var m)) Beams[key] = m = LifeLooks.Beam(key.Item1, key.Item2);
            return m;
        }
    }

    /// <summary>A pool of warm light on the ground under every street lamp, combined a block at a time.</summary>
    private static void BuildLampPools(Scene scene, CityBuildResult city, SceneObject root)
    {
        var blocks = new Dictionary<(int, int), MeshBuilderLike>();
        var warm = new Color(1f, 0.82f, 0.5f);
        foreach (var o in scene.Objects)
        {
            if (o.Name != "Lamp Post") continue;
            var pos = o.Transform.Position with { Y = o.Transform.Position.Y + 0.03f };
            // The lamp's head reaches over the kerb: the pool lies under it, towards the nearest road.
            var toRoad = TowardsRoad(city.Network, pos);
            var centre = pos + toRoad * 1.8f;
            var key = ((int)MathF.Floor(centre.X / SceneryBuilder.ChunkSize), (int)MathF.Floor(centre.Z / SceneryBuilder.ChunkSize));
            if (!blocks.TryGetValue(key, out var m)) blocks[key] = m = new MeshBuilderLike();
            LifeLooks.Pool(m, centre, 6.5f, warm);
        }
        var material = new Material(new Color(1f, 0.85f, 0.6f, 0.95f)) { Name = LifeLooks.PoolsName, Unlit = true, Additive = true };
        var pools = scene.CreateObject("Lamp Pools", root);
        pools.Layer = scene.Layers.GetOrDefine("Props");
        foreach (var ((cx, cz), m) in blocks)
        {
            var mesh = m.Build($"lamp pools {cx},{cz}");
            var o = scene.CreateObject($"Lamp Pools {cx},{cz}", pools);
            o.Layer = pools.Layer;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.Enabled = false; });
        }
    }

    private static Vector3 TowardsRoad(RoadNetwork net, Vector3 p)
    {
        float best = float.MaxValue;
        var dir = Vector3.UnitX;
        foreach (var leg in net.Legs)
        {
            var a = leg.Points[0];
            var b = leg.Points[^1];
            // A quick reject on the stretch's bounding box before sampling it.
            if (p.X < MathF.Min(a.X, b.X) - 40f || p.X > MathF.Max(a.X, b.X) + 40f || p.Z < MathF.Min(a.Z, b.Z) - 40f || p.Z > MathF.Max(a.Z, b.Z) + 40f) continue;
            for (int i = 0; i <= 16; i++)
            {
                var c = CurveMath.Eval(leg.Points, i / 16f);
                var d = (c - p) with { Y = 0 };
                float l = d.LengthSquared();
                if (l < best && l > 1e-4f) { best = l; dir = Vector3.Normalize(d); }
            }
        }
        return dir;
    }

    /// <summary>
    /// Cars parked half on the kerb along the pavements, out of every traffic lane: a place every few car
    /// lengths, taken more often the busier the district, clear of junctions, street furniture, props and
    /// mission spots. One model per traffic kind, copied, so the copies share meshes and materials.
    /// </summary>
    private static ParkedCars BuildParkedCars(Scene scene, CityBuildResult city, WorldData data, TrafficLaneManager traffic, SceneObject root)
    {
        var holder = scene.CreateObject("Parked Car Models", root);
        holder.SetActive(false);
        var kinds = new List<(SceneObject Model, CarProfile Profile)>();
        foreach (var profile in CarCatalogue.TrafficCars)
        {
            if (profile.Size.X > 6f) continue; // no buses at the kerb
            var model = CarFactory.BuildDisplayModel(scene, profile, holder);
            kinds.Add((Combined(scene, model.Root, holder), profile));
            scene.Destroy(model.Root);
        }
        var parkedRoot = scene.CreateObject("Parked Cars", root);
        var manager = parkedRoot.AddComponent<ParkedCars>(p => { p.Traffic = traffic; p.CarParks = city.CarParks; });
        if (kinds.Count == 0) return manager;

        var keepClear = new List<Vector3>();
        foreach (var o in scene.Objects)
            if (o.Name is "Lamp Post" or "Street Tree" || o.GetComponent<UnfreezeOnCollision>() != null) keepClear.Add(o.Transform.Position);
        foreach (var p in data.MissionGivers) keepClear.Add(new Vector3(p.X, 0, p.Z));
        foreach (var p in data.RespawnPoints) keepClear.Add(new Vector3(p.X, 0, p.Z));
        foreach (var p in data.BoosterPads) keepClear.Add(new Vector3(p.X, 0, p.Z));
        // The suspect cars' loops cut over kerbs at corners: nothing is parked along them.
        foreach (var path in data.SuspectPaths)
        {
            for (int i = 0; i < path.Points.Count; i++)
            {
                var a = path.Points[i];
                var b = path.Points[(i + 1) % path.Points.Count];
                if (a.Length < 2 || b.Length < 2) continue;
                var pa = new Vector3(a[0], 0, a[1]);
                var pb = new Vector3(b[0], 0, b[1]);
                int steps = Math.Max(1, (int)(Vector3.Distance(pa, pb) / 2f));
                for (int k = 0; k <= steps; k++) keepClear.Add(Vector3.Lerp(pa, pb, k / (float)steps));
            }
        }
        keepClear.Add(new Vector3(data.PlayerSpawn.X, 0, data.PlayerSpawn.Z));
        keepClear.Add(new Vector3(data.Garage.X, 0, data.Garage.Z));
        // The ways into the car parks: nobody parks across them at the kerb.
        foreach (var lot in city.CarParks)
            for (float t = -CarParkBuilder.EntranceWidth * 0.5f; t <= CarParkBuilder.EntranceWidth * 0.5f + 0.01f; t += 1.5f)
                keepClear.Add(lot.Entrance + lot.ToStreet * data.SidewalkWidth + lot.Along * t);
        var clearGrid = new Dictionary<(int, int), List<Vector3>>();
        foreach (var p in keepClear)
        {
            var k = ((int)MathF.Floor(p.X / 10f), (int)MathF.Floor(p.Z / 10f));
            if (!clearGrid.TryGetValue(k, out var l)) clearGrid[k] = l = new List<Vector3>();
            l.Add(p);
        }
        bool Clear(Vector3 p, float r)
        {
            int cx = (int)MathF.Floor(p.X / 10f), cz = (int)MathF.Floor(p.Z / 10f);
            for (int x = cx - 1; x <= cx + 1; x++)
                for (int z = cz - 1; z <= cz + 1; z++)
                    if (clearGrid.TryGetValue((x, z), out var l))
                        foreach (var q in l)
                            if (CurveMath.Flat(q - p) < r) return false;
            return true;
        }

        var rng = new System.Random(data.Seed * 17 + 5);
        var pavements = PavementNetwork.DensityOf;
        void Park((SceneObject Model, CarProfile Profile) kind, Vector3 pos, float yaw, int index)
        {
            var (model, profile) = kind;
            var car = scene.Instantiate(model, pos, Rotation.Euler(0f, yaw, 0f), parkedRoot);
            car.Name = "ParkedCar " + index;
            SetLayer(car, scene.Layers.GetOrDefine("Props"));
            float l = profile.Size.X, h = profile.Size.Y, r = profile.WheelRadius, width = profile.Size.Z;
            car.AddComponent<RigidBody>(b => { b.Mass = 1200f; b.IsKinematic = true; b.UseGravity = false; b.CenterOfMass = new Vector3(0, r * 1.1f, 0); });
            car.AddComponent<BoxCollider>(c => { c.Size = new Vector3(width, h - r * 0.6f, l); c.Center = new Vector3(0, r * 0.6f + (h - r * 0.6f) * 0.5f, 0); });
            manager.Cars.Add(car.AddComponent<ParkedCar>());
        }

        // The car parks first, most of their bays taken (nosed in, a little off the middle as people leave them).
        int n = 0;
        foreach (var lot in city.CarParks)
            foreach (var (at, yaw) in lot.Bays)
            {
                var kind = kinds[rng.Next(kinds.Count)];
                if (rng.NextDouble() > CarParkFill || kind.Profile.Size.X > CarParkBuilder.BayDepth + 0.4f) continue;
                float skew = (float)(rng.NextDouble() - 0.5) * 4f;
                Park(kind, at with { Y = CarParkBuilder.SurfaceY }, yaw + skew, n++);
            }
        int lotCars = n;

        foreach (var leg in city.Network.Legs)
        {
            var ts = CurveMath.EvenParams(leg.Points, 1f, out float len);
            float s0 = leg.StartJunction >= 0 ? JunctionClearance : 6f;
            float s1 = len - (leg.EndJunction >= 0 ? JunctionClearance : 6f);
            // Nobody parks on a slip road, nor where one leaves or joins the kerb.
            if (leg.OneWay) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                if (!leg.HasKerb(side)) continue;
                for (float s = s0 + (side > 0 ? 0f : KerbSlotSpacing * 0.5f); s < s1 && n - lotCars < MaxParkedCars; s += KerbSlotSpacing)
                {
                    float t = ts[Math.Clamp((int)MathF.Round(s / len * (ts.Length - 1)), 0, ts.Length - 1)];
                    var tan = Vector3.Normalize(CurveMath.Tangent(leg.Points, t) with { Y = 0 });
                    var right = CurveMath.Right(tan);
                    var (model, profile) = kinds[rng.Next(kinds.Count)];
                    float width = profile.Size.Z;
                    // Half on the kerb: the inner wheels in the gutter, the car's outer side short of where people walk.
                    var pos = CurveMath.Eval(leg.Points, t) + right * (side * (leg.HalfWidth + width * 0.5f - 0.3f));
                    pos.Y = RoadMeshBuilder.CurbAt(pos.Y);
                    var cell = city.Grid.KindAt(pos.X, pos.Z);
                    double chance = 0.15 + 0.5 * pavements(DistrictOf(data, pos));
                    if (rng.NextDouble() > chance) continue;
                    if (cell != CellKind.Sidewalk && cell != CellKind.Road) continue;
                    if (!Clear(pos, FurnitureClearance + profile.Size.X * 0.5f)) continue;
                    Park((model, profile), pos, TrafficLaneManager.YawOf(side > 0 ? tan : -tan), n++);
                }
            }
        }
        return manager;
    }

    /// <summary>
    /// A still car needs no moving parts: its body, glass, trim and tyres are baked into one mesh with their
    /// colours (one draw instead of a dozen), the lights and the shadow kept apart for their own materials.
    /// </summary>
    private static SceneObject Combined(Scene scene, SceneObject model, SceneObject holder)
    {
        var root = scene.CreateObject(model.Name + " parked", holder);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is not { } mesh || r.Material is not { } mat) continue;
            if (mat.Name == "car lights" || mat.Color.A < 0.999f)
            {
                // Lights glow at night and the shadow is see-through: each keeps its own material.
                var part = scene.CreateObject(r.SceneObject.Name, root);
                part.Transform.LocalPosition = model.Transform.InverseTransformPoint(r.Transform.Position);
                part.Transform.LocalRotation = Quaternion.Inverse(model.Transform.Rotation) * r.Transform.Rotation;
                part.Transform.LocalScale = r.Transform.LossyScale;
                part.AddComponent<MeshRenderer>(c => { c.Mesh = mesh; c.Material = mat; });
                continue;
            }
            int start = verts.Count;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                verts.Add(model.Transform.InverseTransformPoint(r.Transform.TransformPoint(mesh.Vertices[i])));
                var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
                normals.Add(Vector3.Normalize(model.Transform.InverseTransformDirection(r.Transform.TransformDirection(n))));
                var vc = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
                colors.Add(new Color(vc.R * mat.Color.R, vc.G * mat.Color.G, vc.B * mat.Color.B, 1f));
            }
            foreach (var i in mesh.Indices) indices.Add(start + i);
        }
        var combined = new Mesh
        {
            Name = model.Name + " parked body",
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Uvs = new Vector2[verts.Count],
            Indices = indices.ToArray(),
        };
        root.AddComponent<MeshRenderer>(c => { c.Mesh = combined; c.Material = ParkedPaint; });
        return root;
    }

    private static readonly Material ParkedPaint = new(Color.White) { Name = "parked cars" };

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Transform.Children) SetLayer(c.SceneObject, layer);
    }

    private static string? DistrictOf(WorldData data, Vector3 p)
    {
        foreach (var a in data.Districts)
            if (p.X >= a.Rect[0] && p.X <= a.Rect[2] && p.Z >= a.Rect[1] && p.Z <= a.Rect[3]) return a.Kind;
        return null;
    }
}
