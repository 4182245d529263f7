using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Editable object set-up: model root "Parent" with mesh children "Finish" on layer 11, each with its per-object state,
// outline, mirror mark, mesh collider and overlay materials behind its own.
public partial class PaintVerts
{
    /// <summary>Lowest graphics shader level that gets the wireframe overlay appended.</summary>
    public const int WireframeShaderLevel = 46;
    /// <summary>Culling mask of editable-object probes: layers 11 and 13.</summary>
    public const int ProbeMask = 10240;

    static bool WireframeOverlayOn => Device.GraphicsShaderLevel >= WireframeShaderLevel;

    /// <summary>Renderers of <paramref name="go"/>'s active hierarchy, itself included, in hierarchy order.</summary>
    static Renderer[] RenderersOf(SceneObject go) => go.GetComponentsInChildren<Renderer>();

    // Components every editable mesh child carries; a mesh collider only when it has none (and, without
    // <paramref name="collider"/>, none yet: the caller adds it once the mesh has its final place).
    static statusholder AddEditableComponents(SceneObject o, bool collider = true)
    {
        var s = o.GetComponent<statusholder>() ?? o.AddComponent<statusholder>();
        if (o.GetComponent<OutlineEffect>() == null) o.AddComponent<OutlineEffect>();
        var mirror = o.GetComponent<MirrorTool>() ?? o.AddComponent<MirrorTool>();
        mirror.source = true;
        if (collider) EnsureMeshCollider(o);
        return s;
    }

    /// <summary>Gives <paramref name="o"/> a mesh collider on its mesh filter's mesh when it has none; never a second. Its
    /// tree builds on a worker (casts wait for it).</summary>
    public static MeshCollider? EnsureMeshCollider(SceneObject o)
    {
        var mesh = o.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return o.GetComponent<MeshCollider>();
        var mc = o.GetComponent<MeshCollider>();
        mc ??= MeshCollider.AddBuilding(o);
        return mc;
    }

    // The renderer's first material becomes its own; its values seed the per-object state.
    static void ReadMaterialValues(statusholder s, Renderer r, bool withBaseMap)
    {
        // A diffuse colour the model's own material file gave is kept (read before the slot gets its own copy).
        if (ObjImporterSimple.ModelColorOf(r.SharedMaterial) is { } kept) s.MNcolor = kept;
        var m = r.Material;
        if (m == null) return;
        s.MNtexture = m.MainTexture;
        if (withBaseMap && m.HasProperty("_BaseMap"))
        {
            s.texTiling = m.GetTextureScale("_BaseMap");
            s.texOffset = m.GetTextureOffset("_BaseMap");
        }
        if (m.HasProperty("_MatCap")) s.MatCaptexture = m.GetTexture("_MatCap");
        if (m.HasProperty("_BumpMap")) s.BPtexture = m.GetTexture("_BumpMap");
        if (m.HasProperty("_Metallic")) s.MNmetallic = m.GetFloat("_Metallic");
        if (m.HasProperty("_Smoothness")) s.MNsmooth = m.GetFloat("_Smoothness");
        if (m.HasProperty("_Color")) s.MNalpha = m.GetColor("_Color").A;
        if (m.HasProperty("_BaseColor")) s.MNalpha = m.GetColor("_BaseColor").A;
        if (m.HasProperty("_ReflectionIntensity"))
        {
            s.RefIntensity = m.GetFloat("_ReflectionIntensity");
            if (s.RefIntensity > 0) s.reflectionHQ = true;
        }
    }

    static void ConfigureProbe(SceneObject o, bool withSize)
    {
        if (o.GetComponent<ReflectionProbe>() is not { } p) return;
        p.Enabled = false;
        p.Mode = ReflectionProbeMode.Realtime;
        p.RefreshMode = ReflectionProbeRefreshMode.ViaScripting;
        p.CullingMask = ProbeMask;
        if (withSize) p.Size = GetBounds(o).Size * 3f;
    }

    static Material?[] Append(Material?[] own, params Material?[] overlays)
    {
        var list = new List<Material?>(own);
        foreach (var o in overlays) if (o != null) list.Add(o);
        return list.ToArray();
    }

    /// <summary>
    /// Full set-up: centres the pivots of <paramref name="go"/>'s meshes on their mean centre, moves
    /// <paramref name="parentimportedObject"/> there, re-parents each mesh under it as an editable child (own materials,
    /// then the overlays), names the root after its first child, and one frame later raises the shading request. The scene
    /// history step is recorded first, before anything changes, so the first undo takes the new model away again.
    /// A null <paramref name="go"/> changes nothing but still records and requests.
    /// A root handed over without any renderer stays where the caller put it.
    /// </summary>
    public static async Task PostInAllMaterialsAsync(SceneObject? go, SceneObject parentimportedObject)
    {
        ArgumentNullException.ThrowIfNull(parentimportedObject);
        DeleteObject.RegisterAllParents();
        parentimportedObject.SetActive(true); // the step's clean-up hides roots without children, the fresh one too
        if (go != null)
        {
            var renderers = RenderersOf(go);
            if (renderers.Length > 0)
            {
                var sum = Vector3.Zero;
                foreach (var r in renderers)
                {
                    var mesh = r.SceneObject.GetComponent<MeshFilter>()?.SharedMesh
                        ?? throw new InvalidOperationException(r.SceneObject.Name + " has no mesh filter");
                    sum += r.Transform.TransformPoint(CenterPivot(mesh));
                    plane = r.SceneObject;
                }
                var mean = sum / renderers.Length;
                foreach (var r in renderers) MovePivot2(r.SceneObject, mean, true);
                parentimportedObject.Transform.Position = mean;
            }
            foreach (var r in renderers)
            {
                var o = r.SceneObject;
                OwnMesh(o);
                var s = AddEditableComponents(o);
                plane = o;
                o.Layer = EditorLayers.Selected;
                o.Tag = "Finish";
                o.Transform.SetParent(parentimportedObject.Transform, true);
                ReadMaterialValues(s, r, true);
                ConfigureProbe(o, true);
                r.SharedMaterials = Append(r.SharedMaterials, WireframeOverlayOn ? publicwireframematerial : null, publicdrawMaskframematerial);
            }
            if (parentimportedObject.Transform.ChildCount > 0) parentimportedObject.Name = parentimportedObject.Transform.GetChild(0).SceneObject.Name;
        }
        await FrameTask.NextFrame();
        RequestShading();
    }

    /// <summary>Raises the shading request of the current style: physically based when <see cref="SelectionManager.PBR"/> is on, else matcap.</summary>
    public static void RequestShading()
    {
        if (SelectionManager.PBR) SelectionManager.changeRequest = true;
        else SelectionManager.changeRequestMat = true;
    }

    // A mesh shared with other objects is copied first, so the object's mesh is its own.
    static void OwnMesh(SceneObject o)
    {
        var mf = o.GetComponent<MeshFilter>();
        if (mf?.SharedMesh != null) _ = mf.Mesh;
    }

    /// <summary>
    /// Soft set-up of an object that is its own root: its own renderer alone when it has one, else every renderer below.
    /// Each gets the editable components and a fresh copy of the default material followed by the overlays; one frame later it ends.
    /// </summary>
    public static async Task PostInAllMaterialsAsyncSoft(SceneObject? go)
    {
        AppMessages.myLog("Post processing model");
        if (go != null)
        {
            var own = go.GetComponent<Renderer>();
            var renderers = own != null ? [own] : RenderersOf(go);
            foreach (var r in renderers)
            {
                var o = r.SceneObject;
                OwnMesh(o);
                var s = AddEditableComponents(o);
                plane = o;
                o.Layer = EditorLayers.Selected;
                o.Tag = "Finish";
                ReadMaterialValues(s, r, false);
                ConfigureProbe(o, true);
                var baseMat = publicdefaultmaterial != null ? new Material(publicdefaultmaterial) : null;
                r.Materials = Append([baseMat], WireframeOverlayOn ? publicwireframematerial : null, publicdrawMaskframematerial);
            }
        }
        await FrameTask.NextFrame();
    }

    /// <summary>Makes a root "Parent" for <paramref name="importedObject"/>, runs the full set-up and stores the model
    /// statistics. Started and not awaited; a failure shows a toast, is logged and removes the new root.</summary>
    public static void PrepareGO(SceneObject importedObject) => PrepareGOAsync(importedObject).Forget();

    internal static async Task PrepareGOAsync(SceneObject importedObject)
    {
        var root = NewRoot("Parent");
        try
        {
            await PostInAllMaterialsAsync(importedObject, root);
        }
        catch (Exception e)
        {
            CreationFailed("The model could not be set up", e, root);
            return;
        }
        if (plane != null) modelInfo = GetModelInfo(plane.Transform.ChildCount > 0 ? plane : plane.Transform.Parent?.SceneObject ?? plane);
    }

    /// <summary>A new model root: tag "Parent", identity rotation.</summary>
    internal static SceneObject NewRoot(string name)
    {
        var root = new SceneObject(name) { Tag = "Parent" };
        root.Transform.Rotation = Quaternion.Identity;
        return root;
    }

    /// <summary>Failure of a creation: a toast, an error log line, and what was built is removed.</summary>
    internal static void CreationFailed(string message, Exception e, params SceneObject?[] built)
    {
        AppMessages.showToast(message);
        Log.Error(message + ": " + e);
        foreach (var o in built)
        {
            if (!SceneObject.Exists(o)) continue;
            if (plane != null && (plane == o || plane.Transform.IsChildOf(o!.Transform))) plane = null;
            SceneObject.Destroy(o);
        }
    }

    /// <summary>Appends the overlays to every renderer below <paramref name="go"/> (one wireframe copy per call, shared by
    /// its renderers) and configures existing probes without changing their size.</summary>
    public static void ApplyMaterials(SceneObject go)
    {
        var wire = WireframeOverlayOn && publicwireframematerial != null ? new Material(publicwireframematerial) : null;
        foreach (var r in RenderersOf(go))
        {
            r.SharedMaterials = Append(r.SharedMaterials, wire, publicdrawMaskframematerial);
            ConfigureProbe(r.SceneObject, false);
        }
    }

    /// <summary>Appends the draw-mask overlay to every renderer below <paramref name="go"/>, then waits one frame.</summary>
    public static async Task ApplyMaterials2Async(SceneObject go)
    {
        foreach (var r in RenderersOf(go)) r.SharedMaterials = Append(r.SharedMaterials, publicdrawMaskframematerial);
        await FrameTask.NextFrame();
    }

    /// <summary>Routine form of <see cref="ApplyMaterials2Async"/>.</summary>
    public IEnumerator ApplyMaterials2(SceneObject go)
    {
        foreach (var r in RenderersOf(go)) r.SharedMaterials = Append(r.SharedMaterials, publicdrawMaskframematerial);
        yield return null;
    }

    /// <summary>Routine variant of the full set-up: components, layer, tag, main texture and re-parenting only; then one frame.</summary>
    public IEnumerator PostInAllMaterials(SceneObject? go, SceneObject parentimportedObject)
    {
        AppMessages.myLog("Post processing model");
        if (go != null)
            foreach (var r in RenderersOf(go))
            {
                var o = r.SceneObject;
                var s = AddEditableComponents(o);
                o.Layer = EditorLayers.Selected;
                o.Tag = "Finish";
                s.MNtexture = r.Material?.MainTexture;
                o.Transform.SetParent(parentimportedObject.Transform, true);
            }
        yield return null;
    }

    /// <summary>Realtime, refresh-when-requested probes on every renderer below <paramref name="go"/> that has one.</summary>
    public void DelayApplyReflection(SceneObject go)
    {
        foreach (var r in RenderersOf(go))
            if (r.SceneObject.GetComponent<ReflectionProbe>() is { } p)
            {
                p.Mode = ReflectionProbeMode.Realtime;
                p.RefreshMode = ReflectionProbeRefreshMode.ViaScripting;
            }
    }

    /// <summary>The main texture of every material below <paramref name="go"/> becomes <paramref name="texture"/>.</summary>
    public void SetDftTextureInAllMaterials(SceneObject? go, Texture? texture)
    {
        if (go == null) return;
        foreach (var r in RenderersOf(go))
            foreach (var m in r.SharedMaterials) if (m != null) m.MainTexture = texture;
    }

    /// <summary>Colours for <see cref="SetDftColorInAllMaterials"/>.</summary>
    public List<Color> demoColors = new() { Color.White };

    /// <summary>Material k (counted across the renderers below <paramref name="go"/>) gets demoColors[k mod n]; the texture is unused.</summary>
    public void SetDftColorInAllMaterials(SceneObject go, Texture? texture)
    {
        if (demoColors.Count == 0) return;
        int k = 0;
        foreach (var r in RenderersOf(go))
            foreach (var m in r.SharedMaterials)
            {
                if (m != null) m.Color = demoColors[k % demoColors.Count];
                k++;
            }
    }
}

/// <summary>Layers of editable objects.</summary>
public static class EditorLayers
{
    /// <summary>Visible and selected; named "sculpt", the layer the activation ray tests.</summary>
    public const int Selected = 11;
    /// <summary>Hidden.</summary>
    public const int Hidden = 12;
    /// <summary>Visible and not selected.</summary>
    public const int Unselected = 13;
    /// <summary>Frozen objects.</summary>
    public const int Frozen = 2;
}
