using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Every key of the saved progress, in one table. Values are read with a default for a missing key and
/// never deleted. Integers unless marked. <see cref="Declare"/> gives each its range: a value outside it
/// (negative coins, a car number past the catalogue, a driven distance of -1e30, NaN) or of another type
/// is read as the key's default, with one log line, instead of reaching the game.
/// </summary>
public static class SavedKeys
{
    /// <summary>Coins to spend on cars.</summary>
    public const string Coins = "Coins";
    /// <summary>The car shown in the garage and driven next.</summary>
    public const string CarID = "CarID";
    /// <summary>The car of the last drive start (always an owned one): the garage opens on it.</summary>
    public const string DrivenCar = "DrivenCar";
    /// <summary>Float: the distance driven so far, which lifts the garage locks.</summary>
    public const string DriftCount = "DriftCount";
    /// <summary><see cref="FirstRunDone"/> once the first run has seeded the defaults.</summary>
    public const string FirstRun = "FirstRun";
    /// <summary>1 while the fuel clock is held (a mission has been accepted), else 0.</summary>
    public const string FuelEnd = "FuelEnd";
    /// <summary>Set to 10 once the player has opened the store page to rate the game.</summary>
    public const string GameWon = "Game Won";
    /// <summary>1 music on, 0 off.</summary>
    public const string Musiconoff = "Musiconoff";
    /// <summary>1 sound on, 0 off.</summary>
    public const string Soundonoff = "Soundonoff";
    /// <summary>The highest unlock level reached (0 to 6).</summary>
    public const string PlayerUnlock = "PlayerUnlock";
    /// <summary>Rewarded videos watched.</summary>
    public const string VideosWatched = "VideosWatched";
    /// <summary>1 when the next rewarded video pays a car step.</summary>
    public const string AdForCar = "AdForCar";
    /// <summary>1 when the next rewarded video pays double fuel.</summary>
    public const string AdForFuel = "AdForFuel";
    /// <summary>The action waiting for the end of a video ad: 0 none, 1 refuel, 2 the mission-passed continue.</summary>
    public const string OnClick = "ONCLICK";
    /// <summary>Written 0 before every video ad; the action after the video runs only while it reads 0.</summary>
    public const string Home = "home";
    /// <summary>1: non-personalised ads asked for; 0: personalised ads allowed (the consent panel's answer).</summary>
    public const string Npa = "npa";
    /// <summary>1 once the consent panel's continue has been pressed: it is not shown again.</summary>
    public const string PolicyCheck = "PolicyCheck";
    /// <summary>1 once the consent panel has been completed: start-up may ask for a banner.</summary>
    public const string YesPrivacy = "yesprivacy";
    /// <summary>Prefix of the per-mission keys "MissionPassed1" … "MissionPassed12": 1 once the mission has been passed.</summary>
    public const string MissionPassedPrefix = "MissionPassed";
    /// <summary>Prefix of the per-mission float keys "MissionBest1" …: the shortest time a pass took, seconds of game time (0: none yet).</summary>
    public const string MissionBestPrefix = "MissionBest";

    public static string MissionPassedKey(int number) => MissionPassedPrefix + number.ToString(CultureInfo.InvariantCulture);
    public static string MissionBestKey(int number) => MissionBestPrefix + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Prefix of the per-car keys "Car0" … "Car14"; see <see cref="CarKey"/>.</summary>
    public const string CarPrefix = "Car";

    /// <summary>Prefix of the cross-promotion rotation keys: "IAS_ADSlot_" + (screen - 1) holds the position last shown on that main screen.</summary>
    public const string PromoSlotPrefix = "IAS_ADSlot_";

    /// <summary>The value of a per-car key when the player owns that car.</summary>
    public const int Owned = 3;
    /// <summary>The value of <see cref="FirstRun"/> once the defaults are seeded.</summary>
    public const int FirstRunDone = 3;

    private static readonly string[] CarKeys = new string[64];

    /// <summary>The per-car key of car <paramref name="car"/> ("Car" + number); cached, so reading it every frame allocates nothing.</summary>
    public static string CarKey(int car)
    {
        if ((uint)car < (uint)CarKeys.Length)
            return CarKeys[car] ??= CarPrefix + car.ToString(CultureInfo.InvariantCulture);
        return CarPrefix + car.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Far more than a lifetime of driving (a frame adds a millionth of the speed).</summary>
    public const float MaxDriftCount = 1_000_000f;

    /// <summary>Far more rewarded videos than anyone watches.</summary>
    public const int MaxVideosWatched = 1_000_000;

    /// <summary>
    /// True when the first run's defaults (1000 coins, car 0, music and sound on) were written before.
    /// The game only ever writes <see cref="FirstRunDone"/> to the key. Any other value stored there
    /// beside coins or cars already saved is damage, not a first run, and seeding again would take the
    /// player's coins back to 1000: it reads as done (the store logs the value it refused and puts the
    /// mark right). A missing key is a first run, as always.
    /// </summary>
    public static bool FirstRunIsDone(KeyValueStore store)
        => store.GetInt(FirstRun, HasProgress(store) ? FirstRunDone : 0) == FirstRunDone;

    /// <summary>What a first run would write over: a coin balance or a car owned.</summary>
    private static bool HasProgress(KeyValueStore store)
    {
        if (store.HasKey(Coins)) return true;
        for (int car = 0; car < CarKeys.Length; car++)
            if (store.GetInt(CarKey(car)) == Owned) return true;
        return false;
    }

    /// <summary>The ranges the keys may hold, checked by the store where they are read.</summary>
    public static void Declare(KeyValueStore store, int carCount)
    {
        // Nothing but the done mark is ever written to it: a 0 or a 7 stored there is damage, not a first run.
        store.DeclareInt(FirstRun, FirstRunDone, FirstRunDone);
        store.DeclareInt(Coins, 0, int.MaxValue);
        store.DeclareInt(CarID, 0, Math.Max(0, carCount - 1));
        store.DeclareInt(DrivenCar, 0, Math.Max(0, carCount - 1));
        store.DeclareInt(Musiconoff, 0, 1);
        store.DeclareInt(Soundonoff, 0, 1);
        store.DeclareFloat(DriftCount, 0f, MaxDriftCount);
        store.DeclareInt(FuelEnd, 0, 1);
        store.DeclareInt(PlayerUnlock, 0, 6);
        store.DeclareInt(VideosWatched, 0, MaxVideosWatched);
        store.DeclareInt(AdForCar, 0, 1);
        store.DeclareInt(AdForFuel, 0, 1);
        store.DeclareInt("ONCLICK", 0, 2);
        store.DeclareInt("npa", 0, 1);
        store.DeclareInt("PolicyCheck", 0, 1);
        store.DeclareInt("yesprivacy", 0, 1);
        for (int n = 1; n <= MissionCatalogue.Count; n++)
        {
            store.DeclareInt(MissionPassedKey(n), 0, 1);
            store.DeclareFloat(MissionBestKey(n), 0f, 24f * 3600f);
        }
    }
}
