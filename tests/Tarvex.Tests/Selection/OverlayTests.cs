/*
 * Checks which overlay geometry SelectionBox queues for the current selection, and when it reuses
 * what it built. Rig sets up a camera, a box and an editable mesh; a test then fills the static
 * selection lists and mode flags, calls DrawOverlays and reads the queue with
 * Overlay.DrainGeometry. Draining also empties the queue, so each check sees only the draws made
 * since the previous drain.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Selection;

[Collection("Statics")]
public class OverlayTests
{
    // A strip of triangles (vertex count 3 per triangle) on the active object.
    static (SelectionBox box, Mesh mesh) Rig(int triangles)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var box = new SceneObject("SelectionBox").AddComponent<SelectionBox>();
        box.useJob = true;
        // At least three vertices exist even with no triangles. They all lie at the origin, so the
        // tests that leave them there depend on indices and counts, not on shape.
        var mesh = new Mesh("m") { Vertices = new Vector3[Math.Max(3, triangles * 3)] };
        var t = new int[triangles * 3];
        for (int i = 0; i < t.Length; i++) t[i] = i;
        mesh.SetTriangles(t, 0);
        var o = new SceneObject("o");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        PaintVerts.plane = o;
        SelectionManager.edit_mode = true;
        // Discards geometry that is already queued, so the first drain in a test holds only its
        // own draws.
        Overlay.DrainGeometry();
        return (box, mesh);
    }

    static string Drawn()
    {
        var g = Overlay.DrainGeometry();
        // Points give "verts" and pure green lines give "lines"; a line set of another colour
        // gives "?" and fails the comparison.
        return string.Join(",", g.Select(x => x is OverlayPoints ? "verts" : ((OverlayLines)x).Color == new Color(0, 1, 0, 1) ? "lines" : "?"));
    }

    /// <summary>
    /// The rows stand on both sides of three limits. In face mode 5,999 selected triangles are
    /// outlined and 6,000 become points; with neither mode on, points stop at 24,000 selected
    /// triangles; in vertex mode they stop at 45,000 held vertices.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, 0, "")]
    [InlineData(1, true, false, 0, "lines")]
    [InlineData(5999, true, false, 0, "lines")]
    [InlineData(6000, true, false, 0, "verts")]
    [InlineData(1, false, false, 3, "verts")]
    [InlineData(23999, false, false, 3, "verts")]
    [InlineData(24000, false, false, 3, "")]
    [InlineData(1, false, true, 3, "verts,verts")]
    [InlineData(0, false, true, 44999, "verts")]
    [InlineData(0, false, true, 45000, "")]
    public void Choice_FollowsCountsAndModes(int selected, bool faceMode, bool vertexMode, int held, string drawn)
    {
        using var f = new ObjectsScope();
        // Makes room for every held index: 44,999 held vertices need 15,000 triangles, which give
        // indices 0 to 44,999.
        var (box, _) = Rig(Math.Max(selected, held / 3 + 1));
        for (int i = 0; i < selected; i++) PaintVerts.selectedtris.Add(i);
        for (int i = 0; i < held; i++) PaintVerts.holdv.Add(i);
        MainGui.triangleplus = faceMode; MainGui.verticesplus = vertexMode;
        box.DrawOverlays();
        Assert.Equal(drawn, Drawn());
    }

    [Fact]
    public void TrianglesSkipDegenerate_QuadsInBlocks_EdgesStopPastTheMesh_NothingOutsideEditMode()
    {
        using var f = new ObjectsScope();
        var (box, mesh) = Rig(3);
        // The middle triangle (3, 3, 4) repeats an index and is skipped.
        mesh.SetTriangles([0, 1, 2, 3, 3, 4, 6, 7, 8], 0);
        PaintVerts.selectedtris.AddRange([0, 1, 2]);
        MainGui.triangleplus = true;
        box.DrawOverlays();
        var lines = (OverlayLines)Overlay.DrainGeometry().Single();
        Assert.Equal(12, lines.IndexCount); // two triangles of three segments
        Assert.False(lines.DepthTest);
        PaintVerts.selectedtris.Clear();
        PaintVerts.selectedHitFaces.Add(new PolyFace());
        // Quads are read in blocks of eight entries, four segments each. The first block is whole,
        // the second names vertex 99 of nine and is dropped entirely, and the last four entries do
        // not fill a block, so 8 indices remain.
        PaintVerts.selectedQuads.AddRange([0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 5, 6, 6, 7, 7, 99, 0, 1, 1, 2]);
        box.DrawOverlays();
        Assert.Equal(8, ((OverlayLines)Overlay.DrainGeometry().Single()).IndexCount);
        PaintVerts.selectedHitFaces.Clear();
        // The quad list is still full, but with no hit face the edges are drawn instead. Reading
        // stops at the pair (4, 99), so the valid pair (5, 6) after it is not drawn either: 4
        // indices.
        PaintVerts.selectedHighlightEdge.AddRange([0, 1, 2, 3, 4, 99, 5, 6]);
        box.DrawOverlays();
        Assert.Equal(4, ((OverlayLines)Overlay.DrainGeometry().Single()).IndexCount);
        SelectionManager.edit_mode = false;
        f.Engine.Frames(1);
        Overlay.DrainGeometry();
        box.LateUpdate();
        Assert.Empty(Overlay.DrainGeometry());
    }

    [Fact]
    public void HeldSquares_KeepTheirScreenSize_AndAreNotRebuiltWhileNothingChanges()
    {
        using var f = new ObjectsScope();
        var (box, mesh) = Rig(2);
        PaintVerts.holdv.AddRange([0, 4]);
        MainGui.verticesplus = true;
        box.DrawOverlays();
        var pts = (OverlayPoints)Overlay.DrainGeometry().Single();
        int version = pts.PositionsVersion;
        Assert.Equal(2, pts.VertexCount);
        var cam = Camera.Main!;
        // The pixel size is that of a side of 0.012 × distance at any distance.
        foreach (float d in new[] { 2f, 40f })
        {
            // The camera stands at z = -5, so this point is d in front of it. The side grows with
            // d (0.024 at 2, 0.48 at 40), which cancels the perspective and leaves one pixel size.
            var w = new Vector3(0, 0, d - 5);
            float side = 0.012f * d;
            float px = cam.WorldToScreenPoint(w + new Vector3(side, 0, 0)).X - cam.WorldToScreenPoint(w).X;
            Assert.Equal(px, pts.Size, 2);
        }
        box.DrawOverlays();
        Assert.Equal(version, ((OverlayPoints)Overlay.DrainGeometry().Single()).PositionsVersion);
        PaintVerts.holdv.Add(5);
        box.DrawOverlays();
        Assert.Equal(3, ((OverlayPoints)Overlay.DrainGeometry().Single()).VertexCount);
    }

    [Fact]
    public void PathWithoutJobs_DrawsOneSphereAtEveryVertex_InOneInstancedSet_RebuiltOnlyWhenTheMeshChanges()
    {
        using var f = new ObjectsScope();
        var (box, mesh) = Rig(2);
        box.useJob = false;
        mesh.Vertices = Enumerable.Range(0, 6).Select(i => new Vector3(i, 0, 0)).ToArray();
        PaintVerts.holdv.Add(0);
        MainGui.verticesplus = true;
        box.DrawOverlays();
        var lines = (OverlayLines)Overlay.DrainGeometry().Single();
        Assert.Equal(mesh.Vertices, lines.Instances.ToArray());
        // Three circles per sphere, with two indices for each segment.
        Assert.Equal(3 * Overlay.DefaultSegments * 2, lines.IndexCount);
        Assert.Equal(0.01f, lines.Positions[0].Length(), 5);
        Assert.True(lines.DepthTest);
        // Nothing changed: the same set, not rewritten.
        int version = lines.InstancesVersion;
        // Moving the object changes only the matrix; the instance positions are local, so they
        // need no rewrite.
        PaintVerts.plane!.Transform.Position = new Vector3(0, 1, 0);
        box.DrawOverlays();
        Assert.Same(lines, Overlay.DrainGeometry().Single());
        Assert.Equal(version, lines.InstancesVersion);
        Assert.Equal(PaintVerts.plane.Transform.LocalToWorldMatrix, lines.LocalToWorld);
        var moved = mesh.Vertices;
        moved[5] = new Vector3(9, 9, 9);
        mesh.Vertices = moved;
        box.DrawOverlays();
        Overlay.DrainGeometry();
        // Read through the reference taken before the edit: the same set is refilled, not
        // replaced.
        Assert.Equal(new Vector3(9, 9, 9), lines.Instances[5]);
    }
}
