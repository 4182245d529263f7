using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public static partial class EditorScene
{
    /// <summary>The texture-mode UV panel's widgets of the last build (tests read them).</summary>
    public static UvUI? UvPanel { get; private set; }

    public sealed class UvUI
    {
        public UIElement Panel = null!;
        public Button Check = null!, Backup = null!, Restore = null!, Planar = null!, Cube = null!, Sphere = null!, PerTriangle = null!, Box = null!, Material = null!, FixSeams = null!;
        public Toggle X = null!, Y = null!, Z = null!, View = null!;
        public Button UnwrapPlanar = null!, UnwrapSphere = null!;
        public RawImage Current = null!, Layout = null!;
        public SceneObject LayoutQuad = null!;
        public Camera LayoutCamera = null!;
    }

    /// <summary>Layer of the UV layout view's quad, seen only by its corner camera.</summary>
    public const int UvLayoutLayer = 21;

    /// <summary>
    /// The texture-mode UV panel at the bottom of the view: checker view, UV backup and restore, the projections, the
    /// paint material and the projection axis toggles (each toggle on a preparation component of its own kind). The
    /// checker is a generated board of two greys with one coloured corner square; the default paint texture is white.
    /// </summary>
    static void BuildUvPanel()
    {
        var shell = Shell;
        var prep = Objects?.Modes;
        if (shell == null || prep == null) return;
        prep.checkuv ??= CheckerBoard(1024, 16);
        prep.defaultuv ??= TextureSync.NewSolid(1024, 1024, Color.White, "defaultuv");
        prep.bumpMapMaterial ??= new Material(Shader.Find("Tarvex/Lit")!, "PaintMaterial");
        var ui = UvPanel = new UvUI();
        var p = ui.Panel = shell.Canvas.Add(new UIElement("UvPanel"));
        WindowLayout.PlaceAt(p, new Vector2(0, 0), WindowLayout.ViewLeft, WindowLayout.BottomBar + 34, 7 * 79, 66);
        p.Layout = new GridLayoutGroup { CellSize = new Vector2(76, 20), Spacing = new Vector2(3, 3), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 7 };
        Button B(string name, string text, Action a)
        {
            var b = p.Add(new Button(name, text) { FontSize = 10 });
            b.OnClick += a;
            return b;
        }
        ui.Check = B("CheckUV", "Check UV", prep.CheckUV_Apply);
        ui.Backup = B("BackupUV", "Backup UV", prep.BackUpUV);
        ui.Restore = B("RestoreUV", "Restore UV", prep.RestoreUV);
        ui.Planar = B("PlanarUV", "Planar", prep.Planar);
        ui.Cube = B("CubeUV", "Cube", prep.MakeCube);
        ui.Sphere = B("SphereUV", "Sphere", prep.MakeSphere);
        ui.PerTriangle = B("PerTriangleUV", "Per tri", prep.ProceduralUnwrap);
        ui.Box = B("BoxUV", "Box", prep.ProceduralBoxCreate);
        ui.Material = B("PaintMaterial", "Material", () => prep.AssigMaterial(0));
        ui.FixSeams = B("FixSeams", "Fix seams", () => TextureSync.instance?.FixSeams());
        Toggle T(string name, PreparePaint.ToggleAction action, bool on)
        {
            var holder = new SceneObject("UvToggle" + name).AddComponent<PreparePaint>();
            holder.onChangeToggleAction = action;
            var t = p.Add(new Toggle("UvAxis" + name, name) { FontSize = 10 });
            t.SetValueWithoutNotify(on);
            t.OnValueChanged += holder.Toggle_ChangeUV;
            return t;
        }
        ui.X = T("X", PreparePaint.ToggleAction.ToggleX, PaintVerts.toggleUX);
        ui.Y = T("Y", PreparePaint.ToggleAction.ToggleY, PaintVerts.toggleUY);
        ui.Z = T("Z", PreparePaint.ToggleAction.ToggleZ, PaintVerts.toggleUZ);
        ui.Current = p.Add(new RawImage("UvCurrent") { RaycastTarget = false });
        prep.current = ui.Current;
        BuildUvLayoutView(ui, p);
        new SceneObject("UvPanelView").AddComponent<UvPanelView>().ui = ui;
    }

    /// <summary>The UV layout view: its toggle and unwrap buttons in the UV panel, the raw image of the main-thread path
    /// beside them, and the corner quad (own layer, own orthographic camera at the window's top right) of the job path.</summary>
    static void BuildUvLayoutView(UvUI ui, UIElement row)
    {
        var box = SelectionBox.Instance ?? EditBar?.Box;
        if (box == null) return;
        box.useJob = true;
        ui.View = row.Add(new Toggle("UvView", "UV view") { FontSize = 10 });
        box.BindUvToggle(ui.View);
        ui.UnwrapPlanar = row.Add(new Button("UvViewPlanar", "View planar") { FontSize = 10 });
        ui.UnwrapPlanar.OnClick += box.unwrapNewPlanner;
        ui.UnwrapSphere = row.Add(new Button("UvViewSphere", "View sphere") { FontSize = 10 });
        ui.UnwrapSphere.OnClick += box.unwrapNewSphere;
        ui.Layout = row.Add(new RawImage("UVTexture") { RaycastTarget = false });
        box.UVTexture = ui.Layout;

        var quad = ui.LayoutQuad = new SceneObject("UVSourceTexture") { Layer = UvLayoutLayer };
        quad.Transform.Position = new Vector3(0, -1000, 0);
        quad.Transform.Rotation = Rotation.Euler(-90, 0, 0);
        quad.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 1);
        quad.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Unlit")!, "UVSourceMaterial")];
        box.UVSourceTexture = quad;
        var cam = ui.LayoutCamera = new SceneObject("UVLayoutCamera") { Layer = UvLayoutLayer }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, -1000, -5);
        cam.Orthographic = true;
        cam.OrthographicSize = 0.5f;
        cam.CullingMask = 1 << UvLayoutLayer;
        cam.Rect = new Rect(0.66f, 0.76f, 0.14f, 0.21f);
        cam.Depth = 50;
        cam.Enabled = false;
        foreach (var c in Tarvex.Engine.Camera.AllCameras)
            if (!ReferenceEquals(c, cam)) c.CullingMask &= ~(1 << UvLayoutLayer);
    }

    /// <summary>A board of two greys in <paramref name="squares"/> × <paramref name="squares"/> squares, the bottom-left one red.</summary>
    public static Texture2D CheckerBoard(int size, int squares)
    {
        var px = new Color32[size * size];
        int cell = System.Math.Max(1, size / squares);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int cx = x / cell, cy = y / cell;
                px[y * size + x] = cx == 0 && cy == 0 ? new Color32(220, 40, 40, 255) : (cx + cy) % 2 == 0 ? new Color32(90, 90, 90, 255) : new Color32(190, 190, 190, 255);
            }
        return LayerPixels.Texture(px, size, size, "checkuv");
    }
}

/// <summary>Shows the UV panel in texture mode.</summary>
public class UvPanelView : Behaviour
{
    public EditorScene.UvUI? ui;

    public override void Update()
    {
        if (ui == null) return;
        if (ui.Panel.ActiveSelf != SelectionManager.texture_mode) ui.Panel.SetActive(SelectionManager.texture_mode);
        // The corner view shows while its toggle is on.
        bool view = SelectionManager.texture_mode && ui.View is { IsOn: true };
        if (ui.LayoutCamera != null && ui.LayoutCamera.Enabled != view) ui.LayoutCamera.Enabled = view;
    }
}
