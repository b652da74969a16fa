using System.Globalization;
using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// What the ad stand-ins put on the screen, above everything else: the banner slot, and the
/// full-screen overlay (the game's house-ad art, an "Ad" badge, a countdown, a progress bar for videos,
/// and the close or skip control). While a full-screen ad is up game time stands still and the controls
/// beneath it take no presses. Its controls are plain named UI controls, so tests press them by name:
/// "AdClose", "AdSkip". Main thread.
/// </summary>
public sealed class AdScreen : Component, IAdOverlay
{
    public const string RootName = "AdScreen";
    public const int RootDrawOrder = 1000;

    // Opaque, as a full-screen ad is on a phone: the game's banners and controls must not show through it.
    private static readonly Color Shade = new(0.02f, 0.02f, 0.04f, 1f);
    private static readonly Color Badge = new(1f, 0.8f, 0.2f);
    private static readonly Color Track = new(0.2f, 0.2f, 0.24f);

    private DesktopAdPlatform _platform = null!;
    private IHouseAdArt? _art;
    private SceneObject _full = null!, _artArea = null!, _close = null!, _skip = null!, _banner = null!, _bannerArt = null!;
    private UiText _badge = null!, _timer = null!, _closeLabel = null!;
    private UiImage _progress = null!;
    private SceneObject _progressTrack = null!;
    private FullScreenAd? _shown;
    private double _shownAt;
    /// <summary>
    /// Set when a video's length has passed: it keeps OnEnd to a single call per ad and turns a
    /// later close from Skipped into Finished.
    /// </summary>
    private bool _reachedEnd;
    /// <summary>
    /// The game's own time scale from before the ad, so a game that was slowed or paused gets that
    /// value back and not simply 1.
    /// </summary>
    private float _heldTimeScale = 1f;
    /// <summary>
    /// The number last written to the countdown, so the text is rebuilt once a second and not every
    /// frame; -1 matches no count, so a new ad's first number is written.
    /// </summary>
    private int _lastWhole = -1;
    /// <summary>
    /// The banner whose art is drawn now, compared by reference; null while the slot is empty.
    /// </summary>
    private object? _bannerShown;
    /// <summary>
    /// One running count per ad kind, indexed by the enum's number, so HouseAdKind values must stay
    /// within 0 to 3 or this array must grow.
    /// </summary>
    private readonly int[] _creatives = new int[4];

    /// <summary>The kind of full-screen ad on screen, or null.</summary>
    public HouseAdKind? Shown => _shown?.Kind;

    public bool FullScreenShown => _shown != null;

    /// <summary>A banner is on screen.</summary>
    public bool BannerShown => _banner.ActiveSelf;

    /// <summary>The countdown text on screen ("" when there is none).</summary>
    public string Countdown => _timer.SceneObject.ActiveSelf ? _timer.Text : "";

    /// <summary>The banner slot's rectangle in reference pixels (left, top, width, height), for checks.</summary>
    public UiRect BannerRect => _banner.GetComponent<UiRect>()!;

    /// <summary>
    /// Runs inside the platform's constructor, before its Ads and Video are set, so nothing here
    /// may use them.
    /// </summary>
    internal static AdScreen Build(Scene scene, DesktopAdPlatform platform, IHouseAdArt? art)
    {
        using (scene.Loading())
        {
            var root = scene.CreateObject(RootName);
            root.AddComponent<UiRect>(r => { r.Stretch(Vector2.Zero, Vector2.One); r.DrawOrder = RootDrawOrder; });
            var screen = root.AddComponent<AdScreen>();
            screen._platform = platform;
            screen._art = art;
            screen.BuildUi(scene, root);
            return screen;
        }
    }

    private void BuildUi(Scene scene, SceneObject root)
    {
        _banner = Element(scene, "AdBanner", root, new Vector2(0.5f, 1f), new Vector2(0, -25), new Vector2(320, 50));
        _banner.AddComponent<UiPanel>(p => { p.Color = new Color(0.1f, 0.1f, 0.14f, 1f); p.Roundness = 0f; });
        _bannerArt = Stretch(scene, "AdBannerArt", _banner);
        _banner.SetActive(false);

        _full = Stretch(scene, "AdFullScreen", root);
        _full.GetComponent<UiRect>()!.DrawOrder = 10;
        _full.AddComponent<UiPanel>(p => { p.Color = Shade; p.Roundness = 0f; p.Modal = true; });
        _artArea = Stretch(scene, "AdArt", _full, 60, 80, 60, 90);

        var badge = Element(scene, "AdBadge", _full, Vector2.Zero, new Vector2(80, 36), new Vector2(110, 36));
        badge.AddComponent<UiPanel>(p => { p.Color = Badge; p.Roundness = 0.3f; });
        _badge = Text(scene, "AdBadgeText", badge, "Ad", 20f, Color.Black);
        _badge.GetComponent<UiRect>()!.Stretch(Vector2.Zero, Vector2.One);

        var timer = Element(scene, "AdTimer", _full, new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(600, 40));
        _timer = Text(scene, "AdTimerText", timer, "", 24f, Color.White);

        // The track stops short of the skip control's corner; the control stands under the art, not over its frame.
        _progressTrack = Element(scene, "AdProgress", _full, new Vector2(0.5f, 1f), new Vector2(-50, -40), new Vector2(800, 12));
        _progressTrack.AddComponent<UiPanel>(p => { p.Color = Track; p.Roundness = 0.5f; });
        var fill = Stretch(scene, "AdProgressFill", _progressTrack);
        _progress = fill.AddComponent<UiImage>(i => { i.Color = Badge; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0f; });

        _close = Button(scene, "AdClose", _full, new Vector2(1f, 0f), new Vector2(-140, 36), new Vector2(250, 48), "Close", Close, out _closeLabel);
        _skip = Button(scene, "AdSkip", _full, new Vector2(1f, 1f), new Vector2(-130, -48), new Vector2(220, 56), "Skip video", Skip, out _);
        _full.SetActive(false);
    }

    /// <summary>
    /// The platform ends with its screen: Dispose stops and joins the worker thread and takes the
    /// platform out of the scene's systems.
    /// </summary>
    public override void OnDestroyed() => _platform.Dispose();

    /// <summary>Puts a full-screen ad up; false when one is up already.</summary>
    internal bool TryShow(FullScreenAd ad)
    {
        // Must come before the time scale is saved: a second ad would otherwise save the 0 set by
        // the first, and the game would stay frozen after both had closed.
        if (_shown != null) return false;
        _shown = ad;
        _shownAt = _platform.Now;
        _reachedEnd = false;
        _lastWhole = -1;
        _heldTimeScale = Clock.TimeScale;
        Clock.TimeScale = 0f;
        Redraw(_artArea, ad.Kind);
        _badge.Text = ad.Test ? "Test ad" : "Ad";
        _progressTrack.SetActive(ad.Kind is HouseAdKind.RewardedVideo or HouseAdKind.Video);
        _progress.FillAmount = 0f;
        _closeLabel.Text = ad.Kind == HouseAdKind.RewardedVideo ? "Close (no reward)" : "Close";
        _full.SetActive(true);
        // Sets controls and count for t = 0 at once, so the overlay doesn't come up with the last
        // ad's. A rewarded video of length 0 reaches its end, and calls OnEnd, within this call.
        Advance(_shownAt);
        return true;
    }

    /// <summary>Main thread, at the platform's fixed point of the frame.</summary>
    internal void Advance(double now)
    {
        var ad = _shown;
        if (ad == null) return;
        // Measured on the unscaled clock, which keeps moving while TimeScale is 0.
        float t = (float)(now - _shownAt);
        switch (ad.Kind)
        {
            case HouseAdKind.Interstitial:
            {
                // With CloseAfter at 3, t = 0.5 leaves 2.5 and shows "3 s"; from t = 3 on, the
                // close control is up and -1 hides the count.
                bool closable = t >= ad.CloseAfter;
                _close.SetActive(closable);
                _skip.SetActive(false);
                ShowCount(closable ? -1 : Whole(ad.CloseAfter - t), "You can close this ad in ");
                break;
            }
            case HouseAdKind.RewardedVideo:
            {
                _skip.SetActive(false);
                _close.SetActive(true);
                // A length of 0 counts as a full bar, since 0 / 0 would give NaN.
                _progress.FillAmount = ad.Length <= 0f ? 1f : t / ad.Length;
                // Reaching the end earns the reward but leaves the ad up until the player closes
                // it. The flag is set before OnEnd, so a close made from within that call already
                // counts as Finished.
                if (!_reachedEnd && t >= ad.Length)
                {
                    _reachedEnd = true;
                    _closeLabel.Text = "Close";
                    _timer.Text = "Reward earned";
                    _timer.SceneObject.SetActive(true);
                    ad.OnEnd?.Invoke();
                }
                // Skipped once the end is reached, or the count would replace "Reward earned".
                if (!_reachedEnd) ShowCount(Whole(ad.Length - t), "Reward in ");
                break;
            }
            case HouseAdKind.Video:
            {
                _close.SetActive(false);
                bool skippable = t >= ad.CloseAfter;
                _skip.SetActive(skippable);
                _progress.FillAmount = ad.Length <= 0f ? 1f : t / ad.Length;
                ShowCount(skippable ? -1 : Whole(ad.CloseAfter - t), "You can skip in ");
                // Unlike a rewarded video, this kind closes itself at its end, whether or not the
                // skip control ever came up.
                if (t >= ad.Length)
                {
                    _reachedEnd = true;
                    TakeDown(VideoAdResult.Finished);
                }
                break;
            }
        }
    }

    /// <summary>
    /// Rounds up, so 2.5 gives 3. The small subtraction keeps float noise such as 3.00005 from
    /// showing 4, and the minimum of 1 keeps the count visible until the wait is really over,
    /// because ShowCount hides at 0.
    /// </summary>
    private static int Whole(float seconds) => Math.Max(1, (int)MathF.Ceiling(seconds - 1e-4f));

    /// <summary>
    /// A count of 0 or less hides the text. The caption is written only together with a new number,
    /// which is why TryShow resets _lastWhole: the next ad may start at the same number with
    /// another caption.
    /// </summary>
    private void ShowCount(int whole, string caption)
    {
        _timer.SceneObject.SetActive(whole > 0);
        if (whole <= 0 || whole == _lastWhole) return;
        _lastWhole = whole;
        _timer.Text = caption + whole.ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>The close control: an interstitial once it may be closed, a rewarded video at any time (early: no reward).</summary>
    private void Close()
    {
        if (_shown == null || !_close.ActiveInHierarchy) return;
        // A 15 second rewarded video closed at 14 seconds gives Skipped, and after Advance has
        // seen second 15 gives Finished.
        TakeDown(_reachedEnd || _shown.Kind == HouseAdKind.Interstitial ? VideoAdResult.Finished : VideoAdResult.Skipped);
    }

    /// <summary>
    /// The result is Skipped in each case, as Advance has already taken down a video that ran to
    /// its end.
    /// </summary>
    private void Skip()
    {
        if (_shown?.Kind != HouseAdKind.Video || !_skip.ActiveInHierarchy) return;
        TakeDown(VideoAdResult.Skipped);
    }

    /// <summary>
    /// Returns true as long as an ad is up, even while neither control is active and the press
    /// closes nothing. Advance never leaves both controls active, so the order of the two tests
    /// doesn't matter.
    /// </summary>
    public bool PressBack()
    {
        if (_shown == null) return false;
        if (_close.ActiveSelf) Close();
        else if (_skip.ActiveSelf) Skip();
        return true;
    }

    /// <summary>
    /// The order matters: OnClose comes last, with _shown cleared and the time scale restored, so a
    /// callback can put up another ad and TryShow then saves the game's scale, not 0.
    /// </summary>
    private void TakeDown(VideoAdResult how)
    {
        var ad = _shown;
        if (ad == null) return;
        _shown = null;
        _full.SetActive(false);
        Clock.TimeScale = _heldTimeScale;
        ad.OnClose(how);
    }

    /// <summary>Shows the newest visible banner at its place, or none.</summary>
    internal void RefreshBanner()
    {
        // Ads is still null while the platform is being constructed.
        var b = _platform.Ads?.ShownBanner;
        if (b == null)
        {
            _banner.SetActive(false);
            _bannerShown = null;
            return;
        }
        // The same banner keeps its art and place, so a repeated Show or a further load doesn't
        // move on to the next creative.
        if (ReferenceEquals(b, _bannerShown) && _banner.ActiveSelf) return;
        _bannerShown = b;
        Place(_banner.GetComponent<UiRect>()!, b);
        Redraw(_bannerArt, HouseAdKind.Banner);
        _banner.SetActive(true);
    }

    private static void Place(UiRect r, DesktopBannerAd b)
    {
        var (w, h) = b.Size.On(UiLayout.ReferenceWidth, UiLayout.ReferenceHeight);
        if (b.Size.IsSmart)
        {
            // Smart banners span the width and use only the vertical part of the position; a null
            // position counts as bottom.
            float y = b.Position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight ? 0f
                : b.Position == AdPosition.Center ? 0.5f : 1f;
            r.AnchorMin = new Vector2(0f, y);
            r.AnchorMax = new Vector2(1f, y);
            // The top edge relative to the anchor line: for a height of 50, 0 at the top, -50 at
            // the bottom and -25 in the centre.
            float top = y == 0f ? 0f : y == 1f ? -h : -h / 2f;
            r.OffsetMin = new Vector2(0f, top);
            r.OffsetMax = new Vector2(0f, top + h);
            return;
        }
        var size = new Vector2(w, h);
        if (b.Position is not { } at)
        {
            // X and Y name the top left corner, while Place takes the centre: (10, 20) with 320x50
            // becomes (170, 45).
            r.Place(Vector2.Zero, new Vector2(b.X, b.Y) + size / 2f, size);
            return;
        }
        var anchor = at switch
        {
            AdPosition.Top => new Vector2(0.5f, 0f),
            AdPosition.Bottom => new Vector2(0.5f, 1f),
            AdPosition.TopLeft => new Vector2(0f, 0f),
            AdPosition.TopRight => new Vector2(1f, 0f),
            AdPosition.BottomLeft => new Vector2(0f, 1f),
            AdPosition.BottomRight => new Vector2(1f, 1f),
            _ => new Vector2(0.5f, 0.5f),
        };
        // The banner lies inside the screen from its anchor: half its size inwards.
        var inward = new Vector2((0.5f - anchor.X) * 2f * w / 2f, (0.5f - anchor.Y) * 2f * h / 2f);
        // For 320x50, BottomRight gives (-160, -25), Top gives (0, 25) and the centre gives (0,
        // 0).
        r.Place(anchor, inward, size);
    }

    private void Redraw(SceneObject area, HouseAdKind kind)
    {
        // Destruction waits for the end of the frame; the old art is hidden at once.
        for (int i = 0; i < area.Transform.ChildCount; i++)
        {
            var child = area.Transform.GetChild(i).SceneObject;
            // Art destroyed earlier in the same frame is still among the children when an area is
            // redrawn twice.
            if (child.IsDestroyed) continue;
            child.SetActive(false);
            Scene.Destroy(child);
        }
        // Counts from 0 for each kind, so successive ads of a kind hand the art source 0, 1, 2 and
        // so on.
        int n = _creatives[(int)kind]++;
        if (_art != null) _art.Draw(area, kind, n);
        else Text(Scene, "AdPlaceholder", area, kind == HouseAdKind.Banner ? "Advertisement" : "Your ad here", 32f, Color.White)
            .GetComponent<UiRect>()!.Stretch(Vector2.Zero, Vector2.One);
    }

    // ---- plain UI pieces (the platform has no house style of its own) ----------------------------

    private static SceneObject Element(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Place(anchor, offset, size));
        return o;
    }

    private static SceneObject Stretch(Scene scene, string name, SceneObject parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One, left, top, right, bottom));
        return o;
    }

    private static UiText Text(Scene scene, string name, SceneObject parent, string text, float size, Color color)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One));
        return o.AddComponent<UiText>(t => { t.Text = text; t.FontSize = size; t.Color = color; });
    }

    private static SceneObject Button(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size,
        string caption, Action onClick, out UiText label)
    {
        var o = Element(scene, name, parent, anchor, offset, size);
        var b = o.AddComponent<UiButton>(b => b.Action = InputAction.Accept);
        b.Clicked += onClick;
        label = Text(scene, "Label", o, caption, 22f, Color.White);
        return o;
    }
}
