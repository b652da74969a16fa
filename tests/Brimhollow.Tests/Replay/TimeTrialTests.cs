/*
 * Runs a whole race in the headless scene by setting the car down at its start and then at each
 * checkpoint, twice over, and checks the medal, the best time and the ghost. The second run has to
 * follow the first, because it races against the ghost file and the best time that the first one
 * left. The last test works on text alone and feeds broken race files to RaceFile.Parse.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>The time trials: races laid along the lanes between landmarks, run in the real scene, and the races file checked like every data file.</summary>
[Collection("GameScene")]
public class TimeTrialTests
{
    /// <summary>
    /// Sets the car down at rest, 0.4 units above the point, and runs three frames so that the
    /// scene notices it there. The direction is flattened to keep the car level, so it must have
    /// some horizontal length: normalizing a zero vector gives NaN.
    /// </summary>
    private static void PlaceAt(HeadlessHost host, SceneObject car, Vector3 at, Vector3 facing)
    {
        var body = car.GetComponent<RigidBody>()!;
        facing.Y = 0f;
        car.Transform.SetPositionAndRotation(new Vector3(at.X, at.Y + 0.4f, at.Z), Rotation.LookRotation(Vector3.Normalize(facing)));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        host.RunFrames(3);
    }

    [Fact]
    public void A_race_starts_in_its_marker_runs_through_its_checkpoints_and_pays_a_medal_and_a_best_time()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(seed: 3);
        host.Scene.Store = new KeyValueStore();
        var options = new GameOptions(dir.Path);
        GameScene.Build(host.Scene, options with { Recorder = ReplayRun.Record(host.Scene, options) });
        var ghost = host.Scene.FindComponent<GhostCar>()!;
        var trial = host.Scene.FindComponent<TimeTrial>()!;
        Assert.True(trial.Races.Count >= 4);
        // A race may have a single checkpoint if that lies more than 100 units from the start.
        Assert.All(trial.Races, r => Assert.True(r.Checkpoints.Count >= 2 || Vector3.Distance(r.Start, r.Checkpoints[^1]) > 100f));
        // Start points must differ on the ground plane, since entering a marker is what starts its
        // race.
        Assert.Equal(trial.Races.Count, trial.Races.Select(r => (r.Start.X, r.Start.Z)).Distinct().Count());
        host.RunFrames(3);
        Assert.True(host.Click("SelectBtn"));
        host.RunSeconds(canvas_handler.LoadingSeconds + 0.5f);
        // Clears the road so that no traffic stands where the car is about to be set down.
        TrafficLaneManager.Instance?.DespawnAllTraffic();
        var car = canvas_handler.instance!.Player!;
        var race = trial.Races[1];

        PlaceAt(host, car, race.Start, race.Checkpoints[0] - race.Start);
        Assert.Same(race, trial.Running);
        foreach (var (p, i) in race.Checkpoints.Select((p, i) => (p, i)))
        {
            // Next is the index of the checkpoint still to be reached, so it must equal i before
            // the car is moved there.
            Assert.Equal(i, trial.Next);
            // The direction is worked out before the call moves the car, so it points from the
            // previous stop to this one.
            PlaceAt(host, car, p, p - car.Transform.Position);
        }
        Assert.Null(trial.Running);
        var (done, seconds, medal) = trial.Last!.Value;
        Assert.Same(race, done);
        // Three frames, or 0.05 seconds, per checkpoint is far quicker than driving, so gold is
        // certain.
        Assert.Equal("gold", medal);
        Assert.Equal(seconds, trial.BestOf(race));
        Assert.True(host.Scene.Find(TimeTrial.PanelName)!.ActiveSelf, "the medal panel is shown");
        Assert.Contains(race.Info.Name, host.Scene.Find("RaceBoard")!.GetComponent<UiText>()!.Text);
        Assert.True(host.Click(TimeTrial.ContinueName));
        host.RunFrames(1);
        Assert.Null(host.Scene.Find(TimeTrial.PanelName));

        ghost.Flush();
        // Races share the ghost files' numbering with the missions; RaceBase is added to the race
        // number to form the key. The stored run must hold one split per checkpoint.
        Assert.Equal(race.Checkpoints.Count, GhostRun.Load(GhostRun.PathFor(dir.Path, GhostRun.RaceBase + race.Number))!.Splits.Count);

        // Slower the second time, against the ghost of the first: behind at every checkpoint, and the best stays.
        PlaceAt(host, car, race.Start, race.Checkpoints[0] - race.Start);
        Assert.Same(race, trial.Running);
        Assert.NotNull(ghost.Model);
        // The first run spent about three frames on each hop and so does this one. Waiting three
        // seconds here puts the car about 3 seconds behind at each checkpoint, just above the 2.9
        // asked for.
        host.RunSeconds(3f);
        foreach (var p in race.Checkpoints)
        {
            PlaceAt(host, car, p, p - car.Transform.Position);
            Assert.True(ghost.LastSplit is { Delta: > 2.9f }, $"split {ghost.LastSplit}");
        }
        Assert.True(trial.Last!.Value.Seconds > seconds);
        Assert.Equal(seconds, trial.BestOf(race));
        // The ghost car is gone once the race is over, even though the slower run did not replace
        // the best.
        Assert.Null(ghost.Model);
    }

    /// <summary>
    /// The valid file that the race rows below vary, mostly by a single field, so that the message
    /// can be put down to that change.
    /// </summary>
    private const string Good = "{\"races\":[{\"name\":\"A\",\"from\":\"beach\",\"to\":\"depot\",\"gold\":10,\"silver\":12,\"bronze\":15}]}";
    private static readonly string[] Landmarks = ["beach", "depot"];

    [Theory]
    [InlineData("{\"races\":[]}", "races.json: races: has 0 races; 1 to 32 are allowed")]
    [InlineData("{\"races\":[{\"name\":\"A\",\"from\":\"pier\",\"to\":\"depot\",\"gold\":10,\"silver\":12,\"bronze\":15}]}", "races.json: races[0].from: no landmark named 'pier' (the city has beach, depot)")]
    [InlineData("{\"races\":[{\"name\":\"A\",\"from\":\"beach\",\"to\":\"beach\",\"gold\":10,\"silver\":12,\"bronze\":15}]}", "races.json: races[0].to: a race must end somewhere other than its start")]
    [InlineData("{\"races\":[{\"name\":\"A\",\"from\":\"beach\",\"to\":\"depot\",\"gold\":12,\"silver\":10,\"bronze\":15}]}", "races.json: races[0]: medal times must rise from gold to bronze, within 0 to 600 s")]
    [InlineData("{\"races\":[{\"name\":\"\",\"from\":\"beach\",\"to\":\"depot\",\"gold\":10,\"silver\":12,\"bronze\":15}]}", "races.json: races[0].name: must be 1 to 40 characters")]
    [InlineData("{\"races\":[{\"name\":\"A\",\"from\":\"beach\",\"to\":\"depot\",\"gold\":10,\"silver\":12,\"bronze\":15,\"laps\":3}]}", "races.json: ")]
    [InlineData("{\"races\":[{\"name\":\"A\",\"to\":\"depot\",\"gold\":10,\"silver\":12,\"bronze\":15}]}", "races.json: ")]
    [InlineData("{\"races\":", "races.json: line 1")]
    public void A_broken_races_file_stops_start_up_with_the_file_the_place_and_the_fault(string json, string message)
    {
        // Parsing the valid text first shows that the landmarks and the format are accepted, so
        // the exception below comes from the row's own fault.
        Assert.Single(RaceFile.Parse(Good, "races.json", Landmarks));
        var e = Assert.Throws<DataFileException>(() => RaceFile.Parse(json, "races.json", Landmarks));
        // Rows that give just "races.json: " pin the file name and leave the rest of the wording
        // open, as with the unknown field laps and the missing from.
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
