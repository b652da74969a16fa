using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The small game scene with its ads: stand-ins that take 1 s to load and always fill unless told
/// otherwise, a 3 s interstitial close delay, a 5 s rewarded video and a 4 s video skippable after 2 s.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public const float Never = 100_000f;
    public const float RewardedSeconds = 5f;
    public const float VideoSeconds = 4f;
    public const float SkipAfter = 2f;
    public const float CloseAfter = 3f;

    public GameFlowFixture G { get; }
    public HeadlessHost Host => G.Host;
    public Scene Scene => G.Scene;
    public KeyValueStore Store => G.Store;
    public DesktopAdPlatform Ads => G.AdPlatform!;
    public AdScreen Screen => Ads.Screen;
    public AdmobManager Manager => Scene.FindComponent<AdmobManager>()!;

    public AdsRig(Action<KeyValueStore>? seed = null, Action<AdStandInSettings>? standIns = null, AdsMode mode = AdsMode.Normal,
        bool consentDone = true, Action<AdSettings>? settings = null)
    {
        var s = new AdSettings
        {
            Android = { AppId = "app-1", BannerId = "banner-1", InterstitialId = "inter-1", RewardedFuelId = "reward-fuel", RewardedVehicleId = "reward-car" },
            SampleUnits = { AppId = "sample-app", BannerId = "sample-banner", InterstitialId = "sample-inter", RewardedFuelId = "sample-reward" },
            VideoAds = { GameId = "game-7", TestMode = true },
            Privacy = { StudioPolicyUrl = "https://studio.example.org/privacy", LabelPolicyUrl = "https://label.example.org/privacy" },
            StandIns =
            {
                BannerLoadSeconds = 1f, InterstitialLoadSeconds = 1f, RewardedLoadSeconds = 1f, VideoLoadSeconds = 1f,
                FillRate = 1f, InterstitialCloseAfterSeconds = CloseAfter, RewardedSeconds = RewardedSeconds,
                VideoSeconds = VideoSeconds, VideoSkipAfterSeconds = SkipAfter,
            },
        };
        standIns?.Invoke(s.StandIns);
        settings?.Invoke(s);
        G = new GameFlowFixture(store =>
        {
            if (consentDone)
            {
                store.SetInt("PolicyCheck", 1);
                store.SetInt("yesprivacy", 1);
            }
            seed?.Invoke(store);
        }, ads: new AdSetup { Settings = s, Mode = mode, Cars = CarCatalogue.PlayerCars.Take(4).ToList() });
    }

    /// <summary>Lets the start-up loads come in.</summary>
    public void WaitForLoads() => Host.RunSeconds(1.1f);

    /// <summary>Presses a shown control as a player would (nothing under a modal panel); false when it cannot be pressed.</summary>
    public bool Click(string name) => Host.Click(name);

    /// <summary>
    /// Plays on for up to <paramref name="seconds"/>, closing every interstitial as soon as it may be
    /// closed and letting videos run; returns the kinds of full-screen ads that came up, in order.
    /// Stops early once <paramref name="done"/> holds and no ad or overlay is up.
    /// </summary>
    public List<HouseAdKind> PlayThrough(float seconds, Func<bool>? done = null)
    {
        var seen = new List<HouseAdKind>();
        HouseAdKind? last = null;
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            var shown = Screen.Shown;
            if (shown != null && shown != last) seen.Add(shown.Value);
            last = shown;
            if (shown == HouseAdKind.Interstitial && G.IsShown("AdClose")) Assert.True(Click("AdClose"));
            if (done != null && shown == null && !G.IsShown("loading_advert_panel") && done()) break;
            Host.RunFrame();
        }
        return seen;
    }

    /// <summary>The "npa" extra of every load of the ads service so far (the video service's loads carry none), oldest first.</summary>
    public List<string?> NpaOfRequests(HouseAdKind? kind = null)
        => Ads.Requests.Where(r => r.Kind != HouseAdKind.Video && (kind == null || r.Kind == kind))
            .Select(r => r.Extras.GetValueOrDefault("npa")).ToList();

    public void Dispose() => G.Dispose();
}
