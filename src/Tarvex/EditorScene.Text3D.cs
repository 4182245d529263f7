using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public static partial class EditorScene
{
    /// <summary>
    /// The 3D-text row (a field and a font dropdown) at the top of the view, under the command rows, bound to the preview object in front of the model; the
    /// glyphs follow each keystroke.
    /// </summary>
    static void BuildText3D()
    {
        var canvas = WindowLayout.NewCanvas("Text3D Canvas", 3);
        var area = WindowLayout.Region(canvas, "Text3DArea", new Vector2(0, 1), new Vector2(1, 1),
            new Vector2(WindowLayout.ViewLeft, -196), new Vector2(-WindowLayout.CameraColumn - 12, -160));
        var row = WindowLayout.Hold(area, WindowLayout.Row(area, "Text3DRow", 6), new Vector2(0, 1));
        WindowLayout.Cell(row, new Label("Text3DLabel", "3D text") { FontSize = 12 }, 56, 26);
        var field = WindowLayout.Cell(row, new InputField("Text3DField") { FontSize = 12 }, 170, 26);
        var fonts = WindowLayout.Cell(row, new Dropdown("Text3DFont") { FontSize = 12 }, 140, 26);
        var holder = new SceneObject("Text3DPreview");
        holder.Transform.Position = new Vector3(-0.6f, 0.15f, -1.2f);
        holder.Transform.LocalScale = new Vector3(0.25f, 0.25f, 0.25f);
        var preview = holder.AddComponent<Text3DPreview>();
        preview.textField = field;
        preview.fontDropdown = fonts;
        preview.faceMaterial = new Material(Shader.Find("Tarvex/Lit")!, "Text Faces") { Color = new Color(0.85f, 0.82f, 0.76f, 1f) };
        preview.wallMaterial = new Material(Shader.Find("Tarvex/Lit")!, "Text Walls") { Color = new Color(0.70f, 0.55f, 0.40f, 1f) };
        preview.RefreshFonts();
        int sans = preview.fontFiles.FindIndex(f => Path.GetFileName(f) == "DejaVuSans.ttf");
        if (sans > 0) fonts.SetValueWithoutNotify(sans);
        preview.SetFont(Math.Max(0, sans));
        field.OnValueChanged += preview.SetText;
        fonts.OnValueChanged += preview.SetFont;
    }
}
