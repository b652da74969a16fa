/*
 * Builds the city of the default world file and checks its geometry for two faults: ground
 * triangles in the plane of a pier deck, and lamps or trees standing in a road. The first test
 * reads the drawn meshes, the second compares collider positions with the road curves, the grid
 * and the tunnel rectangles.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Faults of the city's looks that a picture shows only now and then: flicker and things standing in the road.</summary>
public class SceneryLooksTests
{
    /// <summary>
    /// The scene is returned undisposed; the calling test owns it and must keep it alive until its
    /// last assertion.
    /// </summary>
    private static (WorldData data, CityBuildResult city, Scene scene) Build()
    {
        var data = WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath);
        var scene = new Scene();
        return (data, CityBuilder.Build(scene, data, WorldDataLoader.DefaultPath), scene);
    }

    [Fact]
    public void No_ground_lies_in_the_plane_of_a_pier_deck()
    {
        var (data, city, scene) = Build();
        using var sceneLifetime = scene;
        Assert.NotEmpty(data.Piers);
        // The ground is drawn in pieces, a block each, most of them in with the block's streets: every piece is looked at.
        var pieces = city.Root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.SceneObject.Name.StartsWith("Ground", StringComparison.Ordinal) || r.SceneObject.Name.StartsWith("Street ", StringComparison.Ordinal)).ToList();
        // If the objects were renamed, the loop would otherwise pass without checking anything.
        Assert.NotEmpty(pieces);
        foreach (var ground in pieces.Select(r => r.Mesh!))
        {
            var v = ground.Vertices;
            var idx = ground.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                // The centre stands for the whole triangle. No transform is applied, so the mesh
                // vertices must already be in the same coordinates as the pier rectangles.
                var c = (v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f;
                foreach (var p in data.Piers)
                    Assert.False(c.X > p.Rect[0] && c.X < p.Rect[2] && c.Z > p.Rect[1] && c.Z < p.Rect[3] && MathF.Abs(c.Y) < 0.05f,
                        $"ground triangle at {c} lies under the pier deck at [{string.Join(", ", p.Rect)}]");
            }
        }
    }

    [Fact]
    public void Lamps_and_street_trees_stand_on_the_pavement_clear_of_every_carriageway()
    {
        var (_, city, scene) = Build();
        using var sceneLifetime = scene;
        var furniture = city.Root.GetComponentsInChildren<BoxCollider>()
            .Where(c => c.SceneObject.Name is "Lamp Post" or "Street Tree").ToList();
        Assert.True(furniture.Count > 100, $"only {furniture.Count} lamps and street trees");
        Assert.Contains(furniture, c => c.SceneObject.Name == "Street Tree");
        // Takes 41 points per leg, at k/40 from 0 to 1 with both ends included, each paired with
        // that leg's half width.
        var samples = city.Network.Legs
            .SelectMany(l => Enumerable.Range(0, 41).Select(k => (p: CurveMath.Eval(l.Points, k / 40f), hw: l.HalfWidth)))
            .ToList();
        foreach (var f in furniture)
        {
            // The position is tested as a point. With a half width of 3.5, it must lie more than 4
            // from each sampled point of that leg.
            var at = f.SceneObject.Transform.Position;
            Assert.Equal(CellKind.Sidewalk, city.Grid.KindAt(at.X, at.Z));
            foreach (var (p, hw) in samples)
                Assert.True(CurveMath.Flat(at - p) > hw + 0.5f, $"{f.SceneObject.Name} at {at} stands in the road near {p}");
            // A post under a tunnel's roof would poke through it.
            Assert.DoesNotContain(city.Data!.Tunnels, t => at.X >= t.Rect[0] && at.X <= t.Rect[2] && at.Z >= t.Rect[1] && at.Z <= t.Rect[3]);
        }
    }
}
