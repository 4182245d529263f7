/*
 * Renders small canvases into a RecordingDraw2D, which keeps the drawing operations in a list
 * instead of painting them, and checks their order, colours, rectangles and clipping. UIRoot.Draw
 * walks the static set of canvases, so a UIDriver is created before they are built. The icon test
 * needs neither and calls UIIcons directly.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

[Collection("Statics")]
public class UIDrawTests
{
    [Fact]
    public void Draw_CanvasesInSortOrderParentsFirstInGuiCoordinates()
    {
        new UIDriver();
        // Created first but sorted last, so the expected order can come from SortOrder alone and
        // not from creation.
        var top = new Canvas("top") { SortOrder = 2 };
        top.Add(new Image { Color = Color.Red }).PlaceTopLeft(10, 20, 30, 40);
        var bottom = new Canvas("bottom");
        var parent = bottom.Add(new Image { Color = Color.Green }).PlaceTopLeft(0, 0, 100, 100);
        parent.Add(new Image { Color = Color.Blue }).Stretch(10, 10, 10, 10);
        new Canvas("hidden") { Hidden = true }.Add(new Image { Color = Color.Yellow });
        var inactive = bottom.Add(new Image { Color = Color.Magenta });
        inactive.SetActive(false);

        var d = new RecordingDraw2D(1280, 800);
        UIRoot.Draw(d);
        // The exact comparison also proves that the yellow image on the hidden canvas and the
        // inactive magenta one draw nothing.
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red }, d.Ops.Select(o => o.Color));
        Assert.Equal(new Rect(10, 20, 30, 40), d.Ops[2].Rect); // top-left GUI rectangle
        // The insets of 10 on all sides leave 100 - 20 = 80 px of the parent each way.
        Assert.Equal(new Rect(10, 10, 80, 80), d.Ops[1].Rect);
    }

    [Fact]
    public void Draw_ClipsScrollContentAndAppliesGroupAlpha()
    {
        new UIDriver();
        var canvas = new Canvas();
        var view = canvas.Add(new ScrollView()).PlaceTopLeft(0, 0, 200, 100);
        view.Content.Layout = new VerticalLayoutGroup();
        // Ten rows of 20 px make 200 px of content in a 100 px view, which is why the vertical
        // scrollbar must be active at the end.
        for (int i = 0; i < 10; i++) view.Content.Add(new Label($"l{i}", $"line {i}") { LayoutHeight = 20 });
        view.GetOrAddCanvasGroup().Alpha = 0.5f;
        var d = new RecordingDraw2D(1280, 800);
        UIRoot.Draw(d);
        // Depth 0 means that every clip pushed was popped again; a leftover one would cut whatever
        // is drawn next.
        Assert.Equal(0, d.ClipDepth);
        Assert.Contains(d.Ops, o => o.Kind == "clip" && o.Rect == new Rect(0, 0, 200, 100));
        var glyphs = d.Ops.Where(o => o.Kind == "tex").ToList();
        Assert.NotEmpty(glyphs);
        Assert.All(glyphs, o => Assert.Equal(0.5f * UITheme.Text.A, o.Color.A, 3));
        Assert.True(view.VerticalScrollbar.ActiveSelf);
    }

    [Fact]
    public void Icons_EachDrawInsideTheirRectangle()
    {
        var rect = new Rect(100, 50, 32, 32);
        foreach (var icon in Enum.GetValues<UIIcon>().Where(i => i != UIIcon.None))
        {
            var d = new RecordingDraw2D(400, 400);
            UIIcons.Draw(d, icon, rect, Color.White);
            Assert.NotEmpty(d.Ops);
            foreach (var o in d.Ops)
            {
                var p = o.Rect.Position;
                // One pixel of slack on both sides: X may run from 99 to 133 and, below, Y from 49
                // to 83.
                Assert.InRange(p.X, rect.XMin - 1, rect.XMax + 1);
                Assert.InRange(p.Y, rect.YMin - 1, rect.YMax + 1);
            }
        }
    }
}
