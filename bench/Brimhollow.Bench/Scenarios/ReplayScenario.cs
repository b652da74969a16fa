using System.Diagnostics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// Recordings: the file of three minutes of the self-play's missions (its car controls change every physics
/// step), the file of three minutes of a restless player (keys every few frames and a stick that never rests),
/// how long packing the larger one takes, and how fast a recording is played back headless (the speed a seek
/// in the viewer re-simulates at). The played-back state must equal the recorded one.
/// </summary>
public sealed class ReplayScenario : IScenario
{
    private const float Minutes = 3f;

    public string Name => "replay";

    public void Run(Report report)
    {
        var (autoplay, recordedHash, recordSeconds, frames) = RecordAutoPlay();
        report.Figure("replay_file_bytes_3min_autoplay", autoplay.Length, "bytes");
        var restless = RecordRestless(out double packMs);
        report.Figure("replay_file_bytes_3min_restless", restless.Length, "bytes");
        report.Figure("replay_pack_ms_3min_restless", packMs, "ms");
        report.Figure("replay_record_frames_per_s", frames / recordSeconds, "frames/s");

        var data = ReplayFile.Decode(autoplay);
        var sw = Stopwatch.StartNew();
        var scene = ReplayRun.NewScene(data);
        using var host = new HeadlessHost(data.Header.Seed, scene: scene);
        var playback = new InputPlayback(scene, data);
        GameScene.Build(scene, ReplayRun.OptionsFor(data, new GameOptions(Path.GetTempPath()), playback));
        double boot = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        while (!playback.Finished)
        {
            host.FrameTime = playback.NextFrame();
            host.RunFrame();
        }
        report.Figure("replay_boot_ms", boot, "ms");
        report.Figure("replay_playback_frames_per_s", data.Frames / sw.Elapsed.TotalSeconds, "frames/s");
        report.Figure("replay_same_state", SceneStateHash.Of(scene) == recordedHash ? 1 : 0, "bool");
    }

    private static (byte[] File, ulong Hash, double Seconds, int Frames) RecordAutoPlay()
    {
        var scene = new Scene(1);
        scene.Store = new KeyValueStore();
        using var host = new HeadlessHost(1, scene: scene);
        var options = new GameOptions(Path.GetTempPath()) { AutoPlaySeconds = Minutes * 60f };
        var recorder = ReplayRun.Record(scene, options);
        GameScene.Build(scene, options);
        var sw = Stopwatch.StartNew();
        host.RunFrames(int.MaxValue);
        double seconds = sw.Elapsed.TotalSeconds;
        return (ReplayRun.Finish(recorder, scene), SceneStateHash.Of(scene), seconds, recorder.Frames);
    }

    /// <summary>A bare scene (no city): only the input is recorded, so only its size is measured.</summary>
    private static byte[] RecordRestless(out double packMs)
    {
        using var host = new HeadlessHost(1);
        var recorder = new InputRecorder(host.Scene, new ReplayHeader());
        var keys = new[] { Key.W, Key.A, Key.D, Key.S, Key.Space, Key.N };
        int total = (int)(Minutes * 60 * 60);
        for (int f = 0; f < total; f++)
        {
            if (f % 7 == 0)
            {
                var k = keys[f / 7 % keys.Length];
                if (f / 7 % 2 == 0) host.Input.Hold(k); else host.Input.Release(k);
            }
            host.Input.SetAxis(GamepadAxis.LeftX, MathF.Sin(f * 0.05f));
            host.Input.SetAxis(GamepadAxis.RightTrigger, 0.5f + 0.5f * MathF.Cos(f * 0.031f));
            host.RunFrame();
        }
        var sw = Stopwatch.StartNew();
        var bytes = recorder.ToFile();
        packMs = sw.Elapsed.TotalMilliseconds;
        return bytes;
    }
}
