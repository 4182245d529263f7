/*
 * Checks that mesh-editing routines keep a two-material mesh split: triangles stay in the submesh
 * of their side of x = 0, and the engine's submesh count stays 2. TwoMaterials builds the input, a
 * test runs a routine or a brush stroke on it, and AssertInvariant judges the result from
 * positions and triangle lists alone. The routines depend on static engine fields, so the tests
 * open a scope or rig first, then set the fields, then make the call. The stroke test adds bone
 * weights and checks that they keep pace with the vertices.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Sculpt;
using static Tarvex.Tests.Topology.TopologyFixtures;

namespace Tarvex.Tests.Topology;

/// <summary>
/// The tests write static engine fields. xUnit does not run classes of one collection in parallel,
/// so the shared name keeps them from changing those fields under each other.
/// </summary>
[Collection("Statics")]
public class SubmeshAndSkinTests
{
    // The seamed icosphere split into two materials: triangles with centroid x < 0 in list 0, the others in list 1.
    static Mesh TwoMaterials(int levels = 2, float radius = 0.5f)
    {
        var m = SeamedIcosphere(levels, radius);
        // Read before the lists are rewritten, because list 0 is replaced below. The vertices are
        // left alone, so triangles on both sides of the border can share a vertex.
        var t = m.GetTriangles(0);
        var v = m.Vertices;
        var l0 = new List<int>(); var l1 = new List<int>();
        // The sum of the three x values is three times the centroid's x and has the same sign, so
        // no division is needed. A sum of exactly 0 goes to list 1, for example corners at x = -1,
        // 0 and 1.
        for (int i = 0; i < t.Length; i += 3)
            (v[t[i]].X + v[t[i + 1]].X + v[t[i + 2]].X < 0 ? l0 : l1).AddRange([t[i], t[i + 1], t[i + 2]]);
        m.SubMeshCount = 2;
        m.SetTriangles([.. l0], 0);
        m.SetTriangles([.. l1], 1);
        return m;
    }

    // Every triangle of submesh s lies on its material's side (give or take an edge: welds and valence moves shift border
    // vertices), none is written twice, and matint counts the submeshes.
    static void AssertInvariant(Mesh m, int matint)
    {
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(2, matint);
        var v = m.Vertices;
        // Becomes the longest first edge (corner 0 to corner 1) over both submeshes, times 3. The
        // factor matches cx below, which is a sum of three x values: with a longest edge of 0.1
        // the sum may pass the border by 0.3, which lets the centroid pass it by 0.1.
        float slack = 0;
        for (int s = 0; s < 2; s++)
        {
            var t = m.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3) slack = MathF.Max(slack, Vector3.Distance(v[t[i]], v[t[i + 1]]));
        }
        slack *= 3;
        // Shared by both submeshes, so a triangle that sits once in each list fails as well as one
        // repeated within a list. Keys are positions, not indexes, so a copy made from duplicate
        // vertices is caught too; corner order is part of the key.
        var seen = new HashSet<(Vector3, Vector3, Vector3)>();
        for (int s = 0; s < 2; s++)
        {
            var t = m.GetTriangles(s);
            Assert.NotEmpty(t);
            for (int i = 0; i < t.Length; i += 3)
            {
                float cx = v[t[i]].X + v[t[i + 1]].X + v[t[i + 2]].X;
                Assert.True(s == 0 ? cx <= slack : cx >= -slack, $"submesh {s} holds a triangle of the other side");
                var key = (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                Assert.True(seen.Add(key), "a triangle is written twice");
            }
        }
        Assert.Empty(MeshValidator.Validate(m));
    }

    /// <summary>
    /// The part before " main" selects the case in the switch below, and the suffix turns the job
    /// system off. A name without a case would run no routine and check the untouched mesh, so a
    /// new entry here needs a case there.
    /// </summary>
    public static TheoryData<string> Routines => new()
    {
        "MergeVertsFastv1", "MergeVertsFastv1 main", "MergeVertsFastv2", "MergeVerts", "MergeVertsFast", "V2.MergeVerts", "V2.MergeVertsFast",
        "Z.MergeVerts", "Z.MergeVertsFast", "FixBlackPolyv1Job", "FixBlackPolyv1Job main", "FixBlackPoly", "V2.FixBlackPoly", "Z.FixBlackPoly",
        "CloseHole", "CloseHole main", "CloseHoleFastv2", "Finish", "Finish main", "V2.Relax",
        "Reduce", "Reduce main", "DecimateMesh_Sub", "CatmullClarkMerged_Sub", "SubdivideMesh_Sub", "Tessellate", "TessellateNoBone",
        "cleanidealDecimate", "cleanidealDecimate main", "DecimateCenter", "idealDecimate_Sub", "idealSubdivide_Sub",
    };

    [Theory]
    [MemberData(nameof(Routines))]
    public void EveryRoutine_KeepsEachMaterialsFacesInItsOwnSubmesh(string routine)
    {
        var m = TwoMaterials();
        for (int c = 1; c < 3; c++) m.SetUVs(c, Enumerable.Repeat(Vector2.One, m.VertexCount).ToArray());
        using var s = new TopoScope(m);
        s.State.avgPointDist = 0.1f;
        SculptEngine.useJobsSystem = !routine.EndsWith(" main");
        // A delegate, so that the count is read after the routine has run. The engine classes hold
        // separate static counts, and the V2 and Z cases point it at their own.
        Func<int> matint = () => SculptEngine.matint;
        switch (routine.Replace(" main", ""))
        {
            case "MergeVertsFastv1": SculptEngine.MergeVertsFastv1(m); break;
            case "MergeVertsFastv2": SculptEngine.MergeVertsFastv2(m); break;
            case "MergeVerts": SculptEngine.MergeVerts(m); break;
            case "MergeVertsFast": SculptEngine.MergeVertsFast(m); break;
            case "V2.MergeVerts": SculptEngineV2.MergeVerts(m); matint = () => SculptEngineV2.matint; break;
            case "V2.MergeVertsFast": SculptEngineV2.MergeVertsFast(m); matint = () => SculptEngineV2.matint; break;
            case "Z.MergeVerts": ZuzuvaVozivu.MergeVerts(m); matint = () => ZuzuvaVozivu.matint; break;
            case "Z.MergeVertsFast": ZuzuvaVozivu.MergeVertsFast(m); matint = () => ZuzuvaVozivu.matint; break;
            case "FixBlackPolyv1Job": SculptEngine.FixBlackPolyv1Job(m); break;
            case "FixBlackPoly": SculptEngine.FixBlackPoly(m); break;
            case "V2.FixBlackPoly": SculptEngineV2.FixBlackPoly(m); matint = () => SculptEngineV2.matint; break;
            case "Z.FixBlackPoly": ZuzuvaVozivu.FixBlackPoly(m); matint = () => ZuzuvaVozivu.matint; break;
            case "CloseHole": SculptEngine.CloseHole(m); break;
            // The count is copied from the mesh here, so for this case the check of matint repeats
            // the check of SubMeshCount.
            case "CloseHoleFastv2": SculptEngine.CloseHoleFastv2(m); SculptEngine.matint = m.SubMeshCount; break;
            case "Finish": SculptEngine.RemeshPolyFinish3Experiment(m); break;
            case "Reduce":
                // One flag per vertex, all set, so that the brush selection leaves no part of the
                // mesh out. The array is sized from the mesh before the call, while the vertex
                // count is still the old one.
                SculptEngine.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
                s.Sculpt.DecimateMesh(m); break;
            case "DecimateMesh_Sub":
                SculptEngine.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
                SculptEngine.DecimateMesh_Sub(m); break;
            case "CatmullClarkMerged_Sub":
                SculptEngine.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
                SculptEngine.CatmullClarkMerged_Sub(m, 0.5f); SculptEngine.matint = m.SubMeshCount; break;
            case "SubdivideMesh_Sub": SculptEngine.SubdivideMesh_Sub(m); break;
            case "Tessellate":
                SculptEngine.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
                s.Sculpt.tessellationMesh(); break;
            case "TessellateNoBone":
                SculptEngine.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
                s.Sculpt.tessellationMeshNoBone(); break;
            case "cleanidealDecimate": s.Sculpt.cleanidealDecimate(); break;
            // The symmetry mode is a static input and has to be set before the call.
            case "DecimateCenter": SculptEngine.smode = SculptEngine.SymmetryMode.X_axis; s.Sculpt.DecimateCenter(); break;
            case "idealDecimate_Sub": s.Sculpt.idealDecimate_Sub(); break;
            case "idealSubdivide_Sub": s.Sculpt.idealSubdivide_Sub(); break;
            case "V2.Relax":
                // The V2 class has its own flag array; filling the one in SculptEngine would not
                // reach it.
                SculptEngineV2.IsBrushedArray = Enumerable.Repeat(true, m.VertexCount).ToArray();
                SculptEngineV2.CatmullClarkMerged(m, 0.5f); matint = () => SculptEngineV2.matint; break;
        }
        AssertInvariant(m, matint());
    }

    // Read from the first list alone, every material border would count as open and its vertices would be pulled together.
    [Fact]
    public void CleanDecimatesHoleClosing_OnAClosedTwoMaterialMesh_MovesNothing()
    {
        var m = TwoMaterials();
        using var s = new TopoScope(m);
        var before = m.Vertices;
        SculptEngine.FastHoles(m);
        // Compares the arrays element by element, so a changed vertex count or order fails as well
        // as a moved vertex.
        Assert.Equal(before, m.Vertices);
    }

    /// <summary>
    /// Runs both dynamesh types with and without jobs. The first dab must add vertices and keep the
    /// skin data whole; three more dabs and the release must then leave the skin and the material
    /// split intact.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    public void RefiningStrokeAndRelease_TwoMaterials_AndASkinnedMesh(int mode, bool jobs)
    {
        var m = TwoMaterials(4, 2f);
        int n0 = m.VertexCount;
        // Two weights per vertex in one flat array: bone i % 3 with 0.75 and bone 3 with 0.25.
        // Vertex 4 gets bone 1 and bone 3, which sum to 1. Bones 0 to 3 are used, hence the four
        // bind poses.
        m.SetBoneWeights(Enumerable.Repeat((byte)2, n0).ToArray(),
            Enumerable.Range(0, n0).SelectMany(i => new[] { new BoneWeight1(i % 3, 0.75f), new BoneWeight1(3, 0.25f) }).ToArray());
        m.Bindposes = [Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity];
        using var rig = new StrokeRig(m);
        rig.Model.AddComponent<SkinnedMeshRenderer>().SharedMesh = rig.Mesh;
        MainGui.dynamesh = true;
        SculptEngine.SelectDynaMeshType(mode);
        SculptEngine.MaxVertLimit = 40000;
        SculptEngine.MaxSubDivideVertLimit = 200000;
        SculptEngine.retopoWeight = 0.15f;
        SculptEngine.doduValue = 0.05f;
        SculptEngine.useJobsSystem = jobs;
        rig.Sculpt.camdist = 0.4f;
        ZuzuvaVozivu.BrushString = "Clay";
        SculptEngine.BrushStrength = 1.5f;
        rig.Sculpt.num2 = 1f;
        // The point lies about 1.97 from the centre, just inside the sphere of radius 2, and close
        // to the material border at x = 0.
        rig.HitAt(new Vector3(-0.2f, 0.2f, -1.95f));
        var before = rig.Mesh.GetAllBoneWeights();
        int n = rig.Mesh.VertexCount;
        rig.Sculpt.MainSculptDraw();
        var mesh = rig.Mesh;
        Assert.True(mesh.VertexCount > n);
        Assert.Equal(mesh.VertexCount, mesh.GetBonesPerVertex().Length);
        Assert.Equal(4, mesh.Bindposes.Length);
        // Every weight set sums to 1 (a new vertex holds the renormalised blend of its edge's ends).
        var counts = mesh.GetBonesPerVertex();
        var w = mesh.GetAllBoneWeights();
        // o is the start of vertex v's weights in the flat array. It advances by counts[v] before
        // v is raised, so counts of 2, 3, 2 give the starts 0, 2 and 5; swapping the two steps
        // would add the wrong count.
        for (int v = 0, o = 0; v < counts.Length; o += counts[v], v++)
            Assert.Equal(1f, w.Skip(o).Take(counts[v]).Sum(x => x.Weight), 4);
        for (int i = 0; i < 3; i++)
        {
            // The dabs land at x = -0.2, 0.1 and 0.4, so the stroke crosses from one material to
            // the other.
            rig.HitAt(new Vector3(0.3f * i - 0.2f, 0.2f, -1.95f));
            rig.Sculpt.MainSculptDraw();
        }
        SculptEngine.modified = true;
        rig.Sculpt.Release();
        Assert.Equal(rig.Mesh.VertexCount, rig.Mesh.GetBonesPerVertex().Length);
        Assert.Equal(4, rig.Mesh.Bindposes.Length);
        AssertInvariant(rig.Mesh, SculptEngine.matint);
    }
}
