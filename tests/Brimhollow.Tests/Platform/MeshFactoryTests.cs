/*
 * Builds each generated solid and checks from its vertices and indices alone that the winding of
 * every triangle faces outward.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class MeshFactoryTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "sphere" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_have_every_triangle_facing_outward(string shape)
    {
        var mesh = shape switch
        {
            "box" => MeshFactory.Box(new Vector3(2, 1, 4)),
            "cylinder" => MeshFactory.Cylinder(1, 2, 12),
            _ => MeshFactory.Sphere(1.5f),
        };
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            // The winding a, b, c gives the normal. Its dot product with the triangle's centroid
            // is positive only when it points away from the origin, a valid outward test because
            // these shapes are convex around the origin.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0, $"{shape} triangle {t / 3} faces inward");
        }
        var (min, max) = mesh.Bounds;
        Assert.True(max.X > 0 && min.X < 0);
    }
}
