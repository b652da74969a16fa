namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- the car's nitro (its Booster) -----------------------------------------------------------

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

    /// <summary>The offer and its answer are forgotten: a car still standing in a giver gets a new offer.</summary>
    private void ClearCarMissionFlags()
    {
        Run.Offered = false;
        Run.Started = false;
        Run.Declined = false;
        Run.SuspectReached = false;
    }
}
