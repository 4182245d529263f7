using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The primitive picker's previews: once, a frame after start-up, the screenshot camera renders each template of
/// <see cref="MainGui.newprimobjects"/> alone into <see cref="MainGui.newprimpreview"/>, and the picker is rebuilt.
/// </summary>
public sealed class PrimitivePreviews : Behaviour
{
    /// <summary>First picker index of the poly-mesh primitives; the entries before it are basic templates.</summary>
    public const int FirstPolyMeshIndex = 17;
    /// <summary>Side of a preview picture, pixels.</summary>
    public const int Size = 96;
    /// <summary>The layer a template copy sits on while its preview is rendered.</summary>
    const int PreviewLayer = 30;

    public Generator? picker;

    public override void Start() => StartCoroutine(RenderAll());

    IEnumerator RenderAll()
    {
        yield return null;
        var mg = MainGui.Instance;
        var cam = SelectionManager.Instance?.publiccam;
        if (mg == null || cam == null) yield break;
        for (int i = 0; i < mg.newprimobjects.Length && i < mg.newprimpreview.Length; i++)
            if (Render(cam, mg.newprimobjects[i]) is { } tex) mg.newprimpreview[i] = tex;
        picker?.RefreshBaseObjList();
    }

    /// <summary>A picture of <paramref name="template"/> alone, framed by its bounds; null when nothing could be rendered.</summary>
    public static Texture2D? Render(Camera cam, SceneObject template)
    {
        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        foreach (var t in copy.GetComponentsInChildren<Transform>(true)) t.SceneObject.Layer = PreviewLayer;
        var (pos, rot, mask, fov, bg) = (cam.Transform.Position, cam.Transform.Rotation, cam.CullingMask, cam.FieldOfView, cam.BackgroundColor);
        var rt = RenderTexture.GetTemporary(Size, Size, 16);
        var previous = RenderTexture.Active;
        try
        {
            var b = PaintVerts.GetBounds(copy);
            float r = MathF.Max(0.1f, b.Extents.Length());
            cam.FieldOfView = 40;
            cam.Transform.Position = b.Center + Vector3.Normalize(new Vector3(0.6f, 0.5f, 1f)) * r * 3.1f;
            cam.Transform.LookAt(b.Center);
            cam.CullingMask = 1 << PreviewLayer;
            cam.BackgroundColor = new Color(0.16f, 0.17f, 0.19f, 1);
            cam.TargetTexture = rt;
            RenderTexture.Active = rt;
            cam.Render();
            var tex = new Texture2D(Size, Size, TextureFormat.RGBA32, false) { Name = template.Name + " preview" };
            tex.ReadPixels(new Rect(0, 0, Size, Size), 0, 0);
            tex.Apply();
            return tex;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            AppMessages.myLog("No preview for " + template.Name + ": " + e.Message);
            return null;
        }
        finally
        {
            RenderTexture.Active = previous;
            cam.TargetTexture = null;
            RenderTexture.ReleaseTemporary(rt);
            (cam.Transform.Position, cam.Transform.Rotation, cam.CullingMask, cam.FieldOfView, cam.BackgroundColor) = (pos, rot, mask, fov, bg);
            SceneObject.DestroyImmediate(copy);
        }
    }
}
