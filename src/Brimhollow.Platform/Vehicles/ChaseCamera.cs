namespace Brimhollow.Platform;

/// <summary>
/// Follows a car. Disabled, it stays where it is. Sits on the main camera object; the last created
/// one is also reachable through <see cref="Instance"/>.
/// </summary>
public sealed class ChaseCamera : Component
{
    public static ChaseCamera? Instance { get; private set; }

    public SceneObject? Target { get; private set; }

    /// <summary>Distance of the chase view behind the car, world units.</summary>
    public float Distance { get; set; } = 6.5f;

    public int Mode { get; private set; }
    public int ModeCount => 3;

    public override void OnCreate() => Instance = this;

    public void SetTarget(SceneObject? car) => Target = car;

    public void NextMode() => Mode = (Mode + 1) % ModeCount;
}
