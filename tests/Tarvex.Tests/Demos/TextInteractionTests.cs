/*
 * Tests how text glyphs and their helper behaviours react to the pointer, to contacts and to calls
 * from code, both on small hand-made scenes and on two catalogue demos. Pointer tests turn a world
 * position into screen coordinates with ScreenOf, move the simulated pointer there and then run
 * frames so that the behaviours can respond. Text appears only after some frames, so tests that
 * need its glyphs wait for a condition before they look at children or renderers. Several tests
 * clear the log first and then accept only Info entries.
 */
using System.Numerics;
using Quorvel.Lettra.Demo;
using Quorvel.Lettra.Legacy;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class TextInteractionTests
{
    /// <summary>
    /// The camera looks at the origin from six units away, so the origin lies in the middle of the
    /// screen and pointer tests can aim at it.
    /// </summary>
    static Camera MainCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -6);
        cam.Transform.LookAt(Vector3.Zero);
        return cam.AddComponent<Camera>();
    }

    static Vector2 ScreenOf(Camera cam, Vector3 world) { var s = cam.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }

    /// <summary>
    /// Each box gets a material of its own, so a colour change on one cannot reach another through
    /// a shared material.
    /// </summary>
    static SceneObject Box(string name, Vector3 at, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, name) { Color = color };
        o.AddComponent<BoxCollider>();
        return o;
    }

    [Fact]
    public void HighlightGlyph_ShowsTheHighlightWhileThePointerIsOver_AndOnlyOnItsOwnObject()
    {
        using var e = new HeadlessEngine();
        var cam = MainCamera();
        var grey = new Color(0.5f, 0.5f, 0.5f, 1);
        var a = Box("a", new Vector3(-1.5f, 0, 0), grey);
        var b = Box("b", new Vector3(1.5f, 0, 0), grey);
        a.AddComponent<HighlightGlyph>();
        b.AddComponent<HighlightGlyph>();
        // Starts in a corner away from both boxes, so the highlight has to come from the move onto
        // a box.
        e.Input.MoveTo(5, 5);
        e.Frames(2);
        e.Input.MoveTo(ScreenOf(cam, a.Transform.Position));
        e.Frames(2);
        Assert.Equal(new Color(1, 0, 0, 1), a.GetComponent<Renderer>()!.Material!.Color);
        Assert.Equal(grey, b.GetComponent<Renderer>()!.Material!.Color);
        // Goes straight from one box to the other: the first must get its colour back and the
        // second turn red within the same two frames.
        e.Input.MoveTo(ScreenOf(cam, b.Transform.Position));
        e.Frames(2);
        Assert.Equal(grey, a.GetComponent<Renderer>()!.Material!.Color);
        Assert.Equal(new Color(1, 0, 0, 1), b.GetComponent<Renderer>()!.Material!.Color);
    }

    [Fact]
    public void AnimationDemo_PointingAtAGlyphOfThePointTextHighlightsIt()
    {
        using var e = new HeadlessEngine();
        Assert.True(SceneCatalog.TryBuild("demo-text-animation"));
        // A function rather than a stored array, because the glyphs appear over several frames and
        // the wait below must search afresh each time.
        HighlightGlyph[] Glyphs() => SceneObject.FindObjectsOfType<HighlightGlyph>().Where(h => h.SceneObject.ActiveInHierarchy).ToArray();
        Text3D.FontTableFixture.Wait(e, () => Glyphs().Length == 5);
        e.Frames(2);
        var glyphs = Glyphs();
        Assert.Equal(5, glyphs.Length);
        var target = glyphs[2].SceneObject.GetComponent<Renderer>()!;
        // Read before the pointer moves, so the last assertion compares with the glyph's own
        // colour and not with an assumed one.
        var before = target.Material!.Color;
        e.Input.MoveTo(ScreenOf(Camera.Main!, target.Bounds.Center));
        e.Frames(2);
        Assert.Equal(new Color(1, 0, 0, 1), target.Material!.Color);
        e.Input.MoveTo(2, 2);
        e.Frames(2);
        Assert.Equal(before, target.Material!.Color);
    }

    [Fact]
    public void HighlightGlyph_WithoutARenderer_KeepsNoColourAndFailsNot()
    {
        using var e = new HeadlessEngine();
        var cam = MainCamera();
        var bare = new SceneObject("bare");
        bare.AddComponent<BoxCollider>();
        bare.AddComponent<HighlightGlyph>();
        // Drops entries from the setup, so that only what the pointer's arrival and departure
        // cause is judged.
        Log.Clear();
        e.Input.MoveTo(ScreenOf(cam, Vector3.Zero));
        e.Frames(3);
        e.Input.MoveTo(5, 5);
        e.Frames(3);
        Assert.DoesNotContain(Log.Recent(), l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void ChangeMaterialByCode_AssignsItsMaterialsOnceTheTextIsBuilt_AndTheSecondPassChangesNothing()
    {
        using var e = new HeadlessEngine();
        var text = new SceneObject("text").AddComponent<Lettra>();
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        text.MeshParameter.Depth = 0.2f;
        text.MeshParameter.Bevel = 0.02f;
        text.SetText("Ab");
        var lit = Shader.Find("Tarvex/Lit")!;
        Material?[] mats = [new Material(lit, "f"), new Material(lit, "s"), new Material(lit, "b")];
        var byCode = text.SceneObject.AddComponent<ChangeMaterialByCode>();
        byCode.Target = text;
        byCode.textMaterials = mats;
        // Both conditions are needed: the assignment is checked through the counter, and the
        // glyph's renderer exists only once the text has children. The ten frames that follow give
        // a second pass time to happen, and the counter must still be 1 after them.
        Text3D.FontTableFixture.Wait(e, () => byCode.Assignments > 0 && text.Transform.Children.Any());
        e.Frames(10);
        Assert.Same(mats, text.RenderParameter.Materials);
        Assert.Equal(1, byCode.Assignments);
        var glyph = text.Transform.Children.First().SceneObject.GetComponent<Renderer>()!;
        // The names are sorted because the test asks only that all three materials arrive on the
        // glyph, whatever submesh each one serves.
        Assert.Equal(["b", "f", "s"], glyph.SharedMaterials.Select(m => m!.Name).Order());
    }

    [Fact]
    public void ChangeMaterialByCode_WithoutATarget_DoesNothing()
    {
        using var e = new HeadlessEngine();
        var byCode = new SceneObject("lone").AddComponent<ChangeMaterialByCode>();
        Log.Clear();
        e.Frames(3);
        // Called directly as well, so the missing target is met even if the frames above never
        // reached this method.
        byCode.ChangeMaterial();
        Assert.Equal(0, byCode.Assignments);
        Assert.DoesNotContain(Log.Recent(), l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void SunController_ShowsTheShoutUntilTwoSecondsAfterTheSecondOfTwoContacts()
    {
        using var e = new HeadlessEngine(frameTime: 0.05f);
        var shout = new SceneObject("shout");
        var glyph = Box("glyph", Vector3.Zero, new Color(0.2f, 0.2f, 0.2f, 1));
        var sun = glyph.AddComponent<SunController>();
        sun.Shout = shout;
        sun.HitColor = new Color(1, 0, 0, 1);
        // The shout starts active; one frame gives the controller the chance to hide it.
        e.Frames(1);
        Assert.False(shout.ActiveSelf);
        var other = glyph.GetComponent<Collider>()!;
        var colour = glyph.GetComponent<Renderer>()!.Material!;
        var shown = new List<bool>();
        var hit = new List<bool>();
        for (int f = 0; f < 80; f++) // 4 s; contacts at 0 s and 0.5 s
        {
            // The second contact comes while the first is still showing. At 0.05 s a frame, the
            // first alone would end the shout near frame 40 and the hit colour near frame 20; the
            // second moves these to about 50 and 30.
            if (f == 0 || f == 10) sun.OnContact(other);
            e.Frames(1);
            shown.Add(shout.ActiveSelf);
            hit.Add(colour.Color == new Color(1, 0, 0, 1));
        }
        int lastShown = shown.LastIndexOf(true), lastHit = hit.LastIndexOf(true);
        // Every frame up to the last shown one must be true, so a timer left over from the first
        // contact may not hide the shout early, even for a single frame.
        Assert.All(shown.Take(lastShown + 1), Assert.True);
        Assert.InRange(lastShown, 48, 50); // until 0.5 s + 2 s
        Assert.InRange(lastHit, 28, 30); // hit colour until 0.5 s + 1 s
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1), colour.Color);
    }

    [Fact]
    public void Player_ThrowsABallAlongThePointerRay_ButNoneForAReleaseOverTheUI()
    {
        using var e = new HeadlessEngine();
        var cam = MainCamera();
        var template = new SceneObject("ball");
        template.AddComponent<SphereCollider>();
        template.AddComponent<Rigidbody>();
        // An inactive template stays out of the scene's play; only copies made from it should be
        // thrown.
        template.SetActive(false);
        var player = cam.SceneObject.AddComponent<Player>();
        player.BallTemplate = template;
        var canvas = new Canvas("ui") { ReferenceResolution = new Vector2(1280, 800) };
        canvas.Add(new Panel("panel")).PlaceTopLeft(0, 0, 200, 200);
        // Leaves out the template itself and counts only active bodies, so a ball that was
        // destroyed or switched off no longer counts.
        int Balls() => SceneObject.FindObjectsOfType<Rigidbody>().Count(b => b.SceneObject != template && b.SceneObject.ActiveInHierarchy);

        // Screen y grows upwards while the panel is placed from the top left, so 100 units below
        // the top edge is 800 - 100.
        e.Input.MoveTo(100, 800 - 100); // over the panel
        e.Frames(1);
        // Press and release get a frame each, so the player sees two separate button changes.
        e.Input.Press(); e.Frames(1);
        e.Input.Release(); e.Frames(1);
        Assert.Equal(0, Balls());

        e.Input.MoveTo(640, 400);
        e.Frames(1);
        e.Input.Press(); e.Frames(1);
        e.Input.Release(); e.Frames(1);
        Assert.Equal(1, Balls());
        var ball = SceneObject.FindObjectsOfType<Rigidbody>().Single(b => b.SceneObject != template).SceneObject;
        var ray = cam.ScreenPointToRay(new Vector2(640, 400));
        // The ball must start three units from the camera along the ray through the pointer; the
        // tolerance absorbs rounding.
        Assert.True(Vector3.Distance(cam.Transform.Position + 3 * ray.Direction, ball.Transform.Position) < 1e-3f);
        // Thrown balls have a limited life: after these 360 frames none may still be active.
        e.Frames(6 * 60);
        Assert.Equal(0, Balls());
    }

    [Fact]
    public void Reset_RebuildsEverySetTextInOrder()
    {
        using var e = new HeadlessEngine();
        var texts = new[] { "One", "Two" }.Select(s =>
        {
            var t = new SceneObject(s).AddComponent<Lettra>();
            t.MeshParameter.FontName = "DejaVuSans.ttf";
            t.SetText(s);
            return t;
        }).ToArray();
        var manager = new SceneObject("manager").AddComponent<Quorvel.Lettra.Demo.SceneManager>();
        // The empty slot sits between the two texts, so Reset has to step over it and still reach
        // the second one.
        manager.Lettras = [texts[0], null, texts[1]];
        Text3D.FontTableFixture.Wait(e, () => texts.All(t => t.Transform.Children.Any()));
        var finished = new List<string>();
        // Subscribed only after the first build has finished, so the list holds rebuilds alone.
        // The five extra frames further down let a surplus rebuild show itself as a duplicate
        // name.
        foreach (var t in texts) { var name = t.SceneObject.Name; t.TextRenderingFinished += () => finished.Add(name); }
        manager.Reset();
        Text3D.FontTableFixture.Wait(e, () => finished.Count >= 2);
        e.Frames(5);
        Assert.Equal(["One", "Two"], finished.Order());
    }

    [Fact]
    public void LettraInterface_LayoutIsTheLayoutOfTheTextBesideIt()
    {
        using var e = new HeadlessEngine();
        var text = new SceneObject("text").AddComponent<Lettra>();
        var legacy = text.SceneObject.AddComponent<LettraInterface>();
        // Same instance, not equal values: a change made through the old interface has to reach
        // the text itself.
        Assert.Same(text.LayoutParameter, legacy.layout);
        Assert.Same(text.LayoutParameter.CurveXY, legacy.layout!.CurveXY);
        Assert.Null(new SceneObject("bare").AddComponent<LettraInterface>().layout);
    }

    [Fact]
    public void PhysicsDemo_AClickOnTheSunThrowsABallThatMakesItFlashAndShout()
    {
        using var e = new HeadlessEngine();
        Log.Clear();
        Assert.True(SceneCatalog.TryBuild("demo-text-physics"));
        SunController[] Suns() => SceneObject.FindObjectsOfType<SunController>().Where(s => s.SceneObject.ActiveInHierarchy).ToArray();
        Text3D.FontTableFixture.Wait(e, () => Suns().Length == 3);
        e.Frames(2);
        var suns = Suns();
        Assert.Equal(3, suns.Length); // one per glyph of "SUN"
        var shout = suns[0].Shout!;
        Assert.False(shout.ActiveSelf);
        var glyph = suns[1].SceneObject;
        var cam = Camera.Main!;
        // Aims at the centre of the glyph's bounds rather than at its transform position, which
        // need not lie on the visible shape.
        e.Input.MoveTo(ScreenOf(cam, glyph.GetComponent<Renderer>()!.Bounds.Center));
        e.Frames(1);
        e.Input.Press(); e.Frames(1);
        e.Input.Release(); e.Frames(1);
        bool shouted = false;
        // Stops at the first frame that shows the shout, so the hit colour is read before it can
        // run out. If no ball arrives within 60 frames, the assertion below fails.
        for (int f = 0; f < 60 && !shouted; f++) { e.Frames(1); shouted = shout.ActiveSelf; }
        Assert.True(shouted);
        // Any of the three glyphs may carry the hit colour, since the ball can touch a neighbour
        // of the one aimed at.
        Assert.Contains(suns, s => s.SceneObject.GetComponent<Renderer>()!.Material!.Color == s.HitColor);
        Assert.DoesNotContain(Log.Recent(), l => l.Level != LogLevel.Info);
    }
}
