using System.Numerics;
using Tarvex.Engine;
using Tarvex.TolvanMesh;
using MeshTopology = Tarvex.TolvanMesh.MeshTopology;

namespace Tarvex.Tests.Tolvan;

public class ModelTests
{
    [Fact]
    public void EdgeCases_OfTheFaceVertexLayer()
    {
        // ReplaceVertex on a face holding the old index twice: both corners move, one line says so.
        using (var log = new LogLines())
        {
            var m = new BaseMesh();
            for (int i = 0; i < 3; i++) m.AddVertex(new Vector3(i, 0, 0));
            m.AddFace(new Face(0, 1, 0));
            m.ReplaceVertex(0, 2);
            Assert.Equal((2, 1, 2), (m.faces[0].v[0], m.faces[0].v[1], m.faces[0].v[2]));
            Assert.Equal(1, log.Count("Weird error vertex found 2 times in face."));
            Assert.Equal(0, m.linkedFaces[0].Count);
            Assert.True(m.vertices[0].valid);
        }

        // RebuildMesh after the only face was unlinked: nothing left, tables full of −1.
        {
            var m = new BaseMesh();
            for (int i = 0; i < 3; i++) m.AddVertex(new Vector3(i, i * i, 0));
            m.AddFace(new Face(0, 1, 2));
            m.UnlinkFace(0);
            m.UnlinkFace(0); // a retired face is left alone
            m.RebuildMesh(out var vt, out var ft, false);
            Assert.Equal((0, 0, 0, 0), (m.vertCount(), m.faceCount(), m.numValidVerts, m.numValidFaces));
            Assert.Equal([-1, -1, -1], vt);
            Assert.Equal([-1], ft);
        }

        // CornerAngle at a corner whose neighbour coincides with it.
        {
            var m = new BaseMesh();
            m.AddVertex(Vector3.Zero); m.AddVertex(Vector3.Zero); m.AddVertex(Vector3.UnitY);
            m.AddFace(new Face(0, 1, 2));
            Assert.Equal(0f, m.CornerAngle(0, 0));
        }

        // Degenerate triangle: every point projects to thirds, which counts as inside.
        var bari = EngineUtils.BaricentricProjection(new Vector3(5, 7, 1), Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX);
        Assert.Equal(new Vector3(0.333333f), bari);
        Assert.True(EngineUtils.AreBaricentricCoordsInsideTriangle(bari));

        // Lerp of two single-bone weights at 0.5: both bones at 0.5, then (bone 0, weight 0) fillers.
        var w = EngineUtils.BoneWeightLerp(new BoneWeight { BoneIndex0 = 3, Weight0 = 1 }, new BoneWeight { BoneIndex0 = 5, Weight0 = 1 }, 0.5f);
        Assert.Equal(new[] { 3, 5 }, new[] { w.BoneIndex0, w.BoneIndex1 }.Order());
        Assert.Equal((0.5f, 0.5f), (w.Weight0, w.Weight1));
        Assert.Equal((0, 0f, 0, 0f), (w.BoneIndex2, w.Weight2, w.BoneIndex3, w.Weight3));

        Assert.Equal(0.09f * 2.221235f, EngineUtils.ColorDeltaSqr(new Vector4(1, 0, 0, 1), new Vector4(0, 0, 0, 1)), 5);
        Assert.Equal(1f, EngineUtils.ColorDeltaSqr(new Vector4(0, 0, 0, 0), new Vector4(1, 1, 1, 1)), 5);
    }

    [Fact]
    public void IndexList_GrowsByDoubling_RemovesFirstOccurrenceOnly()
    {
        var l = new IndexList(2);
        for (int i = 0; i < 5; i++) l.Add(i % 3);
        Assert.Equal(8, l._capacity);
        Assert.Equal([0, 1, 2, 0, 1], l.AsSpan().ToArray());
        l.Remove(0);
        Assert.Equal([1, 2, 0, 1], l.AsSpan().ToArray());
        l.Remove(7);
        Assert.Equal(4, l.Count);
        l.GrowToCapacity(3);
        Assert.Equal(8, l.array.Length);
        l[0] = 9;
        Assert.Equal(4, l.Count);
        Assert.Equal(9, l[0]);
    }


    // The link store keeps short lists in their 64-byte homes and moves long ones out: both kinds must read, remove,
    // reorder and grow the same.
    [Fact]
    public void LinkStore_ShortAndMovedLists_KeepTheirItemsInOrder()
    {
        var store = new LinkStore(3, 18);
        for (int i = 0; i < 40; i++) store[0].Add(i);
        for (int i = 0; i < 5; i++) store[1].Add(100 + i);
        Assert.Equal(Enumerable.Range(0, 40), store[0].AsSpan().ToArray());
        Assert.Equal(40, store[0].Count);
        store[0].Remove(0);
        store[0].Remove(39);
        store[0].Remove(77);
        store[1].Remove(102);
        Assert.Equal(Enumerable.Range(1, 38), store[0].AsSpan().ToArray());
        Assert.Equal([100, 101, 103, 104], store[1].AsSpan().ToArray());
        Assert.Equal(0, store[2].Count);
        int added = store.AddList(18);
        for (int i = 0; i < 20; i++) store[added].Add(-i);
        var second = store[1];
        second[0] = 7;
        store.Permute([added, 1, 0]);
        Assert.Equal(3, store.Length);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => -i), store[0].AsSpan().ToArray());
        Assert.Equal([7, 101, 103, 104], store[1].AsSpan().ToArray());
        Assert.Equal(Enumerable.Range(1, 38), store[2].AsSpan().ToArray());
        store[2].Clear();
        Assert.Equal(0, store[2].Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => store[3]);

        // Lists made for known counts take them without moving, the long ones in runs of their own.
        var sized = new LinkStore();
        sized.Reset([3, 30, 15]);
        for (int i = 0; i < 30; i++) sized[1].Add(i);
        for (int i = 0; i < 15; i++) sized[2].Add(i);
        sized[0].Add(5);
        Assert.Equal(Enumerable.Range(0, 30), sized[1].AsSpan().ToArray());
        Assert.Equal(Enumerable.Range(0, 15), sized[2].AsSpan().ToArray());
        Assert.Equal([5], sized[0].AsSpan().ToArray());
    }

    // Large record arrays are taken uninitialised (to mark their pages first): they must still come out all zero, also
    // from memory the runtime hands out again, and growing one keeps its records and zeroes the rest.
    [Fact]
    public void LargeArrays_AreZeroed_AndGrowKeepingTheirRecords()
    {
        const int n = 1 << 20; // 20 MB of faces: several whole 2 MB pages and two partial ends
        for (int round = 0; round < 3; round++)
        {
            var dirty = LargeArrays.Zeroed<Face>(n);
            dirty.AsSpan().Fill(new Face(1, 2, 3) { mark = -1 });
            dirty = null;
            GC.Collect();
            var a = LargeArrays.Zeroed<Face>(n);
            Assert.Equal(n, a.Length);
            Assert.True(System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan()).IndexOfAnyExcept((byte)0) < 0);
        }
        var small = LargeArrays.Zeroed<int>(5);
        small.AsSpan().Fill(7);
        LargeArrays.Resize(ref small, n);
        Assert.Equal(n, small.Length);
        Assert.Equal([7, 7, 7, 7, 7, 0], small.AsSpan(0, 6).ToArray());
        Assert.True(small.AsSpan(5).IndexOfAnyExcept(0) < 0);
        LargeArrays.Resize(ref small, 3);
        Assert.Equal([7, 7, 7], small);
    }
    [Fact]
    public void Tags_AreAlwaysFresh()
    {
        var m = new BaseMesh();
        m.AddVertex(Vector3.Zero);
        var ring = new IndexList(4);
        m.CollectVerticesAroundVertex(0, ring); // sets a mark
        int mark = m.vertices[0].mark;
        Assert.True(mark >= 1 << 24);
        Assert.True(m.GetUniqueTag() > mark);
        m.Clear();
        Assert.True(m.GetUniqueTag() > mark); // Clear keeps the counter
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, -1)]
    public void CompareVertices_ConsultsBoneWeightsOnlyWhenTheMeshHasThem(bool bones, int expected)
    {
        var m = new BaseMesh { hasBoneWeights = bones };
        m.AddVertex(new Vector3(1, 2, 3));
        m.AddVertex(new Vector3(1, 2, 3.0001f));
        m.vertexAttributes[0].boneWeight = new BoneWeight { BoneIndex0 = 1, Weight0 = 1 };
        m.vertexAttributes[1].boneWeight = new BoneWeight { BoneIndex0 = 2, Weight0 = 1 };
        Assert.Equal(expected, m.CompareVertices(0, 1, 0.001f));
        Assert.Equal(-1, m.CompareVertices(0, 1, 0f)); // positions differ without tolerance
    }

    [Fact]
    public void BoneWeightBaricentricInterpolation_CornerAndInside()
    {
        var a = new BoneWeight { BoneIndex0 = 1, Weight0 = 1 };
        var b = new BoneWeight { BoneIndex0 = 2, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f };
        var c = new BoneWeight { BoneIndex0 = 3, Weight0 = 1 };
        Assert.Equal(b, EngineUtils.BoneWeightBaricentricInterpolation(a, b, c, 0, 1, 0));
        var w = EngineUtils.BoneWeightBaricentricInterpolation(a, b, c, 0.5f, 0.25f, 0.25f);
        // bone 1: 0.5 + 0.125, bone 3: 0.25, bone 2: 0.125, heaviest first, summing to 1.
        Assert.Equal((1, 3, 2), (w.BoneIndex0, w.BoneIndex1, w.BoneIndex2));
        Assert.Equal(0.625f, w.Weight0, 5);
        Assert.Equal(0.25f, w.Weight1, 5);
        Assert.Equal(0.125f, w.Weight2, 5);
        Assert.Equal(0f, w.Weight3);
    }

    [Fact]
    public void FaceAndGeometryHelpers()
    {
        var m = new BaseMesh();
        m.AddVertex(new Vector3(0, 0, 0)); m.AddVertex(new Vector3(0, 2, 0)); m.AddVertex(new Vector3(2, 2, 0)); m.AddVertex(new Vector3(2, 0, 0));
        int q = m.AddFace(new Face(0, 1, 2, 3));
        Assert.Equal(-Vector3.UnitZ, m.CalculateFaceNormal(q));
        Assert.Equal(new Vector3(1, 1, 0), m.CalculateFaceCenter(q));
        Assert.Equal(90f, m.CornerAngle(q, 1), 3);
        using (var log = new LogLines())
        {
            Assert.Equal(2f, m.CalculateFaceArea(q), 5); // corners 0, 1, 2 only
            Assert.Equal(1, log.Count("Currently only the area of triangles can be calculated."));
            Assert.Equal(Vector3.Zero, m.faces[q].VertexNormalForVertexIndex(9));
            Assert.False(m.faces[q].VerticesInOrder(9, 0));
            Assert.Equal(1, log.Count("Couldn't find vertex in Face"));
            Assert.Equal(1, log.Count("isInOrder? first vertex index not found"));
        }
        Assert.True(m.faces[q].VerticesInOrder(3, 0));
        Assert.Equal((2, 3), (m.faces[q].CornerIndex(2), m.faces[q].CornerIndex(3)));
        Assert.Equal(MeshTopology.Quads, m.DetermineMeshTopology());
        m.AddFace(new Face(0, 1, 2));
        Assert.Equal(MeshTopology.Mixed, m.DetermineMeshTopology());
        Assert.Equal(2, m.faces[1].CornerIndexTriangle(2));

        // Vertex normals: the normalised sum of the stored face normals; RebuildVertexLinkedFaces refills the links.
        m.CalculateFaceNormals();
        Assert.Equal(-Vector3.UnitZ, m.CalculateVertexNormal(0));
        m.linkedFaces[0].Clear();
        m.RebuildVertexLinkedFaces();
        Assert.Equal([0, 1], m.linkedFaces[0].AsSpan().ToArray());

        // Face centre bone weight: summed per bone, heaviest first, scaled to sum 1.
        m.vertexAttributes[0].boneWeight = new BoneWeight { BoneIndex0 = 4, Weight0 = 1 };
        m.vertexAttributes[1].boneWeight = new BoneWeight { BoneIndex0 = 4, Weight0 = 1 };
        m.vertexAttributes[2].boneWeight = new BoneWeight { BoneIndex0 = 6, Weight0 = 1 };
        var bw = m.CalculateFaceCenterBoneWeight(1);
        Assert.Equal((4, 6), (bw.BoneIndex0, bw.BoneIndex1));
        Assert.Equal(2f / 3f, bw.Weight0, 5);
    }
}
