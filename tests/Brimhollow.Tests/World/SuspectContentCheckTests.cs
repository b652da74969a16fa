/*
 * Runs WorldCheck on the suspect chase loops, first with the shipped city and then with a copy
 * that has one fault. The copy is edited as a JSON tree, written to a temporary file and passed as
 * the city path, so the shipped file stays untouched.
 */
using System.Text.Json.Nodes;

namespace Brimhollow.Tests;

/// <summary>--check-world on the suspect cars' content: its figures, and the shipped city with one thing broken.</summary>
public class SuspectContentCheckTests
{
    [Fact]
    public void Check_world_reports_each_suspect_loop()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, WorldCheck.Run(output, errors));
        // The leading line break makes each key match only at the start of an output line.
        foreach (var key in new[] { "suspect_7_loop_length:", "suspect_7_waypoints:", "suspect_7_brake_zones:", "suspect_10_loop_length:", "suspect_7_finish_off_loop:" })
            Assert.Contains("\n" + key, "\n" + output);
        Assert.Equal("", errors.ToString());
    }

    /// <summary>
    /// Each row pairs the edit to make with the text its fault must contain; the test branches on
    /// the first value.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        // A waypoint moved 30 units sideways off the first straight.
        { "waypoint", "waypoint 3 (" },
        // Mission 7's finish point moved onto a road the chase never takes.
        { "finish", "mission 7: its finish point is" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Check_world_fails_on_a_suspect_waypoint_off_the_road_or_a_finish_point_off_the_loop(string what, string fault)
    {
        var city = JsonNode.Parse(File.ReadAllText(WorldDataLoader.DefaultPath))!;
        var suspect = city["suspectPaths"]!.AsArray().First(s => (int)s!["mission"]! == 7)!;
        if (what == "waypoint")
        {
            var p = suspect["points"]![3]!;
            // Shifts X only, so 40 becomes 70. Index 3 counts from zero and is the number expected
            // in the fault.
            p[0] = (float)p[0]! + 30f;
        }
        else
        {
            var mission = city["missions"]!.AsArray().First(m => (int)m!["number"]! == 7)!;
            mission["finish"] = new JsonArray(-150f, -100f);
        }
        // The GUID keeps runs at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"suspect-city-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, city.ToJsonString());
        try
        {
            var errors = new StringWriter();
            Assert.Equal(1, WorldCheck.Run(new StringWriter(), errors, path));
            Assert.Contains(fault, errors.ToString());
        }
        finally
        {
            // Runs when an assert fails too, so no city copy is left in the temporary folder.
            File.Delete(path);
        }
    }
}
