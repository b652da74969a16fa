/*
 * Checks the ordering that the UpdatesAfter attribute imposes on components. The first test uses
 * recorder components that write each callback into one shared list, then reads the order of every
 * pass back from it. The second builds the real game scene and walks the scene's own order lists,
 * checking each component against the types it declares it follows.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>A component that updates after another runs after it in every pass, however the two were made.</summary>
public class UpdateOrderTests
{
    /// <summary>
    /// Each entry is the pass name, a space and the tag, a format that Pass relies on to split
    /// them. Seen must be set before the first callback, or the recorder throws.
    /// </summary>
    public class Recorder : Component
    {
        public List<string>? Seen;
        public string Tag2 = "";
        public override void OnStart() => Seen!.Add("start " + Tag2);
        public override void OnPhysicsStep() => Seen!.Add("step " + Tag2);
        public override void OnFrame() => Seen!.Add("frame " + Tag2);
        public override void OnLateFrame() => Seen!.Add("late " + Tag2);
    }

    public class Leader : Recorder;

    /// <summary>
    /// Exists to show that following a type also covers its subclasses, since Follower names only
    /// Leader.
    /// </summary>
    public sealed class SubLeader : Leader;

    public sealed class Plain : Recorder;

    [UpdatesAfter(typeof(Leader))]
    public sealed class Follower : Recorder;

    /// <summary>
    /// The callback fills in the list and tag while the component is being added, so they are in
    /// place before OnStart can run.
    /// </summary>
    private static T Add<T>(Scene scene, List<string> seen, string tag) where T : Recorder, new()
        => scene.CreateObject(tag).AddComponent<T>(c => { c.Seen = seen; c.Tag2 = tag; });

    /// <summary>
    /// Keeps the entries of one pass and strips the prefix: "late p1" becomes "p1". The trailing
    /// space in the match stops one pass name from matching a longer one.
    /// </summary>
    private static List<string> Pass(List<string> seen, string pass) => seen.Where(s => s.StartsWith(pass + " ", StringComparison.Ordinal)).Select(s => s[(pass.Length + 1)..]).ToList();

    [Fact]
    public void The_follower_runs_after_every_leader_made_before_or_after_it_and_the_rest_keep_their_creation_order()
    {
        // With the frame as long as the physics step, each frame is meant to bring one step, so
        // step entries can be read in the same way as frame entries.
        using var host = new HeadlessHost(frameTime: GameClock.FixedStep);
        var seen = new List<string>();
        using (host.Scene.Loading())
        {
            Add<Plain>(host.Scene, seen, "p1");
            Add<Follower>(host.Scene, seen, "f");
            Add<Leader>(host.Scene, seen, "l1");
            Add<Plain>(host.Scene, seen, "p2");
            Add<SubLeader>(host.Scene, seen, "l2");
            Add<Plain>(host.Scene, seen, "p3");
        }
        host.RunFrame();
        Add<Leader>(host.Scene, seen, "l3"); // a leader joining later is still followed
        host.RunFrames(2);
        // The follower was made second but moves to just behind l2, the last leader, while the
        // others keep their creation order.
        string[] expected = ["p1", "l1", "p2", "l2", "f", "p3"];
        // Only the first six starts are compared, because l3 joins later and adds a seventh.
        Assert.Equal(expected, Pass(seen, "start").Take(6));
        // The last seven entries are the final complete pass over all seven objects. By then l3
        // has joined, so the follower has moved behind it and also behind p3.
        foreach (var pass in new[] { "step", "frame", "late" })
            Assert.Equal(["p1", "l1", "p2", "l2", "p3", "l3", "f"], Pass(seen, pass).TakeLast(7));
    }

    [Fact]
    public void The_shipped_scene_runs_every_ordered_component_after_those_it_follows()
    {
        using var host = new HeadlessHost();
        host.Scene.Store = new KeyValueStore();
        GameScene.Build(host.Scene, new GameOptions(TestDataDir.New()) { Ads = AdsMode.Normal });
        // Copied before any frame runs, so that later changes to the scene cannot alter the list
        // being checked.
        var starts = host.Scene.StartOrder.ToList();
        host.RunFrames(2);
        var passes = new Dictionary<string, List<Component>>
        {
            ["start"] = starts,
            ["physics step"] = host.Scene.PhysicsStepOrder.ToList(),
            ["frame"] = host.Scene.FrameOrder.ToList(),
            ["late frame"] = host.Scene.LateFrameOrder.ToList(),
        };
        int checkedPairs = 0;
        foreach (var (pass, order) in passes)
        {
            for (int i = 0; i < order.Count; i++)
                foreach (var leader in Scene.UpdatesAfter(order[i].GetType()))
                {
                    // The last matching leader is the one that matters: if it runs before position
                    // i, so do all the others. With no leader in this pass the index is -1 and the
                    // assertion holds trivially, so such a pair is not counted.
                    int last = order.FindLastIndex(c => leader.IsInstanceOfType(c));
                    Assert.True(last < i, $"{pass}: {order[i].GetType().Name} runs at {i}, before the {leader.Name} at {last}");
                    if (last >= 0) checkedPairs++;
                }
        }
        // The orders the game relies on are there to be checked: the flow starts after the ad manager, the shake follows the chase camera.
        Assert.Contains(typeof(AdmobManager), Scene.UpdatesAfter(typeof(canvas_handler)));
        Assert.Contains(typeof(ChaseCamera), Scene.UpdatesAfter(typeof(CameraShake)));
        // FindIndex gives -1 for a missing component, which would pass a plain less-than check, so
        // the pattern demands 0 or more first.
        Assert.True(starts.FindIndex(c => c is AdmobManager) is >= 0 and var ad && ad < starts.FindIndex(c => c is canvas_handler));
        var late = passes["late frame"];
        Assert.True(late.FindIndex(c => c is ChaseCamera) is >= 0 and var chase && chase < late.FindIndex(c => c is CameraShake));
        // Guards against a loop that passes only because it found no pairs to compare.
        Assert.True(checkedPairs >= 3);
    }
}
