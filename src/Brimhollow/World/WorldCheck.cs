using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The --check-world command: every data file the game reads at start-up, loaded by the game's own loader and
/// checked as the game would use it (the city is built), with its figures printed and every fault named. Each
/// file is checked even when an earlier one fails, so one run lists all that is wrong.
/// </summary>
public static class WorldCheck
{
    /// <summary>One data file the game reads at start-up: what it is, where, and how it is loaded and checked.</summary>
    /// <param name="Check">Loads the file at the path; the figures to print and the faults found beyond the loader's own.</param>
    public sealed record DataFileCheck(string Name, string Path, Func<string, CheckResult> Check);

    /// <summary>Figures of one file, as "key: value" lines, and faults that do not stop the check of the others.</summary>
    public sealed record CheckResult(IReadOnlyList<string> Lines, IReadOnlyList<string> Faults);

    /// <summary>The shipped sample feed the cross-promotion reads when no other feed is given.</summary>
    public static string DefaultFeedPath => new Uri(IAS_Manager.DefaultFeedUrl).LocalPath;

    /// <summary>
    /// The data files the game reads at start-up, in the order it reads them; a path left null is the shipped
    /// file. A new data file belongs here: this list is what --check-world walks and what the test of the
    /// shipped files compares with the assets folder.
    /// </summary>
    public static IReadOnlyList<DataFileCheck> StartupFiles(string? city = null, string? cars = null, string? ads = null, string? feed = null, string? font = null,
        string? races = null) =>
    [
        new("car catalogue", cars ?? CarCatalogueLoader.DefaultPath, CheckCars),
        new("city", city ?? WorldDataLoader.DefaultPath, CheckCity),
        new("time trials", races ?? RaceFile.DefaultPath, file => CheckRaces(file, city ?? WorldDataLoader.DefaultPath)),
        new("ad settings", ads ?? AdSettingsLoader.DefaultPath, CheckAds),
        new("promo feed", feed ?? DefaultFeedPath, CheckFeed),
        new("UI font", font ?? FontMetrics.DefaultPath, CheckFont),
    ];

    /// <returns>0 when every file is sound, 1 otherwise (the faults are on <paramref name="errors"/>).</returns>
    public static int Run(TextWriter output, TextWriter errors, string? path = null, string? carsPath = null, string? adsPath = null,
        string? feedPath = null, string? fontPath = null, string? racesPath = null)
    {
        bool sound = true;
        // The city is built with the shipped catalogue: a broken one would be named again under the city.
        var said = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in StartupFiles(path, carsPath, adsPath, feedPath, fontPath, racesPath))
        {
            try
            {
                var result = file.Check(file.Path);
                foreach (var line in result.Lines) output.WriteLine(line);
                foreach (var fault in result.Faults) errors.WriteLine($"{file.Path}: {fault}");
                sound &= result.Faults.Count == 0;
            }
            catch (DataFileException e)
            {
                if (said.Add(e.Message)) errors.WriteLine(e.Message);
                sound = false;
            }
        }
        return sound ? 0 : 1;
    }

    private static CheckResult CheckCars(string path)
    {
        var cars = CarCatalogueLoader.LoadFile(path);
        return new([$"player_cars: {cars.Player.Count}", $"traffic_car_kinds: {cars.Traffic.Count}"], []);
    }

    private static CheckResult CheckCity(string path)
    {
        var data = WorldDataLoader.LoadFile(path);
        using var scene = new Scene();
        var city = CityBuilder.Build(scene, data, path);
        var figures = WorldFigures.Of(city);
        var missions = MissionFigures.Of(city);
        var suspects = SuspectFigures.Of(data, city);
        return new([.. figures.Lines(), .. missions.Lines(), .. suspects.Lines], [.. figures.Faults, .. missions.Faults, .. suspects.Faults]);
    }

    /// <summary>The races against the city's landmarks (their routes are laid when the city is built).</summary>
    private static CheckResult CheckRaces(string path, string cityPath)
    {
        HashSet<string>? landmarks;
        try
        {
            landmarks = WorldDataLoader.LoadFile(cityPath).Landmarks.Select(l => l.Kind).ToHashSet();
        }
        catch (DataFileException)
        {
            landmarks = null; // the city's own fault is said under the city; the races are still checked on their own
        }
        var races = RaceFile.Load(path, landmarks);
        return new([$"time_trials: {races.Count}"], []);
    }

    private static CheckResult CheckAds(string path)
    {
        var ads = AdSettingsLoader.LoadFile(path);
        return new([
            string.Create(CultureInfo.InvariantCulture, $"ads_fill_rate: {ads.StandIns.FillRate:0.##}"),
            $"ads_sample_units: {(ads.TestAds ? "yes" : "no")}",
        ], []);
    }

    /// <summary>The font both hosts lay text out with.</summary>
    private static CheckResult CheckFont(string path)
    {
        try
        {
            FontMetrics.LoadFile(path);
        }
        catch (InvalidDataException e) when (e.InnerException is DataFileException file)
        {
            throw file;
        }
        catch (InvalidDataException e)
        {
            // The font's reader names the file first.
            string fault = e.Message.StartsWith(path + ": ", StringComparison.Ordinal) ? e.Message[(path.Length + 2)..] : e.Message;
            throw new DataFileException(path, "file", fault);
        }
        return new([$"ui_font: {System.IO.Path.GetFileName(path)}"], []);
    }

    /// <summary>The feed as the cross-promotion reads it, and every banner it names that is shipped beside it.</summary>
    private static CheckResult CheckFeed(string path)
    {
        string text = DataFile.ReadText(path, (int)WebLimits.Feed.MaxBodyBytes);
        // The address the game fetches it by (a path made into a URI reads "?" as part of the name, a file URL does not).
        var feedUri = new Uri(new Uri(System.IO.Path.GetFullPath(path)).AbsoluteUri);
        var feed = PromoFeed.Parse(text, feedUri, out string error) ?? throw new DataFileException(path, "$", error);
        var faults = new List<string>();
        if (feed.Skipped > 0) faults.Add($"$.slots: {feed.Skipped} entries break the feed's format and would be left out");
        int banners = 0;
        for (int i = 0; i < feed.Slots.Count; i++)
        {
            var slot = feed.Slots[i];
            if (!Uri.TryCreate(slot.ImgUrl, UriKind.Absolute, out var image) || !image.IsFile) continue; // served, not shipped
            string imagePath = image.LocalPath;
            try
            {
                var bytes = DataFile.TryReadBytes(imagePath, ImageDecoder.MaxBytes);
                if (bytes == null) faults.Add($"slot {slot.SlotId}: the banner {imagePath} is missing");
                else if (ImageDecoder.TryDecode(bytes, out string why) == null) faults.Add($"slot {slot.SlotId}: the banner {imagePath} is no usable image ({why})");
                else banners++;
            }
            catch (DataFileException e)
            {
                faults.Add($"slot {slot.SlotId}: {e.Message}");
            }
        }
        return new([$"promo_slots: {feed.Slots.Count}", $"promo_banners: {banners}"], faults);
    }
}
