/*
 * Tests the path from a brush hit to a drawn command: a paint component turns the hit into a
 * command, the command is queued on the textures it reaches, and ExecuteCommands draws the queue.
 * At builds a paintable cube and Decal a brush whose layer mask matches it, so tests can call the
 * hit handlers directly without a pointer or raycast. Brush values travel through static remote
 * fields that TakeRemote copies into a component, so those fields must be set first. The last
 * tests cover the manager object and the cached seam-fixed meshes.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>Commands, submission and brush values headless (paint passes are recorded, not drawn).</summary>
[Collection("Statics")]
public class PaintCommandTests
{
    /// <summary>A command that records the order it is drawn in.</summary>
    sealed class Recording(List<int> log, int tag) : TivCommand
    {
        public override bool RequireMesh => false;
        /// <summary>
        /// Called as the command is drawn, so the order of tags in the log is the drawing order.
        /// </summary>
        public override void Apply(Material m) => log.Add(tag);
        public override void Pool() { }
        public override TivCommand SpawnCopy() => this;
    }

    static TivPaintableTexture At(Vector3 position, float size = 1)
    {
        var o = new SceneObject("model " + position);
        o.Transform.Position = position;
        // Layer 11 is the bit set in the mask that Decal gives its brush; on another layer the
        // cube would be out of its reach.
        o.Layer = 11;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(size);
        return PaintKit.Paintable(o);
    }

    static TivPaintDecal Decal(float radius = 0.1f)
    {
        // The static values have to be written before TakeRemote, which copies them into the new
        // component. They stay set afterwards and reach later brushes too.
        TivPaintDecal.remoteRadius = radius;
        TivPaintDecal.remoteColor = Color.Red;
        var d = new SceneObject("decal").AddComponent<TivPaintDecal>();
        d.layers = 1 << 11;
        d.TakeRemote();
        return d;
    }

    [Fact]
    public void Commands_RunByPriorityThenIndex_SkipDestroyedModels_PreviewsShowOneFrame()
    {
        using var e = new HeadlessEngine();
        var t = At(Vector3.Zero);
        var model = t.SceneObject.GetComponent<TivPaintable>()!;
        var mat = TivCommand.BuildMaterial("Hidden/Tintova/Fill", null);
        var log = new List<int>();
        // Priorities 2, 1, 2, 0 carry tags 0 to 3. Sorted by priority that is 3, 1, then 0 and 2,
        // which share priority 2 and keep the order they were added in.
        foreach (var (priority, tag) in new[] { (2, 0), (1, 1), (2, 2), (0, 3) })
        {
            var c = new Recording(log, tag) { Material = mat, Model = model };
            c.SetState(false, priority);
            t.AddCommand(c);
        }
        // This model is destroyed after its command is queued, so tag 9 must be missing from the
        // log.
        var gone = new SceneObject("gone").AddComponent<TivPaintable>();
        t.AddCommand(new Recording(log, 9) { Material = mat, Model = gone });
        SceneObject.DestroyImmediate(gone);
        t.ExecuteCommands(true, true);
        Assert.Equal([3, 1, 0, 2], log);

        var preview = new Recording(log, 5) { Material = mat, Model = model };
        preview.SetState(true, 0);
        t.AddCommand(preview);
        // A preview is drawn into its own texture and shown through the material, leaving the
        // current texture untouched. The next run has no preview command, so it drops that texture
        // and shows the current one again.
        var current = t.current;
        t.ExecuteCommands(true, true);
        Assert.Same(current, t.current);
        Assert.NotNull(t.preview);
        Assert.Same(t.preview, t.material!.GetTexture("_MainTex"));
        t.ExecuteCommands(true, true);
        Assert.Null(t.preview);
        Assert.Same(t.current, t.material!.GetTexture("_MainTex"));
    }

    [Fact]
    public void Submission_ReachesOverlappingModelsOnly_AndFollowsGroupAndTargets()
    {
        using var e = new HeadlessEngine();
        var a = At(new Vector3(0, 0, 0));
        var b = At(new Vector3(1.2f, 0, 0));
        // Cube extents length √0.75 ≈ 0.866: a brush at x 0.6 with radius 0.1 meets both bounding spheres.
        Decal(0.1f / MathF.Sqrt(3)).HandleHitPoint(false, 0, 1, 1, new Vector3(0.6f, 0, 0), Quaternion.Identity);
        Assert.Single(a.paintCommands);
        Assert.Single(b.paintCommands);
        a.paintCommands.Clear(); b.paintCommands.Clear();

        // Merely touching spheres: centre distance exactly the sum of radii.
        float touch = 2.5f - MathF.Sqrt(0.75f);
        // Model a lies exactly 2.5 away, the sum of the radii, and is left out, so the comparison
        // is strict. Model b is 1.3 away and is hit.
        Decal(touch / MathF.Sqrt(3)).HandleHitPoint(false, 0, 1, 1, new Vector3(2.5f, 0, 0), Quaternion.Identity);
        Assert.Empty(a.paintCommands);
        Assert.Single(b.paintCommands);
        b.paintCommands.Clear();

        // The brush sits at the centre of a, so the differing group is what keeps it out. It also
        // misses b, since 0.866 + 0.173 is below 1.2, which leaves b's queue empty for the next
        // check.
        a.group = 1;
        Decal().HandleHitPoint(false, 0, 1, 1, Vector3.Zero, Quaternion.Identity);
        Assert.Empty(a.paintCommands);
        var d = Decal();
        // An explicit target skips the overlap test: the hit at x = 50 is far from both cubes.
        d.targetTexture = b;
        d.HandleHitPoint(false, 0, 1, 1, new Vector3(50, 0, 0), Quaternion.Identity);
        Assert.Single(b.paintCommands);
    }

    [Fact]
    public void Submit_TakesTheTexturesMaskAndOriginal_AndTheSlotAsSubmesh()
    {
        using var e = new HeadlessEngine();
        var t = At(Vector3.Zero);
        var mask = PaintKit.Solid(2, 2, Color.White);
        var original = PaintKit.Solid(2, 2, Color.Blue);
        t.localMaskTexture = mask; t.localMaskChannel = TivChannel.Green;
        t.texture = original; t.color = new Color(0.5f, 0.5f, 0.5f, 1);
        t.slot = new TivSlot(4, "_MainTex");
        var d = Decal();
        // Replacing with the original needs something to restore from, so the command is expected
        // to carry the paintable's own texture and colour.
        d.blendMode = new TivBlendMode(TivBlendMode.REPLACE_ORIGINAL, TivBlendMode.All);
        d.targetTexture = t;
        d.HandleHitPoint(false, 0, 1, 1, Vector3.Zero, Quaternion.Identity);
        var c = (TivCommandDecal)t.paintCommands[0];
        Assert.Same(mask, c.LocalMaskTexture);
        Assert.Equal(new Vector4(0, 1, 0, 0), c.LocalMaskChannel);
        Assert.Same(original, c.Blend.Texture);
        Assert.Equal(t.color, c.Blend.Color);
        Assert.Equal(4, c.Submesh);
        // Drawn through the last submesh (the cube has one), recorded headless.
        t.ExecuteCommands(true, true);
    }

    [Fact]
    public void BrushValues_StampAspect_Pressure_ZeroRadius_AndOneSeedPerHit()
    {
        using var e = new HeadlessEngine();
        var d = Decal(0.2f);
        d.texture = new Texture2D(512, 256);
        var c = TivCommandDecal.Instance;
        // With the location at zero and no rotation, the matrix holds the size alone, so
        // transforming (1, 1, 1) below reads it directly.
        c.SetState(false, 0); c.SetLocation(Vector3.Zero);
        Assert.True(d.PrepareCommon(c, 1, 1, Quaternion.Identity, out float world));
        // A 512 × 256 stamp has aspect 2, so the height halves to 0.1. The world radius is the
        // length of (0.2, 0.1, 0.2), √0.09 = 0.3.
        Assert.Equal(0.3f, world, 4);
        var size = Vector3.Transform(Vector3.One, c.Matrix);
        Assert.Equal(new Vector3(0.2f, 0.1f, 0.2f), size);
        d.shape = new Texture2D(100, 400);     // the shape's aspect comes first: 0.25
        d.PrepareCommon(c, 1, 1, Quaternion.Identity, out _);
        // At aspect 0.25 the width shrinks instead: 0.2 × 0.25 = 0.05, with the height left at
        // 0.2.
        Assert.Equal(new Vector3(0.05f, 0.2f, 0.2f), Vector3.Transform(Vector3.One, c.Matrix));

        TivPaintDecal.remotePressure = 0.5f;
        TivPaintDecal.remoteOpacity = 1;
        var s = new SceneObject("sphere").AddComponent<TivPaintSphere>();
        d.TakeRemote(); s.TakeRemote();
        // Pressure 0.5 halves the opacity of both brushes. The decal keeps its radius of 0.2,
        // while the sphere ends at 0.1.
        Assert.Equal((0.5f, 0.2f), (d.opacity, d.radius));
        Assert.Equal((0.5f, 0.1f), (s.opacity, s.radius));
        // Pressure is static, so it goes back to 1 before further brushes are made.
        TivPaintDecal.remotePressure = 1;

        var t = At(Vector3.Zero);
        var zero = Decal(0);
        // The brush is centred on the model and on its layer, so the zero radius alone stops the
        // submission.
        zero.HandleHitPoint(false, 0, 1, 1, Vector3.Zero, Quaternion.Identity);
        Assert.Empty(t.paintCommands);

        // Two receivers of one hit with a random opacity modifier draw the same value.
        var holder = new SceneObject("holder");
        // The zero-radius brush left the static radius at 0, which would stop these receivers from
        // submitting.
        TivPaintDecal.remoteRadius = 0.1f;
        for (int i = 0; i < 2; i++)
        {
            var r = holder.AddComponent<TivPaintDecal>();
            r.layers = 1 << 11;
            r.TakeRemote();
            r.modifiers.Add(new TivModifier { kind = TivModifierKind.Opacity, min = 0.1f, max = 0.9f });
        }
        var cache = new TivHitCache();
        cache.InvokePoint(holder, false, 0, 1, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(2, t.paintCommands.Count);
        Assert.Equal(((TivCommandDecal)t.paintCommands[0]).Opacity, ((TivCommandDecal)t.paintCommands[1]).Opacity);
        // Without this check the equality above would also hold if the modifiers had no effect.
        Assert.NotEqual(1f, ((TivCommandDecal)t.paintCommands[0]).Opacity);
    }

    [Fact]
    public void DecalAdjustments_FillAndMasks_AndAMissingShaderLogsOnce()
    {
        using var e = new HeadlessEngine();
        var d = Decal();
        d.FlipHorizontal(); d.FlipVertical(); d.MultiplyScale(2); d.MultiplyHardness(0.5f); d.IncrementAngle(30); d.IncrementOpacity(-0.25f);
        // The flips negate x and y, and the later doubling keeps those signs: (1, 1, 1) becomes
        // (−1, −1, 1), then (−2, −2, 2).
        Assert.Equal((new Vector3(-2, -2, 2), 1.5f, 30f, 0.75f), (d.scale, d.hardness, d.angle, d.opacity));

        var t = At(Vector3.Zero);
        var fill = new SceneObject("fill").AddComponent<TivPaintFill>();
        fill.color = Color.Green;
        // The hit carries the object and default values otherwise, so the fill finds its texture
        // through the object alone.
        fill.HandleHitCoord(false, 0, 1, 1, new TivHit(t.SceneObject, default, default, default, default, default, default), Quaternion.Identity);
        var fc = Assert.IsType<TivCommandFill>(Assert.Single(t.paintCommands));
        Assert.Equal(Color.Green, fc.Color);
        Assert.False(fc.RequireMesh);

        var c = TivCommandDecal.Instance;
        c.SetMask(Matrix4x4.CreateScale(2), PaintKit.Solid(1, 1, Color.White), new Vector4(0, 0, 0, 1), Vector2.One);
        Assert.NotNull(c.MaskShape);
        // The command instance is shared, so a mask left on it would still be there for the next
        // user.
        c.ClearMask();
        Assert.Null(c.MaskShape);
        Assert.Equal(Matrix4x4.Identity, c.MaskMatrix);

        var logs = new List<string>();
        Log.Logged += l => logs.Add(l.Message);
        Assert.Null(TivCommand.BuildMaterial("Hidden/Tintova/Missing", null));
        // The keyword differs but the shader name is the same, and the message must still appear
        // once. The predicate lets unrelated messages through.
        Assert.Null(TivCommand.BuildMaterial("Hidden/Tintova/Missing", "TIV_LINE"));
        Assert.Single(logs, l => l == "Failed to find shader called: Hidden/Tintova/Missing");
    }

    [Fact]
    public void Manager_IsOneObject_AndSeamFixedCopiesFollowTheirMesh()
    {
        using var e = new HeadlessEngine();
        At(Vector3.Zero);
        At(Vector3.One);
        var extra = new SceneObject("extra manager").AddComponent<TivPaintableManager>();
        e.Frames(2);
        Assert.True(extra.IsDestroyed);
        Assert.Single(SceneObject.FindObjectsOfType<TivPaintableManager>());
        // The survivor's name shows that the extra manager was the one removed, not the one
        // already serving the paintables.
        Assert.Equal("TivPaintableManager", TivPaintableManager.Instances[0].SceneObject.Name);

        var mesh = Primitives.Cube(1);
        mesh.Name = "cube";
        // Copies are cached by mesh and coordinate set. The last argument says whether a missing
        // or outdated copy may be built; with false the call returns what is still usable, or
        // null.
        var copy = TivSeamFixer.GetCachedMesh(mesh, TivCoord.First, true)!;
        Assert.Equal("cube (Auto Fixed Seams)", copy.Name);
        Assert.Same(copy, TivSeamFixer.GetCachedMesh(mesh, TivCoord.First, true));
        Assert.NotSame(copy, TivSeamFixer.GetCachedMesh(mesh, TivCoord.Second, true));
        // A position-only edit refreshes the copy's positions; a UV edit needs a new copy.
        mesh.Vertices = mesh.Vertices.Select(v => v * 2).ToArray();
        Assert.Same(copy, TivSeamFixer.GetCachedMesh(mesh, TivCoord.First, false));
        Assert.Equal(mesh.Vertices[0], copy.Vertices[0]);
        mesh.Uv = mesh.Uv.Select(u => u * 0.5f).ToArray();
        Assert.Null(TivSeamFixer.GetCachedMesh(mesh, TivCoord.First, false));
        Assert.NotSame(copy, TivSeamFixer.GetCachedMesh(mesh, TivCoord.First, true));
        Assert.Null(TivSeamFixer.GetCachedMesh(null, TivCoord.First, true));
        // 4 stands for a coordinate set outside the valid range, which yields null even when
        // building is allowed.
        Assert.Null(TivSeamFixer.GetCachedMesh(mesh, (TivCoord)4, true));
    }
}
