using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>When the store writes, seen through the frames of the headless host.</summary>
public class SaveTimingTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File(KeyValueStore.DefaultFileName);

    /// <summary>Sets a key from its frame handler on one chosen frame, as game code does.</summary>
    private sealed class CoinPickup : Component
    {
        public long OnFrameNumber;
        public double ChangedAt = double.NaN;

        public override void OnFrame()
        {
            if (Clock.FrameCount != OnFrameNumber) return;
            Scene.Store!.SetInt("Coins", 1600);
            ChangedAt = Clock.UnscaledTime;
        }
    }

    /// <summary>Adds to the driven distance every frame, as the distance counter does while driving.</summary>
    private sealed class Odometer : Component
    {
        public override void OnFrame()
            => Scene.Store!.SetFloat("DriftCount", Scene.Store.GetFloat("DriftCount") + 0.001f);
    }

    private int SavedCoins()
    {
        using var reader = KeyValueStore.Open(FilePath, new DebugLog());
        return reader.GetInt("Coins", -1);
    }

    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 30f, 1f)]
    [InlineData(0.1f, 1f)]
    [InlineData(1f / 60f, 0f)] // paused: the save still comes, on unscaled time
    public void A_change_is_written_within_a_second_and_not_at_once(float frameTime, float timeScale)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        var store = KeyValueStore.Open(FilePath, _log);
        host.Scene.Store = store;
        host.Clock.TimeScale = timeScale;
        var pickup = host.Scene.CreateObject("pickup").AddComponent<CoinPickup>(c => c.OnFrameNumber = 20);

        double writtenAt = double.NaN;
        for (int frame = 0; frame < 200 && double.IsNaN(writtenAt); frame++)
        {
            host.RunFrame();
            store.WaitForWriter();
            if (store.WritesCompleted > 0) writtenAt = host.Clock.UnscaledTime;
        }

        double delay = writtenAt - pickup.ChangedAt;
        Assert.InRange(delay, 0.85, 1.0 + 1e-6); // gathered for about a second, never longer
        Assert.Equal(1, store.WritesCompleted);
        Assert.Equal(1600, SavedCoins());
    }

    [Fact]
    public void A_value_changing_every_frame_is_written_about_once_a_second()
    {
        using var host = new HeadlessHost();
        var store = KeyValueStore.Open(FilePath, _log);
        host.Scene.Store = store;
        host.Scene.CreateObject("car").AddComponent<Odometer>();

        for (int frame = 0; frame < 5 * 60; frame++)
        {
            host.RunFrame();
            store.WaitForWriter(); // real frames last longer than a write; here they would outrun it
        }

        Assert.InRange(store.WritesCompleted, 4, 6);
        host.Dispose(); // exit writes what the last second gathered
        using var reader = KeyValueStore.Open(FilePath, _log);
        Assert.Equal(store.GetFloat("DriftCount"), reader.GetFloat("DriftCount"));
    }

    [Fact]
    public void Nothing_is_written_while_nothing_changes_and_the_frame_check_allocates_nothing()
    {
        var seed = KeyValueStore.Open(FilePath, _log);
        seed.SetInt("Coins", 1500);
        seed.Dispose();
        var before = File.GetLastWriteTimeUtc(FilePath);

        using var host = new HeadlessHost();
        var store = KeyValueStore.Open(FilePath, _log);
        host.Scene.Store = store;
        store.SetInt("Coins", 1500); // the same value again is no change
        host.RunSeconds(3f);
        store.WaitForWriter();
        Assert.Equal(0, store.WritesCompleted);

        // Warm up first: the runtime's own tiering may allocate the first time a loop is compiled again.
        for (int i = 0; i < 10_000; i++) store.Tick(5 + i / 6000.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) store.Tick(10 + i / 60.0);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Equal(0, allocated);

        host.Dispose();
        Assert.Equal(0, store.WritesCompleted);
        Assert.Equal(before, File.GetLastWriteTimeUtc(FilePath));
    }

    [Fact]
    public void Leaving_the_game_writes_a_change_made_a_moment_before()
    {
        using var host = new HeadlessHost();
        host.Scene.Store = KeyValueStore.Open(FilePath, _log);
        host.RunFrames(5);
        host.Scene.Store.SetInt("Coins", 1600);
        host.RunFrames(2);
        Assert.False(File.Exists(FilePath));

        host.Dispose();

        Assert.Equal(1600, SavedCoins());
    }
}
