using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The registry of every loose prop: shows them all when a drive starts and hides them all in the
/// menus. The list is filled when the city is authored (<see cref="PopulateList"/>).
/// </summary>
public class UnfreezeManager : Component
{
    public static UnfreezeManager? Instance;

    public UnfreezeOnCollision[] UnfreezeRigidbodies = Array.Empty<UnfreezeOnCollision>();

    public override void OnCreate() => Instance = this;

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Authoring: every prop on this object and its active descendants, in hierarchy order.</summary>
    public void PopulateList() => UnfreezeRigidbodies = SceneObject.GetComponentsInChildren<UnfreezeOnCollision>().ToArray();

    public void HideAllPhysicalObjects()
    {
        foreach (var p in UnfreezeRigidbodies) p.Hide();
    }

    public void ShowAllPhysicalObjects()
    {
        foreach (var p in UnfreezeRigidbodies) p.Show();
    }
}
