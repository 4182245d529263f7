using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

// Screenshots and thumbnails through the screenshot camera and a temporary render texture.
public partial class SelectionManager
{
    /// <summary>Width and height of a scene thumbnail, pixels.</summary>
    public const int ThumbnailWidth = 256, ThumbnailHeight = 128;

    /// <summary>The screenshot command is running.</summary>
    public static bool TakingScreenShot { get; private set; }

    /// <summary>Size of the screen photo: never higher than wide.</summary>
    public static (int Width, int Height) PhotoSize(int screenWidth, int screenHeight) =>
        screenWidth > screenHeight ? (screenWidth, screenHeight) : (screenHeight, screenWidth);

    /// <summary>Preview panel of the photo: 41 on a screen narrower than high, else 42.</summary>
    public static int PreviewPanel(int screenWidth, int screenHeight) => screenWidth < screenHeight ? 41 : 42;

    /// <summary>Renders <see cref="staticcam"/> into a new width × height ARGB texture (no mipmaps) with the main camera's
    /// background colour; null without a screenshot or main camera.</summary>
    public static Texture2D? SaveScreenShot(int width, int height) => RenderScreenShot(width, height, rt =>
    {
        var tex = new Texture2D(rt.Width, rt.Height, TextureFormat.ARGB32, false);
        tex.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
        tex.Apply();
        return tex;
    });

    /// <summary>The capture of <see cref="SaveScreenShot"/> read back without waiting for the render: the camera renders
    /// now and the request completes on a later frame (<see cref="ScreenShotPixels"/> then gives its picture); null
    /// without a screenshot or main camera. The read is queued behind the render, so the target goes back to the pool
    /// at once.</summary>
    public static ReadbackRequest? RequestScreenShot(int width, int height) => RenderScreenShot(width, height, rt => ReadbackRequest.Request(rt));

    /// <summary>Renders <see cref="staticcam"/> into a pooled width × height target with the main camera's background
    /// colour and hands it, still active, to <paramref name="take"/>; null without a screenshot or main camera.</summary>
    static T? RenderScreenShot<T>(int width, int height, Func<RenderTexture, T> take) where T : class
    {
        var cam = staticcam;
        if (cam == null || Camera.Main == null || width <= 0 || height <= 0) return null;
        var rt = RenderTexture.GetTemporary(width, height, 16);
        var previous = RenderTexture.Active;
        try
        {
            cam.TargetTexture = rt;
            RenderTexture.Active = rt;
            cam.BackgroundColor = Camera.Main.BackgroundColor;
            cam.Render();
            return take(rt);
        }
        finally
        {
            RenderTexture.Active = previous;
            cam.TargetTexture = null;
            RenderTexture.ReleaseTemporary(rt);
        }
    }

    /// <summary>The picture of a completed <see cref="RequestScreenShot"/> as <see cref="Texture2D.CopyPngPixels"/> of
    /// that capture would give it (RGBA bytes, the texture's row order); null until it completes, or when it failed.</summary>
    public static byte[]? ScreenShotPixels(ReadbackRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.Done && !request.HasError ? System.Runtime.InteropServices.MemoryMarshal.AsBytes(request.GetData().AsSpan()).ToArray() : null;
    }

    /// <summary>One capture encoded as PNG and written to <paramref name="pathlocation"/> (replacing a file there);
    /// false when nothing was captured or the file could not be written.</summary>
    public static bool SaveScreenShotRTImage(int width, int height, string pathlocation)
    {
        var tex = SaveScreenShot(width, height);
        if (tex == null) return false;
        try
        {
            var png = tex.EncodeToPNG();
            AtomicFile.WriteAllBytes(pathlocation, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppMessages.myLog("Thumbnail not written: " + e.Message);
            return false;
        }
        finally { tex.Dispose(); }
    }

    /// <summary>The screenshot command: hides the UI, gizmos and edit handles, captures the photo, shows it in the preview
    /// panel and restores the editor. Every exit restores the UI, the gizmos and the canvas.</summary>
    public void TakeScreenShot()
    {
        if (TakingScreenShot) return;
        StartCoroutine(ScreenShotRoutine());
    }

    IEnumerator ScreenShotRoutine()
    {
        TakingScreenShot = true;
        var viewGizmo = SceneObject.Find("ViewGizmo");
        var handles = SceneObject.FindAllWithTag("edithandle");
        MainGui.screenshotprep = true;
        TextureSync.hidelights = true;
        int gizmoType = gizmoScript.type;
        gizmoScript.type = -1;
        foreach (var h in handles) SceneObject.DestroyImmediate(h);
        bool sprayActive = SprayTexture is { IsDestroyed: false } s0 && s0.ActiveSelf;
        SprayTexture?.SetActive(false);
        var hidden = UIRoot.Canvases.Where(c => !c.Hidden).ToList();
        foreach (var c in hidden) c.Hidden = true;
        viewGizmo?.SetActive(false);
        bool ok = false;
        try
        {
            yield return new WaitForSeconds(2f);
            yield return new WaitForEndOfFrame();
            var (w, h) = PhotoSize(Device.ScreenWidth, Device.ScreenHeight);
            var photo = SaveScreenShot(w, h);
            if (photo != null)
            {
                if (MainGui.Instance is { } mg) mg.onlinetex = photo;
                if (screenShot != null) screenShot.Texture = photo;
                if (screenShotLandscape != null) screenShotLandscape.Texture = photo;
                ok = true;
            }
            yield return new WaitForSeconds(1f);
            viewGizmo?.SetActive(true);
            if (ok) SceneObject.Find("UIPanelManager")?.GetComponent<UIPanelManager>()?.ChangePanel(PreviewPanel(Device.ScreenWidth, Device.ScreenHeight));
            yield return new WaitForEndOfFrame();
        }
        finally
        {
            foreach (var c in hidden) c.Hidden = false;
            if (viewGizmo is { IsDestroyed: false }) viewGizmo.SetActive(true);
            MainGui.objectreset = true;
            MainGui.screenshotprep = false;
            TextureSync.hidelights = false;
            if (SprayTexture is { IsDestroyed: false } s1) s1.SetActive(sprayActive);
            gizmoScript.type = gizmoType;
            if (PaintVerts.plane?.GetComponent<statusholder>() is { } state) state.selected = true;
            if (!ok) AppMessages.myLog("Screenshot failed");
            TakingScreenShot = false;
        }
    }

    public static void ResetRecord() => TakingScreenShot = false;
}
