using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Traffic lights at the junctions the world file marks: arms running north-south form one group and
/// arms running east-west the other; every lane arriving at the junction stops at its line unless its
/// group shows green. Each arm gets a pole at the kerb on the arriving traffic's right, its head facing
/// that traffic.
/// </summary>
public static class SignalBuilder
{
    public const float PoleHeight = 4.2f;
    private static readonly Color PoleColor = Color.FromHex("#2b2f33");
    private static readonly Color HousingColor = Color.FromHex("#1c1e21");

    public static TrafficLights? Build(Scene scene, WorldData data, RoadNetwork net, SceneObject root)
    {
        var signalled = new HashSet<string>(data.Junctions.Where(j => j.Signal).Select(j => j.Id), StringComparer.Ordinal);
        if (signalled.Count == 0) return null;
        var parent = scene.CreateObject("Traffic Lights", root);
        var lights = parent.AddComponent<TrafficLights>();
        var roads = net.Traffic.RoadData;
        foreach (var j in net.Junctions)
        {
            if (!signalled.Contains(j.Id)) continue;
            // Offsets spread by the junction's place, so a street's lights do not all change together.
            var signal = new TrafficSignal(j.Id, MathF.Abs(j.Centre.X * 0.13f + j.Centre.Z * 0.07f));
            var lamps = new Material[2][];
            for (int g = 0; g < 2; g++)
                lamps[g] = [new Material(TrafficLights.RedDark) { Name = "lamp red" }, new Material(TrafficLights.AmberDark) { Name = "lamp amber" }, new Material(TrafficLights.GreenDark) { Name = "lamp green" }];
            var statics = new MeshBuilder();
            var heads = new[] { new[] { new MeshBuilder(), new MeshBuilder(), new MeshBuilder() }, new[] { new MeshBuilder(), new MeshBuilder(), new MeshBuilder() } };
            var obj = scene.CreateObject("Lights " + j.Id, j.Centre with { Y = 0f }, parent);
            foreach (var arm in j.Arms)
            {
                int group = MathF.Abs(arm.Dir.Z) >= MathF.Abs(arm.Dir.X) ? 0 : 1;
                for (int i = 0; i < arm.Leg.LanesEachWay; i++)
                {
                    var lane = roads[arm.Leg.TrafficRoad].Lanes[RoadNetworkBuilder.IncomingLane(arm, i)];
                    lane.Signal = signal;
                    lane.SignalGroup = group;
                }
                // Arriving traffic heads along -Dir; its right-hand kerb is where the pole stands.
                var right = CurveMath.Right(-arm.Dir);
                var foot = arm.Edge + right * (arm.Leg.HalfWidth + 1.2f) - j.Centre;
                foot.Y = 0f;
                float yaw = MathF.Atan2(arm.Dir.X, arm.Dir.Z) * Mathf.Rad2Deg;
                statics.Box(foot, new Vector3(0.22f, PoleHeight, 0.22f), PoleColor);
                var headBase = foot + new Vector3(0f, PoleHeight - 1.3f, 0f) + arm.Dir * 0.05f;
                statics.Box(headBase, new Vector3(0.46f, 1.25f, 0.3f), HousingColor, yaw);
                for (int k = 0; k < 3; k++)
                {
                    var at = headBase + new Vector3(0f, 0.98f - k * 0.38f, 0f) + arm.Dir * 0.17f;
                    heads[group][k].Box(at - new Vector3(0f, 0.14f, 0f), new Vector3(0.28f, 0.28f, 0.06f), Color.White, yaw);
                }
                var pole = scene.CreateObject("Pole", j.Centre + foot + new Vector3(0f, PoleHeight * 0.5f, 0f), parent);
                pole.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.25f, PoleHeight, 0.25f));
            }
            var poleMesh = statics.Build("lights " + j.Id);
            obj.AddComponent<MeshRenderer>(r => { r.Mesh = poleMesh; r.Material = new Material(Color.White) { Name = "lights" }; });
            for (int g = 0; g < 2; g++)
                for (int k = 0; k < 3; k++)
                {
                    if (heads[g][k].IsEmpty) continue;
                    var mesh = heads[g][k].Build($"lamps {j.Id} {g} {k}");
                    var material = lamps[g][k];
                    scene.CreateObject("Lamps", obj).AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
                }
            lights.Junctions.Add(new TrafficLights.Heads { Signal = signal, Lamps = lamps });
        }
        return lights;
    }
}
