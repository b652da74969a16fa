namespace Brimhollow.Platform;

/// <summary>
/// A renderer that draws nothing but culls as the window would, so headless runs get the same
/// visibility handlers and the same UI layout.
/// </summary>
public sealed class CullingRenderer : ISceneRenderer
{
    /// <summary>Pretended window size in pixels.</summary>
    public int Width { get; set; } = UiLayout.ReferenceWidth;
    public int Height { get; set; } = UiLayout.ReferenceHeight;

    public SceneCuller Culler { get; } = new();

    public void Render(Scene scene)
    {
        Culler.Run(scene, Camera.Main(scene), (float)Width / Height);
        UiLayout.Run(scene, Width, Height);
    }
}
