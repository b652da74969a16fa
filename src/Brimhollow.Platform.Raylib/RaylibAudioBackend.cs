/*
 * Plays clips through a pool of voices that grows on demand and is reused clip by clip. Start
 * loads a clip on first use, takes a free voice or makes one, and returns an integer handle that
 * Update and Stop resolve back to the voice. Tick has to be called regularly, since it alone
 * restarts loops and returns finished voices to the pool. Dispose releases voices, sounds and the
 * device, in that order.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimhollow.Platform.Raylib;

/// <summary>
/// Sound through the window library. Without a device every call is skipped: some of its calls are
/// harmless then, but making aliases of an invalid sound kills the process, so each call is guarded.
/// Each voice is an alias of the clip's loaded sound; loops are restarted when they run out.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public Sound Sound;
        public SoundClip Clip = null!;
        public bool Loop;
        public bool Active;
        public int Generation;
    }

    // A handle carries the voice's generation, so a source holding a handle to a voice that has since
    // been recycled for another sound cannot change or stop that sound.
    private const int IdBits = 12;
    /// <summary>
    /// Id in the low 12 bits, generation above: voice 5 in generation 3 gives 3 * 4096 + 5 = 12293.
    /// </summary>
    private int Handle(int id) => (_voices[id].Generation << IdBits) | id;

    /// <summary>
    /// Returns null for a negative handle, an unknown id, a voice no longer active or an older
    /// generation, so callers can pass on the -1 of a failed Start.
    /// </summary>
    private Voice? Resolve(int handle)
    {
        if (handle < 0) return null;
        int id = handle & ((1 << IdBits) - 1);
        if (id >= _voices.Count) return null;
        var v = _voices[id];
        return v.Active && v.Generation == handle >> IdBits ? v : null;
    }

    /// <summary>
    /// A voice's index is its id, so entries are not removed or reordered before Dispose.
    /// </summary>
    private readonly List<Voice> _voices = new();
    /// <summary>
    /// Idle voice ids by clip. A voice's alias is tied to one clip's sound, so it can only be
    /// reused for that same clip object.
    /// </summary>
    private readonly Dictionary<SoundClip, List<int>> _free = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundClip> _loaded = new();
    private readonly DebugLog? _log;
    private bool _open;

    public RaylibAudioBackend(DebugLog? log = null)
    {
        _log = log;
        Raylib_cs.Raylib.InitAudioDevice();
        _open = true;
        IsAvailable = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!IsAvailable) log?.Message("No sound device; the game runs silent.");
    }

    public bool IsAvailable { get; }

    private unsafe bool TryLoad(SoundClip clip, out Sound sound)
    {
        if (clip.BackendHandle is Sound s)
        {
            sound = s;
            return Raylib_cs.Raylib.IsSoundValid(s);
        }
        // The native loader reads the samples through a raw pointer, so the array must not move
        // until it returns.
        var pin = GCHandle.Alloc(clip.Samples, GCHandleType.Pinned);
        try
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = (void*)pin.AddrOfPinnedObject(),
            };
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        finally
        {
            pin.Free();
        }
        // Stored even when loading failed, so later starts of the clip return false at the top
        // without trying or logging again.
        clip.BackendHandle = sound;
        _loaded.Add(clip);
        bool ok = Raylib_cs.Raylib.IsSoundValid(sound);
        if (!ok) _log?.Message($"Sound '{clip.Name}' could not be loaded; it stays silent.");
        return ok;
    }

    public int Start(SoundClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (!IsAvailable || !TryLoad(clip, out var sound)) return -1;
        int id;
        if (_free.TryGetValue(clip, out var free) && free.Count > 0)
        {
            id = free[^1];
            free.RemoveAt(free.Count - 1);
        }
        else
        {
            // Ids must fit in 12 bits, so at most 4096 voices exist; past that the sound is not
            // played.
            if (_voices.Count >= 1 << IdBits) return -1;
            var alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
            if (!Raylib_cs.Raylib.IsSoundValid(alias)) return -1;
            id = _voices.Count;
            _voices.Add(new Voice { Sound = alias, Clip = clip });
        }
        var v = _voices[id];
        v.Loop = loop;
        v.Active = true;
        // A new generation makes handles from the voice's earlier use stale. The mask keeps 19
        // bits, which with the 12 id bits fill 31, so a handle never turns negative and cannot be
        // mistaken for -1.
        v.Generation = (v.Generation + 1) & 0x7FFFF;
        Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(v.Sound, pitch);
        Raylib_cs.Raylib.PlaySound(v.Sound);
        return Handle(id);
    }

    public void Update(int voice, float volume, float pitch, float pan)
    {
        if (!IsAvailable || Resolve(voice) is not { } v) return;
        Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(v.Sound, pitch);
    }

    public void Stop(int voice)
    {
        if (!IsAvailable || Resolve(voice) is not { } v) return;
        Raylib_cs.Raylib.StopSound(v.Sound);
        Release(voice & ((1 << IdBits) - 1));
    }

    /// <summary>
    /// Callers pass only active voices; releasing one twice would list its id twice and let two
    /// sounds share it.
    /// </summary>
    private void Release(int id)
    {
        var v = _voices[id];
        v.Active = false;
        if (!_free.TryGetValue(v.Clip, out var list)) _free[v.Clip] = list = new List<int>();
        list.Add(id);
    }

    public void Tick()
    {
        if (!IsAvailable) return;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            // An active voice that is no longer playing has run out. A loop therefore starts again
            // at the first Tick after its end, and its handle stays good because the generation is
            // unchanged.
            if (!v.Active || Raylib_cs.Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib_cs.Raylib.PlaySound(v.Sound);
            else Release(i);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (IsAvailable)
        {
            // Aliases share the sample data of the sound they were made from, so they go before
            // the sounds.
            foreach (var v in _voices) Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
            _voices.Clear();
            foreach (var c in _loaded)
                if (c.BackendHandle is Sound snd && Raylib_cs.Raylib.IsSoundValid(snd)) Raylib_cs.Raylib.UnloadSound(snd);
        }
        // Drops the handles from the clips, which outlive this backend and would otherwise point
        // at unloaded sounds.
        foreach (var c in _loaded) c.BackendHandle = null;
        _loaded.Clear();
        if (IsAvailable) Raylib_cs.Raylib.CloseAudioDevice(); // closing a device that never opened only adds a warning

    }
}
