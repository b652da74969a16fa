/*
 * Checks AudioSource playback, its volume rules and its life cycle on a headless host. Tests about
 * timing run without a sound device and watch IsPlaying as frames pass. Tests about what reaches
 * the device put a RecordingBackend into the scene's AudioSystem before playing, then read the
 * recorded voices by number. The clips are silent and short, because their length is what matters.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class AudioSourceTests
{
    /// <summary>A device that records what it was told.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Keyed by the number Start hands out, from 0 upwards, so a test's first sound is
        /// Voices[0]. Stopped voices stay in the table, which lets a test check them afterwards.
        /// </summary>
        public readonly Dictionary<int, (SoundClip Clip, float Volume, float Pitch, bool Loop, bool Stopped)> Voices = new();
        private int _next;
        public bool IsAvailable => true;
        public int Start(SoundClip clip, float volume, float pitch, float pan, bool loop)
        {
            Voices[_next] = (clip, volume, pitch, loop, false);
            return _next++;
        }
        public void Update(int voice, float volume, float pitch, float pan)
        {
            // An unknown voice number throws here and fails the test. The entry is a value, so the
            // changed copy has to be written back; Loop and Stopped are kept.
            var v = Voices[voice];
            Voices[voice] = v with { Volume = volume, Pitch = pitch };
        }
        public void Stop(int voice) => Voices[voice] = Voices[voice] with { Stopped = true };
        public void Tick() { }
        public void Dispose() { }
    }

    /// <summary>
    /// At 1000 samples a second, Clip(0.5f) holds 500 zero samples.
    /// </summary>
    private static SoundClip Clip(float seconds) => new("test", 1000, new short[(int)(seconds * 1000)]);

    [Fact]
    public void A_single_play_ends_after_the_clip_and_a_loop_goes_on()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var once = host.Scene.CreateObject("once").AddComponent<AudioSource>(a => a.Clip = Clip(0.5f));
        var loop = host.Scene.CreateObject("loop").AddComponent<AudioSource>(a => { a.Clip = Clip(0.5f); a.Loop = true; });
        once.Play();
        loop.Play();
        // The half-second clip is checked at 0.4 s and 0.6 s, on either side of its end. By 2.6 s
        // the loop has gone round five times.
        host.RunSeconds(0.4f);
        Assert.True(once.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(once.IsPlaying);
        host.RunSeconds(2f);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void A_higher_pitch_plays_the_clip_faster()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        // At pitch 2 the one-second clip lasts 0.5 s, so it must still play at 0.45 s and be over
        // at 0.55 s.
        var a = host.Scene.CreateObject("a").AddComponent<AudioSource>(x => { x.Clip = Clip(1f); x.Pitch = 2f; });
        a.Play();
        host.RunSeconds(0.45f);
        Assert.True(a.IsPlaying);
        host.RunSeconds(0.1f);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Sound_plays_on_through_a_pause()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var a = host.Scene.CreateObject("a").AddComponent<AudioSource>(x => x.Clip = Clip(0.3f));
        a.Play();
        host.Clock.TimeScale = 0f;
        // The 0.3 s clip runs out although game time stands still, so playback follows the host's
        // time and not the scaled clock.
        host.RunSeconds(0.5f);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Without_a_device_everything_is_accepted_and_nothing_is_logged()
    {
        using var host = new HeadlessHost();
        // Capturing begins before the source exists, so a message from its creation would be
        // caught too.
        using var log = host.Scene.Log.Capture();
        var a = host.Scene.CreateObject("a").AddComponent<AudioSource>(x => { x.Clip = SoundSynth.Horn; x.SpatialBlend = 1f; });
        a.Play();
        a.PlayOneShot(SoundSynth.Coin, 0.5f);
        // A missing clip must be accepted quietly as well.
        a.PlayOneShot(null);
        a.Volume = 0.3f;
        a.Pitch = 1.5f;
        host.RunFrames(10);
        a.Stop();
        Assert.Empty(log.Lines);
        Assert.False(AudioSystem.Install(host.Scene).Backend.IsAvailable);
    }

    [Fact]
    public void Volume_master_volume_and_mute_reach_the_device()
    {
        using var host = new HeadlessHost();
        var dev = new RecordingBackend();
        var sys = AudioSystem.Install(host.Scene);
        sys.Backend = dev;
        var a = host.Scene.CreateObject("a").AddComponent<AudioSource>(x => { x.Clip = Clip(5f); x.Loop = true; x.Volume = 0.5f; });
        a.Play();
        Assert.Equal(0.5f, dev.Voices[0].Volume, 3);
        sys.MasterVolume = 0.5f;
        // Source volume times master volume, 0.5 x 0.5 = 0.25. No frame runs in between, so the
        // change reaches the playing voice at once.
        Assert.Equal(0.25f, dev.Voices[0].Volume, 3);
        sys.Muted = true;
        Assert.Equal(0f, dev.Voices[0].Volume);
        sys.Muted = false;
        a.PlayOneShot(Clip(0.1f), 0.4f);
        // A one-shot gets a voice of its own, at 0.4 x 0.5 x 0.5 = 0.1, and does not take over the
        // source's loop.
        Assert.Equal(0.1f, dev.Voices[1].Volume, 3);
        Assert.False(dev.Voices[1].Loop);
        a.Stop();
        Assert.True(dev.Voices[0].Stopped);
    }

    [Fact]
    public void A_positional_source_fades_with_distance_from_the_camera()
    {
        using var host = new HeadlessHost();
        var dev = new RecordingBackend();
        AudioSystem.Install(host.Scene).Backend = dev;
        // Distance is measured from this camera, which stands at the origin.
        host.Scene.CreateObject("cam", Vector3.Zero).AddComponent<Camera>();
        var a = host.Scene.CreateObject("car", new Vector3(0f, 0f, 2f)).AddComponent<AudioSource>(x =>
        {
            x.Clip = Clip(5f); x.Loop = true; x.SpatialBlend = 1f; x.MinDistance = 3f; x.MaxDistance = 100f;
        });
        a.Play();
        // The new distance takes effect as a frame runs, so each move is followed by one. The
        // distances 2, 50 and 150 lie inside MinDistance, between the limits and beyond
        // MaxDistance.
        host.RunFrame();
        float near = dev.Voices[0].Volume;
        a.Transform.Position = new Vector3(0f, 0f, 50f);
        host.RunFrame();
        float mid = dev.Voices[0].Volume;
        a.Transform.Position = new Vector3(0f, 0f, 150f);
        host.RunFrame();
        Assert.Equal(1f, near, 3);
        // The wide range asks for a clear fade without fixing the exact curve.
        Assert.InRange(mid, 0.005f, 0.5f);
        Assert.Equal(0f, dev.Voices[0].Volume);
    }

    [Fact]
    public void Hiding_the_object_stops_its_sound_and_a_hidden_source_does_not_start()
    {
        using var host = new HeadlessHost();
        var a = host.Scene.CreateObject("a").AddComponent<AudioSource>(x => { x.Clip = Clip(5f); x.Loop = true; });
        a.Play();
        a.SceneObject.SetActive(false);
        Assert.False(a.IsPlaying);
        // Play on a hidden object is ignored rather than throwing.
        a.Play();
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Play_on_start_begins_with_the_scene()
    {
        using var host = new HeadlessHost();
        var a = host.Scene.CreateObject("music").AddComponent<AudioSource>(x => { x.Clip = SoundSynth.Music; x.Loop = true; x.PlayOnStart = true; });
        // Adding the component is not enough; the sound begins with the first frame.
        Assert.False(a.IsPlaying);
        host.RunFrame();
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_playing_source_starts_silent()
    {
        using var host = new HeadlessHost();
        var dev = new RecordingBackend();
        AudioSystem.Install(host.Scene).Backend = dev;
        var a = host.Scene.CreateObject("car").AddComponent<AudioSource>(x => { x.Clip = Clip(5f); x.Loop = true; });
        a.Play();
        var b = host.Scene.Instantiate(a.SceneObject).GetComponent<AudioSource>()!;
        Assert.False(b.IsPlaying);
        // If the copy had taken over the voice number of its source, this would silence the
        // source's voice 0.
        b.Stop();
        Assert.False(dev.Voices[0].Stopped);
        Assert.True(a.IsPlaying);
    }
}
