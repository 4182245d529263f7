using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Test scene "text3d": the extruded letters "O8" in DejaVu Sans, lit, before a camera on a blue background.</summary>
public static class Text3DScene
{
    public const string Text = "O8";
    public static readonly Color Background = new(0.18f, 0.32f, 0.55f, 1f);

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = Background;
        var font = Font.Default;
        float s = GlyphExtruder.ScaleToPixelOffset(font);
        float width = (font.GlyphAdvanceUnits(font.GlyphIndexOf('O')) + font.GlyphAdvanceUnits(font.GlyphIndexOf('8'))) * s;
        float height = font.AscenderUnits * s * 0.75f;
        var centre = new Vector3(width / 2, height / 2, 0);
        cam.Transform.Position = centre + new Vector3(0.4f, 0.3f, -3.2f);
        cam.Transform.LookAt(centre);
        maxCamera.currentCam = camera;
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(30, -25, 0);

        var faces = new Material(Shader.Find("Tarvex/Lit")!, "Text Faces") { Color = new Color(0.85f, 0.82f, 0.76f, 1f) };
        var walls = new Material(Shader.Find("Tarvex/Lit")!, "Text Walls") { Color = new Color(0.70f, 0.55f, 0.40f, 1f) };
        var root = new SceneObject("Text3D");
        GlyphExtruder.BuildLine(root.Transform, Text, font, 0.3f, faces, walls);
    }
}
