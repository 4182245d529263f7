using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

public partial class EditMode
{
    /// <summary>
    /// Extrudes <paramref name="SelectedTris"/> of <paramref name="go"/>'s mesh as a routine over two frames: build,
    /// extrude and wait a frame; then push the caps out by 1 % of their mean centre's offset from the bounds centre and
    /// leave them selected with their vertices held. Sets <see cref="modified"/> for the release step.
    /// </summary>
    public IEnumerator QXExtrude(SceneObject go, List<int> SelectedTris) => ExtrudeOverFrames(go, SelectedTris, markModified: true);

    /// <summary>
    /// The routine behind both owners' extrude over frames. A start while another extrusion runs (this one or the live
    /// one: they share the extrusion's working lists) ends at once with a log line.
    /// </summary>
    internal static IEnumerator ExtrudeOverFrames(SceneObject go, List<int> SelectedTris, bool markModified)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(SelectedTris);
        if (MainGui.extruding || ExtrudeRunning)
        {
            Log.Info("Extrude: another extrusion is running");
            yield break;
        }
        MainGui.extruding = true;
        try
        {
            var sw = Stopwatch.StartNew();
            var controller = new QXController(go);
            var mesh = controller.mesh;
            if (mesh == null)
            {
                DestroyManager();
                AppMessages.myLog("Extrude: " + go.Name + " has no mesh");
                yield break;
            }
            LogPart(1, sw);
            if (SelectedTris.Exists(t => (uint)t >= (uint)mesh.TriangleCount))
            {
                DestroyManager();
                AppMessages.showToast(StaleSelectionToast);
                yield break;
            }
            controller._qxmesh = MeshBuildUtil.Build(mesh, null);
            LogPart(2, sw);
            ExtrudeMeshC.triC.Clear();
            controller._qxmesh = ExtrudeMeshC.extrude(controller, SelectedTris);
            ExtrudeMeshC.triC = ExtrudeMeshC.holder;
            LogPart(3, sw);
            yield return null;

            // Points the move at the caps: 1 % of their mean centre's offset from the bounds centre.
            var move = ExtrudeStepsAfterBuild(controller, mesh);

            // No caps: nothing to push; the selection ends empty.
            if (ExtrudeMeshC.holder.Count > 0)
                ExtrudeMeshC.movetri(controller, true, false, false, SelectedTris, ExtrudeMeshC.holder, move, Quaternion.Identity, Vector3.One);
            FinishExtrude(go, controller, mesh, markModified);
            sw.Stop();
            Log.Info("Part 4: " + Seconds(sw));
        }
        finally
        {
            MainGui.extruding = false;
        }
    }

    static void LogPart(int part, Stopwatch sw)
    {
        Log.Info("Part " + part + ": " + Seconds(sw));
        sw.Restart();
    }

    static string Seconds(Stopwatch sw) => (sw.ElapsedMilliseconds / 1000f).ToString(EngineCulture.Culture);
}
