/*
 * Runs whole brush steps by name on small meshes and checks the shape, colours, normals and welded
 * index they leave. A test builds a StrokeRig, sets the static brush options, marks a hit with
 * HitAt, calls Step and compares the vertices read before and after. Several tests compare two
 * runs or a run with a reference computed in the test, to pin where the job road and the
 * main-thread road agree and where the order of the symmetry passes matters. The welded index is
 * static too, so the tests that spoil or rebuild it work on shared state.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

[Collection("Statics")]
public class DispatchTests
{
    // The +X face of a split-seam cube carries the brush; its rim vertices have duplicates on the neighbouring faces.
    static Mesh Cube() => SeamMeshes.SplitCube(6, 1f);

    // Erase spreads its means to seam duplicates as smoothing does, so a stroke across a UV seam keeps it closed.
    [Theory]
    [InlineData("Smooth", true)]
    [InlineData("Smooth", false)]
    [InlineData("Erase", true)]
    [InlineData("Erase", false)]
    public void NeighbourBrush_SplitSeamCube_KeepsDuplicatesTogether(string brush, bool jobs)
    {
        using var rig = new StrokeRig(Cube());
        var before = rig.Mesh.Vertices;
        rig.Sculpt.useJobs = jobs;
        SculptEngine.useJobsSystem = jobs;
        SculptEngine.BrushStrength = 1f;
        // The hit is a corner of the cube, where three faces meet, so the brush covers vertices
        // that have duplicates at the same place.
        rig.HitAt(new Vector3(0.5f, 0.5f, 0.5f));
        rig.Step(brush);
        var after = rig.Mesh.Vertices;
        // A step that did nothing would also keep duplicates together, so the mesh must first be
        // shown to have changed.
        Assert.NotEqual(before, after);
        for (int i = 0; i < before.Length; i++)
            for (int j = i + 1; j < before.Length; j++)
                if (Vector3.DistanceSquared(before[i], before[j]) < 1e-10f)
                    Assert.True(Vector3.DistanceSquared(after[i], after[j]) < 1e-10f, $"seam vertices {i} and {j} split");
    }

    [Fact]
    public void Flatten_PullsBulgeTowardTheCameraPlane()
    {
        var mesh = SeamMeshes.SplitCube(6, 1f, spherify: true);
        using var rig = new StrokeRig(mesh);
        var hit = new Vector3(0, 0, -0.5f);
        rig.HitAt(hit);
        var cam = maxCamera.currentCam!;
        // Flatten works from the pointer rays as well as the hit, so both are aimed through the
        // hit point by taking it to the screen and back.
        rig.Sculpt.ray = rig.Sculpt.ray2 = cam.ScreenPointToRay(cam.WorldToScreenPoint(hit));
        var before = rig.Mesh.Vertices;
        rig.Step("Flatten");
        var after = rig.Mesh.Vertices;
        // Vertices around the hit bulge toward the camera less (their z moves toward the plane z = −0.5).
        int moved = 0;
        for (int i = 0; i < before.Length; i++)
            if (before[i] != after[i]) { moved++; Assert.True(after[i].Z >= before[i].Z - 1e-5f); }
        Assert.True(moved > 0);
    }

    [Fact]
    public void Vertexfill_ColoursWholeMeshInOneStep_ButMaskedVertices()
    {
        using var rig = new StrokeRig(Cube());
        var mask = Enumerable.Repeat(Vector2.One, rig.Mesh.VertexCount).ToArray();
        // An x of 0.5 is enough to hold vertex 0 back, while the ones elsewhere leave a vertex
        // free.
        mask[0] = new Vector2(0.5f, 1);
        rig.Mesh.SetUVs(SculptEngine.MaskChannel, mask);
        MainGui.colorpicked = new Color(0, 1, 0, 1);
        rig.HitAt(new Vector3(0.5f, 0, 0));
        rig.Step("Vertexfill");
        var colors = rig.Mesh.Colors;
        Assert.Equal(Color.White, colors[0]);
        Assert.All(colors.Skip(1), c => Assert.Equal(new Color(0, 1, 0, 1), c));
    }

    static float DrawOffset(SculptEngine.SymmetryMode axis, bool symmetry, Vector3 hit)
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(8, 1f, spherify: true));
        // The axis is kept in two statics, one an enum and one an int, and both are set so that
        // they agree.
        SculptEngine.smode = axis;
        ZuzuvaVozivu.smode = (int)axis;
        MainGui.symmetry = symmetry;
        rig.HitAt(hit);
        var before = rig.Mesh.Vertices;
        rig.Step("Draw");
        return rig.Mesh.Vertices.Zip(before, (a, b) => Vector3.Distance(a, b)).Max();
    }

    [Fact]
    public void Draw_SymmetryOnAxisNone_AppliesOnce()
    {
        var hit = new Vector3(0, 0, -0.5f);
        float once = DrawOffset(SculptEngine.SymmetryMode.None, false, hit);
        Assert.True(once > 0);
        // Without an axis the mirrored hit is the hit itself, so a second pass would land on the
        // same vertices and roughly double the offset.
        Assert.Equal(once, DrawOffset(SculptEngine.SymmetryMode.None, true, hit), 5);
    }

    // Near the mirror plane a vertex lies in both spheres. The main-thread loop updates it for the mirrored sphere first
    // and measures the direct sphere from where that update left it; the job kernels measure both before either pass.
    [Fact]
    public void MainThread_NearTheMirrorPlane_MeasuresTheDirectSphereAfterTheMirroredUpdate()
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(8, 1f, spherify: true));
        rig.Sculpt.useJobs = false;
        SculptEngine.useJobsSystem = false;
        var hit = new Vector3(0.04f, 0, -0.5f);
        var sym = new Vector3(-0.04f, 0, -0.5f);
        var v = rig.Mesh.Vertices;
        var n = rig.Mesh.Normals;
        float r = rig.Sculpt.num2, k = SculptEngine.BrushStrength * 0.02f;
        // Applies the mirrored sphere first and the direct one second, both along the starting
        // normal. The flag picks whether the second distance is taken from the moved vertex or
        // from its starting place.
        Vector3[] Reference(bool measureAfter) => v.Select((p0, i) =>
        {
            var p = p0;
            float ds = Vector3.Distance(p, sym);
            if (ds <= r) p += n[i] * (k * (1f - ds / r));
            float d = Vector3.Distance(measureAfter ? p : p0, hit);
            if (d <= r) p += n[i] * (k * (1f - d / r));
            return p;
        }).ToArray();
        var after = Reference(measureAfter: true);
        var before = Reference(measureAfter: false);
        // The two orders must differ by more than the tolerance used below, or the final
        // comparison could not tell which one the brush follows.
        Assert.Contains(Enumerable.Range(0, v.Length), i => Vector3.Distance(after[i], before[i]) > 1e-5f);

        rig.HitAt(hit);
        rig.Step("Inflat");
        var got = rig.Mesh.Vertices;
        for (int i = 0; i < v.Length; i++) Assert.True(Vector3.Distance(after[i], got[i]) < 1e-5f, $"vertex {i}");
    }

    // Extrude writes the same snapshot offset in either pass, so both roads give the same shape across the plane.
    [Fact]
    public void Extrude_NearTheMirrorPlane_JobAndMainThreadRoadsAgree()
    {
        // Each road gets a fresh rig, because a stroke changes the mesh and the second run must
        // start from the same shape.
        Vector3[] Run(bool jobs)
        {
            using var rig = new StrokeRig(SeamMeshes.SplitCube(8, 1f, spherify: true));
            rig.Sculpt.useJobs = jobs;
            SculptEngine.useJobsSystem = jobs;
            rig.HitAt(new Vector3(0.04f, 0, -0.5f));
            rig.Step("Extrude");
            return rig.Mesh.Vertices;
        }
        var job = Run(true);
        var main = Run(false);
        for (int i = 0; i < job.Length; i++) Assert.True(Vector3.Distance(job[i], main[i]) < 1e-5f, $"vertex {i}");
    }

    [Fact]
    public void Extrude_AfterAHandedOverRotate_StartsFromTheTurnedShape()
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(8, 1f, spherify: true));
        var hit = new Vector3(0, 0, -0.5f);
        rig.HitAt(hit);
        rig.Step("Extrude"); // the stroke snapshots now hold the shape before the turn
        var state = rig.Model.GetComponent<statusholder>()!;
        state.HeavyComputeRotate(rig.Mesh.Vertices, Vector3.UnitX, 90f, Vector3.Zero);
        // The turn runs as separate work. It has to finish and then be polled before the mesh is
        // read as the turned shape.
        state.SculptWork!.Wait();
        state.PollKernels();
        var turned = rig.Mesh.Vertices;
        rig.HitAt(hit);
        rig.Step("Extrude");
        var after = rig.Mesh.Vertices;
        float worst = 0;
        for (int i = 0; i < after.Length; i++) worst = MathF.Max(worst, Vector3.Distance(turned[i], after[i]));
        // An extrude from the old snapshots would undo the turn. The point at (0, 0, -0.5) moves
        // about 0.71 in a quarter turn, well over the 0.2 allowed here.
        Assert.True(worst < 0.2f, $"a vertex jumped {worst} from the turned shape");
        Assert.NotEqual(turned, after);
    }

    [Fact]
    public void Draw_ModelAwayFromOrigin_StillActs()
    {
        using var rig = new StrokeRig(SeamMeshes.SplitCube(8, 1f, spherify: true), new Vector3(20, 3, 7));
        rig.HitAt(new Vector3(0, 0, -0.5f));
        var before = rig.Mesh.Vertices;
        rig.Step("Draw");
        Assert.NotEqual(before, rig.Mesh.Vertices);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadRadius_SkipsTheStep(float radius)
    {
        using var rig = new StrokeRig(Cube());
        rig.Sculpt.num2 = radius;
        rig.HitAt(new Vector3(0.5f, 0, 0));
        var before = rig.Mesh.Vertices;
        foreach (var b in new[] { "Draw", "Smooth", "Inflat", "DrawMask" }) rig.Step(b);
        Assert.Equal(before, rig.Mesh.Vertices);
    }

    [Fact]
    public void HitAtLocalOrigin_StillActs_NoHitDoesNothing()
    {
        using var rig = new StrokeRig(Cube());
        // The hit will be the cube's centre, 0.5 from the face centres and about 0.87 from the
        // corners, so a radius of 0.8 reaches the surface.
        rig.Sculpt.num2 = 0.8f;
        var before = rig.Mesh.Vertices;
        // Writing the position alone does not count as a hit. A zero position can therefore not
        // stand for "no hit", since HitAt with the same zero must act.
        SculptEngine.BrushHitPos = Vector3.Zero;
        rig.Step("Inflat");
        Assert.Equal(before, rig.Mesh.Vertices);
        rig.HitAt(Vector3.Zero);
        rig.Step("Inflat");
        Assert.NotEqual(before, rig.Mesh.Vertices);
    }

    [Fact]
    public void StaleWeldedIndex_IsRebuiltAndTheBrushWorks()
    {
        using var rig = new StrokeRig(Cube());
        // The stale index has the right length but points far past the last vertex, so a check of
        // the length alone would accept it.
        SculptEngine.mergedtris = Enumerable.Repeat(100000, SculptEngine.tris.Length).ToArray();
        rig.HitAt(new Vector3(0.5f, 0.5f, 0.5f));
        SculptEngine.BrushStrength = 1f;
        var before = rig.Mesh.Vertices;
        rig.Step("Smooth");
        Assert.NotEqual(before, rig.Mesh.Vertices);
        Assert.True(SculptEngine.WeldIndexFits(rig.Mesh));
    }

    [Theory]
    [InlineData(9999, true)]
    [InlineData(10000, false)]
    public void StepNormals_RebuildsWeldedIndexUpTo9999Vertices(int count, bool rebuilt)
    {
        var v = new Vector3[count];
        for (int i = 0; i < count; i++) v[i] = new Vector3(i % 100, i / 100, 0) * 0.01f;
        var mesh = new Mesh { Vertices = v };
        mesh.SetTriangles([0, 1, 100, 1, 101, 100], 0);
        // Cleared first so that a fitting index can only come from StepNormals, and again at the
        // end so that later tests do not inherit this mesh's index.
        SculptEngine.InvalidateWeldIndex();
        SculptEngine.StepNormals(mesh);
        Assert.Equal(rebuilt, SculptEngine.WeldIndexFits(mesh));
        SculptEngine.InvalidateWeldIndex();
    }

    [Fact]
    public void StrokeNormals_EqualEngineNormals()
    {
        var mesh = SeamMeshes.SplitCube(45, 1f, spherify: true);
        // Below this count the comparison might not reach the parallel path, so the mesh size is
        // checked first.
        Assert.True(mesh.VertexCount >= StrokeNormals.ParallelMinVertices);
        StrokeNormals.Recalculate(mesh);
        var fast = mesh.Normals;
        mesh.RecalculateNormals();
        Assert.Equal(mesh.Normals, fast);
    }
}
