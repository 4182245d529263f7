/*
 * Tests how PaintBrushID fills its preset array, loads a preset when a brush is selected and
 * stores slider values back on a pointer release. Presets builds the component with its GUI
 * controls and stamp images, then runs one frame, during which too short an array is replaced by
 * the defaults. The tests then read the array or drive the component through SelectPaintBrush and
 * scripted presses. Brush colour and texture mode are static and shared with the paint classes.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The paint-brush presets headless.</summary>
[Collection("Statics")]
public class PaintBrushPresetTests
{
    static PaintBrushID Presets(HeadlessEngine e, int sceneEntries, int alphaImages = 12, int normalImages = 1)
    {
        var mg = new SceneObject("MainGui").AddComponent<MainGui>();
        // Twelve stamps by default, because the default presets reach as far as index 10.
        for (int i = 0; i < alphaImages; i++) mg.paintalphaimages.Add(new Texture2D(4, 4) { Name = "alpha" + i });
        for (int i = 0; i < normalImages; i++) mg.paintnormalmapimages.Add(new Texture2D(4, 4) { Name = "normal" + i });
        var o = new SceneObject("PaintBrushID");
        var p = o.AddComponent<PaintBrushID>();
        p.mg = mg;
        // Radius 0.5 and blue differ from the defaults, 0.1 and green or white, so a test can tell
        // kept entries from replaced ones.
        p.brush = Enumerable.Range(0, sceneEntries).Select(i => new PaintBrushIDData { radiusData = 0.5f, colorData = Color.Blue }).ToArray();
        p.MainBrushRadius = new Slider("r") { Min = 0, Max = 1, Value = 0.3f };
        p.MainBrushOpacity = new Slider("o") { Min = 0, Max = 1, Value = 0.7f };
        p.BrushColor = new Image("c");
        p.AlphaBrushTexture = new RawImage("a");
        p.blocker = new Toggle("b", "b") { IsOn = true };
        // The fields are assigned before this frame because the component checks and fills its
        // array while the frame runs.
        e.Frames(1);
        return p;
    }

    [Fact]
    public void SceneEntries_StayFrom14_AndFewerAreReplacedByTheDefaults()
    {
        using var e = new HeadlessEngine();
        Assert.All(Presets(e, 14).brush, b => Assert.Equal(0.5f, b.radiusData));
        // Clears the static state of the first scene before a second one is built in the same
        // engine.
        EditorStatics.ResetAll();
        var p = Presets(e, 13);
        // One entry short of 14 is enough for the whole array to be replaced; the 13 given entries
        // are not kept and topped up.
        Assert.Equal(14, p.brush.Length);
        for (int id = 0; id < 14; id++)
        {
            var b = p.brush[id];
            Assert.Equal((0.1f, 1f, Vector3.Zero), (b.radiusData, b.opacityData, b.scaleData));
            Assert.Equal(id is 0 or 1 or 7 or 8 or 9 ? new Color(0, 1, 0, 1) : Color.White, b.colorData);
            string stamp = id switch { 3 => "alpha8", 5 => "normal0", 6 => "alpha10", _ => "alpha0" };
            Assert.Equal(stamp, b.alphaData!.Name);
        }
    }

    [Fact]
    public void MissingStampImages_LeaveThosePresetsWithoutOne()
    {
        using var e = new HeadlessEngine();
        // Two alpha images leave indexes 8 and 10 empty, and there is no normal image, so presets
        // 3, 6 and 5 get null while preset 0 still finds its stamp.
        var p = Presets(e, 0, alphaImages: 2, normalImages: 0);
        Assert.Null(p.brush[3].alphaData);
        Assert.Null(p.brush[5].alphaData);
        Assert.Null(p.brush[6].alphaData);
        Assert.Equal("alpha0", p.brush[0].alphaData!.Name);
    }

    [Fact]
    public void Selecting_LoadsThePreset_PickedColourGoesToItsBrushes_ReleasesStoreOnlyInTextureMode()
    {
        using var e = new HeadlessEngine();
        var p = Presets(e, 0);
        p.brush[2].colorData = Color.Blue;
        MainGui.colorpicked = Color.Red;
        // Brush 7 takes the picked colour and keeps it in its preset; brush 2, selected below,
        // loads its own blue although red is still picked.
        p.SelectPaintBrush(7);
        Assert.Equal(Color.Red, TivPaintDecal.remoteColor);
        Assert.Equal(Color.Red, p.brush[7].colorData);
        Assert.Equal(0.1f, p.MainBrushRadius!.Value);
        Assert.False(p.blocker!.IsOn);
        Assert.Equal(Color.Red, p.BrushColor!.Color);
        p.SelectPaintBrush(2);
        Assert.Equal(Color.Blue, TivPaintDecal.remoteColor);

        p.MainBrushRadius.Value = 0.4f;
        // Press and release get a frame apiece so that the component sees both changes.
        e.Input.Press(0); e.Frames(1); e.Input.Release(0); e.Frames(1);
        Assert.Equal(0.1f, p.brush[2].radiusData);           // outside texture mode
        TivHitScreen.Texture_mode = true;
        e.Input.Press(0); e.Frames(1); e.Input.Release(0); e.Frames(1);
        Assert.Equal(0.4f, p.brush[2].radiusData);
    }

    [Fact]
    public void IdsPastThePresets_LoadNothingButUpdateTheImages_AndIsolateShowsOneHolder()
    {
        using var e = new HeadlessEngine();
        var p = Presets(e, 0);
        TivPaintDecal.remoteColor = Color.Green;
        p.blocker!.IsOn = true;
        // The id lies far past the 14 presets, so the colour in use must stay, while the id is
        // recorded and the blocker switched off.
        p.SelectPaintBrush(11212);
        Assert.Equal(11212, p.currentId);
        Assert.Equal(Color.Green, TivPaintDecal.remoteColor);
        Assert.False(p.blocker.IsOn);
        TivHitScreen.Texture_mode = true;
        e.Input.Press(0); e.Frames(1); e.Input.Release(0); e.Frames(1);   // nothing stored, nothing thrown

        var parent = new SceneObject("supply");
        var holders = Enumerable.Range(0, 3).Select(i => { var h = new SceneObject("h" + i); h.Transform.SetParent(parent.Transform, false); return h; }).ToArray();
        // Isolate works through the parent: the given holder stays active and its siblings are
        // switched off.
        PaintBrushID.Isolate(holders[1]);
        Assert.Equal([false, true, false], holders.Select(h => h.ActiveSelf));
    }
}
