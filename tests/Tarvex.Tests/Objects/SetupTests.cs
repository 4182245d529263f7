/*
 * Checks how PaintVerts turns meshes into the model being painted: the names, tags, layers,
 * colliders, materials and flags left behind by a full, soft or startup set-up. Each test opens an
 * ObjectsScope, builds its objects there, and then runs a set-up task through Run or drives the
 * code directly. Results are read from the components and from statics such as PaintVerts.plane,
 * SelectionManager and DeleteObject. Because those statics are shared, the class belongs to the
 * "Statics" collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Objects;

[Collection("Statics")]
public class SetupTests
{
    /// <summary>
    /// Steps at most five frames while the task is unfinished, then GetResult rethrows the task's
    /// own exception unwrapped. A set-up that comes to need more frames must raise the bound, since
    /// GetResult waits without running any.
    /// </summary>
    static void Run(ObjectsScope f, Task t) { for (int i = 0; i < 5 && !t.IsCompleted; i++) f.Engine.Frames(1); t.GetAwaiter().GetResult(); }

    [Fact]
    public void FullSetUp_SingleMeshBecomesOnlyChild_NamesRoot_AddsOneColliderAndOverlays_ThenRequestsAndRecords()
    {
        using var f = new ObjectsScope();
        var mesh = ObjectsScope.MeshObject("Rock", new Vector3(2, 0, 0));
        // The collider is there before the set-up, so the single collider asserted below also
        // shows that no second one was added.
        mesh.AddComponent<MeshCollider>();
        var root = PaintVerts.NewRoot("Parent");
        var t = PaintVerts.PostInAllMaterialsAsync(mesh, root);
        // Read before any frame has run: the request may only appear once the set-up has done its
        // work.
        Assert.False(SelectionManager.changeRequestMat);
        Run(f, t);

        Assert.Equal("Rock", root.Name);
        Assert.Equal(1, root.Transform.ChildCount);
        Assert.Same(mesh, PaintVerts.plane);
        Assert.Equal("Finish", mesh.Tag);
        Assert.Equal(11, mesh.Layer);
        Assert.Single(mesh.GetComponents<MeshCollider>());
        Assert.True(mesh.GetComponent<MirrorTool>()!.source);
        var names = mesh.GetComponent<Renderer>()!.SharedMaterials.Select(m => m!.Name).ToArray();
        Assert.Equal(["RockMat (Instance)", "Wireframe", "DrawMaskMat"], names);
        // The root takes the position of its only child, compared by distance to allow for
        // rounding.
        Assert.True(Vector3.Distance(root.Transform.Position, new Vector3(2, 0, 0)) < 1e-4f);
        Assert.True(SelectionManager.changeRequestMat);
        Assert.Equal(1, DeleteObject.RegisteredSteps);
    }

    [Fact]
    public void FullSetUp_ThreeChildren_LastIsActive_NullObjectStillRequestsAndRecords()
    {
        using var f = new ObjectsScope();
        var holder = new SceneObject("Holder");
        // The children stand at x = 0, 1 and 2, so their middle is x = 1, which the root must take
        // over.
        for (int i = 0; i < 3; i++) ObjectsScope.MeshObject("c" + i, new Vector3(i, 0, 0)).Transform.SetParent(holder.Transform, true);
        var root = PaintVerts.NewRoot("Parent");
        Run(f, PaintVerts.PostInAllMaterialsAsync(holder, root));
        Assert.Equal("c2", PaintVerts.plane!.Name);
        Assert.Equal(3, root.Transform.ChildCount);
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.True(Vector3.Distance(root.Transform.Position, new Vector3(1, 0, 0)) < 1e-4f);

        // With PBR on, the request is expected in changeRequest; the single-mesh test finds it in
        // changeRequestMat.
        SelectionManager.PBR = true;
        var empty = PaintVerts.NewRoot("Parent");
        Run(f, PaintVerts.PostInAllMaterialsAsync(null, empty));
        Assert.True(SelectionManager.changeRequest);
        // One step came from the holder and one from the null object, so a set-up with nothing to
        // add is still recorded.
        Assert.Equal(2, DeleteObject.RegisteredSteps);
        Assert.Equal(Vector3.Zero, empty.Transform.Position);
    }

    /// <summary>
    /// The two levels lie on either side of the boundary: 45 gives no wireframe overlay and 46
    /// does.
    /// </summary>
    [Theory]
    [InlineData(45, false)]
    [InlineData(46, true)]
    public void ShaderLevel_DecidesWireframeOverlay(int level, bool wire)
    {
        using var f = new ObjectsScope();
        int old = Device.GraphicsShaderLevel;
        Device.GraphicsShaderLevel = level;
        // The level is static, so it is put back even when an assertion throws; otherwise later
        // tests would run with it.
        try
        {
            var o = ObjectsScope.MeshObject("m", Vector3.Zero);
            PaintVerts.ApplyMaterials(o);
            Assert.Equal(wire, o.GetComponent<Renderer>()!.SharedMaterials.Any(m => m!.Name == "Wireframe"));
        }
        finally { Device.GraphicsShaderLevel = old; }
    }

    [Fact]
    public void MaterialValues_BaseColorWinsOverColor_ZeroReflectionKeepsDefault()
    {
        using var f = new ObjectsScope();
        var mat = new Material(Shader.Find("Tarvex/Lit")!, "m");
        // The two colours differ in alpha, so 0.6 in MNalpha can only have come from _BaseColor.
        mat.SetColor("_Color", new Color(1, 1, 1, 0.3f));
        mat.SetColor("_BaseColor", new Color(1, 1, 1, 0.6f));
        mat.SetFloat("_ReflectionIntensity", 0f);
        var o = ObjectsScope.MeshObject("m", Vector3.Zero, mat);
        Run(f, PaintVerts.PostInAllMaterialsAsync(o, PaintVerts.NewRoot("Parent")));
        var s = o.GetComponent<statusholder>()!;
        Assert.Equal(0.6f, s.MNalpha, 4);
        Assert.Equal(0f, s.RefIntensity);
        Assert.False(s.reflectionHQ);
    }

    [Fact]
    public void SoftSetUp_OwnRendererOnly_DefaultCopyThenOverlays()
    {
        using var f = new ObjectsScope();
        var o = ObjectsScope.MeshObject("self", Vector3.Zero);
        var child = ObjectsScope.MeshObject("child", Vector3.Zero);
        // The child has a renderer of its own, so its missing statusholder shows that the soft
        // set-up does not go down the hierarchy.
        child.Transform.SetParent(o.Transform, true);
        Run(f, PaintVerts.PostInAllMaterialsAsyncSoft(o));
        Assert.NotNull(o.GetComponent<statusholder>());
        Assert.Null(child.GetComponent<statusholder>());
        var mats = o.GetComponent<Renderer>()!.SharedMaterials;
        // The slot holds a copy with the same name, so changes to this object's material do not
        // reach the shared default.
        Assert.NotSame(f.Default, mats[0]);
        Assert.Equal("Default", mats[0]!.Name);
        Assert.Equal("DrawMaskMat", mats[^1]!.Name);
        Assert.Single(o.GetComponents<MeshCollider>());
    }

    [Fact]
    public void StartupModel_RootNamedLikeTemplate_ChildrenSelectedOutlinedWithCollider_FirstActive()
    {
        using var f = new ObjectsScope();
        var template = new SceneObject("Base");
        ObjectsScope.MeshObject("a", Vector3.Zero).Transform.SetParent(template.Transform, false);
        ObjectsScope.MeshObject("b", Vector3.Zero).Transform.SetParent(template.Transform, false);
        template.SetActive(false);
        var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
        pv.basemodel = template;
        // Nothing is called on the component; the frames alone must drive its start-up and build
        // the root.
        f.Engine.Frames(3);
        var root = SceneObject.FindWithTag("Parent")!;
        Assert.Equal("Base", root.Name);
        // The first child becomes active here, whereas a holder's set-up makes the last one
        // active.
        Assert.Equal("a", PaintVerts.plane!.Name);
        foreach (var c in root.Transform.Children)
        {
            var o = c.SceneObject;
            Assert.True(o.GetComponent<statusholder>()!.selected);
            Assert.Equal(11, o.Layer);
            Assert.Single(o.GetComponents<MeshCollider>());
            Assert.True(o.GetComponent<MirrorTool>()!.source);
            var outline = o.GetComponent<OutlineEffect>()!;
            Assert.Equal(SelectionManager.ActiveOutlineColor, outline.OutlineColor);
            Assert.Equal(2f, outline.OutlineWidth);
            Assert.NotNull(o.GetComponent<gizmoSelectable>());
        }
        // Sculpting and the camera keep their own static targets, which must agree with the active
        // mesh.
        Assert.Same(PaintVerts.plane, SculptEngine.currentObject);
        Assert.Same(root.Transform.GetChild(0).SceneObject, SimpleObjectDemo.targetObject);
        // Framed at once: no glide through the import state.
        Assert.False(SimpleObjectDemo.camreset || SimpleObjectDemo.loadflag);
    }

    [Fact]
    public void PrepareGO_FailureShowsToastRemovesRootAndKeepsGoing()
    {
        using var f = new ObjectsScope();
        var bad = new SceneObject("bad");
        bad.AddComponent<MeshRenderer>();
        // Run would rethrow, so getting past this call shows that PrepareGOAsync handles the
        // failure itself.
        Run(f, PaintVerts.PrepareGOAsync(bad));
        f.Engine.Frames(1);
        Assert.Null(SceneObject.FindWithTag("Parent"));
        Assert.True(Log.Contains("could not be set up", LogLevel.Error));
    }
}
