/*
 * Feeds broken input to the world and car catalogue loaders and checks that each failure is a
 * DataFileException whose Place and Fault name the spot in a one-line message. The text cases take
 * a whole file, let With change one value at a path, and parse the result; theory rows hold the
 * path, the new value and the fragments expected back. The file cases put something unreadable at
 * a temporary path instead and load it through Within, which bounds the wait. One fact builds the
 * unchanged world.
 */
using System.Text.Json.Nodes;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// World files with nulls, missing values and numbers no city has: each ends in one line naming the
/// place, before anything is built, never in a stack trace, an overflow or a build that eats the machine.
/// </summary>
public class HostileWorldTests
{
    /// <summary>
    /// The paths in Cases index into this text, so removing or reordering its sections breaks rows
    /// or makes them change another value.
    /// </summary>
    private const string Good = GoodWorld.EverySection;

    /// <summary>The good file with the value at a JSON path (dots and [i]) replaced, or removed when <paramref name="value"/> is "-".</summary>
    private static string With(string path, string value, string? text = null)
    {
        // JsonNode.Parse rejects comments by default; skipping them lets a commented file be
        // passed as text.
        var root = JsonNode.Parse(text ?? Good, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        JsonNode parent = root;
        // A dot before each bracket makes an index a part of its own: "roads[0].legs[0].end"
        // splits into roads, [0], legs, [0], end.
        var parts = path.Replace("[", ".[", StringComparison.Ordinal).Split('.', StringSplitOptions.RemoveEmptyEntries);
        // Stops one part early, because a value is replaced through its parent. Each container on
        // the way must exist.
        for (int i = 0; i < parts.Length - 1; i++) parent = Step(parent, parts[i])!;
        string last = parts[^1];
        // A JSON null is a C# null in this tree, so "null" and "-" look alike here and the
        // branches below tell them apart: on a property, "-" removes it and "null" stores an
        // explicit null. Assignment also adds an absent property, such as "laneWidth".
        JsonNode? replacement = value is "null" or "-" ? null : JsonNode.Parse(value);
        if (last.StartsWith('['))
        {
            // "[1]" loses its brackets and gives 1. The element is overwritten in place, so the
            // array keeps its length.
            int index = int.Parse(last[1..^1], System.Globalization.CultureInfo.InvariantCulture);
            parent.AsArray()[index] = replacement;
        }
        else if (value == "-") parent.AsObject().Remove(last);
        else parent[last] = replacement;
        return root.ToJsonString();
    }

    /// <summary>
    /// A missing property gives null while an index past the end throws, so a path that no longer
    /// fits the file fails during set-up, outside Assert.Throws.
    /// </summary>
    private static JsonNode? Step(JsonNode node, string part) => part.StartsWith('[')
        ? node.AsArray()[int.Parse(part[1..^1], System.Globalization.CultureInfo.InvariantCulture)]
        : node[part];

    /// <summary>
    /// Columns are path, replacement JSON, expected part of Place and expected part of Fault. A
    /// removed value is reported at its container: "junctions[0].x" at "$.junctions[0]". 3e38 still
    /// fits a float, whose maximum is about 3.4e38, so those rows expect a range fault. A district
    /// edge at 5000 is too far from the origin, while 350 only passes the bounds' edge at 300. The
    /// legs row makes 41 legs against a limit of 32.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // Nulls, wherever they stand.
        { "junctions", "null", "$.junctions", "is null" },
        { "junctions[1]", "null", "$.junctions[1]", "is null" },
        { "roads[0]", "null", "$.roads[0]", "is null" },
        { "roads[0].from", "null", "$.roads[0].from", "is null" },
        { "roads[0].legs", "null", "$.roads[0].legs", "is null" },
        { "roads[0].legs[0]", "null", "$.roads[0].legs[0]", "is null" },
        { "roads[0].legs[0].controls[0]", "null", "$.roads[0].legs[0].controls[0]", "must be a point" },
        { "playerSpawn", "null", "$.playerSpawn", "is null" },
        { "garage", "null", "$.garage", "is null" },
        { "props", "null", "$.props", "is null" },
        { "props.kinds", "null", "$.props.kinds", "is null" },
        { "props.kinds[1]", "null", "$.props.kinds[1]", "is null" },
        { "respawnPoints[0]", "null", "$.respawnPoints[0]", "is null" },
        { "districts", "null", "$.districts", "is null" },
        { "districts[0]", "null", "$.districts[0]", "is null" },
        { "districts[0].kind", "null", "$.districts[0].kind", "is null" },
        { "water[0]", "null", "$.water[0]", "is null" },
        { "water[0].rect", "null", "$.water[0].rect", "is null" },
        { "suspectPaths[0].points", "null", "$.suspectPaths[0].points", "is null" },
        { "bounds", "null", "$.bounds", "is null" },
        { "name", "null", "$.name", "is null" },
        // Missing values that have no sane default.
        { "junctions[0].x", "-", "$.junctions[0]", "misses 'x'" },
        { "junctions[0].z", "-", "$.junctions[0]", "misses 'z'" },
        // Numbers no city has.
        { "bounds", "[-3e38, -300, 3e38, 300]", "$.bounds", "units from the origin" },
        { "bounds", "[-1e7, -1e7, 1e7, 1e7]", "$.bounds", "units from the origin" },
        { "bounds[2]", "3e39", "$.bounds", "" },
        { "districts[0].maxHeight", "3e38", "$.districts[0].maxHeight", "at most 400 units tall" },
        { "districts[0].rect", "[-250, 40, 5000, 140]", "$.districts[0].rect", "units from the origin" },
        { "districts[0].rect", "[-250, 40, 350, 140]", "$.districts[0].rect", "reaches outside the bounds" },
        { "roads[0].legs[0].controls[0]", "[3e38, 0]", "$.roads[0].legs[0].controls[0]", "units from the origin" },
        { "roads[0].legs[0].end", "[0, -1e7]", "$.roads[0].legs[0].end", "units from the origin" },
        { "roads[0].legs", "[" + string.Join(",", Enumerable.Repeat("{ \"end\": [0, 50] }", 40)) + ", {}]", "$.roads[0].legs", "at most 32" },
        { "props.spacing", "1e7", "$.props.spacing", "at most 1000" },
        { "props.spacing", "0.001", "$.props.spacing", "5 units or more" },
        { "water[0].depth", "3e38", "$.water[0].depth", "at most 200" },
        { "water[0].surfaceY", "-1e7", "$.water[0].surfaceY", "-50 to 50" },
        { "piers[0].height", "1e7", "$.piers[0].height", "0 to 20" },
        { "garage", "{ \"x\": 1e7, \"z\": 0 }", "$.garage", "units from the origin" },
        { "playerSpawn.yaw", "1e30", "$.playerSpawn.yaw", "-3600 to 3600" },
        { "suspectPaths[0].points[1]", "[1e9, 0]", "$.suspectPaths[0].points[1]", "units from the origin" },
        { "laneWidth", "1e7", "$.laneWidth", "2 to 6 units" },
    };

    /// <summary>
    /// Keeps the rows of Cases meaningful: if the base text did not load, a row could fail for a
    /// reason other than its own change.
    /// </summary>
    [Fact]
    public void The_good_file_of_these_cases_builds()
    {
        var city = CityBuilder.Build(new Scene(), WorldDataLoader.Parse(Good, "test.json"), "test.json");
        Assert.True(city.Traffic.RoadCount > 0);
    }

    /// <summary>
    /// Only the parser runs here, with no scene or builder, so the fault has to come from the
    /// loader itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_world_file_is_one_line_naming_the_place_before_anything_is_built(string path, string value, string place, string fault)
    {
        string json = With(path, value);
        // Assert.Throws accepts this exact type only, so a NullReferenceException or
        // OverflowException escaping the loader fails the row.
        var e = Assert.Throws<DataFileException>(() => WorldDataLoader.Parse(json, "test.json"));
        Assert.Contains(place, e.Place); // a fault the reader finds also gives the line first
        Assert.Contains(fault, e.Fault);
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain("Brimhollow.", e.Message); // no type names of ours
    }

    /// <summary>
    /// Same columns as Cases, but the paths lead into the shipped catalogue, which therefore needs
    /// at least four player cars and two traffic cars.
    /// </summary>
    public static TheoryData<string, string, string, string> Catalogues => new()
    {
        { "playerCars", "null", "$.playerCars", "is null" },
        { "playerCars[3]", "null", "$.playerCars[3]", "is null" },
        { "trafficCars[0]", "null", "$.trafficCars[0]", "is null" },
        { "playerCars[2].name", "null", "$.playerCars[2].name", "is null" },
        { "playerCars[2].color", "null", "$.playerCars[2].color", "is null" },
        { "playerCars[2].size", "null", "$.playerCars[2].size", "must be [length, height, width]" },
        { "playerCars[2].mass", "3e38", "$.playerCars[2].mass", "use 50 to 50000" },
        { "playerCars[2].size", "[1e7, 1, 1]", "$.playerCars[2].size[0]", "at most 20 units" },
        { "trafficCars[1].maxSpeed", "1e30", "$.trafficCars[1].maxSpeed", "use 0 to 500" },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void A_hostile_car_catalogue_is_one_line_naming_the_place(string path, string value, string place, string fault)
    {
        // The change is made in memory, so rows do not affect each other or the file on disk.
        string shipped = File.ReadAllText(CarCatalogueLoader.DefaultPath);
        string json = With(path, value, shipped);
        var e = Assert.Throws<DataFileException>(() => CarCatalogueLoader.Parse(json, "cars.json"));
        Assert.Contains(place, e.Place);
        Assert.Contains(fault, e.Fault);
        Assert.DoesNotContain('\n', e.Message);
        Assert.DoesNotContain("Brimhollow.", e.Message);
    }

    /// <summary>
    /// The first column selects the set-up in the test's switch; "missing" has no case there
    /// because an untouched path is already missing. The 8388608 is written out and must change
    /// along with WorldDataLoader.MaxFileBytes.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "missing", "is missing" },
        { "folder", "it is a folder, not a file" },
        { "oversized", "over the 8388608 bytes" },
        { "not UTF-8", "is not UTF-8 text" },
        { "a pipe", "it is a pipe, not a file" },
        { "a link to /dev/zero", "it is a device, not a file" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_world_file_that_is_no_good_file_at_all_is_one_line_too(string how, string fault)
    {
        using var dir = new TempFolder();
        string path = dir.File("city.json");
        switch (how)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // One byte over the limit, set by length alone without writing data.
            case "oversized": using (var fs = File.Create(path)) fs.SetLength(WorldDataLoader.MaxFileBytes + 1L); break;
            // 0xFF never occurs in UTF-8, so decoding must fail after the valid brace.
            case "not UTF-8": File.WriteAllBytes(path, [(byte)'{', 0xFF, 0xFE, (byte)'}']); break;
            // Nothing opens the writing end, so an ordinary open for reading would block.
            case "a pipe": Assert.Equal(0, UnixFiles.MakeFifo(path)); break;
            // /dev/zero has no end, so reading it to the end would never finish.
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        var e = Assert.Throws<DataFileException>(() => Within(() => WorldDataLoader.LoadFile(path)));
        Assert.Equal("file", e.Place);
        Assert.StartsWith(path + ": file: ", e.Message);
        // Every loader reads through the same reader, and says the same.
        if (how != "oversized")
        {
            // Whole messages are compared, so the loaders must word the same path and fault alike.
            Assert.Equal(e.Message, Assert.Throws<DataFileException>(() => Within(() => CarCatalogueLoader.LoadFile(path))).Message);
            Assert.Equal(e.Message, Assert.Throws<DataFileException>(() => Within(() => AdSettingsLoader.LoadFile(path))).Message);
        }
        Assert.Contains(fault, e.Fault);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>Runs a load on another thread, so that a reader stuck on a pipe fails the test instead of hanging the run.</summary>
    private static void Within(Action load)
    {
        var task = Task.Run(load);
        try
        {
            // A timeout fails the test but does not cancel the load, which stays on a background
            // pool thread.
            if (!task.Wait(TimeSpan.FromSeconds(30))) Assert.Fail("the load did not come back");
        }
        catch (AggregateException e)
        {
            // Wait wraps the load's exception in an AggregateException, which the callers'
            // Assert.Throws would not accept. This rethrows the inner one with its stack trace
            // kept.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException!).Throw();
        }
    }
}
