using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The registry of every loose prop: shows them all when a drive starts and hides them all in the
/// menus. The list is filled when the city is authored (<see cref="PopulateList"/>).
/// </summary>
public class UnfreezeManager : Component
{
    /// <summary>The design's name for the single instance of the current scene (<c>Scene.Current</c>); components read their own scene's <c>Single&lt;T&gt;()</c>.</summary>
    public static UnfreezeManager? Instance => global::Brimhollow.Platform.Scene.Current?.Single<UnfreezeManager>();

    public UnfreezeOnCollision[] UnfreezeRigidbodies = Array.Empty<UnfreezeOnCollision>();

    public override void OnCreate() => Scene.SetSingle(this);

    public override void OnDestroyed()
    {
        Scene.ClearSingle(this);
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
