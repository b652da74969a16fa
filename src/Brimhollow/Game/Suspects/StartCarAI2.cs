namespace Brimhollow;

/// <summary>Mission 10's suspect car starter; the first one created is the one registered.</summary>
public sealed class StartCarAI2 : SuspectStarter
{
    public static StartCarAI2? instance { get; private set; }

    protected override int MissionIndex => 9;
    protected override string ResetText => " start reset 2 ";
    public override WaypointDriver? Driver => AiCar?.GetComponent<CarEngine2>();

    public override void OnCreate()
    {
        instance ??= this;
        if (instance == this) SuspectCars.Target = this;
        base.OnCreate();
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
        if (SuspectCars.Target == this) SuspectCars.Target = null;
    }
}
