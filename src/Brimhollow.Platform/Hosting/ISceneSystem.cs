namespace Brimhollow.Platform;

/// <summary>A platform service that needs a hook in the frame (UI events after input, audio after the frame).</summary>
public interface ISceneSystem
{
    /// <summary>Right after input is polled, before physics.</summary>
    void AfterInput(Scene scene);

    /// <summary>After late-frame handlers, before rendering.</summary>
    void BeforeRender(Scene scene);
}
