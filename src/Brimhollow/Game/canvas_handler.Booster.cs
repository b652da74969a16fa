namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- the car's mission state and nitro (its Booster) ----------------------------------------

    /// <summary>
    /// The Booster of this game's own car. Read from the car rather than the single-instance field, so a game
    /// never reaches into the car of another scene (two scenes run side by side in tests and tools).
    /// </summary>
    private Booster? CarBooster => Player is { IsDestroyed: false } car && car.GetComponent<Booster>() is { IsDestroyed: false } b ? b : null;

    /// <summary>The nitro control pressed: one frame of boost on the car.</summary>
    public void usenitrous() => CarBooster?.nitrous();

    /// <summary>The nitro control released: one frame of the car's own settings.</summary>
    public void leavenitrous() => CarBooster?.nitrousoff();

    /// <summary>Puts the suspect car of mission 7 (1) or mission 10 (2) back at its start.</summary>
    private void ResetSuspectCar(int which) => SuspectCars.Registered(Scene, which == 1 ? 7 : 10)?.ResetCar();

    private void ClearCarMissionFlags()
    {
        var b = CarBooster;
        if (b == null) return;
        b.Once = false;
        b.MissionStarted = false;
        b.MissionAborted = false;
        b.missionstartedAI = false;
    }

    private void SetCarMissionStarted(bool started, bool aborted)
    {
        var b = CarBooster;
        if (b == null) return;
        b.MissionStarted = started;
        b.MissionAborted = aborted;
    }

    private void SetOnetimeAdShow(bool value)
    {
        if (CarBooster is { } b) b.onetimeAdShow = value;
    }

    private void SetOnetimeAdShowOnce()
    {
        if (CarBooster is { onetimeAdShow: false } b) b.onetimeAdShow = true;
    }
}
