using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A checkpoint of a chain: while it is shown its successor is hidden; the player passing it shows
/// the successor and hides this one, so a chain shows one checkpoint at a time.
/// </summary>
public sealed class ActivateNext : Component
{
    public SceneObject? Nextitem;

    public override void OnStart() => canvas_handler.SetActive(Nextitem, false);

    public override void OnEnabled() => canvas_handler.SetActive(Nextitem, false);

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        canvas_handler.SetActive(Nextitem, true);
        SceneObject.SetActive(false);
    }

    internal static bool IsPlayer(Collider other)
        => other.SceneObject.CompareTag("Player") || other.AttachedRigidBody?.SceneObject.CompareTag("Player") == true;
}
