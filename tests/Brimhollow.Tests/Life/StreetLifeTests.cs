using System.Numerics;
using Brimhollow.Platform;
using Xunit.Abstractions;

namespace Brimhollow.Tests;

/// <summary>The streets' life in the shipped game scene, headless: walkers, crossings, parked cars, the running day.</summary>
public class StreetLifeTests
{
    private readonly ITestOutputHelper _out;
    public StreetLifeTests(ITestOutputHelper output) => _out = output;

    private static (HeadlessHost Host, GameWorld World) Drive(int seed = 3, GameOptions? options = null)
    {
        var host = new HeadlessHost(seed, frameTime: 1f / 30f);
        host.Scene.Store = new KeyValueStore();
        var world = GameScene.Build(host.Scene, options ?? new GameOptions(Path.GetTempPath()));
        host.RunFrames(2);
        Assert.True(host.Click("SelectBtn"));
        host.RunSeconds(4f);
        return (host, world);
    }

    [Fact]
    public void Walkers_fill_the_pavements_round_the_player_downtown_and_keep_to_the_walks()
    {
        var (host, world) = Drive();
        using var _ = host;
        var people = host.Scene.FindComponent<PedestrianManager>()!;
        var player = world.Flow.Player!.Transform.Position;
        int near = people.CountNear(player, 150f);
        _out.WriteLine($"walkers out {people.ActiveCount}, near {near}, district {people.Network!.DistrictAt(player)}");
        Assert.Equal("downtown", people.Network!.DistrictAt(player));
        Assert.True(near >= 40, $"{near} walkers within 150 m downtown");
        host.RunSeconds(5f);
        // Everyone out is on the walks: on a pavement line or on a crossing, within their shoulder room of it.
        var net = people.Network;
        foreach (var w in people.Walkers)
        {
            if (w.State is WalkerState.Idle or WalkerState.Fleeing or WalkerState.Tumbling or WalkerState.Lying or WalkerState.GettingUp) continue;
            float best = float.MaxValue;
            var pc = net.Pieces[w.Piece];
            for (int i = 0; i < pc.Count - 1; i++)
                best = MathF.Min(best, DistanceToSegment(w.Position, net.Points[pc.First + i], net.Points[pc.First + i + 1]));
            Assert.True(best < 1.2f, $"walker {w.Object.Name} {best:0.00} m off its walk");
            Assert.True(w.Renderer.Enabled);
        }
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = (b - a) with { Y = 0 };
        var ap = (p - a) with { Y = 0 };
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return (ap - ab * t).Length();
    }
}
