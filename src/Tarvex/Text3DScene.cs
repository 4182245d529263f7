/*
 * Builds a still scene in one call to Build: a camera, a directional light and one extruded text
 * object. The text is measured first in font units, and the camera is then placed in front of the
 * middle of that box and turned towards it.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Test scene "text3d": the extruded, bevelled letters "O8" in DejaVu Sans, lit, before a camera on a blue background.</summary>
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
        float s = 1.3333334f / font.UnitsPerEm;
        // Adds the advances of 'O' and '8' by hand, so a change to Text needs the same change here
        // or the camera aims beside the letters.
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

        var material = new Material(Shader.Find("Tarvex/Lit")!, "Text") { Color = new Color(0.85f, 0.82f, 0.76f, 1f) };
        var text = new SceneObject("Text3D").AddComponent<Lettra>();
        text.RenderParameter.Materials = [material, material, material];
        text.MeshParameter.Depth = 0.3f;
        text.MeshParameter.Bevel = 0.03f;
        text.MeshParameter.HasBackface = true;
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        // Set last, after the materials, depth, bevel and font name are in place.
        text.SetText(Text);
    }
}
