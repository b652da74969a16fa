namespace Brimhollow.Game;

public sealed partial class canvas_handler
{
    // ---- the car's mission state and nitro (its Booster) ----------------------------------------

    /// <summary>The nitro control pressed: one frame of boost on the car.</summary>
    public void usenitrous() => Booster.Instance?.nitrous();

    /// <summary>The nitro control released: one frame of the car's own settings.</summary>
    public void leavenitrous() => Booster.Instance?.nitrousoff();

    /// <summary>Puts the suspect car of mission 7 (1) or mission 10 (2) back at its start.</summary>
    private static void ResetSuspectCar(int which) => (which == 1 ? SuspectCars.Follow : SuspectCars.Target)?.ResetCar();

    private static void ClearCarMissionFlags()
    {
        var b = Booster.Instance;
        if (b == null) return;
        b.Once = false;
        b.MissionStarted = false;
        b.MissionAborted = false;
        b.missionstartedAI = false;
    }

    private static void SetCarMissionStarted(bool started, bool aborted)
    {
        var b = Booster.Instance;
        if (b == null) return;
        b.MissionStarted = started;
        b.MissionAborted = aborted;
    }

    private static void SetOnetimeAdShow(bool value)
    {
        if (Booster.Instance is { } b) b.onetimeAdShow = value;
    }

    private static void SetOnetimeAdShowOnce()
    {
        if (Booster.Instance is { onetimeAdShow: false } b) b.onetimeAdShow = true;
    }
}
