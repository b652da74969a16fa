namespace Brimhollow;

/// <summary>Mission 10's suspect car starter; the first one created is the one registered.</summary>
public sealed class StartCarAI2 : SuspectStarter
{
    /// <summary>The design's name for the single instance of the current scene (<c>Scene.Current</c>); components read their own scene's <c>Single&lt;T&gt;()</c>.</summary>
    public static StartCarAI2? instance => global::Brimhollow.Platform.Scene.Current?.Single<StartCarAI2>();

    protected override int MissionIndex => 9;
    protected override string ResetText => " start reset 2 ";
    public override WaypointDriver? Driver => AiCar?.GetComponent<CarEngine2>();

    public override void OnCreate()
    {
        Scene.ClaimSingle(this);
        base.OnCreate();
    }

    public override void OnDestroyed()
    {
        Scene.ClearSingle(this);
    }
}
