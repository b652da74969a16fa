using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Builds the one game scene from the authored data: the city, the car catalogue as templates and
/// garage models, the cameras and sound sources, and the game flow with its menus and HUD.
/// </summary>
public static class GameScene
{
    /// <summary>Far distances per layer of the driving camera (small things stop being drawn early).</summary>
    private static readonly (string Layer, float Distance)[] RenderLimits =
    {
        ("Props", 140f),
        ("Traffic", 320f),
    };

    /// <summary>Builds the scene; a broken world file throws <see cref="DataFileException"/> before anything is made.</summary>
    public static GameWorld Build(Scene scene, GameOptions options)
    {
        var path = options.WorldFile ?? WorldDataLoader.DefaultPath;
        var data = WorldDataLoader.LoadFile(path);
        var adSettings = AdSettingsLoader.LoadFile(options.AdsFile ?? AdSettingsLoader.DefaultPath);
        var races = RaceFile.Load(options.RacesFile ?? RaceFile.DefaultPath, data.Landmarks.Select(l => l.Kind).ToHashSet());
        GameWorld world;
        using (scene.Loading())
        {
            var city = CityBuilder.Build(scene, data, Path.GetFileName(path), joinNavMesh: false);
            // The maps' picture and street tables read only the finished city data: made on a worker while the
            // cars, cameras and traffic are set up here.
            var maps = Task.Run(() => (Texture: CityMapPainter.Paint(data, city.Network, city.Footprints), Labels: StreetLabels(data, city.Network), Streets: Streets(data, city.Network)));
            SetLayer(city.Props.SceneObject, scene.Layers.GetOrDefine("Props"));
            scene.CreateObject("Lighting").AddComponent<SceneLighting>();

            var templates = new List<SceneObject>();
            var display = new List<SceneObject>();
            var showroom = scene.CreateObject("ShowroomCars", city.Garage.CarSpot.SceneObject);
            foreach (var profile in CarCatalogue.PlayerCars)
            {
                templates.Add(BuildPlayerCar(scene, profile));
                var shown = CarFactory.BuildDisplayModel(scene, profile, showroom);
                shown.Root.SetActive(false);
                display.Add(shown.Root);
            }

            // The driving camera carries the chase camera, the effects source and the per-layer limits.
            var main = scene.CreateObject("MainCamera", city.PlayerSpawn.Position + new Vector3(0, 3, -8));
            var drivingCamera = main.AddComponent<Camera>(c => { c.FarClip = 900f; c.Depth = 0; });
            main.AddComponent<ChaseCamera>();
            main.AddComponent<CameraShake>(); // updates after the chase camera: its offset goes on once the camera is placed
            main.AddComponent<AudioSource>();
            main.AddComponent<SoundChannel>();
            main.AddComponent<LimitRenderDistance>(l =>
            {
                foreach (var (layer, d) in RenderLimits)
                {
                    scene.Layers.GetOrDefine(layer);
                    l.RenderLimitData.Add(new LayerRenderLimitData { LayerName = layer, RenderDistance = d });
                }
            });

            var garageCamObj = scene.CreateObject("GarageCamera");
            garageCamObj.Transform.SetPositionAndRotation(city.Garage.CameraSpot.Position, city.Garage.CameraSpot.Rotation);
            var garageCamera = garageCamObj.AddComponent<Camera>(c => { c.FarClip = 200f; c.Depth = 1; c.Background = new Color(0.08f, 0.09f, 0.12f); });

            var music = scene.CreateObject("Music");
            music.AddComponent<AudioSource>(a => a.IsMusic = true);
            var musicChannel = music.AddComponent<SoundChannel>(m => m.Playing = true);

            var traffic = BuildTraffic(scene, city, data.Traffic);

            var (mapMin, mapMax) = CityMapPainter.Extent(data);
            var (mapTexture, streetLabels, streets) = maps.GetAwaiter().GetResult();
            var flow = GameFlowBuilder.Build(scene, new GameFlowSetup
            {
                CarTemplates = templates,
                DisplayCars = display,
                Prices = CarCatalogue.PlayerCars.Select(c => c.Price).ToList(),
                CarNames = CarCatalogue.PlayerCars.Select(c => c.Name).ToList(),
                CarStats = CarCatalogue.PlayerCars.Select(c => c.Measured?.Caption() ?? "").ToList(),
                SpawnPoint = city.PlayerSpawn.SceneObject,
                GarageSet = city.Garage.Root,
                GarageView = garageCamObj,
                GaragePivot = city.Garage.Pivot.SceneObject,
                MainCamera = main,
                DrivingCamera = drivingCamera,
                GarageCamera = garageCamera,
                RespawnPoints = city.RespawnPoints.Select(t => t.SceneObject).ToList(),
                Music = musicChannel,
                StorePageUrl = options.StorePageUrl,
                DeveloperPageUrl = options.DeveloperPageUrl,
                Missions = city.Missions.Givers,
                MissionObjects = city.Missions.Objects,
                NitroSound = NitroHiss(scene, main),
                ContactParticles = PadSparks(scene),
                WorldMin = mapMin,
                WorldMax = mapMax,
                MapTexture = mapTexture,
                StreetLabels = streetLabels,
                Places = Places(data, city),
                Streets = streets,
                Ads = new AdSetup { Settings = adSettings, Mode = options.Ads, Cars = CarCatalogue.PlayerCars },
            });
            flow.AutopilotOnDrive = options.Playback == null && (options.Autopilot || options.AutoPlaySeconds != null);
            if (options.Playback is { } playback) scene.CreateObject("ReplayHands").AddComponent<ReplayHands>(h => h.Playback = playback);
            else if (options.Autopilot && options.AutoPlaySeconds == null) scene.CreateObject("OfferDecliner").AddComponent<OfferDecliner>();
            else if (options.AutoPlaySeconds is { } limit)
                scene.CreateObject("AutoPlay").AddComponent<AutoPlay>(a => { a.TimeLimit = limit; a.ReadSeconds = options.AutoPlayReadSeconds; a.Only.AddRange(options.AutoPlayMissions); });
            flow.TrafficManager = traffic;
            flow.PropsManager = city.Props;
            PromoBuilder.Build(scene, flow, flow.SceneObject, options.Promo ?? new PromoSettings(options.DataDir));
            var settings = PlayerSettings.For(scene);
            // A playback shows the light it was recorded in, whatever the settings say now.
            var time = options.Playback == null && options.TimeOfDayFromSettings && TimeOfDayLook.Parse(settings.TimeOfDay) is { } saved ? saved : options.TimeOfDay;
            if (options.Recorder is { } rec && options.Playback == null) rec.Header.TimeOfDay = time;
            PhotoMode.Build(scene, flow, options.DataDir, time, canSave: options.Playback == null);
            TimeTrial.Build(scene, flow, city, data.Landmarks, races);
            if (options.Recorder is { } recorder && options.Playback == null)
            {
                var keeper = scene.CreateObject("ReplayKeeper").AddComponent<ReplayKeeper>(k =>
                {
                    k.Recorder = recorder;
                    k.Folder = Path.Combine(options.DataDir, ReplayKeeper.FolderName);
                    k.Viewer = options.ReplayViewer;
                });
                if (options.ReplayViewer != null) ReplayControls.Build(scene, flow, keeper);
                GhostCar.Build(scene, flow, options.DataDir);
            }
            TimeOfDayLook.Apply(scene, time);
            // The day runs on from the hour shown (the settings' or the option's), unless the options hold it still.
            LifeBuilder.Build(scene, city, data, traffic, templates, flow, options with { TimeOfDay = time });
            foreach (var suspect in data.SuspectPaths)
                SuspectCarBuilder.Build(scene, suspect, (uint)(suspect.Mission - 1) < (uint)flow.MissionsToPlay.Length ? flow.MissionsToPlay[suspect.Mission - 1] : null,
                    Layers.DefaultRaycastLayers & ~(1 << city.RoadLayer),
                    healthBar: scene.FindIncludingInactive("TargetHealthBar")?.GetComponent<UiSlider>(), healthSwatch: scene.FindIncludingInactive("TargetHealthSwatch")?.GetComponent<UiImage>(), heights: city.Network.Heights);
            // Only the cars' frames read the navigation mesh: its worker had the whole set-up to finish.
            scene.NavMesh = city.NavMesh;
            world = new GameWorld(city, flow, templates);
        }
        // What the rest of the boot left behind (copies, lists, the physics' build-up) is collected the same way
        // as the city's builders were: on the collector's background thread while the garage shows, rather than
        // whenever the heap next fills, so the first drive reuses that memory instead of growing the process.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        return world;
    }

    /// <summary>
    /// The traffic manager with the city's lane network as map 0, the catalogue's traffic cars as
    /// templates (on the "Traffic" layer, each with a horn), and a spark effect for its pool.
    /// </summary>
    private static TrafficLaneManager BuildTraffic(Scene scene, CityBuildResult city, WorldTraffic trafficData)
    {
        int trafficLayer = scene.Layers.GetOrDefine("Traffic");
        int playerLayer = scene.Layers.GetOrDefine("Player");
        var templates = new List<VehicleTrafficData>();
        foreach (var model in CarFactory.BuildTrafficTemplates(scene))
        {
            SetLayer(model.Root, trafficLayer);
            var horn = model.Horn?.SceneObject ?? scene.CreateTemplate("Horn", model.Root);
            var source = horn.AddComponent<AudioSource>(a => { a.Clip = SoundSynth.Horn; a.SpatialBlend = 1f; a.MaxDistance = 90f; });
            if (model.Root.GetComponent<VehicleRefData>() is { } refs) refs.HornAudio = source;
            templates.Add(new VehicleTrafficData(model.Root, null, null, null, null));
        }
        var sparks = scene.CreateTemplate("ImpactSparks");
        sparks.AddComponent<ParticleSystem>(p => { p.ApplyPreset(ParticleEffect.Sparks); p.Burst = 40; p.StartSize = 0.2f; });

        return scene.CreateObject("TrafficManager").AddComponent<TrafficLaneManager>(m =>
        {
            m.TrafficData.Add(city.Traffic);
            m.CarTemplates = templates;
            m.RoadLayer = 1 << city.RoadLayer;
            m.AILayer = 1 << trafficLayer;
            m.PlayerLayer = 1 << playerLayer;
            m.ObstacleLayer = Layers.DefaultRaycastLayers & ~(1 << city.RoadLayer);
            m.HitParticle = sparks;
            m.TrafficActionWhenHit = Enum.Parse<ActionWhenHit>(trafficData.ActionWhenHit);
            m.SmokeParticlesTemplate = Effect(scene, "CarSmoke", ParticleEffect.Smoke);
            m.FireParticlesTemplate = Effect(scene, "CarFire", ParticleEffect.Fire);
            ReadFromBehind(m.FireParticlesTemplate);
            // The burst rises from above the car's roof line rather than inside its body.
            m.ExplosionParticlesTemplate = Effect(scene, "CarExplosion", ParticleEffect.Explosion, new Vector3(0f, 1.6f, 0f));
            m.BurntMaterial = new Material(Color.FromHex("#1c1a18")) { Name = "burnt" };
            m.BigHitSound = SoundSynth.BigHit;
            m.SmallHitSound = SoundSynth.SmallHit;
            m.HitSource = scene.CreateObject("TrafficHitSound").AddComponent<AudioSource>(a => { a.SpatialBlend = 1f; a.MaxDistance = 120f; });
            // Read once here: a preset chosen during the game reaches the traffic at the next start.
            m.GraphicsTier = GraphicsSettings.For(scene).Tier;
        });
    }

    private static SceneObject Effect(Scene scene, string name, ParticleEffect effect, Vector3? lift = null)
    {
        var t = scene.CreateTemplate(name);
        if (lift is not { } up)
        {
            t.AddComponent<ParticleSystem>(p => p.ApplyPreset(effect));
            return t;
        }
        var child = scene.CreateTemplate(name + " Particles", t);
        child.Transform.LocalPosition = up;
        // A fireball over the car, big enough to read from the chase camera some eight units back: a little
        // bigger and wider than the preset, still gone within a second and a half.
        child.AddComponent<ParticleSystem>(p =>
        {
            p.ApplyPreset(effect); p.StartSize = 1.1f; p.EndSize = 4.2f; p.EmitRadius = 0.8f;
        });
        return t;
    }

    /// <summary>
    /// A burning car is seen from behind, from the chase camera some eight units back, while its engine bay burns
    /// at the front: the flames stand tall enough to rise over the roof. Some fifty flames a car.
    /// </summary>
    private static void ReadFromBehind(SceneObject fire)
    {
        if (fire.GetComponent<ParticleSystem>() is { } f)
        {
            f.StartSpeedMin = 2.5f; f.StartSpeedMax = 4.5f; f.StartLifetimeMin = 0.55f; f.StartLifetimeMax = 1f;
            f.StartSize = 1.4f; f.EndSize = 0.35f; f.EmitRadius = 0.6f; f.ConeAngle = 12f;
        }
    }

    /// <summary>A catalogue car as a drivable template: the model with wheel colliders, wheel visuals and engine sound.</summary>
    public static SceneObject BuildPlayerCar(Scene scene, CarProfile profile)
    {
        var model = CarFactory.BuildPlayerTemplate(scene, profile);
        var root = model.Root;
        SetLayer(root, scene.Layers.GetOrDefine("Player"));
        var colliders = new WheelCollider[model.WheelPositions.Length];
        for (int i = 0; i < colliders.Length; i++)
        {
            var w = scene.CreateTemplate("WheelCollider " + CarFactory.WheelNames[i], root);
            w.Transform.LocalPosition = model.WheelPositions[i];
            colliders[i] = w.AddComponent<WheelCollider>(c =>
            {
                c.Radius = profile.WheelRadius;
                c.Mass = 20f;
                c.ForwardFriction = c.ForwardFriction with { Stiffness = c.ForwardFriction.Stiffness * profile.Grip };
                c.SidewaysFriction = c.SidewaysFriction with { Stiffness = c.SidewaysFriction.Stiffness * profile.Grip };
            });
        }
        root.AddComponent<WheelVisuals>(v => { v.Colliders = colliders; v.Pivots = model.Wheels; });
        var impact = scene.CreateTemplate("ImpactFeedback", root);
        var impactSparks = impact.AddComponent<ParticleSystem>(p => { p.ApplyPreset(ParticleEffect.Sparks); p.PlayOnStart = false; p.Burst = 0; });
        var impactSound = impact.AddComponent<AudioSource>(a => { a.SpatialBlend = 0f; a.Volume = 0.8f; });
        root.AddComponent<PlayerImpactFeedback>(f => { f.Sparks = impactSparks; f.Source = impactSound; });
        var engine = scene.CreateTemplate("EngineSound", root);
        engine.AddComponent<AudioSource>(a => { a.SpatialBlend = 0f; a.Volume = 0.45f; });
        engine.AddComponent<EngineSound>();
        var tyres = scene.CreateTemplate("TyreSound", root);
        tyres.AddComponent<AudioSource>(a => { a.SpatialBlend = 0f; a.Volume = 0.35f; });
        tyres.AddComponent<TyreSound>();
        if (root.GetComponent<VehicleController>() is { } v) v.MaxSteerAngle = profile.SteerAngle;
        // The nitro flame leaves the tail pipe, pointing backwards; the car's Booster shows it.
        var flame = scene.CreateTemplate("NitroFlame", root);
        flame.Transform.LocalPosition = new Vector3(0f, profile.WheelRadius * 0.9f, -profile.Size.X * 0.5f - 0.1f);
        flame.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        flame.AddComponent<ParticleSystem>(p => p.ApplyPreset(ParticleEffect.NitroFlame));
        flame.SetActive(false);
        root.AddComponent<Booster>(b => b.Nitro = flame);
        return root;
    }

    /// <summary>The nitro hiss: shown while the nitro runs, it loops.</summary>
    private static SceneObject NitroHiss(Scene scene, SceneObject camera)
    {
        var o = scene.CreateObject("NosSound", camera);
        o.AddComponent<AudioSource>(a => { a.Clip = SoundSynth.NitroHiss; a.Loop = true; a.SpatialBlend = 0f; a.Volume = 0.5f; });
        o.AddComponent<LoopWhileShown>();
        o.SetActive(false);
        return o;
    }

    /// <summary>The burst of sparks where a car runs over a booster pad.</summary>
    private static SceneObject PadSparks(Scene scene)
    {
        var t = scene.CreateTemplate("PadSparks");
        t.AddComponent<ParticleSystem>(p => p.ApplyPreset(ParticleEffect.Sparks));
        return t;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Transform.Children) SetLayer(c.SceneObject, layer);
    }

    /// <summary>
    /// Where the large map may write each street's name: the middle of its longest stretch, then the middles of
    /// others at least <see cref="StreetLabelSpacing"/> from those, so a long street is named wherever the map is
    /// zoomed in on it. Every street's first place comes before any street's second: the map, which leaves out
    /// a name that would cover another, names every street it can before it names one twice.
    /// </summary>
    private static List<(string, Vector2)> StreetLabels(WorldData data, RoadNetwork net)
    {
        var legs = new Dictionary<string, List<RoadLeg>>(StringComparer.Ordinal);
        foreach (var leg in net.Legs)
            if (StreetName(data, leg) is { } name)
            {
                if (!legs.TryGetValue(name, out var list)) legs[name] = list = new List<RoadLeg>();
                list.Add(leg);
            }
        var ranked = new List<(int Rank, string Name, Vector2 At)>();
        foreach (var (name, list) in legs)
        {
            var chosen = new List<Vector2>();
            foreach (var leg in list.OrderByDescending(l => l.Length))
            {
                var c = CurveMath.Eval(leg.Points, 0.5f);
                var at = new Vector2(c.X, c.Z);
                if (chosen.Any(p => Vector2.Distance(p, at) < StreetLabelSpacing)) continue;
                ranked.Add((chosen.Count, name, at));
                chosen.Add(at);
                if (chosen.Count == MaxLabelsPerStreet) break;
            }
        }
        return ranked.OrderBy(r => r.Rank).ThenBy(r => r.Name, StringComparer.Ordinal).Select(r => (r.Name, r.At)).ToList();
    }

    /// <summary>The name of the street a leg belongs to: its road's, or its slip road's.</summary>
    private static string? StreetName(WorldData data, RoadLeg leg)
        => leg.RoadIndex < data.Roads.Count ? data.Roads[leg.RoadIndex].Name : data.Ramps[leg.RoadIndex - data.Roads.Count].Name;

    /// <summary>Least distance between two places of one street's name on the large map, world units.</summary>
    private const float StreetLabelSpacing = 200f;
    private const int MaxLabelsPerStreet = 16;

    private static List<(string, Vector2, Color)> Places(WorldData data, CityBuildResult city)
    {
        var list = data.Landmarks.Select(l => (l.Name ?? l.Kind, new Vector2(l.X, l.Z), UiTheme.MapPlace)).ToList();
        // The garage's door is where a drive starts.
        list.Add(("Garage", new Vector2(city.PlayerSpawn.Position.X, city.PlayerSpawn.Position.Z), UiTheme.MapGarage));
        return list;
    }

    private static StreetIndex Streets(WorldData data, RoadNetwork net)
    {
        var index = new StreetIndex();
        foreach (var leg in net.Legs)
        {
            if (StreetName(data, leg) is not { } name) continue;
            foreach (float t in CurveMath.EvenParams(leg.Points, 5f, out _))
            {
                var p = CurveMath.Eval(leg.Points, t);
                index.Add(new Vector2(p.X, p.Z), name);
            }
        }
        return index;
    }
}
