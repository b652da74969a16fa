namespace Brimhollow.Platform;

/// <summary>A contact report waiting for the end of the physics step.</summary>
internal readonly record struct PhysicsEvent(
    PhysicsEventKind Kind,
    Collider A,
    Collider B,
    SceneObject? BodyObjectA,
    SceneObject? BodyObjectB,
    Collision? ForA,
    Collision? ForB);
