namespace Brimhollow.Platform;

/// <summary>
/// A renderer that draws nothing but culls as the window would, so runs without a window get the
/// same visibility handlers. The view's shape follows the UI system's screen size (1280x720 unless
/// a test changes it).
/// </summary>
public sealed class CullingRenderer : ISceneRenderer
{
    public CullingRenderer() : this(new SceneCuller()) { }

    /// <summary>Culls with a culler shared with a drawing renderer (its cells are built once for both).</summary>
    public CullingRenderer(SceneCuller culler) => Culler = culler;

    public SceneCuller Culler { get; }

    public void Render(Scene scene)
    {
        // As far as the window's renderer reaches on the same preset.
        Culler.DistanceScale = GraphicsSettings.For(scene).DrawDistanceScale;
        float w = UiLayout.ReferenceWidth, h = UiLayout.ReferenceHeight;
        foreach (var s in scene.Systems)
            if (s is UiSystem ui) { w = ui.ScreenWidth; h = ui.ScreenHeight; }
        Culler.Run(scene, Camera.Main(scene), h > 0 ? w / h : 16f / 9f);
    }
}
