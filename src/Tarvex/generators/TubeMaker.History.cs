using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The tube history: one record per step with the active tube objects, every point's and handle's position, each
// point's radius and twist, and each tube's radius and twist arrays (copies). Undo applies the step below the newest
// and moves the newest to redo; with a single step it applies that one again. Redo moves a step back and applies it.
public partial class TubeMaker
{
    /// <summary>One recorded state of all tubes.</summary>
    public sealed class TubeStep
    {
        public readonly List<SceneObject> Objects = new();
        public readonly List<(Transform t, Vector3 pos)> Positions = new();
        public readonly List<(SplinePoint p, float radius, float twist)> Values = new();
        public readonly List<(Hoseline tube, float[] radiuses, float[] twists)> Arrays = new();
    }

    public static readonly List<TubeStep> SceneObjectsundoList = new();
    public static readonly List<TubeStep> SceneObjectsredoList = new();

    // Set by a tube delete until the next recorded step of either history: the scene's Undo brings the tube back.
    internal static bool deleteUndoPending;
    static SceneObject? _deletedTube;

    /// <summary>Whether the scene's Undo goes to the tube history: while a curve is current, or right after a tube delete.</summary>
    public static bool RoutesUndo => curveTube != null || deleteUndoPending;

    /// <summary>A step of the scene history was recorded: a deleted tube no longer comes back through it.</summary>
    public static void SceneStepRecorded() { deleteUndoPending = false; _deletedTube = null; }

    /// <summary>Records one step of all active tubes.</summary>
    public static void RegisterAllParents()
    {
        deleteUndoPending = false;
        _deletedTube = null;
        var tubes = SceneObject.FindObjectsOfType<Hoseline>();
        if (tubes.Length == 0) { Log.Info("No selection found"); return; }
        var step = new TubeStep();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var tube in tubes)
        {
            var o = tube.SceneObject;
            if (!o.ActiveSelf || !seen.Add(o)) continue;
            step.Objects.Add(o);
            step.Arrays.Add((tube, (float[])tube.radiuses.Clone(), (float[])tube.twists.Clone()));
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                var c = o.Transform.GetChild(i);
                if (!c.SceneObject.ActiveSelf) continue;
                step.Positions.Add((c, c.Position));
                if (c.SceneObject.GetComponent<SplinePoint>() is { } sp) step.Values.Add((sp, sp.radius, sp.twist));
                for (int k = 0; k < c.ChildCount; k++)
                {
                    var h = c.GetChild(k);
                    if (h.SceneObject.ActiveSelf && h.SceneObject.GetComponent<SplineHandle>() != null) step.Positions.Add((h, h.Position));
                }
            }
        }
        if (step.Objects.Count == 0) return;
        SceneObjectsredoList.Clear();
        if (SceneObjectsundoList.Count > DeleteObject.SculptLimit) SceneObjectsundoList.RemoveAt(0);
        SceneObjectsundoList.Add(step);
    }

    static void Apply(TubeStep step)
    {
        // Every tube outside the step goes inactive, those in it active (the ones already so are left alone).
        var keep = new HashSet<SceneObject>(step.Objects, ReferenceEqualityComparer.Instance);
        foreach (var t in SceneObject.FindObjectsOfType<Hoseline>()) if (!keep.Contains(t.SceneObject)) t.SceneObject.SetActive(false);
        foreach (var o in step.Objects) if (!o.IsDestroyed && !o.ActiveSelf) o.SetActive(true);
        foreach (var (t, pos) in step.Positions) if (!t.SceneObject.IsDestroyed && t.Position != pos) t.Position = pos;
        foreach (var (p, r, tw) in step.Values) if (!p.SceneObject.IsDestroyed) { p.radius = r; p.twist = tw; }
        foreach (var (tube, rad, tw) in step.Arrays)
        {
            if (tube.SceneObject.IsDestroyed) continue;
            tube.radiuses = (float[])rad.Clone();
            tube.twists = (float[])tw.Clone();
        }
    }

    public void UndoSceneObjects()
    {
        if (deleteUndoPending && SceneObjectsundoList.Count > 0)
        {
            // The delete recorded the state with the tube: apply it and make the tube current again.
            deleteUndoPending = false;
            Apply(SceneObjectsundoList[^1]);
            if (SceneObject.Exists(_deletedTube)) swapTube(_deletedTube!);
            _deletedTube = null;
        }
        else if (SceneObjectsundoList.Count > 1)
        {
            SceneObjectsredoList.Add(SceneObjectsundoList[^1]);
            SceneObjectsundoList.RemoveAt(SceneObjectsundoList.Count - 1);
            Apply(SceneObjectsundoList[^1]);
        }
        else if (SceneObjectsundoList.Count == 1) Apply(SceneObjectsundoList[0]);
        AfterStep();
    }

    public void RedoSceneObjects()
    {
        if (SceneObjectsredoList.Count > 0)
        {
            var step = SceneObjectsredoList[^1];
            SceneObjectsredoList.RemoveAt(SceneObjectsredoList.Count - 1);
            SceneObjectsundoList.Add(step);
            Apply(step);
        }
        AfterStep();
    }

    void AfterStep()
    {
        SyncAfterStep();
        if (HasLathe) testbuild();
        PaintVerts.UpdateVertCount();
        SelectionManager.forceRefreshList = true;
    }

    // The current curve's point list follows its (possibly moved) point objects at once.
    void SyncAfterStep()
    {
        if (!SceneObject.Exists(curveTube) || !curveTube!.ActiveInHierarchy) return;
        SyncPoints();
        if (Present(_splineMaker) && points.Count > 0) _splineMaker!.anchorPoints = points.ToArray();
    }

    /// <summary>Deactivates the object of every active tube builder.</summary>
    public static void clearGOs()
    {
        foreach (var t in SceneObject.FindObjectsOfType<Hoseline>()) t.SceneObject.SetActive(false);
    }

    /// <summary>Deletes the current tube into the history (it is deactivated; the scene's next Undo brings it back).</summary>
    public void RegisterDeleteGO()
    {
        var tubes = SceneObject.FindObjectsOfType<Hoseline>();
        var list = new List<SceneObject>();
        RegisterAllParents();
        foreach (var t in tubes) if (t.SceneObject == curveTube && !list.Contains(t.SceneObject)) list.Add(t.SceneObject);
        var deleted = curveTube;
        curveTube = null;
        foreach (var o in list)
        {
            o.SetActive(false);
            foreach (var m in o.GetComponentsInChildren<MirrorTool>(includeInactive: true)) if (m.Mirror) m.activeMirrorGO(false);
        }
        points.Clear();
        GOpoints.Clear();
        GORadius.Clear();
        SelectionManager.forceRefreshList = true;
        gizmoScript.controlTrigger = true;
        LatheObject = null;
        foreach (var l in SceneObject.FindAllWithTag("latheobject")) SceneObject.Destroy(l);
        if (list.Count > 0 && SceneObjectsundoList.Count > 0)
        {
            deleteUndoPending = true;
            _deletedTube = deleted;
        }
    }
}
