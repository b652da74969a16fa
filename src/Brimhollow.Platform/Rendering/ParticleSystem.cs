using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// Camera-facing particles emitted from its object's position along its forward axis (+z) within a
/// cone. Simulated in game time (it stands still while paused) and kept in world space, so a moving
/// emitter leaves a trail.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private float _playedFor;
    private uint _rng;
    // Set once Play or Stop was called: the owner has taken over, so starting must not play it.
    private bool _controlled;

    /// <summary>Starts emitting when the scene starts it.</summary>
    public bool PlayOnStart { get; set; } = true;
    /// <summary>Emits again after <see cref="Duration"/>; otherwise stops emitting then.</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Seconds of game time one cycle lasts.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 20f;
    /// <summary>Particles emitted at once when it starts playing.</summary>
    public int Burst { get; set; }
    public int MaxParticles { get; set; } = 500;
    /// <summary>Seconds a particle lives, chosen between the two.</summary>
    public float StartLifetimeMin { get; set; } = 0.8f;
    public float StartLifetimeMax { get; set; } = 1.2f;
    /// <summary>World units per second, chosen between the two.</summary>
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 2f;
    /// <summary>Billboard size in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Half-angle of the emission cone in degrees (180 = every direction).</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Emission points are spread in a sphere of this radius, world units.</summary>
    public float EmitRadius { get; set; }
    /// <summary>Multiplier of 9.81 m/s² downwards (negative rises).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Added light (fire, sparks, flames) instead of blended smoke.</summary>
    public bool Additive { get; set; }
    /// <summary>The billboard's look.</summary>
    public ParticleShape Shape { get; set; }
    /// <summary>
    /// Colour at the middle of a particle's life, when set: a fireball goes white-hot, orange, then dark, which
    /// two colours cannot say.
    /// </summary>
    public Color? MidColor { get; set; }
    /// <summary>How quickly the size moves from start to end: 1 evenly; above 1 most of the growth comes early (a burst that swells and then hangs).</summary>
    public float SizeEase { get; set; } = 1f;

    /// <summary>
    /// How much of a particle a camera <paramref name="distance"/> world units away should draw, 0 … 1: a
    /// billboard the eye is inside of, or nearly, would only tint the whole view, so it fades out as the eye
    /// comes within its size.
    /// </summary>
    public static float NearFade(float distance, float size)
        => Math.Clamp((distance - 0.35f - size * 0.5f) / MathF.Max(0.1f, size * 0.75f), 0f, 1f);

    public bool IsPlaying { get; private set; }
    /// <summary>Still has live particles (a stopped system fades out).</summary>
    public bool IsAlive => _count > 0;
    public int AliveCount => _count;
    /// <summary>Live particles, <see cref="AliveCount"/> of them.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public override void OnStart()
    {
        if (PlayOnStart && !_controlled) Play(withChildren: false);
    }

    /// <summary>Starts (or restarts) emitting, here and, by default, in every particle system below.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var p in Targets(withChildren))
        {
            p.IsPlaying = true;
            p._controlled = true;
            p._playedFor = 0f;
            p._emitDebt = 0f;
            p.Seed();
            for (int i = 0; i < p.Burst; i++) p.Emit();
        }
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var p in Targets(withChildren))
        {
            p.IsPlaying = false;
            p._controlled = true;
            if (clear) p._count = 0;
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var p in Targets(withChildren)) p._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        Seed();
        for (int i = 0; i < count; i++) Emit();
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren)
    {
        if (!withChildren) return new[] { this };
        return SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }

    private void Seed()
    {
        if (_rng == 0) _rng = (uint)(CreationIndex * 2654435761u) | 1u;
    }

    private float Next()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    private float Range(float a, float b) => a + (b - a) * Next();

    private void Emit()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var t = Transform;
        // A direction inside the cone around local +z.
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * Mathf.Deg2Rad);
        float z = Range(cosMax, 1f);
        float phi = Next() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var dir = t.TransformDirection(new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z));
        var offset = Vector3.Zero;
        if (EmitRadius > 0f) offset = new Vector3(Range(-1, 1), Range(-1, 1), Range(-1, 1)) * EmitRadius;
        _particles[_count++] = new Particle
        {
            Position = t.Position + offset,
            Velocity = dir * Range(StartSpeedMin, StartSpeedMax),
            Lifetime = MathF.Max(0.01f, Range(StartLifetimeMin, StartLifetimeMax)),
            Size = StartSize,
            Rotation = Next() * 360f,
        };
    }

    public override void OnFrame() => Simulate(Clock.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (IsPlaying)
        {
            _playedFor += dt;
            _emitDebt += EmissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            if (n > 0) Seed();
            for (int i = 0; i < n; i++) Emit();
            if (!Looping && _playedFor >= Duration) IsPlaying = false;
            else if (Looping && _playedFor >= Duration)
            {
                _playedFor -= Duration;
                for (int i = 0; i < Burst; i++) Emit();
            }
        }
        var gravity = new Vector3(0f, -9.81f * GravityModifier * dt, 0f);
        float keep = MathF.Max(0f, 1f - Drag * dt);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            float grown = SizeEase == 1f ? p.Progress : 1f - MathF.Pow(1f - p.Progress, MathF.Max(0.1f, SizeEase));
            p.Size = StartSize + (EndSize - StartSize) * grown;
            _particles[w++] = p;
        }
        _count = w;
    }

    /// <summary>Colour of a particle at its point of life.</summary>
    public Color ColorAt(in Particle p)
    {
        if (MidColor is not { } mid) return Color.Lerp(StartColor, EndColor, p.Progress);
        float t = p.Progress;
        return t < 0.5f ? Color.Lerp(StartColor, mid, t * 2f) : Color.Lerp(mid, EndColor, t * 2f - 1f);
    }

    /// <summary>A sphere around every live particle (world centre, radius in world units).</summary>
    public (Vector3 Center, float Radius) WorldBounds()
    {
        if (_count == 0) return (Transform.Position, 0f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float size = 0f;
        for (int i = 0; i < _count; i++)
        {
            min = Vector3.Min(min, _particles[i].Position);
            max = Vector3.Max(max, _particles[i].Position);
            size = MathF.Max(size, _particles[i].Size);
        }
        return ((min + max) * 0.5f, (max - min).Length() * 0.5f + size);
    }

    public override void OnCopied(Component original, CopyMap map)
    {
        _particles = new Particle[64];
        _count = 0;
        _rng = 0;
        _controlled = false;
        IsPlaying = false;
        _playedFor = 0f;
        _emitDebt = 0f;
    }

    /// <summary>Sets every look-related setting to a ready-made effect.</summary>
    public ParticleSystem ApplyPreset(ParticleEffect effect)
    {
        Additive = false; Drag = 0f; GravityModifier = 0f; EmitRadius = 0f; Burst = 0; Looping = true; Duration = 1f;
        Shape = ParticleShape.Dot; MidColor = null; SizeEase = 1f;
        switch (effect)
        {
            case ParticleEffect.Sparks:
                Looping = false; Duration = 0.15f; EmissionRate = 0f; Burst = 24;
                // Big and bright enough to catch the eye from the chase camera, eight units back.
                StartLifetimeMin = 0.3f; StartLifetimeMax = 0.7f; StartSpeedMin = 4f; StartSpeedMax = 10f;
                StartSize = 0.26f; EndSize = 0.06f; ConeAngle = 70f; GravityModifier = 1f; Additive = true;
                StartColor = new Color(1f, 0.9f, 0.5f); EndColor = new Color(1f, 0.4f, 0.05f, 0f);
                break;
            case ParticleEffect.Smoke:
                // Dark, rising billows that spread and thin as they climb.
                EmissionRate = 14f; StartLifetimeMin = 1.8f; StartLifetimeMax = 3f; StartSpeedMin = 0.8f; StartSpeedMax = 1.6f;
                StartSize = 0.7f; EndSize = 2.8f; ConeAngle = 14f; GravityModifier = -0.12f; Drag = 0.35f; EmitRadius = 0.2f;
                StartColor = new Color(0.1f, 0.1f, 0.11f, 0.8f); EndColor = new Color(0.32f, 0.32f, 0.34f, 0f);
                MidColor = new Color(0.18f, 0.18f, 0.19f, 0.55f); Shape = ParticleShape.Puff; SizeEase = 1.6f;
                break;
            case ParticleEffect.Fire:
                EmissionRate = 40f; StartLifetimeMin = 0.4f; StartLifetimeMax = 0.8f; StartSpeedMin = 1f; StartSpeedMax = 2.2f;
                StartSize = 0.7f; EndSize = 0.15f; ConeAngle = 15f; EmitRadius = 0.35f; Additive = true;
                StartColor = new Color(1f, 0.75f, 0.2f); EndColor = new Color(0.9f, 0.15f, 0.02f, 0f);
                break;
            case ParticleEffect.Explosion:
                // A fireball: billows thrown out and quickly braked, swelling early, white-hot to orange to a
                // dark sooty red, gone within a second and a half.
                Looping = false; Duration = 0.2f; EmissionRate = 0f; Burst = 72;
                StartLifetimeMin = 0.7f; StartLifetimeMax = 1.4f; StartSpeedMin = 2f; StartSpeedMax = 7f;
                StartSize = 0.8f; EndSize = 3.4f; ConeAngle = 180f; Drag = 3.5f; EmitRadius = 0.5f; GravityModifier = -0.08f;
                StartColor = new Color(1f, 0.82f, 0.4f, 1f); MidColor = new Color(0.95f, 0.36f, 0.05f, 0.95f);
                EndColor = new Color(0.16f, 0.06f, 0.03f, 0f); Shape = ParticleShape.Puff; SizeEase = 2.5f;
                break;
            case ParticleEffect.NitroFlame:
                EmissionRate = 90f; StartLifetimeMin = 0.12f; StartLifetimeMax = 0.25f; StartSpeedMin = 6f; StartSpeedMax = 9f;
                StartSize = 0.35f; EndSize = 0.08f; ConeAngle = 6f; Additive = true;
                StartColor = new Color(0.45f, 0.65f, 1f); EndColor = new Color(1f, 0.35f, 0.8f, 0f);
                break;
        }
        return this;
    }
}
