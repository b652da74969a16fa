using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// A small shake of the camera after a hard hit, as an offset added after the chase camera has placed itself
/// (its handlers run after the chase camera's, whichever was made first). The offset
/// is taken off again before the next frame's placement, so nothing accumulates and the chase camera's own
/// settings are never written. The wobble comes from game time alone: no random draws.
/// </summary>
[UpdatesAfter(typeof(ChaseCamera))]
public sealed class CameraShake : Component
{
    /// <summary>The design's name for the single instance of the current scene (<c>Scene.Current</c>); components read their own scene's <c>Single&lt;T&gt;()</c>.</summary>
    public static CameraShake? Instance => global::Brimhollow.Platform.Scene.Current?.Single<CameraShake>();

    /// <summary>Current amplitude, world units; decays by <see cref="Decay"/> per second.</summary>
    public float Amplitude { get; private set; }
    public float Decay { get; set; } = 7f;
    public float Frequency { get; set; } = 19f;
    /// <summary>Largest amplitude a shake can reach, world units.</summary>
    public float MaxAmplitude { get; set; } = 0.35f;

    private Vector3 _applied;

    public override void OnCreate() => Scene.SetSingle(this);

    public override void OnDestroyed()
    {
        Scene.ClearSingle(this);
    }

    /// <summary>Starts or strengthens a shake; <paramref name="strength"/> 0 … 1 of the largest.</summary>
    public void Shake(float strength)
    {
        if (!float.IsFinite(strength)) return;
        Amplitude = MathF.Max(Amplitude, Math.Clamp(strength, 0f, 1f) * MaxAmplitude);
    }

    public override void OnFrame()
    {
        if (_applied == Vector3.Zero) return;
        Transform.Position -= _applied;
        _applied = Vector3.Zero;
    }

    public override void OnLateFrame()
    {
        if (Amplitude < 1e-3f)
        {
            Amplitude = 0f;
            return;
        }
        float t = (float)(Clock.Time % 1000.0) * Frequency * MathF.Tau;
        var offset = Amplitude * new Vector3(MathF.Sin(t), 0.7f * MathF.Sin(1.3f * t + 1.7f), 0.5f * MathF.Sin(0.7f * t + 3.1f));
        Transform.Position += offset;
        _applied = offset;
        Amplitude *= MathF.Exp(-Decay * Clock.FrameTime);
    }
}
