namespace Brimhollow.Platform;

/// <summary>No device: for the headless host and machines without sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
    public int Start(SoundClip clip, float volume, float pitch, float pan, bool loop) => -1;
    public void Update(int voice, float volume, float pitch, float pan) { }
    public void Stop(int voice) { }
    public void Tick() { }
    public void Dispose() { }
}
