/*
 * Tests what the paint controller does with a pointer press, hold and release, and which states
 * stop it. Scene sets up a camera, the painted plane, a blue source plane nearer the camera and a
 * chosen brush; Press and the scripted input then drive whole engine frames, and results are read
 * from the layer pixels, the last flood fill or the toast text. The gates and the current camera
 * are static, so scenes are built in turn. The final test goes through the full editor scene and
 * its layer panel.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Paint;

/// <summary>The controller's press, hold and release gates with scripted input, and the editor scene's layer panel.</summary>
[Collection("Statics")]
public class PaintControllerTests
{
    /// <summary>The rig with a camera looking at its plane (facing it at distance <paramref name="distance"/>), the source
    /// plane in front, and a brush preset panel on <paramref name="brush"/>.</summary>
    static LayerRig Scene(int brush, float distance = 10)
    {
        var rig = new LayerRig(16);
        Layers.SetName(EditorScene.SourceLayer, TextureSync.SourceLayerName);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        cam.Transform.Position = new Vector3(0, 0, -distance);
        maxCamera.currentCam = cam;
        // The plane is turned upright to face the camera, which looks along z; the source plane
        // gets the same turn.
        rig.Object.Transform.Rotation = Rotation.Euler(-90, 0, 0);
        rig.Object.AddComponent<MeshCollider>();
        var src = new SceneObject("src") { Layer = EditorScene.SourceLayer };
        src.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(2f, 1);
        // The source is solid blue, so a stamped texel can be recognised by its colour.
        src.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Unlit")!, "src") { MainTexture = PaintKit.Solid(8, 8, new Color(0, 0, 1, 1)) }];
        src.Transform.Position = new Vector3(0, 0, -1);
        src.Transform.Rotation = Rotation.Euler(-90, 0, 0);
        src.AddComponent<MeshCollider>();
        rig.Sync.AlphaBrush = PaintKit.Solid(4, 4, Color.White);
        TivPaintDecal.remoteRadius = 0.05f;
        TivPaintDecal.remoteScale = Vector3.One;
        var presets = new SceneObject("presets").AddComponent<PaintBrushID>();
        rig.Engine.Frames(1);
        // Assigned directly and after the first frame, because SelectPaintBrush would also load
        // the values of a matching preset.
        presets.currentId = brush;
        return rig;
    }

    static void Press(LayerRig rig, float x = 640, float y = 400)
    {
        rig.Engine.Input.MoveTo(x, y).Press();
        rig.Engine.Frames(1);
    }

    public static TheoryData<string> Gates => new() { "ColorPicker", "IgnoreRayCast", "BlockPaint" };

    [Theory]
    [MemberData(nameof(Gates))]
    public void PressGates_RunNoFillAndNoClone(string gate)
    {
        foreach (int brush in new[] { TextureSync.FillBrush, TextureSync.CloneBrush })
        {
            // Fill and clone get a rig apiece, disposed at the end of the pass, before the next
            // one is built.
            using var rig = Scene(brush);
            var before = rig.LayerPixels(0);
            switch (gate)
            {
                case "ColorPicker": TivHitScreen.ColorPicker = true; break;
                case "IgnoreRayCast": TivHitScreen.IgnoreRayCast = true; break;
                default: TivHitScreen.BlockPaint = true; break;
            }
            Press(rig);
            Assert.Null(rig.Sync.LastFloodFill);
            Assert.Equal(before, rig.LayerPixels(0));
        }
        // The same press with no gate set does fill, which shows that the gated cases were stopped
        // by their gate and not by a bad setup.
        using var open = Scene(TextureSync.FillBrush);
        // In a layer 16 texels high the centre lies on the border between rows 7 and 8, so the
        // press moves 5 pixels up to land clearly in row 8.
        Press(open, 640, 405);
        Assert.NotNull(open.Sync.LastFloodFill);
        Assert.Equal((8, 8), (open.Sync.LastFloodFill!.Value.x, open.Sync.LastFloodFill.Value.y));
        Assert.Equal(1.5f, open.Sync.LastFloodFill.Value.tolerance);
        // The fill reads the current layer as the paintable shows it.
        Assert.Equal(open.Shown(), open.Sync.LastFloodFill.Value.read.GetPixels32());
    }

    [Fact]
    public void ChosenGizmo_EndsThePressBeforeTheFieldsAreMirrored()
    {
        using var rig = Scene(TextureSync.FillBrush);
        var field = rig.Sync.TextureSize = new InputField("size");
        rig.Engine.Frames(1);
        Assert.Equal("16", field.Text);
        // Plants a text that mirroring would overwrite with 16. If it is still there after the
        // press, the press ended before that step.
        field.SetValueWithoutNotify("x");
        gizmoScript.type = 0;
        Press(rig);
        Assert.Equal("x", field.Text);
        Assert.Null(rig.Sync.LastFloodFill);
        // −1 means no gizmo is chosen, so mirroring resumes and restores the size.
        gizmoScript.type = -1;
        rig.Engine.Input.Release();
        rig.Engine.Frames(1);
        Assert.Equal("16", field.Text);
    }

    [Fact]
    public void BrokenUvReleases_AboveTwo_OpenThePanelAndResetTheCount()
    {
        using var rig = Scene(0);
        var panels = new SceneObject("UIPanelManager").AddComponent<UIPanelManager>();
        var p17 = new Panel("p17");
        // Closed at the start, so that finding it open later is the work of the release.
        p17.SetOpenImmediate(false);
        while (panels.panels.Count <= TextureSync.BrokenUvPanel) panels.panels.Add(null);
        // The list is padded with nulls first because the panel is looked up by its fixed index.
        panels.panels[TextureSync.BrokenUvPanel] = p17;
        rig.Engine.Frames(1);
        FileTransferClient.target = new Mesh();
        // A count of exactly 2 does nothing; 3 opens the panel, returns the count to 0 and drops
        // the target mesh.
        maxCamera.brokenUV_counter = 2;
        rig.Release();
        Assert.Equal(2, maxCamera.brokenUV_counter);
        maxCamera.brokenUV_counter = 3;
        rig.Release();
        Assert.Equal(0, maxCamera.brokenUV_counter);
        Assert.Null(FileTransferClient.target);
        Assert.True(p17.Open);
    }

    [Fact]
    public void StampBrush_DrawsItsPreviewEveryFrame_AndAFarHoldToastsWithoutStamping()
    {
        using var rig = Scene(TextureSync.StampBrush, distance: 12);
        int drawn = rig.Sync.StampPreviewsDrawn;
        rig.Engine.Frames(3);
        // No button is down, so the preview follows the frames and not the pointer: three frames,
        // three drawings.
        Assert.Equal(drawn + 3, rig.Sync.StampPreviewsDrawn);
        var before = rig.LayerPixels(0);
        Press(rig);
        // The pointer moves 20 pixels while held, since the distance check belongs to the hold.
        rig.Engine.Input.MoveTo(660, 400);
        rig.Engine.Frames(2);
        Assert.Equal("Get closer to the object ", rig.Toast.Text);
        Assert.Equal(before, rig.LayerPixels(0));

        using var near = Scene(TextureSync.StampBrush, distance: 8);
        Press(near);
        near.Engine.Input.MoveTo(660, 400);
        near.Engine.Frames(2);
        // Both rigs start from the same layer, so the pixels of the far scene serve for comparison
        // here too.
        Assert.NotEqual(before, near.LayerPixels(0));
        // Row 8, column 8 of the 16 × 16 layer has taken the blue of the source plane.
        Assert.Equal(new Color32(0, 0, 255, 255), near.LayerPixels(0)[8 * 16 + 8]);
    }

    [Fact]
    public void ObjectWithoutATexture_GetsAWhiteUntitledOne_UnlessItCarriesALight()
    {
        using var rig = new LayerRig(4);
        // Both references are cleared so that the object really has no texture to fall back on.
        rig.State.MNtexture = null;
        rig.Paintable.texture = null;
        // While the light is present the texture stays null; once it is removed, a single frame
        // creates the white one.
        rig.Object.AddComponent<Light>();
        rig.Engine.Frames(1);
        Assert.Null(rig.State.MNtexture);
        SceneObject.DestroyImmediate(rig.Object.GetComponent<Light>()!);
        rig.Engine.Frames(1);
        var t = (Texture2D)rig.State.MNtexture!;
        Assert.Equal((1024, 1024, "Untitled"), (t.Width, t.Height, t.Name));
        Assert.Equal(Color.White, t.GetPixel(3, 3));
    }

    [Fact]
    public void EditorTextureMode_GivesTheStartupModelAWhiteBase_AndTheLayerPanelItsRow()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        EditorScene.Objects!.Modes.ApplyTexture();
        f.Seconds(1f);
        var st = PaintVerts.plane!.GetComponent<statusholder>()!;
        Assert.Single(st.layertextures);
        var b = (Texture2D)st.layertextures[0].layertex!;
        Assert.Equal((1024, 1024), (b.Width, b.Height));
        Assert.Equal(new Color32(255, 255, 255, 255), b.GetPixels32()[12345]);
        var ui = EditorScene.LayerPanel!;
        Assert.True(ui.Panel.ActiveSelf);
        Assert.Equal(["Layer 0"], ui.Sync.Rows.Select(r => r.Find<Label>("title")!.Text));
        ui.Add.Press();
        // Rows are listed with the newest layer on top, the reverse of the layer index.
        Assert.Equal(["Layer 1", "Layer 0"], ui.Sync.Rows.Select(r => r.Find<Label>("title")!.Text));
        // Overlay materials share the renderer with the layers, so they are left out of the count
        // of one material per layer.
        Assert.Equal(2, PaintVerts.plane!.GetComponent<Renderer>()!.SharedMaterials.Count(m => m != null && !TextureSync.IsOverlay(m)));
        // The top row is layer 1, so pressing it must move both the current index and the
        // paintable's slot to 1.
        ui.Sync.Rows[0].Press();
        f.Engine.Frames(3);
        Assert.Equal(1, ui.Sync.currentTextureIndex);
        Assert.Equal(1, PaintVerts.plane!.GetComponent<TivPaintableTexture>()!.slot.Index);
    }
}
