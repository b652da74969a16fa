using Brimhollow.Platform;

namespace Brimhollow.World;

/// <summary>Builds the one game scene from the authored data.</summary>
public static class GameScene
{
    public static void Build(Scene scene, GameOptions options)
    {
        using (scene.Loading())
        {
            var ground = scene.CreateObject("Ground");
            ground.AddComponent<MeshRenderer>();
        }
    }
}
