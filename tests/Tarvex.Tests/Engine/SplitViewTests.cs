/*
 * Checks two kinds of screen geometry against a headless engine that each test creates and
 * disposes. The camera tests compare a camera whose rectangle leaves the screen with one covering
 * just the visible part, and check that an empty visible part paints nothing. The collider test
 * queries points against overlapping boxes, then changes the boxes between queries, so its later
 * assertions depend on the earlier steps.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>Camera rectangles reaching past the screen, and 2D box colliders for point queries.</summary>
[Collection("Statics")]
public class SplitViewTests
{
    [Fact]
    public void CameraRect_IsClippedToTheScreen_ForAspectRaysAndConversions()
    {
        using var e = new HeadlessEngine(width: 1000, height: 800);
        var a = new SceneObject("A").AddComponent<Camera>();
        var b = new SceneObject("B").AddComponent<Camera>();
        // Covers y from -0.5 to 0.5, of which 0 to 0.5 is on screen. That is exactly the rectangle
        // of b, so b supplies the expected values below.
        a.Rect = new Rect(0, -0.5f, 1, 1);
        b.Rect = new Rect(0, 0, 1, 0.5f);
        foreach (var c in new[] { a, b }) { c.Transform.Position = new Vector3(1, 2, -5); c.Transform.Rotation = Rotation.Euler(10, 20, 0); }

        Assert.Equal(b.PixelRect, a.PixelRect);
        // The clipped view is 1000 by 400 pixels, which gives 2.5; the unclipped rectangle would
        // give 1000 / 800 = 1.25.
        Assert.Equal(2.5f, a.Aspect, 4);
        var world = new Vector3(0.5f, 1.5f, 3);
        Assert.Equal(b.WorldToScreenPoint(world), a.WorldToScreenPoint(world));
        Assert.Equal(b.WorldToViewportPoint(world), a.WorldToViewportPoint(world));
        Assert.Equal(b.ViewportPointToRay(new Vector3(0.3f, 0.7f, 0)), a.ViewportPointToRay(new Vector3(0.3f, 0.7f, 0)));
        Assert.Equal(b.ScreenPointToRay(new Vector2(300, 100)), a.ScreenPointToRay(new Vector2(300, 100)));
        Assert.Equal(b.ScreenToWorldPoint(new Vector3(300, 100, 4)), a.ScreenToWorldPoint(new Vector3(300, 100, 4)));
    }

    [Fact]
    public void CameraRect_WhollyOffScreen_DrawsNothing()
    {
        using var e = new HeadlessEngine(width: 64, height: 64);
        var cam = new SceneObject("Off").AddComponent<Camera>();
        // The left edge at 1.2 is already past the right screen edge at 1, so clipping leaves no
        // width.
        cam.Rect = new Rect(1.2f, 0, 0.5f, 1);
        cam.BackgroundColor = Color.Red;
        e.Frames();
        Assert.Equal(0, cam.PixelRect.Width);
        Assert.DoesNotContain(e.Backend.ReadPixels(null, 0, 0, 64, 64), p => p.R == 255);
    }

    [Fact]
    public void OverlapPoint_FindsTheEnabledColliderHoldingThePoint_NearestFirst()
    {
        using var e = new HeadlessEngine();
        BoxCollider2D Box(string name, Vector3 pos, Vector2 size, Vector2 offset = default)
        {
            var o = new SceneObject(name);
            o.Transform.Position = pos;
            var c = o.AddComponent<BoxCollider2D>();
            c.Size = size; c.Offset = offset;
            return c;
        }
        var far = Box("Far", new Vector3(0, 0, 5), new Vector2(4, 2));
        // The offset puts the centre at x = 1.5, so this box spans x 1 to 2 and y -0.5 to 0.5,
        // wholly inside the far box.
        var near = Box("Near", new Vector3(1, 0, 1), new Vector2(1, 1), new Vector2(0.5f, 0));
        var cases = new (Vector2 Point, BoxCollider2D? Expected)[]
        {
            (new(0, 0), far),            // inside the far box only
            (new(1.5f, 0.2f), near),     // both: the smaller z wins
            (new(2, 1), far),            // on the far box's corner: edges count
            (new(2.01f, 0), null),       // outside both
            (new(1.0f, 0.5f), near),     // on the near box's edge (offset moves it right)
        };
        foreach (var (p, expected) in cases) Assert.Same(expected, Physics2D.OverlapPoint(p));

        near.Enabled = false;
        Assert.Same(far, Physics2D.OverlapPoint(new Vector2(1.5f, 0.2f)));
        far.SceneObject.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 0)));

        // A scaled and turned object: its rectangle turns with it.
        var turned = Box("Turned", new Vector3(10, 0, 0), new Vector2(2, 1));
        turned.Transform.Rotation = Rotation.Euler(0, 0, 90);
        Assert.Same(turned, Physics2D.OverlapPoint(new Vector2(10, 0.9f)));
        // After the quarter turn the box spans x 9.5 to 10.5 and y -1 to 1. Without the turn both
        // results would be reversed.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10.9f, 0)));
    }
}
