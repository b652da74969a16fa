using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Frames per second of real time, averaged over half a second, on the driving screen when the player asks for it.</summary>
public sealed class FpsReadout : Component
{
    public UiText? Text;
    private float _elapsed;
    private int _frames;
    private readonly NumberLabel _label = new();

    public override void OnFrame()
    {
        _elapsed += Clock.UnscaledDeltaTime;
        _frames++;
        if (_elapsed < 0.5f) return;
        _label.ShowDecimal(Text, (int)MathF.Round(_frames / _elapsed));
        _elapsed = 0f;
        _frames = 0;
    }
}
