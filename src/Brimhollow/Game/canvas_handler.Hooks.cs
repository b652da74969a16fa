using Brimhollow.Platform;
using Brimhollow.Traffic;

namespace Brimhollow.Game;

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

    /// <summary>The nitro control pressed; the game has no nitro yet, so the press does nothing.</summary>
    public void usenitrous() { }

    /// <summary>The nitro control released; nothing to stop yet.</summary>
    public void leavenitrous() { }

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

    // Hooks into the services of other parts of the game: the props registry answers today; the suspect cars
    // and the car's mission state are not in the game yet, so their hooks do nothing.
    private void ResetSuspectCar(int which) { _ = which; }
    private void HideAllProps() => Props?.HideAllPhysicalObjects();
    private void ShowAllProps() => Props?.ShowAllPhysicalObjects();
    private void ClearCarMissionFlags() { }
    private void ClearCarMissionAI() { }
    private void SetCarMissionStarted(bool started, bool aborted) { _ = started; _ = aborted; }
    private void SetOnetimeAdShow(bool value) { _ = value; }
    private void SetOnetimeAdShowOnce() { }
}
