using Tarvex.Engine;

namespace Tarvex;

// The texture-mode UV and material panel: the checker view, UV backup and restore, the projections of UV channel 0,
// the paint material set-up and the axis toggles. Everything acts on the active mesh object.
public partial class PreparePaint
{
    /// <summary>Which flag a toggle bound to <see cref="Toggle_Change"/> or <see cref="Toggle_ChangeUV"/> writes.</summary>
    public enum ToggleAction { None = 0, ToggleX = 1, ToggleY = 2, ToggleZ = 3, BumpMap = 4 }

    /// <summary>Checker shown by the UV check, and the default paint texture given to a child without one (scene values).</summary>
    public Texture2D? checkuv, defaultuv;
    /// <summary>Shows whichever of the painted texture and the checker is not on the model.</summary>
    public RawImage? current;
    public ToggleAction onChangeToggleAction;

    static SceneObject? Active => SceneObject.Exists(PaintVerts.plane) ? PaintVerts.plane : null;
    static Mesh? ActiveMesh => Active?.GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>Toggles the checker view: the painted picture is held back in <see cref="statusholder.textureholder"/> while
    /// the checker shows, and comes back with the second call.</summary>
    public void CheckUV_Apply()
    {
        var o = Active;
        var st = o?.GetComponent<statusholder>();
        var pt = o?.GetComponent<TivPaintableTexture>();
        if (st == null || pt == null) return;
        if (st.textureholder == null)
        {
            var copy = pt.GetReadableCopy();
            if (current != null) current.Texture = copy;
            st.textureholder = copy;
            pt.Replace(checkuv, Color.White);
        }
        else
        {
            pt.Replace(st.textureholder, Color.White);
            if (current != null) current.Texture = checkuv;
            st.textureholder = null;
        }
    }

    /// <summary>Backs up UV channel 0 of the active object; the next processing-server upload copies the current mesh.</summary>
    public void BackUpUV()
    {
        if (ActiveMesh is { } m && Active!.GetComponent<statusholder>() is { } st) st.origUV = m.Uv;
        FileTransferClient.target = null;
    }

    /// <summary>Restores UV channel 0 from the backup, only from one with an entry per vertex (else the UVs stay).</summary>
    public void RestoreUV() => RestoreActiveUV();

    public static void RestoreActiveUV()
    {
        var m = ActiveMesh;
        var st = Active?.GetComponent<statusholder>();
        if (m != null && st?.origUV is { } backup && backup.Length == m.VertexCount && backup.Length > 0)
        {
            m.Uv = (System.Numerics.Vector2[])backup.Clone();
            AppMessages.showToast("Restored original UV");
            return;
        }
        AppMessages.showToast("No UV backup for this mesh");
    }

    public void Planar() { if (ActiveMesh is { } m) PaintVerts.UnwrapPlanar(m); }
    public void ProceduralUnwrap() { if (ActiveMesh is { } m) PaintVerts.UnwrapProcedural(m); }
    public void ProceduralBoxCreate() { if (ActiveMesh is { } m) PaintVerts.CreateUV(m); }

    public void MakeSphere()
    {
        AppMessages.showProgressDialog("Modifying UV", "Please Wait...");
        if (ActiveMesh is { } m) UVEditorC.MakeSpherical(m, 1, PaintVerts.toggleUX, PaintVerts.toggleUY, PaintVerts.toggleUZ);
        AppMessages.hideProgressDialog();
    }

    public void MakeCube()
    {
        AppMessages.showProgressDialog("Modifying UV", "Please Wait...");
        if (ActiveMesh is { } m) PaintVerts.UnwrapBoxPlanar(m);
        AppMessages.hideProgressDialog();
    }

    /// <summary>Gives every child of the active object's root its own copy of the paint material, keeping its picture
    /// (a copy of <see cref="defaultuv"/> without one) and bump map; mode 3 is half transparent.</summary>
    public void AssigMaterial(int mode)
    {
        var root = Active?.Transform.Parent ?? Active?.Transform;
        if (root == null || bumpMapMaterial == null) return;
        foreach (var t in root.Children)
        {
            var child = t.SceneObject;
            var r = child.GetComponent<Renderer>();
            var mesh = child.GetComponent<MeshFilter>()?.SharedMesh;
            if (r == null || mesh == null) continue;
            var old = r.SharedMaterial;
            var main = old?.MainTexture;
            var bump = old?.GetTexture("_BumpMap");
            var m = new Material(bumpMapMaterial);
            r.SharedMaterial = m;
            m.MainTexture = main ?? (defaultuv != null ? defaultuv.Copy() : null);
            m.SetTexture("_BumpMap", bump);
            m.SetFloat("_Mode", mode);
            m.Color = new Color(1, 1, 1, mode == 3 ? 0.5f : 1f);
            if (m.MainTexture is { } tex) tex.Name = tex.Name.Replace("(Clone)", "", StringComparison.Ordinal);
            if (child.GetComponent<statusholder>() is { } st) st.origUV = mesh.Uv;
        }
        MainGui.objectreset = true;
    }

    /// <summary>Live mirror axes or the bump-map switch, by <see cref="onChangeToggleAction"/>.</summary>
    public void Toggle_Change(bool on)
    {
        switch (onChangeToggleAction)
        {
            case ToggleAction.ToggleX: SculptEngine.toggleX = on; break;
            case ToggleAction.ToggleY: SculptEngine.toggleY = on; break;
            case ToggleAction.ToggleZ: SculptEngine.toggleZ = on; break;
            case ToggleAction.BumpMap: TextureSync.bumpmap = on; break;
        }
    }

    /// <summary>Projection axis flags, by <see cref="onChangeToggleAction"/>; other actions write nothing.</summary>
    public void Toggle_ChangeUV(bool on)
    {
        switch (onChangeToggleAction)
        {
            case ToggleAction.ToggleX: PaintVerts.toggleUX = on; break;
            case ToggleAction.ToggleY: PaintVerts.toggleUY = on; break;
            case ToggleAction.ToggleZ: PaintVerts.toggleUZ = on; break;
        }
    }

    /// <summary>Object preparation over two frames: both panel textures at quality², the paint material on the active
    /// root's children, childless roots destroyed.</summary>
    public System.Collections.IEnumerator PrepareObject(int quality)
    {
        Device.UnloadUnusedAssets().Forget();
        Device.ClearDownloadCache();
        if (quality > 0)
        {
            checkuv?.ResizeBilinear(quality, quality);
            defaultuv?.ResizeBilinear(quality, quality);
        }
        var roots = SceneObject.FindAllWithTag("Parent");
        var activeRoot = Active?.Transform.Parent?.SceneObject;
        foreach (var root in roots)
        {
            if (root.Transform.ChildCount == 0) { SceneObject.DestroyImmediate(root); continue; }
            if (!ReferenceEquals(root, activeRoot) || bumpMapMaterial == null) continue;
            foreach (var t in root.Transform.Children)
            {
                var r = t.SceneObject.GetComponent<Renderer>();
                var mesh = t.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
                if (r == null || mesh == null) continue;
                var main = r.SharedMaterial?.MainTexture;
                var m = new Material(bumpMapMaterial) { MainTexture = main };
                r.SharedMaterial = m;
                if (main != null) main.Name = main.Name.Replace("(Clone)", "", StringComparison.Ordinal);
                if (t.SceneObject.GetComponent<statusholder>() is { } st) st.origUV = mesh.Uv;
                m.SetTexture("_BumpMap", null);
            }
        }
        yield return roots;
        Device.UnloadUnusedAssets().Forget();
        Device.ClearDownloadCache();
        MainGui.objectreset = true;
    }

    /// <summary>Asset clean-up over two frames; <paramref name="quality"/> is not read.</summary>
    public System.Collections.IEnumerator PrepareSculpt(int quality)
    {
        Device.UnloadUnusedAssets().Forget();
        Device.ClearDownloadCache();
        yield return SceneObject.FindAllWithTag("Parent");
        Device.UnloadUnusedAssets().Forget();
        Device.ClearDownloadCache();
        MainGui.objectreset = true;
    }
}

public partial class PreparePaint
{
    /// <summary>The checker toggle on the material's main texture instead of the paintable texture: the main texture is
    /// copied aside into <see cref="statusholder.textureholder"/> and a copy of <paramref name="checker"/> shown, or the kept
    /// picture comes back. Does nothing without a main texture to keep.</summary>
    public static void CheckUV_ApplyOnMaterial(SceneObject? o, Texture2D? checker)
    {
        var st = o?.GetComponent<statusholder>();
        var mat = o?.GetComponent<MeshRenderer>()?.SharedMaterial;
        if (st == null || mat == null) return;
        if (st.textureholder == null)
        {
            if (mat.MainTexture is not Texture2D main || checker == null) return;
            var kept = main.Copy();
            kept.Name = main.Name;
            st.textureholder = kept;
            var shown = checker.Copy();
            shown.Name = checker.Name;
            mat.MainTexture = shown;
        }
        else if (st.textureholder is Texture2D kept)
        {
            var back = kept.Copy();
            back.Name = kept.Name;
            mat.MainTexture = back;
            st.textureholder = null;
        }
    }
}
