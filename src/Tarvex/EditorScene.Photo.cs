using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The photo preview: the panel manager's panels 41 (portrait) and 42 (landscape), each showing the captured photo with a
// Close button that brings the tool panel back.
public static partial class EditorScene
{
    public const int PortraitPreviewPanel = 41, LandscapePreviewPanel = 42, ToolPanel = 2;

    /// <summary>Widgets of the photo preview of the last build (tests read them).</summary>
    public sealed class PhotoUI
    {
        public Panel Portrait = null!, Landscape = null!;
        public RawImage PortraitImage = null!, LandscapeImage = null!;
        public Button PortraitClose = null!, LandscapeClose = null!;
    }

    public static PhotoUI? Photo { get; private set; }

    /// <summary>Adds the two preview panels to the panel manager's list (indices up to 40 stay empty) and gives the
    /// selection manager their images.</summary>
    static void BuildPhotoPreview()
    {
        var panels = UIPanelManager.Instance;
        var sm = SelectionManager.Instance;
        if (panels == null || sm == null) return;
        var canvas = new Canvas("Photo Canvas") { ReferenceResolution = new Vector2(1920, 1080), SortOrder = 20 };
        var ui = Photo = new PhotoUI();
        (Panel, RawImage, Button) Preview(string name, float widthShare)
        {
            var p = canvas.Add(new Panel(name) { Transition = PanelTransition.Fade, OutlineColor = new Color(1, 1, 1, 0.7f) });
            p.SetAnchors(new Vector2(0.5f - widthShare / 2, 0.1f), new Vector2(0.5f + widthShare / 2, 0.9f));
            p.SizeDelta = Vector2.Zero;
            p.SetOpenImmediate(false);
            // The image fills the panel, which has the screen's shape in landscape: the photo keeps its proportions.
            var image = p.Add(new RawImage(name + "Image"));
            image.Stretch(3, 3, 3, 3);
            var close = p.Add(new Button(name + "Close", "Close"));
            close.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
            close.Pivot = new Vector2(0.5f, 0);
            close.AnchoredPosition = new Vector2(0, 12);
            close.SizeDelta = new Vector2(140, 36);
            close.OnClick += () => UIPanelManager.Instance?.ChangePanel(ToolPanel);
            return (p, image, close);
        }
        (ui.Portrait, ui.PortraitImage, ui.PortraitClose) = Preview("PhotoPreviewPortrait", 0.4f);
        (ui.Landscape, ui.LandscapeImage, ui.LandscapeClose) = Preview("PhotoPreviewLandscape", 0.8f);
        while (panels.panels.Count <= LandscapePreviewPanel) panels.panels.Add(null);
        panels.panels[PortraitPreviewPanel] = ui.Portrait;
        panels.panels[LandscapePreviewPanel] = ui.Landscape;
        sm.screenShot = ui.PortraitImage;
        sm.screenShotLandscape = ui.LandscapeImage;
        FollowMainCamera(sm.publiccam);
    }

    // The screenshot camera sees what the main camera sees: it rides on it with the same lens.
    static void FollowMainCamera(Tarvex.Engine.Camera? shot)
    {
        var main = Tarvex.Engine.Camera.Main;
        if (shot == null || main == null || ReferenceEquals(shot, main)) return;
        shot.Transform.SetParent(main.Transform, false);
        shot.Transform.LocalPosition = Vector3.Zero;
        shot.Transform.LocalRotation = Quaternion.Identity;
        shot.FieldOfView = main.FieldOfView;
        shot.NearClipPlane = main.NearClipPlane;
        shot.FarClipPlane = main.FarClipPlane;
        shot.Orthographic = main.Orthographic;
        shot.OrthographicSize = main.OrthographicSize;
        shot.CullingMask = main.CullingMask;
    }
}
