using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The player car's side of the missions: offers a mission when the car stops in a giver, starts the
/// accepted one, counts items, recognises finish points, fires booster pads, hands a fall into water
/// to the game flow, watches the suspect car of mission 7, and boosts the car on nitro. One sits on
/// every player car's root, beside its rigid body; the live one is its scene's <c>Single&lt;Booster&gt;()</c>. Main thread only.
/// </summary>
public sealed class Booster : Component
{
    /// <summary>Giver volumes further than this from the car end the offer, world units.</summary>
    public const float LeaveDistance = 6f;
    /// <summary>Mission 7: the suspect car starts driving once the player is this close, world units.</summary>
    public const float SuspectStartDistance = 10f;
    /// <summary>Mission 7 fails once the player falls this far behind the suspect car, world units.</summary>
    public const float SuspectLostDistance = 50f;
    /// <summary>Seconds from accepting to the start of the mission (the givers are hidden then).</summary>
    public const float StartDelay = 2f;
    /// <summary>Seconds of cool-down of the gated booster pads.</summary>
    public const float PadCoolDown = 4f;

    /// <summary>Nitro multiplies the car's own torque by this.</summary>
    public const float BoostTorqueFactor = 2f;
    /// <summary>Nitro multiplies the car's own top speed by this (220 against 120).</summary>
    public const float BoostSpeedFactor = 220f / 120f;
    /// <summary>No car outruns its physics step: the boosted top speed stops here, km/h.</summary>
    public const float BoostSpeedCap = 300f;
    /// <summary>How fast the chase view pulls back and comes in under nitro, world units per second of game time.</summary>
    public const float CameraDrift = 0.5f;
    /// <summary>How far beyond its resting distance the chase view pulls back under nitro, world units.</summary>
    public const float CameraPullBack = 1.2f;

    /// <summary>Why mission 7 fails when the player falls too far behind.</summary>
    public const string SuspectLostReason = "the suspect car got away";

    /// <summary>
    /// The live car's Booster in the current scene (the design's name); components read their own scene's
    /// <c>Single&lt;Booster&gt;()</c>, so a scene never reaches into another's car.
    /// </summary>
    public static Booster? Instance => global::Brimhollow.Platform.Scene.Current?.Single<Booster>();

    /// <summary>The live car's Booster of <paramref name="scene"/>; a destroyed one counts as none.</summary>
    public static Booster? In(Scene scene) => scene.Single<Booster>();

    public RigidBody? controller;
    public bool NextboostAllow;
    public SceneObject? PS;
    /// <summary>The car's nitro flame (also shown by the booster pads).</summary>
    public SceneObject? Nitro;
    /// <summary>Clip played when an item is collected.</summary>
    public string aud = "pickup";
    public float distance;
    public Transform? objject;

    // The mission state lives in the game flow's run (one run, whichever car drives it); these are the
    // design's names for it. A car without a game flow, or not the scene's car, keeps a run of its own.
    public int Count { get => Run.Counter; set => Run.Counter = value; }
    public bool Once { get => Run.Offered; set => Run.Offered = value; }
    public bool MissionStarted { get => Run.Started; set => Run.Started = value; }
    public bool MissionAborted { get => Run.Declined; set => Run.Declined = value; }
    /// <summary>The running mission's result is decided (passed or failed).</summary>
    public bool onetimeAdShow { get => Run.Decided; set => Run.Decided = value; }
    public bool missionstartedAI { get => Run.SuspectReached; set => Run.SuspectReached = value; }

    /// <summary>Decides the running mission's result unless it is decided already.</summary>
    public void Decide(MissionResult result, string? reason = null) => Run.Decide(result, reason);

    /// <summary>The car's own engine torque and top speed (km/h): what nitro returns to and multiplies.</summary>
    public float BaseTorque { get; private set; }
    public float BaseTopSpeed { get; private set; }
    /// <summary>The mission the car was last offered, 0 for none.</summary>
    public int OfferedMission { get; private set; }

    private VehicleController? _vehicle;
    private GameTask? _banner;
    private MissionRun? _ownRun;

    private MissionRun Run => Flow is { } flow && Scene.Single<Booster>() == this ? flow.Run : _ownRun ??= new MissionRun();
    private float _cameraRest = float.NaN;

    private canvas_handler? Flow => Scene.Single<canvas_handler>();

    public override void OnCreate()
    {
        // A car template's Booster is no car's: only a car in the city takes the instance.
        // A new car starts with nothing offered, answered or counted, as a car of its own would.
        if (!SceneObject.IsTemplate && Scene.ClaimSingle(this)) Run.NewCar();
    }

    public override void OnDestroyed() => Scene.ClearSingle(this);

    /// <summary>A copied car keeps no run of the original's.</summary>
    public override void OnCopied(Component original, CopyMap map) => _ownRun = null;

    public override void OnStart()
    {
        controller = GetComponent<RigidBody>();
        _vehicle = GetComponent<VehicleController>();
        if (_vehicle != null)
        {
            BaseTorque = _vehicle.EngineTorque;
            BaseTopSpeed = _vehicle.MaxSpeed;
        }
        canvas_handler.SetActive(Nitro, false);
        NextboostAllow = true;
        Run.NewCar();
    }

    public override void OnFrame()
    {
        if (Once)
        {
            distance = objject != null ? Vector3.Distance(Transform.Position, objject.Position) : float.MaxValue;
            if (distance > LeaveDistance)
            {
                // The offer ends with the car gone (a reset or a respawn can take it away): its panel goes too,
                // or an answer to it would leave the car unable to take any offer again.
                Flow?.OfferWithdrawn();
                Freeze(false);
                objject = null;
                MissionStarted = false;
                MissionAborted = false;
                Log.Message("Exit Trigger");
                Once = false;
            }
        }

        var flow = Flow;
        if (flow != null && flow.IsMissionShown(6) && SuspectCars.For(Scene, 7) is { } suspect && suspect.Car != null)
        {
            distance = Vector3.Distance(Transform.Position, suspect.Car.Transform.Position);
            if (distance < SuspectStartDistance)
            {
                suspect.StartDriving();
                missionstartedAI = true;
            }
            else if (distance > SuspectLostDistance && missionstartedAI && !onetimeAdShow)
            {
                flow.MissionDecided(MissionOutcome.SuspectGotAway);
                flow.MissionFailed(SuspectLostReason);
            }
        }
    }

    // ---- mission givers ----------------------------------------------------------------------------

    public override void OnTriggerStay(Collider other)
    {
        var o = other.SceneObject;
        if (o.Tag != "Mission") return;
        var mission = MissionCatalogue.ByGiverName(o.Name);
        var flow = Flow;
        if (mission == null || flow == null) return;

        objject = o.Transform;
        OfferedMission = mission.Number;

        if (!Once)
        {
            if (MissionStarted || MissionAborted) return;
            Freeze(true);
            flow.Offer(mission.Number);
            Once = true;
        }
        if (!MissionStarted && MissionAborted) Freeze(false);
        if (MissionStarted && !MissionAborted) StartMission(flow, mission);
    }

    /// <summary>
    /// A retry: the car stands in the giver of mission <paramref name="mission"/> with the mission accepted, so
    /// the giver check starts it on the next physics step without an offer.
    /// </summary>
    public void AcceptedAt(SceneObject giver, int mission)
    {
        objject = giver.Transform;
        OfferedMission = mission;
        Once = true;
        MissionStarted = true;
        MissionAborted = false;
    }

    /// <summary>
    /// Starts the accepted mission. It runs again in every physics step until the givers are hidden,
    /// which resets the count and the countdown each time; the banner and the start call are made once.
    /// </summary>
    private void StartMission(canvas_handler flow, MissionInfo mission)
    {
        flow.MissionStarting(mission);
        if (!IsInvoking(nameof(StartMissions)))
        {
            StopTask(_banner);
            _banner = StartTask(instructionstheme());
            Invoke(nameof(StartMissions), StartDelay);
        }
    }

    public void StartMissions()
    {
        Freeze(false);
        Flow?.MissionUnderway();
        Log.Message("Mission Started");
    }

    private static readonly WaitSeconds BannerDelay = Wait.Seconds(1f);
    private static readonly WaitSeconds BannerShown = Wait.Seconds(10f);

    public IEnumerator instructionstheme()
    {
        yield return BannerDelay;
        Flow?.ShowMissionBanner(true);
        yield return BannerShown;
        Flow?.ShowMissionBanner(false);
    }

    // ---- pads, water, items, finish points ---------------------------------------------------------

    public override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        var flow = Flow;
        switch (o.Tag)
        {
            case "Finish":
                BoosterPad(o, flow);
                break;
            case "Water":
                // The countdown holds during the fade and the respawn and runs on after (the flow's own clock).
                flow?.DroppedIntoWater();
                break;
            case "CheckPoints":
                Item(o, flow);
                break;
            case "MissionFinished":
                if (onetimeAdShow || flow == null) break;
                // Mission 7 is to follow the suspect car: its finish point counts only once the car has been reached.
                bool chase = flow.IsPartOfMission(o, 6);
                if (!missionstartedAI && chase) break;
                flow.MissionDecided(chase ? MissionOutcome.SuspectStopped : MissionOutcome.Destination);
                Freeze(true);
                Invoke(nameof(Passedlevel), 1f);
                flow.MissionPassed(MissionCatalogue.Reward);
                o.SetActive(false);
                break;
        }
    }

    private void BoosterPad(SceneObject pad, canvas_handler? flow)
    {
        switch (pad.Name)
        {
            case "Booster1" when NextboostAllow:
                Kick(20f, gated: true);
                break;
            case "Booster2" when NextboostAllow:
                Kick(30f, gated: true);
                break;
            case "Booster3":
                Brake(10f);
                var r = pad.Parent?.GetComponent<MeshRenderer>();
                if (r != null && !r.Enabled) r.Enabled = true;
                break;
            case "Booster4":
                Kick(12f, gated: false);
                break;
        }
        if (flow?.ContactPaticles != null)
        {
            PS = Scene.Instantiate(flow.ContactPaticles, pad.Transform.Position, Quaternion.Identity);
            PS.SetActive(true);
            PS.AddComponent<SelfDestroy>();
        }
    }

    /// <summary>A change of velocity along the car's direction of motion, mass ignored.</summary>
    private void Kick(float change, bool gated)
    {
        var body = controller;
        if (body == null) return;
        var v = body.Velocity;
        if (v.LengthSquared() > 1e-6f) body.AddForce(Vector3.Normalize(v) * change, ForceMode.VelocityChange);
        if (!gated) return;
        canvas_handler.SetActive(Nitro, true);
        NextboostAllow = false;
        Invoke(nameof(Allow), PadCoolDown);
    }

    /// <summary>
    /// Slows the car by up to <paramref name="change"/> along its direction of motion, mass ignored; a car
    /// slower than that comes to a standstill and is never thrown backwards.
    /// </summary>
    private void Brake(float change)
    {
        var body = controller;
        if (body == null) return;
        var v = body.Velocity;
        float speed = v.Length();
        if (speed > 1e-3f) body.AddForce(-v / speed * MathF.Min(change, speed), ForceMode.VelocityChange);
    }

    public void Allow()
    {
        canvas_handler.SetActive(Nitro, false);
        NextboostAllow = true;
    }

    private void Item(SceneObject item, canvas_handler? flow)
    {
        flow?.ItemCollected(aud);
        item.SetActive(false);
        Count++;
        if (flow == null) return;
        foreach (int index in MissionCatalogue.CounterObjects)
        {
            if (!flow.IsMissionShown(index)) continue;
            var mission = MissionCatalogue.All[index];
            flow.ShowCount(mission, Count);
            // A mission already decided (its time ran out) is not passed by a late item.
            if (Count != mission.PassCount || onetimeAdShow) continue;
            flow.MissionDecided(MissionOutcome.Collected);
            flow.MissionPassed(MissionCatalogue.Reward);
            Count = 0;
            Invoke(nameof(Passedlevel), 1f);
            Log.Message("Coins " + (flow.Store.GetInt(SavedKeys.Coins)).ToString(CultureInfo.InvariantCulture));
        }
    }

    // ---- the pass ------------------------------------------------------------------------------------

    public void Passedlevel()
    {
        Freeze(true);
        Invoke(nameof(ShowCongrates), 1f);
    }

    public void ShowCongrates()
    {
        var flow = Flow;
        if (flow == null) return;
        flow.ShowCongratulations();
        Invoke(nameof(showpanel), 1.5f);
    }

    public void showpanel()
    {
        Flow?.ShowMissionPassed();
    }

    // ---- nitro ---------------------------------------------------------------------------------------

    /// <summary>One frame of boost, when the car drives forwards faster than 1 km/h with throttle above 0.1.</summary>
    public void nitrous()
    {
        var car = _vehicle;
        if (car == null || !(car.Speed > 1f) || !(car.ThrottleInput > 0.1f) || car.Direction <= 0) return;
        car.EngineTorque = BaseTorque * BoostTorqueFactor;
        var cam = Flow?.VehicleCamera;
        if (cam != null)
        {
            if (float.IsNaN(_cameraRest)) _cameraRest = cam.Distance;
            if (cam.Distance < _cameraRest + CameraPullBack) cam.Distance += Clock.DeltaTime * CameraDrift;
        }
        car.MaxSpeed = MathF.Min(BaseTopSpeed * BoostSpeedFactor, MathF.Max(BaseTopSpeed, BoostSpeedCap));
        Flow?.NitroSound(true);
        canvas_handler.SetActive(Nitro, true);
    }

    /// <summary>One frame of the car's own settings: no flame, no hiss, the view drifting back in.</summary>
    public void nitrousoff()
    {
        var car = _vehicle;
        if (car == null) return;
        car.EngineTorque = BaseTorque;
        var cam = Flow?.VehicleCamera;
        if (cam != null && !float.IsNaN(_cameraRest) && cam.Distance > _cameraRest)
            cam.Distance = MathF.Max(_cameraRest, cam.Distance - Clock.DeltaTime * CameraDrift);
        Flow?.NitroSound(false);
        car.MaxSpeed = BaseTopSpeed;
        canvas_handler.SetActive(Nitro, false);
    }

    // ---- helpers -------------------------------------------------------------------------------------

    /// <summary>Freezing makes the car kinematic (physics no longer moves it, its speed is gone); unfreezing hands it back.</summary>
    public void Freeze(bool frozen)
    {
        if (controller != null) controller.IsKinematic = frozen;
    }
}
