/*
 * Builds the "seams" scene through the catalog, runs it for three frames, and checks that vertices
 * sharing a position also share a normal and that the statistics text reaches the label.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.MeshCore;

[Collection("Statics")]
public class SeamsSceneTests
{
    [Fact]
    public void SeamsScene_ShadesAcrossSeams_AndShowsSixStatisticsLines()
    {
        using var s = new MeshCoreScope();
        Assert.True(SceneCatalog.TryBuild("seams"));
        s.Engine.Frames(3);
        var part = SceneObject.Find("SeamSphere")!;
        var mesh = part.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(mesh.VertexCount >= 2000);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var byPos = new Dictionary<Vector3, Vector3>();
        int seamVertices = 0;
        for (int i = 0; i < v.Length; i++)
        {
            // The first normal seen at an exact position is the reference for every later vertex
            // there.
            if (byPos.TryGetValue(v[i], out var first)) { seamVertices++; Assert.True(Vector3.Distance(first, n[i]) < 1e-5f); }
            else byPos[v[i]] = n[i];
        }
        Assert.True(seamVertices > 100);
        var lines = PaintVerts.modelInfo!.Split('\n');
        // The text ends in a line break, so splitting it gives a seventh, empty entry.
        Assert.Equal(["SeamSphere ", "1 mesh(es)", "1 sub meshes", "3750 vertices", "6912 triangles", "3750", ""], lines);
        Assert.Equal(PaintVerts.modelInfo, UIRoot.Canvases.Select(c => c.Find<Label>("ModelInfo")).First(l => l != null)!.Text);
    }
}
