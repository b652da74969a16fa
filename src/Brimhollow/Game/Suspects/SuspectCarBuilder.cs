using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The suspect cars of missions 7 and 10 from the world file: a physics car in a suspect's livery with
/// four wheel colliders and its waypoint driver, its loop, the brake zones before its corners, and the
/// starter volume where it waits for the player. The car, its loop and its zones go under the mission's
/// object, so they are in the city only while that mission runs.
/// </summary>
public static class SuspectCarBuilder
{
    /// <summary>Catalogue car each suspect is built on, and its livery.</summary>
    private static readonly Dictionary<int, (int Car, Color Paint)> Looks = new()
    {
        [7] = (6, Color.FromHex("#111418")),
        [10] = (8, Color.FromHex("#6b1010")),
    };

    /// <summary>The driver's values for a suspect: 50-60 km/h on straights, held by the governor, slow through zones.</summary>
    private const float MotorTorque = 550f;
    /// <summary>
    /// Air and rolling drag of the body: with the motor torque above the car settles near 55 km/h on a straight,
    /// so the 60 km/h governor (which brakes the rear wheels) seldom has to act.
    /// </summary>
    private const float BodyDrag = 0.12f;
    private const float BrakeTorque = 200f;
    /// <summary>
    /// Mission 7's car is to be followed, not caught: in a base car, through the traffic of the junctions it
    /// takes, a player cannot hold 50 units behind a car that runs 55 km/h between them. It keeps below this
    /// (the governor's 60 stays above it).
    /// </summary>
    public const float FollowedCruiseSpeed = 42f;
    private const float SensorLength = 5f;
    private const float SteerAngle = 30f;
    private const float TurnSpeed = 5f;

    /// <summary>The always-shown object that holds the starters.</summary>
    public const string StartersName = "SuspectStarters";

    /// <param name="sensorLayers">What the driver's sensor rays see: solid things, not the road it drives on.</param>
    /// <param name="healthBar">The driving screen's health bar of the target car (mission 10), and its colour swatch.</param>
    public static SuspectStarter? Build(Scene scene, WorldPath content, SceneObject? missionObject, int sensorLayers, int layer = 0,
        UiSlider? healthBar = null, UiImage? healthSwatch = null, CityHeights? heights = null)
    {
        heights ??= CityHeights.Level;
        if (content.Start is not { } start || content.Trigger is not { } trigger) return null;
        var (carNumber, paint) = Looks.TryGetValue(content.Mission, out var look) ? look : (6, Color.FromHex("#111418"));
        var profile = CarCatalogue.PlayerCars[Math.Clamp(carNumber, 0, CarCatalogue.PlayerCars.Count - 1)] with { Color = paint };
        string tag = content.Mission.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var root = scene.CreateObject(Minimap.SuspectRootPrefix + tag, missionObject);
        var path = scene.CreateObject("SuspectPath" + tag, root);
        path.AddComponent<Pathh>();
        for (int i = 0; i < content.Points.Count; i++)
        {
            var p = content.Points[i];
            scene.CreateObject("Waypoint" + i, path).Transform.Position = new Vector3(p[0], heights.Road(p[0], p[1]), p[1]);
        }

        foreach (var z in content.BrakeZones)
        {
            var zone = scene.CreateObject(z.Big ? WaypointDriver.BigBrakeZoneName : "BrakeZone", root);
            zone.Tag = WaypointDriver.BrakeZoneTag;
            zone.Transform.SetPositionAndRotation(new Vector3(z.X, heights.Road(z.X, z.Z) - RoadNetworkBuilder.RoadY + 1.5f, z.Z), Rotation.Euler(0f, z.Yaw, 0f));
            zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(z.Width, 3f, z.Length); b.IsTrigger = true; });
            zone.AddComponent<BrakeZone>(b => b.targetSpeed = WaypointDriver.ZoneSpeed);
        }

        var car = scene.CreateObject("SuspectCar" + tag, root);
        car.Layer = layer;
        car.Transform.SetPositionAndRotation(new Vector3(start.X, heights.Road(start.X, start.Z) + 0.1f, start.Z), Rotation.Euler(0f, start.Yaw, 0f));
        var model = CarFactory.BuildDisplayModel(scene, profile, car);
        model.Root.Transform.LocalPosition = Vector3.Zero;
        float l = profile.Size.X, h = profile.Size.Y, w = profile.Size.Z, r = profile.WheelRadius;
        car.AddComponent<RigidBody>(b => { b.Mass = profile.Mass; b.Drag = BodyDrag; b.CenterOfMass = new Vector3(0f, r * 1.1f, 0f); });
        car.AddComponent<BoxCollider>(c => { c.Size = new Vector3(w, h - r * 0.6f, l); c.Center = new Vector3(0f, r * 0.6f + (h - r * 0.6f) * 0.5f, 0f); });
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var wo = scene.CreateObject("WheelCollider " + CarFactory.WheelNames[i], car);
            wo.Transform.LocalPosition = model.WheelPositions[i];
            wheels[i] = wo.AddComponent<WheelCollider>(c =>
            {
                c.Radius = r;
                c.Mass = 20f;
                c.ForwardFriction = c.ForwardFriction with { Stiffness = c.ForwardFriction.Stiffness * profile.Grip };
                c.SidewaysFriction = c.SidewaysFriction with { Stiffness = c.SidewaysFriction.Stiffness * profile.Grip };
            });
        }
        for (int i = 0; i < 4; i++)
        {
            var wheel = wheels[i];
            model.Wheels[i].SceneObject.AddComponent<CarWheel>(c => c.targetWheel = wheel);
        }

        void Configure(WaypointDriver d)
        {
            d.path = path.Transform;
            d.wheelFL = wheels[0];
            d.wheelFR = wheels[1];
            d.wheelRL = wheels[2];
            d.wheelRR = wheels[3];
            d.maxMotorTorque = MotorTorque;
            d.maxBrakeTorque = BrakeTorque;
            d.maxSteerAngle = SteerAngle;
            d.turnSpeed = TurnSpeed;
            d.CruiseSpeed = content.Mission == 7 ? FollowedCruiseSpeed : WaypointDriver.GovernorSpeed;
            d.maxSpeed = d.CruiseSpeed;
            d.centerOfMass = new Vector3(0f, r * 1.1f, 0f);
            d.sensorLength = SensorLength;
            d.frontSensorPosition = new Vector3(0f, h * 0.45f, l * 0.5f + 0.1f);
            d.frontSideSensorPosition = 0.3f;
            d.SensorLayers = sensorLayers;
            d.Enabled = false;
        }
        if (content.Mission == 10)
        {
            var driver = car.AddComponent<CarEngine2>(Configure);
            // The car mission 10 destroys: its health, a bar above it, and its wreck.
            var health = car.AddComponent<CarHealth>(c => { c.slider = healthBar; c.fillcolor = healthSwatch; });
            scene.CreateObject("HealthBar", car).AddComponent<HealthBarAbove>(b => { b.Health = health; b.Car = car.Transform; b.Height = h + 1.1f; });
            car.AddComponent<SuspectWreck>(w => { w.Health = health; w.Driver = driver; w.EffectsParent = root; });
        }
        else car.AddComponent<CarEngine>(Configure);
        // The traffic yields to it as to the player, parked at its start or driving.
        car.AddComponent<SeenByTraffic>();
        // Brought into the city a second after the start by its starter.
        car.SetActive(false);

        // The starter stays in the city when the mission is not running: it must register its car at the
        // start (a component on a hidden object is not created until it is first shown), or the mission
        // would never be offered.
        var starters = scene.Find(StartersName) ?? scene.CreateObject(StartersName);
        var starterObj = scene.CreateObject("CarStarter" + tag, starters);
        // A volume across the road that rays must not take for ground or an obstacle (struck traffic probes the ground).
        starterObj.Layer = Layers.IgnoreRaycast;
        starterObj.Transform.Position = new Vector3((trigger[0] + trigger[2]) * 0.5f, 2f, (trigger[1] + trigger[3]) * 0.5f);
        starterObj.AddComponent<BoxCollider>(b => { b.Size = new Vector3(trigger[2] - trigger[0], 4f, trigger[3] - trigger[1]); b.IsTrigger = true; });
        return content.Mission == 10
            ? starterObj.AddComponent<StartCarAI2>(s => s.AiCar = car)
            : starterObj.AddComponent<StartCarAI>(s => s.AiCar = car);
    }
}
