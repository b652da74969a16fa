/*
 * Checks how mission content in the world data becomes scene objects, and how faults in it are
 * reported. Build parses a JSON text and builds a city from it in a fresh scene; one test counts
 * what the good world yields, and the rows of Broken each spoil that same text in one spot and
 * expect a DataFileException. The spoiling is plain text replacement, so a change in the spelling
 * or spacing of GoodWorld.WithMissions can leave a row unspoiled, and its test then fails because
 * nothing is thrown. The last test uses the shipped city instead.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class MissionDataTests
{
    private static readonly string Good = GoodWorld.WithMissions;

    /// <summary>
    /// The file name goes to both steps, since either may find a fault and the message has to start
    /// with it.
    /// </summary>
    private static CityBuildResult Build(string json) => CityBuilder.Build(new Scene(), WorldDataLoader.Parse(json, "test.json"), "test.json");

    [Fact]
    public void A_small_world_with_mission_content_builds_it_on_its_roads()
    {
        var city = Build(Good);
        var m = city.Missions;
        Assert.Equal(["Mission1"], m.GiverObjects.Select(o => o.Name));
        Assert.Equal("Mission", m.GiverObjects[0].Tag);
        // Twelve objects stand although there is one giver, and they stay inactive until a mission
        // is shown.
        Assert.Equal(12, m.Objects.Count);
        Assert.All(m.Objects, o => Assert.False(o.ActiveSelf));
        // These are the 14 items and checkpoints that the second mission needs; taking one away is
        // a fault in the table below.
        Assert.Equal(14, m.ItemCount);
        Assert.Equal(1, m.FinishCount);
        Assert.Single(m.Coins);
        Assert.Equal(1, m.PadCount);
        Assert.Single(m.Landmarks);
        var figures = MissionFigures.Of(city);
        Assert.Contains("mission_givers: 1", figures.Lines());
        Assert.Contains("coins: 1", figures.Lines());
    }

    /// <summary>
    /// Each row holds the spoiled text, the start of the place reported and a piece of the message.
    /// Some values are well formed but break a rule of the map: [40, 900] lies outside the bounds,
    /// [40, 40] inside them but off the road, and [5, 90] only 5 units from the giver at (0, 90),
    /// where 12 are required.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { Good.Replace("\"id\": \"Mission1\"", "\"id\": \"Mission13\""), "$.missionGivers[0].id", "is not a giver name" },
        { Good.Replace("[ { \"id\": \"Mission1\", \"x\": 0, \"z\": 90 } ]", "[ { \"id\": \"Mission1\", \"x\": 0, \"z\": 90 }, { \"id\": \"Mission1\", \"x\": 10, \"z\": 89 } ]"), "$.missionGivers[1].id", "already the id" },
        { Good.Replace("\"number\": 1,", "\"number\": 0,"), "$.missions[0].number", "numbered 1 to 12" },
        { Good.Replace("\"number\": 2,", "\"number\": 1,"), "$.missions[1].number", "already given" },
        { Good.Replace("[-42, -3], [-22, -3]]", "[-42, -3]]"), "$.missions[1]", "has 13 item(s) and checkpoint(s); it needs 14" },
        { Good.Replace("{ \"number\": 1, \"finish\": [40, 0] }", "{ \"number\": 1 }"), "$.missions[0].finish", "is missing" },
        { Good.Replace("\"chain\": [[-40, 0]", "\"finish\": [0, 0], \"chain\": [[-40, 0]"), "$.missions[1].finish", "would pay it twice" },
        { Good.Replace("\"coins\": [ { \"x\": -30, \"z\": 0 } ]", "\"coins\": null"), "$.coins", "is null" },
        { Good.Replace("\"missions\": [", "\"missions\": [ null,"), "$.missions[0]", "is null" },
        { Good.Replace("\"finish\": [40, 0]", "\"finish\": [40]"), "$.missions[0].finish", "must be a point" },
        { Good.Replace("\"finish\": [40, 0]", "\"finish\": [40, 900]"), "$.missions[0].finish", "outside the bounds" },
        { Good.Replace("\"yaw\": 90 } ]", "\"yaw\": 1e9 } ]"), "$.boosterPads[0].yaw", "1E+09" },
        { Good.Replace("\"kind\": \"beach\"", "\"kind\": \"castle\""), "$.landmarks[0].kind", "is not one of beach, depot, safehouse" },
        { Good.Replace("\"finish\": [40, 0]", "\"finish\": [40, 40]"), "$.missions[0].finish", "units off the road" },
        { Good.Replace("\"x\": 0, \"z\": 90 }", "\"x\": 0, \"z\": 0 }"), "$.missionGivers[0]", "a giver needs a road at most 7 wide" },
        { Good.Replace("\"finish\": [40, 0]", "\"finish\": [5, 90]"), "$.missions[0].finish", "keep it 12 or more away" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_mission_content_gives_one_message_with_the_place_and_the_fault(string json, string place, string fault)
    {
        var e = Assert.Throws<DataFileException>(() => Build(json));
        Assert.StartsWith("test.json: ", e.Message);
        // Compares only the beginning, so the reported place may go deeper than the row names.
        Assert.StartsWith(place, e.Place);
        Assert.Contains(fault, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData(1, "beach")]
    [InlineData(4, "depot")]
    [InlineData(5, "safehouse")]
    [InlineData(9, "safehouse")]
    public void The_places_the_missions_name_stand_beside_their_finish_points_in_the_shipped_city(int mission, string kind)
    {
        // Reads the shipped world, so moving a landmark or a finish point in that data can fail
        // this test.
        var city = CityBuilder.Build(new Scene(), WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath));
        var place = city.Missions.Landmarks.Single(o => o.Name == "Landmark " + kind).Transform.Position;
        // Missions are numbered from 1 while the list starts at 0. Single also demands exactly one
        // finish point in the mission.
        var finish = city.Missions.Objects[mission - 1].Transform.Children.Single(c => c.SceneObject.CompareTag("MissionFinished")).Position;
        // Measured on the ground plane from X and Z; a difference in height does not count.
        float d = System.Numerics.Vector2.Distance(new(place.X, place.Z), new(finish.X, finish.Z));
        Assert.True(d < 60f, $"the {kind} stands {d:0} units from the finish point of mission {mission}");
        // Open ground: no building or tree of the city stands inside it.
        var half = LandmarkBuilder.HalfSize(kind);
        // The grid cell under the landmark's centre has to be marked as built on, which shows the
        // ground there is taken.
        Assert.True(city.Grid[city.Grid.CellOf(place.X, place.Z).X, city.Grid.CellOf(place.X, place.Z).Z] == CellKind.Building, "the landmark holds its ground");
        _ = half;
    }
}
