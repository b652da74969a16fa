using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The best run of a timed mission comes back as a ghost: the self-play passes mission 2 once (its run is
/// kept), then again on the same seed, where the ghost drives the same line and every checkpoint split is
/// exactly even; a ghost file that is damaged is one log line and no ghost.
/// </summary>
[Collection("GameScene")]
public class GhostTests
{
    private static (GhostCar Ghost, bool SawModel, List<(int, float)> Splits) PlayMission2(string dataDir)
    {
        var scene = new Scene(2);
        scene.Store = new KeyValueStore();
        using var host = new HeadlessHost(2, scene: scene);
        var options = new GameOptions(dataDir) { AutoPlaySeconds = 600f, AutoPlayMissions = [2] };
        var recorder = ReplayRun.Record(scene, options);
        GameScene.Build(scene, options with { Recorder = recorder });
        var ghost = scene.FindComponent<GhostCar>()!;
        bool sawModel = false, sawMission = false;
        var splits = new List<(int, float)>();
        (int, float)? last = null;
        for (int i = 0; i < 60 * 600 && !scene.QuitRequested; i++)
        {
            host.RunFrame();
            sawModel |= ghost.Model != null;
            sawMission |= ghost.Mission == 2;
            if (ghost.LastSplit != last && ghost.LastSplit is { } s) splits.Add(s);
            last = ghost.LastSplit;
        }
        Assert.Equal([2], scene.FindComponent<AutoPlay>()!.Passed);
        Assert.True(sawMission, "the run of mission 2 was followed");
        ghost.Flush();
        return (ghost, sawModel, splits);
    }

    [Fact]
    public void A_passed_mission_is_raced_again_as_a_ghost_with_a_split_at_every_checkpoint()
    {
        using var dir = new TempFolder();
        var (_, firstSaw, firstSplits) = PlayMission2(dir.Path);
        Assert.False(firstSaw);
        Assert.Empty(firstSplits);
        var kept = GhostRun.Load(GhostRun.PathFor(dir.Path, 2))!;
        Assert.InRange(kept.Splits.Count, 10, 14);
        Assert.True(kept.Samples.Count > kept.Seconds / GhostRun.SampleSeconds - 2);

        var (_, secondSaw, splits) = PlayMission2(dir.Path);
        Assert.True(secondSaw, "the ghost drove beside the car");
        Assert.Equal(kept.Splits.Count, splits.Count);
        Assert.All(splits, s => Assert.Equal(0f, s.Item2));
    }

    [Fact]
    public void A_damaged_ghost_is_refused_with_one_message()
    {
        var run = new GhostRun { Mission = 2, Seconds = 12f };
        run.Splits.Add(3f);
        run.Samples.Add((new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity));
        var bytes = run.Encode();
        Assert.Equal(3f, GhostRun.Decode(bytes).Splits[0]);
        bytes[10] ^= 1;
        Assert.Equal("its checksum does not match: the file is damaged.", Assert.Throws<ReplayFileException>(() => GhostRun.Decode(bytes)).Message);
        Assert.Equal("it is not a ghost file.", Assert.Throws<ReplayFileException>(() => GhostRun.Decode(new byte[40])).Message);
    }
}
