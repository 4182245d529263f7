/*
 * Drives the Lettra text component through a headless engine, from font loading to finished glyph
 * meshes, renderers, colliders and copied components. Fonts fills a font folder, NewText
 * configures a component, and Settle pumps the engine until the glyphs exist and the start-up
 * builds are over. A test then changes a parameter and either runs frames, so that the component
 * notices by itself, or calls CheckUpdate, Rebuild or Modify to act at once. The last tests
 * exercise the component copiers and ReparentGlyphs without any font.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Text3D;

/// <summary>Records "LettraChanged" calls made by name.</summary>
public sealed class ChangeCounter : Behaviour
{
    public int Calls;
    /// <summary>
    /// Found by its name alone, so renaming it would stop the count without a compile error.
    /// </summary>
    void LettraChanged() => Calls++;
}

/// <summary>A template component with a field and a property to copy.</summary>
public sealed class Tagger : Behaviour
{
    public string Label = "";
    public int Level { get; set; }
    /// <summary>
    /// Has no setter, so a copier that writes properties must pass over it.
    /// </summary>
    public string ReadOnly => Label;
    /// <summary>
    /// Tells the two copiers apart: AddComponentClone leaves it at 0, while GetCopyOf carries it
    /// over.
    /// </summary>
    int _secret;
    public int Secret => _secret;
    public void SetSecret(int v) => _secret = v;
}

[Collection("Statics")]
public class LettraComponentTests
{
    /// <summary>
    /// Copies the same sans file under each name, so the fonts differ in name but not in outline.
    /// The caller disposes the fixture.
    /// </summary>
    static FontTableFixture Fonts(params string[] names)
    {
        var f = new FontTableFixture();
        Directory.CreateDirectory(f.Fonts);
        foreach (var n in names) File.Copy(FontTableFixture.Sans, Path.Combine(f.Fonts, n));
        return f;
    }

    /// <summary>
    /// Runs no frame itself, so a test can still subscribe to events or change parameters before
    /// the engine's first frame.
    /// </summary>
    static Lettra NewText(string font, string text, float depth = 0.3f, float bevel = 0.03f)
    {
        var l = new SceneObject("Text3D").AddComponent<Lettra>();
        l.MeshParameter.FontName = font;
        l.MeshParameter.Depth = depth;
        l.MeshParameter.Bevel = bevel;
        l.MeshParameter.HasBackface = true;
        l.SetText(text);
        return l;
    }

    /// <summary>
    /// Wants the exact number of children, each with a renderer, because a glyph object can exist
    /// before its mesh is built. For zero glyphs it is true as soon as there are no children.
    /// </summary>
    static bool Built(Lettra l, int glyphs) =>
        l.Transform.ChildCount == glyphs && l.Transform.Children.All(c => c.SceneObject.GetComponent<MeshRenderer>() != null);

    static void Settle(FontTableFixture f, Lettra l, int glyphs)
    {
        f.Pump(() => Built(l, glyphs));
        // With a loaded font the component builds three times in its first three frames. Running
        // these out keeps start-up builds from being counted as the effect of a later change.
        f.Engine.Frames(3);
    }

    /// <summary>Per glyph object: name, position, rotation and its mesh's vertices, for comparing two builds.</summary>
    static List<(string Name, System.Numerics.Vector3 At, System.Numerics.Quaternion Turn, System.Numerics.Vector3[] Vertices)> Glyphs(Lettra l) =>
        l.Transform.Children.Select(c => (c.SceneObject.Name, c.LocalPosition, c.LocalRotation, c.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.ToArray())).ToList();

    /// <summary>
    /// Compares an incremental update with a full build of the same text. From "Hello world" to
    /// "Hello, world" five letters match at the start and five at the end, so ten of the eleven
    /// glyphs must be kept and only the comma is new.
    /// </summary>
    [Theory]
    [InlineData("Hello world", "Hello, world")]   // a letter in the middle: the rest move
    [InlineData("AVA", "AVAW")]                   // a letter at the end
    [InlineData("Type", "type")]                  // a letter replaced at the start
    [InlineData("one\ntwo", "one\nXtwo")]          // the next line moves along
    [InlineData("abc", "")]
    public void AKeystroke_BuildsOnlyTheLettersThatChanged_AndLaysOutAsAFullBuild(string before, string after)
    {
        using var f = Fonts("S.ttf");
        var l = NewText("S.ttf", before);
        // Characters up to 32, such as spaces and line breaks, get no object.
        Settle(f, l, before.Count(c => c > 32));
        // Object and mesh are paired, so a letter counts as kept only if both are the same
        // instances as before.
        var old = l.Transform.Children.Select(c => (c.SceneObject, c.SceneObject.GetComponent<MeshFilter>()!.SharedMesh)).ToList();
        l.SetText(after);
        l.CheckUpdate();
        var now = l.Transform.Children.Select(c => (c.SceneObject, c.SceneObject.GetComponent<MeshFilter>()!.SharedMesh)).ToList();
        // Must be taken before Rebuild replaces the glyphs; the vertices are copied into arrays.
        var incremental = Glyphs(l);

        // The letters both texts share at their start and end keep their objects and meshes; only the rest are new.
        var kept = now.Where(n => old.Contains(n)).ToList();
        int shared = 0;
        var b = before.Where(c => c > 32).ToArray();
        var a = after.Where(c => c > 32).ToArray();
        while (shared < a.Length && shared < b.Length && a[shared] == b[shared]) shared++;
        // The limits stop the tail from reaching into the shared start. From "aa" to "aaa" the
        // start takes both old letters, so the tail stays 0 and two glyphs are expected to be
        // kept, not more.
        int tail = 0;
        while (tail < a.Length - shared && tail < b.Length - shared && a[^(tail + 1)] == b[^(tail + 1)]) tail++;
        Assert.Equal(shared + tail, kept.Count);
        Assert.All(old.Except(now), o => Assert.True(o.SceneObject.IsDestroyed && o.SharedMesh!.IsDisposed));

        // Names, places and meshes are those of a full build of the new text.
        l.Rebuild();
        // Names matter too, since a kept letter can change its index: w goes from w_0_6 to w_0_7
        // when the comma is typed.
        Assert.Equal(Glyphs(l).Select(g => (g.Name, g.At, g.Turn)), incremental.Select(g => (g.Name, g.At, g.Turn)));
        Assert.Equal(Glyphs(l).Select(g => g.Vertices), incremental.Select(g => g.Vertices));
        Assert.Equal(l.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshRenderer>()), l._textBuilder.Renderers);
    }

    [Fact]
    public void AChangeOfDepthOrSize_StillRebuildsEveryGlyph()
    {
        using var f = Fonts("S.ttf");
        var l = NewText("S.ttf", "abc");
        Settle(f, l, 3);
        // The changes add up: Depth is still 0.5 when Size becomes 2.
        foreach (var change in new Action[] { () => l.MeshParameter.Depth = 0.5f, () => l.LayoutParameter.Size = 2f })
        {
            var meshes = l.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshFilter>()!.SharedMesh).ToList();
            change();
            l.CheckUpdate();
            Assert.All(l.Transform.Children, c => Assert.DoesNotContain(c.SceneObject.GetComponent<MeshFilter>()!.SharedMesh, meshes));
        }
        // Size scales both the depth and the bevel, which counts once at the front and once at the
        // back: 0.5 * 2 + 2 * 0.03 * 2 = 1.12.
        Assert.Equal(0.5f * 2 + 2 * 0.03f * 2, l.Transform.Children[0].SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Size.Z, 4);
    }

    [Fact]
    public void StartBuilds_ThreeTimesWithALoadedFont_OnceWhileItLoads()
    {
        using var f = Fonts("S.ttf", "L.ttf");
        ILettraFont? preloaded = null;
        // Fetching the font beforehand means the first component finds it ready, while L.ttf has
        // not been requested yet.
        LettraFontHash.FetchFont("S.ttf", x => preloaded = x);
        f.Pump(() => preloaded != null);

        var loaded = NewText("S.ttf", "AB");
        int builds = 0;
        loaded.TextRenderingFinished += () => builds++;
        f.Engine.Frames(3);
        Assert.Equal(3, builds);
        Assert.True(Built(loaded, 2));

        var loading = NewText("L.ttf", "AB");
        int later = 0;
        loading.TextRenderingFinished += () => later++;
        Settle(f, loading, 2);
        // Further frames give any surplus build the chance to show up in the count.
        f.Engine.Frames(5);
        Assert.Equal(1, later);
    }

    [Fact]
    public void AnOlderRequestsFont_BuildsNothing()
    {
        using var f = Fonts("S.ttf");
        // Fonts would write the sans outlines under this name too, so a font with other outlines
        // is copied by hand; otherwise the first vertex could not show which font a build used.
        File.Copy(FontTableFixture.UrwOtf, Path.Combine(f.Fonts, "U.otf"));
        var l = NewText("U.otf", "O");
        var built = new List<Vector3>();
        l.TextRenderingFinished += () => built.Add(l.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[0]);
        f.Engine.Frames(1); // the loads of U.otf are on their way
        // Replaces the request while the first font is still loading, so U.otf can arrive after it
        // is no longer wanted.
        l.MeshParameter.FontName = "S.ttf";
        Settle(f, l, 1);
        f.Engine.Frames(10);
        // The expected vertex is built from Font.Default, so the test relies on its 'O' matching
        // that of the sans file behind S.ttf.
        var sans = new LettraFont(Font.Default);
        MeshAttributes? m = new MeshAttributes();
        // Uses the component's own mesh parameters. Comparing index 0 works because a glyph mesh
        // begins with the vertices of its front face.
        new LettraGlyphBuilder(l.MeshParameter, sans).ApplyFrontface(ref m, 'O');
        Assert.Equal("S.ttf", l.MeshParameter.FontName);
        // Every build that reported was in the latest font: the older font's arrival built and reported nothing.
        Assert.NotEmpty(built);
        Assert.All(built, v => Assert.Equal(m!.Verticies[0], v));
    }

    [Fact]
    public void UnknownBevelStyle_EndsTheBuildWithAnError_AndTheNextChangeBuilds()
    {
        using var f = Fonts("S.ttf");
        var l = NewText("S.ttf", "AB");
        Settle(f, l, 2);
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogEntry e) => logged.Enqueue(e.Message);
        // The log event is static, so the handler must be removed in the finally block or it would
        // outlive the test.
        Log.Logged += OnLog;
        try
        {
            int finished = 0;
            l.TextRenderingFinished += () => finished++;
            // No style has this value, and the setter accepts it; the error comes only when the
            // next frames build the glyphs.
            l.MeshParameter.BevelStyle = (BevelStyle)7;
            Assert.Equal((BevelStyle)7, l.MeshParameter.BevelStyle); // stored unchecked
            f.Engine.Frames(2);
            Assert.Contains("Unknown bevel style.", logged);
            Assert.Equal(0, finished);
            // The child exists but has no mesh: layout had already made the objects when the error
            // ended the build, and so the finished event was not raised.
            Assert.Null(l.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>());
            l.MeshParameter.BevelStyle = BevelStyle.Flat;
            f.Engine.Frames(2);
            Assert.Equal(1, finished);
            Assert.All(l.Transform.Children, c => Assert.NotNull(c.SceneObject.GetComponent<MeshFilter>()));
        }
        finally { Log.Logged -= OnLog; }
    }

    [Fact]
    public void EmptyText_RemovesTheGlyphs_AndStillFinishes()
    {
        using var f = Fonts("S.ttf");
        var l = NewText("S.ttf", "AB");
        Settle(f, l, 2);
        // An object that the component did not create, used to show that a rebuild clears all
        // children of the text and not just its glyphs.
        var hand = new SceneObject("Placed by hand");
        hand.Transform.SetParent(l.Transform, false);
        int finished = 0;
        l.TextRenderingFinished += () => finished++;
        l.SetText("");
        f.Engine.Frames(2);
        Assert.Equal(0, l.Transform.ChildCount);
        Assert.True(hand.IsDestroyed);
        Assert.Equal(1, finished);
        // The record's shared material survives the rebuilds.
        Assert.All(l.RenderParameter.Materials, m => Assert.NotNull(m));
    }

    /// <summary>
    /// The slots are indexes into the materials, in submesh order. Slot 2 drops out when the bevel
    /// is 0 and slot 1 when the depth is 0; with both present the bevel's slot comes before the
    /// depth's.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, new[] { 0, 1 })]
    [InlineData(0.03f, 0f, new[] { 0, 2 })]
    [InlineData(0.03f, 0.3f, new[] { 0, 2, 1 })]
    public void Materials_FollowTheSubmeshOrder(float bevel, float depth, int[] slots)
    {
        using var f = Fonts("S.ttf");
        var l = NewText("S.ttf", "A", depth, bevel);
        var mats = Enumerable.Range(0, 3).Select(i => new Material(Shader.Find("Tarvex/Lit")!, "m" + i)).ToArray<Material?>();
        // Set before the first frame, so the start-up builds already use these materials.
        l.RenderParameter.Materials = mats;
        l.RenderParameter.ShadowCastMode = ShadowCastingMode.Off;
        Settle(f, l, 1);
        var g = l.Transform.GetChild(0).SceneObject;
        Assert.Equal(slots.Select(i => mats[i]), g.GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.Equal(slots.Length, g.GetComponent<MeshFilter>()!.SharedMesh!.SubMeshCount);
        Assert.Equal(ShadowCastingMode.Off, g.GetComponent<MeshRenderer>()!.ShadowCasting);
        Assert.Equal(LightProbeUsage.Off, g.GetComponent<MeshRenderer>()!.LightProbeUsage);

        // A second LettraRenderer over the same parameters, given just this one renderer. No frame
        // runs before the assertions, so Refresh is what has to carry over the shadow flag and the
        // layer.
        var other = new LettraRenderer(l.RenderParameter, l.MeshParameter, [g.GetComponent<MeshRenderer>()!]);
        l.RenderParameter.ReceiveShadows = false;
        l.SceneObject.Layer = 5;
        other.Refresh();
        Assert.False(g.GetComponent<MeshRenderer>()!.ReceiveShadows);
        Assert.Equal(5, g.Layer); // the glyph takes its parent's layer
        var lone = new SceneObject("Lone").AddComponent<MeshRenderer>();
        // Replaces the renderer list and applies the materials in the same call; afterwards the
        // glyph's renderer is no longer in it.
        other.UpdateRenderer([lone]);
        Assert.Equal(slots.Select(i => mats[i]), lone.SharedMaterials);
        Assert.Same(lone, Assert.Single(other.Renderers));
    }

    [Fact]
    public void Physics_WaitsForTheNextBuild_ThenOneColliderAGlyph()
    {
        using var f = Fonts("S.ttf");
        var l = NewText("S.ttf", "AB");
        Settle(f, l, 2);
        var mat = new PhysicsMaterial("grip");
        l.PhysicsParameter.Collider = ColliderType.Box;
        l.PhysicsParameter.ColliderMaterial = mat;
        l.PhysicsParameter.ColliderIsTrigger = true;
        l.PhysicsParameter.CreateRigidBody = true;
        l.PhysicsParameter.RigidbodyMass = 3;
        f.Engine.Frames(3);
        // Changed physics settings do not start a build, so even after three frames there is no
        // collider.
        Assert.All(l.Transform.Children, c => Assert.Empty(c.SceneObject.GetComponents<Collider>()));
        l.MeshParameter.Depth = 0.4f; // another change builds
        f.Engine.Frames(2);
        foreach (var c in l.Transform.Children)
        {
            var box = Assert.IsType<BoxCollider>(Assert.Single(c.SceneObject.GetComponents<Collider>()));
            Assert.True(box.IsTrigger);
            Assert.Same(mat, box.SharedMaterial);
            Assert.Equal(3, c.SceneObject.GetComponent<Rigidbody>()!.Mass);
        }

        // A mesh collider that is not convex is never a trigger.
        l.PhysicsParameter.Collider = ColliderType.Mesh;
        l.PhysicsParameter.ColliderIsConvex = false;
        // Modify applies the settings at once, without a frame. ColliderIsTrigger is still true
        // from above, so the false result comes from the collider not being convex, and
        // Assert.Single shows that the box was removed.
        l.Modify();
        foreach (var c in l.Transform.Children)
            Assert.False(Assert.IsType<MeshCollider>(Assert.Single(c.SceneObject.GetComponents<Collider>())).IsTrigger);
        l.PhysicsParameter.ColliderIsConvex = true;
        // None and the cleared rigid body flag must take away what earlier builds added, not
        // merely add nothing new.
        l.PhysicsParameter.Collider = ColliderType.None;
        l.PhysicsParameter.CreateRigidBody = false;
        l.Modify();
        Assert.All(l.Transform.Children, c => Assert.Empty(c.SceneObject.GetComponents<Collider>()));
        Assert.All(l.Transform.Children, c => Assert.Null(c.SceneObject.GetComponent<Rigidbody>()));
    }

    [Fact]
    public void UnknownFont_WarnsRaisesAndBuildsInTheFirstFont_AndFailedFontsArePassedOver()
    {
        using var f = Fonts("S.ttf");
        // The name comes before S.ttf in the alphabet, so a fallback that goes by name meets the
        // broken file first and has to move on.
        File.WriteAllText(Path.Combine(f.Fonts, "A-broken.ttf"), "not a font");
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogEntry e) => logged.Enqueue(e.Message);
        Log.Logged += OnLog;
        try
        {
            var l = NewText("nothing.ttf", "AB");
            var failed = new List<object?>();
            l.FontLoadingFailed += (s, e) => { Assert.Same(l, s); failed.Add(e.Value); };
            Settle(f, l, 2);
            Assert.Contains("Please choose valid font: 'nothing.ttf' ----> ", logged);
            Assert.Contains("nothing.ttf", failed);
            // The fallback is written back into the parameter, so the unknown name is gone
            // afterwards.
            Assert.Equal("S.ttf", l.MeshParameter.FontName);

            // With every font failing the text stays empty, and the builds stop.
            File.Delete(Path.Combine(f.Fonts, "S.ttf"));
            // Clears the static font state after the file is deleted, so that S.ttf is not served
            // from an earlier load; only the broken file is left in the folder.
            LettraFontHash.ResetStatics();
            l.MeshParameter.FontName = "gone.ttf";
            f.Engine.Frames(30);
            // The number of warnings is not fixed here, only that it stops growing: an endless
            // retry would add more during the next 30 frames.
            int warnings = logged.Count(m => m.StartsWith("Please choose valid font", StringComparison.Ordinal));
            f.Engine.Frames(30);
            Assert.Equal(warnings, logged.Count(m => m.StartsWith("Please choose valid font", StringComparison.Ordinal)));
            Assert.Equal(0, l.Transform.ChildCount);
        }
        finally { Log.Logged -= OnLog; }
    }

    [Fact]
    public void Listeners_AdditionalComponents_AndBounds()
    {
        using var f = Fonts("S.ttf");
        var l = NewText("S.ttf", "AB");
        Assert.Equal(new Bounds(l.Transform.Position, Vector3.Zero), l.GetBounds()); // no renderer yet
        // Moved away from the origin so that bounds wrongly started at zero would reach down to x
        // = 0 and fail the check on Min.X.
        l.Transform.Position = new Vector3(5, 0, 0);
        var counter = l.SceneObject.AddComponent<ChangeCounter>();
        l.RegisterListener(counter);
        var template = new SceneObject("Template");
        var tagger = template.AddComponent<Tagger>();
        tagger.Label = "glyph";
        tagger.Level = 7;
        // Present on the template only to show that colliders are left out of the copy.
        template.AddComponent<BoxCollider>();
        l.AdditionalComponents.AdditionalComponentsObject = template;
        Settle(f, l, 2);
        Assert.True(counter.Calls > 0);
        foreach (var c in l.Transform.Children)
        {
            var t = c.SceneObject.GetComponent<Tagger>()!;
            Assert.Equal(("glyph", 7), (t.Label, t.Level));
            Assert.Empty(c.SceneObject.GetComponents<Collider>()); // kept types are not copied
            Assert.NotNull(c.SceneObject.GetComponent<MeshRenderer>());
        }
        var b = l.GetBounds();
        Assert.True(b.Min.X > 4.9f, $"{b}"); // the renderers only, not the world origin
        // Noted before unregistering; Modify must then leave the number unchanged.
        int calls = counter.Calls;
        l.UnRegisterListener(counter);
        l.Modify();
        Assert.Equal(calls, counter.Calls);
    }

    [Fact]
    public void ComponentCopies()
    {
        using var engine = new HeadlessEngine();
        var template = new SceneObject("T").AddComponent<Tagger>();
        template.Label = "x";
        template.Level = 3;
        template.SetSecret(9);
        var target = new SceneObject("G");
        var clone = (Tagger)LettraUtilities.AddComponentClone(target, template);
        Assert.Equal(("x", 3, 0), (clone.Label, clone.Level, clone.Secret)); // public fields and properties only

        var copy = target.AddComponent<Tagger>();
        Assert.Same(copy, LettraUtilities.GetCopyOf(copy, template));
        Assert.Equal(("x", 3, 9), (copy.Label, copy.Level, copy.Secret)); // non-public fields too
        // Declared as Component so that the call compiles. The concrete types, Tagger and
        // ChangeCounter, differ at run time, and the copier answers that with null.
        Component other = new SceneObject("B").AddComponent<ChangeCounter>();
        Assert.Null(LettraUtilities.GetCopyOf<Component>(copy, other));
    }

    /// <summary>
    /// As pivot, the new parent takes the glyph's own place, x = 2; otherwise it takes the
    /// configured position, x = -1. Either way the glyph stays at (2, 1, 0) in the world, so in the
    /// second case its local x becomes 3.
    /// </summary>
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, -1f)]
    public void ReparentGlyphs_PutsARendererUnderANewPivot(bool parentIsPivot, float pivotX)
    {
        using var engine = new HeadlessEngine();
        var root = new SceneObject("Root");
        var g = new SceneObject("A_0_0");
        g.Transform.SetParent(root.Transform, false);
        g.Transform.LocalPosition = new Vector3(2, 1, 0);
        g.AddComponent<MeshFilter>();
        g.AddComponent<MeshRenderer>();
        var r = g.AddComponent<ReparentGlyphs>();
        r.ParentIsPivot = parentIsPivot;
        r.PositionIfParentIsNotPivot = new Vector3(-1, 0, 0);
        // Without a renderer the component must leave the hierarchy as it is.
        var plain = new SceneObject("No renderer");
        plain.Transform.SetParent(root.Transform, false);
        plain.AddComponent<ReparentGlyphs>();
        engine.Frames(1);
        var pivot = g.Transform.Parent!;
        Assert.Equal("A_0_0_parent", pivot.SceneObject.Name);
        Assert.Same(root.Transform, pivot.Parent);
        Assert.Equal(pivotX, pivot.LocalPosition.X);
        Assert.Equal(new Vector3(2, 1, 0), g.Transform.Position);
        Assert.Same(root.Transform, plain.Transform.Parent);
    }
}
