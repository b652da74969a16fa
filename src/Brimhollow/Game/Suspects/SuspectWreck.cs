using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// What the target car looks like once it is destroyed: it explodes (a burst of flame left in the world,
/// so it is still seen after the car is taken away), burns with fire and smoke in a charred paint, and its
/// driver stops. The explosion and the charred paint are the traffic's own when the city has them, so a
/// wrecked suspect looks like a wrecked traffic car. Shown again (a reset), the car has its own paint back.
/// Main thread only.
/// </summary>
public sealed class SuspectWreck : Component
{
    public CarHealth? Health;
    public WaypointDriver? Driver;
    /// <summary>Where the explosion is left, outside the car (the car is hidden soon after).</summary>
    public SceneObject? EffectsParent;

    public static readonly Material Burnt = new(new Color(0.07f, 0.065f, 0.06f)) { Name = "burnt" };

    private readonly List<(MeshRenderer Renderer, Material? Material)> _paint = new();
    private ParticleSystem? _fire, _smoke;
    private SceneObject? _explosion;

    /// <summary>True from the destroying hit until the car is shown again.</summary>
    public bool Wrecked { get; private set; }

    public override void OnCreate()
    {
        var fire = Scene.CreateObject("WreckFire", SceneObject);
        fire.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.6f);
        fire.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        _fire = fire.AddComponent<ParticleSystem>(p => { p.ApplyPreset(ParticleEffect.Fire); p.PlayOnStart = false; p.StartSize = 1.1f; p.EmitRadius = 0.6f; });
        var smoke = Scene.CreateObject("WreckSmoke", SceneObject);
        smoke.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        smoke.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        _smoke = smoke.AddComponent<ParticleSystem>(p => { p.ApplyPreset(ParticleEffect.Smoke); p.PlayOnStart = false; });
    }

    public override void OnEnabled() => Restore();

    public override void OnFrame()
    {
        if (!Wrecked && Health is { Health: <= 0 }) Wreck();
    }

    /// <summary>The destroying hit: explosion, charred paint, fire and smoke, the driver off.</summary>
    public void Wreck()
    {
        if (Wrecked) return;
        Wrecked = true;
        var traffic = Scene.Single<TrafficLaneManager>();
        var burnt = traffic?.BurntMaterial ?? Burnt;
        _paint.Clear();
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.SceneObject.Name.StartsWith("Health", StringComparison.Ordinal)) continue;
            _paint.Add((r, r.Material));
            r.Material = burnt;
        }
        if (Driver != null)
        {
            Driver.Enabled = false;
            Driver.ClearWheels();
            if (Driver.wheelRL != null) Driver.wheelRL.BrakeTorque = Driver.maxBrakeTorque;
            if (Driver.wheelRR != null) Driver.wheelRR.BrakeTorque = Driver.maxBrakeTorque;
        }
        _fire?.Play();
        _smoke?.Play();
        if (_explosion == null || _explosion.IsDestroyed)
        {
            if (traffic?.ExplosionParticlesTemplate is { } template)
            {
                _explosion = Scene.Instantiate(template, Transform.Position, Quaternion.Identity, EffectsParent);
            }
            else
            {
                _explosion = Scene.CreateObject("WreckExplosion", EffectsParent);
                _explosion.AddComponent<ParticleSystem>(p => { p.ApplyPreset(ParticleEffect.Explosion); p.PlayOnStart = false; p.Burst = 120; });
            }
        }
        _explosion.SetActive(true);
        _explosion.Transform.Position = Transform.Position + Vector3.UnitY;
        foreach (var p in _explosion.GetComponentsInChildren<ParticleSystem>()) p.Play();
        Log.Message("suspect car destroyed");
    }

    private void Restore()
    {
        Wrecked = false;
        foreach (var (r, m) in _paint) r.Material = m;
        _paint.Clear();
        _fire?.Stop();
        _smoke?.Stop();
    }
}
