/*
 * Tests how pointer movement becomes paint hits, for freehand strokes, straight lines and lasso
 * fills. Rig places a camera before a quad, adds the input component under test to a holder and
 * puts a Hits recorder on the same object, so hits can be read back without painting. Its Frame,
 * Press, Release and Drag methods move the scripted pointer and advance the engine one frame at a
 * time, which fixes the timing. Gates, modes and the modified mark are static, so Rig switches on
 * the two modes that painting needs and tests change others from there.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The screen-hit, line and lasso inputs with scripted pointers on the test clock, over a quad facing the camera.</summary>
[Collection("Statics")]
public class PaintInputTests
{
    /// <summary>Records every hit handed to its object.</summary>
    sealed class Hits : Behaviour, ITivHitPoint, ITivHitLine
    {
        public readonly List<(bool preview, Vector3 p)> Points = new();
        public readonly List<(bool preview, Vector3 a, Vector3 b)> Lines = new();
        public void HandleHitPoint(bool preview, int priority, float pressure, int seed, Vector3 position, Quaternion rotation) => Points.Add((preview, position));
        public void HandleHitLine(bool preview, int priority, float pressure, int seed, Vector3 position, Vector3 endPosition, Quaternion rotation) => Lines.Add((preview, position, endPosition));
        /// <summary>
        /// Counts committed hits of both kinds, leaving previews out.
        /// </summary>
        public int Painted => Points.Count(p => !p.preview) + Lines.Count(l => !l.preview);
        public void Clear() { Points.Clear(); Lines.Clear(); }
    }

    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the engine exists by the time
        /// scene objects are created.
        /// </summary>
        public readonly HeadlessEngine E = new();
        public readonly Camera Cam;
        public readonly Hits Hits;
        public readonly SceneObject Holder;

        /// <summary>
        /// The factory adds the input component to the holder; its layer mask is then limited to
        /// layer 11, where the quad lies. The mode flags are set before the first frame, as
        /// painting is gated on both.
        /// </summary>
        public Rig(Func<SceneObject, TivHitScreenBase> screen)
        {
            Cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            Cam.Transform.Position = new Vector3(0, 0, -5);
            var quad = new SceneObject("target") { Layer = 11 };
            var mesh = new Mesh("quad") { Vertices = [new(-4, -4, 0), new(4, -4, 0), new(4, 4, 0), new(-4, 4, 0)] };
            mesh.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) });
            mesh.Triangles = [0, 2, 1, 0, 3, 2];
            quad.AddComponent<MeshFilter>().SharedMesh = mesh;
            quad.AddComponent<MeshCollider>().SharedMesh = mesh;
            Holder = new SceneObject("holder");
            var s = screen(Holder);
            s.layers = 1 << 11;
            Hits = Holder.AddComponent<Hits>();
            TivHitScreen.Texture_mode = TivHitScreen.ReadyToUV = true;
            E.Frames(1);
        }

        public void Frame(Vector2? to = null) { if (to is { } p) E.Input.MoveTo(p); E.Frames(1); }
        public void Press(Vector2 at) { E.Input.MoveTo(at).Press(0); E.Frames(1); }
        public void Release() { E.Input.Release(0); E.Frames(1); }

        /// <summary>Press, <paramref name="steps"/> moves by <paramref name="step"/>, release.</summary>
        public void Drag(Vector2 from, Vector2 step, int steps)
        {
            // Hovers at the start for one frame before pressing. Positions are computed from the
            // start point, so steps do not pile up rounding errors.
            Frame(from);
            Press(from);
            for (int i = 1; i <= steps; i++) Frame(from + step * i);
            Release();
        }

        public void Dispose() => E.Dispose();
    }

    static readonly Vector2 Centre = new(640, 400);

    static TivHitScreen Screen(SceneObject h, TivFrequency f = TivFrequency.PixelInterval)
    {
        var s = h.AddComponent<TivHitScreen>();
        s.frequency = f;
        s.requiredButtons = 1 | 32;
        return s;
    }

    public static TheoryData<string, bool> Gates => new()
    {
        // gate, clears ModifiedTexture
        { "BlockPaint", false }, { "BlockPaint2", false }, { "LayerHidden", false }, { "LayerLocked", false },
        { "TextureModeOff", false }, { "IgnoreRayCast", true }, { "MatCapLock", true }, { "ColorPicker", false }, { "ReadyToUVOff", true },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void EachGate_StopsPainting(string gate, bool clears)
    {
        using var r = new Rig(h => Screen(h));
        switch (gate)
        {
            case "BlockPaint": TivHitScreen.BlockPaint = true; break;
            case "BlockPaint2": TivHitScreen.BlockPaint2 = true; break;
            case "LayerHidden": TivHitScreen.LayerHidden = true; break;
            case "LayerLocked": TivHitScreen.LayerLocked = true; break;
            case "TextureModeOff": TivHitScreen.Texture_mode = false; break;
            case "IgnoreRayCast": TivHitScreen.IgnoreRayCast = true; break;
            case "MatCapLock": TivHitScreen.MatCapLock = true; break;
            case "ColorPicker": TivHitScreen.ColorPicker = true; break;
            case "ReadyToUVOff": TivHitScreen.ReadyToUV = false; break;
        }
        // Set beforehand so that a gate which clears the mark can be told from one that leaves it
        // alone.
        TivHitScreen.ModifiedTexture = true;
        r.Drag(Centre, new Vector2(12, 0), 6);
        // The list holds previews as well, so a closed gate has to stop those too.
        Assert.Empty(r.Hits.Points);
        Assert.Equal(!clears, TivHitScreen.ModifiedTexture);
    }

    [Fact]
    public void PressFramePaintsNothing_HeldTapOnlyMarks_TwoTouchesPaintNothing()
    {
        using var r = new Rig(h => Screen(h));
        r.Frame(Centre);
        r.Press(Centre);
        Assert.Equal(0, r.Hits.Painted);
        Assert.False(TivHitScreen.ModifiedTexture);
        // Holding still marks the texture as modified although no point is painted, and the press
        // frame alone does neither.
        r.Frame(); r.Frame();
        Assert.Equal(0, r.Hits.Painted);
        Assert.True(TivHitScreen.ModifiedTexture);
        r.Release();
        Assert.Equal(0, r.Hits.Painted);

        TivInputManager.InjectedTouches.Add(new(1, Centre, 1, false));
        TivInputManager.InjectedTouches.Add(new(2, Centre + new Vector2(50, 0), 1, false));
        r.Frame();
        // One of the two touches moves 40 pixels, enough for a stroke if it were alone.
        TivInputManager.InjectedTouches[0] = new(1, Centre + new Vector2(40, 0), 1, false);
        r.Frame(); r.Frame();
        Assert.Equal(0, r.Hits.Painted);
    }

    /// <summary>
    /// The interval is 10 pixels: 35 gives 3 points and a rest of 5. At 400 dpi the scale is 200 /
    /// 400 = 0.5, so the interval becomes 10 / 0.5 = 20, giving 1 point and a rest of 15.
    /// </summary>
    [Theory]
    [InlineData(TivFrequency.PixelInterval, 0f, 3, 5f)]
    [InlineData(TivFrequency.ScaledPixelInterval, 400f, 1, 15f)]
    public void Spacing_PaintsWholeIntervalsAndCarriesTheRest(TivFrequency f, float dpi, int points, float carried)
    {
        using var r = new Rig(h => Screen(h, f));
        if (dpi > 0) Device.Dpi = dpi;
        r.Frame(Centre);
        r.Press(Centre);
        r.Frame(Centre + new Vector2(35, 0));
        Assert.Equal(1, r.Hits.Painted);            // the first point of the stroke
        r.Hits.Clear();
        // The pointer stays put, yet the intervals are painted now: movement is worked off one
        // frame after it happened.
        r.Frame();
        Assert.Equal(points, r.Hits.Painted);
        // The rest is kept on the link of the mouse finger, so the next segment continues the
        // spacing instead of starting anew.
        var link = r.Holder.GetComponent<TivHitScreen>()!.links.Single(l => l.Finger!.Index == TivInputManager.MouseFinger);
        Assert.Equal(carried, link.Distance, 3);
    }

    [Theory]
    [InlineData(0f)]      // released where the last held frame was
    [InlineData(50f)]     // moved further in the release frame itself
    public void FastStroke_ItsLastSegmentReachesTheReleasePosition(float lastMove)
    {
        using var r = new Rig(h => Screen(h));
        r.Holder.GetComponent<TivHitScreen>()!.interval = 10;
        r.Frame(Centre);
        r.Press(Centre);
        for (int i = 1; i <= 3; i++) r.Frame(Centre + new Vector2(40 * i, 0));
        var end = Centre + new Vector2(120 + lastMove, 0);
        r.E.Input.MoveTo(end).Release(0);
        r.E.Frames(1);
        float reached = r.Hits.Points.Where(h => !h.preview).Max(h => r.Cam.WorldToScreenPoint(h.p).X);
        // Points lie 10 pixels apart, so the last one may fall short of the end by up to one
        // interval; the extra half pixel covers projecting the hit back to the screen.
        Assert.InRange(reached, end.X - 10.5f, end.X + 0.5f);
    }

    [Fact]
    public void ScaleFactor_Is200OverDpi_OrOne()
    {
        using var e = new HeadlessEngine();
        Device.Dpi = 400;
        Assert.Equal(0.5f, TivInputManager.ScaleFactor);
        Device.Dpi = 0;
        // An unknown dpi of 0 gives 1, where the division would give infinity.
        Assert.Equal(1f, TivInputManager.ScaleFactor);
    }

    [Fact]
    public void TimeInterval_PaintsOnTheClock_OnceOnRelease_DragsTheStampOut()
    {
        using (var r = new Rig(h => { var s = Screen(h, TivFrequency.TimeInterval); s.interval = 0.1f; return s; }))
        {
            r.Frame(Centre);
            r.Press(Centre);
            for (int i = 1; i <= 31; i++) r.Frame(Centre + new Vector2(i, 0));
            // 31 frames of 1/60 s: the first frame paints, then every 0.1 s.
            Assert.InRange(r.Hits.Painted, 5, 7);
        }
        // The decal is on the holder because dragging out sets its radius and angle: the length of
        // the drag gives the radius, its direction the angle.
        using (var r = new Rig(h => { h.AddComponent<TivPaintDecal>(); return Screen(h, TivFrequency.OnceOnRelease); }))
        {
            r.Frame(Centre);
            r.Press(Centre);
            r.Frame(Centre + new Vector2(0, 26));
            r.Frame(Centre + new Vector2(0, 52));
            // While the button is held the stamp is shown as a preview; a single committed point
            // follows on release.
            Assert.Equal(0, r.Hits.Painted);
            Assert.True(r.Hits.Points.Count(p => p.preview) > 0);
            var decal = r.Holder.GetComponent<TivPaintDecal>()!;
            Assert.Equal(52f / 520, decal.radius, 4);       // (1280 + 800) / 4
            Assert.Equal(90f, decal.angle, 3);
            r.Release();
            Assert.Equal(1, r.Hits.Painted);
            Assert.Equal(0, r.Hits.Points[^1].p.X, 2);      // at the press point
        }
    }

    [Fact]
    public void CameraChoice_UvCameraKeepsUvModeForTheStroke_OtherwiseTheMainCamera()
    {
        using var r = new Rig(h => Screen(h));
        var uv = new SceneObject("UVCamera") { Layer = 15 }.AddComponent<Camera>();
        uv.Rect = new Rect(0.5f, 0, 0.5f, 1);
        uv.Transform.Position = new Vector3(0, 0, -5);
        var screen = r.Holder.GetComponent<TivHitScreen>()!;
        // The UV camera covers the right half of the screen, from x = 640, so 740 falls inside its
        // view.
        r.Frame(Centre + new Vector2(100, 0));
        r.Press(Centre + new Vector2(100, 0));
        Assert.True(TivHitScreen.UVMode);
        Assert.Same(uv, screen._camera);
        TivHitScreen.Texture_mode = false;          // the UV view paints outside texture mode
        // At x = 440 the pointer has left the UV camera's half, but the stroke keeps the camera it
        // was pressed with and goes on painting.
        r.Frame(Centre + new Vector2(-200, 0));
        r.Frame();
        Assert.True(r.Hits.Painted > 0);
        r.Release();

        // Off its layer the camera no longer counts as the UV camera, though its name is
        // unchanged.
        uv.SceneObject.Layer = 0;
        TivHitScreen.Texture_mode = true;
        r.Press(Centre);
        Assert.Same(Camera.Main, screen._camera);
        Assert.True(TivHitScreen.UVMode);           // left as it was
        r.Release();
    }

    [Fact]
    public void PressOverUi_IsNeverFollowed_HoverPreviewsOnlyWithShowPreview()
    {
        using var r = new Rig(h => Screen(h));
        var canvas = WindowLayout.NewCanvas("ui", 1);
        WindowLayout.PlaceAt(canvas.Add(new Panel("block")), new Vector2(0, 0), 0, 0, 200, 200);
        r.Frame(new Vector2(50, 50));
        r.Press(new Vector2(50, 50));
        // The pointer is now over the quad, but the stroke began on the panel, so it stays ignored
        // until release.
        r.Frame(Centre); r.Frame(Centre + new Vector2(30, 0));
        Assert.Equal(0, r.Hits.Painted);
        r.Release();

        // From here no button is held, so recorded points have to be previews.
        r.Hits.Clear();
        r.Frame(Centre); r.Frame(Centre + new Vector2(5, 0));
        Assert.True(r.Hits.Points.Count > 0);
        Assert.All(r.Hits.Points, p => Assert.True(p.preview));
        r.Holder.GetComponent<TivHitScreen>()!.showPreview = false;
        r.Hits.Clear();
        r.Frame(Centre); r.Frame(Centre + new Vector2(5, 0));
        Assert.Empty(r.Hits.Points);
    }

    [Fact]
    public void Connector_SpacesHits_CapsThem_BreaksOnPausesAndMisses_AndA2DHitWins()
    {
        using var r = new Rig(h => Screen(h));
        var c = new TivPointConnector { hitSpacing = 0.1f };
        var owner = new object();
        c.SubmitPoint(r.Holder, false, 0, 1, Vector3.Zero, Quaternion.Identity, owner);
        c.SubmitPoint(r.Holder, false, 0, 1, new Vector3(0.35f, 0, 0), Quaternion.Identity, owner);
        // The first hit gives a point at 0, the second adds 0.1, 0.2 and 0.3. The last 0.05 is too
        // short for another point.
        Assert.Equal(4, r.Hits.Points.Count);
        Assert.Equal(0.3f, r.Hits.Points[^1].p.X, 4);
        c.hitLimit = 2;
        r.Hits.Clear();
        // One unit at this spacing would take about ten points; the limit cuts them to 2.
        c.SubmitPoint(r.Holder, false, 0, 1, new Vector3(1.3f, 0, 0), Quaternion.Identity, owner);
        Assert.Equal(2, r.Hits.Points.Count);
        // After a long enough pause the link is dropped, so the next hit starts afresh and is not
        // joined to the old one.
        c.Update(1.1f);
        Assert.Empty(c.links);

        var screen = r.Holder.GetComponent<TivHitScreen>()!;
        screen.connector.SubmitPoint(r.Holder, false, 0, 1, Vector3.Zero, Quaternion.Identity, owner);
        Assert.Single(screen.connector.links);
        screen.PaintAt(screen.connector, screen.connector.hitCache, new Vector2(5, 5), new Vector2(5, 5), false, 1, owner);   // misses the quad
        // A miss breaks the link as well, so no points are laid across the gap.
        Assert.Empty(screen.connector.links);

        // The stub hit is chosen although the quad lies under the pointer, and its z of 9 arrives
        // as 0.
        TivHitScreenBase.Raycast2D = (_, _) => (1f, new Vector3(7, 8, 9), new Vector3(0, 0, -1));
        r.Hits.Clear();
        screen.PaintAt(screen.connector, screen.connector.hitCache, Centre, Centre, false, 1, null);
        Assert.Equal(new Vector3(7, 8, 0), r.Hits.Points.Single().p);
    }

    [Fact]
    public void LinePoints_EachFrequency()
    {
        using var r = new Rig(h => h.AddComponent<TivHitScreenLine>());
        var line = r.Holder.GetComponent<TivHitScreenLine>()!;
        // One list serves for all the calls, and the exact comparisons show that LinePoints
        // empties it before adding.
        var pts = new List<Vector2>();
        var (a, b) = (new Vector2(0, 0), new Vector2(25, 0));
        line.frequency = TivLineFrequency.StartAndEnd; line.LinePoints(a, b, pts);
        Assert.Equal([a, b], pts);
        line.frequency = TivLineFrequency.PixelInterval; line.interval = 10; line.LinePoints(a, b, pts);
        // The last 5 pixels hold no whole interval, so the end point itself is left out.
        Assert.Equal([new(0, 0), new(10, 0), new(20, 0)], pts);
        line.frequency = TivLineFrequency.StretchedPixelInterval; line.LinePoints(a, b, pts);
        // The two intervals are widened from 10 to 12.5 so that the points end exactly at b.
        Assert.Equal([new(0, 0), new(12.5f, 0), new(25, 0)], pts);
        line.frequency = TivLineFrequency.Once; line.position = 0.5f; line.pixelOffset = 2; line.LinePoints(a, b, pts);
        // Half way along is 12.5, and the offset moves it 2 pixels further in the line's
        // direction.
        Assert.Equal([new(14.5f, 0)], pts);
        line.LinePoints(a, a + new Vector2(0.000001f, 0), pts);
        Assert.Equal(a.X + 0.0000005f, pts[0].X, 5);           // no direction: no offset
        line.interval = 0; line.frequency = TivLineFrequency.PixelInterval; line.LinePoints(a, b, pts);
        // An interval of 0 could not advance along the line, so the result is the start point
        // alone.
        Assert.Equal([a], pts);
    }

    [Fact]
    public void LineInput_StartAndEnd_PreviewsWhileHeld_PaintsOnRelease_AndStopsAtLayerGates()
    {
        // With connectHits on, the start and end arrive joined as one line hit, so the test reads
        // Lines and not Points.
        using var r = new Rig(h => { var l = h.AddComponent<TivHitScreenLine>(); l.frequency = TivLineFrequency.StartAndEnd; l.connector.connectHits = true; return l; });
        r.Frame(Centre);
        r.Press(Centre);
        r.Frame(Centre + new Vector2(60, 0));
        r.Frame(Centre + new Vector2(80, 0));
        Assert.Equal(0, r.Hits.Painted);
        Assert.True(r.Hits.Lines.Count(l => l.preview) >= 2);
        r.Release();
        // The release commits exactly one line, however many previews came before it.
        Assert.Single(r.Hits.Lines, l => !l.preview);

        TivHitScreen.LayerLocked = true;
        r.Hits.Clear();
        r.Drag(Centre, new Vector2(10, 0), 5);
        Assert.Empty(r.Hits.Lines);
    }

    /// <summary>
    /// Walks the outline with 40 points to a side: along x, along y, then back. The last point
    /// stops one step short of the first, so closing the outline is left to the fill.
    /// </summary>
    static List<Vector2> Square(float size, Vector2 at)
    {
        var l = new List<Vector2>();
        for (int i = 0; i < 40; i++) l.Add(at + new Vector2(size * i / 40, 0));
        for (int i = 0; i < 40; i++) l.Add(at + new Vector2(size, size * i / 40));
        for (int i = 0; i < 40; i++) l.Add(at + new Vector2(size - size * i / 40, size));
        for (int i = 0; i < 40; i++) l.Add(at + new Vector2(0, size - size * i / 40));
        return l;
    }

    [Fact]
    public void Lasso_FillsGridPointsInsideByNonZeroWinding()
    {
        using var r = new Rig(h => { var f = h.AddComponent<TivHitScreenFill>(); f.fillSpacing = 5; return f; });
        var fill = r.Holder.GetComponent<TivHitScreenFill>()!;
        // Hands a ready-made stroke to the component as if the finger had just been lifted. The
        // hit flag is set anew for each call, because a fill clears it.
        void Up(List<Vector2> history, bool hit = true)
        {
            var link = new TivHitScreen.Link();
            link.History.AddRange(history);
            TivHitScreen.hitTarget = hit;
            fill.OnFingerUp(link);
        }
        var sq = Square(100, Centre);
        Up(sq);
        // A side of 100 at spacing 5 holds 19 or 20 grid points, so 361 to 400 are expected.
        Assert.True(fill.LastFill.Count > 300);
        Assert.All(fill.LastFill, p => Assert.True(p.X > Centre.X && p.X < Centre.X + 100 && p.Y > Centre.Y && p.Y < Centre.Y + 100));
        Assert.False(TivHitScreen.hitTarget);

        // An L: nothing in its missing upper-right quarter.
        List<Vector2> ell = [Centre, Centre + new Vector2(100, 0), Centre + new Vector2(100, 50), Centre + new Vector2(50, 50), Centre + new Vector2(50, 100), Centre + new Vector2(0, 100)];
        Up(ell);
        Assert.NotEmpty(fill.LastFill);
        Assert.DoesNotContain(fill.LastFill, p => p.X > Centre.X + 50 && p.Y > Centre.Y + 50);

        var twice = new List<Vector2>(sq);
        twice.AddRange(sq);
        // Going round twice gives the inside a winding of 2. An even-odd rule would treat that as
        // outside and leave it empty; testing for non-zero fills it.
        Up(twice);
        int once = Square(100, Centre).Count;
        Assert.True(fill.LastFill.Count > 300, "a stroke circling twice still fills");

        // The square is half the grid spacing wide, too small to be filled.
        Up(Square(2.5f, Centre));
        Assert.Empty(fill.LastFill);
        // The same outline fills nothing if the stroke did not meet a target.
        Up(sq, hit: false);
        Assert.Empty(fill.LastFill);
        TivHitScreen.BlockPaint = true;
        Up(sq);
        Assert.Empty(fill.LastFill);
        Assert.Equal(0, TivHitScreenFill.Winding(sq, Centre - new Vector2(10, 10)));
        // The sign depends on the direction of the stroke, so the size alone is compared.
        Assert.Equal(2, Math.Abs(TivHitScreenFill.Winding(twice, Centre + new Vector2(50, 50))));
    }
}
