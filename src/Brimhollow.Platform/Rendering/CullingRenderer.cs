namespace Brimhollow.Platform;

/// <summary>
/// A renderer that draws nothing but culls as the window would, so runs without a window get the
/// same visibility handlers. The view's shape follows the UI system's screen size (1280x720 unless
/// a test changes it).
/// </summary>
public sealed class CullingRenderer : ISceneRenderer
{
    public SceneCuller Culler { get; } = new();

    public void Render(Scene scene)
    {
        float w = UiLayout.ReferenceWidth, h = UiLayout.ReferenceHeight;
        foreach (var s in scene.Systems)
            if (s is UiSystem ui) { w = ui.ScreenWidth; h = ui.ScreenHeight; }
        Culler.Run(scene, Camera.Main(scene), h > 0 ? w / h : 16f / 9f);
    }
}
