namespace Brimhollow;

/// <summary>Mission 7's suspect car starter; the first one created is the one registered.</summary>
public sealed class StartCarAI : SuspectStarter
{
    public static StartCarAI? instance { get; private set; }

    protected override int MissionIndex => 6;
    protected override string ResetText => " start reset 1 ";
    public override WaypointDriver? Driver => AiCar?.GetComponent<CarEngine>();

    public override void OnCreate()
    {
        instance ??= this;
        if (instance == this) SuspectCars.Follow = this;
        base.OnCreate();
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
        if (SuspectCars.Follow == this) SuspectCars.Follow = null;
    }
}
