using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The sculpt engine's own brush controls on the tool panel: the five distance shapes (one dropdown) and the quick
// Smooth and Mask switches, each bound to the engine's setter; the axis toggles also drive the engine's axis setters.
public static partial class EditorScene
{
    /// <summary>Shape names in <see cref="SculptEngine.BrushShape"/> order.</summary>
    public static readonly string[] ShapeNames = ["Normal", "Soft solid", "Hard solid", "Soft spike", "Hard spike"];

    /// <summary>Widgets of the engine's brush controls of the last build (tests read them).</summary>
    public sealed class BrushControlsUI
    {
        public Dropdown Shape = null!;
        public Toggle QuickSmooth = null!, QuickMask = null!;
    }

    public static BrushControlsUI? BrushControls { get; private set; }

    static void BuildBrushControls()
    {
        var engine = SculptEngine.Instance;
        if (Shell?.ToolPanel is not { } panel || engine == null) return;
        var ui = BrushControls = new BrushControlsUI();
        UIElement Row(string name)
        {
            var row = panel.Add(new UIElement(name) { LayoutHeight = 22 });
            row.Layout = new HorizontalLayoutGroup { Spacing = 4, ControlChildWidth = true, ControlChildHeight = true, ForceExpandWidth = true };
            return row;
        }
        // The tool panel fits its content, so the rows only need adding.
        var shapeRow = Row("ShapeRow");
        shapeRow.Add(new Label("BrushShapeLabel", "Distance shape") { FontSize = 11, Alignment = TextAnchor.MiddleLeft });
        ui.Shape = shapeRow.Add(new Dropdown("BrushShape") { FontSize = 12 });
        ui.Shape.AddOptions([.. ShapeNames]);
        ui.Shape.SetValueWithoutNotify((int)engine.bshape);
        ui.Shape.OnValueChanged += engine.Set_FallOfftype;
        var quick = Row("QuickRow");
        ui.QuickSmooth = quick.Add(new Toggle("QuickSmooth", "Quick smooth") { FontSize = 12 });
        ui.QuickMask = quick.Add(new Toggle("QuickMask", "Quick mask") { FontSize = 12 });
        ui.QuickSmooth.OnValueChanged += engine.Set_SwitchSmooth;
        ui.QuickMask.OnValueChanged += engine.Set_SwitchMask;
        engine.BrushSmooth = ui.QuickSmooth;
        engine.BrushDrawMask = ui.QuickMask;

        if (Router is { } r)
        {
            r.AxisX.OnValueChanged += engine.Set_SmodeX_Toggle;
            r.AxisY.OnValueChanged += engine.Set_SmodeY_Toggle;
            r.AxisZ.OnValueChanged += engine.Set_SmodeZ_Toggle;
        }
        if (Shell.Symmetry is { } sym) sym.OnValueChanged += on => engine.Set_SmodeNone_Toggle(on);
    }
}
