using System.Globalization;

namespace Brimhollow;

/// <summary>
/// The twelve missions as the game offers them. Mission k has the giver volume "Mission" + k and the
/// mission object MissionsToPlay[k − 1]. Every pass pays <see cref="Reward"/> coins.
/// </summary>
public static class MissionCatalogue
{
    public const int Count = 12;
    public const int Reward = 1500;
    /// <summary>The countdown of a timed mission, minutes.</summary>
    public const float CountdownMinutes = 3f;

    /// <summary>The counter missions' objects, in the order the item step tests them.</summary>
    public static readonly int[] CounterObjects = [1, 2, 5, 7, 10, 11];

    internal static readonly string[] GiverNames = Enumerable.Range(1, Count).Select(k => "Mission" + k.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static readonly IReadOnlyList<MissionInfo> All =
    [
        new(1, " Go PickUp a businessman waiting on the beach.",
            " Follow the Map and Pickup a businessman waiting on the beach.", true, 0, false),
        new(2, "Clear all the Check Points on the road.",
            " Follow the Map and Clear all the Check Points on the road.", true, 14, false),
        new(3, " Nitrous Cylinders are spread on the road pickup all the cylinders for Businessman.",
            " Follow the Map and pickup all the cylinders On the Road.", true, 19, false),
        new(4, " Pickup Businessman and drop him to Cylinder Depot.",
            "Follow the Map and Pickup Businessman and drop him to Cylinder Depot.", true, 0, false),
        new(5, " Someone placed arms boxes in the city. Collect all the boxes and throw them to safe place.",
            "Follow the Map and Collect all the boxes and throw them to safe place.", true, 0, false),
        new(6, " Collect all the Medical Formulas and protect them from wrong usage.",
            "Follow the Map and Collect all the Medical Formulas and protect them from wrong usage.", true, 18, false),
        new(7, " Follow the Suspect Car and notice what it do. Don't Go far from it.",
            " Follow the Suspect Car on the Map and notice what it do. Don't Go far from it.", false, 0, true),
        new(8, " Collect all the FirstAid Kits And Help Needy People.",
            " Follow the Map and Collect all the FirstAid Kits And Help Needy People.", true, 31, false),
        new(9, "Protect The City by Collecting the Weapon boxes and defuse to safe place.",
            " Follow the Map and Collect the Weapon boxes and defuse to safe place.", true, 0, false),
        new(10, "The Suspect car is found guilty find it and Destroy it.",
            " Follow the Map and find the Suspect car and Destroy it.", false, 0, true),
        new(11, "Clear all the Check Points on the road.",
            " Follow the Map and Clear all the Check Points on the road.", true, 14, false),
        new(12, "Collect all the Badges on the road and help the Police.",
            "Follow the Map and Collect all the Badges on the road and help the Police.", true, 16, false),
    ];

    /// <summary>The missions' titles as the mission list shows them, by number − 1.</summary>
    public static readonly IReadOnlyList<string> Titles =
    [
        "The businessman on the beach", "Checkpoint run", "Nitrous cylinders", "To the cylinder depot",
        "Arms boxes", "Medical formulas", "Follow the suspect", "First-aid kits",
        "Weapon boxes", "Destroy the suspect car", "Checkpoint run II", "Police badges",
    ];

    /// <summary>What the player must do, as the offer says it, by number − 1.</summary>
    public static readonly IReadOnlyList<string> Goals =
    [
        "Pick up the businessman", "Clear 14 checkpoints", "Collect 19 cylinders", "Take the businessman to the depot",
        "Carry the arms boxes to the safe place", "Collect 18 medical formulas", "Follow the suspect car to its stop", "Collect 31 first-aid kits",
        "Take the weapon boxes to the safe place", "Ram the suspect car until it burns", "Clear 14 checkpoints", "Collect 16 badges",
    ];

    internal static readonly string[] Suffixes = All.Select(m => m.PassCount > 0 ? " / " + m.PassCount.ToString(CultureInfo.InvariantCulture) : "").ToArray();

    /// <summary>The mission whose giver volume has this name, or null (names other than the twelve do nothing).</summary>
    public static MissionInfo? ByGiverName(string name)
    {
        for (int i = 0; i < GiverNames.Length; i++)
            if (GiverNames[i] == name) return All[i];
        return null;
    }

    /// <summary>Mission 1 … 12, or null.</summary>
    public static MissionInfo? ByNumber(int number) => number is >= 1 and <= Count ? All[number - 1] : null;
}
