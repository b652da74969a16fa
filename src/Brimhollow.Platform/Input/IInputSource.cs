namespace Brimhollow.Platform;

/// <summary>Fills the held state of keys, buttons and axes once per frame (window or scripted).</summary>
public interface IInputSource
{
    void Poll(InputSnapshot into);
}
