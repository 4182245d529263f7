using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public static partial class EditorScene
{
    /// <summary>The 3D-text component of the dialog object and its controls.</summary>
    public static Lettra? Text3D { get; private set; }
    public static InputField? Text3DField { get; private set; }
    public static Dropdown? Text3DFonts { get; private set; }
    public static Dropdown? Text3DBevelStyle { get; private set; }
    public static Slider? Text3DDepth { get; private set; }
    public static Slider? Text3DBevel { get; private set; }
    public static Toggle? Text3DBackface { get; private set; }
    public static Toggle? Text3DPerLetter { get; private set; }
    public static Button? Text3DConfirm { get; private set; }
    public static Button? Text3DCancel { get; private set; }

    /// <summary>Font file names offered by <see cref="Text3DFonts"/>, in its order.</summary>
    public static List<string> Text3DFontNames => VirtualText.FontNames;

    /// <summary>
    /// The 3D-text rows at the top of the view, under the command rows: text field and font list, then bevel style, depth,
    /// bevel size and back face, bound to the <see cref="Lettra"/> on the 3D-text dialog's object, which sits in front of
    /// the model. The glyphs follow each keystroke.
    /// </summary>
    static void BuildText3D()
    {
        var holder = DialogTextObject();
        holder.Transform.Position = new Vector3(-0.6f, 0.15f, -1.2f);
        holder.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);
        var text = Text3D = holder.GetComponent<Lettra>() ?? holder.AddComponent<Lettra>();
        // The dialog's start settings.
        text.MeshParameter.Text = "";
        var material = new Material(Shader.Find("Tarvex/Lit")!, "Text") { Color = new Color(0.85f, 0.82f, 0.76f, 1f) };
        text.RenderParameter.Materials = [material, material, material];
        text.MeshParameter.Depth = 0.3f;
        text.MeshParameter.Bevel = 0.03f;
        text.MeshParameter.HasBackface = true;
        text.MeshParameter.BevelProfile = new KeyframeCurve(new Keyframe(0, 0), new Keyframe(0.3f, 0.7f), new Keyframe(1, 1));
        text.MeshParameter.FontName = "DejaVuSans.ttf";

        var canvas = WindowLayout.NewCanvas("Text3D Canvas", 3);
        var area = WindowLayout.Region(canvas, "Text3DArea", new Vector2(0, 1), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, -290), new Vector2(-WindowLayout.CameraColumn - 12, -160));
        var rows = WindowLayout.Hold(area, WindowLayout.Column(area, "Text3DRows"), new Vector2(0, 1));
        var row = WindowLayout.Row(rows, "Text3DRow", 6);
        WindowLayout.Cell(row, new Label("Text3DLabel", "3D text") { FontSize = 12 }, 56, 26);
        var field = Text3DField = WindowLayout.Cell(row, new InputField("Text3DField") { FontSize = 12 }, 170, 26);
        var fonts = Text3DFonts = WindowLayout.Cell(row, new Dropdown("Text3DFont") { FontSize = 12 }, 140, 26);

        var shape = WindowLayout.Row(rows, "Text3DShapeRow", 6);
        WindowLayout.Cell(shape, new Label("Text3DBevelLabel", "Bevel") { FontSize = 12 }, 40, 26);
        var style = Text3DBevelStyle = WindowLayout.Cell(shape, new Dropdown("Text3DBevelStyle") { FontSize = 12 }, 82, 26);
        style.AddOptions(Enum.GetNames<BevelStyle>());
        style.SetValueWithoutNotify((int)text.MeshParameter.BevelStyle);
        var bevel = Text3DBevel = WindowLayout.Cell(shape, new Slider("Text3DBevelSize") { Min = 0, Max = 0.1f }, 70, 20);
        bevel.SetValueWithoutNotify(text.MeshParameter.Bevel);
        WindowLayout.Cell(shape, new Label("Text3DDepthLabel", "Depth") { FontSize = 12 }, 40, 26);
        var depth = Text3DDepth = WindowLayout.Cell(shape, new Slider("Text3DDepth") { Min = 0, Max = 1 }, 70, 20);
        depth.SetValueWithoutNotify(text.MeshParameter.Depth);
        var back = Text3DBackface = WindowLayout.Cell(shape, new Toggle("Text3DBackface", "Back") { FontSize = 12 }, 58, 26);
        back.SetValueWithoutNotify(text.MeshParameter.HasBackface);
        // The dialog's own row, then the generators' openers.
        var make = WindowLayout.Row(rows, "Text3DMakeRow", 6);
        var perLetter = Text3DPerLetter = WindowLayout.Cell(make, new Toggle("Text3DPerLetter", "One model per letter") { FontSize = 12 }, 150, 26);
        var confirm = Text3DConfirm = WindowLayout.Cell(make, new Button("Text3DConfirm", "Confirm") { FontSize = 12 }, 70, 26);
        var cancel = Text3DCancel = WindowLayout.Cell(make, new Button("Text3DCancel", "Cancel") { FontSize = 12 }, 64, 26);
        var generators = WindowLayout.Row(rows, "GeneratorsRow", 6);
        BuildGenerators(generators);
        // The edit bar lies under the dialog and generator rows: they step aside in edit mode.
        var inEdit = new SceneObject("Text3DEditModeView").AddComponent<EditModeHider>();
        inEdit.targets = [make, generators];
        // The split view's picture half lies under these rows: they step aside while it is open.
        new SceneObject("Text3DRowsView").AddComponent<SplitViewHider>().target = area;

        var dialog = holder.GetComponent<VirtualText>()!;
        dialog.V = text;
        dialog.standard = material;
        dialog.populate = fonts;
        VirtualText.populateRemote = fonts;
        LettraFontHash.RefreshFontHash();
        RefreshText3DFonts();
        field.OnValueChanged += dialog.generateText;
        fonts.OnValueChanged += dialog.selectedItem;
        perLetter.OnValueChanged += dialog.toggle_change;
        confirm.OnClick += () => { dialog.CreateText(); field.Text = ""; };
        cancel.OnClick += () => { dialog.cancelledText(); field.Text = ""; };
        style.OnValueChanged += i => text.MeshParameter.BevelStyle = (BevelStyle)i;
        bevel.OnValueChanged += v => text.MeshParameter.Bevel = v;
        depth.OnValueChanged += v => text.MeshParameter.Depth = v;
        back.OnValueChanged += on => text.MeshParameter.HasBackface = on;
        // A font that fails is replaced by the first good one: the list shows the font in use.
        text.MeshParameter.FontNameChanged += (_, e) =>
        {
            int i = Text3DFontNames.IndexOf(e.Value as string ?? "");
            if (i >= 0) fonts.SetValueWithoutNotify(i);
        };
    }

    /// <summary>The 3D-text dialog's object, made by whichever part of the scene asks first.</summary>
    static SceneObject DialogTextObject() =>
        VirtualText.Instance is { IsDestroyed: false } v ? v.SceneObject : new SceneObject("VirtualText").AddComponent<VirtualText>().SceneObject;

    /// <summary>Lists the fonts folder (the packaged fonts copied beside the user's own) into the font dropdown.</summary>
    public static void RefreshText3DFonts()
    {
        if (Text3DFonts == null || Text3D == null || Text3D.IsDestroyed) return;
        VirtualText.populateRemote = Text3DFonts;
        VirtualText.refreshData();
        int current = Text3DFontNames.IndexOf(Text3D.MeshParameter.FontName);
        Text3DFonts.SetValueWithoutNotify(Math.Max(0, current));
    }
}

/// <summary>Hides UI elements while edit mode is on and shows them again after.</summary>
public class EditModeHider : Behaviour
{
    public UIElement[] targets = [];

    public override void Update()
    {
        bool shown = !SelectionManager.edit_mode;
        foreach (var t in targets)
            if (t.ActiveSelf != shown) t.SetActive(shown);
    }
}

/// <summary>Hides a UI element while the split 3D/UV view is open and shows it again after.</summary>
public class SplitViewHider : Behaviour
{
    public UIElement? target;

    public override void Update()
    {
        if (target == null) return;
        bool shown = !ClickAndDrag.AnyMode;
        if (target.ActiveSelf != shown) target.SetActive(shown);
    }
}
