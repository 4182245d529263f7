/*
 * Drives the edit bar's triangle row in the built editor scene: the row appears when triangles are
 * selected and goes away when the selection is emptied. The test clicks Split and then SubMesh,
 * and reads the effect from the mesh of PaintVerts.plane and from its children. Selections are
 * made straight through PaintVerts, so frames must run before the row is checked or clicked.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Selection;

/// <summary>The edit bar's row of selected-triangle operations in the real editor scene.</summary>
[Collection("Statics")]
public class TrianglePanelTests
{
    static void Click(ShellFixture f, UIElement e) => f.Click(e);

    [Fact]
    public void TrianglesRow_ShowsWithSelectedFaces_SplitAndSubmeshRunAndEmptyTheSelection()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        Click(f, EditorScene.Objects!.Edit);
        var bar = EditorScene.EditBar!;
        Assert.False(bar.Triangles.ActiveInHierarchy);
        var obj = PaintVerts.plane!;
        var mesh = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        int tris = mesh.TriangleCount, verts = mesh.VertexCount;
        PaintVerts.SelectTriangles(10, mesh);
        PaintVerts.SelectTriangles(11, mesh);
        f.Engine.Frames(2);
        Assert.True(bar.Triangles.ActiveInHierarchy);
        // The row lies inside the window and covers no other control of the bar.
        var row = bar.Triangles.GetScreenRect();
        Assert.True(row.XMin >= 0 && row.XMax <= 1280 && row.YMin >= 0 && row.YMax <= 800, $"row at {row}");
        Assert.False(row.Overlaps(bar.Extrude.GetScreenRect()));

        Click(f, bar.TriangleButtons[EditorScene.TriangleOperation.Split]);
        // Two triangles leave the source while its vertices all stay; the child has three vertices
        // of its own per triangle, 2 × 3 = 6.
        Assert.Equal(tris - 2, obj.GetComponent<MeshFilter>()!.SharedMesh!.TriangleCount);
        Assert.Equal(verts, obj.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        var child = obj.Transform.Children.Single(c => c.SceneObject.Name == "New Object");
        Assert.Equal(6, child.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Empty(PaintVerts.selectedtris);
        Assert.Empty(PaintVerts.holdv);
        f.Engine.Frames(2);
        Assert.False(bar.Triangles.ActiveInHierarchy);

        // The mesh is fetched again, since the split may have put a different one on the filter.
        var m2 = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        PaintVerts.SelectTriangles(3, m2);
        f.Engine.Frames(2);
        Click(f, bar.TriangleButtons[EditorScene.TriangleOperation.SubMesh]);
        var m3 = obj.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, m3.SubMeshCount);
        Assert.Equal(3, m3.GetTriangles(1).Length);
        Assert.Equal(2, obj.GetComponent<MeshRenderer>()!.SharedMaterials.Length);
    }
}
