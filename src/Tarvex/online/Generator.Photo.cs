using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>How a sprite's mesh follows its picture.</summary>
public enum SpriteMeshType { FullRect, Tight }

/// <summary>A sprite over a texture: rectangle, pivot, pixels per unit and mesh type.</summary>
public sealed record Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, SpriteMeshType meshType);

// The clean photo of the scene for the gallery.
public partial class Generator
{
    /// <summary>Renders the photo at a size (the screenshot camera by default; tests replace it).</summary>
    public static Func<int, int, Texture2D?> RenderPhoto = SelectionManager.SaveScreenShot;

    /// <summary>A capture is running.</summary>
    public static bool Capturing { get; private set; }

    /// <summary>A sprite over the whole of <paramref name="SpriteTexture"/>, pivot (0, 0); none without a texture.</summary>
    public static Sprite? LoadNewSprite(Texture2D? SpriteTexture, float PixelsPerUnit, SpriteMeshType spriteType) =>
        SpriteTexture == null ? null
            : new Sprite(SpriteTexture, new Rect(0, 0, SpriteTexture.Width, SpriteTexture.Height), Vector2.Zero, PixelsPerUnit, spriteType);

    /// <summary>Shows <paramref name="sprite"/> in <paramref name="image"/> with its aspect kept; none leaves the image empty.</summary>
    public static void Show(Image image, Sprite? sprite)
    {
        image.Sprite = sprite?.texture;
        image.PreserveAspect = true;
        image.Color = sprite == null ? Color.Clear : Color.White;
    }

    /// <summary>Empties every image that shows <paramref name="picture"/> (before it is destroyed).</summary>
    public static void ForgetPicture(Texture2D picture)
    {
        foreach (var c in UIRoot.Canvases)
            foreach (var image in c.GetElementsInChildren<Image>(true))
                if (ReferenceEquals(image.Sprite, picture)) Show(image, null);
    }

    /// <summary>Starts the capture.</summary>
    public void TakePhoto() => Screenshot().Forget();

    /// <summary>
    /// Hides the UI, gizmos, edit handles and light gizmos, clears the selection, renders a landscape photo at the
    /// screen's resolution into <see cref="MainGui.onlinetex"/> and shows it in "PreparePhoto"/"Screenshot". Every exit
    /// brings the canvases, the view gizmo, the gizmo type and the flags back.
    /// </summary>
    public async Task Screenshot()
    {
        if (Capturing) return;
        Capturing = true;
        var viewGizmo = SceneObject.Find("ViewGizmo");
        var handles = SceneObject.FindAllWithTag("edithandle");
        DeSelectAll();
        MainGui.screenshotprep = true;
        TextureSync.hidelights = true;
        int gizmoType = gizmoScript.type;
        gizmoScript.type = -1;
        foreach (var h in handles) SceneObject.DestroyImmediate(h);
        var hidden = UIRoot.Canvases.Where(c => !c.Hidden).ToList();
        foreach (var c in hidden) c.Hidden = true;
        viewGizmo?.SetActive(false);
        var prepare = FindElement<Panel>("PreparePhoto");
        try
        {
            await FrameTask.DelaySeconds(2f);
            int w = Device.ScreenWidth, h = Device.ScreenHeight;
            if (w > h) prepare?.PlayState("AgreementConfirmReverse");
            await FrameTask.EndOfFrame();
            var photo = RenderPhoto(Math.Max(w, h), Math.Min(w, h));
            if (photo != null)
            {
                var m = mg ?? MainGui.Instance;
                if (m != null) m.onlinetex = photo;
                if (prepare?.Find<Image>("Screenshot") is { } shot) Show(shot, LoadNewSprite(photo, 100, SpriteMeshType.Tight));
            }
            await FrameTask.DelaySeconds(1f);
            if (viewGizmo is { IsDestroyed: false }) viewGizmo.SetActive(true);
            prepare?.PlayState("PrepScreenshot");
            await FrameTask.EndOfFrame();
        }
        finally
        {
            foreach (var c in hidden) c.Hidden = false;
            if (viewGizmo is { IsDestroyed: false }) viewGizmo.SetActive(true);
            MainGui.objectreset = true;
            MainGui.screenshotprep = false;
            TextureSync.hidelights = false;
            gizmoScript.type = gizmoType;
            if (PaintVerts.plane?.GetComponent<statusholder>() is { } state) state.selected = true;
            Capturing = false;
        }
    }

    public static void ResetStatics() { RenderPhoto = SelectionManager.SaveScreenShot; Capturing = false; PhotoWaitSeconds = 30f; }
}
