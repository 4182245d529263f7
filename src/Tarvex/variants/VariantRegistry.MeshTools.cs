/*
 * Builds the rows that run triangle, smoothing, mirror and UV routines with small fixed arguments,
 * such as triangle 0 or a 90 degree turn. Routines that take a mesh get the context's mesh
 * directly. Those that work on a scene object get one from ObjectOf, and the MirrorTool instance
 * methods run on a short-lived component from WithMirrorTool. Rows that use triangle 0 need a mesh
 * with at least one triangle. Two subdivision rows also set the shared PaintVerts.plane, which
 * stays set after they run.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Rows of the plain-mesh triangle tools, position smoothing, the mirror component's triangle copy and the UV
// projections and transforms. A row needing an object uses the active object when it holds the row's mesh, else a new
// object holding it.
internal static partial class VariantRegistry
{
    /// <summary>
    /// Finds or makes an object whose mesh filter holds the row's mesh.
    /// </summary>
    static SceneObject ObjectOf(VariantContext c)
    {
        // The mesh is compared by SharedMesh, so an active object showing another mesh is not
        // picked. A missing filter gives null and falls through to the new object.
        if (SceneObject.Exists(PaintVerts.plane) && PaintVerts.plane!.GetComponent<MeshFilter>()?.SharedMesh == c.Mesh) return PaintVerts.plane;
        var o = new SceneObject("variant source");
        o.AddComponent<MeshFilter>().SharedMesh = c.Mesh;
        // The new object gets a renderer and material as well as a filter, so routines that look
        // for a renderer find one.
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "variant");
        return o;
    }

    /// <summary>
    /// The three vertex indices of triangle t, in winding order. Triangle 2 takes entries 6, 7 and
    /// 8, so t must be below the triangle count.
    /// </summary>
    static List<int> Corners(Mesh m, int t) => [m.TrianglesSpan[3 * t], m.TrianglesSpan[3 * t + 1], m.TrianglesSpan[3 * t + 2]];

    /// <summary>
    /// Lends the action a MirrorTool on a temporary object. The finally block destroys that object
    /// even when the action throws, so the tool must not be kept after the call.
    /// </summary>
    static void WithMirrorTool(Action<MirrorTool> run)
    {
        var holder = new SceneObject("variant mirror tool");
        try { run(holder.AddComponent<MirrorTool>()); }
        finally { SceneObject.DestroyImmediate(holder); }
    }

    static IEnumerable<VariantRow> MeshToolRows() =>
    [
        Call("ExtrudeMeshC.ExtrudeTrianglesByIndex", "TriangleTools.Extrude", c => ExtrudeMeshC.ExtrudeTrianglesByIndex(c.Mesh, [0], 0.1f)),
        Call("ExtrudeMeshC.ExtrudeTrianglesByIndex2", "TriangleTools.Extrude", c => ExtrudeMeshC.ExtrudeTrianglesByIndex2(c.Mesh, [0], 0.1f)),
        Call("ExtrudeMeshC.RemoveTrianglesByIndex", "PaintVerts.DeleteSelectedTriangles", c => ExtrudeMeshC.RemoveTrianglesByIndex(c.Mesh, [0])),
        Call("ExtrudeMeshC.calculateMeshTangents", "PaintVerts.CalculateMeshTangents", c => ExtrudeMeshC.calculateMeshTangents(c.Mesh)),
        Frames("MainGui.SubdivideType", "TriangleTools.SubdivideByEdge", c =>
        {
            // SubdivideType is given no mesh, so the target is passed through the active object.
            // The returned routine runs over later frames, so plane must not be changed until it
            // has ended.
            PaintVerts.plane = ObjectOf(c);
            return MainGui.SubdivideType(true);
        }),
        Call("PaintVerts.SubdivideTriangles", "TriangleTools.SubdivideByEdge", c =>
        {
            // As in the row above, the routine has no mesh argument and the active object is set
            // first.
            PaintVerts.plane = ObjectOf(c);
            PaintVerts.SubdivideTriangles();
        }),
        Call("ExtrudeMeshC.subdivide", "TriangleTools.SubdivideByEdge",
            c => ExtrudeMeshC.subdivide(c.Mesh, [.. Enumerable.Range(0, c.Mesh.TriangleCount)], false, false, false)),
        Call("ExtrudeMeshC.uExtrude", "EditMode.ExtrudeNow", c => ExtrudeMeshC.uExtrude(c.Mesh, [Corners(c.Mesh, 0)], [0])),
        Call("ExtrudeMeshC.GetFaceNormal", "PaintVerts.GetFaceNormal", c => ExtrudeMeshC.GetFaceNormal(Corners(c.Mesh, 0), null, [.. c.Mesh.Vertices])),
        Call("ExtrudeMeshC.AddNewFace", "PaintVerts.AddNewFace", c =>
        {
            // The face is added to a copy of the index list, which is then let go, so this row
            // exercises the routine without storing new triangles in the mesh.
            var list = new List<int>(c.Mesh.Triangles);
            var face = Corners(c.Mesh, 0);
            ExtrudeMeshC.AddNewFace(face[0], face[1], ref list, face, c.Mesh.VertexCount, ExtrudeMeshC.edgeOccurance);
        }),
        Call("ExtrudeMeshC.laplacianFilter(sv, t)", "ExtrudeMeshC.laplacianFilter",
            c => c.Mesh.SetVertices(ExtrudeMeshC.laplacianFilter(c.Mesh.Vertices, c.Mesh.Triangles))),
        Call("ExtrudeMeshC.hcFilter", "ExtrudeMeshC.laplacianFilter",
            c => c.Mesh.SetVertices(ExtrudeMeshC.hcFilter(c.Mesh.Vertices, null, c.Mesh.Triangles, 0.2f, 0.6f))),
        Call("MirrorTool.CopyMesh", "PaintVerts.CopyMesh", c =>
        {
            // The source is found before the tool is made and lives on its own object, so
            // destroying the tool's holder leaves it in place.
            var source = ObjectOf(c);
            WithMirrorTool(m => m.CopyMesh(source));
        }),
        Call("MirrorTool.IsSkinned", "", c => MirrorTool.IsSkinned(ObjectOf(c))),
        Call("MirrorTool.GetRenderer", "", c => MirrorTool.GetRenderer(ObjectOf(c))),
        Call("MirrorTool.ReflectRotation", "", _ => WithMirrorTool(m => m.ReflectRotation(Quaternion.Identity, Vector3.UnitX))),
        Call("UVEditorC.MakeCubic", "UvProjection", c => UVEditorC.MakeCubic(c.Mesh, Vector3.One)),
        Call("UVEditorC.MakeCubicNew", "UvProjection", c => UVEditorC.MakeCubicNew(c.Mesh)),
        Call("UVEditorC.MakeCubicNew2", "UvProjection", c => UVEditorC.MakeCubicNew2(c.Mesh)),
        Call("UVEditorC.MakePlanar", "UvProjection", c => UVEditorC.MakePlanar(c.Mesh)),
        Call("UVEditorC.ScaleUV", "UvProjection", c => UVEditorC.ScaleUV(c.Mesh, 2, 0.5f)),
        Call("UVEditorC.RotateUV", "UvProjection", c => UVEditorC.RotateUV(c.Mesh, 0, 0, 90)),
        Call("UVEditorC.TranslateUV", "UvProjection", c => UVEditorC.TranslateUV(c.Mesh, 1, -1)),
    ];
}
