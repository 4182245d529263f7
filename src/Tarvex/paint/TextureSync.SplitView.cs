using Tarvex.Engine;

namespace Tarvex;

// The edit commands that put a picture onto the split view's canvas, and leaving the split view.
public partial class TextureSync
{
    /// <summary>Orbit distance and horizontal angle the UV-view camera takes at each edit command.</summary>
    public const float UvCameraDistance = 20f, UvCameraAngle = 180f;

    /// <summary>Edits an alpha stamp: the picked stamp, else the first alpha-library image.</summary>
    public void EditTexture()
    {
        var pic = PaintVerts.Instance?.alphaholder ?? Gui?.alphaimages.FirstOrDefault();
        if (pic == null) return;
        PutOnCanvas(pic, objectMode: false);
        ClickAndDrag.alpha = true;
        ClickAndDrag.alphapaintdecal = ClickAndDrag.alpha3dtexture = false;
        AfterEdit(pic);
    }

    /// <summary>Edits a paint decal: the picked stamp, else the first decal-library image.</summary>
    public void EditPhotoTexture()
    {
        var pic = PaintVerts.Instance?.alphaholder ?? Gui?.paintalphaimages.FirstOrDefault();
        if (pic == null) return;
        PutOnCanvas(pic, objectMode: false);
        ClickAndDrag.alphapaintdecal = true;
        ClickAndDrag.alpha = ClickAndDrag.alpha3dtexture = false;
        AfterEdit(pic);
    }

    /// <summary>Edits the picked texture (the texture list keeps it on the current layer's picture) after pending strokes
    /// have landed; nothing without one. A picked picture that can no longer be read gives way to the current layer.</summary>
    public void Edit3DObjectTexture()
    {
        FinishCopyBacks();
        var pv = PaintVerts.Instance;
        if (pv?.texturepaint is { } picked && (picked.IsDisposed || !picked.IsReadable) && CurrentLayerPicture() is { } layer) pv.texturepaint = layer;
        var pic = pv?.texturepaint;
        if (pic == null) return;
        PutOnCanvas(pic, objectMode: true);
        ClickAndDrag.alpha3dtexture = true;
        ClickAndDrag.alpha = ClickAndDrag.alphapaintdecal = false;
        AfterEdit(pic);
    }

    /// <summary>Edits the active object's texture; nothing while no library texture is picked.</summary>
    public void EditUVObjectTexture()
    {
        var pv = PaintVerts.Instance;
        if (pv?.texturepaint == null) return;
        if (PaintVerts.plane?.GetComponent<statusholder>()?.MNtexture is Texture2D main) pv.texturepaint = main;
        Edit3DObjectTexture();
    }

    /// <summary>The active object's current layer picture, when it has one.</summary>
    Texture2D? CurrentLayerPicture()
    {
        var st = PaintVerts.plane?.GetComponent<statusholder>();
        return st != null && (uint)currentTextureIndex < (uint)st.layertextures.Count ? st.layertextures[currentTextureIndex].layertex as Texture2D : null;
    }

    /// <summary>Leaves the split view: a canvas stroke still being copied lands first; every canvas mode off, the 3D view
    /// over the whole window and the current camera (which the gizmo and the orbit follow) the main one again.</summary>
    public void CameraRestore()
    {
        ClickAndDrag.instance?.FinishCopyBack();
        ClickAndDrag.alpha = ClickAndDrag.alphapaintdecal = ClickAndDrag.alpha3dtexture = ClickAndDrag.multiviews = false;
        if (Camera.Main is { } main)
        {
            main.Rect = new Rect(0, 0, 1, 1);
            if (maxCamera.currentCam != main) maxCamera.currentCam = main;
        }
        foreach (var c in UvCameras()) c.Enabled = false;
        uvTargetObject?.SetActive(false);
        uvSupply?.SetActive(false);
    }

    static IEnumerable<Camera> UvCameras() =>
        SceneObject.FindObjectsOfType<Camera>(includeInactive: true).Where(c => c.SceneObject.Layer == maxCamera.CameraLayer && c.SceneObject.Name == "UVCamera").ToArray();

    void PutOnCanvas(Texture2D pic, bool objectMode)
    {
        var canvas = uvTargetObject;
        if (canvas == null) return;
        canvas.SetActive(true);
        uvSupply?.SetActive(true);
        if (canvas.GetComponent<uvholder>() is { } h)
        {
            h.CropSource = pic;
            if (objectMode) h.MNtexture = pic;
        }
        var pt = canvas.GetComponent<TivPaintableTexture>();
        if (pt != null)
        {
            if (!pt.activated) canvas.GetComponent<TivPaintable>()?.Activate();
            pt.Replace(pic, Color.White);
            pt.UpdateMaterial();
        }
        foreach (var c in UvCameras())
        {
            c.Enabled = true;
            if (c.GetComponent<maxCameraUV>() is { } orbit)
            {
                orbit.desiredDistance = UvCameraDistance;
                orbit.xDeg = UvCameraAngle;
            }
        }
    }

    void AfterEdit(Texture2D pic)
    {
        ResizeUVImage(pic);
        UIPanelManager.Instance?.ClosePanel();
        ClickAndDrag.instance?.OnUVOrientationChange();
    }
}
