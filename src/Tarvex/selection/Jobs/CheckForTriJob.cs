using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Triangles whose three corners project into the rectangle and are unmasked, front-facing with
/// <see cref="cullingBack"/>. Appends them to <see cref="selectedTri"/>, or removes them in remove mode.</summary>
public struct CheckForTriJob
{
    public Vector3[] verts;
    public int[] triang;
    public Vector2[] vectorArray3;
    public bool cullingBack;
    public Bounds b;
    public bool remove;
    public List<int> selectedTri;
    public Matrix4x4 trans;
    public float maskWeight;
    public ScreenProjection cam;

    public void Execute()
    {
        if (triang.Length < 3) return;
        int n = triang.Length / 3, nv = verts.Length;
        // Corners first: each vertex is transformed and projected once (the same values the triangle test would take).
        var world = System.Buffers.ArrayPool<Vector3>.Shared.Rent(Math.Max(nv, 1));
        var corner = IndexMerge.Rent(nv);
        var inside = IndexMerge.Rent(n);
        try
        {
            var corners = new CornerTest { job = this, world = world };
            IndexMerge.Fill(corner, nv, corners);
            var tri = new TriangleTest { job = this, world = world, corner = corner };
            if (!remove) { IndexMerge.Collect(selectedTri, n, tri); return; }
            IndexMerge.Fill(inside, n, tri);
            IndexMerge.RemoveFlaggedFirst(selectedTri, inside, n);
        }
        finally
        {
            System.Buffers.ArrayPool<Vector3>.Shared.Return(world);
            IndexMerge.Return(corner);
            IndexMerge.Return(inside);
        }
    }

    // A corner: transformed and projected once; inside and unmasked.
    struct CornerTest : IIndexTest
    {
        public CheckForTriJob job;
        public Vector3[] world;

        public readonly bool Test(int v)
        {
            var w = Vector3.Transform(job.verts[v], job.trans);
            world[v] = w;
            return job.vectorArray3[v].X >= job.maskWeight && job.cam.Inside(w, job.b);
        }
    }

    // A triangle: its three corners inside, front-facing when culling.
    struct TriangleTest : IIndexTest
    {
        public CheckForTriJob job;
        public Vector3[] world;
        public bool[] corner;

        public readonly bool Test(int i)
        {
            var t = job.triang;
            int nv = job.verts.Length, a = t[3 * i], bb = t[3 * i + 1], c = t[3 * i + 2];
            if ((uint)a >= (uint)nv || (uint)bb >= (uint)nv || (uint)c >= (uint)nv) return false;
            if (!(corner[a] && corner[bb] && corner[c])) return false;
            return !(job.cullingBack && Vector3.Dot(Vector3.Cross(world[bb] - world[a], world[c] - world[a]), job.cam.cameraPos - world[a]) < 0);
        }
    }
}
