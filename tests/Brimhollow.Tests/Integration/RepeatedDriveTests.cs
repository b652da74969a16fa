/*
 * Repeats garage, drive and garage four times in one host, so an anchor registered again by a
 * later drive would pile up in the traffic manager's monitored list and be caught.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Many drives in one session, as a player makes them: garage, drive, garage again.</summary>
public class RepeatedDriveTests
{
    [Fact]
    public void The_traffic_anchor_is_monitored_once_however_many_drives_there_were()
    {
        using var host = new HeadlessHost(2);
        host.Scene.Store = new KeyValueStore();
        var world = GameScene.Build(host.Scene, new GameOptions(TestDataDir.New()));
        host.RunFrames(2);
        var traffic = host.Scene.Single<TrafficLaneManager>()!;
        // Taken once before the loop: a drive that swapped in another anchor would make the count
        // below 0, and one that added it again would make it 2.
        var anchor = world.Flow.TransformForTraffic!.Transform;

        for (int drive = 1; drive <= 4; drive++)
        {
            Assert.True(host.Click("SelectBtn"), $"drive {drive}: the drive control is shown");
            host.RunSeconds(3.2f);
            Assert.Equal(100, traffic.TotalAIVehicles);
            Assert.Equal(1, traffic.TrafficMonitoredTransforms.Count(t => t == anchor));
            // The cached count must keep step with the list itself.
            Assert.Equal(traffic.TrafficMonitoredTransforms.Count, traffic.CachedTrafficMonitoredTransformCount);
            world.Flow.Home();
            host.RunSeconds(1f);
            Assert.Equal(0, traffic.TotalAIVehicles);
        }
        Assert.Single(traffic.TrafficMonitoredTransforms);
    }
}
