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
        public Button Check = null!, Backup = null!, Restore = null!, Planar = null!, Cube = null!, Sphere = null!, PerTriangle = null!, Box = null!, Material = null!;
        public Toggle X = null!, Y = null!, Z = null!;
        public RawImage Current = null!;
    }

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
        WindowLayout.PlaceAt(p, new Vector2(0, 0), WindowLayout.ViewLeft, WindowLayout.BottomBar + 40, 7 * 79, 43);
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
        new SceneObject("UvPanelView").AddComponent<UvPanelView>().ui = ui;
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
        if (ui != null && ui.Panel.ActiveSelf != SelectionManager.texture_mode) ui.Panel.SetActive(SelectionManager.texture_mode);
    }
}
