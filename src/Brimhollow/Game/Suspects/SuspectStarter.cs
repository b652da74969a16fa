using System.Collections;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Brings a suspect car into the scene a second after the start, starts its driver when the player enters
/// this object's trigger volume, and puts the car back on its starting pose when its mission is left.
/// </summary>
public abstract class SuspectStarter : Component, ISuspectCar
{
    /// <summary>Seconds of game time after the start before the car is brought in.</summary>
    public const float ActivateDelaySeconds = 1f;
    /// <summary>The driver's speed cap after a reset, km/h.</summary>
    public const float ResetMaxSpeed = 60f;

    public SceneObject? AiCar;
    public Vector3 pos;
    public Quaternion rot = Quaternion.Identity;

    /// <summary>Index in the game-flow controller's missions of the mission this car belongs to.</summary>
    protected abstract int MissionIndex { get; }
    /// <summary>The log line of a reset.</summary>
    protected abstract string ResetText { get; }
    /// <summary>The waypoint driver on the car.</summary>
    public abstract WaypointDriver? Driver { get; }

    public override void OnCreate()
    {
        if (AiCar == null) return;
        pos = AiCar.Transform.Position;
        rot = AiCar.Transform.Rotation;
    }

    public override void OnStart()
    {
        _volume = GetComponent<Collider>();
        StartTask(activate());
    }

    private Collider? _volume;

    // The volume is there only while the car is in the city (its mission running): across a road the
    // traffic drives along all game, an idle volume would only cost contact checks.
    public override void OnFrame()
    {
        bool want = AiCar is { ActiveInHierarchy: true };
        if (_volume != null && _volume.Enabled != want) _volume.Enabled = want;
    }

    /// <summary>The suspect car, as the missions see it.</summary>
    public SceneObject? Car => AiCar;

    /// <summary>Starts the driver (or keeps it driving); mission 7 calls this when the player comes close.</summary>
    public void StartDriving()
    {
        if (Driver is { Enabled: false } driver) driver.Enabled = true;
    }

    private IEnumerator activate()
    {
        yield return Wait.Seconds(ActivateDelaySeconds);
        AiCar?.SetActive(true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        // Driving through while the mission is not running must not leave the car set to go the moment it is.
        if (AiCar is not { ActiveInHierarchy: true }) return;
        if (Driver is { } driver) driver.Enabled = true;
    }

    /// <summary>The car back on its recorded pose, heading for waypoint 0; while its mission is shown the driver waits for the player again.</summary>
    public void ResetCar()
    {
        if (AiCar == null) return;
        AiCar.SetActive(false);
        AiCar.Transform.SetPositionAndRotation(pos, rot);
        // A car put back must not keep the speed it had where it was.
        if (AiCar.GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var driver = Driver;
        if (driver != null)
        {
            driver.currectNode = 0;
            driver.ClearWheels();
            if (MissionShown())
            {
                driver.maxSpeed = MathF.Min(ResetMaxSpeed, driver.CruiseSpeed);
                driver.Enabled = false;
            }
        }
        AiCar.SetActive(true);
        Log.Message(ResetText);
    }

    private bool MissionShown()
    {
        var flow = Scene.Single<canvas_handler>();
        if (flow == null) return false;
        var missions = flow.MissionsToPlay;
        return (uint)MissionIndex < (uint)missions.Length && missions[MissionIndex] is { } m && m.ActiveInHierarchy;
    }

    // The player's car carries the tag on the object that holds its body; its colliders may sit on children.
    private static bool IsPlayer(Collider other)
        => other.SceneObject.CompareTag("Player") || other.AttachedRigidBody?.SceneObject.CompareTag("Player") == true;
}
