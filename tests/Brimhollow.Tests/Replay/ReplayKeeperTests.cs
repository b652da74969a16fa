/*
 * Checks how drives are stored, how old ones are cleared away, and how the street camera picks its
 * place. The first test plays a drive from the garage and back with a recorder in the options,
 * then flushes the keeper before it looks in the folder. The other two need no drive: one fills a
 * folder with tiny files and prunes it, the other sets a wall and a car in a bare scene and asks
 * ReplayDirector for a pose.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Every drive of a recorded run is kept in the data folder's replays, the newest twenty of them, each playable from where the drive began.</summary>
[Collection("GameScene")]
public class ReplayKeeperTests
{
    [Fact]
    public void A_drive_back_to_the_garage_is_kept_as_a_replay_that_starts_where_the_drive_began()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(seed: 3);
        host.Scene.Store = new KeyValueStore();
        var options = new GameOptions(dir.Path);
        var recorder = ReplayRun.Record(host.Scene, options);
        GameScene.Build(host.Scene, options with { Recorder = recorder });
        var keeper = host.Scene.FindComponent<ReplayKeeper>()!;
        host.RunFrames(3);
        Assert.True(host.Click("SelectBtn"));
        host.RunSeconds(canvas_handler.LoadingSeconds + 0.5f);
        host.Input.Hold(Key.W);
        host.RunSeconds(2f);
        host.Input.ReleaseAll();
        host.Input.Press(Key.P);
        host.RunFrames(2);
        Assert.True(host.Click("HomeButton"), "the pause panel offers the garage");
        host.RunFrames(5);
        // The folder is read right after this, so the keeper has to finish its writing first.
        keeper.Flush();

        var files = Directory.GetFiles(Path.Combine(dir.Path, ReplayKeeper.FolderName));
        var file = Assert.Single(files);
        Assert.StartsWith(ReplayKeeper.Prefix, Path.GetFileName(file));
        var data = ReplayFile.Load(file);
        Assert.Equal("free drive", data.Header.Label);
        Assert.Equal(keeper.DriveStart, data.Header.DriveStartFrame);
        // Three frames ran before the click on SelectBtn, so frame 4 is the earliest at which the
        // drive can begin.
        Assert.InRange(data.Header.DriveStartFrame, 4, 10);
        // W was held for two seconds, which is 120 frames at 60 to the second.
        Assert.True(data.Frames > data.Header.DriveStartFrame + 120);
    }

    [Fact]
    public void Only_the_newest_drives_are_kept()
    {
        using var dir = new TempFolder();
        // The number in the name stands for the age. With five files too many, 00 to 04 are
        // removed and 05 becomes the oldest one left.
        for (int i = 0; i < ReplayKeeper.MaxKept + 5; i++)
            File.WriteAllBytes(dir.File($"{ReplayKeeper.Prefix}20270102-1200{i:00}-1{ReplayFile.Extension}"), [1]);
        // This name lacks the keeper's prefix, so it is neither counted nor deleted, which
        // explains the one extra file below.
        File.WriteAllBytes(dir.File("instant" + ReplayFile.Extension), [1]);
        ReplayKeeper.Prune(dir.Path);
        var left = Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(ReplayKeeper.MaxKept + 1, left.Count);
        Assert.Equal($"{ReplayKeeper.Prefix}20270102-120005-1{ReplayFile.Extension}", left[0]);
        Assert.Contains("instant" + ReplayFile.Extension, left);
    }

    [Fact]
    public void A_street_camera_is_the_nearest_that_sees_the_car_and_a_wall_hides_one()
    {
        using var host = new HeadlessHost();
        // The wall spans x from -20 to 20 and y from 0 to 10 at z = 20. The line from spot 0 to
        // the car crosses it about four units up, while spot 1 looks along z = 0 and misses it.
        var wall = host.Scene.CreateObject("Wall", new Vector3(0f, 5f, 20f));
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(40f, 10f, 1f));
        var car = host.Scene.CreateObject("Car", Vector3.Zero);
        host.RunFrames(1);
        // Spot 0 is nearest but behind the wall; spot 1 sees the car; spot 2 is out of reach.
        var spots = new[] { new Vector3(0f, 6f, 30f), new Vector3(35f, 6f, 0f), new Vector3(0f, 6f, -200f) };
        var director = new ReplayDirector(host.Scene, spots) { Mode = ReplayCamera.Street };
        var pose = director.Pose(car.Transform, 1f / 60f);
        Assert.Equal(spots[1], director.StreetSpot);
        Assert.NotNull(pose);
        // A dot product above 0.99 allows about eight degrees of error from a point one unit above
        // the car's origin.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, pose!.Value.Rotation), Vector3.Normalize(new Vector3(0, 1, 0) - spots[1])) > 0.99f, "it looks at the car");
        Assert.InRange(director.FieldOfView!.Value, 14f, 60f);

        director.Mode = ReplayCamera.Chase;
        Assert.Null(director.Pose(car.Transform, 1f / 60f));
    }
}
