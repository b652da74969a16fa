using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Traffic;

/// <summary>
/// The physical driver of one traffic car, on the car's root. While the car follows its rail the traffic
/// manager places it and this component only keeps its timers and hazard lights; leaving the rail,
/// physical driving and damage build on the same state.
/// </summary>
public class AICarHandler : Component
{
    public RigidBody? SelfRigidbody { get; set; }
    public VehicleTrafficData? SelfVehicleData { get; set; }
    public bool IsHazardsActive;
    public Transform? HazardsActiveTransform;
    public Transform? HazardsDisabledTrasform;
    /// <summary>Current blink phase: true while the hazards-on part is shown.</summary>
    public bool HazardsCurrentlyActive;
    /// <summary>Local position at which a light part is visible.</summary>
    public Vector3 HazardsActivePos;
    /// <summary>Local position that hides a light part: parts are moved away, never switched off.</summary>
    public Vector3 HazardsDisabledPos = new(0f, -10000f, 0f);
    /// <summary>Seconds of game time since the last blink toggle.</summary>
    public float TimeSinceHazardsChanged;
    public Vector3 LastVelocity;
    public Vector3 LastAngularVelocity;
    /// <summary>Seconds of game time since the last accepted impact.</summary>
    public float TimeSinceLastImpact;
    public AICarVehicleConfig Config = new();
    public AICarInputs Inputs = new();
    public List<float> RaycastHitDistance = new();
    public int CurRaycastId;
    public bool CacheIsWheelColliderActive = true;
    /// <summary>1 is intact.</summary>
    public float VehicleHealth = 1f;
    /// <summary>The car has exploded. Hides the engine's own flag, which stays reachable through <see cref="Component"/>.</summary>
    public new bool IsDestroyed;
    public MeshRenderer? VehicleBodyRenderer;
    public List<Material>? VehicleBodyMaterials { get; set; }
    /// <summary>Total width of the vision fan, degrees.</summary>
    public float VisionAngle = 80f;
    /// <summary>Angle between neighbouring rays of the fan, degrees.</summary>
    public float AngleInc = 20f;

    /// <summary>Called once by the traffic manager right after it has copied the car from its template.</summary>
    public void Setup(RigidBody? NewRigidbody, VehicleTrafficData? NewVehicleData, Transform? NewHazardsOffTransform,
        Transform? NewHazardsOnTransform)
    {
        SelfRigidbody = NewRigidbody;
        SelfVehicleData = NewVehicleData;
        HazardsActiveTransform = NewHazardsOnTransform;
        HazardsDisabledTrasform = NewHazardsOffTransform;
        HazardsActivePos = NewHazardsOffTransform != null ? NewHazardsOffTransform.LocalPosition : Vector3.Zero;
        TimeSinceLastImpact = 0f;
        Config.FrontWheelsInitalRotations.Clear();
        foreach (var w in Config.FrontWheels) Config.FrontWheelsInitalRotations.Add(w.Transform.LocalEulerAngles);
        Config.RearWheelsInitialRotations.Clear();
        foreach (var w in Config.RearWheels) Config.RearWheelsInitialRotations.Add(w.Transform.LocalEulerAngles);
        if (SelfRigidbody != null) SelfRigidbody.CenterOfMass += Config.CenterOfMass;
        if (VehicleBodyRenderer != null)
        {
            VehicleBodyMaterials = new List<Material>();
            if (VehicleBodyRenderer.Material != null) VehicleBodyMaterials.Add(VehicleBodyRenderer.Material);
        }
    }

    /// <summary>
    /// Once per lane-movement step for a car in calculation modes 0 to 2. The step length is the engine's
    /// current delta: the frame time, or the physics step when the manager calculates per physics step.
    /// </summary>
    public void TrafficAIUpdate()
    {
        if (IsDestroyed)
        {
            Inputs.InputAcceleration = 0f;
            Inputs.InputBrake = 1f;
            Inputs.InputHorizontal = 0f;
            Inputs.InputVertical = 0f;
            Inputs.InputNitro = 0f;
            Inputs.IsHandbrakeActive = true;
            Inputs.WantedRPM = 0f;
            Inputs.Speed = 0f;
            Inputs.SpeedPercent = 0f;
            return;
        }
        TimeSinceLastImpact += Clock.DeltaTime;
        UpdateHazards();
    }

    /// <summary>Physics-step driving of a car off its rail; no car leaves its rail in the game yet, so it does nothing.</summary>
    public void TrafficAIFixedUpdate()
    {
    }

    public void SetWheelCollidersActive(bool WantActive)
    {
        if (WantActive == CacheIsWheelColliderActive) return;
        CacheIsWheelColliderActive = WantActive;
        foreach (var w in Config.FrontWheels) w.Enabled = WantActive;
        foreach (var w in Config.RearWheels) w.Enabled = WantActive;
    }

    /// <summary>Repairs the car so that the manager can put it back on its rail.</summary>
    public void ResetVehicle()
    {
        if (IsDestroyed && VehicleBodyRenderer != null && VehicleBodyMaterials is { Count: > 0 })
            VehicleBodyRenderer.Material = VehicleBodyMaterials[0];
        IsDestroyed = false;
        VehicleHealth = 1f;
        SetHazardsActive(false);
    }

    public void SetHazardsActive(bool WantActive)
    {
        IsHazardsActive = WantActive;
        ShowHazards(WantActive);
    }

    public void UpdateHazards()
    {
        if (IsHazardsActive)
        {
            if (TimeSinceHazardsChanged >= 1f)
            {
                TimeSinceHazardsChanged = 0f;
                HazardsCurrentlyActive = !HazardsCurrentlyActive;
                ShowHazards(HazardsCurrentlyActive);
            }
            else
            {
                TimeSinceHazardsChanged += Clock.DeltaTime;
            }
        }
        else if (HazardsCurrentlyActive)
        {
            HazardsCurrentlyActive = false;
            ShowHazards(false);
        }
    }

    private void ShowHazards(bool on)
    {
        if (HazardsActiveTransform != null) HazardsActiveTransform.LocalPosition = on ? HazardsActivePos : HazardsDisabledPos;
        if (HazardsDisabledTrasform != null) HazardsDisabledTrasform.LocalPosition = on ? HazardsDisabledPos : HazardsActivePos;
    }
}
