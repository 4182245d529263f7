/*
 * Each theory case looks up a registry row by name, invokes it on the scope's cube and checks the
 * outcome that the row's effect string stands for. A copy taken before the call is the baseline
 * for counts, positions, triangles and UVs. Rows of kind Frames return an enumerator that has to
 * be driven by engine frames, while the others finish inside Invoke and return null. The mesh is
 * read back from the MeshFilter afterwards, passed through the validator and then handed to the
 * switch on the effect.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

// The plain-mesh triangle tools, position smoothing, the mirror component's triangle copy and the UV tools, each run
// through its registry row on the 24-vertex cube.
[Collection("Statics")]
public class MeshToolRowTests
{
    /// <summary>
    /// The second string is a key into the switch of the test below, so its wording must match a
    /// case label exactly. "unchanged" has no label and lands in the default branch, as would a
    /// misspelt effect.
    /// </summary>
    public static TheoryData<string, string> Rows => new()
    {
        { "ExtrudeMeshC.ExtrudeTrianglesByIndex", "grows 3 vertices, 6 triangles" },
        { "ExtrudeMeshC.ExtrudeTrianglesByIndex2", "grows 3 vertices, 6 triangles" },
        { "ExtrudeMeshC.RemoveTrianglesByIndex", "loses a triangle" },
        { "ExtrudeMeshC.calculateMeshTangents", "tangents" },
        { "MainGui.SubdivideType", "splits in four" },
        { "PaintVerts.SubdivideTriangles", "splits in three" },
        { "ExtrudeMeshC.subdivide", "splits in four" },
        { "ExtrudeMeshC.uExtrude", "grows 6 triangles, cap held" },
        { "ExtrudeMeshC.GetFaceNormal", "unchanged" },
        { "ExtrudeMeshC.AddNewFace", "unchanged" },
        { "ExtrudeMeshC.laplacianFilter(sv, t)", "smoothed" },
        { "ExtrudeMeshC.hcFilter", "smoothed" },
        { "MirrorTool.CopyMesh", "copied" },
        { "MirrorTool.IsSkinned", "unchanged" },
        { "MirrorTool.GetRenderer", "unchanged" },
        { "MirrorTool.ReflectRotation", "unchanged" },
        { "UVEditorC.MakeCubic", "new UVs" },
        { "UVEditorC.MakeCubicNew", "new UVs" },
        { "UVEditorC.MakeCubicNew2", "new UVs" },
        { "UVEditorC.MakePlanar", "new UVs" },
        { "UVEditorC.ScaleUV", "new UVs" },
        { "UVEditorC.RotateUV", "new UVs" },
        { "UVEditorC.TranslateUV", "new UVs" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_runs_its_routine_on_the_rows_mesh(string name, string effect)
    {
        using var s = new TopoScope(Primitives.Cube(1f));
        // Routines may write into the scope's mesh in place, so the baseline has to be a separate
        // copy made before Invoke.
        var before = s.Mesh.Copy();
        var row = VariantRegistry.Find(name);
        var result = row.Invoke(new VariantContext(s.Mesh) { Engine = s.Sculpt });
        if (row.Kind == VariantKind.Frames)
        {
            bool done = false;
            // The wrapper yields on the routine's own coroutine, so done turns true only after
            // that has run to its end. A routine that needs more than the ten rounds below fails
            // the assertion instead of hanging the run.
            IEnumerator Wrap() { yield return s.Sculpt.StartCoroutine((IEnumerator)result!); done = true; }
            s.Sculpt.StartCoroutine(Wrap());
            for (int i = 0; i < 10 && !done; i++) s.Engine.Frames();
            Assert.True(done);
        }
        else Assert.Null(result);
        // Routines that make a new mesh put it on the active object.
        var m = s.Model.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Empty(MeshValidator.Validate(m));
        int tris = before.TriangleCount;
        switch (effect)
        {
            case "grows 3 vertices, 6 triangles":
                Assert.Equal(before.VertexCount + 3, m.VertexCount);
                Assert.Equal(tris + 6, m.TriangleCount);
                break;
            case "loses a triangle":
                Assert.Equal(tris - 1, m.TriangleCount);
                break;
            case "tangents":
                Assert.Equal(m.VertexCount, m.TangentsSpan.Length);
                // Only x, y and z make up the direction and must have length 1 to four decimals;
                // the fourth component is left out of the check.
                Assert.All(m.Tangents, t => Assert.Equal(1f, new Vector3(t.X, t.Y, t.Z).Length(), 4));
                break;
            case "splits in four":
                Assert.Equal(4 * tris, m.TriangleCount);
                break;
            case "splits in three":
                Assert.Equal(3 * tris, m.TriangleCount);
                break;
            case "grows 6 triangles, cap held":
                Assert.Equal(tris + 6, m.TriangleCount);
                Assert.Single(PaintVerts.selectedtris);
                break;
            case "smoothed":
                Assert.Equal(before.VertexCount, m.VertexCount);
                Assert.NotEqual(before.Vertices, m.Vertices);
                // The unit cube's corners lie at distance √0.75 ≈ 0.866 from the centre. The
                // comparison is strict, so a single corner left in place fails it.
                Assert.True(m.Vertices.All(p => p.Length() < new Vector3(0.5f).Length()), "the corners are pulled in");
                break;
            case "copied":
                var copy = SceneObject.Find("nesw one");
                Assert.NotNull(copy);
                // The copy shares no vertices between triangles: three per triangle, whatever the
                // source shared. The source mesh itself must keep its positions.
                Assert.Equal(3 * tris, copy!.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
                Assert.Equal(before.Vertices, m.Vertices);
                break;
            case "new UVs":
                Assert.Equal(m.VertexCount, m.GetUVSpan(0).Length);
                Assert.NotEqual(before.GetUVSpan(0).ToArray(), m.GetUVSpan(0).ToArray());
                Assert.Equal(before.Vertices, m.Vertices);
                break;
            // Reached by the "unchanged" rows: positions, triangles and first UV channel must
            // equal the baseline element by element.
            default:
                Assert.Equal(before.Vertices, m.Vertices);
                Assert.Equal(before.Triangles, m.Triangles);
                Assert.Equal(before.GetUVSpan(0).ToArray(), m.GetUVSpan(0).ToArray());
                break;
        }
    }

    [Fact]
    public void The_two_smoothing_rows_differ()
    {
        using var s = new TopoScope(Primitives.Cube(1f));
        // A second cube of the same size gives both filters equal input, and neither works on the
        // other's output.
        var other = Primitives.Cube(1f);
        VariantRegistry.Find("ExtrudeMeshC.laplacianFilter(sv, t)").Invoke(new VariantContext(s.Mesh));
        VariantRegistry.Find("ExtrudeMeshC.hcFilter").Invoke(new VariantContext(other));
        Assert.NotEqual(s.Mesh.Vertices, other.Vertices);
    }
}
