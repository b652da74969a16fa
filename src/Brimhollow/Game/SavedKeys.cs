using Brimhollow.Platform;

namespace Brimhollow.Game;

/// <summary>
/// The ranges the game's saved keys may hold. A value outside its range (negative coins, a car number
/// past the catalogue, a driven distance of -1e30, NaN) or of another type is read as the key's default,
/// with one log line, instead of reaching the game.
/// </summary>
public static class SavedKeys
{
    /// <summary>Far more than a lifetime of driving (a frame adds a millionth of the speed).</summary>
    public const float MaxDriftCount = 1_000_000f;

    /// <summary>Far more rewarded videos than anyone watches.</summary>
    public const int MaxVideosWatched = 1_000_000;

    public static void Declare(KeyValueStore store, int carCount)
    {
        store.DeclareInt("Coins", 0, int.MaxValue);
        store.DeclareInt("CarID", 0, Math.Max(0, carCount - 1));
        store.DeclareInt("Musiconoff", 0, 1);
        store.DeclareInt("Soundonoff", 0, 1);
        store.DeclareFloat("DriftCount", 0f, MaxDriftCount);
        store.DeclareInt("FuelEnd", 0, 1);
        store.DeclareInt("PlayerUnlock", 0, 6);
        store.DeclareInt("VideosWatched", 0, MaxVideosWatched);
        store.DeclareInt("AdForCar", 0, 1);
        store.DeclareInt("AdForFuel", 0, 1);
        store.DeclareInt("ONCLICK", 0, 2);
        store.DeclareInt("npa", 0, 1);
        store.DeclareInt("PolicyCheck", 0, 1);
        store.DeclareInt("yesprivacy", 0, 1);
    }
}
