using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Removes its object 2 s of game time after it starts (short-lived effects such as a booster pad's burst).</summary>
public sealed class SelfDestroy : Component
{
    public const float Lifetime = 2f;

    public override void OnStart() => Invoke(nameof(DestroyItSelf), Lifetime);

    public void DestroyItSelf()
    {
        Scene.Destroy(SceneObject);
        Log.Message("Destroyed");
    }
}
