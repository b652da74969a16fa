using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Plays its audio source's clip in a loop while its object is shown (the nitro hiss).</summary>
public sealed class LoopWhileShown : Component
{
    public override void OnEnabled()
    {
        var a = GetComponent<AudioSource>();
        if (a == null) return;
        a.Loop = true;
        if (!a.IsPlaying) a.Play();
    }

    public override void OnDisabled() => GetComponent<AudioSource>()?.Stop();
}
