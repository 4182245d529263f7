/*
 * Pairs each package geometry operation with a second operation name and a lambda that runs it on
 * the context's mesh. Building the rows runs no geometry; work starts when a row's lambda is
 * called with a context. Plain utilities take the mesh directly, while the others first get a
 * controller from PackageController and, where needed, fill its selection before the call.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using Utils = Tarvex.Korvane.QXMesh.QXMeshUtils;

namespace Tarvex;

// Rows of the modelling package's geometry operations: plain-mesh utilities, and the controller operations on a
// controller over an object holding the row's mesh.
internal static partial class VariantRegistry
{
    /// <summary>
    /// Builds a new controller on every call, so a selection made for one row is not carried into
    /// the next.
    /// </summary>
    static QXController PackageController(VariantContext c)
    {
        var controller = new QXController(ObjectOf(c));
        // Must be set before the controller is returned: the SplitEdge and Weld rows dereference
        // it with no null check.
        controller._qxmesh = MeshBuildUtil.Build(c.Mesh, null);
        return controller;
    }

    /// <summary>
    /// The first name differs in each row but the second may repeat, as ExtrudeMeshC.SmoothNormals
    /// does, so only the first can tell rows apart.
    /// </summary>
    static IEnumerable<VariantRow> PackageGeometryRows() =>
    [
        Call("MeshUtil.applyOffset", "PaintVerts.Translate", c => MeshUtil.applyOffset(c.Mesh, 0.1f, 0, -0.1f)),
        Call("MeshUtil.MakeVerticesUnique", "TriangleTools.Unweld", c => MeshUtil.MakeVerticesUnique(c.Mesh)),
        Call("MeshUtil.FlipNormals", "PaintVerts.FlipNormals", c => MeshUtil.FlipNormals(c.Mesh)),
        Call("MeshUtil.SmoothNormals", "ExtrudeMeshC.SmoothNormals", c => MeshUtil.SmoothNormals(c.Mesh)),
        Call("MeshUtil.RecalculateUV", "UVEditorC.Planar", c => MeshUtil.RecalculateUV(MeshUtil.TextureUVType.Planar, c.Mesh)),
        Call("MeshUtil.UpdateMeshTangents", "PaintVerts.CalculateMeshTangents", c => MeshUtil.UpdateMeshTangents(c.Mesh)),
        Call("SmoothFilter.laplacianFilter", "ExtrudeMeshC.laplacianFilter", c => SmoothFilter.laplacianFilter(PackageController(c))),
        Call("Subdivide.subdivide", "TriangleTools.SubdivideByEdge", c => Subdivide.subdivide(PackageController(c), false, false, false)),
        Call("Subdivide.subdivideSelection", "TriangleTools.SubdivideByCenter", c =>
        {
            var controller = PackageController(c);
            // Selects by triangle index; with a null selection the add is skipped and the
            // subdivision still runs.
            controller.selection?.selectedTriangles.Add(0);
            Subdivide.subdivideSelection(controller, false);
        }),
        Call("QXMesh.SplitEdge(el, controller)", "EditMode.Cut", c =>
        {
            var controller = PackageController(c);
            controller._qxmesh!.SplitEdge([0], controller);
        }),
        Call("QXMeshUtils.Weld", "WeldKernel.Weld", c =>
        {
            var controller = PackageController(c);
            var qx = controller._qxmesh!;
            // Vertices are selected by their hashCode, not by index, and the mesh must have at
            // least two.
            controller.selection?.selectedVertices.AddRange([qx.vertices[0].Traits.hashCode, qx.vertices[1].Traits.hashCode]);
            Utils.Weld(controller, 0, Vector3.Zero);
        }),
        Call("QXMeshUtils.SmoothNormals", "ExtrudeMeshC.SmoothNormals", c => Utils.SmoothNormals(PackageController(c))),
        Call("QXMeshUtils.AssignMaterial", "ExtrudeMeshC.Extrude", c =>
            Utils.AssignMaterial(PackageController(c), [0], new Material(Shader.Find("Tarvex/Lit")!, "assigned"))),
    ];
}
