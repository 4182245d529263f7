/*
 * Tests the paint demo's stamping in two ways: the spacing rule and the ray-to-ground helper are
 * called directly, while the right-drag path runs through simulated mouse input in the built demo
 * scene. Painter supplies a component with an inactive template brush, and Stamps counts the
 * active copies made from it. In the scene tests each input change is followed by a frame, because
 * the painter reacts to the button state that frame sees. Releasing the button bakes the picture
 * into a new texture on the draw plane.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class PaintStampsTests
{
    /// <summary>
    /// The template is switched off because its own name, "brush", would pass the name test in
    /// Stamps and be counted as a stamp.
    /// </summary>
    static UnbreakablePaint Painter(float spacing = 0.5f)
    {
        var brush = new SceneObject("brush");
        brush.SetActive(false);
        var p = new SceneObject("painter").AddComponent<UnbreakablePaint>();
        p.BrushTemplate = brush;
        p.betweenPointDistance = spacing;
        return p;
    }

    /// <summary>
    /// Ignoring case lets this match brushes whichever way their names are capitalised; ActiveSelf
    /// is what separates placed stamps from an inactive template.
    /// </summary>
    static Vector3[] Stamps() =>
        SceneObject.FindObjectsOfType<Transform>().Where(t => t.SceneObject.Name.StartsWith("Brush", StringComparison.OrdinalIgnoreCase) && t.SceneObject.ActiveSelf)
            .Select(t => t.Position).ToArray();

    [Fact]
    public void FirstStampAtThePointer_NoneWithinTheSpacing_EvenStepsEndingNearThePointer()
    {
        using var e = new HeadlessEngine();
        var p = Painter(0.5f);
        Assert.Equal(1, p.StampTowards(new Vector3(1, 0, 1)));
        Assert.Equal(new Vector3(1, 0, 1), p.lastBrushPosition);
        Assert.Equal(0, p.StampTowards(new Vector3(1.3f, 0, 1)));  // within the spacing
        Assert.Equal(4, p.StampTowards(new Vector3(3.2f, 0, 1)));  // 2.2 away: 0.5 steps, the last within 0.5 of the pointer
        // The last stamp was at 1 + 4 × 0.5 = 3.0, so 0.9 remains: one step to 3.5 leaves 0.4,
        // which is under the spacing.
        Assert.Equal(1, p.StampTowards(new Vector3(3.9f, 0, 1)));
        e.Frames(1);
        // Sorted because the search order is not part of the rule, and rounded below because
        // repeated steps can gather float error.
        var xs = Stamps().Select(s => s.X).OrderBy(x => x).ToArray();
        Assert.Equal([1f, 1.5f, 2f, 2.5f, 3f, 3.5f], xs.Select(x => MathF.Round(x, 4)));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]    // parallel to the ground
    [InlineData(0f, 1f, 0f)]    // pointing up, away from the ground below
    [InlineData(float.NaN, 0f, 0f)]
    public void RayWithoutAGroundCrossing_PlacesNoStamp(float dx, float dy, float dz)
    {
        var ray = new Ray(new Vector3(0, 2, 0), new Vector3(dx, dy, dz));
        Assert.Null(UnbreakablePaint.GroundPoint(ray));
    }

    [Fact]
    public void GroundPoint_LiesOnTheGroundUnderTheRay()
    {
        // Starting 2 above the ground and falling at 45 degrees, the ray travels 2 along x before
        // it reaches y = 0.
        var g = UnbreakablePaint.GroundPoint(new Ray(new Vector3(0, 2, 0), Vector3.Normalize(new Vector3(1, -1, 0))));
        Assert.NotNull(g);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), g!.Value) < 1e-4f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void SpacingNotAboveZero_PlacesNothing_AndLogsOnce(float spacing)
    {
        using var e = new HeadlessEngine();
        Log.Clear();
        var p = Painter(spacing);
        Assert.Equal(0, p.StampTowards(Vector3.Zero));
        // The second call is refused as well, but the log must still hold a single message, so a
        // bad spacing does not fill it frame after frame.
        Assert.Equal(0, p.StampTowards(Vector3.One));
        Assert.Single(Log.Recent(), l => l.Message.Contains("betweenPointDistance", StringComparison.Ordinal));
    }

    [Fact]
    public void AJumpFarAway_StopsAtTheFrameCap()
    {
        using var e = new HeadlessEngine();
        var p = Painter(0.001f);
        // Sets the starting point; the next call would need about 1000 / 0.001 = 1,000,000 stamps
        // without the cap.
        p.StampTowards(Vector3.Zero);
        Assert.Equal(UnbreakablePaint.MaxStampsPerFrame, p.StampTowards(new Vector3(1000, 0, 0)));
    }

    [Fact]
    public void RightDrag_StampsInTheChosenColour_AndAReleaseWithoutStampsStillBakes()
    {
        using var e = new HeadlessEngine();
        PaintStampsDemoScene.Build();
        e.Frames(2);
        var p = SceneObject.FindObjectsOfType<UnbreakablePaint>().Single();
        var planeMat = p.MaterialForDrawPlane!;
        // a click within one frame holds the button in no frame: no stamp, and the release still bakes
        e.Input.MoveTo(640, 400).Tap(1);
        e.Frames(1);
        Assert.Empty(Stamps());
        var baked = Assert.IsType<Texture2D>(planeMat.MainTexture);
        Assert.Equal((256, 256), (baked.Width, baked.Height));
        // Kept so that the later drag can be shown to put a new texture on the plane instead of
        // refilling this one.
        var first = planeMat.MainTexture;

        e.Input.MoveTo(500, 400).Press(1);
        e.Frames(1);
        // Moves 20 pixels a frame, from 500 to 700, so the painter sees a continuous drag and not
        // one jump.
        for (int k = 1; k <= 10; k++) { e.Input.MoveTo(500 + 20 * k, 400); e.Frames(1); }
        e.Input.Release(1);
        e.Frames(1);
        var stamps = Stamps();
        Assert.True(stamps.Length > 5, $"{stamps.Length}");
        Assert.All(stamps, s => Assert.Equal(0f, s.Y, 4));
        var colours = SceneObject.FindObjectsOfType<MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("Brush", StringComparison.OrdinalIgnoreCase) && r.SceneObject.ActiveSelf)
            .Select(r => r.SharedMaterial!.Color).Distinct().ToArray();
        Assert.Equal([p.materialColor], colours);
        Assert.NotSame(first, planeMat.MainTexture);
        // With no last brush remembered, the next drag begins with a stamp at its own pointer and
        // no line is drawn from the end of this one.
        Assert.False(p.lastBrushExists);
    }

    [Fact]
    public void Release_CopiesTheBakeCamerasPicture_IntoANewRgbTextureOnThePlane()
    {
        using var e = new HeadlessEngine();
        PaintStampsDemoScene.Build();
        e.Frames(2);
        var p = SceneObject.FindObjectsOfType<UnbreakablePaint>().Single();
        var rt = p.TextureUsedInBakeCamera!;
        // something other than the bake camera's picture in its target before the release
        Graphics.Clear(rt, new Color(0.1f, 0.6f, 0.3f, 1f));
        e.Input.MoveTo(600, 400).Press(1);
        e.Frames(1);
        e.Input.MoveTo(700, 400);
        e.Frames(1);
        e.Input.Release(1);
        e.Frames(1);
        var baked = Assert.IsType<Texture2D>(p.MaterialForDrawPlane!.MainTexture);
        Assert.Equal((rt.Width, rt.Height, TextureFormat.RGB24, false), (baked.Width, baked.Height, baked.Format, baked.MipChain));
        // Read from the backend after the release, so the baked texture is compared with what the
        // target really holds, pixel by pixel and in the same row order.
        var view = e.Backend.ReadPixels(rt, 0, 0, rt.Width, rt.Height);
        Assert.Equal(new Color32(255, 255, 255, 255), view[0]); // the bake camera's white background, drawn at the release
        Assert.Equal(view, baked.GetPixels32());
        // The copy has to leave no render target active, or later drawing would land in the bake
        // target.
        Assert.Null(RenderTexture.Active);
    }
}
