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
    public const float SoundSpeed = 6f, SparkSpeed = 10f, BigHitSpeed = 30f, ShakeSpeed = 18f;

    public ParticleSystem? Sparks;
    public AudioSource? Source;
    /// <summary>Seconds of game time since the last hit that made a sound; hits closer together than 0.1 s are one.</summary>
    private float _since = 1f;
    private CameraShake? _shake;

    /// <summary>Hits felt since the car was made, for tests.</summary>
    public int StaticHits { get; private set; }
    public int Shakes { get; private set; }

    public override void OnFrame() => _since += Clock.DeltaTime;

    public override void OnCollisionEnter(Collision collision)
    {
        float m = collision.RelativeVelocity.Length();
        if (!float.IsFinite(m)) return;
        if (m >= ShakeSpeed)
        {
            (_shake ??= Scene.FindComponent<CameraShake>())?.Shake((m - ShakeSpeed) / 30f + 0.25f);
            Shakes++;
        }
        // A traffic car or a prop has a body; the static world has none.
        if (collision.RigidBody != null || m < SoundSpeed || _since < 0.1f) return;
        _since = 0f;
        StaticHits++;
        var p = collision.Contacts.Length > 0 ? collision.Contacts[0].Point : Transform.Position;
        if (m >= SparkSpeed && Sparks != null)
        {
            Sparks.Transform.Position = p;
            Sparks.Emit(Math.Clamp((int)(m * 1.5f), 10, 60));
        }
        if (Source != null)
        {
            Source.Transform.Position = p;
            Source.Pitch = Random.Range(0.9f, 1.1f);
            if (m >= BigHitSpeed) Source.PlayOneShot(SoundSynth.BigHit, Math.Clamp(m / 40f, 0.3f, 1f));
            else Source.PlayOneShot(SoundSynth.SmallHit, Math.Clamp(m / 15f, 0.3f, 1f));
        }
    }
}
