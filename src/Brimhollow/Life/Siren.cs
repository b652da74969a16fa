using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>The police siren, made in code: a wail rising and falling between two pitches, a seamless 2.4 s loop.</summary>
internal static class Siren
{
    private static readonly Lazy<SoundClip> Made = new(Make);

    public static SoundClip Clip => Made.Value;

    private static SoundClip Make()
    {
        const int rate = SoundSynth.SampleRate;
        var pcm = new short[(int)(2.4f * rate)];
        double phase = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            float t = (float)i / rate;
            // Up for 1.2 s and down again: the loop ends where it began.
            float u = t < 1.2f ? t / 1.2f : 2f - t / 1.2f;
            float f = 650f + 550f * u;
            phase += f / rate;
            float s = (float)Math.Sin(phase * 2 * Math.PI) * 0.6f + (float)Math.Sin(phase * 4 * Math.PI) * 0.15f;
            pcm[i] = (short)(s * 26000f);
        }
        return new SoundClip("siren", rate, pcm);
    }
}
