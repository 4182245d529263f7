using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Live mirror copies of an editable mesh object: one copy per combination of the enabled axes, reflected through planes
/// at <see cref="SelectionManager.mirrorCenter"/>, following the source every late step while it is selected (or a tube
/// is edited). A copy's mesh is the source's mesh reflected in object space and its transform the source's reflected
/// through the centre, so a move alone rewrites no vertex and an edit rewrites only the channels whose version changed.
/// </summary>
public partial class MirrorTool : Behaviour
{
    public enum SymmetryMode { None = 0, X_axis = 1, Y_axis = 2, Z_axis = 3, XY_axis = 4, XZ_axis = 5, YZ_axis = 6, XYZ_axis = 7 }

    /// <summary>The copy modes in refresh order, with their axis names.</summary>
    public static readonly (SymmetryMode Mode, string Axis)[] Modes =
    [
        (SymmetryMode.X_axis, "X"), (SymmetryMode.Y_axis, "Y"), (SymmetryMode.Z_axis, "Z"), (SymmetryMode.XY_axis, "XY"),
        (SymmetryMode.XZ_axis, "XZ"), (SymmetryMode.YZ_axis, "YZ"), (SymmetryMode.XYZ_axis, "XYZ"),
    ];

    public const string CopyTag = "mirrorobject";
    public const string CopyName = "Mirrored_Object";
    static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    public Vector3 HandlePos;
    public bool SnapToGrid;
    /// <summary>The object may get mirror copies (every editable object, tube and finalised copy).</summary>
    public bool source;
    /// <summary>Copies follow transform changes.</summary>
    public bool Mirror = true;
    public SceneObject? MirroredObjectX, MirroredObjectY, MirroredObjectZ, MirroredObjectXY, MirroredObjectXZ, MirroredObjectYZ, MirroredObjectXYZ;
    public bool updateMesh;
    public Vector3 mirrordirection;
    /// <summary>Mirror centre recorded for this object, world space.</summary>
    public Vector3 sourceorigin;
    /// <summary>Name shown with that centre.</summary>
    public string sourceoriginname = "";
    public bool Xtoggle = true, Ytoggle, Ztoggle;
    public SymmetryMode smode;

    /// <summary>The copy of <paramref name="mode"/> (none for mode 0).</summary>
    public SceneObject? GetCopy(SymmetryMode mode) => mode switch
    {
        SymmetryMode.X_axis => MirroredObjectX, SymmetryMode.Y_axis => MirroredObjectY, SymmetryMode.Z_axis => MirroredObjectZ,
        SymmetryMode.XY_axis => MirroredObjectXY, SymmetryMode.XZ_axis => MirroredObjectXZ, SymmetryMode.YZ_axis => MirroredObjectYZ,
        SymmetryMode.XYZ_axis => MirroredObjectXYZ, _ => null,
    };

    public void SetCopy(SymmetryMode mode, SceneObject? copy)
    {
        switch (mode)
        {
            case SymmetryMode.X_axis: MirroredObjectX = copy; break;
            case SymmetryMode.Y_axis: MirroredObjectY = copy; break;
            case SymmetryMode.Z_axis: MirroredObjectZ = copy; break;
            case SymmetryMode.XY_axis: MirroredObjectXY = copy; break;
            case SymmetryMode.XZ_axis: MirroredObjectXZ = copy; break;
            case SymmetryMode.YZ_axis: MirroredObjectYZ = copy; break;
            case SymmetryMode.XYZ_axis: MirroredObjectXYZ = copy; break;
        }
        if (copy == null) _links.Remove(mode);
    }

    /// <summary>Every existing copy in mode order.</summary>
    public IEnumerable<SceneObject> Copies()
    {
        foreach (var (mode, _) in Modes) if (GetCopy(mode) is { IsDestroyed: false } c) yield return c;
    }

    /// <summary>A mode is enabled when every one of its axes is on in the sculpt engine's axis toggles.</summary>
    public static bool ModeEnabled(SymmetryMode mode)
    {
        var s = VertsBasic.Signs((VertsBasic.SymmetryMode)mode);
        if (mode == SymmetryMode.None) return false;
        return (s.X > 0 || SculptEngine.toggleX) && (s.Y > 0 || SculptEngine.toggleY) && (s.Z > 0 || SculptEngine.toggleZ);
    }

    /// <summary>The mode the axis toggles select for an in-place flip (<see cref="SymmetryMode.None"/> when all are off).</summary>
    public static (SymmetryMode Mode, string Axis) ToggleMode()
    {
        int m = (SculptEngine.toggleX, SculptEngine.toggleY, SculptEngine.toggleZ) switch
        {
            (true, false, false) => 1, (false, true, false) => 2, (false, false, true) => 3, (true, true, false) => 4,
            (true, false, true) => 5, (false, true, true) => 6, (true, true, true) => 7, _ => 0,
        };
        return m == 0 ? (SymmetryMode.None, "") : Modes[m - 1];
    }

    /// <summary>Records this object's position as the mirror centre and creates the missing copies of the enabled modes.</summary>
    public void Activate()
    {
        if (!source) return;
        var pos = Transform.Position;
        if (SelectionManager.Instance is { } sm) sm.mirrorCenter = pos;
        if (ObjectModeEngine.Instance?.selectorUIMirror is { } field) field.Text = SceneObject.Name;
        sourceorigin = pos;
        sourceoriginname = SceneObject.Name;
        foreach (var (mode, axis) in Modes)
        {
            if (!ModeEnabled(mode) || SceneObject.Exists(GetCopy(mode)) || SceneObject.Name.Contains("Clone", StringComparison.Ordinal)) continue;
            if (CreateObject(axis) is { } copy) SetCopy(mode, copy);
        }
    }

    /// <summary>A new copy "Mirrored_Object" + <paramref name="axis"/> with its own copy of this object's mesh and this
    /// renderer's materials; it stays unmirrored at the origin until its first refresh.</summary>
    public SceneObject? CreateObject(string axis)
    {
        if (GetMesh(SceneObject) is not { } mesh) return null;
        var outline = SceneObject.GetComponent<OutlineEffect>();
        bool wasOn = outline is { Enabled: true };
        if (outline != null) outline.Enabled = false;
        var copy = new SceneObject(CopyName + axis) { Tag = CopyTag };
        copy.AddComponent<MeshFilter>().SharedMesh = mesh.Copy();
        var r = copy.AddComponent<MeshRenderer>();
        if (SceneObject.GetComponent<Renderer>() is { } own) r.SharedMaterials = own.SharedMaterials;
        if (outline != null) outline.Enabled = wasOn;
        SelectionManager.highlighttime = Time.TimeSinceStart;
        return copy;
    }

    /// <summary>The mesh filter's shared mesh, else the skinned renderer's shared mesh, else none.</summary>
    public static Mesh? GetMesh(SceneObject? o)
    {
        if (o == null || o.IsDestroyed)
        {
            Log.Info("MirrorTool.GetMesh: missing object");
            return null;
        }
        return o.GetComponent<MeshFilter>()?.SharedMesh ?? o.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
    }

    /// <summary>Shows or hides every existing copy (history delete and restore) and asks for an outliner refresh.</summary>
    public void activeMirrorGO(bool active)
    {
        foreach (var (mode, _) in Modes) if (GetCopy(mode) is { IsDestroyed: false } c) c.SetActive(active);
        SelectionManager.forceRefreshList = true;
    }

    /// <summary>Destroys every existing copy and forgets it.</summary>
    public void CancelMirrorGO()
    {
        foreach (var (mode, _) in Modes)
        {
            if (GetCopy(mode) is { IsDestroyed: false } c) SceneObject.Destroy(c);
            SetCopy(mode, null);
        }
        SelectionManager.forceRefreshList = true;
    }

    /// <summary>Turns every existing copy into an editable part of this object's model and forgets it.</summary>
    public void FinalizeGO()
    {
        foreach (var (mode, _) in Modes)
        {
            FinalizeGO(GetCopy(mode));
            SetCopy(mode, null);
        }
        SelectionManager.forceRefreshList = true;
    }

    /// <summary>Makes one copy an editable object under the source's root, keeping its world placement.</summary>
    public void FinalizeGO(SceneObject? copy)
    {
        if (copy == null || copy.IsDestroyed) return;
        copy.SetActive(true);
        copy.Layer = EditorLayers.Selected;
        copy.Tag = "Finish";
        if (copy.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            (copy.GetComponent<MeshCollider>() ?? copy.AddComponent<MeshCollider>()).SharedMesh = mesh;
        var state = copy.AddComponent<statusholder>();
        state.selected = false;
        state.MNtexture = SceneObject.GetComponent<statusholder>()?.MNtexture;
        copy.AddComponent<MirrorTool>().source = true;
        var outline = copy.AddComponent<OutlineEffect>();
        outline.OutlineMode = OutlineEffect.Mode.OutlineAll;
        outline.OutlineColor = Yellow;
        outline.OutlineWidth = 2f;
        outline.Enabled = false;
        copy.AddComponent<TivPaintable>();
        state.paintable = false;
        copy.AddComponent<TivMaterialCloner>().index = 0;
        var pt = copy.AddComponent<TivPaintableTexture>();
        pt.slot = new TivSlot(0, "_BaseMap");
        pt.undoRedo = UndoRedoType.None;
        if (copy.GetComponent<ReflectionProbe>() is { } probe)
        {
            probe.Mode = ReflectionProbeMode.Realtime;
            probe.RefreshMode = ReflectionProbeRefreshMode.ViaScripting;
            probe.CullingMask = PaintVerts.ProbeMask;
            probe.Size = PaintVerts.GetBounds(copy).Size * 3f;
        }
        if (copy.GetComponent<Renderer>() is { } r)
        {
            var mats = new List<Material?>(r.SharedMaterials);
            mats.RemoveAll(m => m != null && (ReferenceEquals(m, PaintVerts.publicwireframematerial) || ReferenceEquals(m, PaintVerts.publicdrawMaskframematerial)));
            if (Device.GraphicsShaderLevel > gizmoScript.WireframeShaderLevel && PaintVerts.publicwireframematerial != null) mats.Add(PaintVerts.publicwireframematerial);
            if (PaintVerts.publicdrawMaskframematerial != null) mats.Add(PaintVerts.publicdrawMaskframematerial);
            r.SharedMaterials = mats.ToArray();
        }
        _links.Remove(ModeOf(copy));
        var root = Transform.Parent ?? Transform;
        copy.Transform.SetParent(root, true);
    }

    SymmetryMode ModeOf(SceneObject copy)
    {
        foreach (var (mode, _) in Modes) if (ReferenceEquals(GetCopy(mode), copy)) return mode;
        return SymmetryMode.None;
    }

    public override void LateUpdate()
    {
        if (maxCamera.IsOverUI) return;
        if (TubeMaker.curveTube == null && SceneObject.GetComponent<statusholder>() is { selected: false }) return;
        bool flags = SculptEngine.modified || SculptEngine.modifiedgizmo || TubeMaker.modified;
        foreach (var (mode, axis) in Modes)
        {
            if (!ModeEnabled(mode)) continue;
            var copy = GetCopy(mode);
            if ((Mirror && SceneObject.Exists(copy) && Transform.HasChanged) || flags) flipMesh(copy, mode, axis);
        }
    }

    /// <summary>The vector with the components named by <paramref name="axis"/> negated; other names return it unchanged.</summary>
    public static Vector3 GetSymmetry(string axis, Vector3 v) => v * SignsOf(axis);

    /// <summary>The mirrored Euler angles of <paramref name="e"/> for <paramref name="axis"/> (the copy's rotation rule).</summary>
    public static Vector3 GetSymmetryRot(string axis, Vector3 e)
    {
        var s = SignsOf(axis);
        bool odd = (s.X < 0 ? 1 : 0) + (s.Y < 0 ? 1 : 0) + (s.Z < 0 ? 1 : 0) is 1 or 3;
        var k = odd ? -s : s;
        return new Vector3(Neg(e.X, k.X), Neg(e.Y, k.Y), Neg(e.Z, k.Z));
        static float Neg(float a, float k) => k < 0 && a != 0 ? -a : a;
    }

    static Vector3 SignsOf(string axis)
    {
        foreach (var (mode, name) in Modes) if (name == axis) return VertsBasic.Signs((VertsBasic.SymmetryMode)mode);
        return Vector3.One;
    }

    /// <summary>The world rotation reflected by the sign vector <paramref name="s"/>: S·R·S (exact, no Euler round trip).</summary>
    public static Quaternion MirroredRotation(Quaternion q, Vector3 s)
    {
        bool odd = (s.X < 0 ? 1 : 0) + (s.Y < 0 ? 1 : 0) + (s.Z < 0 ? 1 : 0) is 1 or 3;
        return PaintVerts.MirrorRotation(q, s, odd);
    }

    /// <summary>Places <paramref name="copy"/> as the reflection of this object through the mirror centre and brings its mesh
    /// up to date with this object's mesh; a missing copy is skipped.</summary>
    public void flipMesh(SceneObject? copy, SymmetryMode mode, string axis)
    {
        if (copy == null || copy.IsDestroyed) return;
        var c = SelectionManager.Instance?.mirrorCenter ?? Vector3.Zero;
        var s = VertsBasic.Signs((VertsBasic.SymmetryMode)mode);
        var ct = copy.Transform;
        var pos = c + (Transform.Position - c) * s;
        var rot = MirroredRotation(Transform.Rotation, s);
        var scale = Transform.LossyScale;
        if (ct.Position != pos || ct.Rotation != rot) ct.SetPositionAndRotation(pos, rot);
        if (ct.LocalScale != scale) ct.LocalScale = scale;
        if (Camera.Main is { } cam)
            Overlay.WireSphere(pos, 0.05f * Vector3.Distance(cam.Transform.Position, Transform.Position), new Color(1, 0, 0, 1), 5f);
        if (GetMesh(SceneObject) is not { } src || copy.GetComponent<MeshFilter>() is not { } mf) return;
        if (!_links.TryGetValue(mode, out var link)) _links[mode] = link = new MirrorLink();
        link.Sync(src, mf, mode);
    }

    readonly Dictionary<SymmetryMode, MirrorLink> _links = new();

    /// <summary>Mirrors this object in place by the axis toggles (nothing for an unselected part or with all toggles off),
    /// then one forced collection.</summary>
    public void standAloneFlipMesh()
    {
        if (SceneObject.GetComponent<statusholder>() is { selected: false }) return;
        var (mode, axis) = ToggleMode();
        if (mode != SymmetryMode.None) flipMeshInstance(SceneObject, mode, axis);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Mirrors <paramref name="target"/> about its own position: rotation S·R·S, mesh reflected in object space with
    /// every channel and sub-mesh carried (tangent w flipped and winding reversed for an odd mode).</summary>
    public void flipMeshInstance(SceneObject? target, SymmetryMode mode, string axis)
    {
        if (target == null || target.IsDestroyed) return;
        var s = VertsBasic.Signs((VertsBasic.SymmetryMode)mode);
        target.Transform.Rotation = MirroredRotation(target.Transform.Rotation, s);
        if (GetMesh(target) is not { } mesh) return;
        ReflectInPlace(mesh, mode);
        mesh.RecalculateBounds();
    }

    /// <summary>Reflects a mesh in place for <paramref name="mode"/> with the two kernels: positions and normals, tangents
    /// (w flipped for odd modes; computed when the mesh has none), winding of every sub-mesh for odd modes; index width by
    /// vertex count.</summary>
    public static void ReflectInPlace(Mesh mesh, SymmetryMode mode)
    {
        int n = mesh.VertexCount;
        var vm = (VertsBasic.SymmetryMode)mode;
        var s = VertsBasic.Signs(vm);
        bool odd = VertsBasic.Odd(vm);
        var pool = System.Buffers.ArrayPool<Vector3>.Shared;
        var v = pool.Rent(n);
        int nn = mesh.NormalsSpan.Length;
        var nr = nn > 0 ? pool.Rent(nn) : [];
        try
        {
            mesh.VerticesSpan.CopyTo(v);
            mesh.NormalsSpan.CopyTo(nr);
            gizmoScript.RunJob(new VertsBasic { vertices = v, normals = nn > 0 ? nr : [], smode = vm }, n);
            v.AsSpan(0, n).CopyTo(mesh.WritableVertices);
            mesh.MarkDirty(MeshChannel.Positions, 0, n);
            if (nn > 0) { nr.AsSpan(0, nn).CopyTo(mesh.WritableNormals); mesh.MarkDirty(MeshChannel.Normals, 0, nn); }
        }
        finally { pool.Return(v); if (nn > 0) pool.Return(nr); }
        if (mesh.TangentsSpan.Length == n && n > 0)
        {
            var t = mesh.TangentsSpan.ToArray();
            var s4 = new Vector4(s, odd ? -1 : 1);
            for (int i = 0; i < t.Length; i++) t[i] *= s4;
            mesh.SetTangents(t);
        }
        if (odd) ReverseWinding(mesh, vm);
        mesh.IndexFormat = n > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        if (mesh.TangentsSpan.Length != n && mesh.GetUVSpan(0).Length == n) mesh.RecalculateTangents();
        PaintVerts.forceUpdate = true;
    }

    static void ReverseWinding(Mesh mesh, VertsBasic.SymmetryMode vm)
    {
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            if (mesh.GetTopology(sub) != MeshTopology.Triangles) continue;
            var tris = mesh.GetTriangles(sub);
            gizmoScript.RunJob(new triangleBasic { triangles = tris, smode = (triangleBasic.SymmetryMode)vm }, tris.Length / 3);
            mesh.SetTriangles(tris, sub);
        }
    }

    /// <summary>Sign vector of an axis code: (1, 1, −1) for 3, (1, −1, 1) for 2, (−1, 1, 1) otherwise.</summary>
    public static Vector3 SwitchAxis(int axis) => axis switch { 3 => new(1, 1, -1), 2 => new(1, -1, 1), _ => new(-1, 1, 1) };

    /// <summary>Negates x of the object's positions and normals, reverses every triangle, recomputes normals and bounds.</summary>
    public static void FlipMeshXAxis(SceneObject o) => FlipAxis(o, new Vector3(-1, 1, 1));

    /// <summary>As <see cref="FlipMeshXAxis"/> on y.</summary>
    public static void FlipMeshYAxis(SceneObject o) => FlipAxis(o, new Vector3(1, -1, 1));

    static void FlipAxis(SceneObject o, Vector3 s)
    {
        if (GetMesh(o) is not { } mesh) return;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= s;
        mesh.SetVertices(v);
        var n = mesh.Normals;
        if (n.Length > 0) { for (int i = 0; i < n.Length; i++) n[i] *= s; mesh.SetNormals(n); }
        gizmoScript.ReverseWinding(mesh);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>Box-projects UVs per triangle from world positions by the face normal: within 60° of up or down (x, z),
    /// else of right or left (z, y), else (x, y); a normal shorter than 1e-5 counts as zero (so (x, y)).</summary>
    public static void UpdateUVs(SceneObject o)
    {
        if (GetMesh(o) is not { } mesh) return;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var uv = new Vector2[v.Length];
        var t = o.Transform;
        float cos60 = MathF.Cos(60f * MathF.PI / 180f);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = t.TransformPoint(v[tris[i]]); var b = t.TransformPoint(v[tris[i + 1]]); var c = t.TransformPoint(v[tris[i + 2]]);
            var nrm = Vector3.Cross(b - a, c - a);
            float len = nrm.Length();
            nrm = len < 1e-5f ? Vector3.Zero : nrm / len;
            for (int k = 0; k < 3; k++)
            {
                var w = k == 0 ? a : k == 1 ? b : c;
                uv[tris[i + k]] = UvFor(w, nrm, cos60);
            }
        }
        mesh.Uv = uv;
    }

    internal static Vector2 UvFor(Vector3 w, Vector3 n, float cos60)
    {
        if (MathF.Abs(n.Y) >= cos60 && n != Vector3.Zero) return new(w.X, w.Z);
        if (MathF.Abs(n.X) >= cos60 && n != Vector3.Zero) return new(w.Z, w.Y);
        return new(w.X, w.Y);
    }
}
