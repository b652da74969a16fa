using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Sits on every traffic-car template; the spawner finds the car's parts through it. The template
/// fills the wheels and the hazard-light parts; the rest is looked up when a copy is created.
/// </summary>
public class VehicleRefData : Component
{
    public List<Transform> Wheels = new();
    /// <summary>Hazard-light part shown while the hazards are off.</summary>
    public Transform? HazardLightsOff;
    /// <summary>Hazard-light part shown while the hazards are on.</summary>
    public Transform? HazardLightsOn;
    /// <summary>The car's horn.</summary>
    public AudioSource? HornAudio;
    /// <summary>The car's first child object.</summary>
    public SceneObject? ColliderObj;
    public AICarHandler? CarHandlerScript;
    public RigidBody? Rigidbody;

    public override void OnCreate()
    {
        ColliderObj = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        CarHandlerScript = GetComponent<AICarHandler>();
        Rigidbody = GetComponent<RigidBody>();
    }
}
