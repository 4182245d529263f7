using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Object commands of the object menu: mirrored copy, rotate by 90 and rotation reset, freeze and unfreeze, attach,
// detach, the boolean pick, grouping under a new root and cloning. The picks take the nearest hit on an editable mesh
// object (tagged "Finish", with its state component, not frozen) and look past everything else (gizmo handles, grid
// lines, overlays). Each command that changes objects records a scene step before it changes anything and marks the
// collider-free picking structure for a rebuild.
public partial class PaintVerts
{
    /// <summary>The object menu's Freeze toggle, switched off (without its event) when the freeze mode ends.</summary>
    public static Toggle? FreezeToggle;

    bool _detachPressDone;

    static Ray PointerRay()
    {
        var c = maxCamera.currentCam ?? Camera.Main;
        return c != null ? c.ScreenPointToRay(maxCamera.PointerPosition) : default;
    }

    /// <summary>An editable mesh object that the commands may pick: a mesh child with its state component, tagged "Finish"
    /// or with the selectable tag its marker gives an untagged part (the start-up model's parts), not frozen.</summary>
    public static bool IsPickable(SceneObject? o) =>
        SceneObject.Exists(o) && (o!.CompareTag("Finish") || (gizmoScript.GS is { } gs && o.CompareTag(gs.tagToFind) && o.GetComponent<gizmoSelectable>() != null))
        && o.Layer != Layers.IgnoreRaycast && o.GetComponent<statusholder>() is { frozen: false };

    /// <summary>The nearest pickable object under the pointer, collider-free.</summary>
    public static SceneObject? PickEditable()
    {
        if (Camera.Main == null && maxCamera.currentCam == null) return null;
        foreach (var h in ORXRaycast.RaycastAllList(PointerRay(), float.PositiveInfinity, Layers.DefaultRaycastMask))
            if (h.transform != null && IsPickable(h.transform.SceneObject)) return h.transform.SceneObject;
        return null;
    }

    /// <summary>The nearest pickable object under the pointer, against colliders.</summary>
    public static SceneObject? PickEditableCollider()
    {
        if (Camera.Main == null && maxCamera.currentCam == null) return null;
        foreach (var h in Physics.RaycastAll(PointerRay()))
            if (IsPickable(h.SceneObject)) return h.SceneObject;
        return null;
    }

    static bool MultiTouch => maxCamera.IsMobileDevice && Input.TouchCount > 1;

    static void ObjectsChanged()
    {
        ColliderFreeRaycastTest.forcequery = true;
        gizmoScript.controlTrigger = true;
        SelectionManager.forceRefreshList = true;
    }

    /// <summary>One step of the attach command: the first hit chooses the root, later hits move parts of other models under it.</summary>
    public void AttachObjects()
    {
        MainGui.deleteobject = MainGui.detachobject = false;
        if (ignoringRaycast || MultiTouch || !Input.PrimaryHeld) return;
        if (!SceneObject.Exists(current))
        {
            current = null;
            if (PickEditable() is not { } first) return;
            current = first.Transform.Parent?.SceneObject;
            if (current == null) return;
            AppMessages.showToast("Select Child");
        }
        if (PickEditable() is not { } hit || hit.Transform.Parent == current!.Transform) return;
        DeleteObject.RegisterAllParents();
        hit.Transform.SetParent(current.Transform, true);
        AppMessages.showToast("Attached " + hit.Name + " to " + current.Name);
        ObjectsChanged();
    }

    /// <summary>One step of the detach command: at most one detach per press; the part goes under a new root "New" at its centre.</summary>
    public void DetachObjects()
    {
        MainGui.deleteobject = MainGui.attachobject = false;
        if (!Input.PrimaryHeld) { _detachPressDone = false; return; }
        if (ignoringRaycast || rebuilding || MultiTouch || _detachPressDone) return;
        if (PickEditable() is not { } hit) return;
        _detachPressDone = true;
        var root = hit.Transform.Parent;
        if (root == null || root.ChildCount <= 1)
        {
            AppMessages.showToast("Object has no children");
            return;
        }
        DeleteObject.RegisterAllParents();
        var mesh = hit.GetComponent<MeshFilter>()?.SharedMesh;
        var centre = hit.Transform.Position;
        if (mesh != null) { mesh.RecalculateBounds(); centre = GetMeshWorldCenterPoint(mesh, hit); }
        var newRoot = new SceneObject("New") { Tag = "Parent" };
        newRoot.Transform.SetPositionAndRotation(centre, root.Rotation);
        hit.Transform.SetParent(newRoot.Transform, true);
        newRoot.Name = hit.Name;
        AppMessages.showToast("Object Detached");
        ObjectsChanged();
    }

    /// <summary>One step of the freeze command: the first hit goes to layer 2, frozen; the mode ends and its toggle switches off.</summary>
    public void Freezeobject()
    {
        if (ignoringRaycast || !Input.PrimaryHeld) return;
        if (PickEditable() is not { } hit) return;
        DeleteObject.RegisterAllParents();
        hit.Layer = Layers.IgnoreRaycast;
        hit.GetComponent<statusholder>()!.frozen = true;
        MainGui.freezeobject = MainGui.freezereferenceobject = MainGui.freezeTargetobject = false;
        FreezeToggle?.SetValueWithoutNotify(false);
        ObjectsChanged();
    }

    /// <summary>Unfreezes every object: frozen parts go to layer 0 and lose the flag; hidden and other parts keep their layer.</summary>
    public static void UnfreezeAllobjects()
    {
        maxCamera.hitsomething2 = false;
        ignoringRaycast = false;
        MainGui.freezeobject = false;
        var roots = new List<SceneObject>(SceneObject.FindAllWithTag("freeze"));
        roots.AddRange(SceneObject.FindAllWithTag("Parent"));
        bool any = false;
        foreach (var root in roots)
            foreach (var c in root.Transform.Children)
                if (c.SceneObject.Layer == Layers.IgnoreRaycast || c.SceneObject.GetComponent<statusholder>() is { frozen: true }) any = true;
        if (!any && roots.TrueForAll(r => r.CompareTag("Parent"))) return;
        DeleteObject.RegisterAllParents();
        foreach (var root in roots)
        {
            root.Tag = "Parent";
            foreach (var c in root.Transform.Children)
            {
                var o = c.SceneObject;
                var h = o.GetComponent<statusholder>();
                if (o.Layer == Layers.IgnoreRaycast || h is { frozen: true }) o.Layer = 0;
                if (h != null && !o.CompareTag("edithandle") && !o.CompareTag("indicator")) h.frozen = false;
            }
        }
        ObjectsChanged();
    }

    /// <summary>One step of the boolean pick: operator object, then target, then the operation on release.</summary>
    public void BoolSelectObjects()
    {
        MainGui.deleteobject = MainGui.detachobject = false;
        if (ignoringRaycast || MultiTouch) return;
        var csg = GetComponent<CSG_Mesh>() ?? SceneObject.AddComponent<CSG_Mesh>();
        if (Input.PrimaryDown && !SceneObject.Exists(csg.Brush) && PickEditableCollider() is { } first)
        {
            csg.Brush = first;
            AppMessages.showToast("Select operator object");
        }
        if (Input.PrimaryDown && SceneObject.Exists(csg.Brush) && PickEditableCollider() is { } second && second != csg.Brush)
        {
            csg.Target = second;
            AppMessages.showToast("Ready for Operation");
            MainGui.boolready = true;
        }
        if (Input.PrimaryUp && SceneObject.Exists(csg.Brush) && SceneObject.Exists(csg.Target) && MainGui.boolready)
        {
            DeSelectAll();
            csg.PerformBool();
        }
    }

    /// <summary>The mesh children the rotate commands act on: those of the active object's root, or, with box selection,
    /// the selected children of every root tagged "Parent".</summary>
    static List<SceneObject> RotateTargets()
    {
        var list = new List<SceneObject>();
        if (MainGui.boxselection)
        {
            foreach (var root in SceneObject.FindAllWithTag("Parent"))
                foreach (var t in root.Transform.Children)
                    if (t.SceneObject.GetComponent<statusholder>() is { selected: true } && t.SceneObject.GetComponent<MeshFilter>() != null)
                        list.Add(t.SceneObject);
            return list;
        }
        if (plane is not { IsDestroyed: false } p) return list;
        var parent = p.Transform.Parent;
        if (parent == null) { if (p.GetComponent<MeshFilter>() != null) list.Add(p); return list; }
        foreach (var t in parent.Children)
            if (t.SceneObject.GetComponent<MeshFilter>() != null) list.Add(t.SceneObject);
        return list;
    }

    /// <summary>Turns the target meshes by 90° about the world axis <see cref="RotateDirection"/>, around the edit handle
    /// (else each part's own root); the axis and pivot are taken into each part's mesh space and the per-object kernel's
    /// result reaches the mesh through the work hand-over. Records a scene step first.</summary>
    public static void rotateobject90()
    {
        var targets = RotateTargets();
        if (targets.Count == 0) return;
        DeleteObject.RegisterAllParents();
        var axis = RotateDirection.LengthSquared() > 0 ? Vector3.Normalize(RotateDirection) : Vector3.UnitX;
        foreach (var o in targets)
        {
            if (o.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh || o.GetComponent<statusholder>() is not { } h) continue;
            var t = o.Transform;
            var pivot = SceneObject.Exists(editHandleGO) ? editHandleGO!.Transform.Position : (t.Parent ?? t).Position;
            var local = t.InverseTransformVector(axis);
            local = local.LengthSquared() > 0 ? Vector3.Normalize(local) : axis;
            h.HeavyComputeRotate(mesh.Vertices, local, 90f, t.InverseTransformPoint(pivot));
            mesh.RecalculateBounds();
        }
        ColliderFreeRaycastTest.forcequery = true;
    }

    /// <summary>Sets each target's world rotation to identity; every visited mesh gets seam-free normals and bounds.</summary>
    public static void rotateobjectreset()
    {
        var targets = RotateTargets();
        if (targets.Count == 0) return;
        DeleteObject.RegisterAllParents();
        foreach (var o in targets) o.Transform.Rotation = Quaternion.Identity;
        var visited = new List<SceneObject>();
        if (MainGui.boxselection)
        {
            foreach (var root in SceneObject.FindAllWithTag("Parent"))
                foreach (var t in root.Transform.Children) visited.Add(t.SceneObject);
        }
        else visited.AddRange(targets);
        foreach (var o in visited)
            if (o.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                SculptEngine.CalcMeshNormals_currentJob(mesh);
                mesh.RecalculateBounds();
            }
        ObjectsChanged();
    }

    /// <summary>A mirrored copy of the active model, one box length along the last chosen axis away from the active object.</summary>
    public static void mirrorobject()
    {
        if (!SceneObject.Exists(plane)) return;
        var root = plane!.Transform.Parent?.SceneObject ?? plane;
        DeleteObject.RegisterAllParents();
        overallBounds = GetBounds(root);
        var size = overallBounds.Size;
        var offset = Vector3.Zero;
        if (toggleUX) offset = new Vector3(size.X, 0, 0);
        if (toggleUY) offset = new Vector3(0, size.Y, 0);
        if (toggleUZ) offset = new Vector3(0, 0, size.Z);
        var copy = SceneObject.Instantiate(root, plane.Transform.Position - offset, root.Transform.Rotation);
        copy.Transform.LocalScale = root.Transform.LocalScale;
        copy.Name = root.Name + "(Clone)" + Random.Shared.Next(0, 88).ToString(EngineCulture.Culture);
        Newclone = copy;
        FlipMeshes(copy, toggleUX, toggleUY, toggleUZ);
        foreach (var c in copy.Transform.Children)
            if (!c.SceneObject.CompareTag("edithandle") && c.SceneObject.GetComponent<statusholder>() is { } h) h.rebuildflag = true;
        editing = false;
        ObjectsChanged();
    }

    /// <summary>Mirrors the meshes of <paramref name="clone"/>'s children on the chosen axes: every channel is carried,
    /// positions, normals and tangents mirrored (tangent w flipped and winding reversed for one or three axes), collider
    /// centres mirrored, and each child's local position and rotation mirrored in the root's frame.</summary>
    public static void FlipMeshes(SceneObject clone, bool flipX, bool flipY, bool flipZ)
    {
        int axes = (flipX ? 1 : 0) + (flipY ? 1 : 0) + (flipZ ? 1 : 0);
        if (axes > 0)
        {
            var s = new Vector3(flipX ? -1 : 1, flipY ? -1 : 1, flipZ ? -1 : 1);
            bool odd = axes % 2 == 1;
            foreach (var c in clone.Transform.Children)
            {
                var o = c.SceneObject;
                if (o.GetComponent<MeshFilter>() is not { SharedMesh: { } src } mf) continue;
                var mesh = src.Copy();
                var v = mesh.Vertices;
                for (int i = 0; i < v.Length; i++) v[i] *= s;
                mesh.SetVertices(v);
                var n = mesh.Normals;
                if (n.Length > 0) { for (int i = 0; i < n.Length; i++) n[i] *= s; mesh.SetNormals(n); }
                var t = mesh.Tangents;
                if (t.Length > 0)
                {
                    var s4 = new Vector4(s, odd ? -1 : 1);
                    for (int i = 0; i < t.Length; i++) t[i] *= s4;
                    mesh.SetTangents(t);
                }
                if (odd) gizmoScript.ReverseWinding(mesh);
                mesh.RecalculateBounds();
                switch (o.GetComponent<Collider>())
                {
                    case BoxCollider b: b.Center *= s; break;
                    case SphereCollider sp: sp.Center *= s; break;
                    case CapsuleCollider cap: cap.Center *= s; break;
                }
                mf.SharedMesh = mesh;
                if (o.GetComponent<MeshCollider>() is { } mc) mc.SharedMesh = mesh;
                c.LocalPosition *= s;
                c.LocalRotation = MirrorRotation(c.LocalRotation, s, odd);
            }
        }
        editing = false;
    }

    /// <summary>S·R·S for the reflection S = diag(<paramref name="s"/>): vector part det(S)·S·v, scalar part kept.</summary>
    public static Quaternion MirrorRotation(Quaternion q, Vector3 s, bool odd)
    {
        var v = new Vector3(q.X, q.Y, q.Z) * s * (odd ? -1 : 1);
        return new Quaternion(v, q.W);
    }

    /// <summary>Groups the active model under a new root "ParentMesh" at the centre of the selected parts of every model:
    /// the active root's active direct children move, keeping their placement (their own children go with them).</summary>
    public static void CreateNewParent_Selectbox()
    {
        if (!SceneObject.Exists(plane) || plane!.Transform.Parent is not { } oldRoot)
        {
            AppMessages.myLog("Group: no active model");
            return;
        }
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
            foreach (var c in root.Transform.Children)
            {
                if (c.SceneObject.GetComponent<statusholder>() is not { selected: true } || c.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
                mesh.RecalculateBounds();
                sum += GetMeshWorldCenterPoint(mesh, c.SceneObject);
                count++;
            }
        if (count == 0)
        {
            AppMessages.myLog("Group: nothing selected");
            return;
        }
        DeleteObject.RegisterAllParents();
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
        oldRoot.SceneObject.Tag = "Parentholder";
        var group = new SceneObject("ParentMesh") { Tag = "Parent" };
        group.Transform.SetPositionAndRotation(sum / count, Quaternion.Identity);
        foreach (var c in oldRoot.Children.ToArray())
            if (c.SceneObject.ActiveSelf && !c.SceneObject.CompareTag("Parentholder")) c.SetParent(group.Transform, true);
        foreach (var holder in SceneObject.FindAllWithTag("Parentholder"))
        {
            if (holder.Transform.ChildCount == 0) SceneObject.DestroyImmediate(holder);
            else holder.Tag = "Parent";
        }
        ObjectsChanged();
    }

    /// <summary>Copies every model that holds a selected mesh child once, at the same place, with the toast "Cloned".</summary>
    public void cloneobjectNum()
    {
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
        {
            SceneObject? first = null;
            foreach (var c in root.Transform.Children)
                if (c.SceneObject.GetComponent<MeshFilter>() != null && c.SceneObject.GetComponent<statusholder>() is { selected: true }) { first = c.SceneObject; break; }
            if (first == null) continue;
            overallBounds = GetBounds(root);
            if (first.GetComponent<OutlineEffect>() is { } outline) outline.Enabled = false;
            foreach (var c in first.Transform.Children)
            {
                var o = c.SceneObject;
                if (o.GetComponent<TivPaintableTexture>() is not { } paint || o.GetComponent<statusholder>() is not { } h) continue;
                paint.UpdateMaterial();
                if (o.GetComponent<Renderer>()?.SharedMaterial is { } m) m.SetTexture("_MainTex", h.MNtexture);
                paint.Deactivate();
                paint.Activate();
            }
            var copy = SceneObject.Instantiate(root, root.Transform.Position, root.Transform.Rotation);
            copy.Transform.LocalScale = root.Transform.LocalScale;
            Newclone = copy;
            AppMessages.showToast("Cloned");
            copy.Name = root.Name + "(Clone)" + Random.Shared.Next(0, 88).ToString(EngineCulture.Culture);
            foreach (var c in copy.Transform.Children)
            {
                if (c.SceneObject.GetComponent<statusholder>() is { } h) { h.selected = false; h.resetTexturePaint(); }
                if (c.SceneObject.GetComponent<TivPaintableTexture>() is { } p) { p.Deactivate(); p.Activate(); }
            }
        }
        ObjectsChanged();
    }

    /// <summary>Visits every mesh child of every model root and changes nothing (the exporters call it before writing).</summary>
    public static void resetobject()
    {
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
            foreach (var c in root.Transform.Children) _ = c.SceneObject.GetComponent<MeshFilter>();
    }

    /// <summary>Ends the gizmo button actions; does nothing.</summary>
    public static void CreateNewParent() { }

    /// <summary>Does nothing.</summary>
    public void cloneobjec() { }

    public static void ResetRecord() { FreezeToggle = null; }
}
