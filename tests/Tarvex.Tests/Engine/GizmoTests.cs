/*
 * Tests OrientationGizmo, the axis widget near the top right of the screen, without a window. Each
 * test calls Update with a camera rotation, a projection flag and the screen size before asking
 * for anything, because the viewport and the part positions come from that call. Pointer tests
 * take their points from PartPosition and feed them to HitTest, PointerDown and PointerUp. Drawing
 * tests read the operations that RecordingDraw2D collects, in drawing order. Gizmo positions have
 * y up, while drawn rectangles have y down.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

public class GizmoTests
{
    [Theory]
    [InlineData(1280, 800, 240, 1126.4f)] // landscape: 0.3 of the height, centred at 0.88 of the width
    [InlineData(800, 800, 240, 680f)]     // square counts as landscape; 0.88 would cross the right edge, so it is kept inside
    [InlineData(800, 1280, 256, 664f)]    // portrait: 0.2 of the height, centred at 0.83 of the width
    public void Viewport_SizeAndPositionFollowTheOrientation(float w, float h, float side, float centerX)
    {
        var g = new OrientationGizmo();
        g.Update(Quaternion.Identity, false, new Rect(0, 0, w, h), new Vector2(w, h));
        Assert.Equal(w >= h, g.Landscape);
        Assert.Equal(side, g.Viewport.Width, 3);
        Assert.Equal(side, g.Viewport.Height, 3);
        Assert.Equal(centerX, g.Viewport.Center.X, 3);
        // The top edge must lie on the screen and within 0.2 of the side from its top: less than
        // 48 pixels for a side of 240.
        Assert.True(g.Viewport.YMax <= h && g.Viewport.YMax > h - 0.2f * side); // near the top (y up)
    }

    [Theory]
    [InlineData(0f, 0f)]   // looking along +Z: the Z end sits behind the centre, where the X and Y lines start
    [InlineData(25f, 40f)]
    public void Draw_PutsEveryAxisLineUnderTheAxisEnds(float pitch, float yaw)
    {
        var g = new OrientationGizmo();
        g.Update(Rotation.Euler(pitch, yaw, 0), false, new Rect(0, 0, 1280, 800), new Vector2(1280, 800));
        var d = new RecordingDraw2D(1280, 800);
        g.Draw(d);
        // Operations are stored in drawing order, so a higher index is painted on top. The size
        // and alpha limits leave short lines and small or faint circles out of the comparison.
        int lastAxisLine = d.Ops.FindLastIndex(o => o.Kind == "line" && o.Rect.Width + o.Rect.Height > 20);
        int firstEnd = d.Ops.FindIndex(o => o.Kind == "circle" && o.Rect.Width > 5 && o.Color.A > 0.9f);
        // A missing line gives -1 and fails the first condition; a missing end gives -1 and fails
        // the second, so the test can't pass on an empty drawing.
        Assert.True(lastAxisLine >= 0 && firstEnd > lastAxisLine, $"an axis line (op {lastAxisLine}) is drawn over an end (op {firstEnd})");
    }

    [Fact]
    public void AxisEnds_FollowTheCameraRotation()
    {
        var g = new OrientationGizmo();
        g.Update(Quaternion.Identity, true, new Rect(0, 0, 1280, 800), new Vector2(1280, 800));
        var c = g.Viewport.Center;
        Assert.True(g.PartPosition(ViewGizmoPart.XPositive).X > c.X);
        Assert.True(g.PartPosition(ViewGizmoPart.YPositive).Y > c.Y); // screen y up
        // Looking down from above (Euler 90, 0, 0): +Z points up the screen.
        g.Update(Rotation.Euler(90, 0, 0), true, new Rect(0, 0, 1280, 800), new Vector2(1280, 800));
        Assert.True(g.PartPosition(ViewGizmoPart.ZPositive).Y > c.Y + 10);
        // The X axis is the one the camera turns about here, so Z moves straight up and stays
        // level with the centre in x.
        Assert.Equal(c.X, g.PartPosition(ViewGizmoPart.ZPositive).X, 2);
    }

    /// <summary>
    /// A pitch of 25 and a yaw of 40 spread the parts over the screen. Unrotated, the Z ends would
    /// fall on the centre, and a hit there could not tell them apart.
    /// </summary>
    static OrientationGizmo Tilted(bool ortho)
    {
        var g = new OrientationGizmo();
        g.Update(Rotation.Euler(25, 40, 0), ortho, new Rect(0, 0, 1280, 800), new Vector2(1280, 800));
        return g;
    }

    [Theory]
    [InlineData(ViewGizmoPart.Center, ViewGizmoButton.TOGGLE_ORTHO)]
    [InlineData(ViewGizmoPart.XNegative, ViewGizmoButton.X_NEG)]
    [InlineData(ViewGizmoPart.XPositive, ViewGizmoButton.X_POS)]
    [InlineData(ViewGizmoPart.YNegative, ViewGizmoButton.Y_NEG)]
    [InlineData(ViewGizmoPart.YPositive, ViewGizmoButton.Y_POS)]
    [InlineData(ViewGizmoPart.ZNegative, ViewGizmoButton.Z_NEG)]
    [InlineData(ViewGizmoPart.ZPositive, ViewGizmoButton.Z_POS)]
    public void HitTest_FindsEachPart_AndAClickReportsItsButton(ViewGizmoPart part, ViewGizmoButton button)
    {
        foreach (bool ortho in new[] { true, false })
        {
            // A new gizmo per projection, so handlers and pressed state from the first pass don't
            // reach the second.
            var g = Tilted(ortho);
            var p = g.PartPosition(part);
            Assert.Equal(part, g.HitTest(p));
            // A point slightly off the middle still hits, so parts have an area and not just a
            // point.
            Assert.Equal(part, g.HitTest(p + new Vector2(2, -2)));
            var got = new List<ViewGizmoButton>();
            g.Clicked += got.Add;
            // PointerDown returns true when it lands on a part, but the click is reported only by
            // the release, and exactly once.
            Assert.True(g.PointerDown(p));
            Assert.Equal(part, g.PointerUp(p));
            Assert.Equal([button], got);
        }
    }

    [Fact]
    public void HitTest_OutsideThePartsIsNone_AndAReleaseElsewhereReportsNothing()
    {
        var g = Tilted(false);
        Assert.Equal(ViewGizmoPart.None, g.HitTest(new Vector2(10, 10)));
        // One pixel inside the viewport's corner: being inside the viewport isn't enough, a part
        // must be under the point.
        Assert.Equal(ViewGizmoPart.None, g.HitTest(g.Viewport.Min + new Vector2(1, 1)));
        int clicks = 0;
        g.Clicked += _ => clicks++;
        g.PointerDown(g.PartPosition(ViewGizmoPart.XPositive));
        // Press and release must be on the same part; X then Y gives None and raises no event.
        Assert.Equal(ViewGizmoPart.None, g.PointerUp(g.PartPosition(ViewGizmoPart.YPositive)));
        Assert.Equal(0, clicks);
        Assert.Null(OrientationGizmo.ButtonOf(ViewGizmoPart.None));
    }

    [Fact]
    public void Draw_StaysInsideTheViewport()
    {
        var g = Tilted(false);
        var d = new RecordingDraw2D(1280, 800);
        g.Draw(d);
        var vp = g.Viewport;
        // Turns the viewport from y up to y down: its top edge YMax becomes the distance from the
        // screen's top, so a YMax of 790 would give y = 10.
        var gui = new Rect(vp.X, 800 - vp.YMax, vp.Width, vp.Height);
        Assert.Contains(d.Ops, o => o.Kind == "circle");
        Assert.All(d.Ops.Where(o => o.Kind == "circle"), o => Assert.True(gui.Contains(o.Rect.Position)));
    }
}
