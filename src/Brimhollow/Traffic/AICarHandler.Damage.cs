using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Health, damage effects, the reaction to hits and the repair when the car is put back on its lane.</summary>
public partial class AICarHandler
{
    public const float SmokeHealth = 0.75f;
    /// <summary>
    /// Our particles are small and short-lived: smoke and fire emit this many times the rates the damage stages
    /// give ((1 − health) × 2 and × 5 a second), or a burning car would show a wisp.
    /// </summary>
    public const float EffectRateScale = 8f;
    /// <summary>Where smoke comes out, on the car; a template sets its own engine bay.</summary>
    public Vector3 SmokeOffset = new(0f, 0f, 2.75f);
    /// <summary>Where fire burns, on the car; a template sets its own engine bay.</summary>
    public Vector3 FireOffset = new(0f, 1.5f, 2.75f);
    public const float ExplodeHealth = -0.5f;
    private static readonly Color SmokeGrey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Seconds the car has spent off its rail since it was last detached (for the give-up rule).</summary>
    public float OffRailTime;

    /// <summary>How often the manager has put this car back on its lane because it could not drive there.</summary>
    public int TimesPutBack { get; set; }

    /// <summary>Seconds in a row the car has been unable to make way (stuck, upside down, off the mesh).</summary>
    public float StuckTime;
    /// <summary>A car stuck this long gives up driving back and is put on its lane once out of sight.</summary>
    public const float StuckSeconds = 12f;
    /// <summary>No car drives back for longer than this; it is then put on its lane once out of sight.</summary>
    public const float GiveUpAfterSeconds = 90f;

    /// <summary>
    /// Counts the time off the rail and the time without progress; true once the car should stop trying to
    /// drive back. A wreck never gives up: it stays where it is until the far-away reset.
    /// </summary>
    public bool ShouldGiveUp(float dt)
    {
        if (IsDestroyed) return false;
        OffRailTime += dt;
        var up = Transform.Up;
        var pos = Transform.Position;
        bool upsideDown = up.Y < 0.3f;
        bool offMesh = Scene.NavMesh is { } nav && !nav.SamplePosition(pos, out _, 10f);
        bool notFinite = !float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z);
        bool stopped = MathF.Abs(Inputs.Speed) < 2f;
        StuckTime = upsideDown || offMesh || notFinite || stopped ? StuckTime + dt : 0f;
        return notFinite || StuckTime >= StuckSeconds || OffRailTime >= GiveUpAfterSeconds;
    }

    public void DamageVehicle(float DamageAmount)
    {
        VehicleHealth -= DamageAmount / 100f;
        UpdateVehicleStatus();
    }

    public void OnWeaponAttack(float Damage)
    {
        if (IsDestroyed) return;
        VehicleHealth -= Damage * 5f / 100f;
        UpdateVehicleStatus();
        DetachVehicleFromRails();
    }

    /// <summary>A burning car loses 0.05 of health a second: from 0 to the explosion in ten seconds.</summary>
    private void BurnDown(float dt)
    {
        VehicleHealth -= dt / 20f;
        UpdateVehicleStatus();
    }

    /// <summary>Brings smoke, fire, the burning sound and the explosion in line with the health.</summary>
    public void UpdateVehicleStatus()
    {
        if (IsDestroyed) return;
        var m = Manager;
        float h = VehicleHealth;
        if (m?.SmokeParticlesTemplate != null && h <= SmokeHealth)
        {
            if (SmokeParticles == null)
            {
                SmokeParticles = Effect(m.SmokeParticlesTemplate, SmokeOffset, new Vector3(0f, 180f, 0f));
                SmokeEmission = SmokeMain = SmokeParticles;
            }
            if (SmokeEmission != null) SmokeEmission.EmissionRate = (1f - h) * 2f * EffectRateScale;
            if (SmokeMain != null) SmokeMain.StartColor = Color.Lerp(Color.White, SmokeGrey, Mathf.Clamp01(1f - h));
        }
        if (m?.FireParticlesTemplate != null && h <= 0f)
        {
            if (FireParticles == null)
            {
                FireParticles = Effect(m.FireParticlesTemplate, FireOffset, new Vector3(-90f, 180f, 0f));
                FireEmission = FireParticles;
            }
            if (BurningAudioSource != null)
            {
                if (!BurningAudioSource.IsPlaying) BurningAudioSource.Play();
                BurningAudioSource.Volume = 1f - h;
            }
            if (FireEmission != null) FireEmission.EmissionRate = (1f - h) * 5f * EffectRateScale;
        }
        if (m?.ExplosionParticlesTemplate != null && h <= ExplodeHealth)
        {
            Explosion ??= Scene.Instantiate(m.ExplosionParticlesTemplate, null, null, SceneObject);
            Explosion.Transform.LocalPosition = Vector3.Zero;
            Explosion.Transform.LocalRotation = Quaternion.Identity;
            Explosion.Transform.LocalScale = Vector3.One;
            OnVehicleDestroyed();
        }
    }

    private ParticleSystem? Effect(SceneObject template, Vector3 localPosition, Vector3 localEuler)
    {
        var o = Scene.Instantiate(template, null, null, SceneObject);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalEulerAngles = localEuler;
        o.Transform.LocalScale = Vector3.One;
        var p = o.GetComponent<ParticleSystem>() ?? o.GetComponentInChildren<ParticleSystem>(true);
        p?.Play(true);
        return p;
    }

    public void OnVehicleDestroyed()
    {
        IsDestroyed = true;
        var burnt = Manager?.BurntMaterial;
        if (VehicleBodyRenderer != null && VehicleBodyMaterials is { Count: > 0 } && burnt != null)
        {
            var list = new Material[Math.Max(1, VehicleBodyRenderer.Materials.Length)];
            Array.Fill(list, burnt);
            VehicleBodyRenderer.Materials = list;
        }
    }

    /// <summary>
    /// Repairs the car so that the manager can put it back on its rail: its own body materials, full health,
    /// hazards off, the damage effects gone, the burning sound stopped, drag and wheel grip as tuned.
    /// </summary>
    public void ResetVehicle()
    {
        if (IsDestroyed && VehicleBodyRenderer != null && VehicleBodyMaterials is { Count: > 0 })
            VehicleBodyRenderer.Materials = VehicleBodyMaterials.ToArray();
        IsDestroyed = false;
        VehicleHealth = 1f;
        SetHazardsActive(false);
        if (SmokeParticles != null) Scene.Destroy(SmokeParticles.SceneObject);
        SmokeParticles = SmokeEmission = SmokeMain = null;
        if (FireParticles != null) Scene.Destroy(FireParticles.SceneObject);
        FireParticles = FireEmission = null;
        if (Explosion != null) Scene.Destroy(Explosion);
        Explosion = null;
        // The burning sound would otherwise go on under a repaired car.
        if (BurningAudioSource is { IsPlaying: true }) BurningAudioSource.Stop();
        Config.Slip = 1f;
        Config.Drag = 1f;
        if (SelfRigidbody != null) SelfRigidbody.Drag = Config.RigidbodyDrag;
        Inputs.InputAcceleration = Inputs.InputBrake = Inputs.InputHorizontal = 0f;
        Inputs.WantedRPM = Inputs.Speed = Inputs.SpeedPercent = 0f;
        Inputs.IsHandbrakeActive = Inputs.WantToReverse = false;
        Inputs.WantToReverseTimer = 0f;
        foreach (var w in Config.FrontWheels) { w.MotorTorque = 0f; w.BrakeTorque = 0f; w.SteerAngle = 0f; }
        foreach (var w in Config.RearWheels) { w.MotorTorque = 0f; w.BrakeTorque = 0f; }
        SetWheelCollidersActive(false);
        OffRailTime = 0f;
        StuckTime = 0f;
        PathData.HasPathGenerated = false;
        PathData.HasReachedDestination = false;
        PathData.Path = null;
        StopRoute();
    }

    public override void OnCollisionEnter(Collision collision) => HandleCollision(collision);

    /// <summary>Runs the collision handler without a collision: takes the car off its rail.</summary>
    public void DebugBringOffRoad() => HandleCollision(null);

    /// <summary>The collision handler: sparks and a hit sound by strength, damage when the player hit, and the detachment.</summary>
    public void HandleCollision(Collision? C)
    {
        if (IsDestroyed || TimeSinceLastImpact < 0.1f) return;
        TimeSinceLastImpact = 0f;
        bool playerHit = false;
        var m = Manager;
        if (C != null && m != null)
        {
            float strength = C.RelativeVelocity.Length();
            if (!float.IsFinite(strength)) strength = 0f;
            var p = C.Contacts.Length > 0 ? C.Contacts[0].Point : Transform.Position;
            if (strength >= 10f) m.ActivateSparkAt(p, strength);
            var source = m.HitSource;
            if (source != null)
            {
                if (strength >= 30f) source.PlayOneShot(m.BigHitSound, Math.Clamp(strength / 40f, 0.3f, 2f));
                else source.PlayOneShot(m.SmallHitSound, Math.Clamp(strength / 15f, 0.3f, 1f));
                source.Pitch = Random.Range(0.9f, 1.1f);
                source.Transform.Position = p;
            }
            if ((m.PlayerLayer & (1 << C.Layer)) != 0)
            {
                VehicleHealth -= strength / 100f;
                UpdateVehicleStatus();
                playerHit = true;
            }
        }
        _strike = null;
        if (SelfVehicleData is { IsOnRoad: true })
        {
            // On its rail the car is kinematic: its velocity is the lane's motion, which the contact was measured against.
            var railVelocity = SelfRigidbody?.Velocity ?? Vector3.Zero;
            DetachVehicleFromRails();
            if (C != null && SelfVehicleData is { IsOnRoad: false }) TakeHitMomentum(C, railVelocity);
        }
        if (playerHit)
        {
            RestorePlayerVelocity();
            m!.PlayerStruckCar?.Invoke(IsDestroyed);
        }
    }

    /// <summary>A strike on a car on its rail, as the struck car took it: who struck, at what velocity, and the change of velocity the hit gives the striker.</summary>
    private readonly record struct RailStrike(RigidBody Striker, Vector3 StrikerBefore, Vector3 StrikerChange);

    /// <summary>The strike of this contact, when the car was on its rail and took its share of the momentum; else null.</summary>
    private RailStrike? _strike;

    /// <summary>
    /// Share of the closing speed the two cars part with after the hit. Car bodies crumple rather than bounce, so
    /// a hit between two cars is close to plastic: a stronger bounce would throw the striker back off the car it
    /// hit and rob it of more speed than a real one loses.
    /// </summary>
    public const float HitRestitution = 0.1f;

    /// <summary>
    /// Friction between the two bodies while they are pressed together: the struck car drags the striker a little
    /// way along its own motion (and is held back by it), at most until the two slide no more across the contact.
    /// </summary>
    public const float HitFriction = 0.5f;

    /// <summary>
    /// The contact that detached the car was solved while its body was still kinematic, so the car took none of
    /// the striker's momentum; it gets it now, as two bodies of their masses would share it in the hit. The one
    /// impulse of the hit (along the normal with <see cref="HitRestitution"/>, across it with
    /// <see cref="HitFriction"/>) is kept for the striker, who gets the opposite of it (see <see cref="RestorePlayerVelocity"/>).
    /// </summary>
    private void TakeHitMomentum(Collision C, Vector3 railVelocity)
    {
        var rb = SelfRigidbody;
        var other = C.RigidBody;
        if (rb == null || rb.IsKinematic || other == null || other.IsKinematic || C.Contacts.Length == 0) return;
        var n = C.Contacts[0].Normal;
        var relative = C.RelativeVelocity;
        float closing = Vector3.Dot(relative, n);
        if (!float.IsFinite(closing) || closing <= 0f) return;
        float reduced = rb.Mass * other.Mass / (rb.Mass + other.Mass);
        if (!float.IsFinite(reduced) || reduced <= 0f) return;
        float normalImpulse = reduced * closing * (1f + HitRestitution);
        var impulse = n * normalImpulse;
        var across = relative - n * closing;
        float slide = across.Length();
        if (slide > 1e-4f && float.IsFinite(slide))
            impulse += across / slide * MathF.Min(HitFriction * normalImpulse, reduced * slide);
        var dv = impulse / rb.Mass;
        dv.Y = MathF.Min(dv.Y, 1f);
        rb.Velocity += dv;
        // The relative velocity was taken against the rail's motion, before the contact was solved.
        var before = railVelocity + relative;
        var change = -impulse / other.Mass;
        change.Y = MathF.Min(change.Y, 1f); // as for the struck car: a hit does not throw the car upwards
        if (float.IsFinite(before.X + before.Y + before.Z) && float.IsFinite(change.X + change.Y + change.Z))
            _strike = new RailStrike(other, before, change);
    }

    public void DetachVehicleFromRails()
    {
        if (IsDestroyed) return;
        var m = Manager;
        var rb = SelfRigidbody;
        switch (m?.TrafficActionWhenHit ?? ActionWhenHit.NothingIgnoreCollisions)
        {
            case ActionWhenHit.NothingIgnoreCollisions:
                break;
            case ActionWhenHit.StopBecomePhysical:
                SetWheelCollidersActive(true);
                if (SelfVehicleData != null) SelfVehicleData.IsOnRoad = false;
                SetHazardsActive(true);
                if (rb != null)
                {
                    rb.IsKinematic = false;
                    rb.UseGravity = true;
                    rb.Interpolate = false;
                }
                OffRailTime = 0f;
                break;
            case ActionWhenHit.SmartAIDynamicallyRejoin:
                SetWheelCollidersActive(true);
                if (SelfVehicleData != null) SelfVehicleData.IsOnRoad = false;
                if (rb != null)
                {
                    rb.IsKinematic = false;
                    rb.UseGravity = true;
                }
                OffRailTime = 0f;
                StartRoute();
                break;
            default:
                Log.Error("This TrafficLaneManager action when hit does is not setup on how to handle a collision!");
                break;
        }
    }

    /// <summary>
    /// After the player struck this car on its rail. The contact was solved against a kinematic body, as
    /// against a wall, so the player's car stopped dead; it gets back the velocity it had before the hit
    /// changed by the opposite of the impulse the struck car took (<see cref="TakeHitMomentum"/>), so the
    /// momentum the player loses is the momentum the struck car gains. Nothing for a car that was already off its rail.
    /// </summary>
    public void RestorePlayerVelocity()
    {
        if (_strike is not { } s || s.Striker.IsKinematic) return;
        _strike = null;
        s.Striker.Velocity = s.StrikerBefore + s.StrikerChange;
    }

    public void RestoreAIVelocity()
    {
        if (SelfRigidbody == null) return;
        SelfRigidbody.Velocity = LastVelocity;
        SelfRigidbody.AngularVelocity = LastAngularVelocity;
    }
}
