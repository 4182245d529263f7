/*
 * Checks the static WriteBack of both per-object classes, which replaces a mesh's vertices,
 * submesh lists, colours and UV channels in one step and records the submesh count in matint. The
 * tests cover a full write, the choice of index width by vertex count, and a refused write that
 * must leave everything as it was. Channels generates the input, and Arrays and Uv read the mesh
 * back for comparison. Because matint and the fault switch are static, each test begins with
 * ResetAll.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>The one-step write-back the per-object rebuilds share.</summary>
[Collection("Statics")]
public class PerObjectWriteBackTests
{
    public static TheoryData<string> Classes => ["statusholder", "uvholder"];

    /// <summary>
    /// The label is fixed because WriteBack puts it in front of its log message, and the refusal
    /// test looks for that text.
    /// </summary>
    static bool WriteBack(string cls, Mesh mesh, Vector3[] v, int[][] lists, Color[] c, Vector2[][] uv, bool tangents = false) =>
        cls == "statusholder"
            ? statusholder.WriteBack(mesh, "Test rebuild", v, lists, c, uv, tangents)
            : uvholder.WriteBack(mesh, "Test rebuild", v, lists, c, uv, tangents);

    static Vector2[] Uv(Mesh m, int ch)
    {
        var l = new List<Vector2>();
        m.GetUVs(ch, l);
        return [.. l];
    }

    /// <summary>
    /// Elements are boxed so that positions, indices, colours and normals fit in one array of
    /// arrays. Submesh 1 is read too, so the mesh must have at least two lists.
    /// </summary>
    static object[][] Arrays(Mesh m) =>
        [[.. m.Vertices.Cast<object>()], [.. m.GetTriangles(0).Cast<object>()], [.. m.GetTriangles(1).Cast<object>()],
         [.. m.Colors.Cast<object>()], [.. Uv(m, 0).Cast<object>()], [.. m.Normals.Cast<object>()]];

    static int Matint(string cls) => cls == "statusholder" ? statusholder.matint : uvholder.matint;

    static (Vector3[] v, Color[] c, Vector2[][] uv) Channels(int n)
    {
        var v = new Vector3[n];
        var c = new Color[n];
        var uv = new Vector2[4][];
        for (int ch = 0; ch < 4; ch++) uv[ch] = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // Lays the vertices out in rows of 300, so no two share a position: vertex 301 lands
            // at (1, 1, 2), its Z being 2107 % 5.
            v[i] = new Vector3(i % 300, i / 300, (i * 7) % 5);
            c[i] = new Color(i % 3 * 0.5f, 0.25f, 1, 1);
            for (int ch = 0; ch < 4; ch++) uv[ch][i] = new Vector2(ch + i * 1e-3f, ch * 0.5f);
        }
        return (v, c, uv);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void EachListGoesToItsOwnSubmesh_WithTheChannels_AndNoSkin(string cls)
    {
        EditorStatics.ResetAll();
        var mesh = TopologyFixtures.SkinnedQuad();
        // Gives the mesh bind poses to lose, so that the empty check after the write proves they
        // were removed.
        mesh.Bindposes = [Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity];
        var (v, c, uv) = Channels(4);
        // The generated points for n = 4 all lie in one row, so a unit square replaces them; it
        // gives the known upper bound (1, 1, 0) asserted below. The third list is the first
        // reversed, so lists that change places are noticed.
        v = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        int[][] lists = [[0, 1, 2], [0, 2, 3], [2, 1, 0]];

        Assert.True(WriteBack(cls, mesh, v, lists, c, uv, tangents: true));

        Assert.Equal(3, mesh.SubMeshCount);
        for (int s = 0; s < 3; s++) Assert.Equal(lists[s], mesh.GetTriangles(s));
        Assert.Equal(3, Matint(cls));
        Assert.Equal(0, cls == "statusholder" ? uvholder.matint : statusholder.matint);
        Assert.Equal(v, mesh.Vertices);
        Assert.Equal(c, mesh.Colors);
        for (int ch = 0; ch < 4; ch++) Assert.Equal(uv[ch], Uv(mesh, ch));
        Assert.Empty(mesh.GetBonesPerVertex());
        Assert.Empty(mesh.Bindposes);
        // Neither normals nor tangents are among the arrays passed in, so a length of 4 means the
        // write computed them, the tangents on request of the last argument.
        Assert.Equal(4, mesh.Normals.Length);
        Assert.Equal(4, mesh.Tangents.Length);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Max);
        Assert.Empty(MeshValidator.Validate(mesh));
    }

    /// <summary>
    /// The switch lies at 65000 vertices, below what 16 bits could address: 65000 keeps narrow
    /// indices and 65001 needs wide ones.
    /// </summary>
    [Theory]
    [InlineData("statusholder", 65000, IndexFormat.UInt16)]
    [InlineData("statusholder", 65001, IndexFormat.UInt32)]
    [InlineData("uvholder", 65000, IndexFormat.UInt16)]
    [InlineData("uvholder", 65001, IndexFormat.UInt32)]
    public void IndexWidth_FollowsTheVertexCount_EitherWay(string cls, int n, IndexFormat expected)
    {
        EditorStatics.ResetAll();
        var mesh = TopologyFixtures.SeamCube();
        // Starts from the opposite width, so each case proves a change, including the step back
        // down from 32 to 16 bits.
        mesh.IndexFormat = expected == IndexFormat.UInt16 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        var (v, c, uv) = Channels(n);
        // The list includes n - 1, the highest index in the mesh, so an index cut short by a wrong
        // width would not read back equal.
        Assert.True(WriteBack(cls, mesh, v, [[0, 1, 2, n - 1, 1, 300]], c, uv));
        Assert.Equal(expected, mesh.IndexFormat);
        Assert.Equal(n, mesh.VertexCount);
        Assert.Equal([0, 1, 2, n - 1, 1, 300], mesh.Triangles);
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void RefusedWideIndices_LeaveMeshCountersAndMatintAsTheyWere(string cls)
    {
        EditorStatics.ResetAll();
        // Emptied first, so the message found at the end can come only from this write.
        Log.Clear();
        var mesh = TopologyFixtures.TwoLists();
        mesh.RecalculateNormals();
        var before = Arrays(mesh);
        int shape = mesh.ShapeVersion, topology = mesh.TopologyVersion;
        // 7 is a marker: a successful write of this single list would record 1, so any change
        // shows that the refusal came too late.
        if (cls == "statusholder") statusholder.matint = 7; else uvholder.matint = 7;
        // One vertex over the limit forces a request for wide indices, which the fault switch
        // below then refuses.
        var (v, c, uv) = Channels(65001);
        VariantFaults.RefuseWideIndex = true;

        Assert.False(WriteBack(cls, mesh, v, [[0, 1, 2]], c, uv));

        var after = Arrays(mesh);
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i], after[i]);
        Assert.Equal((shape, topology), (mesh.ShapeVersion, mesh.TopologyVersion));
        Assert.Equal(IndexFormat.UInt16, mesh.IndexFormat);
        Assert.Equal(7, Matint(cls));
        Assert.True(Log.Contains("Test rebuild: Mesh 'fixture' refused 32-bit indices"));
        EditorStatics.ResetAll();
    }
}
