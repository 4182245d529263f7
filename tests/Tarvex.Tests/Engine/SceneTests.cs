/*
 * Drives real scene objects through their life cycle, hierarchy, transforms, cloning, queries and
 * renderer materials, and checks what callers can observe. Every test opens a HeadlessEngine
 * before it creates objects and disposes it on leaving. Work that belongs to a frame, such as
 * Start, Update and deferred destruction, happens when the test calls eng.Frames(), so assertions
 * before and after that call see different states. Callback order is read from Recorder's static
 * log, and positions are compared through AssertClose.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that share static
/// scene state from overlapping.
/// </summary>
[Collection("Statics")]
public class SceneTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// One log for all instances, so the order of calls across different objects can be checked
        /// too. It outlives a test and has to be cleared before use.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Read when a callback fires, so callbacks that run inside AddComponent log an empty
        /// label.
        /// </summary>
        public string Label = "";
        public override void Awake() => Calls.Add(Label + ".Awake");
        public override void OnEnable() => Calls.Add(Label + ".OnEnable");
        public override void Start() => Calls.Add(Label + ".Start");
        public override void Update() => Calls.Add(Label + ".Update");
        public override void OnDisable() => Calls.Add(Label + ".OnDisable");
        public override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
    }

    [Fact]
    public void Callbacks_AwakeAndEnableInAddComponent_StartBeforeFirstUpdate_DestroyDeferred()
    {
        using var eng = new HeadlessEngine();
        Recorder.Calls.Clear();
        var a = new SceneObject("a");
        var ra = a.AddComponent<Recorder>();
        ra.Label = "a"; // Awake and OnEnable already ran with the empty label
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();

        var b = new SceneObject("b");
        b.SetActive(false);
        var rb = b.AddComponent<Recorder>();
        rb.Label = "b";
        Assert.Empty(Recorder.Calls); // inactive: nothing yet

        // One frame: the active object gets Start and then Update, while b, still inactive, adds
        // nothing.
        eng.Frames();
        Assert.Equal(new[] { "a.Start", "a.Update" }, Recorder.Calls);
        Recorder.Calls.Clear();

        // The first activation runs the Awake that was held back in AddComponent, then OnEnable.
        // Start still waits for the next frame.
        b.SetActive(true);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();

        // Destroy only schedules the removal, so a stays findable and takes part in one more
        // frame.
        SceneObject.Destroy(a);
        Assert.False(a.IsDestroyed);
        Assert.Same(a, SceneObject.Find("a")); // still found until the end of the frame
        eng.Frames();
        Assert.True(a.IsDestroyed);
        Assert.False(SceneObject.Exists(a));
        Assert.Null(SceneObject.Find("a"));
        // Start of b comes before the frame's updates, the updates follow creation order, and only
        // then is a taken down, OnDisable before OnDestroy.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_ParentStillListsChildUntilEndOfFrame()
    {
        using var eng = new HeadlessEngine();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        SceneObject.Destroy(child);
        // The link to the parent goes together with the child at the end of the frame, so code
        // running before that still counts it.
        Assert.Equal(1, parent.Transform.ChildCount);
        eng.Frames();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Transform_PointThroughParentChildChain_MatchesManualComposition()
    {
        using var eng = new HeadlessEngine();
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var mid = new SceneObject("mid");
        // With false the local values are kept as they are, so the local poses set here compose
        // exactly as the hand calculation below assumes.
        mid.Transform.SetParent(root.Transform, false);
        mid.Transform.LocalPosition = new Vector3(0, 1, 0);
        mid.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform, false);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);

        // By hand: leaf origin (0,0,1) in mid space -> Euler(90,0,0) turns +Z into -Y -> (0,-1,0) + (0,1,0) = (0,0,0) in root space.
        // Root: scale 2, turn +Y.. (0,0,0) stays, then + (1,2,3).
        AssertClose(new Vector3(1, 2, 3), leaf.Transform.Position);
        var p = leaf.Transform.TransformPoint(new Vector3(0, 0, 1));
        // (0,0,1) in leaf = (0,0,2) in mid -> (0,-2,0)+(0,1,0) = (0,-1,0) in root -> scaled (0,-2,0) -> + (1,2,3)
        AssertClose(new Vector3(1, 0, 3), p);
        // The inverse has to undo the same chain: (1,0,3) becomes (0,-1,0) in root, (0,0,2) in mid
        // and (0,0,1) in leaf.
        AssertClose(new Vector3(0, 0, 1), leaf.Transform.InverseTransformPoint(p));

        // Re-parenting keeps the world pose by default, the local pose when asked.
        var world = leaf.Transform.Position;
        leaf.Transform.SetParent(null);
        AssertClose(world, leaf.Transform.Position);
        // Detached, the leaf had its world position (1,2,3) as local position. Keeping that under
        // root gives scale (2,4,6), turn (6,4,-2), then + (1,2,3) = (7,6,1), so the leaf moves in
        // the world.
        leaf.Transform.SetParent(root.Transform, false);
        AssertClose(root.Transform.TransformPoint(leaf.Transform.LocalPosition), leaf.Transform.Position);
    }

    [Fact]
    public void Transform_RotateAroundAndLookAt()
    {
        using var eng = new HeadlessEngine();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 0, 0);
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A positive turn about +Y takes +X to -Z in this left-handed space (+Z goes to +X).
        AssertClose(new Vector3(0, 0, -1), o.Transform.Position);
        // From (0,0,-1) to (0,0,5) the direction is straight along +Z, whatever the turn before it
        // left behind.
        o.Transform.LookAt(new Vector3(0, 0, 5));
        AssertClose(Vector3.UnitZ, o.Transform.Forward);
        Assert.True(o.Transform.HasChanged);
        o.Transform.HasChanged = false;
        Assert.False(o.Transform.HasChanged);
    }

    /// <summary>
    /// Holds one reference to an object and one to a component, so cloning is tested on both kinds.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public SceneObject? Other;
        public Transform? ChildRef;
    }

    [Fact]
    public void Instantiate_CopiesTree_RemapsInnerReferences_NamesClone()
    {
        using var eng = new HeadlessEngine();
        var outside = new SceneObject("outside");
        var src = new SceneObject("src") { Tag = "Parent", Layer = 11 };
        var child = new SceneObject("child");
        child.Transform.SetParent(src.Transform, false);
        var h = src.AddComponent<Holder>();
        h.Other = outside;
        h.ChildRef = child.Transform;

        var copy = SceneObject.Instantiate(src);
        // Only the root of the copy gets the suffix; the child checked below keeps its plain name.
        Assert.Equal("src(Clone)", copy.Name);
        Assert.Equal("Parent", copy.Tag);
        Assert.Equal(11, copy.Layer);
        var hc = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, hc);
        Assert.Same(outside, hc.Other);                      // outside the tree: kept
        Assert.Same(copy.Transform.GetChild(0), hc.ChildRef); // inside: remapped
        Assert.Equal("child", copy.Transform.GetChild(0).Name);
    }

    [Fact]
    public void Queries_ReturnActiveObjectsInCreationOrder_ComponentsByBaseType()
    {
        using var eng = new HeadlessEngine();
        var a = new SceneObject("x") { Tag = "Finish" };
        var b = new SceneObject("x") { Tag = "Finish" };
        var c = new SceneObject("x") { Tag = "Finish" };
        // Switching off the middle object shows both that inactive ones are skipped and that the
        // rest keep their order.
        b.SetActive(false);
        Assert.Equal(new[] { a, c }, SceneObject.FindAllWithTag("Finish"));
        // Three objects share this name; the active one created first wins.
        Assert.Same(a, SceneObject.Find("x"));
        var r = c.AddComponent<MeshRenderer>();
        Assert.Same(r, c.GetComponent<Renderer>());
        var child = new SceneObject("kid");
        child.Transform.SetParent(a.Transform);
        var f = child.AddComponent<MeshFilter>();
        Assert.Same(f, a.GetComponentInChildren<MeshFilter>());
        // The only MeshRenderer sits on c, which is no ancestor of the child, so the upward search
        // ends in null.
        Assert.Null(child.GetComponentInParent<MeshRenderer>());
        // The upward search starts at the object itself, so its own component counts.
        Assert.Same(f, child.GetComponentInParent<MeshFilter>());
    }

    [Fact]
    public void Renderer_MaterialsInstancedOnceByRead_SharedNeverCopied()
    {
        using var eng = new HeadlessEngine();
        var o = new SceneObject("o");
        var r = o.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Tarvex/Lit")!, "Base");
        r.SharedMaterials = [shared, shared];
        Assert.Same(shared, r.SharedMaterial);
        // Reading Materials replaces the renderer's shared materials with instances of its own, so
        // the same slot of SharedMaterials returns the instance afterwards.
        var own = r.Materials;
        Assert.NotSame(shared, own[0]);
        Assert.Equal("Base (Instance)", own[0]!.Name);
        Assert.Same(own[0], r.Materials[0]); // once
        Assert.Same(own[0], r.SharedMaterials[0]);
    }

    /// <summary>
    /// Compares by distance because rotations leave rounding errors. A NaN in either vector fails,
    /// since no comparison with NaN is true.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
