using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- controls of other parts of the game ---------------------------------------------------

    /// <summary>The registry of the city's loose props, handed over by the world; looked up in the scene when not.</summary>
    public UnfreezeManager? PropsManager;

    private UnfreezeManager? Props
        => PropsManager is { IsDestroyed: false } m ? m : PropsManager = Scene.FindComponent<UnfreezeManager>(includeInactive: true);

    /// <summary>The video-ad service's game identifier and test flag (configuration).</summary>
    public string gameId = "";
    public bool testMode;

    /// <summary>The double-fuel video control: marks the next rewarded video as a fuel reward.</summary>
    public void WatchVideoAdForFreeFuel()
    {
        Click();
        if (ExtraFueling) return;
        Store.SetInt(SavedKeys.AdForFuel, 1);
        Store.SetInt(SavedKeys.AdForCar, 0);
        ShowRewardedVideo();
        Log.Message("ShowRewardBasedVideo");
    }

    // Hooks into the props registry; the mission run is in canvas_handler.MissionRun.cs, the car and the suspect cars in canvas_handler.Booster.cs.
    private void HideAllProps() => Props?.HideAllPhysicalObjects();
    private void ShowAllProps() => Props?.ShowAllPhysicalObjects();
}
