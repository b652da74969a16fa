/*
 * Tests the start-up file check, WorldCheck, from both sides: the list it walks must cover the
 * shipped JSON files, and a run must report a fault without hiding the figures of the other files.
 * FirstFigure ties each listed name to a key in the output, and Listed turns the same names into
 * theory cases. A new start-up file therefore needs an entry in FirstFigure and an argument in the
 * broken-file test.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// --check-world walks the list of data files the game reads at start-up: every shipped data file is on it, each one
/// broken in turn is named, and the files after a broken one are still checked.
/// </summary>
public class StartupFilesCheckTests
{
    private static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void Every_data_file_shipped_in_the_assets_is_on_the_check_list()
    {
        // Both sides are made full paths and compared by exact case, so a name that differs only
        // in case fails on each platform.
        var listed = WorldCheck.StartupFiles().Select(f => Path.GetFullPath(f.Path)).ToHashSet(StringComparer.Ordinal);
        var shipped = Directory.EnumerateFiles(AssetsFolder, "*.json", SearchOption.AllDirectories).Select(Path.GetFullPath).ToList();
        Assert.NotEmpty(shipped);
        Assert.All(shipped, file => Assert.Contains(file, listed));
        Assert.Contains(Path.Combine(AssetsFolder, "ads.json"), listed);
        Assert.Contains(Path.GetFullPath(FontMetrics.DefaultPath), listed);
        // Sorting makes the order irrelevant, while a missing, extra or repeated name still fails.
        Assert.Equal(FirstFigure.Keys.Order(), WorldCheck.StartupFiles().Select(f => f.Name).Order());
    }

    /// <summary>
    /// The keys must equal the names in WorldCheck.StartupFiles; each value is the start of an
    /// output line that appears only when that file was read.
    /// </summary>
    private static readonly Dictionary<string, string> FirstFigure = new()
    {
        ["car catalogue"] = "player_cars:",
        ["city"] = "roads:",
        ["time trials"] = "time_trials:",
        ["ad settings"] = "ads_fill_rate:",
        ["promo feed"] = "promo_slots:",
        ["UI font"] = "ui_font:",
    };

    public static TheoryData<string> Listed => new(WorldCheck.StartupFiles().Select(f => f.Name));

    [Theory]
    [MemberData(nameof(Listed))]
    public void A_broken_startup_file_is_named_and_the_others_are_still_checked(string name)
    {
        using var dir = new TempFolder();
        var shipped = WorldCheck.StartupFiles().Single(f => f.Name == name);
        string broken = dir.File(Path.GetFileName(shipped.Path));
        // Cut off half way, as a copy that did not finish.
        byte[] bytes = File.ReadAllBytes(shipped.Path);
        // Integer division rounds down: a file of 1001 bytes keeps its first 500.
        File.WriteAllBytes(broken, bytes[..(bytes.Length / 2)]);
        // Hands the cut copy to one parameter and null to the others, whose figures are still
        // expected below.
        string? Given(string n) => n == name ? broken : null;

        var output = new StringWriter();
        var errors = new StringWriter();
        int rc = WorldCheck.Run(output, errors, path: Given("city"), carsPath: Given("car catalogue"), adsPath: Given("ad settings"),
            feedPath: Given("promo feed"), fontPath: Given("UI font"), racesPath: Given("time trials"));

        Assert.Equal(1, rc);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one error line: the broken file must not set off follow-up faults in the others.
        Assert.Single(lines);
        Assert.StartsWith(broken + ": ", lines[0]);
        // The figures of every other file are there.
        foreach (var (file, key) in FirstFigure)
        {
            // The line break put before both strings ties the key to the start of a line, the
            // first line included, so "roads:" cannot match inside a longer key.
            if (file == name) Assert.DoesNotContain("\n" + key, "\n" + output);
            else Assert.Contains("\n" + key, "\n" + output);
        }
    }

    [Fact]
    public void The_shipped_files_pass_with_the_figures_of_each()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, WorldCheck.Run(output, errors));
        Assert.Equal("", errors.ToString());
        // These values come from the shipped data, so a change to the cars, ads or promo feed has
        // to be made here too.
        foreach (var line in new[] { "player_cars: 15", "ads_fill_rate: 0.8", "ads_sample_units: no", "promo_slots: 5", "promo_banners: 5", "ui_font: DejaVuSans-Bold.ttf" })
            Assert.Contains(line, output.ToString());
    }

    [Fact]
    public void A_feed_naming_a_banner_that_is_not_shipped_is_a_fault()
    {
        using var dir = new TempFolder();
        string feed = dir.File("1.json");
        // Only the feed is copied. Banners are looked up relative to the feed's folder, so in the
        // temporary folder none is found and the count below is 0.
        File.WriteAllText(feed, File.ReadAllText(WorldCheck.DefaultFeedPath));
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(1, WorldCheck.Run(output, errors, feedPath: feed));
        Assert.Contains("promo_banners: 0", output.ToString());
        Assert.Contains($"{feed}: slot 21: the banner {dir.File("banners/night_taxi.png")} is missing", errors.ToString());
    }
}
