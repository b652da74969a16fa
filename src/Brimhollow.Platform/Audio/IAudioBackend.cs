namespace Brimhollow.Platform;

/// <summary>
/// Where sound goes. Voices are numbered by the backend; -1 means "not playing" (no device, or the
/// clip could not be loaded) and every call must accept it. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no sound device: every call then does nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a clip; volume 0 … 1, pitch as a speed factor, pan -1 (left) … 1 (right).</summary>
    int Start(SoundClip clip, float volume, float pitch, float pan, bool loop);

    void Update(int voice, float volume, float pitch, float pan);

    void Stop(int voice);

    /// <summary>Once a frame, for backends that refill loops or recycle voices.</summary>
    void Tick();
}
