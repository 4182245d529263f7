/*
 * Checks how TextureSync mixes a fill texture and hands colours, opacity and stamps to the brushes
 * that use them. Kit builds a LayerRig with the components and swatches FillPaint works with; a
 * test then sets the picked texture, opacity or brush and calls the command directly. FillPaint
 * leaves its mix in the fill component's texture, and the current brush id decides whether that
 * also goes to the stamp source or is recorded as an undo step. Brush colours, picked colours and
 * stamps are static, hence the Statics collection.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>Fill paint, the stamp hand-over commands, the fill opacity sliders and the colour picker.</summary>
[Collection("Statics")]
public class FillPaintTests
{
    /// <summary>
    /// The rig is a field initialiser, so its engine and TextureSync exist before the constructor
    /// body creates further scene objects. Disposing the kit disposes the rig.
    /// </summary>
    sealed class Kit : IDisposable
    {
        public readonly LayerRig Rig = new(8);
        public readonly PaintVerts Pv;
        public readonly PaintBrushID Presets;
        public readonly TivPaintFill Fill;
        public readonly Image Swatch2 = new("swatch2") { Color = new Color(0, 1, 0, 1) }, Swatch4 = new("swatch4") { Color = new Color(0, 0, 1, 1) };

        public Kit(int brush = 0)
        {
            Pv = new SceneObject("pv").AddComponent<PaintVerts>();
            Presets = new SceneObject("presets").AddComponent<PaintBrushID>();
            Fill = new SceneObject("fill").AddComponent<TivPaintFill>();
            Rig.Sync.fillComponent = Fill;
            // The swatches are found by position, at indices 2 and 4, so the null entries have to
            // stay to keep those places.
            Rig.Sync.ExtraObjects = [null, null, Swatch2, null, Swatch4];
            Rig.Engine.Frames(1);
            // Set after the first frame, so that nothing the components do on starting up can
            // replace the chosen brush.
            Presets.currentId = brush;
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void PickedTexture_IsBlendedTowardsSwatchFour_ByTheOpacity()
    {
        using var k = new Kit();
        var picked = PaintKit.Random(8, 8, 3);
        picked.Name = "bricks";
        k.Pv.texturepaint = picked;
        k.Swatch4.Color = new Color(0, 0, 1, 0.3f); // its alpha is not used: the composite is opaque
        k.Rig.Sync.opacity = 0;
        k.Rig.Sync.FillPaint();
        var zero = (Texture2D)k.Fill.texture!;
        // Even at opacity 0 the fill gets a texture of its own, with the same name and pixels, so
        // the library picture is never the object being filled with.
        Assert.NotSame(picked, zero);
        Assert.Equal("bricks", zero.Name);
        Assert.Equal(picked.GetPixels32(), zero.GetPixels32());
        k.Rig.Sync.opacity = 1;
        k.Rig.Sync.FillPaint();
        Assert.All(((Texture2D)k.Fill.texture!).GetPixels32(), c => Assert.Equal(new Color32(0, 0, 255, 255), c));
        k.Rig.Sync.opacity = 0.5f;
        k.Rig.Sync.FillPaint();
        var half = ((Texture2D)k.Fill.texture!).GetPixels32();
        var src = picked.GetPixels32();
        // The target has no red, so half opacity halves the channel. For 201 the exact value is
        // 100.5 and the test accepts 99 to 101, which allows for rounding either way.
        for (int i = 0; i < src.Length; i++) Assert.InRange(half[i].R, src[i].R / 2 - 1, src[i].R / 2 + 1);
        Assert.Equal(picked.GetPixels32(), src); // the library texture itself stays
    }

    [Fact]
    public void WithoutAPickedTexture_TheMainTextureGoesTowardsOpaqueWhite()
    {
        using var k = new Kit();
        // Black at full opacity must turn completely white. Swatch four is blue here, so white
        // also shows that the swatch is not the target when no texture is picked.
        var main = PaintKit.Solid(8, 8, new Color(0, 0, 0, 1));
        k.Rig.Object.GetComponent<Renderer>()!.SharedMaterial!.MainTexture = main;
        k.Rig.Sync.opacity = 1;
        k.Rig.Sync.FillPaint();
        Assert.All(((Texture2D)k.Fill.texture!).GetPixels32(), c => Assert.Equal(new Color32(255, 255, 255, 255), c));
    }

    [Fact]
    public void StampBrush_FeedsTheSourcePlane_OtherBrushesRecordOneTextureStep()
    {
        using var k = new Kit(TextureSync.StampBrush);
        var plane = new SceneObject("source");
        plane.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Tarvex/Unlit")!, "s")];
        k.Rig.Sync.sourceObject = plane;
        k.Pv.texturepaint = PaintKit.Solid(10, 5, Color.White);
        int steps = DeleteObject.TexDataundoList.Count;
        k.Rig.Sync.FillPaint();
        Assert.Same(k.Fill.texture, plane.GetComponent<Renderer>()!.SharedMaterial!.MainTexture);
        // The scale keeps the picture's proportions: 10 by 5 gives 0.2 against 0.1.
        Assert.Equal(new Vector3(0.2f, 0.1f, 0.1f), plane.Transform.LocalScale);
        Assert.Equal(steps, DeleteObject.TexDataundoList.Count);
        // The same kit goes on with an ordinary brush. The fill makes a new mix, but the plane has
        // to keep its earlier texture and one undo step must be added.
        k.Presets.currentId = 0;
        var before = plane.GetComponent<Renderer>()!.SharedMaterial!.MainTexture;
        k.Rig.Sync.FillPaint();
        Assert.Same(before, plane.GetComponent<Renderer>()!.SharedMaterial!.MainTexture);
        Assert.Equal(steps + 1, DeleteObject.TexDataundoList.Count);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void ColorLerpJob_ClampsTheOpacity(float opacity, float t)
    {
        var c = new[] { new Color(0.2f, 0.4f, 0.6f, 0.8f), new Color(1, 1, 1, 1) };
        var target = new Color(1, 0, 0, 1);
        // ToArray works the values out at once, which is essential because the job overwrites c in
        // place. At 0.25 the first red is 0.2 + (1 - 0.2) * 0.25 = 0.4.
        var expected = c.Select(x => x + (target - x) * t).ToArray();
        new ColorLerpJob { ColorArray = c, compositeColor = target, opacity = opacity }.Schedule(c.Length, 64).Complete();
        for (int i = 0; i < c.Length; i++) Assert.Equal(expected[i].ToVector4(), c[i].ToVector4());
        // The byte form stores the float result rounded.
        var src = new[] { new Color32(51, 102, 153, 204), new Color32(255, 255, 255, 255) };
        // This job also writes in place, so it gets a copy and src stays available for the
        // expected values.
        var b = (Color32[])src.Clone();
        new ColorLerpJob32 { ColorArray = b, compositeColor = target, opacity = opacity, batch = 1 }.Schedule(2, 1).Complete();
        // For opacity 0.25, red 51 is 0.2 as a float, moves to 0.4 and is stored as 102.
        for (int i = 0; i < 2; i++) Assert.Equal((Color32)((Color)src[i] + (target - (Color)src[i]) * t), b[i]);
        // The table form gives the same bytes.
        var l = (Color32[])src.Clone();
        // The table is worked out for one target and one opacity, so it has to be built from the
        // same two values the job receives.
        new ColorLerpJob32 { ColorArray = l, compositeColor = target, opacity = opacity, batch = 1, lut = ColorLerpJob32.Table(target, opacity) }.Schedule(2, 1).Complete();
        Assert.Equal(b, l);
    }

    [Fact]
    public void OpacitySliders_SetTheFillOpacityAndTheirSwatchAlpha()
    {
        using var k = new Kit();
        // Both sliders write the same opacity field, so the later call wins, but each changes the
        // alpha of its own swatch only: index 2 here, index 4 for SetSimpleOpacity.
        k.Rig.Sync.SetOpacity(0.4f);
        Assert.Equal(0.4f, k.Rig.Sync.opacity);
        Assert.Equal(new Color(0, 1, 0, 0.4f), k.Swatch2.Color);
        Assert.Equal(new Color(0, 0, 1, 1), k.Swatch4.Color);
        k.Rig.Sync.SetSimpleOpacity(0.7f);
        Assert.Equal(0.7f, k.Rig.Sync.opacity);
        Assert.Equal(new Color(0, 0, 1, 0.7f), k.Swatch4.Color); // its own colour, not swatch 2's
        Assert.Equal(new Color(0, 1, 0, 0.4f), k.Swatch2.Color);
    }

    [Fact]
    public void StampCommands_HandThePickedStampToTheirBrush()
    {
        using var k = new Kit();
        var stamp = PaintKit.Solid(4, 4, Color.White);
        k.Pv.alphaholder = stamp;
        // Filled beforehand so that the null check below proves the command drops pixels kept from
        // an earlier stamp.
        SculptEngine.AlphaPixels = [Color.White];
        k.Rig.Sync.AlphaBrushTexture = new RawImage("a");
        k.Rig.Sync.AlphaPaintBrushTexture = new RawImage("b");
        k.Rig.Sync.FillAlbhaBrush();
        Assert.Same(stamp, SculptEngine.AlphaBrush);
        Assert.Null(SculptEngine.AlphaPixels);
        Assert.Same(stamp, k.Rig.Sync.AlphaBrushTexture.Texture);
        // Takes the same picked stamp as the command above but delivers it to the paint brush and
        // the second preview image.
        k.Rig.Sync.FillPaintAlbhaBrush();
        Assert.Same(stamp, TivPaintDecal.remoteTexture);
        Assert.Same(stamp, k.Rig.Sync.AlphaPaintBrushTexture.Texture);
    }

    [Fact]
    public void Picker_WritesThePickedAndPaintColours_TheWheels_AndTheModifiedFlag()
    {
        using var k = new Kit();
        Prisvel.Templates["picker"] = EditorScene.BuildPickerPanel;
        k.Rig.Sync.colorwheel = new Image("w1");
        k.Rig.Sync.colorwheelPaint = new Image("w2");
        MainGui.colorpicked = new Color(0.1f, 0.2f, 0.3f, 1);
        // A name with no registered template must leave the picker unset instead of throwing.
        k.Rig.Sync.AdvColorPicker("missing");
        Assert.Null(k.Rig.Sync.picker);
        k.Rig.Sync.AdvColorPicker("picker");
        var p = k.Rig.Sync.picker!;
        // The panel's fields hold 8-bit values, so the shown colour is the picked one to within a step.
        Assert.InRange(MathF.Abs(p.CurrentColor.R - 0.1f) + MathF.Abs(p.CurrentColor.G - 0.2f) + MathF.Abs(p.CurrentColor.B - 0.3f), 0, 3 / 255f);
        Assert.Equal(new Vector2(0, -900), p.pallettePanelGO!.AnchoredPosition);
        // Opening the picker already shows a colour, yet that must not count as a change; only
        // SetColor below raises the flag.
        Assert.False(MainGui.colormodified);
        var c = new Color(1, 0, 0, 1);
        p.SetColor(c);
        Assert.Equal(c, MainGui.colorpicked);
        Assert.Equal(c, TivPaintDecal.remoteColor);
        Assert.Equal(c, k.Rig.Sync.colorwheel.Color);
        Assert.Equal(c, k.Rig.Sync.colorwheelPaint.Color);
        Assert.True(MainGui.colormodified);
        k.Rig.Sync.colorindi(2);
        Assert.True(MainGui.colorswitchindicator);
        k.Rig.Sync.colorindi(0);
        Assert.False(MainGui.colorswitchindicator);
    }
}
