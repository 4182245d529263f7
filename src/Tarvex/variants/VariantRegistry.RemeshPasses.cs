/*
 * Builds the rows for the older whole-mesh remesh passes and the Remesh command routines, each a
 * thin call into SculptEngine. Static passes need just the mesh, while the others go through
 * RequireEngine, which throws on invocation when the context has no engine. Frames and Async rows
 * return before their work is necessarily done, so the caller must step or await the result.
 */
namespace Tarvex;

// Rows of the older whole-mesh remesh passes and Remesh command routines.
internal static partial class VariantRegistry
{
    /// <summary>
    /// Twin names shared by the rows below, used as labels only.
    /// </summary>
    const string LiveBisect = "SculptEngine.RemeshPolyWithoutHoles_v1", LiveRemesh = "SculptEngine.idealREnginethrea2Async";

    /// <summary>
    /// Passes given a weight take retopoWeight, while the two idealREnginethrea2 command rows with
    /// an argument take retopoWeight_control. Both are read inside the invoker, so a change made
    /// after the rows are built still counts.
    /// </summary>
    static IEnumerable<VariantRow> RemeshPassRows() =>
    [
        Call("RemeshPolyWithoutHolesPurev2", LiveBisect, c => SculptEngine.RemeshPolyWithoutHolesPurev2(c.Mesh, SculptEngine.retopoWeight)),
        Call("RemeshPolyWithoutHolesvSept", LiveBisect, c => SculptEngine.RemeshPolyWithoutHolesvSept(c.Mesh, SculptEngine.retopoWeight)),
        Call("RemeshPolyWithoutHolesvSept22", LiveBisect, c => SculptEngine.RemeshPolyWithoutHolesvSept22(c.Mesh, SculptEngine.retopoWeight)),
        Call("EngineThreaRemeshPolyWithoutHoles", LiveBisect, c => c.RequireEngine().EngineThreaRemeshPolyWithoutHoles(c.Mesh, SculptEngine.retopoWeight)),
        Call("RemeshPolyWithoutHoles2", LiveBisect, c => c.RequireEngine().RemeshPolyWithoutHoles2(c.Mesh)),
        Frames("RemeshPolyWithoutHoles_old", LiveBisect, c => c.RequireEngine().RemeshPolyWithoutHoles_old(c.Mesh)),
        Frames("RemeshPolyWithoutHoles(mesh, retopWt)", LiveBisect, c => c.RequireEngine().RemeshPolyWithoutHoles(c.Mesh, SculptEngine.retopoWeight)),
        Frames("idealREnginethrea2(retoplogy)", LiveRemesh, c => c.RequireEngine().idealREnginethrea2(SculptEngine.retopoWeight_control)),
        Async("idealREnginethrea2Async2", LiveRemesh, c => c.RequireEngine().idealREnginethrea2Async2(SculptEngine.retopoWeight_control)),
        Frames("idealREnginethrea2()", LiveRemesh, c => c.RequireEngine().idealREnginethrea2()),
        Frames("idealReMeshTimer", LiveRemesh, c => c.RequireEngine().idealReMeshTimer()),
        Call("RemeshPolyWithoutHoles_v1Exp", LiveRemesh, c => c.RequireEngine().RemeshPolyWithoutHoles_v1Exp(c.Mesh, SculptEngine.retopoWeight)),
    ];
}
