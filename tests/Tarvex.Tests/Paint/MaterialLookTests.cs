/*
 * Runs TextureSync's material, fill, wireframe, light and UV commands headless and reads the
 * outcome from the renderer's material, the object's statusholder and the undo list. Apart from
 * the pure name test, each test builds its set-up through Rig and disposes it at the end. Many
 * commands write both to the material and to the statusholder, and the two may differ on purpose,
 * so tests often check both. Much of the state is static, which is why the class belongs to the
 * Statics collection and does not run in parallel with the others there.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The material panel's commands: presets, fills, sliders, the opacity rebuild, the wireframe cycle, lights, tiling and UV repair.</summary>
[Collection("Statics")]
public class MaterialLookTests
{
    /// <summary>
    /// Appears in generated names as 2026-05-06T070809Z, the stamp the name tests below expect.
    /// </summary>
    static readonly DateTime Now = new(2026, 5, 6, 7, 8, 9);

    /// <summary>
    /// The LayerRig constructor resets the editor statics, so the clock and the SelectionManager
    /// are set up after it, not before. The transparent template gets queue 3000, by which the
    /// opacity test tells which template a rebuilt material came from.
    /// </summary>
    static LayerRig Rig()
    {
        var rig = new LayerRig(8);
        TextureSync.Clock = () => Now;
        var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        rig.Engine.Frames(1);
        var pbr = Shader.Find("Tarvex/PBR")!;
        sm.standard = new Material(pbr, "Standard");
        sm.transparentstandard = new Material(pbr, "StandardTransparent") { RenderQueue = 3000 };
        sm.reflectionstandard = new Material(pbr, "StandardReflection");
        return rig;
    }

    /// <summary>
    /// Fetches the material anew at each call, because a preset or an opacity rebuild can put
    /// another one on the renderer and a kept reference would then be stale.
    /// </summary>
    static Material Mat(LayerRig rig) => rig.Object.GetComponent<Renderer>()!.SharedMaterial!;

    /// <summary>
    /// The sign is dropped before the lower limit of one applies: -3 becomes 3, while 0.5 is raised
    /// to 1. Painting stays active only while the resulting tiling is 1, so 0.5 still allows it and
    /// 2 switches it off.
    /// </summary>
    [Theory]
    [InlineData("0.5", 1f, true)]
    [InlineData("-3", 3f, false)]
    [InlineData("1", 1f, true)]
    [InlineData("2", 2f, false)]
    public void TilingInputs_NeverBelowOne_AndPaintingOnlyUntiled(string text, float v, bool painting)
    {
        using var rig = Rig();
        rig.Sync.manualInputX(text);
        rig.Sync.manualInputY("1");
        Assert.Equal(new Vector2(v, 1), Mat(rig).GetTextureScale("_BaseMap"));
        Assert.Equal(new Vector2(v, 1), rig.State.texTiling);
        Assert.Equal(painting, rig.Paintable.activated);
    }

    /// <summary>
    /// .NET can parse NaN and the infinities as floats, so a successful parse is not enough to
    /// accept a value. Rejected text must leave both the material and the stored tiling and offset
    /// at their defaults.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("abc")]
    public void NumberFields_IgnoreNonNumbers(string text)
    {
        using var rig = Rig();
        rig.Sync.manualInputX(text);
        rig.Sync.manualInputYoffset(text);
        Assert.Equal(Vector2.One, Mat(rig).GetTextureScale("_BaseMap"));
        Assert.Equal(Vector2.One, rig.State.texTiling);
        Assert.Equal(Vector2.Zero, rig.State.texOffset);
    }

    [Fact]
    public void Offsets_NegativeOnlyStored()
    {
        using var rig = Rig();
        rig.Sync.manualInputXoffset("-0.2");
        Assert.Equal(Vector2.Zero, Mat(rig).GetTextureOffset("_BaseMap"));
        Assert.Equal(new Vector2(-0.2f, 0), rig.State.texOffset);
        // Setting Y sends both parts to the material again: the stored X of -0.2 still shows there
        // as 0, while the statusholder keeps it as typed.
        rig.Sync.manualInputYoffset("0.3");
        Assert.Equal(new Vector2(0, 0.3f), Mat(rig).GetTextureOffset("_BaseMap"));
        Assert.Equal(new Vector2(-0.2f, 0.3f), rig.State.texOffset);
    }

    /// <summary>
    /// The step lies at exactly 0.5: 0.49 leaves _Cull at 0 and adds no probe, 0.5 sets _Cull to 2
    /// and adds one that has been asked to render once.
    /// </summary>
    [Fact]
    public void Smoothness_CullsFromHalf_AndKeepsARealtimeProbe()
    {
        using var rig = Rig();
        rig.Object.Transform.Position = new Vector3(50, 0, 0); // far from the origin: the probe follows the object's size only
        rig.Sync.SliderSmoothness(0.49f);
        Assert.Equal(0f, Mat(rig).GetFloat("_Cull"));
        Assert.Null(rig.Object.GetComponent<ReflectionProbe>());
        rig.Sync.SliderSmoothness(0.5f);
        Assert.Equal(2f, Mat(rig).GetFloat("_Cull"));
        Assert.Equal(0.5f, rig.State.MNsmooth);
        var p = rig.Object.GetComponent<ReflectionProbe>()!;
        Assert.True(p.Enabled);
        Assert.Equal((ReflectionProbeMode.Realtime, ReflectionProbeRefreshMode.ViaScripting, 10240, 1), (p.Mode, p.RefreshMode, p.CullingMask, p.RenderRequests));
        var size = TextureSync.GetBounds(rig.Object).Size * 3;
        Assert.Equal(size, p.Size);
        // The expected size comes from GetBounds itself, so it could not reveal a box that wrongly
        // reaches back to the origin. Such a box would be at least 50 wide, or 150 after the
        // tripling, and this limit would catch it.
        Assert.True(p.Size.X < 10);
        rig.Sync.SliderSmoothness(0);
        Assert.False(p.Enabled);
        // An existing probe comes back on at 0.3, although 0.49 did not create one earlier. Its
        // request count stays at 1, so switching it off and on asks for no second render.
        rig.Sync.SliderSmoothness(0.3f);
        Assert.True(p.Enabled);
        Assert.Equal(1, p.RenderRequests);
        // Without a renderer: a zero box at the object's position.
        var empty = new SceneObject("empty");
        empty.Transform.Position = new Vector3(3, 4, 5);
        var b = TextureSync.GetBounds(empty);
        Assert.Equal((new Vector3(3, 4, 5), Vector3.Zero), (b.Center, b.Size));
    }

    [Fact]
    public void OtherSliders()
    {
        using var rig = Rig();
        var s = rig.Sync;
        s.SliderMetallic(0.3f);
        Assert.Equal((0.3f, 0.3f), (Mat(rig).GetFloat("_Metallic"), rig.State.MNmetallic));
        s.SliderBumpScale(0.7f);
        Assert.Equal((0.7f, 0.7f), (Mat(rig).GetFloat("_BumpScale"), rig.State.MatCapbmscale));
        // One slider value feeds two shader properties, and it also marks the object for
        // high-quality reflection and raises the change request.
        s.SliderIntensity(0.4f);
        Assert.Equal((0.4f, 0.4f), (Mat(rig).GetFloat("_vcIntensity"), Mat(rig).GetFloat("_ReflectionIntensity")));
        Assert.True(rig.State.reflectionHQ);
        Assert.True(SelectionManager.changeRequest);
        s.SliderDifvsMatCap(0.2f);
        s.SliderWireThickness(0.9f);
        Assert.Equal((0.2f, 0.9f), (Mat(rig).GetFloat("_mc_diff"), Mat(rig).GetFloat("_WireThickness")));
    }

    /// <summary>
    /// The limit belongs to the opaque side: 0.8 still gives the standard template's queue, 0.79
    /// gives the transparent one.
    /// </summary>
    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(0.79f, true)]
    [InlineData(1f, false)]
    public void ObjectOpacity_RebuildsOpaqueOrTransparent(float value, bool transparent)
    {
        using var rig = Rig();
        var wire = new Material(Shader.Find("Tarvex/Wireframe")!, "Wireframe");
        var r = rig.Object.GetComponent<Renderer>()!;
        r.SharedMaterials = [r.SharedMaterial, wire];
        // Smoothness and bump map are set only on the statusholder, so finding them on the
        // material afterwards proves that the rebuild restores them from there. As 0.7 is above
        // one half, _Cull must be 2 as well.
        rig.State.MNsmooth = 0.7f;
        var bump = PaintKit.Solid(2, 2, Color.White);
        rig.State.BPtexture = bump;
        rig.Sync.SliderDelta(value);
        var m = Mat(rig);
        Assert.Equal(transparent ? 3000 : SelectionManager.Instance!.standard!.RenderQueue, m.RenderQueue);
        Assert.Equal(value, m.Color.A, 5);
        Assert.Same(rig.Paintable.current, m.MainTexture); // the active paintable keeps showing its strokes
        Assert.Same(bump, m.GetTexture("_BumpMap"));
        Assert.Equal((0.7f, 2f), (m.GetFloat("_Smoothness"), m.GetFloat("_Cull")));
        // The wireframe in the second slot is kept but its queue is moved: 2999 beside an opaque
        // material, 3000 beside a transparent one. The reflection check that follows brings it to
        // 3000 in both cases.
        Assert.Equal(transparent ? 3000 : 2999, wire.RenderQueue);
        TextureSync.ReflectionCheckerStatus(true, 0.5f, rig.Object);
        Assert.Equal(3000, wire.RenderQueue);
        // Without an active paintable the stored main texture comes back.
        rig.Paintable.Deactivate();
        rig.Sync.SliderDelta(value);
        Assert.Same(rig.State.MNtexture, Mat(rig).MainTexture);
    }

    /// <summary>
    /// The modes count backwards through materialdata: 2 takes the first entry, 1 the second and 0
    /// the third. Mode 7 has no entry and leaves the material alone, yet an undo step is still
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData(0, true, "")]
    [InlineData(1, true, "")]
    [InlineData(2, false, "")]
    [InlineData(7, false, "unchanged")]
    public void Presets_ChangeTheSelectedObjectsMaterial_AfterOneTextureStep(int mode, bool bumpKept, string unchanged)
    {
        using var rig = Rig();
        MainGui.paintmode = true;
        var lit = Shader.Find("Tarvex/Lit")!;
        rig.Sync.materialdata = [new Material(Shader.Find("Tarvex/Unlit")!, "Plain"), new Material(lit, "Clear"), new Material(lit, "Solid")];
        // NewEditable also selects its object, so the preset must reach both planes while the undo
        // list grows by just one step.
        var other = LayerRig.NewEditable("Other", 8);
        rig.Engine.Frames(1);
        var main = PaintKit.Solid(2, 2, Color.White);
        // The preset carries the main texture over as the same object, but strips the (Clone)
        // suffix from its name.
        main.Name = "paint(Clone)";
        var bump = PaintKit.Solid(2, 2, Color.White);
        Mat(rig).MainTexture = main;
        Mat(rig).SetTexture("_BumpMap", bump);
        var before = Mat(rig);
        int steps = DeleteObject.TexDataundoList.Count;
        rig.Sync.AssignMaterial(mode);
        Assert.Equal(steps + 1, DeleteObject.TexDataundoList.Count);
        var m = Mat(rig);
        if (unchanged.Length > 0) { Assert.Same(before, m); return; }
        string name = mode switch { 2 => "Plain", 1 => "Clear", _ => "Solid" };
        Assert.Equal(name + "2026-05-06T070809Z", m.Name);
        Assert.Same(main, m.MainTexture);
        Assert.Equal("paint", main.Name);
        // The Plain preset uses the unlit shader, where the bump map may be absent as a property
        // or merely unset; both count as null here.
        Assert.Equal(bumpKept ? bump : null, m.HasProperty("_BumpMap") ? m.GetTexture("_BumpMap") : null);
        Assert.Equal(mode == 1 ? 0.2f : 1f, m.Color.A);
        if (mode != 2) Assert.Equal(mode == 1 ? 3f : 0f, m.GetFloat("_Mode"));
        Assert.Equal(rig.Object.GetComponent<MeshFilter>()!.SharedMesh!.Uv, rig.State.origUV);
        Assert.StartsWith(name, other.GetComponent<Renderer>()!.SharedMaterial!.Name);
    }

    /// <summary>
    /// An earlier stamp is replaced rather than followed by a second one. A year alone does not cut
    /// the name: 2026bricks and a2025b stay whole and get the stamp appended.
    /// </summary>
    [Theory]
    [InlineData("bricks", "bricks2026-05-06T070809Z")]
    [InlineData("bricks2026-01-01T000000Z", "bricks2026-05-06T070809Z")]
    [InlineData("2026bricks", "2026bricks2026-05-06T070809Z")]
    [InlineData("a2025b", "a2025b2026-05-06T070809Z")]
    public void FillNames_AreCutAtTheYear(string name, string expected) => Assert.Equal(expected, TextureSync.FillName(name, Now));

    [Fact]
    public void ObjectFill_TintsThePickedTexture_IntoTheSelection_WithOrWithoutBump()
    {
        using var rig = Rig();
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        var panel = new RawImage("fillpanel");
        // Places in this array matter: the first entry is the panel that must be open for a fill,
        // the third supplies the tint. The tint's alpha of 0.5 must not weaken the fill, for
        // blending it over the white base would leave green and blue near 128 instead of 0.
        rig.Sync.ExtraObjects = [panel, null, new Image("s2") { Color = new Color(1, 0, 0, 0.5f) }, null, null];
        rig.Engine.Frames(1);
        pv.texturepaint = PaintKit.Solid(8, 8, Color.White);
        pv.texturepaint.Name = "wood";
        rig.Sync.opacity = 1;
        TextureSync.bumpmap = true;
        var t = rig.Sync.FillObjectAsync();
        // Frames keep running while the task works, since blocking on it would hold up the very
        // thread that drives them. The cap of 200 rounds lets a fill that never completes end in
        // failed assertions instead of a hang.
        for (int i = 0; i < 200 && !t.IsCompleted; i++) { rig.Engine.Frames(1); Thread.Sleep(1); }
        rig.Engine.Frames(3);
        Assert.All(rig.Shown(), c => Assert.Equal(new Color32(255, 0, 0, 255), c));
        Assert.Equal("wood2026-05-06T070809Z", rig.Layer(0).Name);
        Assert.NotNull(Mat(rig).GetTexture("_BumpMap"));
        Assert.EndsWith("_NormalMap", Mat(rig).GetTexture("_BumpMap")!.Name);
        // The first fill left a normal map on the material, so this one shows that filling without
        // bump removes it.
        TextureSync.bumpmap = false;
        t = rig.Sync.FillObjectAsync();
        for (int i = 0; i < 200 && !t.IsCompleted; i++) { rig.Engine.Frames(1); Thread.Sleep(1); }
        rig.Engine.Frames(3);
        Assert.Null(Mat(rig).GetTexture("_BumpMap"));
        // With the panel closed nothing happens.
        panel.SetActive(false);
        var name = rig.Layer(0).Name;
        t = rig.Sync.FillObjectAsync();
        rig.Engine.Frames(3);
        Assert.Equal(name, rig.Layer(0).Name);
    }

    [Fact]
    public void MatCapFill_RecordsATextureStep()
    {
        using var rig = Rig();
        MainGui.paintmode = true;
        var pv = new SceneObject("pv").AddComponent<PaintVerts>();
        rig.Engine.Frames(1);
        pv.texturepaint = PaintKit.Solid(4, 4, Color.White);
        // Counted just before the call, so the set-up cannot add to the single step expected from
        // the fill.
        int tex = DeleteObject.TexDataundoList.Count;
        rig.Sync.FillMatCapObject();
        rig.Engine.Frames(2);
        Assert.Equal(tex + 1, DeleteObject.TexDataundoList.Count);
        Assert.NotNull(rig.State.MatCaptexture);
    }

    /// <summary>
    /// Covers two ways of drawing the wire. At the default level the index sets opacity and culling
    /// on the wireframe material in the second slot; at level 45 a separate overlay object is
    /// created and removed instead.
    /// </summary>
    [Fact]
    public void WireframeCycle_ByShaderLevel()
    {
        using var rig = Rig();
        var wire = new Material(Shader.Find("Tarvex/Wireframe")!, "Wireframe");
        var r = rig.Object.GetComponent<Renderer>()!;
        r.SharedMaterials = [r.SharedMaterial, wire];
        foreach (var (i, op, cull) in new[] { (1, 1f, 2f), (2, 1f, 0f), (0, 0f, 2f) })
        {
            rig.Sync.WireFrameCycle(i);
            Assert.Equal((i, op, cull), (TextureSync.wireframeindex, wire.GetFloat("_Opacity"), wire.GetFloat("_Culling")));
        }
        // An index beyond the three known ones must leave the wire hidden, with the same values as
        // index 0.
        rig.Sync.WireFrameCycle(5);
        Assert.Equal((0f, 2f), (wire.GetFloat("_Opacity"), wire.GetFloat("_Culling")));

        TextureSync.ShaderLevel = () => 45;
        rig.Sync.WireFrameCycle(2);
        Assert.True(SelectionManager.Instance!.wireframe);
        var overlay = rig.Object.GetComponent<WireframeShader>()!;
        Assert.True(SceneObject.Exists(overlay.wireframeObject));
        rig.Sync.WireFrameCycle(0);
        Assert.False(SelectionManager.Instance.wireframe);
        Assert.False(SceneObject.Exists(overlay.wireframeObject));
    }

    [Fact]
    public void Lights_TypeIntensityAndMainLightSteps()
    {
        using var rig = Rig();
        var lamp = new SceneObject("lamp");
        var light = lamp.AddComponent<Light>();
        var view = lamp.AddComponent<LightsView>();
        // The rig's plane stays selected too although it has no light, so the light commands must
        // cope with a mixed selection.
        lamp.AddComponent<statusholder>().selected = true;
        LightsView.onColorchange = false;
        // The index is cast straight to LightType, and each change of type also sets an intensity
        // suited to it: 0.9 for type 1, 100 for types 0 and 2.
        foreach (var (type, intensity) in new[] { (1, 0.9f), (0, 100f), (2, 100f) })
        {
            rig.Sync.CycleThroughType(type);
            Assert.Equal(((LightType)type, type, intensity), (light.Type, view.type, light.Intensity));
        }
        rig.Sync.SetLightIntensity(3);
        Assert.Equal((3f, true), (light.Intensity, LightsView.onColorchange));

        var main = new SceneObject("sun");
        main.AddComponent<Light>();
        rig.Sync.mainLight = main;
        rig.Sync.SetMainLightIntensity(1.5f);
        Assert.Equal(1.5f, main.GetComponent<Light>()!.Intensity);
        // The rotation calls take steps, not absolute angles: twice 15 makes 30 degrees, so the
        // forward vector's X is sin 30, or 0.5. The step of -30 below then brings it back to 0.
        rig.Sync.SetMainXLightRotate(15);
        rig.Sync.SetMainXLightRotate(15);
        var fwd = Vector3.Transform(Vector3.UnitZ, main.Transform.Rotation);
        Assert.Equal(MathF.Sin(MathF.PI / 6), fwd.X, 4);
        rig.Sync.SetMainXLightRotate(-30);
        rig.Sync.SetMainYLightRotate(-15);
        fwd = Vector3.Transform(Vector3.UnitZ, main.Transform.Rotation);
        Assert.Equal(0f, fwd.X, 4);
        // Only the size of the tilt is checked, about 0.259 for 15 degrees, so the test does not
        // fix whether a negative step tips the light up or down.
        Assert.Equal(MathF.Sin(MathF.PI / 12), MathF.Abs(fwd.Y), 4);
        rig.Sync.HideLightGizmo(true);
        Assert.True(TextureSync.hidelights);
    }

    /// <summary>
    /// Repair takes the UVs as they are: it ends the unwrapping state, marks them ready and tells
    /// the user so in the toast.
    /// </summary>
    [Fact]
    public void Repair_AcceptsTheUvs()
    {
        using var rig = Rig();
        FileTransferClient.IsUnwrapping = true;
        rig.State.UVReady = false;
        rig.Sync.Repair();
        Assert.False(FileTransferClient.IsUnwrapping);
        Assert.True(rig.State.UVReady);
        Assert.Equal("Bypassed Broken UV", rig.Toast.Text);
        // DrawMaskStart changes this static material in place, so it has to be assigned before the
        // call.
        PaintVerts.publicdrawMaskframematerial = new Material(Shader.Find("Tarvex/Mask")!, "DrawMaskMat");
        rig.Sync.DrawMaskStart();
        Assert.Equal(3000, PaintVerts.publicdrawMaskframematerial.RenderQueue);
        Assert.Equal(new Color(0.41f, 0.41f, 0.41f, 1), PaintVerts.publicdrawMaskframematerial.GetColor("_MaskColor"));
    }
}
