namespace Brimhollow.Platform;

/// <summary>
/// The player's car: engine on/off, reset, speed and throttle, torque and top speed. Sits on the car's
/// root object with its rigid body. Speed unit: km/h.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>Maximum engine torque; 2500 base.</summary>
    public float EngineTorque { get; set; } = 2500f;

    /// <summary>Speed cap in km/h; 120 base.</summary>
    public float MaxSpeed { get; set; } = 120f;

    public bool EngineRunning { get; private set; } = true;

    /// <summary>Current speed in km/h (magnitude).</summary>
    public float Speed { get; internal set; }

    /// <summary>How far the accelerator is pressed, 0 … 1.</summary>
    public float ThrottleInput { get; internal set; }

    /// <summary>Positive while driving forwards, negative in reverse, 0 at rest.</summary>
    public int Direction { get; internal set; }

    /// <summary>When false the controller reads no player input (autopilot or scripted drive).</summary>
    public bool UsePlayerInput { get; set; } = true;

    /// <summary>Input used when <see cref="UsePlayerInput"/> is false: throttle − brake in [-1, 1], steering in [-1, 1].</summary>
    public float ExternalThrottle { get; set; }
    public float ExternalSteer { get; set; }
    public bool ExternalHandbrake { get; set; }

    public void StartEngine() => EngineRunning = true;
    public void StopEngine() => EngineRunning = false;

    /// <summary>Puts the car upright on the road where it is, at rest.</summary>
    public void ResetCar() { }
}
