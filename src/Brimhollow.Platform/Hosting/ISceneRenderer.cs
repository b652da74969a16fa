namespace Brimhollow.Platform;

/// <summary>Draws the scene once a frame (frame step 6); raises visibility handlers as it finds them.</summary>
public interface ISceneRenderer
{
    void Render(Scene scene);
}
