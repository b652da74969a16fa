/*
 * Tests how world files and traffic networks are accepted or refused. One small valid world, held
 * as JSON text, is the base: a test swaps a fragment of it, then parses it with Load and usually
 * builds it with CityBuilder. Faults in the file must surface as a DataFileException carrying a
 * place and a message, while faults put into a built network are reported as strings by
 * TrafficNetworkCheck. The last test runs WorldCheck over the same kind of broken text, written to
 * a temporary file, and checks its exit code and output.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class BrokenWorldTests
{
    /// <summary>
    /// The edits below search this text for exact fragments, spacing included. string.Replace
    /// returns the text unchanged when nothing matches, so rewording the base world turns a broken
    /// row into a valid one, and its test then fails because nothing is thrown.
    /// </summary>
    private const string Good = GoodWorld.Roads;

    /// <summary>
    /// The name passed here is what messages start with, so it must stay equal to the "test.json: "
    /// prefix asserted further down.
    /// </summary>
    private static WorldData Load(string json) => WorldDataLoader.Parse(json, "test.json");

    /// <summary>
    /// A null value means the file has no traffic section at all, and then the rejoining behaviour
    /// is expected as the default.
    /// </summary>
    [Theory]
    [InlineData(null, ActionWhenHit.SmartAIDynamicallyRejoin)]
    [InlineData("NothingIgnoreCollisions", ActionWhenHit.NothingIgnoreCollisions)]
    [InlineData("StopBecomePhysical", ActionWhenHit.StopBecomePhysical)]
    [InlineData("SmartAIDynamicallyRejoin", ActionWhenHit.SmartAIDynamicallyRejoin)]
    public void The_traffic_section_chooses_what_a_struck_car_does(string? value, ActionWhenHit expected)
    {
        // The section is inserted just before the "garage" key, which is put back after it so the
        // rest of the file stays valid.
        var json = value == null ? Good : Good.Replace("\"garage\"", $"\"traffic\": {{ \"actionWhenHit\": \"{value}\" }}, \"garage\"");
        // The loaded setting is text and must name an enum member. Enum.Parse would also accept
        // digits, so refusing a number is covered separately, by the row in Files that sets "1".
        Assert.Equal(expected, Enum.Parse<ActionWhenHit>(Load(json).Traffic.ActionWhenHit));
    }

    [Fact]
    public void A_small_good_world_builds_and_passes_its_checks()
    {
        using var scene = new Scene();
        var city = CityBuilder.Build(scene, Load(Good));
        Assert.Empty(TrafficNetworkCheck.Check(city.Traffic));
        // The network cases below count on this figure too: the "road-count" message says that
        // RoadData holds 4 roads.
        Assert.Equal(4, city.Traffic.RoadCount);
    }

    public static TheoryData<string, string, string> Files => new()
    {
        { Good.Replace("\"to\": \"B\", \"legs\"", "\"to\": \"Q\", \"legs\""), "$.roads[0].to", "names junction 'Q', which is not defined" },
        { Good.Replace("\"lanes\": 2 }", "\"lanes\": 2, }x"), "line 9, column", "" },
        { Good.Replace("\"lanes\": 2", "\"lanez\": 2"), "line 9", "lanez" },
        { Good.Replace("\"lanes\": 2", "\"lanes\": \"two\""), "line 9", "" },
        { Good.Replace("\"lanes\": 2", "\"lanes\": 9"), "$.roads[1].lanes", "1 to 3 lanes" },
        { Good.Replace("[[-100, 120], [100, 120]]", "[[-100, 120], [0, 1, 2]]"), "$.roads[0].legs[0].controls[1]", "must be a point" },
        { Good.Replace("{ \"id\": \"B\", \"x\": 100, \"z\": 0 }", "{ \"id\": \"A\", \"x\": 100, \"z\": 0 }"), "$.junctions[1].id", "already the id" },
        { Good.Replace("\"x\": 100, \"z\": 0", "\"x\": -95, \"z\": 0"), "$.roads", "" },
        { Good.Replace("\"x\": 0, \"z\": -2", "\"x\": 0, \"z\": -60"), "$.playerSpawn", "not on a road" },
        { Good.Replace("\"bounds\": [-300, -300, 300, 300],", ""), "line 13", "bounds" },
        { Good.Replace("\"garage\"", "\"water\": [{ \"rect\": [-300, -300, 300, -200] }], \"respawnPoints\": [{ \"x\": 0, \"z\": -2 }], \"garage\""), "$.respawnPoints[0]", "units from the nearest water" },
        { Good.Replace("\"garage\"", "\"traffic\": { \"actionWhenHit\": \"Explode\" }, \"garage\""), "$.traffic.actionWhenHit", "use one of NothingIgnoreCollisions, StopBecomePhysical, SmartAIDynamicallyRejoin" },
        { Good.Replace("\"garage\"", "\"traffic\": { \"actionWhenHit\": \"1\" }, \"garage\""), "$.traffic.actionWhenHit", "is '1'" },
        { Good.Replace("\"garage\"", "\"traffic\": null, \"garage\""), "$.traffic", "is null" },
        { Good.Replace("\"garage\"", "\"water\": [{ \"rect\": [-300, -300, 300, -200] }], \"respawnPoints\": [" + string.Join(",", Enumerable.Repeat("{ \"x\": 0, \"z\": -190 }", 7)) + "], \"garage\""), "$.respawnPoints", "at most 6" },
        { Good.Replace("\"lanes\": 2", "\"lanes\": 2, \"name\": \"  \""), "$.roads[1].name", "is empty" },
        { Good.Replace("\"lanes\": 2", "\"lanes\": 2, \"name\": \"" + new string('x', 41) + "\""), "$.roads[1].name", "at most 40" },
        { Good.Replace("\"lanes\": 2", "\"lanes\": 2, \"name\": \"Bell\\u0007Street\""), "$.roads[1].name", "control character" },
        { Good.Replace("\"lanes\": 2", "\"lanes\": 2, \"speedLimit\": 400"), "$.roads[1].speedLimit", "20 to 130 km/h" },
        { Good.Replace("\"lanes\": 2", "\"lanes\": 2, \"speedLimit\": -5"), "$.roads[1].speedLimit", "20 to 130 km/h" },
        { Good.Replace("\"x\": 100, \"z\": 0 }", "\"x\": 100, \"z\": 0, \"signal\": true }"), "$.junctions[1].signal", "three or more" },
        { Good.Replace("\"garage\"", "\"bridges\": [{ \"rect\": [0, 0, 900, 10] }], \"garage\""), "$.bridges[0].rect", "outside the bounds" },
        { Good.Replace("\"garage\"", "\"tunnels\": [{ \"rect\": [10, 0, 0, 10] }], \"garage\""), "$.tunnels[0].rect", "minimum not below" },
        { Good.Replace("\"garage\"", "\"tunnels\": [null], \"garage\""), "$.tunnels", "" },
        { Good.Replace("\"garage\"", "\"districts\": [{ \"rect\": [0, 0, 10, 10], \"lot\": 3 }], \"garage\""), "$.districts[0].lot", "10 to 100 units" },
        { Good.Replace("\"garage\"", "\"districts\": [{ \"rect\": [0, 0, 10, 10], \"name\": \"\" }], \"garage\""), "$.districts[0].name", "is empty" },
        { Good.Replace("\"garage\"", "\"landmarks\": [{ \"kind\": \"beach\", \"name\": \"\\n\" }], \"garage\""), "$.landmarks[0].name", "" },
        { Good.Replace("\"x\": 100, \"z\": 0 }", "\"x\": 100, \"z\": 0, \"y\": 500 }"), "$.junctions[1].y", "between -20 and 120" },
        { Good.Replace("\"x\": 100, \"z\": 0 }", "\"x\": 100, \"z\": 0, \"y\": null }"), "line 5", "$.junctions[1].y" },
        { Good.Replace("\"legs\": [ { \"controls\": [[-100, 120], [100, 120]] } ]", "\"legs\": [ { \"end\": [0, 120], \"y\": -90 }, { \"controls\": [[100, 120]] } ]"), "$.roads[0].legs[0].y", "between -20 and 120" },
        { Good.Replace("\"legs\": [ { \"controls\": [[-100, 120], [100, 120]] } ]", "\"legs\": [ { \"controls\": [[-100, 120], [100, 120]], \"y\": 4 } ]"), "$.roads[0].legs[0].y", "last leg" },
        // Slip roads: each end names a road and one of its leg ends.
        { Ramp("{ \"id\": \"r\", \"from\": { \"road\": \"nowhere\", \"knot\": 0 }, \"to\": { \"road\": \"north\", \"knot\": 0 } }"), "$.ramps[0].from.road", "names road 'nowhere'" },
        { Ramp("{ \"id\": \"r\", \"from\": { \"road\": \"south\", \"knot\": 0 }, \"to\": { \"road\": \"north\", \"knot\": 0 } }"), "$.ramps[0].from.knot", "0 leg end(s)" },
        { Ramp("{ \"id\": \"r\", \"from\": { \"road\": \"north\", \"knot\": 3 }, \"to\": { \"road\": \"north\", \"knot\": 0, \"forward\": false } }"), "$.ramps[0].from.knot", "0 to 0" },
        { Ramp("{ \"id\": \"r\", \"from\": null, \"to\": { \"road\": \"north\", \"knot\": 0 } }"), "$.ramps[0].from", "is null" },
        { Ramp("null"), "$.ramps[0]", "is null" },
        { Ramp("{ \"id\": \"r\", \"from\": { \"road\": \"north\", \"knot\": 0 }, \"to\": { \"road\": \"north\", \"knot\": 0, \"forward\": false }, \"speedLimit\": 500 }"), "$.ramps[0].speedLimit", "20 to 130 km/h" },
        { Ramp("{ \"id\": \"r\", \"from\": { \"road\": \"north\", \"knot\": 0 }, \"to\": { \"road\": \"north\", \"knot\": 0 } }"), "$.ramps[0].to", "a ramp links two places" },
        // Where the road bends at the leg end, there is no straight lane for the slip road to branch off.
        { Ramp("{ \"id\": \"r\", \"from\": { \"road\": \"north\", \"knot\": 0 }, \"to\": { \"road\": \"north\", \"knot\": 0, \"forward\": false } }"), "$.ramps[0].from", "bends" },
    };

    /// <summary>The good world with the north road's curve split at its top, and the given slip road.</summary>
    private static string Ramp(string ramp)
        => Good.Replace("\"legs\": [ { \"controls\": [[-100, 120], [100, 120]] } ]", "\"legs\": [ { \"end\": [0, 90], \"controls\": [[-100, 120]] }, { \"controls\": [[100, 120]] } ]")
            .Replace("\"garage\"", $"\"ramps\": [{ramp}], \"garage\"");

    [Theory]
    [MemberData(nameof(Files))]
    public void A_broken_file_gives_one_message_with_the_file_the_place_and_the_fault(string json, string place, string fault)
    {
        using var scene = new Scene();
        // Parsing happens inside the lambda because some faults may be found while reading and
        // others while building; either way the same exception type must come out. The builder
        // gets the file name as well, so that its own messages can start with it.
        var e = Assert.Throws<DataFileException>(() => CityBuilder.Build(scene, Load(json), "test.json"));
        Assert.StartsWith("test.json: ", e.Message);
        Assert.StartsWith(place, e.Place);
        Assert.Contains(fault, e.Message);
        // A message has to fit on one line, even when the faulty value holds a line break, as the
        // landmark named "\n" does.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Pairs a key of the switch below with the start of the expected fault. The "joint" text stops
    /// after "which has ", so the number of lanes on road 3 is left open.
    /// </summary>
    public static TheoryData<string, string> Networks => new()
    {
        { "joint", "TrafficData[0].RoadData[0].Lanes[0].JointLanes[2]: names lane 7 of road 3, which has " },
        { "road-count", "TrafficData[0]: RoadCount is 9 but RoadData holds 4 roads" },
        { "lane-count", "TrafficData[0].RoadData[1]: LaneCount is 3 but Lanes holds 4 lanes" },
        { "joint-count", "TrafficData[0].RoadData[2].Lanes[0]: JointLaneCount is 0 but JointLanes holds 1 links" },
        { "road-id", "TrafficData[0].RoadData[0].Lanes[1]: RoadID is 2 but the lane belongs to road 0" },
        { "bezier", "TrafficData[0].RoadData[0].Lanes[0]: its Bezier curve has no end point set" },
    };

    /// <summary>
    /// These faults are made in memory after a valid build, so they exercise the network check on
    /// its own and not the file loader.
    /// </summary>
    [Theory]
    [MemberData(nameof(Networks))]
    public void A_broken_network_names_the_record_and_the_fault(string breakage, string message)
    {
        using var scene = new Scene();
        var map = CityBuilder.Build(scene, Load(Good)).Traffic;
        // Each case breaks one thing and leaves the rest consistent. A key without a case would
        // leave the network whole, and the test would fail for want of a fault.
        switch (breakage)
        {
            // The count is raised along with the list, otherwise a count mismatch would be
            // reported as well. The new link lands at index 2, as the message says; road 3 exists
            // among the 4 roads, so only lane 7 is wrong.
            case "joint": map.RoadData[0].Lanes[0].JointLanes.Add(new JointLaneData(3, 7)); map.RoadData[0].Lanes[0].JointLaneCount++; break;
            case "road-count": map.RoadCount = 9; break;
            case "lane-count": map.RoadData[1].LaneCount = 3; break;
            case "joint-count": map.RoadData[2].Lanes[0].JointLaneCount = 0; break;
            // Road 2 exists, so the fault is that the lane sits in road 0, not that the number is
            // out of range.
            case "road-id": map.RoadData[0].Lanes[1].RoadID = 2; break;
            case "bezier": map.RoadData[0].Lanes[0].Bezier!.EndPoint = null; break;
        }
        // Exactly one fault is allowed: a single breakage must not set off follow-on reports.
        var fault = Assert.Single(TrafficNetworkCheck.Check(map));
        Assert.StartsWith(message, fault);
    }

    [Fact]
    public void Check_world_prints_the_figures_and_fails_on_a_broken_file()
    {
        var outText = new StringWriter();
        var errText = new StringWriter();
        Assert.Equal(0, WorldCheck.Run(outText, errText));
        // The line break put before both the key and the output ties a key to the start of a line,
        // and lets the first line match too.
        foreach (var key in new[] { "roads:", "lanes:", "junctions:", "lane_length_m:", "capacity_cars:", "props:", "respawn_points:" })
            Assert.Contains("\n" + key, "\n" + outText);
        Assert.Equal("", errText.ToString());

        // The random part of the name keeps runs at the same time from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"broken-city-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, Good.Replace("\"from\": \"B\"", "\"from\": \"Z\""));
        try
        {
            errText = new StringWriter();
            Assert.Equal(1, WorldCheck.Run(new StringWriter(), errText, path));
            // Whole-text equality, after trimming the final line break, proves that one fault
            // prints one line and nothing else.
            Assert.Equal($"{path}: $.roads[1].from: names junction 'Z', which is not defined", errText.ToString().Trim());
        }
        finally
        {
            // Runs when an assertion fails too, so no broken file is left in the temp folder.
            File.Delete(path);
        }
    }
}
