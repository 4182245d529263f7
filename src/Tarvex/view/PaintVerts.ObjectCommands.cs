using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Object-level commands run from the late frame step while their flags are set, and the rotate-by-90 commands.
// The tap-driven attach, detach, freeze and boolean picks come with the transform tools; here each step is counted.
public partial class PaintVerts
{
    /// <summary>Steps run of each flag-driven object command (tests read them).</summary>
    public static int AttachSteps, DetachSteps, FreezeSteps, BoolSteps;

    /// <summary>One step of the attach command.</summary>
    public static void AttachObjects() => AttachSteps++;

    /// <summary>One step of the detach command.</summary>
    public static void DetachObjects() => DetachSteps++;

    /// <summary>One step of the freeze command.</summary>
    public static void Freezeobject() => FreezeSteps++;

    /// <summary>One step of the boolean pick.</summary>
    public static void BoolSelectObjects() => BoolSteps++;

    /// <summary>The mesh children the rotate commands act on: those of the active object's root, or, with box selection,
    /// the selected children of every root tagged "Parent".</summary>
    static List<SceneObject> RotateTargets()
    {
        var list = new List<SceneObject>();
        if (MainGui.boxselection)
        {
            foreach (var root in SceneObject.FindAllWithTag("Parent"))
                foreach (var t in root.Transform.Children)
                    if (t.SceneObject.GetComponent<statusholder>() is { selected: true }) list.Add(t.SceneObject);
            return list;
        }
        if (plane is not { IsDestroyed: false } p) return list;
        var parent = p.Transform.Parent;
        if (parent == null) { list.Add(p); return list; }
        foreach (var t in parent.Children)
            if (t.SceneObject.GetComponent<MeshFilter>() != null) list.Add(t.SceneObject);
        return list;
    }

    /// <summary>Rotates the vertices of every target by 90° about <see cref="RotateDirection"/> around the edit handle
    /// (the object's bounds centre without one). A history step is recorded first; the kernels hand the result over.</summary>
    public static void rotateobject90()
    {
        var targets = RotateTargets();
        if (targets.Count == 0) return;
        DeleteObject.RegisterAllParents();
        foreach (var o in targets)
        {
            if (o.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh || o.GetComponent<statusholder>() is not { } h) continue;
            var pivot = editHandleGO is { IsDestroyed: false } handle
                ? o.Transform.InverseTransformPoint(handle.Transform.Position) : mesh.Bounds.Center;
            h.HeavyComputeRotate(mesh.Vertices, RotateDirection, 90f, pivot);
        }
    }

    /// <summary>Sets each target's rotation to identity and recalculates its normals and bounds.</summary>
    public static void rotateobjectreset()
    {
        foreach (var o in RotateTargets())
        {
            o.Transform.LocalRotation = Quaternion.Identity;
            if (o.GetComponent<MeshFilter>()?.SharedMesh is { } mesh) { mesh.RecalculateNormals(); mesh.RecalculateBounds(); }
        }
    }

    public static void ResetRecord() { AttachSteps = DetachSteps = FreezeSteps = BoolSteps = 0; }
}
