/*
 * Exercises the widening of UV island borders: `UVEditorC.FixSeamsGenerate` returns a new mesh in
 * which border vertices are copied, pushed outwards in UV space and joined to the island by extra
 * triangles. The meshes are small and built by hand, so the counts can be worked out on paper: one
 * copy per border corner of an island and six indices per border edge. The generator reads the
 * static `border` and leaves its result in the static `Output`, so the class sits in the "Statics"
 * collection, whose tests xUnit doesn't run in parallel with each other. The last tests follow the
 * result into a scene object and into the cache of painting copies.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>Island margins of UV channel 0 (Fix seams).</summary>
[Collection("Statics")]
public class SeamMarginTests
{
    /// <summary>
    /// Unit square in the XZ plane whose UV equals (x, z), so a corner can be told by its position
    /// or by its UV. `clockwise` swaps the last two indices of both triangles (0, 1, 2 becomes 0,
    /// 2, 1): the winding turns over while the outline stays the same.
    /// </summary>
    static Mesh Quad(bool clockwise = false)
    {
        var m = new Mesh { Name = "quad", Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)] };
        m.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        m.Triangles = clockwise ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
        m.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        return m;
    }

    /// <summary>
    /// A corner moves 0.005 along its diagonal, which is 0.005 / √2 ≈ 0.0035355 on each axis: (0,
    /// 0) goes to −0.0035355 and (1, 1) to 1.0035355 on both.
    /// </summary>
    static readonly Vector2[] Corners = [new(-0.0035355f, -0.0035355f), new(1.0035355f, -0.0035355f), new(1.0035355f, 1.0035355f), new(-0.0035355f, 1.0035355f)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuadIsland_GetsFourCopiesAlongTheDiagonals_AndEightMarginTriangles(bool clockwise)
    {
        var src = Quad(clockwise);
        var o = UVEditorC.FixSeamsGenerate(src)!;
        Assert.Equal(8, o.VertexCount);
        // Six source indices, plus 4 border edges × 2 triangles × 3 indices = 24. The diagonal 0–2
        // belongs to both triangles, so it is no border and gets no margin.
        Assert.Equal(6 + 24, o.Triangles.Length);
        var uv = o.Uv;
        foreach (var c in Corners)
            Assert.Contains(uv[4..], u => Vector2.Distance(u, c) < 1e-5f);
        Assert.Equal("quad (Fixed Seams UV)", o.Name);
        Assert.Same(o, UVEditorC.Output);
        // The copies keep their source's position and normal: the model looks the same.
        var p = o.Vertices;
        for (int i = 4; i < 8; i++) Assert.Contains(p[..4], q => q == p[i]);
        Assert.All(o.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(4, src.VertexCount);                         // the source is left as it was
    }

    [Fact]
    public void TwoIslands_GiveTwoRings_TheSecondIndexingOnFromTheFirst()
    {
        var m = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(3, 0, 0), new(4, 0, 0), new(3, 0, 1)] };
        m.Uv = [new(0, 0), new(0.4f, 0), new(0, 0.4f), new(0.6f, 0.6f), new(1, 0.6f), new(0.6f, 1)];
        m.Triangles = [0, 1, 2, 3, 4, 5];
        var o = UVEditorC.FixSeamsGenerate(m)!;
        Assert.Equal(12, o.VertexCount);
        var t = o.Triangles;
        // Two islands × 3 border edges × 6 indices = 36 on top of the source's 6. The copies take
        // numbers 6 to 11, so an index of 11 shows that the second ring points at its own copies
        // instead of starting again at 6.
        Assert.Equal(6 + 2 * 3 * 6, t.Length);
        Assert.Contains(11, t);
    }

    [Fact]
    public void NoUvs_NoCopies_ZeroBorder_NothingChanges()
    {
        var m = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)] };
        m.Triangles = [0, 1, 2];
        var o = UVEditorC.FixSeamsGenerate(m)!;
        Assert.Equal(3, o.VertexCount);
        Assert.Equal([0, 1, 2], o.Triangles);
        try
        {
            UVEditorC.border = 0;
            var quad = Quad();
            var none = UVEditorC.FixSeamsGenerate(quad)!;
            // With a zero border the result is an empty mesh, not null and not a copy of the
            // source.
            Assert.Equal(0, none.VertexCount);
            Assert.Equal(4, quad.VertexCount);
        }
        finally { UVEditorC.ResetStatics(); }
        Assert.Null(UVEditorC.FixSeamsGenerate(null));
        Assert.Null(UVEditorC.Output);
    }

    /// <summary>
    /// The diagonal 0–2 is inside the quad but on the border of both submeshes. Each triangle
    /// therefore closes a ring of 3 × 6 = 18 indices, and corners 0 and 2 are copied once per
    /// submesh: 6 copies, where a single island would have 4.
    /// </summary>
    [Fact]
    public void TwoSubmeshesSharingAUvEdge_EachKeepsItsTrianglesAndClosesARing()
    {
        var m = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)] };
        m.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([0, 2, 3], 1);
        var o = UVEditorC.FixSeamsGenerate(m)!;
        Assert.Equal(2, o.SubMeshCount);
        Assert.Equal(3 + 3 * 6, o.GetTriangles(0).Length);
        Assert.Equal(3 + 3 * 6, o.GetTriangles(1).Length);
        Assert.Equal(4 + 6, o.VertexCount);
    }

    [Fact]
    public void Carry_CopiesEveryAttribute_ChannelZeroKeepsZAndW()
    {
        var m = Quad();
        m.SetUVs(0, new Vector4[] { new(0, 0, 7, 8), new(1, 0, 7, 8), new(1, 1, 7, 8), new(0, 1, 7, 8) });
        m.SetUVs(2, new Vector4[] { new(1, 2, 3, 4), new(5, 6, 7, 8), new(9, 10, 11, 12), new(13, 14, 15, 16) });
        m.Colors32 = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(9, 9, 9, 9)];
        m.Tangents = [new(1, 0, 0, 1), new(1, 0, 0, 1), new(1, 0, 0, -1), new(1, 0, 0, 1)];
        // The counts 1, 2, 1, 1 use up the five weights in order, so vertex 1 owns the second and
        // third. The uneven count catches a copy that assumes one weight per vertex.
        m.SetBoneWeights([1, 2, 1, 1], [new BoneWeight1(0, 1), new BoneWeight1(1, 0.5f), new BoneWeight1(2, 0.5f), new BoneWeight1(3, 1), new BoneWeight1(4, 1)]);
        m.Bindposes = [Matrix4x4.Identity];
        m.AddBlendShapeFrame("lift", 100, [new(0, 1, 0), new(0, 2, 0), new(0, 3, 0), new(0, 4, 0)], null, null);
        var o = UVEditorC.FixSeamsGenerate(m)!;
        var list = new List<Vector4>();
        o.GetUVs(0, list);
        var src = o.Vertices;
        // The order of the copies isn't taken for granted: the source of each is found by
        // position, which works because the four corners differ.
        var map = Enumerable.Range(4, 4).Select(i => Array.FindIndex(src, 0, 4, p => p == src[i])).ToArray();
        Assert.All(list.Skip(4), u => Assert.Equal((7f, 8f), (u.Z, u.W)));
        var l2 = new List<Vector4>();
        o.GetUVs(2, l2);
        var c = o.Colors32;
        var counts = o.GetBonesPerVertex();
        var dv = new Vector3[8];
        o.GetBlendShapeFrameVertices(0, 0, dv, null, null);
        for (int i = 0; i < 4; i++)
        {
            int s = map[i];
            Assert.Equal(l2[s], l2[4 + i]);
            Assert.Equal(c[s], c[4 + i]);
            Assert.Equal(o.Tangents[s], o.Tangents[4 + i]);
            Assert.Equal(counts[s], counts[4 + i]);
            Assert.Equal(dv[s], dv[4 + i]);
        }
        Assert.Single(o.Bindposes);
        Assert.Equal("lift", o.GetBlendShapeName(0));
    }

    /// <summary>
    /// 65529 + 5 = 65534 still fits the 16-bit format, while 65530 + 5 = 65535 switches to 32 bits.
    /// `FixSeams` is called directly with an empty triangle list and made-up insertions, so the
    /// vertex total is what differs between the cases.
    /// </summary>
    [Theory]
    [InlineData(65529, 5, false)]
    [InlineData(65530, 5, true)]
    public void IndexFormat_Switches_WhenVerticesPlusCopiesReach65535(int vertices, int copies, bool wide)
    {
        var src = new Mesh { Vertices = new Vector3[vertices] };
        var o = new Mesh();
        var ins = Enumerable.Range(0, copies).Select(i => new UVEditorC.Insertion { Index = i, NewIndex = vertices + i }).ToList();
        UVEditorC.FixSeams(src, o, [new List<int>()], [], ins, handToObject: false);
        Assert.Equal(wide ? IndexFormat.UInt32 : IndexFormat.UInt16, o.IndexFormat);
        Assert.Equal(vertices + copies, o.VertexCount);
    }

    [Fact]
    public void FixSeamsCommand_HandsTheOutputToTheActiveObject_ItsColliderAndTheSculptEngine()
    {
        using var e = new HeadlessEngine();
        var o = new SceneObject("o");
        var src = Quad();
        o.AddComponent<MeshFilter>().SharedMesh = src;
        o.AddComponent<MeshCollider>();
        // The target object and the sculpted mesh are statics: they are set before the command
        // runs and cleared at the end, so that later tests don't meet this scene's objects.
        PaintVerts.plane = o;
        SculptEngine.currentMesh = src;
        var sync = new SceneObject("sync").AddComponent<TextureSync>();
        sync.FixSeams();
        var shown = o.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(UVEditorC.Output, shown);
        Assert.Equal(8, shown.VertexCount);
        Assert.Same(shown, o.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Same(shown, SculptEngine.currentMesh);
        PaintVerts.plane = null;
        SculptEngine.currentMesh = null;
    }

    [Fact]
    public void PaintingCopy_HasTheCacheMargin_KeepsTheSource_AndANewMeshGetsItsOwnEntry()
    {
        var src = Quad();
        var copy = TivSeamFixer.GetCachedMesh(src, TivCoord.First, true)!;
        Assert.Equal(8, copy.VertexCount);
        // 0.000707 ≈ 0.001 / √2, so the painting copy has a margin of 0.001, a fifth of the one
        // `FixSeamsGenerate` gives above.
        Assert.Contains(copy.Uv[4..], u => Vector2.Distance(u, new Vector2(-0.000707f, -0.000707f)) < 1e-5f);
        Assert.Equal(4, src.VertexCount);
        // Same content but another instance: the cache must tell meshes apart by identity, not by
        // their data.
        var other = Quad();
        Assert.NotSame(copy, TivSeamFixer.GetCachedMesh(other, TivCoord.First, true));
        // A second channel: the copies move there and keep channel 0.
        src.SetUVs(1, src.Uv);
        var second = TivSeamFixer.GetCachedMesh(src, TivCoord.Second, true)!;
        // The search starts at index 4 to find the copy of corner 0 and not the corner itself. Its
        // channel 0 must equal the source's exactly, as the push belongs to the second channel
        // here.
        Assert.Equal(src.Uv[0], second.Uv[Array.FindIndex(second.Vertices, 4, 4, p => p == src.Vertices[0])]);
    }
}
