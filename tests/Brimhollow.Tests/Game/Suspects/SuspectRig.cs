/*
 * Builds a small physics world in which a suspect car can be driven or probed without the game
 * scene. The constructor lays the path, assembles the car and its driver, and lets the body settle
 * with the driver switched off. A test then enables the driver or calls its methods directly, adds
 * obstacles with Box and steps the host. The rig owns the host and disposes of it.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>A suspect car on flat ground: body, box, four wheel colliders, a waypoint driver and its path.</summary>
internal sealed class SuspectRig : IDisposable
{
    public HeadlessHost Host { get; }
    public SceneObject Car { get; }
    public CarEngine Driver { get; }
    public SceneObject Path { get; }
    public RigidBody Body { get; }

    public SuspectRig(Vector3[] waypoints, Vector3? start = null, float yaw = 0f)
    {
        Host = PhysicsRig.HostWithGround();
        var scene = Host.Scene;
        Path = scene.CreateObject("SuspectPath");
        using (scene.Loading())
        {
            Path.AddComponent<Pathh>();
            // Waypoints become children of the path in array order. An empty array leaves the path
            // without children, which the driver has to cope with.
            for (int i = 0; i < waypoints.Length; i++) scene.CreateObject("Node" + i, Path).Transform.Position = waypoints[i];

            Car = scene.CreateObject("Suspect", start ?? new Vector3(0f, 0.3f, 0f));
            Car.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
            Body = Car.AddComponent<RigidBody>(rb => { rb.Mass = 1200f; rb.CenterOfMass = new Vector3(0f, 0.4f, 0f); });
            Car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 0.8f, 4.2f); b.Center = new Vector3(0f, 0.75f, 0f); });
            var wheels = new WheelCollider[4];
            // Pairs of x and z in the order front left, front right, rear left, rear right. The
            // wheel assignments below index into the same order, so both must change together.
            var places = new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f) };
            for (int i = 0; i < 4; i++)
            {
                var w = Car.CreateChild("Wheel" + i, new Vector3(places[i].Item1, 0.45f, places[i].Item2));
                wheels[i] = w.AddComponent<WheelCollider>(wc => { wc.Radius = 0.35f; wc.SuspensionDistance = 0.3f; });
            }
            Driver = Car.AddComponent<CarEngine>(d =>
            {
                d.path = Path.Transform;
                d.wheelFL = wheels[0];
                d.wheelFR = wheels[1];
                d.wheelRL = wheels[2];
                d.wheelRR = wheels[3];
                d.centerOfMass = new Vector3(0f, 0.4f, 0f);
                d.maxMotorTorque = 900f;
                d.maxBrakeTorque = 900f;
                // The sensors sit at z 2.2, just ahead of the body box, whose front face is at 4.2
                // / 2 = 2.1, so the rays start outside the car's own collider.
                d.frontSensorPosition = new Vector3(0f, 0.6f, 2.2f);
                // Off until a test enables it, so the car does not drive away while settling.
                d.Enabled = false;
            });
        }
        Host.RunSeconds(0.5f); // settle on the springs
    }

    /// <summary>A solid box (or a brake zone when <paramref name="zone"/>) placed in the car's own frame.</summary>
    public SceneObject Box(Vector3 localCentre, Vector3 size, bool zone = false, string name = "Obstacle", float yaw = 0f)
    {
        // The car's pose is used once, at the time of the call; the box stays put when the car
        // moves on.
        var o = Host.Scene.CreateObject(name, Car.Transform.TransformPoint(localCentre));
        o.Transform.Rotation = Car.Transform.Rotation * Rotation.Euler(0f, yaw, 0f);
        if (zone) o.Tag = WaypointDriver.BrakeZoneTag;
        o.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = zone; });
        return o;
    }

    /// <summary>
    /// Metres per second to km/h, so 10 becomes 36. The full velocity counts, vertical and sideways
    /// parts included.
    /// </summary>
    public float SpeedKmh => Body.Velocity.Length() * 3.6f;

    public void Dispose() => Host.Dispose();
}
