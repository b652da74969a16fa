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

    /// <summary>The nitro control pressed; the car's nitro answers it once it exists.</summary>
    public void usenitrous() { }

    /// <summary>The nitro control released.</summary>
    public void leavenitrous() { }

    /// <summary>The drive-start ad placement; with no ad manager in the scene there is no ad to show.</summary>
    public void show_admob() { }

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

    /// <summary>The free-car video control: marks the next rewarded video as a car reward.</summary>
    public void WatchVideoAdForFreeCar()
    {
        Click();
        Store.SetInt(SavedKeys.AdForCar, 1);
        Store.SetInt(SavedKeys.AdForFuel, 0);
        Log.Message("ShowRewardBasedVideo");
    }

    // Hooks into services that join the scene later (ads, suspect cars, props, traffic, the car's
    // mission state). Each does nothing until its service is in the game.
    private void InitialiseVideoAds() { }
    private void RequestInterstitial() { }
    private void ShowRewardedVideo() { }
    private void ResetSuspectCar(int which) { _ = which; }
    private void HideAllProps() => Props?.HideAllPhysicalObjects();
    private void ShowAllProps() => Props?.ShowAllPhysicalObjects();
    private void ClearCarMissionFlags() { }
    private void ClearCarMissionAI() { }
    private void SetCarMissionStarted(bool started, bool aborted) { _ = started; _ = aborted; }
    private void SetOnetimeAdShow(bool value) { _ = value; }
    private void SetOnetimeAdShowOnce() { }
}
