using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// A drive of the shipped scene recorded in the headless host and played back in another: the same frames,
/// the same poses of every car, the same state hash, with nobody at the keys the second time.
/// </summary>
[Collection("GameScene")]
public class ReplayDriveTests
{
    private static GameOptions Options => new(Path.GetTempPath());

    /// <summary>Drives off from the garage, accelerates, steers, pauses and resumes with the keys, and hands the wheel to the autopilot for a stretch.</summary>
    private static (byte[] File, ulong Hash, float Driven) RecordDrive()
    {
        using var host = new HeadlessHost(seed: 4);
        host.Scene.Store = new KeyValueStore();
        var recorder = ReplayRun.Record(host.Scene, Options);
        GameScene.Build(host.Scene, Options);
        host.RunFrames(3);
        Assert.True(host.Click("SelectBtn"), "the garage offers the drive");
        host.RunSeconds(canvas_handler.LoadingSeconds + 0.5f);
        var car = canvas_handler.instance!.Player!;
        var start = car.Transform.Position;
        host.Input.Hold(Key.W);
        host.RunSeconds(4f);
        host.Input.Hold(Key.D);
        host.RunSeconds(1.5f);
        host.Input.Release(Key.D);
        host.Input.Press(Key.P);
        host.RunSeconds(1f);
        host.Input.Press(Key.P);
        host.RunSeconds(2f);
        host.Input.ReleaseAll();
        var pilot = car.AddComponent<Autopilot>(a => a.Manager = TrafficLaneManager.Instance);
        host.RunSeconds(5f);
        pilot.Enabled = false;
        host.RunSeconds(1f);
        float driven = Vector3.Distance(start, car.Transform.Position);
        return (ReplayRun.Finish(recorder, host.Scene, "keys and autopilot"), SceneStateHash.Of(host.Scene), driven);
    }

    private static (ulong Hash, InputPlayback Playback, long Frames) Play(byte[] file)
    {
        var data = ReplayFile.Decode(file);
        using var host = new HeadlessHost(data.Header.Seed, scene: ReplayRun.NewScene(data));
        var playback = new InputPlayback(host.Scene, data);
        GameScene.Build(host.Scene, ReplayRun.OptionsFor(data, Options, playback));
        while (!playback.Finished)
        {
            host.FrameTime = playback.NextFrame();
            host.RunFrame();
        }
        return (SceneStateHash.Of(host.Scene), playback, host.Clock.FrameCount);
    }

    [Fact]
    public void A_recorded_drive_plays_back_to_the_same_state()
    {
        var (file, hash, driven) = RecordDrive();
        Assert.True(driven > 20f, $"the car drove only {driven} units");
        var data = ReplayFile.Decode(file);
        Assert.Equal("keys and autopilot", data.Header.Label);

        var (played, playback, frames) = Play(file);
        Assert.Empty(playback.Missed);
        Assert.Equal(data.Frames, frames);
        Assert.Equal(hash.ToString("x16"), played.ToString("x16"));
    }

    [Fact]
    public void The_same_inputs_on_another_seed_end_elsewhere()
    {
        // The hash is worth comparing only if a different run gives a different one.
        var (file, hash, _) = RecordDrive();
        var data = ReplayFile.Decode(file);
        data.Header.Seed = 5;
        var (played, _, _) = Play(ReplayFile.Encode(data.Header, data.FrameBytes, data.Frames));
        Assert.NotEqual(hash, played);
    }
}
