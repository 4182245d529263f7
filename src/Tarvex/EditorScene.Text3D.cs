using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public static partial class EditorScene
{
    /// <summary>
    /// The 3D-text field and font dropdown of the tool panel, bound to the preview object in front of the model; the
    /// glyphs follow each keystroke.
    /// </summary>
    static void BuildText3D()
    {
        var shell = Shell;
        if (shell == null) return;
        var tools = shell.ToolPanel;
        tools.Add(new Label("Text3DLabel", "3D text") { FontSize = 11, LayoutHeight = 14 });
        var field = tools.Add(new InputField("Text3DField") { FontSize = 12, LayoutHeight = 24 });
        var fonts = tools.Add(new Dropdown("Text3DFont") { FontSize = 12, LayoutHeight = 24 });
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
