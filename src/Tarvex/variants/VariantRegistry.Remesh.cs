/*
 * Gives the two per-object classes, statusholder and uvholder, the same set of remesh rows. The
 * interface lets one loop build the rows for both, with a delegate that picks the right component
 * from the context at invocation. ObjectHolder takes on the interface through a partial
 * declaration, so a change to a signature here must be matched there.
 */
using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The per-object remesh routines both per-object classes carry (for the registry's rows).</summary>
internal interface IPerObjectRemesh
{
    void ReMesh();
    IEnumerator RemeshPolyFinish(Mesh mesh);
    IEnumerator ReFinish(Mesh mesh);
    void RemeshPolyFinish2(Mesh mesh);
    void CalcMeshNormals3(Mesh mesh);
    void RemeshPolyPrev(Mesh mesh);
    void RemeshPolyPrev2(Mesh mesh);
    void RemeshPolyTesselation(Mesh mesh);
    void RemeshPolyTesselationQuery(Mesh mesh);
}

public abstract partial class ObjectHolder<TSelf> : IPerObjectRemesh;

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> RemeshRows()
    {
        // Each pass captures its own cls and holder, so the stored invokers keep the right class.
        // The null-forgiving marks check nothing: a context without the needed component fails
        // only when the row calls into it.
        foreach (var (cls, holder) in new (string, Func<VariantContext, IPerObjectRemesh>)[]
                 { ("statusholder", c => c.Status!), ("uvholder", c => c.Uv!) })
        {
            // The class prefix keeps row names distinct; Find returns the first match, so a
            // repeated name would hide the later row.
            yield return Call(cls + ".GetAveragePointDistance", "SculptEngine.GetAveragePointDistance", c =>
            {
                // Only the triangles of submesh 0 are measured.
                var (v, t) = (c.Mesh.Vertices, c.Mesh.GetTriangles(0));
                // The method is static and cannot go through the holder, so the class is chosen by
                // name and no component is needed.
                _ = cls == "statusholder" ? statusholder.GetAveragePointDistance(v, t) : uvholder.GetAveragePointDistance(v, t);
            });
            // ReMesh receives no mesh from the row, unlike the routines below.
            yield return Call(cls + ".ReMesh", "SculptEngine.RemeshPolyFinish3Experiment", c => holder(c).ReMesh());
            // The invoker only returns the enumerator; the caller has to step it to its end.
            yield return Frames(cls + ".RemeshPolyFinish", "SculptEngine.RemeshPolyFinish3Experiment", c => holder(c).RemeshPolyFinish(c.Mesh));
            yield return Frames(cls + ".ReFinish", "SculptEngine.RemeshPolyFinish3Experiment", c => holder(c).ReFinish(c.Mesh));
            yield return Call(cls + ".RemeshPolyFinish2", "ZuzuvaVozivu.RemeshPolyFinish", c => holder(c).RemeshPolyFinish2(c.Mesh));
            yield return Call(cls + ".CalcMeshNormals3", "SculptEngine.CalcMeshNormals", c => holder(c).CalcMeshNormals3(c.Mesh));
            yield return Call(cls + ".RemeshPolyPrev", "SculptEngine.RemeshPolyPrevJob", c => holder(c).RemeshPolyPrev(c.Mesh));
            yield return Call(cls + ".RemeshPolyPrev2", "SculptEngine.RemeshPolyPrevJob", c => holder(c).RemeshPolyPrev2(c.Mesh));
            yield return Call(cls + ".RemeshPolyTesselation", "ZuzuvaVozivu.RemeshPolyTesselation", c => holder(c).RemeshPolyTesselation(c.Mesh));
            yield return Call(cls + ".RemeshPolyTesselationQuery", "ZuzuvaVozivu.RemeshPolyTesselation", c => holder(c).RemeshPolyTesselationQuery(c.Mesh));
        }
    }
}
