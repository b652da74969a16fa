using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The physical driver of one traffic car, on the car's root. While the car follows its rail the traffic
/// manager places it and this component only keeps its timers, its hazard lights and the burn-down of a
/// burning car. A hit takes the car off its rail as the manager's <see cref="TrafficLaneManager.TrafficActionWhenHit"/>
/// says; under <see cref="ActionWhenHit.SmartAIDynamicallyRejoin"/> the car is then driven physically back
/// to its lane along a route over the navigation mesh. Angles in degrees, speeds in miles per hour.
/// </summary>
public partial class AICarHandler : Component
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
    public AICarVehicleData PathData = new();
    public AICarVehicleConfig Config = new();
    public AICarInputs Inputs = new();
    public List<float> RaycastHitDistance = new();
    public int CurRaycastId;
    public bool CacheIsWheelColliderActive = true;
    /// <summary>1 is intact.</summary>
    public float VehicleHealth = 1f;
    /// <summary>The car has exploded. Hides the engine's own flag, which stays reachable through <see cref="Component"/>.</summary>
    public new bool IsDestroyed;
    public AudioSource? BurningAudioSource;
    public ParticleSystem? SmokeParticles;
    /// <summary>The smoke's emission settings (the particle system itself carries them).</summary>
    public ParticleSystem? SmokeEmission;
    /// <summary>The smoke's main settings (the particle system itself carries them).</summary>
    public ParticleSystem? SmokeMain;
    public ParticleSystem? FireParticles;
    public ParticleSystem? FireEmission;
    public SceneObject? Explosion;
    public MeshRenderer? VehicleBodyRenderer;
    public List<Material>? VehicleBodyMaterials { get; set; }
    /// <summary>Total width of the vision fan, degrees.</summary>
    public float VisionAngle = 80f;
    /// <summary>Angle between neighbouring rays of the fan, degrees.</summary>
    public float AngleInc = 20f;

    /// <summary>
    /// Copies share nothing with their template: the tuning record is copied with its wheel lists pointing at
    /// the copy's own wheels, and the route and input records start afresh.
    /// </summary>
    public override void OnCopied(Component original, CopyMap map)
    {
        _routeMeshPath = null;
        _routeSamples = null;
        _routePoints = null;
        var src = ((AICarHandler)original).Config;
        Config = new AICarVehicleConfig
        {
            WheelTransforms = src.WheelTransforms.Select(map.Resolve).ToList(),
            FrontWheels = src.FrontWheels.Select(map.Resolve).ToList(),
            RearWheels = src.RearWheels.Select(map.Resolve).ToList(),
            CenterOfMass = src.CenterOfMass,
            ForwardStiffness = src.ForwardStiffness,
            SidewaysStiffness = src.SidewaysStiffness,
            RigidbodyDrag = src.RigidbodyDrag,
            MaxSteer = src.MaxSteer,
            MaxSpeed = src.MaxSpeed,
            SpeedPercentLimitSteer = src.SpeedPercentLimitSteer,
            MaxSteerLimit = src.MaxSteerLimit,
            Slip = src.Slip,
            Drag = src.Drag,
            ForceAmount = src.ForceAmount,
        };
        Inputs = new AICarInputs();
        PathData = new AICarVehicleData();
        RaycastHitDistance = new List<float>();
        _leg = new NavMeshPath();
        _route = null;
        OwnerManager = null;
        SmokeParticles = SmokeEmission = SmokeMain = FireParticles = FireEmission = null;
        Explosion = null;
    }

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
        _steerInitial.Clear();
        foreach (var t in Config.WheelTransforms) _steerInitial.Add(t.LocalEulerAngles);
        if (SelfRigidbody != null) SelfRigidbody.CenterOfMass += Config.CenterOfMass;
        if (VehicleBodyRenderer != null)
        {
            VehicleBodyMaterials = new List<Material>(VehicleBodyRenderer.Materials);
        }
        UpdateVehicleStatus();
    }

    /// <summary>
    /// The manager that spawned this car (set by it right after <see cref="Setup"/>); the single instance when a car
    /// was made some other way. A scene's cars so never read another scene's settings.
    /// </summary>
    public TrafficLaneManager? OwnerManager { get; set; }

    private TrafficLaneManager? Manager => OwnerManager is { IsDestroyed: false } m ? m : Scene.Single<TrafficLaneManager>();

    private bool IsRejoinMode => Manager is { TrafficActionWhenHit: ActionWhenHit.SmartAIDynamicallyRejoin };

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
        float dt = Clock.DeltaTime;
        TimeSinceLastImpact += dt;
        UpdateHazards();
        if (VehicleHealth <= 0f) BurnDown(dt);
        if (IsRejoinMode && SelfVehicleData is { IsOnRoad: false })
        {
            if (!PathData.HasPathGenerated) BrakeUntilRouted();
            UpdateAIInputs();
            UpdateVehicle();
            UpdateRaycasts();
        }
    }

    /// <summary>
    /// Until it has its first route a struck car brakes to a stand rather than coast on the momentum of the hit
    /// (a car rear-ended at 80 km/h would otherwise roll 60 units on with its wheels straight, past the end of
    /// its lane and into the junction beyond): a driver who has just been hit stands on the brake.
    /// </summary>
    private void BrakeUntilRouted()
    {
        Inputs.InputHorizontal = 0f;
        Inputs.InputAcceleration = Inputs.Speed > 1f ? -BrakeWhileUnrouted : 0f;
    }

    /// <summary>Brake demand of a struck car that has no route yet (the direction-change brake does the braking).</summary>
    public const float BrakeWhileUnrouted = 0.5f;

    /// <summary>Physics-step driving of a car off its rail: wheel torques, steering and friction.</summary>
    public void TrafficAIFixedUpdate()
    {
        if (!IsRejoinMode || SelfRigidbody == null) return;
        LastVelocity = SelfRigidbody.Velocity;
        LastAngularVelocity = SelfRigidbody.AngularVelocity;
        UpdateFrontWheels();
        UpdateRearWheels();
    }

    public void SetWheelCollidersActive(bool WantActive)
    {
        if (WantActive == CacheIsWheelColliderActive) return;
        CacheIsWheelColliderActive = WantActive;
        foreach (var w in Config.FrontWheels) w.Enabled = WantActive;
        foreach (var w in Config.RearWheels) w.Enabled = WantActive;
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
