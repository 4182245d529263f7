/*
 * Builds the welded index and normals of a mesh once ahead through NoteWeldAhead and once at the
 * start through InitiateFreshMesh, and compares the two results. Seamed makes identical meshes for
 * both sides, and Initiate runs the start and collects the static arrays it leaves in
 * SculptEngine. WeldsAdopted tells whether the start took the prepared build or made its own,
 * which it must do when the mesh changed in between.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

// The welded index and normals built ahead on a worker must be what a fresh object's start would build itself.
[Collection("Statics")]
public class WeldAheadTests
{
    // A grid of 60 × 60 with a UV seam down the middle (the seam column's vertices doubled), two submeshes.
    static Mesh Seamed()
    {
        const int side = 60, seam = 30;
        var v = new List<Vector3>();
        var index = new int[side, side + 1];
        for (int y = 0; y < side; y++)
            for (int x = 0; x <= side; x++)
            {
                // Columns 0 to 30 keep their place and later ones step back by one, so columns 30
                // and 31 both lie at x = 0.6 and column 60 lies at 59 * 0.02.
                int px = x > seam ? x - 1 : x;
                index[y, x] = v.Count;
                v.Add(new Vector3(px * 0.02f, y * 0.02f, MathF.Sin(px * 0.2f + y * 0.1f) * 0.03f));
            }
        var a = new List<int>();
        var b = new List<int>();
        for (int y = 0; y + 1 < side; y++)
            for (int x = 0; x < side; x++)
            {
                if (x == seam) continue; // the seam's two columns share positions, not a quad
                int i = index[y, x], j = index[y, x + 1], k = index[y + 1, x], l = index[y + 1, x + 1];
                (x < seam ? a : b).AddRange([i, k, j, j, k, l]);
            }
        var m = new Mesh("seamed") { IndexFormat = IndexFormat.UInt32 };
        m.Vertices = v.ToArray();
        m.SubMeshCount = 2;
        m.SetTriangles(a.ToArray(), 0);
        m.SetTriangles(b.ToArray(), 1);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// Copies the group and normal data out, cut to the vertex count; the normals become bytes so
    /// the comparison is exact to the bit.
    /// </summary>
    static (int[] tris, int[] merged, int[] groups, byte[] normals) Initiate(Mesh m)
    {
        SculptEngine.InitiateFreshMesh(m);
        Assert.True(SculptEngine.WeldIndexFits(m));
        return (SculptEngine.tris, SculptEngine.mergedtris, SculptEngine.WeldGroups(m)!.AsSpan(0, m.VertexCount).ToArray(),
            MemoryMarshal.AsBytes(m.NormalsSpan).ToArray());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AdoptedBuild_EqualsTheStartsOwn_AndAChangedMeshBuildsItself(bool singleJob, bool changed)
    {
        var (jobs, calc) = (SculptEngine.useJobsSystem, SculptEngine.IsCalcNormal);
        try
        {
            SculptEngine.useJobsSystem = singleJob;
            SculptEngine.IsCalcNormal = true;
            var ahead = Seamed();
            var plain = Seamed();
            SculptEngine.NoteWeldAhead(ahead)!.Run(ahead);
            // Both meshes get the same move after the build ahead has run, so that build is
            // outdated while the expected result stays comparable.
            if (changed)
                foreach (var m in new[] { ahead, plain }) { var v = m.Vertices; v[100] += Vector3.UnitZ * 0.01f; m.Vertices = v; }
            // The counter runs on across tests, so only its growth over this one start is checked.
            int adopted = SculptEngine.WeldsAdopted;
            var got = Initiate(ahead);
            Assert.Equal(adopted + (changed ? 0 : 1), SculptEngine.WeldsAdopted);
            var want = Initiate(plain);
            Assert.Equal(want.tris, got.tris);
            Assert.Equal(want.merged, got.merged);
            Assert.Equal(want.groups, got.groups);
            Assert.Equal(want.normals, got.normals);
            // Adoption must also raise the version counters just as far as the start's own build
            // does.
            Assert.Equal(plain.ShapeVersion, ahead.ShapeVersion);
            Assert.Equal(plain.GetChannelVersion(MeshChannel.Normals), ahead.GetChannelVersion(MeshChannel.Normals));
        }
        finally
        {
            (SculptEngine.useJobsSystem, SculptEngine.IsCalcNormal) = (jobs, calc);
        }
    }
}
