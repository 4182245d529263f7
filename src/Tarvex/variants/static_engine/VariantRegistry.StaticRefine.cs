/*
 * Pairs static-engine mesh routines with string labels, as a lazily produced sequence of rows
 * whose lambdas act on the mesh of the context they are given. Routines with a mesh parameter
 * receive that mesh directly; parameterless drivers go through Current, which publishes it in a
 * static field first. The rows share the engine's static state, so brushed flags and the current
 * mesh set by one row are still there when the next one runs.
 */
namespace Tarvex;

internal static partial class VariantRegistry
{
    /// <summary>Rows of the static engine's refinement, crack closing, subdivision, relaxation and remesh drivers (the
    /// drivers on the row's mesh as the engine's current mesh).</summary>
    static IEnumerable<VariantRow> StaticRefineRows()
    {
        const string Split = "SculptEngine.RemeshPolyPrevJob";
        yield return Call("ZuzuvaVozivu.RemeshPolyPrev", Split, c => ZuzuvaVozivu.RemeshPolyPrev(c.Mesh));
        yield return Call("ZuzuvaVozivu.RemeshPolyTesselation", Split, c => ZuzuvaVozivu.RemeshPolyTesselation(c.Mesh));
        yield return Call("ZuzuvaVozivu.Remeshupdated", Split, c => Current(c, ZuzuvaVozivu.Remeshupdated));
        yield return Call("ZuzuvaVozivu.RemeshupdatedTesselation", Split, c => Current(c, ZuzuvaVozivu.RemeshupdatedTesselation));
        yield return Call("ZuzuvaVozivu.HeavyCompute", Split, c =>
        {
            // Read pads missing or short colour and UV channels to the vertex count, so the four
            // UV arrays and the colours passed below match the positions in length.
            var w = StaticWorkCopy.Read(c.Mesh);
            // Only a null array is replaced; existing flags keep their values and length.
            ZuzuvaVozivu.IsBrushedArray ??= new bool[w.N];
            ZuzuvaVozivu.HeavyCompute(w.All, w.V, w.T.UV[0], w.T.UV[1], w.T.UV[2], w.T.UV[3], w.C, 0f);
        });
        yield return Call("ZuzuvaVozivu.CloseHole2", "SculptEngine.CloseHole", c => ZuzuvaVozivu.CloseHole2(c.Mesh));
        yield return Call("ZuzuvaVozivu.SubdivideMesh", "SculptEngine.SubdivideMesh", c => ZuzuvaVozivu.SubdivideMesh(c.Mesh));
        yield return Call("ZuzuvaVozivu.increasingpolycount", "SculptEngine.SubdivideMesh", c => Current(c, ZuzuvaVozivu.increasingpolycount));
        yield return Call("ZuzuvaVozivu.CatmullClarkMerged(mesh)", "ZuzuvaVozivu.CatmullClarkMerged", c => ZuzuvaVozivu.CatmullClarkMerged(c.Mesh));
        yield return Call("ZuzuvaVozivu.SmoothingMesh", "ZuzuvaVozivu.SmoothNow", c => Current(c, ZuzuvaVozivu.SmoothingMesh));
        yield return Call("ZuzuvaVozivu.SubdivideMeshAutoRemesh", "ZuzuvaVozivu.SubdivideStandard", c => ZuzuvaVozivu.SubdivideMeshAutoRemesh(c.Mesh));
        yield return Call("ZuzuvaVozivu.subdivideReMesh", "ZuzuvaVozivu.SubdivideStandard", c => Current(c, ZuzuvaVozivu.subdivideReMesh));
        yield return Call("ZuzuvaVozivu.subdivideSolidMesh", "ZuzuvaVozivu.SubdivideStandard", c => Current(c, ZuzuvaVozivu.subdivideSolidMesh));
        yield return Call("ZuzuvaVozivu.subdivideStandardSolidMesh", "ZuzuvaVozivu.SubdivideStandard",
            c => Current(c, ZuzuvaVozivu.subdivideStandardSolidMesh));
        yield return Call("ZuzuvaVozivu.RemeshPolyFastAlt", "ZuzuvaVozivu.RemeshPolyWithoutHoles", c => ZuzuvaVozivu.RemeshPolyFastAlt(c.Mesh));
        // Needs no flag setup, because AutoRemesh assigns its own brushed array before the first
        // remesh call.
        yield return Call("ZuzuvaVozivu.AutoRemesh", "ZuzuvaVozivu.RemeshNow", c => Current(c, ZuzuvaVozivu.AutoRemesh));
        // The driver returns at once below 1,000 vertices, so a 999-vertex mesh stays unchanged;
        // at 1,000 the brush name and paint flag decide whether the geometry is remeshed.
        yield return Call("ZuzuvaVozivu.RealtimeAutoRemesh", "ZuzuvaVozivu.RemeshNow", c => Current(c, ZuzuvaVozivu.RealtimeAutoRemesh));
        yield return Call("ZuzuvaVozivu.SmoothWithAutoRemeshUpdate", "ZuzuvaVozivu.RemeshPolyWithoutHoles", c =>
        {
            ZuzuvaVozivu.IsBrushedArray ??= new bool[c.Mesh.VertexCount];
            Current(c, ZuzuvaVozivu.SmoothWithAutoRemeshUpdate);
        });
    }

    /// <summary>
    /// The assignment must precede the call, since the drivers find their mesh only through the
    /// static field. It is not restored afterwards.
    /// </summary>
    static void Current(VariantContext c, Action driver)
    {
        ZuzuvaVozivu.currentMesh = c.Mesh;
        driver();
    }
}
