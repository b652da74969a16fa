namespace Brimhollow;

/// <summary>
/// One of the twelve missions: its giver volume, texts, mission object and how it is won.
/// <see cref="PassCount"/> is 0 for a mission passed at a finish point or by the target car.
/// </summary>
public sealed record MissionInfo(
    int Number,
    string Story,
    string Instructions,
    bool Timed,
    int PassCount,
    bool NeedsSuspectCar)
{
    /// <summary>Name of the giver volume, "Mission" + number.</summary>
    public string GiverName => MissionCatalogue.GiverNames[Number - 1];

    /// <summary>Index of the mission object in the controller's MissionsToPlay.</summary>
    public int ObjectIndex => Number - 1;

    public bool IsCounter => PassCount > 0;

    /// <summary>The title the mission list shows.</summary>
    public string Title => MissionCatalogue.Titles[Number - 1];

    /// <summary>What there is to do, as the offer says it ("Clear 14 checkpoints").</summary>
    public string Goal => MissionCatalogue.Goals[Number - 1];

    /// <summary>What the counter shows after the count: the pass count, from the start of the mission on.</summary>
    public string CounterSuffix => MissionCatalogue.Suffixes[Number - 1];
}
