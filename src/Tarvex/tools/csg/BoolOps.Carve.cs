/*
 * Runs one boolean edit as a coroutine: the two selected meshes become world-space solids on the
 * main thread, a worker combines them, and the main thread writes the outcome back. Every path
 * past the null check, whether the meshes are too large, missing, failed or empty, reaches the
 * same clean-up at the end. The solids must be complete before the worker starts, since it uses
 * nothing else from the scene.
 */
using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

public partial class BoolOps
{
    /// <summary>
    /// Combines the target <see cref="sceneObjectA"/> with the operator <see cref="sceneObjectB"/> by
    /// <see cref="operation"/> (0 subtract, 1 union, 2 intersection; any other value does nothing) and writes the
    /// result into the target as one history step. The trees are built on a worker; the scene is touched on the main
    /// thread only.
    /// </summary>
    public IEnumerator Carve()
    {
        var a = sceneObjectA;
        var b = sceneObjectB;
        if (a == null || b == null)
        {
            AppMessages.showToast("Please select Target and Operator Object");
            yield break;
        }
        AppMessages.showProgressDialog("Applying Boolean Operations", "Please Wait...");
        yield return new WaitForSeconds(2);

        var meshA = a.GetComponent<MeshFilter>()?.SharedMesh;
        var meshB = b.GetComponent<MeshFilter>()?.SharedMesh;
        CSG.CSG? result = null;
        bool tooLarge = meshA != null && meshB != null && meshA.VertexCount + meshB.VertexCount > CSG_Mesh.MaxVertices;
        if (tooLarge) AppMessages.showToast("Objects must be less than 50K total vertices");
        else if (meshA != null && meshB != null)
        {
            Log.Info("started");
            // Restarting the counter makes each polygon's id its index in origPolygons: with 12
            // triangles in the target, the operator's ids start at 12.
            CSG.CSG.triIndex = 0;
            origPolygons = new();
            Log.Info("Transform A");
            CSG.CSG.transform = a.Transform;
            if (childs.Length < 2) childs = new Transform?[2];
            childs[0] = a.Transform;
            childs[1] = b.Transform;
            Log.Info("Getting csg");
            var solidA = CSG.CSG.fromMesh(meshA, a.Transform, true);
            Log.Info("Getting csg2");
            var solidB = CSG.CSG.fromMesh(meshB, b.Transform, false);
            Log.Info("AddRange");
            origPolygons.AddRange(solidA.polygons);
            origPolygons.AddRange(solidB.polygons);
            Log.Info("Apply Operation");
            // Read once here, so a change of the selected operation during the wait cannot reach
            // the worker.
            int op = (int)operation;
            var work = Task.Run(() => op switch
            {
                0 => solidA.subtract(solidB),
                1 => solidA.union(solidB),
                2 => solidA.intersect(solidB),
                _ => null,
            });
            // IsCompleted is also true for a faulted task, so a failure ends the wait and is
            // logged below with result left null.
            yield return new WaitUntil(() => work.IsCompleted);
            if (work.IsFaulted) Log.Exception(work.Exception!.GetBaseException(), "Boolean operation");
            else result = work.Result;
        }

        bool done = false;
        if (result != null)
        {
            if (result.polygons.Count == 0) AppMessages.showToast("The boolean result is empty; nothing changed");
            else
            {
                Log.Info("Making Mesh");
                // The history step comes before toMesh replaces the target's mesh, and an empty
                // result adds none.
                SculptEngine.AddtoHistory();
                result.toMesh(a, b);
                done = true;
            }
        }
        MainGui.booladd = MainGui.boolsub = MainGui.boolintersect = MainGui.boolready = false;
        DeactivateGO();
        Log.Info("Done");
        if (done) AppMessages.showToast("Boolean Operation Completed");
        AppMessages.hideProgressDialog();
        yield return result;
        yield return null;
    }
}
