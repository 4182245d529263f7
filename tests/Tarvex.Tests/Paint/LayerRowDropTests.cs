using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Paint;

/// <summary>Dragging a row of the real layer panel with the pointer, headless.</summary>
[Collection("Statics")]
public class LayerRowDropTests
{
    static ShellFixture OpenTextureMode()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        EditorScene.Objects!.Modes.ApplyTexture();
        f.Engine.Frames(3);
        return f;
    }

    /// <summary>Holds <paramref name="row"/> by its title past the drag delay, drags it to where <paramref name="target"/>
    /// shows once the drag has begun (the panel's add button gives way to the trash then), and releases.</summary>
    static void DragRow(ShellFixture f, UIElement row, Func<UIElement> target)
    {
        static Vector2 Title(UIElement r) => r.Find("title")!.GetScreenRect().Center;
        var from = Title(row);
        f.Engine.Input.MoveTo(from);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Seconds(0.2f);
        f.Engine.Input.MoveTo(from + new Vector2(0, -12));
        f.Engine.Frames(2);
        var to = Title(target());
        for (int i = 1; i <= 6; i++) { f.Engine.Input.MoveTo(Vector2.Lerp(from, to, i / 6f)); f.Engine.Frames(1); }
        f.Engine.Input.Release(0);
        f.Engine.Frames(3);
    }

    [Fact]
    public void DroppingTheTopRowOnTheNext_MovesRecordAndMaterial_TheRowsFollow_UndoRestoresTheOrder()
    {
        using var f = OpenTextureMode();
        var sync = TextureSync.instance!;
        var o = PaintVerts.plane!;
        var st = o.GetComponent<statusholder>()!;
        sync.AddNewLayer();
        sync.AddNewLayer();
        f.Seconds(1f);
        // Each layer a picture of its own: red base, green layer 1, blue layer 2.
        var colours = new[] { new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255) };
        for (int k = 0; k < 3; k++)
        {
            var t = (Texture2D)st.layertextures[k].layertex!;
            var rec = st.layertextures[k];
            rec.layertex = LayerPixels.Texture(Enumerable.Repeat(colours[k], t.Width * t.Height).ToArray(), t.Width, t.Height, "L" + k);
            st.layertextures[k] = rec;
        }
        // Layer 1 is the one being painted, as after a click on its row.
        sync.SelectLayer(1);
        f.Engine.Frames(3);
        sync.BindCurrentLayer(o, st);
        sync.LayerGenerator();
        f.Engine.Frames(2);
        var r = o.GetComponent<Renderer>()!;
        var mats = r.SharedMaterials;
        Color32[] Order() => st.layertextures.Select(l => ((Texture2D)l.layertex!).GetPixels32()[0]).ToArray();
        Color32 Row(int i) => ((Texture2D)sync.Rows[i].Find<RawImage>("SourceTexture")!.Texture!).GetPixels32()[0];
        Assert.Equal([2, 1, 0], sync.Rows.Select(x => x.Data.layer));
        Assert.Equal(colours[2], Row(0));

        DragRow(f, sync.Rows[0], () => sync.Rows[1]);

        Assert.Equal([colours[0], colours[2], colours[1]], Order());
        Assert.Equal([mats[0], mats[2], mats[1]], r.SharedMaterials[..3]);
        // Each material shows its own layer: the painter moved to the material now at the current layer's place.
        var pt = o.GetComponent<TivPaintableTexture>()!;
        Assert.Same(mats[2], pt.material);
        Assert.Equal(colours[2], pt.GetReadableCopy().GetPixels32()[0]);
        Assert.Same(st.layertextures[2].layertex, mats[1]!.MainTexture);
        // The panel follows: the top row now shows the former layer 1.
        Assert.Equal([2, 1, 0], sync.Rows.Select(x => x.Data.layer));
        Assert.Equal([colours[1], colours[2], colours[0]], Enumerable.Range(0, 3).Select(Row));

        DeleteObject.UndoSceneObjects();
        f.Engine.Frames(2);
        Assert.Equal(colours, Order());
        Assert.Equal(mats[..3], r.SharedMaterials[..3]);
        Assert.Equal(colours.Reverse(), Enumerable.Range(0, 3).Select(Row));
    }
}
