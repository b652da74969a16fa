namespace Brimhollow;

/// <summary>How a mission ended, as far as the game has decided.</summary>
public enum MissionResult
{
    None,
    Passed,
    Failed,
}

/// <summary>
/// The mission the player is offered or playing: the offer, its answer, the running mission's number, the
/// item counter, whether the suspect car has been reached and the result. Owned by the game flow; the car's
/// <see cref="Booster"/> reads and writes it under the design's field names, the panels show it.
/// </summary>
public sealed class MissionRun
{
    private bool _decided;

    /// <summary>Number of the mission started last (1 … 12), 0 when none has been since the missions were put away.</summary>
    public int Id { get; set; }

    /// <summary>An offer is up (the car stopped in a giver and has not left it).</summary>
    public bool Offered { get; set; }

    /// <summary>The offer was accepted: the mission starts, or runs.</summary>
    public bool Started { get; set; }

    /// <summary>The offer was declined; the car must leave the giver before another offer.</summary>
    public bool Declined { get; set; }

    /// <summary>Items collected in the running mission.</summary>
    public int Counter { get; set; }

    /// <summary>Game time (seconds) when the running mission got under way (its givers put away); null before.</summary>
    public double? UnderwaySince { get; set; }

    /// <summary>Seconds of game time the last pass took; 0 before any.</summary>
    public float LastPassSeconds { get; set; }

    /// <summary>Mission 7: the player has come close enough to the suspect car for it to drive off.</summary>
    public bool SuspectReached { get; set; }

    /// <summary>The running mission's result is decided (passed or failed); nothing later changes it. Clearing it clears the result.</summary>
    public bool Decided
    {
        get => _decided;
        set
        {
            _decided = value;
            if (value) return;
            Result = MissionResult.None;
            FailReason = null;
        }
    }

    /// <summary>The decided result, when the game knows which it was.</summary>
    public MissionResult Result { get; private set; }

    /// <summary>Why the mission failed ("time ran out", "the suspect car got away"), when it did.</summary>
    public string? FailReason { get; private set; }

    /// <summary>Decides the result unless it is decided already.</summary>
    public void Decide(MissionResult result, string? reason = null)
    {
        if (_decided) return;
        _decided = true;
        Result = result;
        FailReason = result == MissionResult.Failed ? reason : null;
    }

    /// <summary>A new car: no offer, no answer, nothing counted, nothing decided.</summary>
    public void NewCar()
    {
        Offered = false;
        Started = false;
        Declined = false;
        Counter = 0;
        SuspectReached = false;
        Decided = false;
    }
}
