/*
 * Checks the passes SelectionManager makes over editable objects (status, mesh, PBR material,
 * matcap), then the mode buttons of PreparePaint and the GetBounds helpers. A test opens an
 * ObjectsScope, which resets the static records, builds objects with Editable, sets flags on their
 * statusholder, and either calls a pass directly or raises a request flag and runs engine frames.
 * Results are read back from layers, outlines, materials and static flags. Because so much state
 * is static, the scope must be opened before any of it is set.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Objects;

[Collection("Statics")]
public class FrameStepTests
{
    /// <summary>
    /// Call it inside an open ObjectsScope: the scope's constructor resets the static records the
    /// manager works with.
    /// </summary>
    static SelectionManager Manager() => new SceneObject("SelectionManager").AddComponent<SelectionManager>();

    /// <summary>
    /// Columns are selected, layer before, layer after, outlined, frozen. An unselected object goes
    /// from 11 to 13 and a selected one from 2 or 13 to 11. A frozen object stays on 2, though
    /// selecting it still outlines it. Layer 12 is left alone, without an outline, whether selected
    /// or not.
    /// </summary>
    [Theory]
    [InlineData(false, 11, 13, false, false)]
    [InlineData(false, 12, 12, false, false)]
    [InlineData(true, 2, 11, true, false)]
    [InlineData(true, 2, 2, true, true)]
    [InlineData(false, 2, 2, false, true)]
    [InlineData(true, 13, 11, true, false)]
    [InlineData(true, 12, 12, false, false)]
    public void StatusPass_LayerTable(bool selected, int before, int after, bool outlined, bool frozen)
    {
        using var f = new ObjectsScope();
        var sm = Manager();
        var (_, child, s) = ObjectsScope.Editable("o", Vector3.Zero);
        s.selected = selected;
        s.frozen = frozen;
        child.Layer = before;
        PaintVerts.plane = child;
        // The active object's outline shows for a limited time after highlighttime, as the next
        // test checks. With 0, an engine one frame old is still inside that time.
        SelectionManager.highlighttime = 0;
        f.Engine.Frames(1);
        // The returned task is not awaited, so the asserts rely on the pass having done its work
        // by the time the call returns.
        sm.CheckingStatusAsync().Forget();
        Assert.Equal(after, child.Layer);
        Assert.Equal(outlined, child.GetComponent<OutlineEffect>()!.Enabled);
    }

    [Fact]
    public void StatusPass_OutlineColoursAndWindow()
    {
        using var f = new ObjectsScope();
        var sm = Manager();
        var (_, a, sa) = ObjectsScope.Editable("a", Vector3.Zero);
        var (_, b, sb) = ObjectsScope.Editable("b", Vector3.One);
        sa.selected = sb.selected = true;
        // Both objects are selected but a alone is active, which is what gives it the yellow
        // outline while b gets white.
        PaintVerts.plane = a;
        f.Engine.Frames(1);
        SelectionManager.highlighttime = Time.TimeSinceStart;
        sm.CheckingStatusAsync().Forget();
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), a.GetComponent<OutlineEffect>()!.OutlineColor);
        Assert.Equal(Color.White, b.GetComponent<OutlineEffect>()!.OutlineColor);
        Assert.True(a.GetComponent<OutlineEffect>()!.Enabled);
        // Moves the start of the highlight 5.01 s into the past, so the next pass finds it expired
        // and turns the outline off although a is still selected and active.
        SelectionManager.highlighttime = Time.TimeSinceStart - 5.01f;
        sm.CheckingStatusAsync().Forget();
        Assert.False(a.GetComponent<OutlineEffect>()!.Enabled);
    }

    /// <summary>
    /// The limit is exclusive: 1999 vertices keep pbmesh and get marked, while 2000 clear pbmesh
    /// and stay unmarked.
    /// </summary>
    [Theory]
    [InlineData(1999, true, true)]
    [InlineData(2000, false, false)]
    public void MeshPass_PolyMeshThreshold_AndReflectiveListFollowsFlags(int verts, bool keeps, bool marked)
    {
        using var f = new ObjectsScope();
        var sm = Manager();
        var mirror = new SceneObject("mirror").AddComponent<PlanarReflectionManager>();
        sm.mirror_manager = mirror;
        var mesh = new Mesh("m") { Vertices = new Vector3[verts] };
        var (_, child, s) = ObjectsScope.Editable("o", Vector3.Zero);
        child.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        s.pbmesh = true;
        s.reflectionHQ = true;
        sm.CheckingStatusMesh().Forget();
        Assert.Equal(keeps, s.pbmesh);
        Assert.Equal(marked, s.pbmeshmarked);
        // No line here sets PaintVerts.plane, so the pass itself must have made the child active.
        Assert.Same(child, PaintVerts.plane);
        Assert.Single(mirror.ReflectiveObjects);
        // The list has to follow the flag in both directions: an object whose flag is cleared must
        // leave it on the next pass.
        s.reflectionHQ = false;
        sm.CheckingStatusMesh().Forget();
        Assert.Empty(mirror.ReflectiveObjects);
    }

    /// <summary>
    /// Alpha 0.8 still counts as opaque and 0.79 does not. In the last row reflectionHQ wins over
    /// an alpha of 0.3 that would otherwise pick the transparent template.
    /// </summary>
    [Theory]
    [InlineData(0.8f, false, "Standard")]
    [InlineData(0.79f, false, "StandardTransparent")]
    [InlineData(0.3f, true, "StandardReflection")]
    public void PbrPass_TemplateByAlphaAndReflection(float alpha, bool hq, string template)
    {
        using var f = new ObjectsScope();
        var sm = Manager();
        sm.standard = new Material(Shader.Find("Tarvex/PBR")!, "Standard");
        sm.transparentstandard = new Material(Shader.Find("Tarvex/PBR")!, "StandardTransparent");
        sm.reflectionstandard = new Material(Shader.Find("Tarvex/PBR")!, "StandardReflection") { RenderQueue = 2100 };
        sm.transparentstandard.RenderQueue = 3000;
        var (_, child, s) = ObjectsScope.Editable("o", Vector3.Zero);
        s.MNalpha = alpha; s.reflectionHQ = hq;
        sm.CheckingMaterialAsync();
        var m = child.GetComponent<Renderer>()!.SharedMaterial!;
        // The object gets a copy under its own name, so the name cannot tell which template was
        // used. The three templates have different render queues, and the copy's queue gives the
        // source away.
        int queue = template switch { "Standard" => 2000, "StandardTransparent" => 3000, _ => 2100 };
        Assert.Equal(queue, m.RenderQueue);
        Assert.Equal("oMat (Instance)", m.Name);
        // Were the template itself assigned, a change to one object's material would show on the
        // others that share it.
        Assert.NotSame(sm.standard, m);
    }

    /// <summary>
    /// Two limits meet at 0.6: the probe needs a smoothness above it, while _Cull is 2 from 0.6
    /// upwards and 0 below. The middle row is the one that tells them apart.
    /// </summary>
    [Theory]
    [InlineData(0.61f, true, 2f)]
    [InlineData(0.6f, false, 2f)]
    [InlineData(0.59f, false, 0f)]
    public void PbrPass_SmoothnessDecidesProbeAndCulling(float smooth, bool probe, float cull)
    {
        using var f = new ObjectsScope();
        var sm = Manager();
        sm.standard = new Material(Shader.Find("Tarvex/PBR")!, "Standard");
        var (_, child, s) = ObjectsScope.Editable("o", new Vector3(5, 0, 0));
        s.MNsmooth = smooth;
        sm.CheckingMaterialAsync();
        var p = child.GetComponent<ReflectionProbe>();
        // A missing probe and a disabled one both count as no probe.
        Assert.Equal(probe, p is { Enabled: true });
        if (probe)
        {
            Assert.Equal(1, p!.RenderRequests);
            // 10240 is 2048 + 8192, bits 11 and 13, the layers the status pass gives to selected
            // and unselected objects.
            Assert.Equal(10240, p.CullingMask);
            // The object is a cube of side 1, so the probe's box reaches beyond it on both sides.
            Assert.Equal(3f, p.Size.X, 3);
        }
        Assert.Equal(cull, child.GetComponent<Renderer>()!.SharedMaterial!.GetFloat("_Cull"));
    }

    [Fact]
    public void MatcapPass_EmptyLibrary_NoImageStrengthZero_FailingObjectSkipped_RequestRaisedDuringPassRunsAgain()
    {
        using var f = new ObjectsScope();
        var sm = Manager();
        sm.matcap = new Material(Shader.Find("Tarvex/Matcap")!, "MatCap");
        var (_, a, _) = ObjectsScope.Editable("a", Vector3.Zero);
        var (_, b, _) = ObjectsScope.Editable("b", Vector3.One);
        // With no material, a gives the pass nothing to work on. The checks on b show that one
        // such object does not end the pass for the rest.
        a.GetComponent<Renderer>()!.SharedMaterials = [];
        f.Engine.Frames(1);
        SelectionManager.changeRequestMat = true;
        f.Engine.Frames(1);
        // The frame must consume the request, or the pass would run again in each later frame.
        Assert.False(SelectionManager.changeRequestMat);
        var m = b.GetComponent<Renderer>()!.SharedMaterial!;
        Assert.Null(m.GetTexture("_MatCap"));
        Assert.Null(b.GetComponent<statusholder>()!.MatCaptexture);
        SelectionManager.changeRequestMat = true;
        f.Engine.Frames(1);
        // A new material instance is the evidence that the second request led to a full pass that
        // reached b.
        Assert.NotSame(m, b.GetComponent<Renderer>()!.SharedMaterial);
        f.Engine.Frames(1);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.Shadows);
    }

    [Fact]
    public void ModeButtons_FlagTable()
    {
        using var f = new ObjectsScope();
        var pp = new SceneObject("pp").AddComponent<PreparePaint>();
        new SceneObject("h") { Tag = "edithandle" };
        // Flags are set to the opposite of what the button should leave, so that each reset can be
        // seen. The later steps build on the state left by the button before.
        MainGui.colorsrc = MainGui.pull = true; PaintVerts.holdv.Add(3);
        pp.ApplyEditMode();
        Assert.True(SelectionManager.edit_mode && !SelectionManager.sculpt_mode && !SelectionManager.texture_mode && !SelectionManager.object_mode);
        Assert.True(MainGui.triangleplus && MainGui.objectreset && MainGui.advanced);
        Assert.False(MainGui.colorsrc || MainGui.pull);
        Assert.Empty(PaintVerts.holdv);
        Assert.Null(SceneObject.FindWithTag("edithandle"));
        Assert.Equal(-1, gizmoScript.type);

        // Edit mode has just cleared colorsrc. It is set again to show that texture mode keeps it,
        // whereas sculpt mode below clears it.
        MainGui.colorsrc = true;
        pp.ApplyTexture();
        Assert.True(SelectionManager.texture_mode && MainGui.paintmode && MainGui.texturesrc);
        Assert.True(MainGui.colorsrc);

        // Any value other than 3000 would do; it makes the change by ApplySculpt visible.
        PaintVerts.publicdrawMaskframematerial!.RenderQueue = 2450;
        pp.ApplySculpt();
        Assert.True(SelectionManager.sculpt_mode && !SelectionManager.texture_mode);
        Assert.False(MainGui.objectreset || MainGui.triangleplus || MainGui.colorsrc || MainGui.paintmode);
        Assert.Equal(3000, PaintVerts.publicdrawMaskframematerial.RenderQueue);

        pp.ApplyObject();
        Assert.True(SelectionManager.object_mode && !SelectionManager.sculpt_mode);
    }

    [Fact]
    public void GetBounds_EnclosesRenderersOnly_EmptyObjectIsPointAtItsPosition()
    {
        using var f = new ObjectsScope();
        var o = ObjectsScope.MeshObject("far", new Vector3(10, 0, 0));
        // A disabled renderer below counts for none of them.
        var hidden = ObjectsScope.MeshObject("hidden", new Vector3(-5, 0, 0));
        hidden.Transform.SetParent(o.Transform, true);
        hidden.GetComponent<MeshRenderer>()!.Enabled = false;
        // Five classes have a GetBounds of their own, and all must agree. Were the hidden cube
        // counted, the box would run from x = -5.5 to 10.5, with its centre at 2.5 and the origin
        // inside.
        foreach (var b in new[] { SelectionManager.GetBounds(o), SculptEngine.GetBounds(o), PaintVerts.GetBounds(o), DeleteObject.GetBounds(o), maxCamera.GetBounds(o) })
        {
            Assert.Equal(new Vector3(10, 0, 0), b.Center);
            Assert.False(b.Contains(Vector3.Zero));
        }
        var empty = new SceneObject("e") { };
        empty.Transform.Position = new Vector3(3, 4, 5);
        // With no renderer to enclose, the box has zero size and sits at the object's position,
        // not at the world origin.
        Assert.Equal(new Bounds(new Vector3(3, 4, 5), Vector3.Zero), SelectionManager.GetBounds(empty));
    }
}
