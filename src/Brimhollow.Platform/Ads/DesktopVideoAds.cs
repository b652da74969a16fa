namespace Brimhollow.Platform;

/// <summary>
/// The house skippable video service: the default placement loads after a while (and tries again
/// after a failed load), a shown video can be skipped a few seconds in and ends by itself.
/// </summary>
public sealed class DesktopVideoAds : IVideoAdService
{
    /// <summary>Seconds before a failed load of the default placement is tried again.</summary>
    public const float RetrySeconds = 10f;

    private readonly Placement _placement;

    internal DesktopVideoAds(DesktopAdPlatform platform)
    {
        _placement = new Placement(platform);
        platform.Track(_placement);
    }

    public string GameId => _placement.GameId;
    public bool TestMode => _placement.TestMode;
    public bool Initialized => _placement.Initialized;

    public void Initialize(string gameId, bool testMode) => _placement.Initialize(gameId ?? "", testMode);

    public bool IsReady() => _placement.Ready;

    public void Show(Action<VideoAdResult> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        _placement.Show(result);
    }

    private sealed class Placement(DesktopAdPlatform platform) : StandInAd(platform)
    {
        public string GameId { get; private set; } = "";
        public bool TestMode { get; private set; }
        public bool Initialized { get; private set; }
        public bool Ready { get; private set; }
        private bool _showing;

        public void Initialize(string gameId, bool testMode)
        {
            GameId = gameId;
            TestMode = testMode;
            Initialized = true;
            Load(Platform.Settings.VideoLoadSeconds);
        }

        private void Load(float seconds)
        {
            Ready = false;
            Platform.Record(HouseAdKind.Video, GameId, new AdRequest());
            BeginLoad(seconds);
        }

        public void Show(Action<VideoAdResult> result)
        {
            if (!Ready || _showing || Platform.Settings.FailEveryLoad)
            {
                bool idle = Initialized && !Ready && !Loading && !_showing;
                Fail(result);
                if (idle) Load(Platform.Settings.VideoLoadSeconds); // asked for while nothing is on its way: start a load
                return;
            }
            var s = Platform.Settings;
            var ad = new FullScreenAd(HouseAdKind.Video, s.VideoSeconds, s.VideoSkipAfterSeconds, null, r => Ended(r, result)) { Test = TestMode };
            if (!Platform.Screen.TryShow(ad))
            {
                Fail(result);
                return;
            }
            Ready = false;
            _showing = true;
        }

        private void Fail(Action<VideoAdResult> result)
        {
            // A video that was ready but cannot play is used up, as on a device.
            if (Ready && Initialized) Load(Platform.Settings.VideoLoadSeconds);
            Platform.Raise(() => result(VideoAdResult.Failed));
        }

        private void Ended(VideoAdResult how, Action<VideoAdResult> result)
        {
            _showing = false;
            Platform.Raise(() => result(how));
            Load(Platform.Settings.VideoLoadSeconds);
        }

        protected override void OnFilled() => Ready = true;

        protected override void OnNoFill(string message)
        {
            // Tried again later, as the service does; under the every-load-fails test setting it would only fail again.
            if (Initialized && !Platform.Settings.FailEveryLoad) Load(MathF.Max(RetrySeconds, Platform.Settings.VideoLoadSeconds));
        }
    }
}
