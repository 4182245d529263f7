using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The four editor-mode buttons. Each destroys every edit handle, clears the tool flags of the other modes, sets its own
/// mode's starting flags, writes all four mode flags and switches the transform gizmo off.
/// </summary>
public partial class PreparePaint : Behaviour
{
    /// <summary>Material published as <see cref="MainGui.bumpMapMaterialHolder"/> by the texture button (scene value).</summary>
    public Material? bumpMapMaterial;

    /// <summary>Render queue the sculpt button gives the shared draw-mask overlay.</summary>
    public const int DrawMaskQueue = 3000;

    /// <summary>Both the texture-to-render-texture (8) and the render-texture-to-texture (16) copy bits are supported.</summary>
    public static bool SupportsCopyTextureBetweenRTAndTexture =>
        ((int)Device.CopyTextureSupport & 8) != 0 && ((int)Device.CopyTextureSupport & 16) != 0;

    static void DestroyEditHandles()
    {
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
    }

    static void SetModes(bool sculpt, bool edit, bool texture, bool obj)
    {
        SelectionManager.sculpt_mode = sculpt;
        SelectionManager.edit_mode = edit;
        SelectionManager.texture_mode = texture;
        SelectionManager.object_mode = obj;
        gizmoScript.type = -1;
    }

    // Flags the sculpt and object buttons clear.
    static void ClearForSculptOrObject()
    {
        MainGui.paintprompt = MainGui.vertprompt = MainGui.colorobject = MainGui.colorsrc = MainGui.texturesrc = false;
        MainGui.objectreset = MainGui.advanced = MainGui.triangleplus = MainGui.verticesplus = MainGui.edgeplus = false;
        MainGui.textureobject = MainGui.fillobject = MainGui.eraseobject = MainGui.paintmode = false;
    }

    /// <summary>Sculpt mode; the shared draw-mask overlay draws in the transparent queue.</summary>
    public void ApplySculpt()
    {
        DestroyEditHandles();
        ClearForSculptOrObject();
        SetModes(true, false, false, false);
        if (PaintVerts.publicdrawMaskframematerial != null) PaintVerts.publicdrawMaskframematerial.RenderQueue = DrawMaskQueue;
    }

    /// <summary>Object mode.</summary>
    public void ApplyObject()
    {
        DestroyEditHandles();
        ClearForSculptOrObject();
        SetModes(false, false, false, true);
    }

    /// <summary>Polygon edit mode, starting with triangle picking and an empty held-vertex list.</summary>
    public void ApplyEditMode()
    {
        DestroyEditHandles();
        MainGui.paintprompt = MainGui.vertprompt = MainGui.colorobject = MainGui.colorsrc = MainGui.texturesrc = false;
        MainGui.verticesplus = MainGui.edgeplus = MainGui.ZuzuvaVozivuTool = MainGui.objectselected = false;
        MainGui.moveobject = MainGui.rotateobject = MainGui.scaleobject = MainGui.scaleUniformobject = false;
        MainGui.pull = false;
        MainGui.textureobject = MainGui.fillobject = MainGui.eraseobject = MainGui.paintmode = false;
        PaintVerts.holdv.Clear();
        MainGui.objectreset = MainGui.advanced = MainGui.triangleplus = true;
        SetModes(false, true, false, false);
    }

    /// <summary>Texture mode: selects the active model's unfrozen children, logs the graphics device and refreshes the paint layers twice.</summary>
    public void ApplyTexture()
    {
        DestroyEditHandles();
        MainGui.paintmode = true;
        MainGui.advanced = MainGui.paintprompt = false;
        MainGui.texturesrc = true;
        MainGui.fillobject = false;
        MainGui.bumpMapMaterialHolder = bumpMapMaterial;
        if (PaintVerts.plane == null)
            foreach (var s in SceneObject.FindObjectsOfType<statusholder>()) PaintVerts.plane = s.SceneObject;
        if (PaintVerts.plane != null) DragSelection2.SelectAll(PaintVerts.plane);
        SetModes(false, false, true, false);
        var c = EngineCulture.Culture;
        AppMessages.myLog("Copytexture Support " + Device.CopyTextureSupport);
        AppMessages.myLog("Copytexture SupportsCopyTextureBetweenRTAndTexture " + (SupportsCopyTextureBetweenRTAndTexture ? "True" : "False"));
        AppMessages.myLog("Copytexture graphicstype " + Device.GraphicsDeviceType);
        AppMessages.myLog("graphicsDeviceVersion " + Device.GraphicsDeviceVersion);
        AppMessages.myLog("graphicsMemorySize " + Device.GraphicsMemoryMB.ToString(c));
        AppMessages.myLog("graphicsMultiThreaded " + (Device.MultiThreadedRendering ? "True" : "False"));
        AppMessages.myLog("graphicsShaderLevel " + Device.GraphicsShaderLevel.ToString(c));
        StartCoroutine(delayswitchtext());
    }

    /// <summary>Rebuilds the paint-layer list after 0.3 s and again 0.2 s later (when the paint-mode controller exists).</summary>
    public System.Collections.IEnumerator delayswitchtext()
    {
        yield return new WaitForSeconds(0.3f);
        if (TextureSync.instance != null) TextureSync.instance.LayerGenerator();
        yield return new WaitForSeconds(0.2f);
        if (TextureSync.instance != null) TextureSync.instance.LayerGenerator();
    }
}
