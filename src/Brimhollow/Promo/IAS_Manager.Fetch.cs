/*
 * Builds the banner sets of the main view and the backscreen, each in a task spread over frames. A
 * task downloads its feed only when none is kept, filters the entries, starts itself once more
 * with installed games allowed if too few are left, then loads the images one by one. Links, image
 * addresses and textures go into parallel lists that the slots read by one index, so their order
 * must agree. The ready flag goes up last; the resets do nothing before that, so they cannot clear
 * the lists during a load.
 */
using System.Collections;
using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

// The two fetch tasks (main and backscreen) and the image loading they share.
public sealed partial class IAS_Manager
{
    private const string RerunNote = "(This is a re-run to include apps already installed)";

    /// <summary>Where a view's feed came from decides whether its images may be local files.</summary>
    private bool _mainFeedLocal, _backscreenFeedLocal;

    /// <summary>
    /// Null becomes an empty list, which means a first run. The task appends its flags to the list
    /// it is given, so a caller's list is changed.
    /// </summary>
    public GameTask FetchMainBanners(List<bool>? SkipInstalledCheck) => StartTask(FetchMain(SkipInstalledCheck ?? new List<bool>()));

    public GameTask FetchBackscreenBanners(bool SkipInstalledCheck) => StartTask(FetchBackscreen(SkipInstalledCheck));

    /// <summary>Downloads and checks a view's feed; the result is in <paramref name="into"/>[0], null when the view cannot go on.</summary>
    private IEnumerator DownloadFeed(string url, string view, PromoFeed?[] into, bool[] local)
    {
        // Local files are allowed here because the default feed is a file in assets. Whether the
        // answer came from one is passed back, and only then may the feed's images be local files
        // too.
        var request = Web!.Get(url, WebRequestKind.Text, FeedLimits, allowLocalFile: true);
        yield return Wait.Until(() => request.IsDone);
        local[0] = request.IsLocalFile;
        if (!request.Succeeded)
        {
            LogOnce($"Cross-promotion: the {view} feed could not be fetched from {CacheFolder.Printable(url)}: {request.Error}");
            yield break;
        }
        // A URL that does not parse leaves feedUri null, and the parser is still called with it.
        Uri.TryCreate(url, UriKind.Absolute, out var feedUri);
        var feed = PromoFeed.Parse(request.Text!, feedUri, out var error);
        if (feed == null)
        {
            LogOnce($"Cross-promotion: the {view} feed is not usable: {error}");
            yield break;
        }
        if (feed.Skipped > 0) LogOnce($"Cross-promotion: {feed.Skipped} entries of the {view} feed break its format and are left out.");
        into[0] = feed;
    }

    // ---- main view --------------------------------------------------------------------------

    private IEnumerator FetchMain(List<bool> skipInstalledCheck)
    {
        bool rerun = skipInstalledCheck.Count > 0;
        DebugLog("Fetching main banners.." + (rerun ? RerunNote : ""));
        // A kept feed is used again without a download, so a reset only rotates the banners, and a
        // changed IAS_AdURL has no effect while MainRootNode is set.
        if (MainRootNode == null)
        {
            // Iterators cannot have ref or out parameters, so one-element arrays carry the results
            // back.
            var got = new PromoFeed?[1];
            var local = new bool[1];
            yield return DownloadFeed(IAS_AdURL, "main", got, local);
            if (got[0] == null) yield break;
            // The feed lists its screens from the last to the first: entries for screens 3, 2, 2,
            // 1 become 1, 2, 2, 3. The copy leaves the parsed feed's own list as it was.
            var reversed = new List<PromoSlot>(got[0]!.Slots);
            reversed.Reverse();
            if (!ScreensInOrder(reversed))
            {
                LogOnce("Cross-promotion: the main feed does not list its screens as 1, 2, 3, ... from the last entry back; the main banners stay empty.");
                yield break;
            }
            MainRootNode = got[0]!.Reordered(reversed);
            _mainFeedLocal = local[0];
        }
        var slots = MainRootNode.Slots;

        // Pass 1: group the eligible entries by screen.
        var groupings = new List<IAS_Grouping>();
        int previous = 0;
        foreach (var slot in slots)
        {
            // Relies on ScreensInOrder: when screen n first appears, n - 1 groups exist, so the
            // new one lands at index n - 1. Screens out of order would index past the end or split
            // a group.
            if (slot.Screen != previous)
            {
                groupings.Add(new IAS_Grouping());
                groupings[slot.Screen - 1].ScreenID = slot.Screen;
                previous = slot.Screen;
            }
            if (EligibleForMain(slot, skipInstalledCheck)) groupings[slot.Screen - 1].SlotIDs.Add(slot.Label.ToString());
        }
        bool needRerun = false;
        // Adds one flag per screen, in screen order: true where nothing was eligible. A re-run
        // appends a second set behind the first, but EligibleForMain indexes by screen and so
        // still reads the first.
        foreach (var g in groupings)
        {
            if (g.SlotIDs.Count == 0)
            {
                skipInstalledCheck.Add(true);
                Log.Message("All games in slot installed (Main) Screen ID: " + g.ScreenID.ToString(CultureInfo.InvariantCulture));
                needRerun = true;
            }
            else skipInstalledCheck.Add(false);
        }
        // One re-run lets installed games count; a screen that has only this game's own listing
        // would ask for re-runs for ever, so a re-run never starts another.
        if (needRerun && !rerun)
        {
            // The re-run takes over with the same list and the kept feed. This task must end here,
            // or both would fill the banner lists.
            FetchMainBanners(skipInstalledCheck);
            yield break;
        }

        // Pass 2: each screen moves on by one alternative. A screen with nothing eligible even after
        // the re-run keeps its place in the lists, without a banner.
        for (int screen = 1; screen <= groupings.Count; screen++)
        {
            // Walks the screen's eligible entries by rank. The chosen rank is settled at the first
            // of them, before any comparison, and stays -1 when there are none, so pick stays
            // null.
            int rank = -1, chosen = -1;
            PromoSlot? pick = null;
            foreach (var slot in slots)
            {
                if (slot.Screen != screen || !EligibleForMain(slot, skipInstalledCheck)) continue;
                rank++;
                if (rank == 0)
                {
                    string key = SavedKeys.PromoSlotPrefix + (screen - 1).ToString(CultureInfo.InvariantCulture);
                    int count = groupings[screen - 1].SlotIDs.Count;
                    // With 3 eligible entries, a stored 0 gives 1, 1 gives 2, and 2 gives 0 again.
                    // Without a store c is 0, so the second entry is taken if there is one.
                    int c = Scene.Store?.GetInt(key) ?? 0;
                    // A stored position out of range (an old feed, a damaged save) starts the screen over.
                    chosen = c + 1 >= 0 && c + 1 < count ? c + 1 : 0;
                    if (PersistsRotation(screen)) Scene.Store?.SetInt(key, chosen);
                }
                if (rank == chosen) pick = slot;
            }
            // Empty strings hold the place of a screen without a banner, so that index i remains
            // screen i + 1.
            Main_BannerURLs.Add(pick?.AdUrl ?? "");
            Main_BannerImageURLs.Add(pick?.ImgUrl ?? "");
        }

        // Images, one screen after another.
        for (int i = 0; i < Main_BannerURLs.Count; i++)
        {
            // The blank goes in before the wait so that the list index matches the screen from the
            // start. A screen left out by includedScreenIDs keeps it; an empty includedScreenIDs
            // lets all screens load. A failed load puts null in its place, which IsBlank treats
            // alike.
            Main_BannerTextures.Add(NewBlankTexture());
            if (includedScreenIDs.Count > 0 && !includedScreenIDs.Contains(i + 1)) continue;
            if (Main_BannerImageURLs[i].Length == 0) continue;
            var loaded = new Texture?[1];
            yield return LoadImage(Main_BannerImageURLs[i], "Main", _mainFeedLocal, loaded);
            Main_BannerTextures[i] = loaded[0];
        }

        yield return Wait.EndOfFrame;
        // The flag must be up before OnIASComplete, which sweeps the old cache files only when
        // both views are ready. The new time makes slots that already show a banner ask for their
        // texture again.
        _Main_IASReady = true;
        _MainLastUpdated = Clock.TimeF;
        OnIASComplete();
    }

    /// <summary>
    /// This game's own listing is refused even on a re-run. Installed games pass only on screens
    /// flagged true: with flags false, true, a re-run admits them on screen 2 and still leaves them
    /// out on screen 1.
    /// </summary>
    private bool EligibleForMain(PromoSlot slot, List<bool> skipInstalledCheck)
    {
        if (slot.AdUrl.Contains(BundleID, StringComparison.Ordinal)) return false;
        if (skipInstalledCheck.Count == 0) return !IsInstalled(slot.AdUrl);
        int i = slot.Screen - 1;
        if (i < skipInstalledCheck.Count && !skipInstalledCheck[i]) return !IsInstalled(slot.AdUrl);
        return true;
    }

    /// <summary>
    /// Looks for the package name anywhere in the store link. Empty names are skipped because every
    /// string contains the empty string, which would make all games count as installed.
    /// </summary>
    private bool IsInstalled(string adUrl)
    {
        foreach (var app in _InstalledApps)
            if (app.Length > 0 && adUrl.Contains(app, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// A screen whose switch is off, or numbered above 5, still reads its stored position but does
    /// not move it, so later fetches work from the same number.
    /// </summary>
    private bool PersistsRotation(int screen) => screen switch
    {
        1 => isAd1,
        2 => isAd2,
        3 => isAd3,
        4 => isAd4,
        5 => isAd5,
        _ => false,
    };

    /// <summary>Read last to first, the screens must come as 1, 2, 3, ... each in one run.</summary>
    private static bool ScreensInOrder(List<PromoSlot> slots)
    {
        int screen = 0;
        foreach (var s in slots)
        {
            if (s.Screen == screen) continue;
            // 1, 1, 2, 3 passes; 1, 3 fails on the gap and 1, 2, 1 on the return to an earlier
            // screen. An empty list passes.
            if (s.Screen != screen + 1) return false;
            screen = s.Screen;
        }
        return true;
    }

    // ---- backscreen view --------------------------------------------------------------------

    private IEnumerator FetchBackscreen(bool skipInstalledCheck)
    {
        DebugLog("Fetching backscreen banners.." + (skipInstalledCheck ? RerunNote : ""));
        if (BackscreenRootNode == null)
        {
            var got = new PromoFeed?[1];
            var local = new bool[1];
            yield return DownloadFeed(IAS_AdURL_Backscreen, "backscreen", got, local);
            if (got[0] == null) yield break;
            BackscreenRootNode = got[0]!;
            _backscreenFeedLocal = local[0];
        }

        foreach (var slot in BackscreenRootNode!.Slots)
        {
            Log.Trace(slot.Screen.ToString(CultureInfo.InvariantCulture));
            bool installed = !skipInstalledCheck && IsInstalled(slot.AdUrl);
            bool duplicate = false;
            foreach (var link in Backscreen_BannerURLs)
            {
                // Compares by the text between the first and second "=": an earlier link ending in
                // "?id=abc" rules out entries whose link contains "abc". Links without such text
                // are not compared.
                var pieces = link.Split('=');
                if (pieces.Length > 1 && pieces[1].Length > 0 && slot.AdUrl.Contains(pieces[1], StringComparison.Ordinal)) { duplicate = true; break; }
            }
            if (installed || duplicate) continue;
            Backscreen_BannerURLs.Add(slot.AdUrl);
            Backscreen_BannerImageURLs.Add(slot.ImgUrl);
        }

        // The lists are kept for the re-run, which adds installed games behind the entries already
        // found; the duplicate test above also sees those. Passing true stops a further re-run.
        if (!skipInstalledCheck && Backscreen_BannerURLs.Count < Backscreen_AdLimit)
        {
            DebugLog("Less than " + Backscreen_AdLimit.ToString(CultureInfo.InvariantCulture) + " games in slot installed (Backscreen)");
            FetchBackscreenBanners(true);
            yield break;
        }

        int n = Backscreen_BannerURLs.Count;
        for (int i = 0; i < n; i++)
        {
            // Swaps each place with one not yet settled, in both lists alike, so that a link keeps
            // its image. The whole list is shuffled, so entries beyond the limit can also move
            // into the part that is loaded.
            int j = _shuffle.Range(i, n);
            (Backscreen_BannerURLs[i], Backscreen_BannerURLs[j]) = (Backscreen_BannerURLs[j], Backscreen_BannerURLs[i]);
            (Backscreen_BannerImageURLs[i], Backscreen_BannerImageURLs[j]) = (Backscreen_BannerImageURLs[j], Backscreen_BannerImageURLs[i]);
        }

        // Fewer distinct games than the limit even with the installed ones: load what there is.
        int load = Math.Min(Backscreen_AdLimit, n);
        for (int i = 0; i < load; i++)
        {
            var loaded = new Texture?[1];
            yield return LoadImage(Backscreen_BannerImageURLs[i], "Backscreen", _backscreenFeedLocal, loaded);
            // A failed image is added as null, not skipped, so later textures keep the index of
            // their links.
            Backscreen_BannerTextures.Add(loaded[0]);
            Log.Trace("test>>>>>>" + Backscreen_BannerTextures.Count.ToString(CultureInfo.InvariantCulture));
        }

        yield return Wait.EndOfFrame;
        _Backscreen_IASReady = true;
        _BackscreenLastUpdated = Clock.TimeF;
        OnIASComplete();
    }

    // ---- one image --------------------------------------------------------------------------

    /// <summary>
    /// Loads one banner: from memory when held at this stamp, else from its cache file, else from the
    /// network (and then into the cache file). The texture lands in <paramref name="into"/>[0]; null when
    /// it could not be had.
    /// </summary>
    private IEnumerator LoadImage(string imageUrl, string view, bool feedLocal, Texture?[] into)
    {
        var (baseUrl, stamp) = BannerFileName.Split(imageUrl);
        // The memory cache is keyed without the stamp, so a new stamp replaces the old texture.
        // The lookup finds its key because SetCachedTexture fills both dictionaries together.
        if (!NeedToDownload(baseUrl, stamp))
        {
            into[0] = CachedTextures[baseUrl];
            yield break;
        }
        var name = BannerFileName.TryMake(imageUrl, out var reason);
        // Without a cache folder the path is null: no file is read or written, and the image still
        // comes from the network.
        string? path = name == null ? null : Cache?.PathFor(name);
        if (name == null)
        {
            LogOnce($"Cross-promotion: refused the banner image {CacheFolder.Printable(imageUrl)}: {reason}.");
            yield break;
        }
        if (view == "Backscreen")
        {
            var ext = Path.GetExtension(name);
            DebugLog("Filename: " + name[..^ext.Length]);
            DebugLog("Filetype: " + ext);
            DebugLog("FullFilename: " + name);
            DebugLog("LocalName: " + path);
        }
        bool exists = path != null && Cache!.HasFile(path);
        // The second attempt is reached only after a cache file failed to load; clearing exists
        // then sends it to the network. A failed download ends the routine at once.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            // Turning UseCaching off stops only the reading: a downloaded image is still written
            // to its cache file.
            bool fromFile = exists && UseCaching;
            var request = fromFile
                ? Web!.Get(new Uri(path!).AbsoluteUri, WebRequestKind.Texture, ImageLimits, allowLocalFile: true)
                : Web!.Get(imageUrl, WebRequestKind.Texture, ImageLimits, allowLocalFile: feedLocal);
            if (!fromFile) DebugLog($"Re-downloading ({view.ToLowerInvariant()}) " + baseUrl);
            yield return Wait.Until(() => request.IsDone);
            if (!request.Succeeded)
            {
                if (fromFile)
                {
                    // An unreadable cache file: drop it and download the image instead.
                    Cache!.Delete(path!);
                    exists = false;
                    continue;
                }
                DebugLog($"IAS Image ({view}) Error: " + request.Error);
                LogOnce($"Cross-promotion: the banner image {CacheFolder.Printable(imageUrl)} could not be loaded: {request.Error}");
                yield break;
            }
            if (path != null)
            {
                if (fromFile) Cache!.Touch(path);
                else Cache!.Write(path, request.Bytes);
            }
            into[0] = request.Texture;
            SetCachedTexture(baseUrl, stamp, request.Texture!);
            yield break;
        }
    }
}
