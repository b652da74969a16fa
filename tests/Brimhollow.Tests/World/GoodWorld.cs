namespace Brimhollow.Tests;

/// <summary>
/// Small good world files the data tests break one place at a time: each case changes one thing of a file
/// that otherwise loads and builds, so the message it gets is about that one thing.
/// </summary>
public static class GoodWorld
{
    /// <summary>
    /// Two junctions, a one-lane curve over the top (through (0, 90)) and a two-lane straight along z = 0; the
    /// car starts on the straight, the garage stands to the north. Cases name its lines (the second road's lanes
    /// are on line 9): keep them where they are.
    /// </summary>
    public const string Roads = """
        {
          "bounds": [-300, -300, 300, 300],
          "junctions": [
            { "id": "A", "x": -100, "z": 0 },
            { "id": "B", "x": 100, "z": 0 }
          ],
          "roads": [
            { "id": "north", "from": "A", "to": "B", "legs": [ { "controls": [[-100, 120], [100, 120]] } ] },
            { "id": "south", "from": "B", "to": "A", "lanes": 2 }
          ],
          "playerSpawn": { "x": 0, "z": -2, "yaw": 90 },
          "garage": { "x": 0, "z": 250 }
        }
        """;

    /// <summary>The mission content of a small world: a giver by the curve, two missions, a coin, a booster pad, a landmark.</summary>
    public const string MissionContent = """
          "missionGivers": [ { "id": "Mission1", "x": 0, "z": 90 } ],
          "missions": [ { "number": 1, "finish": [40, 0] }, { "number": 2, "chain": [[-40, 0], [-20, 0], [0, 0], [20, 0], [40, 0], [60, 0], [-45, 2], [-25, 2], [-5, 2], [15, 2], [35, 2], [55, 2], [-42, -3], [-22, -3]] } ],
          "coins": [ { "x": -30, "z": 0 } ],
          "boosterPads": [ { "id": "Booster1", "x": 30, "z": -1.75, "yaw": 90 } ],
          "landmarks": [ { "kind": "beach", "x": 0, "z": -150 } ]
        """;

    /// <summary><see cref="Roads"/> with <see cref="MissionContent"/> after the garage.</summary>
    public static readonly string WithMissions = Roads[..Roads.LastIndexOf('}')].TrimEnd() + "," + "\n" + MissionContent + "\n}";

    /// <summary>
    /// A world with every section (districts, water, piers, respawn points, props, a suspect path) and a curve in
    /// two legs, the second with no controls: the file the hostile-value cases change a value of.
    /// </summary>
    public const string EverySection = """
        {
          "bounds": [-300, -300, 300, 300],
          "junctions": [
            { "id": "A", "x": -100, "z": 0 },
            { "id": "B", "x": 100, "z": 0 }
          ],
          "roads": [
            { "id": "north", "from": "A", "to": "B", "legs": [ { "end": [0, 120], "controls": [[-100, 120]] }, { "controls": [] } ] },
            { "id": "south", "from": "B", "to": "A", "lanes": 2 }
          ],
          "districts": [ { "kind": "downtown", "rect": [-250, 40, -150, 140], "minHeight": 10, "maxHeight": 30 } ],
          "water": [ { "rect": [-300, -300, 300, -50], "depth": 6 } ],
          "piers": [ { "rect": [0, -260, 10, -200], "height": 1 } ],
          "respawnPoints": [ { "x": 0, "z": -2, "yaw": 90 } ],
          "playerSpawn": { "x": 0, "z": -2, "yaw": 90 },
          "garage": { "x": 0, "z": 250 },
          "props": { "spacing": 30, "kinds": ["cone", "bin"] },
          "suspectPaths": [ { "id": "s", "mission": 7, "start": { "x": 0, "z": 0, "yaw": 90 }, "trigger": [-10, -10, 10, 10], "points": [[0, 0], [50, 0]] } ]
        }
        """;
}
