namespace Brimhollow.Platform;

/// <summary>
/// The game's sounds, made in code the first time any is asked for (no sound files ship with the
/// game). Built once and shared; every clip is 16-bit mono at <see cref="SampleRate"/>.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>
    /// Lazy's default mode lets one thread build while others wait, and an exception thrown by
    /// Build is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, SoundClip>> All = new(Build);

    /// <summary>A seamless 1 s loop of an idling engine; raise the pitch with the revs.</summary>
    public static SoundClip EngineLoop => All.Value["engine"];
    public static SoundClip ButtonClick => All.Value["click"];
    public static SoundClip Beep => All.Value["beep"];
    public static SoundClip Horn => All.Value["horn"];
    public static SoundClip Coin => All.Value["coin"];
    public static SoundClip SmallHit => All.Value["hit_small"];
    public static SoundClip BigHit => All.Value["hit_big"];
    /// <summary>A 1 s loop of a tyre squealing; its volume follows the slip.</summary>
    public static SoundClip TyreSqueal => All.Value["squeal"];
    /// <summary>Bent metal and breaking glass, for the hardest hits, laid over the thud.</summary>
    public static SoundClip Crunch => All.Value["crunch"];
    /// <summary>A 2 s loop of crackling fire.</summary>
    public static SoundClip Burning => All.Value["burning"];
    /// <summary>A 1 s loop of rushing gas.</summary>
    public static SoundClip NitroHiss => All.Value["nitro"];
    /// <summary>An 8 s loop of background music.</summary>
    public static SoundClip Music => All.Value["music"];

    /// <summary>Every clip by name.</summary>
    public static IReadOnlyDictionary<string, SoundClip> Clips => All.Value;

    private static IReadOnlyDictionary<string, SoundClip> Build()
    {
        var d = new Dictionary<string, SoundClip>();
        void Add(string name, float[] s) => d[name] = new SoundClip(name, SampleRate, ToPcm(s));
        Add("engine", Engine());
        Add("click", Click());
        Add("beep", Tone(880f, 0.15f, 0.5f));
        Add("pickup", Tone(1320f, 0.12f, 0.45f));
        Add("horn", HornSound());
        Add("coin", CoinSound());
        Add("hit_small", Hit(0.22f, 0.55f, 90f, 1));
        Add("hit_big", Hit(0.7f, 0.9f, 55f, 2));
        Add("squeal", Squeal());
        Add("crunch", CrunchSound());
        Add("burning", Fire());
        Add("nitro", Hiss());
        Add("music", Tune());
        return d;
    }

    /// <summary>A repeatable noise source: sounds must be the same on every run.</summary>
    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// A xorshift state of zero would stay zero for ever, so the lowest bit is forced on. An
        /// even seed therefore gives the same sequence as the next odd one.
        /// </summary>
        private uint _s = seed | 1u;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            // The top 24 bits fit a float exactly and are scaled to [-1, 1): 0 gives -1, 8388608
            // gives 0.
            return (_s >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>
    /// The sample count is truncated: 0.05 s is 1102.5 samples, so 1102.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static short[] ToPcm(float[] s)
    {
        var pcm = new short[s.Length];
        // Clamping first keeps the cast within short: a mix that peaks at 1.2 becomes 32000
        // instead of wrapping round.
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)(Math.Clamp(s[i], -1f, 1f) * 32000f);
        return pcm;
    }

    /// <summary>
    /// Phase counts cycles, not radians: 0.25 gives 0.5, and 0.75 gives -0.5.
    /// </summary>
    private static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));
    private static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;

    private static float[] Engine()
    {
        // Whole numbers of cycles per second so the loop joins without a click.
        var b = Buffer(1f);
        var n = new Noise(11);
        float lp = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            float firing = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 30f * t);
            float v = 0.45f * Saw(55f * t) + 0.25f * MathF.Sin(MathF.Tau * 110f * t) + 0.15f * Saw(165f * t);
            // A one-pole low-pass: moving 5% of the way to each new noise value leaves only a low
            // rumble.
            lp += (n.Next() - lp) * 0.05f;
            b[i] = (v * (0.6f + 0.4f * firing) + lp * 0.8f) * 0.55f;
        }
        return b;
    }

    private static float[] Click()
    {
        var b = Buffer(0.05f);
        var n = new Noise(3);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            // Down to about e^-7 by the end of the buffer, so no separate fade-out is needed.
            float env = MathF.Exp(-t * 140f);
            b[i] = (0.6f * MathF.Sin(MathF.Tau * 1800f * t) + 0.4f * n.Next()) * env * 0.7f;
        }
        return b;
    }

    private static float[] Tone(float hz, float seconds, float volume)
    {
        var b = Buffer(seconds);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            // Fades in over 5 ms and out over the last 25 ms, since a sudden start or stop would
            // click.
            float env = MathF.Min(1f, t * 200f) * MathF.Min(1f, (seconds - t) * 40f);
            b[i] = MathF.Sin(MathF.Tau * hz * t) * env * volume;
        }
        return b;
    }

    private static float[] HornSound()
    {
        const float len = 0.6f;
        var b = Buffer(len);
        float lp = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Min(1f, t * 60f) * MathF.Min(1f, (len - t) * 25f);
            float v = 0.5f * Square(392f * t) + 0.5f * Square(494f * t);
            lp += (v - lp) * 0.25f; // soften the square waves into a brassy tone
            b[i] = lp * env * 0.45f;
        }
        return b;
    }

    private static float[] CoinSound()
    {
        const float len = 0.4f;
        var b = Buffer(len);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            float hz = t < 0.08f ? 988f : 1319f;
            // Time restarts with the second note, so its envelope begins again at 1 after the
            // first has decayed to about 0.53.
            float local = t < 0.08f ? t : t - 0.08f;
            float env = MathF.Exp(-local * (t < 0.08f ? 8f : 9f)) * MathF.Min(1f, (len - t) * 40f);
            b[i] = (0.7f * Square(hz * t) * 0.5f + 0.5f * MathF.Sin(MathF.Tau * hz * t)) * env * 0.4f;
        }
        return b;
    }

    private static float[] Hit(float len, float volume, float thudHz, uint seed)
    {
        var b = Buffer(len);
        var n = new Noise(seed * 7919u);
        float lp = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            // Dividing by len makes a hit of any length end at e^-6, about 0.25% of its start.
            float env = MathF.Exp(-t * 6f / len);
            lp += (n.Next() - lp) * 0.2f;
            // The factor on t bends the pitch down to a fifth of thudHz by the end: 90 Hz falls to
            // 18 Hz.
            float thud = MathF.Sin(MathF.Tau * thudHz * t * (1f - 0.4f * t / len)) * MathF.Exp(-t * 12f);
            float crunch = lp * (0.5f + 0.5f * MathF.Abs(MathF.Sin(MathF.Tau * 31f * t)));
            b[i] = (0.6f * thud + 0.7f * crunch) * env * volume;
        }
        return b;
    }

    private static float[] Squeal()
    {
        // Whole cycles of the wobble (6 Hz) and a tone of whole cycles per second keep the loop seamless.
        var b = Buffer(1f);
        var n = new Noise(53);
        float lp = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            float wobble = 1f + 0.03f * MathF.Sin(MathF.Tau * 6f * t);
            float phase = 1150f * t + 0.03f * 1150f / (MathF.Tau * 6f) * (1f - MathF.Cos(MathF.Tau * 6f * t));
            float tone = MathF.Sin(MathF.Tau * phase) + 0.35f * MathF.Sin(MathF.Tau * 2f * phase);
            lp += (n.Next() - lp) * 0.3f;
            b[i] = (0.55f * tone * (0.8f + 0.2f * wobble) + 0.25f * lp) * 0.5f;
        }
        CrossfadeEnds(b, 0.02f);
        return b;
    }

    private static float[] CrunchSound()
    {
        const float len = 0.9f;
        var b = Buffer(len);
        var n = new Noise(67);
        float lp = 0f, tinkle = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            lp += (n.Next() - lp) * 0.35f;
            // Grinding metal: noise chopped at an uneven rate, with a ringing panel under it.
            float chop = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (23f + 9f * t) * t);
            float ring = MathF.Sin(MathF.Tau * 410f * t) * MathF.Exp(-t * 7f);
            if (t > 0.05f && n.Next() > 0.9994f) tinkle = 1f; // glass
            tinkle *= 0.9985f;
            float glass = tinkle * MathF.Sin(MathF.Tau * 3100f * t);
            b[i] = (0.7f * lp * chop * MathF.Exp(-t * 4f) + 0.3f * ring + 0.25f * glass) * 0.8f;
        }
        return b;
    }

    private static float[] Fire()
    {
        const float len = 2f;
        var b = Buffer(len);
        var n = new Noise(29);
        float lp = 0f, crackle = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            lp += (n.Next() - lp) * 0.04f;
            float r = n.Next();
            // True for about 0.075% of samples, or some 16 crackles a second; each then halves in
            // roughly 4 ms.
            if (r > 0.9985f) crackle = 1f;
            crackle *= 0.992f;
            b[i] = lp * 1.8f + crackle * n.Next() * 0.5f;
        }
        CrossfadeEnds(b, 0.1f);
        return b;
    }

    private static float[] Hiss()
    {
        var b = Buffer(1f);
        var n = new Noise(41);
        float prev = 0f, lp = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float x = n.Next();
            float hp = x - prev; // a first difference keeps the hiss bright
            prev = x;
            lp += (hp - lp) * 0.5f;
            b[i] = lp * 0.35f;
        }
        CrossfadeEnds(b, 0.05f);
        return b;
    }

    /// <summary>Blends the tail into the head so a looped noise does not click at the seam.</summary>
    private static void CrossfadeEnds(float[] b, float seconds)
    {
        // Capped at half the buffer so head and tail never overlap. When n is 0 the loop is
        // skipped and nothing is divided by it.
        int n = Math.Min(b.Length / 2, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float w = (float)i / n;
            b[i] = b[i] * w + b[b.Length - n + i] * (1f - w);
        }
    }

    private static float[] Tune()
    {
        // Four chords at 120 beats a minute, two bars each: a light driving loop.
        const float bpm = 120f, beat = 60f / bpm;
        // The lowest note comes first because the bass line is built on chord[0].
        float[][] chords =
        {
            new[] { 220.00f, 261.63f, 329.63f }, // A minor
            new[] { 174.61f, 220.00f, 261.63f }, // F
            new[] { 196.00f, 246.94f, 293.66f }, // G
            new[] { 164.81f, 207.65f, 246.94f }, // E
        };
        float len = beat * 16f;
        var b = Buffer(len);
        var n = new Noise(5);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / SampleRate;
            int beatIndex = (int)(t / beat);
            // Each chord lasts four beats, 2 s: at t = 5 s beatIndex is 10, and 10 / 4 picks chord
            // 2.
            var chord = chords[(beatIndex / 4) % 4];
            float inBeat = t - beatIndex * beat;
            float bass = Saw(chord[0] * 0.25f * t) * 0.22f * MathF.Exp(-inBeat * 3f);
            int step = (int)(t / (beat / 2f));
            float inStep = t - step * beat / 2f;
            // Steps are half beats counted from the start of the tune, not of the chord, so the
            // second chord enters at step 8 on its note 2.
            float arp = MathF.Sin(MathF.Tau * chord[step % 3] * 2f * t) * 0.16f * MathF.Exp(-inStep * 6f);
            float pad = 0f;
            foreach (var f in chord) pad += MathF.Sin(MathF.Tau * f * t) * 0.045f;
            float hat = (step % 2 == 1 ? n.Next() * 0.05f * MathF.Exp(-inStep * 40f) : 0f);
            // Phase restarts on each beat, and the pitch drops from 60 Hz towards 0 at the beat's
            // end, 0.5 s later.
            float kick = MathF.Sin(MathF.Tau * 60f * inBeat * (1f - inBeat)) * 0.3f * MathF.Exp(-inBeat * 14f);
            b[i] = bass + arp + pad + hat + kick;
        }
        CrossfadeEnds(b, 0.02f);
        return b;
    }
}
