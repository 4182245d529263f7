/*
 * Tests a set of small, mostly unrelated demo scripts, each on a fresh engine where it needs one.
 * The vertex selectors are compared with a plain reference loop and with each other, and scene
 * stepping is checked both by method call and by clicking the buttons. The parallel jobs are
 * scheduled, completed and then read back in sorted order. The animation, rotation and scrolling
 * tests advance the engine frame by frame and compare the outcome with values worked out from the
 * frame time or the drag.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters here because
/// Log, PaintVerts and the scene list are shared static state.
/// </summary>
[Collection("Statics")]
public class SmallTestScriptsTests
{
    // The loop as the selector is described: each unselected vertex, in index order, against every selected one in
    // list order, the list growing as it goes.
    static List<int> ReferenceSelection(Vector3[] v, IEnumerable<int> seed, float epsilon)
    {
        // Works on a copy, so the caller's seed stays as it was.
        var sel = seed.ToList();
        if (sel.Count == 0) return sel;
        for (int i = 0; i < v.Length; i++)
        {
            if (sel.Contains(i)) continue;
            // Count is read again on each pass, so a vertex just added is also compared with
            // itself at distance 0; the second Contains keeps it from being added twice. Epsilon
            // is compared with the squared distance.
            for (int k = 0; k < sel.Count; k++)
                if (Vector3.DistanceSquared(v[i], v[sel[k]]) < epsilon && !sel.Contains(i)) sel.Add(i);
        }
        return sel;
    }

    [Fact]
    public void TrianglesMove_VertexZeroHeld_AddsTheTwoOnIt_OnceEach()
    {
        using var e = new HeadlessEngine();
        // The points lie 1 apart, far beyond the threshold, so only 3 and 7, moved onto vertex 0,
        // can join it.
        var v = Enumerable.Range(0, 10).Select(i => new Vector3(i, 0, 0)).ToArray();
        v[3] = v[7] = v[0];
        var tm = new SceneObject("t").AddComponent<TrianglesMove>();
        tm.selectedVertices.Add(0);
        tm.AddCoincidentVertices(v);
        Assert.Equal([0, 3, 7], tm.selectedVertices);
        tm.AddCoincidentVertices(v); // again: nothing new
        Assert.Equal([0, 3, 7], tm.selectedVertices);
        // With nothing held there is nothing to compare against, so the list must stay empty.
        tm.selectedVertices.Clear();
        tm.AddCoincidentVertices(v);
        Assert.Empty(tm.selectedVertices);
    }

    [Theory]
    [InlineData(1, 1e-5f)]
    [InlineData(2, 1e-5f)]
    [InlineData(3, 1e-3f)]
    public void TrianglesMove_FollowsChainsInIndexOrder_AsTheLiveHeldVertexPass(int seed, float epsilon)
    {
        using var e = new HeadlessEngine();
        var rnd = new Random(seed);
        // points on a coarse grid, many repeated, some a little apart: chains below the threshold join in index order
        float step = MathF.Sqrt(epsilon) * 0.8f;
        var v = Enumerable.Range(0, 400).Select(_ => new Vector3(rnd.Next(12) * step, rnd.Next(3) * 10f, 0)).ToArray();
        int[] start = [rnd.Next(400), rnd.Next(400), rnd.Next(400)];
        // The random picks may coincide, and a repeated seed would stay in the list twice.
        start = start.Distinct().ToArray();
        var tm = new SceneObject("t").AddComponent<TrianglesMove>();
        tm.epsilon = epsilon;
        tm.selectedVertices.AddRange(start);
        tm.AddCoincidentVertices(v);
        Assert.Equal(ReferenceSelection(v, start, epsilon), tm.selectedVertices);

        // PaintVerts keeps its selection in a static list, so leftovers from earlier use must go
        // first.
        PaintVerts.holdv.Clear();
        PaintVerts.holdv.AddRange(start);
        // The threshold is static too; it is put back even if the call throws, so later tests see
        // the value they expect.
        float kept = PaintVerts.epsilon;
        PaintVerts.epsilon = epsilon;
        try { PaintVerts.AddCoincidentVertices(v); }
        finally { PaintVerts.epsilon = kept; }
        Assert.Equal(PaintVerts.holdv, tm.selectedVertices);
        // Guards against a seed for which nothing joins, where the comparisons above would prove
        // little.
        Assert.True(tm.selectedVertices.Count > start.Length, "the fixture adds vertices");
    }

    /// <summary>
    /// Gives −1 for a name that is not in the list.
    /// </summary>
    static int IndexOf(string scene) => SceneCatalog.Demos.ToList().IndexOf(scene);

    /// <summary>
    /// Built from the catalog and not from fixed names, so the cases survive a reordering, as long
    /// as the small tests scene has a demo before it.
    /// </summary>
    public static TheoryData<string, bool, string> SceneSteps => new()
    {
        { SceneCatalog.Demos[^1], true, SceneCatalog.Demos[0] },    // next after the last: the first
        { SceneCatalog.Demos[0], false, SceneCatalog.Demos[^1] },   // previous before the first: the last
        { SmallTestsScene.Name, false, SceneCatalog.Demos[IndexOf(SmallTestsScene.Name) - 1] },
        { SceneCatalog.Demos[1], true, SceneCatalog.Demos[2] },
    };

    [Theory]
    [MemberData(nameof(SceneSteps))]
    public void DemoSceneManager_StepsThroughTheDemoList_WrappingAtBothEnds(string from, bool next, string to)
    {
        using var e = new HeadlessEngine();
        Log.Clear();
        Assert.True(SceneCatalog.TryBuild(from));
        var manager = new SceneObject("m").AddComponent<DemoSceneManager>();
        // Gives the manager time to find the index of the open scene, which its steps count from.
        e.Frames(2);
        Assert.Equal(IndexOf(from), manager.openSceneIndex);
        if (next) manager.NextScene(); else manager.PreviousScene();
        // The index changes within the call, while the scene itself is only checked after further
        // frames.
        Assert.Equal(IndexOf(to), manager.openSceneIndex);
        e.Frames(2);
        Assert.Equal(to, SceneManager.ActiveScene);
        Assert.True(manager.IsDestroyed); // the old scene went with the switch
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("PreviousScene", -1)]
    [InlineData("NextScene", 1)]
    public void SmallTestsScene_StepButtons_OpenTheNeighbouringDemo(string button, int step)
    {
        using var e = new HeadlessEngine();
        Assert.True(SceneCatalog.TryBuild(SmallTestsScene.Name));
        e.Frames(2);
        // Single also fails when two buttons share the name, so the click cannot land on the wrong
        // one.
        var b = UIRoot.Canvases.SelectMany(c => c.GetElementsInChildren<Button>()).Single(x => x.Name == button);
        e.Input.MoveTo(b.GetScreenRect().Center);
        // Hover, press and release each get a frame of their own, since a click is recognised from
        // the change between frames.
        e.Frames(1);
        e.Input.Press();
        e.Frames(1);
        e.Input.Release();
        e.Frames(3);
        int n = SceneCatalog.Demos.Count;
        // Adding n before the remainder keeps the index from going negative: a step of −1 from
        // index 0 gives (0 − 1 + n) % n = n − 1, the last demo.
        Assert.Equal(SceneCatalog.Demos[(IndexOf(SmallTestsScene.Name) + step + n) % n], SceneManager.ActiveScene);
        Assert.Empty(SceneObject.FindObjectsOfType<Demo>());
    }

    [Fact]
    public void SampleParallelJob_OverThreeIndices_TenResultsUnderEachKey()
    {
        var map = new ConcurrentMultiValueMap<int, JobResult>();
        // Complete waits for all three indices, so the map may be read afterwards; 3 indices × 10
        // results make the 30 entries.
        new SampleParallelJob { job_results = map }.Schedule(3, 1).Complete();
        Assert.Equal(30, map.Count);
        Assert.Equal([0, 1, 2], map.Keys.Order());
        for (int key = 0; key < 3; key++)
        {
            var values = new List<JobResult>();
            foreach (var r in map.GetValues(key)) values.Add(r);
            // Sorted before comparing because parallel writers leave no fixed order among the
            // values of a key.
            Assert.Equal(Enumerable.Range(0, 10).Select(i => new JobResult(i, i)), values.OrderBy(r => r.result));
        }
    }

    [Theory]
    [InlineData(new[] { 5, 5, 3, 5, 3 }, new[] { 3, 5 })]
    [InlineData(new[] { 7 }, new[] { 7 })]
    [InlineData(new int[0], new int[0])]
    public void AddPlayerIds_KeepsEachIdOnce(int[] ids, int[] expected)
    {
        var set = new ConcurrentHashSet<int>();
        new AddPlayerIds { PlayerIdArray = ids, PlayerIdSetWriter = set.AsParallelWriter() }.Schedule(ids.Length, 1).Complete();
        Assert.Equal(expected, set.Order());
    }

    [Fact]
    public void AddPlayerIds_ManyThreadsAddingRepeats_LoseNothing()
    {
        // 7919 and 5000 share no factor, so each run of 5000 indices gives every id from 0 to 4999
        // once, and 200,000 indices repeat each id 40 times. The largest product, about 1.58
        // billion, still fits in an int.
        var ids = Enumerable.Range(0, 200_000).Select(i => (i * 7919) % 5000).ToArray();
        var set = new ConcurrentHashSet<int>();
        // Batches of 16 spread equal ids over different batches, so threads can meet on the same
        // id.
        new AddPlayerIds { PlayerIdArray = ids, PlayerIdSetWriter = set.AsParallelWriter() }.Schedule(ids.Length, 16).Complete();
        Assert.Equal(5000, set.Count);
        Assert.Equal(Enumerable.Range(0, 5000), set.Order());
        // A default writer belongs to no set, and it must throw instead of dropping the id
        // unnoticed.
        Assert.Throws<InvalidOperationException>(() => default(ConcurrentHashSet<int>.ParallelWriter).Add(1));
    }

    [Fact]
    public void AnimationPlayer_InTheDebugShapeStep_PlaysRotation_AdvancedByFrameTimeTimesSpeed()
    {
        // A fixed frame time makes the animator's clock predictable.
        using var e = new HeadlessEngine(frameTime: 0.02f);
        var o = new SceneObject("a");
        var animator = o.AddComponent<Animator>();
        var player = o.AddComponent<EditorAnimationPlayerBehavior>();
        player.speed = 2.5f;
        e.Frames(10);
        Assert.Equal(0, animator.PlayCount); // the running loop never raises the step
        DebugShapes.Raise();
        DebugShapes.Raise();
        Assert.Equal("Rotation", animator.CurrentState);
        Assert.Equal(2, animator.PlayCount);
        // Two raises, each advancing by 0.02 × 2.5 = 0.05, give 0.1.
        Assert.Equal(2 * 0.02f * 2.5f, animator.StateTime, 5);
        player.enable = false;
        DebugShapes.Raise();
        // The count stays at the two updates made before, so a disabled player leaves its animator
        // alone.
        Assert.Equal(2, animator.UpdateCount);
        // without an animator the step does nothing
        new SceneObject("b").AddComponent<EditorAnimationPlayerBehavior>();
        Log.Clear();
        DebugShapes.Raise();
        Assert.DoesNotContain(Log.Recent(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Animator_PlayingAnotherState_StartsItsTimeAgain()
    {
        using var e = new HeadlessEngine();
        var a = new SceneObject("a").AddComponent<Animator>();
        a.Play("Idle");
        a.Update(0.5f);
        a.Play("Idle");
        a.Update(0.25f);
        // Playing the state that is already current does not restart it, so the time adds up: 0.5
        // + 0.25 = 0.75.
        Assert.Equal(0.75f, a.StateTime, 5);
        a.Play("Rotation");
        a.Update(0.1f);
        // The new state starts from zero and reaches 0.1, while the total runs on to 0.85. All
        // three Play calls count, the repeated one included.
        Assert.Equal(("Rotation", 0.1f, 0.85f, 3), (a.CurrentState, a.StateTime, a.TotalTime, a.PlayCount));
    }

    [Fact]
    public void BoneRot_RocksRoundItsStartAngles_AtTwoTimes()
    {
        using var e = new HeadlessEngine(frameTime: 0.1f);
        var o = new SceneObject("r");
        o.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        // Added after the angles are set, because the script takes its starting angles from the
        // transform.
        var rot = o.AddComponent<TMDemoBoneRot>();
        e.Frames(1);
        Assert.Equal(new Vector3(10, 20, 30), rot.initialAngles, new Vector3Near(1e-3f));
        // Checks after 30 and then 170 more frames of 0.1 s, far enough apart for the two waves to
        // stand at different phases.
        foreach (int frames in new[] { 30, 170 })
        {
            e.Frames(frames);
            float t = Time.TimeSinceStart;
            // x stays fixed while y and z swing by up to 15 degrees. The cosine makes z start
            // about 15 degrees off its initial angle, whereas y starts on it.
            var expected = Rotation.Euler(new Vector3(10, 20 + 15 * MathF.Sin(t * 0.31f), 30 + 15 * MathF.Cos(t * 0.47f)));
            // The angle between two rotations is 2 × acos of their dot product. The absolute value
            // is needed because q and −q are the same rotation, and the clamp because rounding can
            // push the value past 1, where acos gives NaN.
            float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(expected, o.Transform.LocalRotation)), 0f, 1f)) * 180f / MathF.PI;
            Assert.True(angle < 0.05f, $"t = {t}: {angle} degrees off");
        }
    }

    sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code, so one
        /// constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Records_StoreTheirArgumentsInFieldOrder()
    {
        var clip = new AnimationClip { Name = "c", Length = 2 };
        // Each argument has a different value, so two swapped fields would show up.
        Assert.Equal((1f, 2f, "p"), (new AnimClipData(1, 2, "p").time, new AnimClipData(1, 2, "p").value, new AnimClipData(1, 2, "p").relativepath));
        Assert.Equal(new Vector3(1, 2, 3), new AnimClipData3(0, new Vector3(1, 2, 3), "a").value);
        Assert.Equal(new Vector4(1, 2, 3, 4), new AnimClipData4(0, new Vector4(1, 2, 3, 4), "a").value);
        var d = new DirectorClipData(0.5f, 1.5f, clip, "x");
        Assert.Equal((0.5f, 1.5f, "x"), (d.start, d.stop, d.path));
        Assert.Same(clip, d.clip);
    }

    [Fact]
    public void SimpleDemo_ADragInsideTheWindow_ScrollsItsContent()
    {
        using var e = new HeadlessEngine();
        var demo = new SceneObject("s").AddComponent<SimpleDemo>();
        e.Frames(2);
        // screen positions count from the bottom: GUI (150, 150) is 800 − 150 up
        e.Input.MoveTo(150, 650).Press();
        e.Frames(1);
        // The drag covers 80 left and 100 up in total; the limits below sit 20 lower, so some
        // movement may be lost before scrolling begins.
        for (int k = 1; k <= 10; k++) { e.Input.MoveTo(150 - 8 * k, 650 + 10 * k); e.Frames(1); }
        Assert.True(demo.scrollPosition0.X > 60 && demo.scrollPosition0.Y > 80, $"{demo.scrollPosition0}");
        e.Input.Release();
        e.Frames(1);
        var atRelease = demo.scrollPosition0;
        e.Frames(120);
        // The content may glide on after the release, but it must not spring back.
        Assert.True(demo.scrollPosition0.X >= atRelease.X && demo.scrollPosition0.Y >= atRelease.Y, $"{atRelease} then {demo.scrollPosition0}");
        // a drag outside the window leaves it
        var kept = demo.scrollPosition0;
        // Starts at x = 600, clear of the window, and makes the same movement as before, so only
        // the starting point differs.
        e.Input.MoveTo(600, 300).Press();
        e.Frames(1);
        for (int k = 1; k <= 10; k++) { e.Input.MoveTo(600 - 8 * k, 300 + 10 * k); e.Frames(1); }
        e.Input.Release();
        e.Frames(2);
        Assert.Equal(kept, demo.scrollPosition0);
    }
}
