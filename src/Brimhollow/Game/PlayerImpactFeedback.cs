using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Feedback on the player's car for hard hits: against the static world (walls, poles, trees) a spark effect
/// of its own at the contact and a hit sound scaled by the impact (traffic cars make their own sparks and
/// sounds); and a small camera shake on the hardest hits of any kind.
/// </summary>
public sealed class PlayerImpactFeedback : Component
{
    /// <summary>Closing speeds, world units per second.</summary>
    public const float SoundSpeed = 6f, SparkSpeed = 10f, BigHitSpeed = 30f, ShakeSpeed = 18f, CrunchSpeed = 11f;

    public ParticleSystem? Sparks;
    public AudioSource? Source;
    /// <summary>Seconds of game time since the last hit that made a sound; hits closer together than 0.1 s are one.</summary>
    private float _since = 1f;
    private CameraShake? _shake;

    /// <summary>Hits felt since the car was made, for tests.</summary>
    public int StaticHits { get; private set; }
    public int Shakes { get; private set; }

    private RigidBody? _body;
    private Vector3 _lastVelocity, _lastAngular;

    public override void OnFrame() => _since += Clock.DeltaTime;

    /// <summary>The car's motion before this step's contacts: what a hit that gives way hands back.</summary>
    public override void OnPhysicsStep()
    {
        _body ??= GetComponent<RigidBody>();
        if (_body == null) return;
        _lastVelocity = _body.Velocity;
        _lastAngular = _body.AngularVelocity;
    }

    /// <summary>Props knocked over since the car was made, for tests.</summary>
    public int PropsKnocked { get; private set; }

    /// <summary>
    /// A prop the car struck has given way: the car drives on with the speed it had less the share of momentum
    /// the prop takes away (and none of the spin the solid contact gave it), and the prop is thrown ahead.
    /// </summary>
    public void GaveWay(RigidBody prop, Collision collision)
    {
        _body ??= GetComponent<RigidBody>();
        if (_body == null || _body.IsKinematic) return;
        PropsKnocked++;
        var v0 = _lastVelocity;
        if (!float.IsFinite(v0.X + v0.Y + v0.Z)) return;
        float keep = _body.Mass / MathF.Max(1f, _body.Mass + prop.Mass);
        _body.Velocity = v0 * keep;
        _body.AngularVelocity = _lastAngular;
        var flat = v0 with { Y = 0f };
        float speed = flat.Length();
        if (speed > 1e-3f)
        {
            // Thrown ahead and off to the side it was struck on, out of the car's way: a felled pole or trunk
            // left lying across the car's path would trip it up a moment later.
            var ahead = flat / speed;
            var right = new Vector3(ahead.Z, 0f, -ahead.X);
            float side = Vector3.Dot(prop.Transform.Position - Transform.Position, right) < -0.05f ? -1f : 1f;
            var thrown = ahead * (speed * 0.8f) + right * (side * MathF.Max(3f, speed * 0.45f));
            prop.Velocity = thrown + Vector3.UnitY * MathF.Min(2f, speed * 0.15f);
            // Toppled away from the car: about the horizontal axis across the line it is thrown along.
            prop.AngularVelocity = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(thrown)) * MathF.Min(6f, speed * 0.4f);
        }
        float m = collision.RelativeVelocity.Length();
        var p = collision.Contacts.Length > 0 ? collision.Contacts[0].Point : prop.Transform.Position;
        Feel(m, p);
    }

    private void Feel(float m, Vector3 p)
    {
        if (m < SoundSpeed || _since < 0.1f) return;
        _since = 0f;
        if (m >= SparkSpeed && Sparks != null)
        {
            Sparks.Transform.Position = p;
            Sparks.Emit(Math.Clamp((int)(m * 1.5f), 10, 60));
        }
        if (Source != null)
        {
            Source.Transform.Position = p;
            Source.Pitch = Random.Range(0.9f, 1.1f);
            // A thud for every hit, louder and deeper the harder; bent metal over it once the hit is a real one.
            if (m >= BigHitSpeed * 0.5f) Source.PlayOneShot(SoundSynth.BigHit, Math.Clamp(m / 30f, 0.3f, 1f));
            else Source.PlayOneShot(SoundSynth.SmallHit, Math.Clamp(m / 12f, 0.25f, 1f));
            if (m >= CrunchSpeed) Source.PlayOneShot(SoundSynth.Crunch, Math.Clamp((m - CrunchSpeed) / 15f + 0.35f, 0.35f, 1f));
        }
    }

    /// <summary>Closing speed, world units per second, at which the pad's motors run at full; softer hits rumble in proportion.</summary>
    public const float FullRumbleSpeed = 25f;

    /// <summary>The strength of the last rumble asked of the pad, 0 … 1, for tests.</summary>
    public float LastRumble { get; private set; }

    public override void OnCollisionEnter(Collision collision)
    {
        float m = collision.RelativeVelocity.Length();
        if (!float.IsFinite(m)) return;
        if (m >= SoundSpeed)
        {
            // The heavy motor carries the blow, the light one its rattle; a harder hit shakes longer too.
            float k = Math.Clamp(m / FullRumbleSpeed, 0f, 1f);
            LastRumble = k;
            Input.Rumble?.Rumble(k, k * 0.6f, 0.12f + 0.3f * k);
        }
        if (m >= ShakeSpeed)
        {
            (_shake ??= Scene.FindComponent<CameraShake>())?.Shake((m - ShakeSpeed) / 30f + 0.25f);
            Shakes++;
        }
        // A traffic car or a released prop has a body that feels the hit itself; the static world and props
        // that stand firm have none or a frozen one.
        if (collision.RigidBody is { } rb && rb.Constraints != RigidbodyConstraints.FreezeAll) return;
        if (m < SoundSpeed || _since < 0.1f) return;
        StaticHits++;
        Feel(m, collision.Contacts.Length > 0 ? collision.Contacts[0].Point : Transform.Position);
    }
}
