/*
 * Exercises the reference pictures from loading to display. Pictures enter the panel's list
 * through LoadImage or directly, a tile chooses one, and AssignImage puts it on the planes whose
 * toggles are on, while the overlay board takes the chosen picture without that step. Each test
 * opens a new editor with OpenEditor and then reaches the controls through Ui, which reads static
 * scene state and so works only after the build. Expected sizes, scales and angles are written out
 * or worked out from the input, so a changed rule shows up as a changed number.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using Tarvex.Tests.Tolvan;

namespace Tarvex.Tests.Editor;

/// <summary>Reference planes and the 2D reference overlay in the editor.</summary>
[Collection("Statics")]
public class ReferenceImageTests
{
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(0.5f);
        return f;
    }

    /// <summary>
    /// Read from the scene at each use and not stored, because each test builds a scene of its own.
    /// </summary>
    static EditorScene.ViewportAidsUI Ui => EditorScene.Aids!;

    /// <summary>
    /// Only the size matters to these tests; the name repeats it, as in "900x300".
    /// </summary>
    static Texture2D Picture(int w, int h) => new(w, h, TextureFormat.RGBA32, false) { Name = $"{w}x{h}" };

    /// <summary>
    /// The longer side is divided by the shorter one, which stays at 1. For 1000 x 500 the ratio is
    /// 2: the front plane carries the width on X, giving (2, 1, 1), the side plane on Z, giving (1,
    /// 1, 2), and the top plane on X. For 500 x 1000 the height gets the 2, on Y for front and side
    /// and on Z for the top plane.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 2f, 1f, 1f, 1f, 1f, 2f, 2f, 1f, 1f)]
    [InlineData(500, 1000, 1f, 2f, 1f, 1f, 2f, 1f, 1f, 1f, 2f)]
    [InlineData(600, 600, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    public void AssignImage_SizesEachChosenPlaneToThePicture(int w, int h, float fx, float fy, float fz, float sx, float sy, float sz, float tx, float ty, float tz)
    {
        using var f = OpenEditor();
        var ui = Ui;
        var pic = Picture(w, h);
        ui.References.SelectedImage!.Texture = pic;
        ui.Front.IsOn = ui.Side.IsOn = ui.Top.IsOn = true;
        ui.References.AssignImage();
        Assert.Equal(new Vector3(fx, fy, fz), ui.Planes[0].Transform.LocalScale);
        Assert.Equal(new Vector3(sx, sy, sz), ui.Planes[1].Transform.LocalScale);
        Assert.Equal(new Vector3(tx, ty, tz), ui.Planes[2].Transform.LocalScale);
        // Relies on the order of Planes being front, side, top, the same as the toggles it is
        // paired with.
        foreach (var (plane, toggle) in ui.Planes.Zip(new[] { ui.Front, ui.Side, ui.Top }))
        {
            Assert.Same(pic, plane.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
            Assert.Same(pic, toggle.GetElement<RawImage>()!.Texture);
            Assert.True(plane.ActiveSelf);
        }
        Assert.Same(ui.Planes[0], MainGui.Instance!.FrontReference);
        Assert.Same(ui.Planes[1], MainGui.Instance.SideReference);
    }

    [Fact]
    public void Toggles_ChooseThePlanes_TheEmptyTileClearsTheTextureAndKeepsTheScale()
    {
        using var f = OpenEditor();
        var ui = Ui;
        ui.References.SelectedImage!.Texture = Picture(1000, 500);
        // The top toggle stays off, so its plane must keep scale 1 and get no picture while the
        // other two change.
        ui.Front.IsOn = true; ui.Side.IsOn = true; ui.Top.IsOn = false;
        ui.References.AssignImage();
        Assert.Equal(new Vector3(2, 1, 1), ui.Planes[0].Transform.LocalScale);
        Assert.Equal(new Vector3(1, 1, 2), ui.Planes[1].Transform.LocalScale);
        Assert.Equal(Vector3.One, ui.Planes[2].Transform.LocalScale);
        Assert.False(ui.Planes[2].ActiveSelf);                                      // no picture: hidden

        // The empty-choice tile, then Assign.
        var none = ui.References.scrollContent!.Children.First(c => !c.IsDestroyed && c.Name == "None");
        none.GetElement<Button>()!.Press();
        // The tile only clears the choice; the planes keep their picture until AssignImage runs
        // again.
        Assert.Null(ui.References.SelectedImage.Texture);
        ui.References.AssignImage();
        Assert.Null(ui.Planes[0].GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        // With no picture there is no ratio to work out, so the earlier 2:1 scale stays.
        Assert.Equal(new Vector3(2, 1, 1), ui.Planes[0].Transform.LocalScale);
        Assert.False(ui.Planes[0].ActiveSelf);
    }

    [Fact]
    public void TurnGrowAndShrink_ActOnTheChosenPlanes_ShrinkingStopsAtOne()
    {
        using var f = OpenEditor();
        var ui = Ui;
        ui.Front.IsOn = ui.Side.IsOn = ui.Top.IsOn = true;
        ui.References.RotateObject();
        // A quarter turn takes the right axis to straight up. Comparing the distance with 0 to
        // three decimals absorbs the rounding of the rotation.
        Assert.Equal(0, Vector3.Distance(new Vector3(0, 1, 0), ui.Planes[0].Transform.Right), 3);   // about its forward axis
        Assert.Equal(0, Vector3.Distance(Vector3.UnitX, ui.Planes[1].Transform.Right), 3);          // about its right axis
        Assert.Equal(0, Vector3.Distance(Vector3.UnitY, ui.Planes[2].Transform.Up), 3);             // about its up axis
        // The axis a plane turns about does not move, so the two checks above would also pass
        // without any turn; these two show that the planes did turn.
        Assert.NotEqual(0, Vector3.Distance(Vector3.UnitZ, ui.Planes[1].Transform.Forward), 3);
        Assert.NotEqual(0, Vector3.Distance(Vector3.UnitZ, ui.Planes[2].Transform.Forward), 3);

        ui.References.ScaleObject();
        ui.References.ScaleObject();
        // Each call adds 1 along the two axes that span the plane, so 1 becomes 3 after two calls,
        // and the third axis stays at 1.
        Assert.Equal(new Vector3(3, 3, 1), ui.Planes[0].Transform.LocalScale);
        Assert.Equal(new Vector3(1, 3, 3), ui.Planes[1].Transform.LocalScale);
        Assert.Equal(new Vector3(3, 1, 3), ui.Planes[2].Transform.LocalScale);

        ui.Side.IsOn = ui.Top.IsOn = false;
        // Unequal sides show that the limit holds for both together: (3, 2) shrinks to (2, 1), but
        // the next step would take Y to 0, so X stays at 2 as well.
        ui.Planes[0].Transform.LocalScale = new Vector3(3, 2, 1);
        ui.References.ScaleObject_sub();
        Assert.Equal(new Vector3(2, 1, 1), ui.Planes[0].Transform.LocalScale);
        ui.References.ScaleObject_sub();                                            // would go below 1: left as it is
        Assert.Equal(new Vector3(2, 1, 1), ui.Planes[0].Transform.LocalScale);
        ui.Planes[0].Transform.LocalScale = Vector3.One;
        ui.References.ScaleObject_sub();
        Assert.Equal(Vector3.One, ui.Planes[0].Transform.LocalScale);
    }

    [Fact]
    public void LoadImage_LogsBadPaths_ScalesBigPicturesTo4096_AndAddsTilesInOrder()
    {
        using var f = OpenEditor();
        using var log = new LogLines();
        // The flag is static, so its old value is kept and put back in the finally block even when
        // an assertion fails.
        bool debug = Log.IsDebugBuild;
        Log.IsDebugBuild = true;
        try
        {
            var view = Ui.References;
            string dir = Path.Combine(f.DataFolder, "refs");
            Directory.CreateDirectory(dir);
            string bad = Path.Combine(dir, "bad.png"), big = Path.Combine(dir, "big.png"), small = Path.Combine(dir, "small.png");
            File.WriteAllText(bad, "nope");
            // The longer side comes down to 4096, a factor of 0.8192, which takes 2500 to 2048.
            File.WriteAllBytes(big, ImageCodec.EncodePng(new byte[5000 * 2500 * 4], 5000, 2500));
            File.WriteAllBytes(small, ImageCodec.EncodePng(new byte[30 * 20 * 4], 30, 20));
            // Steps the loader by hand with an engine frame after each step. The limit of 2000
            // steps makes a load that never ends fail an assertion instead of hanging the run.
            void Run(string p) { var r = view.LoadImage(p); for (int i = 0; i < 2000 && r.MoveNext(); i++) f.Engine.Frames(1); }
            Run("");
            Assert.Contains("Parameter 'imagePath' is null or empty!", log.Lines);
            Run(Path.Combine(dir, "gone.png"));
            Assert.Contains("File not found at " + Path.Combine(dir, "gone.png"), log.Lines);
            Run(bad);
            Assert.Contains("Couldn't load texture from " + bad, log.Lines);
            // None of the three failed loads may leave an entry behind; the order check below also
            // depends on starting from an empty list.
            Assert.Empty(view.referenceImages);
            Run(big);
            Run(small);
            Assert.Equal(["big", "small"], view.referenceImages.Select(t => t.Name));
            Assert.Equal((4096, 2048), (view.referenceImages[0].Width, view.referenceImages[0].Height));
            // The child list can still hold destroyed tiles, so they are left out. The first tile
            // is the empty choice and the last one adds pictures, so picture i is at index i + 1.
            var tiles = view.scrollContent!.Children.Where(c => !c.IsDestroyed).ToList();
            Assert.Equal(["None", "Reference0", "Reference1", "Add"], tiles.Select(t => t.Name));
            Assert.Same(view.referenceImages[1], tiles[2].GetComponent<UIReference>()!.texture_holder);
            tiles[2].GetElement<Button>()!.Press();
            Assert.Same(view.referenceImages[1], view.SelectedImage!.Texture);

            // The add tile asks for pictures.
            tiles[3].GetElement<Button>()!.Press();
            Assert.True(FilePicker.IsPending);
            // Null stands for a picker closed without a choice.
            FilePicker.Complete(null);
            Assert.Contains("Operation cancelled", log.Lines);
            Assert.False(MainGui.togglebackground);
        }
        finally { Log.IsDebugBuild = debug; }
    }

    /// <summary>
    /// Without a size argument the limit is 2048. The shorter side is scaled by the same factor and
    /// cut to a whole number: 1000 x 2048 / 3000 = 682.67 gives 682. Pictures already within the
    /// limit are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(4096, 1024, 2048, 512)]
    [InlineData(1000, 3000, 682, 2048)]
    [InlineData(2048, 2048, 2048, 2048)]
    [InlineData(300, 200, 300, 200)]
    public void ReferenceViewScaleImage_BringsTheLongerSideToMaxSize(int w, int h, int ew, int eh)
    {
        using var f = OpenEditor();
        var t = Ui.References.ScaleImage(Picture(w, h));
        Assert.Equal((ew, eh), (t.Width, t.Height));
    }

    /// <summary>
    /// The factor is 450 divided by the shorter side, so 900 x 300 grows by 1.5 to 1350 x 450,
    /// while 500 x 500 shrinks to 450 x 450.
    /// </summary>
    [Theory]
    [InlineData(900, 300, 1350, 450)]
    [InlineData(300, 900, 450, 1350)]
    [InlineData(500, 500, 450, 450)]
    public void ResizeRawImage_KeepsTheShorterSideAt450_AndResetsTheScale(int w, int h, float ew, float eh)
    {
        using var f = OpenEditor();
        var board = Ui.Board;
        // Set away from 1 first, so that the reset can be seen.
        board.LocalScale = new Vector2(2, 2);
        board.Texture = Picture(w, h);
        Ui.Overlay.ResizeRawImage();
        Assert.Equal(new Vector2(ew, eh), board.SizeDelta);
        Assert.Equal(Vector2.One, board.LocalScale);
    }

    /// <summary>
    /// Gives the position at the moment of the call; read it again once a drag or a scale change
    /// may have moved the element.
    /// </summary>
    static Vector2 Centre(UIElement e) => e.LocalToScreen(Vector2.Zero);

    /// <summary>Presses on <paramref name="handle"/>, moves by the steps, releases.</summary>
    static void Drag(ShellFixture f, UIElement handle, params Vector2[] to)
    {
        var start = Centre(handle);
        f.Engine.Input.MoveTo(start);
        f.Engine.Frames(1);
        f.Engine.Input.Press();
        f.Engine.Frames(1);
        // A frame after each point lets the handle react to it, so limits are tested along the
        // whole way and not just at the end.
        foreach (var p in to) { f.Engine.Input.MoveTo(p); f.Engine.Frames(1); }
        f.Engine.Input.Release();
        f.Engine.Frames(1);
    }

    [Fact]
    public void OverlayHandles_ScaleNeverBelow03_FadeStaysIn01To1_TurnFollowsThePointersAngle()
    {
        using var f = OpenEditor();
        var ui = Ui;
        ui.OverlayToggle.IsOn = true;
        f.Engine.Frames(2);
        Assert.True(SelectionManager.Instance!.reference2d_mode);
        var board = ui.Board;

        // Scale: a long drag down and to the left.
        var s0 = Centre(ui.ScaleHandle);
        Drag(f, ui.ScaleHandle, Enumerable.Range(1, 20).Select(i => s0 - new Vector2(i * 20, i * 20)).ToArray());
        Assert.True(board.LocalScale.X >= 0.3f - 1e-5f, $"{board.LocalScale}");
        // The handle has moved with the scale, so its position is read again. This second drag
        // shows that the board can leave the lower limit.
        var grown = Centre(ui.ScaleHandle);
        Drag(f, ui.ScaleHandle, grown + new Vector2(100, 100));
        Assert.True(board.LocalScale.X > 0.3f);

        // Fade: down stops at 0.1, up at 1, the colour follows.
        board.LocalScale = Vector2.One;
        // Lets the handles follow the new scale before their position is read.
        f.Engine.Frames(1);
        var a0 = Centre(ui.FadeHandle);
        // Thirty steps of 30 pixels go far past the point where the fade reaches its limit.
        Drag(f, ui.FadeHandle, Enumerable.Range(1, 30).Select(i => a0 - new Vector2(0, i * 30)).ToArray());
        Assert.Equal(0.1f, ui.Overlay.trackalphavalue, 4);
        Assert.Equal(0.1f, board.Color.A, 4);
        a0 = Centre(ui.FadeHandle);
        Drag(f, ui.FadeHandle, Enumerable.Range(1, 30).Select(i => a0 + new Vector2(i * 30, i * 30)).ToArray());
        Assert.Equal(1f, ui.Overlay.trackalphavalue, 4);
        Assert.Equal(ui.Overlay.bdcolor, board.Color);

        // Turn: each quadrant, also with the view orbited a quarter turn.
        foreach (bool orbited in new[] { false, true })
        {
            // The expected angles are the same after the orbit, because the turn is measured on
            // the screen and not in the scene.
            if (orbited) Camera.Main!.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
            foreach (var offset in new[] { new Vector2(120, 80), new Vector2(-120, 80), new Vector2(-120, -80), new Vector2(120, -80) })
            {
                board.LocalRotation = 0;
                f.Engine.Frames(1);
                Drag(f, ui.RotateHandle, Centre(board) + offset);
                // The board turns to the pointer's angle about its centre plus 90 degrees. For
                // (120, 80) the angle is 33.69, so the board stands at 123.69; for (-120, -80) it
                // is -146.31, which gives -56.31. The overlay's angleDeg holds the angle without
                // the 90.
                float expected = MathF.Atan2(offset.Y, offset.X) * 180f / MathF.PI + 90;
                Assert.Equal(expected, board.LocalRotation, 2);
                Assert.Equal(expected - 90, ui.Overlay.angleDeg, 2);
            }
        }
        // Straight up is 90 degrees, whatever the length of the vector.
        Assert.Equal(90f, ReferenceUI2D.Angle(new Vector2(0, 5)), 4);

        // A press that does not move changes nothing.
        var (rot, scale, alpha) = (board.LocalRotation, board.LocalScale, ui.Overlay.trackalphavalue);
        foreach (var h in new UIElement[] { ui.RotateHandle, ui.ScaleHandle, ui.FadeHandle })
        {
            var c = Centre(h);
            Drag(f, h, c, c);
        }
        // Compared exactly, without a tolerance: even a tiny change from a still press fails.
        Assert.Equal((rot, scale, alpha), (board.LocalRotation, board.LocalScale, ui.Overlay.trackalphavalue));

        ui.OverlayToggle.IsOn = false;
        Assert.False(SelectionManager.Instance.reference2d_mode);
    }

    // The picture chosen in the panel shows on the overlay, before or after it is turned on, at the overlay's opacity.
    [Fact]
    public void Overlay_ShowsTheChosenPicture_AtItsOpacity_TheEmptyChoiceAPlainBoard()
    {
        using var f = OpenEditor();
        var ui = Ui;
        var wide = Picture(900, 300);
        var tall = Picture(300, 600);
        ui.References.referenceImages.AddRange([wide, tall]);
        // Pictures put straight into the list have no tiles until this rebuilds them; they are
        // then named by their position, Reference0 and Reference1.
        ui.References.RefreshTextureList();
        // Searches at each call, so it finds the live tile even after the list has been rebuilt.
        UIElement Tile(string name) => ui.References.scrollContent!.Children.First(c => !c.IsDestroyed && c.Name == name);
        // The opacity is held in two places, the tracked value and the alpha of the board's
        // colour, so both are set to the same number.
        ui.Overlay.bdcolor.A = ui.Overlay.trackalphavalue = 0.4f;

        Tile("Reference0").GetElement<Button>()!.Press();
        ui.OverlayToggle.IsOn = true;
        f.Engine.Frames(2);
        Assert.True(ui.Board.ActiveInHierarchy);
        Assert.Same(wide, ui.Board.Texture);
        Assert.Equal(new Vector2(1350, 450), ui.Board.SizeDelta);
        Assert.Equal(0.4f, ui.Board.Color.A, 3);

        Tile("Reference1").GetElement<Button>()!.Press();
        // No frame passes between the press and this check, so the tile itself has to update a
        // board that is already showing.
        Assert.Same(tall, ui.Board.Texture);
        Assert.Equal(new Vector2(450, 900), ui.Board.SizeDelta);

        Tile("None").GetElement<Button>()!.Press();
        // The empty choice leaves the board with the plain white texture and not with null.
        Assert.Same(Texture2D.WhiteTexture, ui.Board.Texture);
    }
}
