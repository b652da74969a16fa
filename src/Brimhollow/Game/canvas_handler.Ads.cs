using System.Collections;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Where the game shows ads: an interstitial at a drive start, a video ad (or an interstitial) before the
/// refuel and the mission-passed continue, and the two rewarded-video controls. The full-screen ads the game
/// chooses are paced (<see cref="AdPacing"/>): when none is due, the drive, the refuel and the continue go
/// straight on with no "Loading advert..." wait. The action that waits for an ad always runs, whether the
/// ad showed, was missing or failed.
/// </summary>
public sealed partial class canvas_handler
{
    /// <summary>The skippable video-ad service; without one no video is ever ready.</summary>
    public IVideoAdService? VideoAds;

    /// <summary>The full-screen ad overlay: the back key goes to it first.</summary>
    public IAdOverlay? AdOverlay;

    /// <summary>Where video results are posted to reach the main thread; handled at once when null.</summary>
    public MainThreadQueue? AdEvents;

    /// <summary>The ad manager, handed over by the world; looked up in the scene when not.</summary>
    public AdmobManager? AdManager;

    private AdmobManager? Admob
        => AdManager is { IsDestroyed: false } m ? m : AdManager = Scene.FindComponent<AdmobManager>(includeInactive: true);

    /// <summary>Seconds between a press that waits for a video ad and the video.</summary>
    public const float CallAdDelay = 0.2f;

    private static readonly WaitSeconds AdWaitOne = Wait.Seconds(1f);
    private static readonly WaitSeconds AdWaitTwo = Wait.Seconds(2f);
    private static readonly WaitSeconds AdWaitThree = Wait.Seconds(3f);

    private void InitialiseVideoAds() => VideoAds?.Initialize(gameId, testMode);

    private void RequestInterstitial() => Admob?.RequestInterstitial(false);

    private void ShowRewardedVideo() => Admob?.ShowRewardBasedVideo();

    /// <summary>How often the game's own full-screen ads may come; tests and the self-play read it.</summary>
    public AdPacing Pacing { get; } = new();

    /// <summary>An interstitial is loaded and one is due by the pacing.</summary>
    private bool InterstitialReady => Admob?.IsInterstitialReady() == true && Pacing.IsDue(Clock.Time);

    /// <summary>Shows the loaded interstitial, counted by the pacing.</summary>
    private void ShowPacedInterstitial()
    {
        var admob = Admob;
        if (admob == null || !admob.IsInterstitialReady()) return;
        admob.ShowInterstitial();
        Pacing.Shown(Clock.Time, video: false);
    }

    /// <summary>The drive-start placement: an interstitial behind the loading-advert overlay, when one is ready and due.</summary>
    public void show_admob()
    {
        if (InterstitialReady) StartTask(wait_advert());
    }

    public IEnumerator wait_advert()
    {
        SetActive(loading_advert_panel, true);
        yield return AdWaitTwo;
        ShowPacedInterstitial();
        Log.Message("Show Interstitial");
        yield return AdWaitOne;
        SetActive(loading_advert_panel, false);
    }

    /// <summary>The refuel control: a video ad if one is ready, else an interstitial if ready, then the refuel.</summary>
    public void FuelAD() => VideoAdFirst(1, show_admobFuel);

    /// <summary>The continue control of the mission-passed panel: as <see cref="FuelAD"/>, then the continue.</summary>
    public void WinAD() => VideoAdFirst(2, show_admobWin);

    private void VideoAdFirst(int waiting, Action otherwise)
    {
        // The video counts as the sequence's one full-screen ad: after it, the action follows with no interstitial.
        if (VideoAds?.IsReady() == true && Pacing.IsDue(Clock.Time))
        {
            Store.SetInt(SavedKeys.Home, 0);
            Store.SetInt(SavedKeys.OnClick, waiting);
            SetActive(loading_advert_panel, true);
            Invoke(nameof(CallAd), CallAdDelay);
        }
        else otherwise();
    }

    public void show_admobFuel()
    {
        if (InterstitialReady)
        {
            StartTask(wait_advert_fuel());
            return;
        }
        SetActive(loading_advert_panel, false);
        OnClickFuelFill();
        Load_admob();
    }

    public void show_admobWin()
    {
        if (InterstitialReady)
        {
            StartTask(wait_advert_Win());
            return;
        }
        SetActive(loading_advert_panel, false);
        ContinuemissionPassed();
        Load_admob();
    }

    public IEnumerator wait_advert_fuel() => AdvertThen(OnClickFuelFill);

    public IEnumerator wait_advert_Win() => AdvertThen(ContinuemissionPassed);

    private IEnumerator AdvertThen(Action action)
    {
        SetActive(loading_advert_panel, true);
        yield return AdWaitOne;
        ShowPacedInterstitial();
        // Game time stands still while the interstitial is up, so this second starts when it closes.
        yield return AdWaitOne;
        SetActive(loading_advert_panel, false);
        action();
        yield return AdWaitThree;
        Load_admob();
    }

    public void Load_admob() => Admob?.RequestInterstitial(false);

    /// <summary>Shows the video ad; its result comes back on the service's thread and is posted to the main thread.</summary>
    public void CallAd()
    {
        var video = VideoAds;
        if (video == null)
        {
            ResultCallback(VideoAdResult.Failed);
            return;
        }
        var queue = AdEvents;
        video.Show(result =>
        {
            if (queue == null) ResultCallback(result);
            else queue.Post(() => ResultCallback(result));
        });
    }

    /// <summary>
    /// How the video ad ended. A failed video still lets the waiting action go ahead (through an
    /// interstitial when one is ready), so the player is never left without the refuel or the continue.
    /// </summary>
    public void ResultCallback(VideoAdResult result)
    {
        // A video that played is the sequence's full-screen ad; one that failed leaves the turn to an interstitial.
        if (result != VideoAdResult.Failed) Pacing.Shown(Clock.Time, video: true);
        if (result == VideoAdResult.Failed)
        {
            SetActive(loading_advert_panel, false);
            FollowUp(result);
            return;
        }
        if (Store.GetInt(SavedKeys.Home) != 0)
        {
            Log.Message("No award given. Result was :: " + result.ToString());
            return;
        }
        if (result == VideoAdResult.Skipped) Log.Message("asadddd");
        FollowUp(result);
    }

    private void FollowUp(VideoAdResult result)
    {
        bool ran = false;
        if (Store.GetInt(SavedKeys.OnClick) == 1)
        {
            show_admobFuel();
            Store.SetInt(SavedKeys.OnClick, 0);
            ran = true;
        }
        if (Store.GetInt(SavedKeys.OnClick) == 2)
        {
            show_admobWin();
            Store.SetInt(SavedKeys.OnClick, 0);
            ran = true;
        }
        if (!ran) Log.Message("No award given. Result was :: " + result.ToString());
    }

    /// <summary>The free-car video control: marks the next rewarded video as a car reward and shows it.</summary>
    public void WatchVideoAdForFreeCar()
    {
        Click();
        Store.SetInt(SavedKeys.AdForCar, 1);
        Store.SetInt(SavedKeys.AdForFuel, 0);
        Log.Message("ShowRewardBasedVideo");
        ShowRewardedVideo();
    }
}
