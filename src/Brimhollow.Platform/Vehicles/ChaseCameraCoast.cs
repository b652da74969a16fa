namespace Brimhollow.Platform;

/// <summary>
/// Runs a disabled <see cref="ChaseCamera"/>'s following after every frame while it coasts with a car whose
/// engine went off (a disabled component gets no frame handlers of its own). Does nothing otherwise.
/// </summary>
public sealed class ChaseCameraCoast : Component
{
    private ChaseCamera? _camera;

    public override void OnLateFrame()
    {
        _camera ??= GetComponent<ChaseCamera>();
        _camera?.Coast();
    }
}
