/*
 * Checks the mission part of a loaded world and reports the first fault through the caller's fail
 * delegate, as a JSON-style path and a message. Validate first makes sure the lists exist, then
 * walks givers, missions, coins, pads and landmarks, with Place testing positions and
 * MissionCatalogue supplying the names and pass rules. The delegate is expected to throw: after
 * most reports the code goes straight on to use the value it has just refused. The world's Bounds
 * must be usable before the call.
 */
using System.Globalization;

namespace Brimhollow;

/// <summary>The checks of a world file's mission content: givers, missions, coins, booster pads and landmarks.</summary>
internal static class WorldMissionCheck
{
    public static readonly string[] LandmarkKinds = { "beach", "depot", "safehouse" };

    public static void Validate(WorldData d, Action<string, string> fail)
    {
        NotNull(d.MissionGivers, "$.missionGivers", fail);
        NotNull(d.Coins, "$.coins", fail);
        NotNull(d.BoosterPads, "$.boosterPads", fail);
        NotNull(d.Missions, "$.missions", fail);
        NotNull(d.Landmarks, "$.landmarks", fail);

        var givers = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < d.MissionGivers.Count; i++)
        {
            string at = $"$.missionGivers[{i}]";
            var g = d.MissionGivers[i] ?? Fail<WorldPoint>(fail, at, "is null");
            if (g.Id == null || MissionCatalogue.ByGiverName(g.Id) == null)
                fail(at + ".id", $"'{g.Id}' is not a giver name; use Mission1 … Mission{MissionCatalogue.Count}");
            else if (!givers.TryAdd(g.Id, i)) fail(at + ".id", $"'{g.Id}' is already the id of missionGivers[{givers[g.Id]}]");
            Place(d, g.X, g.Z, g.Yaw, at, fail);
        }

        // Maps each mission number to the entry that gave it first. Repeats are refused, but a
        // number left out of the list is not reported here.
        var numbers = new Dictionary<int, int>();
        for (int i = 0; i < d.Missions.Count; i++)
        {
            string at = $"$.missions[{i}]";
            var m = d.Missions[i] ?? Fail<WorldMission>(fail, at, "is null");
            var info = MissionCatalogue.ByNumber(m.Number);
            if (info == null) { fail(at + ".number", $"is {m.Number}; missions are numbered 1 to {MissionCatalogue.Count}"); return; }
            if (!numbers.TryAdd(m.Number, i)) fail(at + ".number", $"mission {m.Number} is already given in missions[{numbers[m.Number]}]");
            NotNull(m.Items, at + ".items", fail);
            NotNull(m.Chain, at + ".chain", fail);
            for (int k = 0; k < m.Items.Count; k++) Point(d, m.Items[k], $"{at}.items[{k}]", fail);
            for (int k = 0; k < m.Chain.Count; k++) Point(d, m.Chain[k], $"{at}.chain[{k}]", fail);
            if (m.Finish != null) Point(d, m.Finish, at + ".finish", fail);
            // Loose items and chain links count alike, so 10 items and 4 links satisfy a pass
            // count of 14; a surplus is accepted.
            int collectable = m.Items.Count + m.Chain.Count;
            // Three cases: counter missions need enough items and no finish, suspect car missions
            // (7 and 10) may go without a finish, and the rest (1, 4, 5 and 9) must have one.
            if (info.IsCounter)
            {
                if (collectable < info.PassCount)
                    fail(at, $"mission {m.Number} has {collectable} item(s) and checkpoint(s); it needs {info.PassCount} to be passed");
                if (m.Finish != null) fail(at + ".finish", $"mission {m.Number} is passed by its items; a finish point would pay it twice");
            }
            else if (!info.NeedsSuspectCar && m.Finish == null)
                fail(at + ".finish", $"is missing; mission {m.Number} is passed at a finish point");
        }

        for (int i = 0; i < d.Coins.Count; i++)
        {
            var c = d.Coins[i] ?? Fail<WorldPoint>(fail, $"$.coins[{i}]", "is null");
            Place(d, c.X, c.Z, c.Yaw, $"$.coins[{i}]", fail);
        }
        for (int i = 0; i < d.BoosterPads.Count; i++)
        {
            string at = $"$.boosterPads[{i}]";
            var p = d.BoosterPads[i] ?? Fail<WorldPoint>(fail, at, "is null");
            if (string.IsNullOrWhiteSpace(p.Id)) fail(at + ".id", "is empty; name the pad (Booster1 … Booster4 boost, any other name only sparkles)");
            Place(d, p.X, p.Z, p.Yaw, at, fail);
        }
        for (int i = 0; i < d.Landmarks.Count; i++)
        {
            string at = $"$.landmarks[{i}]";
            var l = d.Landmarks[i] ?? Fail<WorldLandmark>(fail, at, "is null");
            // The match is exact, case included; a null kind gives -1 and is refused too.
            if (Array.IndexOf(LandmarkKinds, l.Kind) < 0)
                fail(at + ".kind", $"'{l.Kind}' is not one of {string.Join(", ", LandmarkKinds)}");
            WorldDataLoader.Name(l.Name, at + ".name", fail);
            Place(d, l.X, l.Z, l.Yaw, at, fail);
        }
    }

    /// <summary>
    /// Returns T only so that it can stand to the right of ??; the throw ends the check even if the
    /// delegate returns.
    /// </summary>
    private static T Fail<T>(Action<string, string> fail, string at, string fault)
    {
        fail(at, fault);
        throw new InvalidOperationException("unreachable: the check throws");
    }

    private static void NotNull<T>(List<T>? list, string at, Action<string, string> fail)
    {
        if (list == null) fail(at, "is null; give a list ([] for none)");
    }

    private static void Point(WorldData d, float[]? p, string at, Action<string, string> fail)
    {
        if (p == null || p.Length != 2) { fail(at, "must be a point [x, z]"); return; }
        // A bare point has no yaw, so 0 is passed to satisfy the yaw test.
        Place(d, p[0], p[1], 0f, at, fail);
    }

    private static void Place(WorldData d, float x, float z, float yaw, string at, Action<string, string> fail)
    {
        if (!float.IsFinite(x) || !float.IsFinite(z) || !float.IsFinite(yaw)) fail(at, "must hold finite numbers");
        // Bounds are read as min x, min z, max x, max z; a position exactly on an edge is
        // accepted.
        var b = d.Bounds;
        if (!(x >= b[0] && x <= b[2] && z >= b[1] && z <= b[3]))
            fail(at, string.Create(CultureInfo.InvariantCulture, $"({x}, {z}) lies outside the bounds"));
        if (!(yaw >= -360f && yaw <= 360f)) fail(at + ".yaw", string.Create(CultureInfo.InvariantCulture, $"is {yaw}; use -360 to 360 degrees"));
    }
}
