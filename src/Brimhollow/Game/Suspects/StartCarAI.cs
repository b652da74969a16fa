namespace Brimhollow;

/// <summary>Mission 7's suspect car starter; the first one created is the one registered.</summary>
public sealed class StartCarAI : SuspectStarter
{
    /// <summary>The design's name for the single instance of the current scene (<c>Scene.Current</c>); components read their own scene's <c>Single&lt;T&gt;()</c>.</summary>
    public static StartCarAI? instance => global::Brimhollow.Platform.Scene.Current?.Single<StartCarAI>();

    protected override int MissionIndex => 6;
    protected override string ResetText => " start reset 1 ";
    public override WaypointDriver? Driver => AiCar?.GetComponent<CarEngine>();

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
