using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class BvhEdgeTests
{
    [Fact]
    public void RayAlongASharedEdge_StillHitsTheFrontSurface()
    {
        // The start-up sphere and a camera ray that runs exactly along its equator, through shared edges: rounding put the
        // crossing just outside both neighbouring triangles, so the ray passed through the front surface.
        var mesh = Primitives.Sphere(0.9f, 256, 156);
        var bvh = TriangleBvh.FromMesh(mesh);
        var origin = new Vector3(0.0065514655f, 0, -3.0676913f);
        var dir = new Vector3(0.1299189f, 0, 0.99152464f);
        Assert.True(bvh.Raycast(origin, dir, float.PositiveInfinity, true, out var culled));
        Assert.True(bvh.Raycast(origin, dir, float.PositiveInfinity, false, out var any));
        Assert.Equal(culled.Distance, any.Distance, 4);
        Assert.InRange(any.Distance, 2.0f, 2.6f); // the near side, not the far one at about 3.8

        // Every ray through the equator row towards the silhouette hits.
        for (int k = 0; k <= 200; k++)
        {
            var target = new Vector3(0.88f * k / 200f, 0, 0);
            var d = Vector3.Normalize(target - origin);
            Assert.True(bvh.Raycast(origin, d, float.PositiveInfinity, true, out _), $"ray {k} through the equator missed");
        }
    }
}
