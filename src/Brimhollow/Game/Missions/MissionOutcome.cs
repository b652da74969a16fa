namespace Brimhollow;

/// <summary>How the running mission was decided: what its result panels tell the player.</summary>
public enum MissionOutcome
{
    None,
    /// <summary>The countdown reached 0:00.</summary>
    TimeUp,
    /// <summary>Mission 7: the player fell too far behind the suspect car.</summary>
    SuspectGotAway,
    /// <summary>A counter mission: its last item was collected.</summary>
    Collected,
    /// <summary>A finish-point mission: its finish point was reached.</summary>
    Destination,
    /// <summary>Mission 7 followed to the suspect's stop, or mission 10's car wrecked.</summary>
    SuspectStopped,
}

/// <summary>The lines the result panels show for each outcome.</summary>
public static class MissionOutcomes
{
    /// <summary>The line of the passed or failed panel.</summary>
    public static string ResultLine(MissionOutcome outcome) => outcome switch
    {
        MissionOutcome.TimeUp => "Time is up",
        MissionOutcome.SuspectGotAway => "The suspect got away",
        MissionOutcome.Collected => "Everything collected: +1500 coins",
        MissionOutcome.Destination => "Destination reached: +1500 coins",
        MissionOutcome.SuspectStopped => "Suspect stopped: +1500 coins",
        _ => "",
    };

    /// <summary>The congratulation shown between a pass and its panel.</summary>
    public static string Congratulation(MissionOutcome outcome) => outcome switch
    {
        MissionOutcome.Collected => "Everything collected",
        MissionOutcome.Destination => "Destination reached",
        MissionOutcome.SuspectStopped => "Suspect stopped",
        _ => "",
    };
}
