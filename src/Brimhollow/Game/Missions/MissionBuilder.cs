using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Builds the mission content of the world data: the givers ("Mission1" … "Mission12", tag "Mission")
/// under one parent, the twelve mission objects with their items and checkpoints (tag "CheckPoints")
/// and finish points (tag "MissionFinished"), coins, booster pads (tag "Finish") and the landmarks the
/// missions name. Triggers lie across the carriageway of the road they stand on, so a car in any lane
/// goes through them. A point off the road throws <see cref="DataFileException"/>.
/// </summary>
public sealed class MissionBuilder
{
    /// <summary>A point may stand this far beyond the carriageway's edge, world units.</summary>
    public const float BesideRoad = 2f;
    /// <summary>A giver is this long along its road: a car touching it stays within 6 units of its centre.</summary>
    public const float GiverLength = 3f;
    /// <summary>A giver spans at most this much road, world units.</summary>
    public const float GiverWidth = 7f;
    public const float ItemLength = 3f;
    public const float FinishLength = 6f;
    public const float TriggerHeight = 4f;

    private readonly Scene _scene;
    private readonly WorldData _data;
    private readonly RoadNetwork _net;
    private readonly string _file;

    private static readonly Color GiverColor = Color.FromHex("#f5c542");
    private static readonly Color FinishColor = Color.FromHex("#3ddc84");
    private static readonly Color CoinColor = Color.FromHex("#ffcc33");
    private static readonly Color PadColor = Color.FromHex("#ff7a1a");

    private readonly CityGrid? _grid;

    /// <param name="grid">The built city's ground: a landmark moves to the nearest clear ground, so it never stands in a building or a tree.</param>
    public MissionBuilder(Scene scene, WorldData data, RoadNetwork net, string file, CityGrid? grid = null)
    {
        _grid = grid;
        _scene = scene;
        _data = data;
        _net = net;
        _file = file;
    }

    public MissionContent Build(SceneObject root)
    {
        var content = new MissionContent
        {
            Givers = _scene.CreateObject("Missions", root),
            ObjectsRoot = _scene.CreateObject("MissionObjects", root),
        };
        content.Givers.AddComponent<GiverAvailability>();
        for (int i = 0; i < _data.MissionGivers.Count; i++) BuildGiver(content, _data.MissionGivers[i], $"$.missionGivers[{i}]");

        var byNumber = new Dictionary<int, (WorldMission m, int i)>();
        for (int i = 0; i < _data.Missions.Count; i++) byNumber[_data.Missions[i].Number] = (_data.Missions[i], i);
        CheckClearOfGivers(byNumber);
        foreach (var info in MissionCatalogue.All)
        {
            var o = _scene.CreateObject("MissionObject" + info.Number, content.ObjectsRoot);
            content.Objects.Add(o);
            if (byNumber.TryGetValue(info.Number, out var entry)) BuildMission(content, o, info, entry.m, $"$.missions[{entry.i}]");
            o.SetActive(false);
        }

        var coins = _scene.CreateObject("Coins", root);
        for (int i = 0; i < _data.Coins.Count; i++) BuildCoin(content, coins, _data.Coins[i], $"$.coins[{i}]", i);
        var pads = _scene.CreateObject("BoosterPads", root);
        for (int i = 0; i < _data.BoosterPads.Count; i++) BuildPad(content, pads, _data.BoosterPads[i], $"$.boosterPads[{i}]");
        var marks = _scene.CreateObject("Landmarks", root);
        foreach (var l in _data.Landmarks) content.Landmarks.Add(LandmarkBuilder.Build(_scene, l, marks, _grid));
        return content;
    }

    /// <summary>Keeps a mission's items this far from its own giver, world units.</summary>
    public const float ClearOfGiver = 12f;

    /// <summary>
    /// A mission restarts in every physics step while the car is still in its giver (until the givers
    /// go 2 s after the accept), so an item that close would be collected and then counted away.
    /// </summary>
    private void CheckClearOfGivers(Dictionary<int, (WorldMission m, int i)> missions)
    {
        foreach (var g in _data.MissionGivers)
        {
            var info = MissionCatalogue.ByGiverName(g.Id!);
            if (info == null || !missions.TryGetValue(info.Number, out var entry)) continue;
            var (m, i) = entry;
            void Check(float[] p, string at)
            {
                float d = MathF.Sqrt((p[0] - g.X) * (p[0] - g.X) + (p[1] - g.Z) * (p[1] - g.Z));
                if (d < ClearOfGiver)
                    throw new DataFileException(_file, at, $"({p[0]}, {p[1]}) is {d:0.0} units from the giver of mission {m.Number}; keep it {ClearOfGiver:0} or more away");
            }
            for (int k = 0; k < m.Items.Count; k++) Check(m.Items[k], $"$.missions[{i}].items[{k}]");
            for (int k = 0; k < m.Chain.Count; k++) Check(m.Chain[k], $"$.missions[{i}].chain[{k}]");
            if (m.Finish != null) Check(m.Finish, $"$.missions[{i}].finish");
        }
    }

    // ---- givers ------------------------------------------------------------------------------------

    private void BuildGiver(MissionContent content, WorldPoint g, string at)
    {
        var place = OnRoad(g.X, g.Z, at);
        // An offer ends when the car is more than 6 units from the giver: the whole volume, and a car
        // touching it, must lie closer than that, or the offer would end while the car stands in it.
        if (place.HalfWidth * 2f > GiverWidth + 0.01f)
            throw new DataFileException(_file, at, $"({g.X}, {g.Z}) stands on a road {place.HalfWidth * 2f:0.#} units wide; a giver needs a road at most {GiverWidth:0} wide (one lane each way)");
        var o = RoadTrigger(g.Id!, "Mission", place, content.Givers, GiverLength);
        Beacon(o, place, new Material(GiverColor.WithAlpha(0.9f)) { Name = "giver", Emission = 0.8f, Unlit = true }, 0.35f, 14f);
        content.GiverObjects.Add(o);
    }

    // ---- missions ----------------------------------------------------------------------------------

    private void BuildMission(MissionContent content, SceneObject mission, MissionInfo info, WorldMission m, string at)
    {
        var reset = mission.AddComponent<Enabling>();
        var shown = new List<SceneObject>();
        var chained = new List<SceneObject>();
        for (int k = 0; k < m.Items.Count; k++)
            shown.Add(Item(mission, info, m.Items[k], $"{at}.items[{k}]", $"Item {k + 1}", chain: false));

        SceneObject? previous = null;
        for (int k = 0; k < m.Chain.Count; k++)
        {
            var link = Item(mission, info, m.Chain[k], $"{at}.chain[{k}]", $"Checkpoint {k + 1}", chain: true);
            if (previous == null) shown.Add(link);
            else
            {
                previous.GetComponent<ActivateNext>()!.Nextitem = link;
                chained.Add(link);
                link.SetActive(false);
            }
            previous = link;
        }
        if (m.Finish != null)
        {
            var finish = Finish(mission, m.Finish, at + ".finish");
            if (previous != null)
            {
                previous.GetComponent<ActivateNext>()!.Nextitem = finish;
                chained.Add(finish);
                finish.SetActive(false);
            }
            else shown.Add(finish);
        }
        reset.checkpoints = [.. shown];
        reset.chained = [.. chained];
        content.ItemCount += m.Items.Count + m.Chain.Count;
        if (m.Finish != null) content.FinishCount++;
    }

    private SceneObject Item(SceneObject mission, MissionInfo info, float[] p, string at, string name, bool chain)
    {
        var place = OnRoad(p[0], p[1], at);
        var o = RoadTrigger(name, "CheckPoints", place, mission, ItemLength);
        if (chain) o.AddComponent<ActivateNext>();
        ItemLooks.Add(_scene, o, info.Number, place.HalfWidth);
        return o;
    }

    private SceneObject Finish(SceneObject mission, float[] p, string at)
    {
        var place = OnRoad(p[0], p[1], at);
        var o = RoadTrigger("Finish", "MissionFinished", place, mission, FinishLength);
        Beacon(o, place, new Material(FinishColor.WithAlpha(0.85f)) { Name = "finish", Emission = 0.8f, Unlit = true }, 0.5f, 18f);
        return o;
    }

    /// <summary>A trigger volume across the whole road at a place, <paramref name="length"/> units along it.</summary>
    private SceneObject RoadTrigger(string name, string tag, RoadPlace place, SceneObject parent, float length)
    {
        var o = _scene.CreateObject(name, place.Centre, parent);
        o.Tag = tag;
        o.Transform.Rotation = place.Heading;
        o.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector3(place.HalfWidth * 2f, TriggerHeight, length);
            c.Center = new Vector3(0, TriggerHeight * 0.5f, 0);
        });
        return o;
    }

    /// <summary>A ring of light on the road with a tall beam, seen from blocks away.</summary>
    private static void Beacon(SceneObject o, RoadPlace place, Material mark, float beamRadius, float beamHeight)
    {
        Visual(o, "Ring", MeshFactory.Cylinder(place.HalfWidth * 0.8f, 0.08f, 24), mark, new Vector3(0, 0.06f, 0));
        Visual(o, "Beam", MeshFactory.Cylinder(beamRadius, beamHeight, 8), mark, new Vector3(0, beamHeight * 0.5f, 0));
    }

    // ---- coins and pads ----------------------------------------------------------------------------

    private void BuildCoin(MissionContent content, SceneObject parent, WorldPoint c, string at, int i)
    {
        var place = OnRoad(c.X, c.Z, at);
        var o = _scene.CreateObject("Coin " + i, place.Centre, parent);
        o.Transform.Rotation = place.Heading;
        o.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(MathF.Min(4f, place.HalfWidth * 2f), 3f, 3f);
            b.Center = new Vector3(0, 1.5f, 0);
        });
        var coin = _scene.CreateObject("Coin", o);
        coin.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var disc = MeshFactory.Cylinder(0.6f, 0.12f, 18);
        var gold = new Material(CoinColor) { Name = "coin", Emission = 0.35f };
        // The disc stands on its edge and spins about its own face normal.
        var face = _scene.CreateObject("Face", coin);
        face.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        face.AddComponent<MeshRenderer>(r => { r.Mesh = disc; r.Material = gold; });
        content.Coins.Add(o.AddComponent<RotateScript>(r => r.Coin = coin.Transform));
    }

    private void BuildPad(MissionContent content, SceneObject parent, WorldPoint p, string at)
    {
        var place = OnRoad(p.X, p.Z, at);
        // A pad lies where it is authored (one lane) and points along its own heading.
        var o = _scene.CreateObject(p.Id!, new Vector3(p.X, _net.Heights.Road(p.X, p.Z), p.Z), parent);
        o.Tag = "Finish";
        o.Transform.Rotation = Rotation.Euler(0f, p.Yaw, 0f);
        _ = place;
        o.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(_data.LaneWidth, 2f, 6f);
            b.Center = new Vector3(0, 1f, 0);
        });
        bool slows = p.Id == "Booster3";
        var look = new Material(slows ? Color.FromHex("#d63031") : PadColor) { Name = "pad", Emission = 0.6f };
        Visual(o, "Pad", MeshFactory.Box(new Vector3(_data.LaneWidth - 0.4f, 0.05f, 5.6f)), look, new Vector3(0, 0.03f, 0));
        var chevron = new Material(Color.White) { Name = "pad chevron", Emission = 0.7f };
        for (int k = 0; k < 3; k++)
        {
            float z = (k - 1) * 1.6f * (slows ? -1f : 1f);
            Visual(o, "Chevron", MeshFactory.Box(new Vector3(_data.LaneWidth * 0.6f, 0.06f, 0.35f)), chevron, new Vector3(0, 0.05f, z));
        }
        content.PadCount++;
    }

    // ---- helpers -----------------------------------------------------------------------------------

    private static void Visual(SceneObject parent, string name, Mesh mesh, Material material, Vector3 local)
    {
        var v = parent.Scene.CreateObject(name, parent);
        v.Transform.LocalPosition = local;
        v.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
    }

    /// <summary>Where a point meets the road: the nearest centre-line point, the road's heading there and its half width.</summary>
    public readonly record struct RoadPlace(Vector3 Centre, Quaternion Heading, float HalfWidth, float Distance);

    private RoadPlace OnRoad(float x, float z, string at)
    {
        var p = new Vector3(x, 0f, z);
        var place = Nearest(_net, p);
        if (place.Distance > place.HalfWidth + BesideRoad)
            throw new DataFileException(_file, at, $"({x}, {z}) is {place.Distance - place.HalfWidth:0.0} units off the road; keep it on the carriageway or within {BesideRoad:0} units of it");
        return place;
    }

    /// <summary>The nearest road place to <paramref name="p"/>: junction centres count as road of their own reach.</summary>
    public static RoadPlace Nearest(RoadNetwork net, Vector3 p)
    {
        var best = new RoadPlace(p, Quaternion.Identity, 0f, float.PositiveInfinity);
        var samples = SamplesOf(net);
        for (int li = 0; li < net.Legs.Count; li++)
        {
            var leg = net.Legs[li];
            var (ts, points) = samples[li];
            for (int k = 0; k < ts.Length; k++)
            {
                float t = ts[k];
                var c = points[k];
                float d = CurveMath.Flat(c - p);
                if (d >= best.Distance) continue;
                var tan = CurveMath.Tangent(leg.Points, t);
                float yaw = MathF.Atan2(tan.X, tan.Z) * Mathf.Rad2Deg;
                best = new RoadPlace(c, Rotation.Euler(0f, yaw, 0f), leg.HalfWidth, d);
            }
        }
        foreach (var j in net.Junctions)
        {
            float d = CurveMath.Flat(j.Centre - p);
            if (d < best.Distance && d <= j.Trim * 0.8f)
                best = new RoadPlace(new Vector3(p.X, j.Centre.Y, p.Z), Quaternion.Identity, j.Trim * 0.8f, 0f);
        }
        return best;
    }

    // Every mission item of the city asks for its nearest road place: each leg's even samples (a metre apart)
    // are taken once per network rather than once per question.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RoadNetwork, LegSamples> Sampled = new();

    private sealed class LegSamples
    {
        public required (float[] Ts, Vector3[] Points)[] Legs;
        public required Vector3[][] Sources;
    }

    private static (float[] Ts, Vector3[] Points)[] SamplesOf(RoadNetwork net)
    {
        if (Sampled.TryGetValue(net, out var known) && Same(known, net)) return known.Legs;
        var legs = new (float[] Ts, Vector3[] Points)[net.Legs.Count];
        var sources = new Vector3[net.Legs.Count][];
        for (int i = 0; i < legs.Length; i++)
        {
            var pts = net.Legs[i].Points;
            var ts = CurveMath.EvenParams(pts, 1f, out _);
            var at = new Vector3[ts.Length];
            for (int k = 0; k < ts.Length; k++) at[k] = CurveMath.Eval(pts, ts[k]);
            legs[i] = (ts, at);
            sources[i] = pts;
        }
        Sampled.AddOrUpdate(net, new LegSamples { Legs = legs, Sources = sources });
        return legs;

        // The samples hold while the network keeps the same legs with the same points.
        static bool Same(LegSamples s, RoadNetwork n)
        {
            if (s.Sources.Length != n.Legs.Count) return false;
            for (int i = 0; i < s.Sources.Length; i++)
                if (!ReferenceEquals(s.Sources[i], n.Legs[i].Points)) return false;
            return true;
        }
    }
}
