/*
 * Checks the mesh-editing tools on small meshes whose vertex and index numbers can be worked out
 * by hand, along with the UV, texture and combine helpers. Square and Lone build the inputs; other
 * test classes use Square too, so renumbering it breaks expectations in several places. The tools
 * change the mesh in place, after which several tests ask MeshValidator whether it is still
 * consistent and then compare exact index lists. The last class goes through the edit-mode button
 * instead, which needs a scene, PaintVerts.plane and engine frames. Selections are static lists,
 * hence the shared collection Statics.
 */
using System.Numerics;
using Plexa;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Tools;

[Collection("Statics")]
public class TriangleToolkitTests
{
    /// <summary>Two triangles (0, 1, 2), (2, 1, 3) of a unit square at z = 0, every channel set and distinct per vertex.</summary>
    internal static Mesh Square(int subMeshes = 1)
    {
        var m = new Mesh("square");
        m.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        // The UV sets are scaled by 1, 2 and 3, each vertex has a bone of its own, and the last
        // tangent has the opposite handedness, so a new vertex shows which channel and corner its
        // values came from.
        m.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        m.Uv2 = [new(0, 0), new(2, 0), new(0, 2), new(2, 2)];
        m.Uv3 = [new(0, 0), new(3, 0), new(0, 3), new(3, 3)];
        m.Uv4 = [new(0, 1), new(0.2f, 1), new(0.4f, 1), new(1, 1)];
        m.Colors = [new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1), new Color(1, 1, 1, 1)];
        m.Tangents = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 0, 0, -1)];
        m.BoneWeights = Enumerable.Range(0, 4).Select(i => new BoneWeight { BoneIndex0 = i, Weight0 = 1 }).ToArray();
        // Both forms hold the same triangles in the same order, so triangle numbers mean the same
        // with one submesh or two.
        if (subMeshes == 1) m.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        else
        {
            // The count is raised first so that submesh 1 exists when its triangles are set.
            m.SubMeshCount = 2;
            m.SetTriangles([0, 1, 2], 0);
            m.SetTriangles([2, 1, 3], 1);
        }
        return m;
    }

    static Mesh Lone()
    {
        var m = new Mesh("lone");
        // Wound so that the cross product of its edges is -Z, the same way as the stored normals.
        // Colours, tangents and bone weights are left out, so the tools also run on a mesh without
        // them.
        m.Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        m.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m.Uv = [new(0, 0), new(0, 1), new(1, 0)];
        m.Uv4 = [new(0, 0), new(0.5f, 0), new(1, 0)];
        m.SetTriangles([0, 1, 2], 0);
        return m;
    }

    [Fact]
    public void Extrude_MakesAPrismPerListedTriangle_CarryingTheMask()
    {
        // A lone triangle by 1: 3 + 15 vertices, 7 triangles; the cap one unit along the face normal, old winding.
        var m = Lone();
        var faceNormal = Vector3.Normalize(Vector3.Cross(m.Vertices[1] - m.Vertices[0], m.Vertices[2] - m.Vertices[0]));
        // Three walls of 4 vertices take 3 to 14 and the cap takes 15 to 17. The indices hold 6
        // wall triangles and then the cap; the old triangle is gone, though its vertices remain.
        TriangleTools.Extrude(m, [0], 1);
        MeshValidator.AssertValid(m);
        Assert.Equal(18, m.VertexCount);
        Assert.Equal(7, m.TriangleCount);
        var t = m.Triangles;
        Assert.Equal([15, 16, 17], t[18..21]);
        for (int k = 0; k < 3; k++) Assert.Equal(Lone().Vertices[k] + faceNormal, m.Vertices[15 + k]);
        // Walls: s = pe, s+1 = pf, s+2 = pf + o, s+3 = pe + o for edge (a, b); channels from the edge's ends.
        Assert.Equal([3, 4, 5, 3, 5, 6], t[..6]);
        Assert.Equal(new Vector3(0, 1, 0) + faceNormal, m.Vertices[5]);
        Assert.Equal(new Vector2(0.5f, 0), m.Uv4[4]);
        Assert.Equal(new Vector2(0.5f, 0), m.Uv4[5]);
        Assert.Equal(new Vector2(1, 0), m.Uv4[17]);
        Assert.Equal(-Vector3.UnitZ, m.Normals[17]);
        // Recomputed from the wall's first three vertices, which shows that a wall gets its own
        // flat normal while the cap keeps the old one.
        var wall = Vector3.Normalize(Vector3.Cross(m.Vertices[4] - m.Vertices[3], m.Vertices[5] - m.Vertices[3]));
        Assert.Equal(wall, m.Normals[3]);

        // Two listed neighbours: two prisms of their own (30 new vertices), the old corners kept.
        var sq = Square();
        TriangleTools.Extrude(sq, [0, 1], 0.5f);
        MeshValidator.AssertValid(sq);
        Assert.Equal(4 + 30, sq.VertexCount);
        Assert.Equal(14, sq.TriangleCount);

        // A degenerate triangle: flat prism, zero wall normals.
        var flat = new Mesh("flat");
        // The three points lie on one line, so the face has no normal. The cap must then stay on
        // the old corners, and the result be zero instead of NaN.
        flat.Vertices = [Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX];
        flat.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        flat.SetTriangles([0, 1, 2], 0);
        TriangleTools.Extrude(flat, [0], 1);
        MeshValidator.AssertValid(flat);
        Assert.Equal(flat.Vertices[0], flat.Vertices[15]);
        Assert.Equal(Vector3.Zero, flat.Normals[3]);
    }

    [Fact]
    public void Extrude2_ListsTheCaps_AndLogsItsWritePositions()
    {
        // A stale entry that must be gone afterwards: Extrude2 replaces the selection, it doesn't
        // add to it.
        TriangleTools.selectedTriangle.Add(99);
        Log.Clear();
        var sq = Square(subMeshes: 2);
        TriangleTools.Extrude2(sq, [0, 1], 1);
        MeshValidator.AssertValid(sq);
        // Each submesh grows by 18 per listed triangle of its own.
        Assert.Equal(21, sq.GetTriangles(0).Length);
        Assert.Equal(21, sq.GetTriangles(1).Length);
        // Each submesh now has 7 triangles with the cap last: number 6 in the first, 7 + 6 = 13 in
        // the second.
        Assert.Equal([6, 13], TriangleTools.selectedTriangle);
        // After the 4 old vertices come 12 wall vertices, so the first cap is 16 to 18. The second
        // prism's walls take 19 to 30 and its cap 31 to 33.
        Assert.Equal([16, 17, 18, 31, 32, 33], TriangleTools.selectedVertices);
        var all = sq.Triangles;
        Assert.Equal([16, 17, 18], all[18..21]);
        Assert.Equal([31, 32, 33], all[39..42]);
        Assert.True(Log.Contains("source original tri 0"));
        Assert.True(Log.Contains("new befire selected tris 6"));
        Assert.True(Log.Contains("source tri 5"));
        Assert.True(Log.Contains("new after maybe2 selected tris 42"));
        // Empties the static selection so that it doesn't leak into later tests.
        TriangleTools.ResetStatics();
    }

    [Fact]
    public void Flip_SubdivideByCenter_AndDetach_RewriteTheListedTriangles()
    {
        var m = Square();
        // A null list means every triangle. The call after it turns only triangle 1 back and
        // passes over 7, which names nothing.
        TriangleTools.Flip(m, null);
        Assert.Equal([2, 1, 0, 3, 1, 2], m.Triangles);
        TriangleTools.Flip(m, [1, 7]);
        Assert.Equal([2, 1, 0, 2, 1, 3], m.Triangles);
        // Flipping changes the winding alone; the stored normals stay.
        Assert.Equal(-Vector3.UnitZ, m.Normals[0]);

        var c = Square();
        TriangleTools.SubdivideByCenter(c, [1]);
        MeshValidator.AssertValid(c);
        Assert.Equal(5, c.VertexCount);
        // The first part takes the listed triangle's place and the other two follow it, each
        // ending in the new centre, vertex 4.
        Assert.Equal([0, 1, 2, 2, 1, 4, 1, 3, 4, 3, 2, 4], c.Triangles);
        Assert.Equal(new Vector3(2 / 3f, 2 / 3f, 0), c.Vertices[4]);
        Assert.Equal((c.Uv4[2] + c.Uv4[1] + c.Uv4[3]) / 3, c.Uv4[4]);
        // Bone weights can't be averaged like positions, so the centre has those of the first
        // corner, vertex 2.
        Assert.Equal(2, c.BoneWeights[4].BoneIndex0);
        // Corners of mixed handedness: the centre keeps the first corner's.
        Assert.Equal(1, c.Tangents[4].W);

        // Two neighbours: the shared edge's ends are made once, nothing shared with the old vertices.
        var d = Square();
        d.SubMeshCount = 2;
        d.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        // A third triangle that stays behind on the old corners, to show that they survive for
        // unlisted users.
        d.SetTriangles([0, 1, 3], 1);
        TriangleTools.Detach(d, [0, 1], false);
        MeshValidator.AssertValid(d);
        Assert.Equal(8, d.VertexCount);
        // New vertices are numbered as the corners are first met: 0, 1, 2, 3 become 4, 5, 6, 7.
        // The shared ends 1 and 2 are reused as 5 and 6.
        Assert.Equal([4, 5, 6, 6, 5, 7], d.GetTriangles(0));
        Assert.Equal([0, 1, 3], d.GetTriangles(1));
        Assert.Equal(d.Uv4[3], d.Uv4[7]);
        var e = Square();
        // With true the triangle also moves to a new submesh, added behind the existing one.
        TriangleTools.Detach(e, [1], true);
        MeshValidator.AssertValid(e);
        Assert.Equal(2, e.SubMeshCount);
        Assert.Equal([0, 1, 2], e.GetTriangles(0));
        Assert.Equal([4, 5, 6], e.GetTriangles(1));
    }

    [Fact]
    public void DetachToNewObject_MovesTheListedTrianglesPerSubmesh_KeepingThePlacement()
    {
        using var scope = new ObjectsScope();
        var src = ObjectsScope.MeshObject("src", new Vector3(3, 0, 0), mesh: Square(subMeshes: 2));
        // A scale other than 1 makes a lost or doubly applied transform visible.
        src.Transform.LocalScale = new Vector3(2);
        var record = new DravikMesh(src.GetComponent<MeshFilter>()!);
        Assert.Equal(src.Transform.LocalToWorldMatrix, record.LocalToWorld);
        var go = TriangleTools.DetachToNewObject(record, [1]);
        var moved = go.GetComponent<MeshFilter>()!.SharedMesh!;
        // The new mesh keeps an empty submesh 0 and the old vertex numbers, so submesh order still
        // matches the source.
        Assert.Empty(moved.GetTriangles(0));
        Assert.Equal([2, 1, 3], moved.GetTriangles(1));
        Assert.Equal([0, 1, 2], record.SharedMesh.GetTriangles(0));
        Assert.Empty(record.SharedMesh.GetTriangles(1));
        Assert.Equal(new Vector3(3, 0, 0), go.Transform.Position);
        Assert.Equal(new Vector3(2), go.Transform.LocalScale);

        // The record's copy leaves UV3, UV4 and the index format of its own mesh alone.
        var target = new Mesh { IndexFormat = IndexFormat.UInt32 };
        // The target asks for 32-bit indices although the square needs far fewer, so an
        // overwritten format would show.
        var holder = ObjectsScope.MeshObject("holder", Vector3.Zero, mesh: target);
        var r = new DravikMesh(holder.GetComponent<MeshFilter>()!);
        r.ImportData(Square());
        Assert.Equal(Square().Uv2, target.Uv2);
        Assert.Empty(target.Uv3);
        Assert.Empty(target.Uv4);
        Assert.Equal(IndexFormat.UInt32, target.IndexFormat);
    }

    [Fact]
    public void CombineChildren_GroupsByMaterialName_InTheParentsSpace()
    {
        using var scope = new ObjectsScope();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var red = new Material(Shader.Find("Tarvex/Lit")!, "Red");
        var blue = new Material(Shader.Find("Tarvex/Lit")!, "Blue");
        var a = ObjectsScope.MeshObject("a", new Vector3(11, 0, 0), red, Square());
        var b = ObjectsScope.MeshObject("b", new Vector3(12, 0, 0), blue, Square());
        // A separate material instance with the same name. It must join a's group, which proves
        // that grouping goes by name and not by reference.
        var c = ObjectsScope.MeshObject("c", new Vector3(13, 0, 0), new Material(red), Square());
        // With true the children keep their world positions, so in the parent's space they stand
        // at x = 1, 2 and 3.
        foreach (var o in new[] { a, b, c }) o.Transform.SetParent(parent.Transform, true);
        CombineTools.CombineChildren(parent);
        var mesh = parent.GetComponent<MeshFilter>()!.SharedMesh!;
        var mats = parent.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(["Red", "Blue"], mats.Select(m => m!.Name));
        Assert.Equal(2, mesh.SubMeshCount);
        // Two squares of 6 indices share Red; the single Blue one has 6.
        Assert.Equal(12, mesh.GetTriangles(0).Length);
        Assert.Equal(6, mesh.GetTriangles(1).Length);
        Assert.False(a.ActiveSelf || b.ActiveSelf || c.ActiveSelf);
        Assert.Equal(new Vector3(1, 0, 0), mesh.Vertices[0]);
        Assert.Contains(new Vector3(3, 0, 0), mesh.Vertices);
    }

    [Fact]
    public void UVAndTextureHelpers_RotateDrawAndSave()
    {
        var m = Lone();
        // The turn is about the middle of UV space: (1, 0.5) lies 0.5 to the right of (0.5, 0.5),
        // and a quarter turn puts it 0.5 above, at (0.5, 1).
        m.Uv = [new(1, 0.5f), new(0.5f, 0.5f), new(0, 0)];
        UVTools.Rotate(m, 90);
        Assert.Equal(0.5f, m.Uv[0].X, 5);
        Assert.Equal(1f, m.Uv[0].Y, 5);

        var red = new Color(1, 0, 0, 1);
        var tex = new Texture2D(8, 8);
        var clear = tex.GetPixel(4, 0);
        TextureTools.DrawLine(tex, 0, 0, 4, 0, red);
        for (int x = 0; x < 4; x++) Assert.Equal(red, tex.GetPixel(x, 0));
        // The end pixel is left out, so the line from x = 0 to 4 covers 0 to 3.
        Assert.Equal(clear, tex.GetPixel(4, 0));
        // Steep and reversed: one pixel per row, the end left.
        var steep = new Texture2D(8, 8);
        TextureTools.DrawLine(steep, 5, 6, 4, 0, red);
        for (int y = 1; y <= 6; y++) Assert.Equal(1, Enumerable.Range(0, 8).Count(x => steep.GetPixel(x, y) == red));
        Assert.Equal(0, Enumerable.Range(0, 8).Count(x => steep.GetPixel(x, 0) == red));

        var dir = Directory.CreateTempSubdirectory("tarvex-uv");
        try
        {
            // An empty or null path must be accepted without an exception.
            TextureTools.SaveTexture(tex, "");
            TextureTools.SaveTexture(tex, null);
            Assert.Empty(Directory.GetFiles(dir.FullName));
            var path = Path.Combine(dir.FullName, "uv.png");
            UVTools.Export(Square(), path, 16, 16);
            // LoadImage takes its size from the file, so the 2 x 2 start must become 16 x 16.
            var back = new Texture2D(2, 2);
            Assert.True(back.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal(16, back.Width);
            Assert.Equal(red, back.GetPixel(0, 0));
        }
        finally { dir.Delete(true); }

        var edge = new ImageEdge(new ImagePoint(0, 0, 0, 0), new ImagePoint(1, 2, 0.5f, 1));
        // Reversing swaps the two ends with their UVs, so v1 now has what v2 had.
        edge.Reverse();
        Assert.Equal(1, edge.v1.x);
        Assert.Equal(0.5f, edge.v1.u);
    }

    [Fact]
    public void ConvTriVert_SelectsTheWholeIndexList_AndAddsNewCornersOnce()
    {
        using var scope = new ObjectsScope();
        // Vertex 3 is already held, so the square's corners must add 0, 1 and 2 but not 3 again.
        PaintVerts.holdv.AddRange([3]);
        var task = TriangleTools.convTriVert(Square());
        // The conversion gets both real time and frames, at most 50 rounds, so a stuck task fails
        // the assertion below instead of hanging the run.
        for (int i = 0; i < 50 && !task.IsCompleted; i++) { Thread.Sleep(5); scope.Engine.Frames(1); }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([0, 1, 2, 2, 1, 3], PaintVerts.selectedtris);
        Assert.Equal([3, 0, 1, 2], PaintVerts.holdv);
        Assert.True(gizmoScript.controlTrigger);
    }
}

[Collection("Statics")]
public class TriangleToolkitSubmeshTests
{
    [Fact]
    public void SubdivideByEdge_GrowsEachSubmeshByItsListedTriangles_AndWidensIndicesPast65000()
    {
        var m = TriangleToolkitTests.Square(subMeshes: 2);
        // Number 9 names no triangle and is passed over. Triangle 1 becomes four, so submesh 1 has
        // 12 indices.
        TriangleTools.SubdivideByEdge(m, [1, 9], true, 0.001f);
        MeshValidator.AssertValid(m);
        Assert.Equal([0, 1, 2], m.GetTriangles(0));
        Assert.Equal(12, m.GetTriangles(1).Length);
        // The mask is averaged at the midpoints: masked corners keep masked midpoints.
        Assert.All(m.Uv4.Skip(4), uv => Assert.True(uv.X < 1));

        // A grid of 64,998 vertices gains 3 midpoints (65,001, 32-bit); one vertex fewer stays 16-bit.
        foreach (var (extra, wide) in new[] { (0, true), (-1, false) })
        {
            var g = new Mesh("g");
            var v = new Vector3[64998 + extra];
            for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i, 0, 0);
            // The first three vertices are moved off the row to make a real triangle. Its
            // midpoints lie at x = 0 or below, away from the rest, which start at x = 3, so
            // exactly three vertices are added.
            v[0] = Vector3.Zero; v[1] = Vector3.UnitX * -1; v[2] = Vector3.UnitY * -1;
            g.Vertices = v;
            g.Normals = Enumerable.Repeat(Vector3.UnitZ, v.Length).ToArray();
            g.Uv = new Vector2[v.Length];
            g.SetTriangles([0, 1, 2], 0);
            TriangleTools.SubdivideByEdge(g, [0], true, 0.001f);
            Assert.Equal(v.Length + 3, g.VertexCount);
            // The switch comes above 65,000: 64,997 + 3 = 65,000 stays 16-bit and 65,001 goes to
            // 32-bit.
            Assert.Equal(wide ? IndexFormat.UInt32 : IndexFormat.UInt16, g.IndexFormat);
        }
    }

    [Fact]
    public void Remove_CountsARepeatedNumberOnce()
    {
        var m = TriangleToolkitTests.Square();
        // Counting the repeat as a second removal would take one triangle too many. The caller's
        // list must also come back unchanged.
        int[] list = [1, 1];
        TriangleTools.Remove(m, list);
        Assert.Equal([0, 1, 2], m.Triangles);
        Assert.Equal([1, 1], list);
    }
}

[Collection("Statics")]
public class EditSubdivideMaskTests
{
    [Fact]
    public void EditModeSubdivide_KeepsAMaskedRegionMasked()
    {
        using var scope = new ObjectsScope();
        var (_, part, _) = ObjectsScope.Editable("part", Vector3.Zero);
        var mesh = Primitives.Plane(1f, 4);
        var v = mesh.Vertices;
        // The half at x < 0 masked.
        mesh.Uv4 = v.Select(p => new Vector2(p.X < 0 ? 0 : 1, 1)).ToArray();
        part.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        part.GetComponent<MeshCollider>()!.SharedMesh = mesh;
        // The edit tools find their mesh through this static, so it is set before InitiateMesh;
        // the selection is filled only after that call and its frames.
        PaintVerts.plane = part;
        SculptEngine.InitiateMesh();
        scope.Engine.Frames(2);
        PaintVerts.selectedtris.AddRange(Enumerable.Range(0, mesh.TriangleCount));
        var button = new SceneObject("button").AddComponent<EditMode>();
        button.ButtonClickAction = EditMode.ButtonAction.TriSubdivide;
        button.ButtonPress();
        scope.Engine.Frames(3);
        // Fetched again from the filter, because the edit may have put another mesh there.
        var after = part.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(after.VertexCount > v.Length);
        var pos = after.Vertices;
        var mask = after.Uv4;
        Assert.Equal(pos.Length, mask.Length);
        // Averaging 0 and 1 gives 0.5, so the left side is tested against maskWeight instead of
        // for 0. Vertices within 1e-4 of the border are left out; to the right the mask must be
        // exactly 1.
        for (int i = 0; i < pos.Length; i++)
            if (pos[i].X < -1e-4f) Assert.True(mask[i].X < SculptEngine.maskWeight, $"vertex {i} at {pos[i]} lost its mask");
            else if (pos[i].X > 1e-4f) Assert.Equal(1f, mask[i].X);
    }
}
