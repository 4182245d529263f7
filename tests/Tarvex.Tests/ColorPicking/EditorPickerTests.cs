/*
 * Drives the colour picker inside the built editor scene with scripted pointer input and follows
 * the picked colour out of the panel. Both tests open the editor and pick red through the same
 * helpers, which spread a click over several frames because the scene reads input frame by frame.
 * One test carries the colour through MainGui.colorpicked onto mesh vertices with a brush stroke.
 * The other carries it through a close into the first swatch and the stored preferences, which a
 * second editor then loads. Much of the state is static, so one fixture has to be disposed before
 * the next is made.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.ColorPicking;

/// <summary>The colour picker in the whole editor scene, headless, driven by scripted pointer input.</summary>
[Collection("Statics")]
public class EditorPickerTests
{
    /// <summary>
    /// The fixture supplies the engine, so it comes before Build; three simulated seconds then let
    /// the scene settle before the first click. The caller owns the fixture and disposes it.
    /// </summary>
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        return f;
    }

    /// <summary>
    /// Move, press and release fall in separate frames, so the scene sees the pointer arrive, then
    /// a press, then a release. The two frames at the end let the handlers and the layout finish
    /// before anything is asserted.
    /// </summary>
    static void Click(ShellFixture f, Vector2 p)
    {
        f.Engine.Input.MoveTo(p);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
    }

    /// <summary>
    /// The point is read from the element's current rectangle, so the element must already be laid
    /// out.
    /// </summary>
    static void Click(ShellFixture f, UIElement e) => Click(f, e.GetScreenRect().Center);

    /// <summary>The screen point of the palette's top-left pixel (pure red).</summary>
    static Vector2 RedPixel(Prisvel p)
    {
        // Screen Y grows upwards, so Y + Height is the upper edge. The small offsets keep the
        // point inside the rectangle, where a point exactly on the edge might miss.
        var r = p.colorSpace!.GetScreenRect();
        return new Vector2(r.X + 0.5f, r.Y + r.Height - 0.3f);
    }

    [Fact]
    public void ColourButton_PickRed_Close_ThenAVertexColourStrokePaintsRed()
    {
        using var f = OpenEditor();
        var shell = EditorScene.Shell!;
        Click(f, shell.BrushButtons[9]); // VertexColor
        Click(f, shell.ToolPanel.Find("BrushBar/ColourButton")!);
        var panel = MainGui.Instance!.instance!;
        // The panel opens on green, so the red read below can come only from the click on the
        // palette.
        Assert.Equal(new Color(0, 1, 0, 1), panel.CurrentColor);
        Click(f, RedPixel(panel));
        Assert.Equal(new Color(1, 0, 0, 1), MainGui.colorpicked);
        Click(f, panel.btn_Close!);
        // Close removes the panel after a short delay, not at once, so the clock has to run before
        // the check.
        f.Seconds(0.3f);
        Assert.True(panel.IsDestroyed);

        var model = SculptEngine.currentObject!;
        var mesh = SculptEngine.currentMesh!;
        // Reference for the vertices far from the stroke; its length also separates the old
        // vertices from those that refinement appends.
        var before = mesh.Colors;
        var cam = maxCamera.currentCam ?? Camera.Main!;
        var centre = cam.WorldToScreenPoint(PaintVerts.GetBounds(model).Center);
        var start = new Vector2(centre.X - 40, centre.Y);
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        // Twenty steps of 4 pixels lead from 40 left of the centre to 40 right of it, one frame
        // per step so that the brush sees a continuous stroke.
        for (int i = 1; i <= 20; i++) { f.Engine.Input.MoveTo(start + new Vector2(4 * i, 0)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(3);

        // Colours, vertices and normals are fetched again through currentMesh, since the stroke
        // can add vertices and the three arrays must match by index.
        var after = SculptEngine.currentMesh!.Colors;
        var verts = SculptEngine.currentMesh!.Vertices;
        var normals = SculptEngine.currentMesh!.Normals;
        var m = model.Transform.LocalToWorldMatrix;
        int along = 0, far = 0;
        for (int i = 0; i < verts.Length; i++)
        {
            var w = Vector3.Transform(verts[i], m);
            var s = cam.WorldToScreenPoint(w);
            // Vertices on the back project onto the same pixels but are not painted; a positive
            // dot product keeps those whose normal points towards the camera.
            bool facing = Vector3.Dot(Vector3.TransformNormal(normals[i], m), cam.Transform.Position - w) > 0;
            float dy = MathF.Abs(s.Y - centre.Y), dx = s.X - centre.X;
            // The band ends 10 pixels short of both stroke ends. Vertices between 3 and 110 pixels
            // above or below the line belong to neither group, because the brush may tint them
            // partly.
            if (facing && dy < 3 && dx > -30 && dx < 30)
            {
                along++;
                var c = after[i];
                // A white vertex has a difference of 0 and fails, while a partly blended red
                // passes.
                Assert.True(c.R - c.G >= 0.4f && c.R - c.B >= 0.4f, $"vertex {i} along the stroke is {c}");
            }
            else if (dy > 110)
            {
                far++;
                // A mesh without colours starts white; refinement appends its new vertices near the stroke.
                Assert.Equal(i < before.Length ? before[i] : Color.White, after[i]);
            }
        }
        // Without these counts the loop would also pass when no vertex fell into either group.
        Assert.True(along > 3 && far > 100, $"{along} along, {far} far");
    }

    [Fact]
    public void TextureModeColourControl_ChangeAndClose_FillsSwatchZero_AndANewEditorShowsIt()
    {
        // The folder lies outside the fixture's data folder, so the preferences file outlives the
        // first editor; the GUID keeps runs apart.
        string kept = Path.Combine(Path.GetTempPath(), "tarvex-picker-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(kept);
        try
        {
            Color picked;
            using (var f = OpenEditor())
            {
                var control = UIRoot.Canvases.SelectMany(c => c.GetElementsInChildren<Button>(true)).First(b => b.Name == "PickColour");
                // Pressed directly rather than through the pointer, so the control's place on the
                // screen does not matter.
                control.Press();
                f.Engine.Frames(2);
                var panel = TextureSync.instance!.picker!;
                Click(f, RedPixel(panel));
                picked = panel.CurrentColor;
                Assert.Equal(picked, MainGui.colorpicked);
                Assert.Equal(picked, TivPaintDecal.remoteColor);
                // Close stores the colour only while this flag is set.
                Assert.True(MainGui.colormodified);
                var swatches = panel.presetColorComponent!.presetColorImages;
                Click(f, panel.btn_Close!);
                Assert.Equal(picked, swatches[0].Color);
                Assert.Contains("|1,0,0,1|", Preferences.GetString("Default_PRV_PresetColors"));
                f.Seconds(0.3f);
                // Save has to come before the copy, which takes the file on disk and not the
                // values in memory.
                Preferences.Save();
                File.Copy(Preferences.FilePath, Path.Combine(kept, Preferences.FileName));
            }
            using var g = new ShellFixture();
            File.Copy(Path.Combine(kept, Preferences.FileName), Path.Combine(g.DataFolder, Preferences.FileName), true);
            // The values in memory are dropped and the copied file is read before Build, because a
            // panel takes its swatches from the preferences when it is set up.
            Preferences.Reset();
            Preferences.Load(g.DataFolder);
            EditorScene.Build();
            g.Seconds(1f);
            Click(g, EditorScene.Shell!.ToolPanel.Find("BrushBar/ColourButton")!);
            var again = MainGui.Instance!.instance!;
            Assert.Equal(picked, again.presetColorComponent!.presetColorImages[0].Color);
        }
        finally { Directory.Delete(kept, true); }
    }
}
