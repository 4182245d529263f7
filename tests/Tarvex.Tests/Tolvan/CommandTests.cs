/*
 * Tests the mesh commands from the outside: simplify, subdivide, flat and smooth shading, progress
 * reports and the editor's decimate button. The TolvanMeshUtility calls change the mesh they are
 * given, so tests copy it first when they need the earlier state. Small fixed shapes are checked
 * against exact numbers, and seeded random meshes are checked for validity. One test also runs
 * Simplify both directly and as a task driven by engine frames, and expects equal results.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.TolvanMesh;
using static Tarvex.Tests.History.HistoryScope;
using EngineMesh = Tarvex.Engine.Mesh;

namespace Tarvex.Tests.Tolvan;

/// <summary>
/// The decimate test sets PaintVerts.plane and runs the static sculpting and undo code, so these
/// tests must not overlap with others that use the same state.
/// </summary>
[Collection("Statics")]
public class CommandTests
{
    /// <summary>
    /// The ref reaches just this method's parameter, so callers read the result from the MeshEdges
    /// object they passed in.
    /// </summary>
    static void Run(MeshEdges m, SimplifyParameters p) => new Simplify().Execute_Original(ref m, p);

    [Theory]
    [InlineData(true, true, false, 18, 0.1f)]
    [InlineData(false, false, true, 0, 0f)]
    public void Quality_ParameterTable(bool high, bool positions, bool topology, int valence, float bones)
    {
        // Both fields start away from what low quality sets, 0 and false, so the asserts can tell
        // a field left alone from one that was reset.
        var p = new SimplifyParameters { vertexColorProtection = 0.3f, preventNonManifoldEdges = true };
        TolvanMeshUtility.ApplyQuality(p, 77, high);
        Assert.Equal((77, positions, topology, valence, bones), (p.targetFaceCount, p.recalculateVertexPositions, p.checkTopology, p.maxEdgesPerVertex, p.boneWeightProtection));
        Assert.Equal(high ? 0.3f : 0f, p.vertexColorProtection); // high quality leaves the caller's colour weight (0 by default)
        Assert.Equal(high, p.preventNonManifoldEdges);
        var d = new SimplifyParameters();
        Assert.Equal((-1, -1, -1f, 1f, 1f, 1f, 0f, 0f), (d.edgesToCollapse, d.targetFaceCount, d.maximumError, d.borderWeight, d.materialSeamWeight, d.uvSeamWeight, d.uv2SeamWeight, d.creaseWeight));
    }

    [Fact]
    public void SimplifyMesh_AboveTheFaceCount_StillRegroupsTheVertices()
    {
        var sphere = Primitives.Sphere(1f, 12, 6);
        var before = Fixtures.TriangleKeys(sphere);
        var m = sphere.Copy();
        using var log = new LogLines();
        // The target is above the sphere's face count, so nothing collapses and what changes comes
        // from the conversion to MeshEdges and back.
        TolvanMeshUtility.SimplifyMesh(m, 10000, true);
        Assert.Equal(before, Fixtures.TriangleKeys(m));
        Assert.Equal("TMesh", m.Name);
        Assert.True(m.VertexCount < sphere.VertexCount); // the unused pole copies are gone
        // Single fails the test if a stage logs its time twice or not at all, and the pattern
        // requires six decimals.
        foreach (var line in new[] { "Tmesh Initialize Totaltime: ", "Tmesh Execute Totaltime: ", "Tmesh convertback Totaltime: " })
            Assert.Matches("^" + line + @"\d+\.\d{6}$", log.Lines.Single(l => l.StartsWith(line)));
    }

    [Fact]
    public void SimplifyMesh_CarriesColours_WhichDoNotSteerTheCollapses()
    {
        var plain = Fixtures.SeamSphere(20, 10);
        var painted = plain.Copy();
        var p = painted.Vertices;
        // Red is a linear function of x, from 0 at x = -1 to 1 at x = 1, so the right colour can
        // be worked out for a vertex at any new place.
        painted.Colors = p.Select(v => new Color(0.5f + 0.5f * v.X, 0.5f + 0.5f * v.Y, 0.5f, 1f)).ToArray();
        TolvanMeshUtility.SimplifyMesh(plain, 150, true);
        TolvanMeshUtility.SimplifyMesh(painted, 150, true);
        // Equal triangles with and without colours show that the colours had no say in which edges
        // collapsed.
        Assert.Equal(Fixtures.TriangleKeys(plain), Fixtures.TriangleKeys(painted));
        var c = painted.Colors;
        var q = painted.Vertices;
        // A survivor's colour is the colour field at its new place, up to the interpolation along the sphere's chords.
        for (int i = 0; i < q.Length; i++)
        {
            Assert.InRange(c[i].R, 0f, 1f);
            // Dividing by the length puts the vertex back on the unit sphere, where the colours
            // were defined, as collapses can pull it inside.
            Assert.True(MathF.Abs(c[i].R - (0.5f + 0.5f * q[i].X / q[i].Length())) < 0.15f, $"{c[i]} at {q[i]}");
        }
    }

    [Fact]
    public void SubdivideQuadsMesh_OnTheTriangleCube_GivesAFlatCubeOf24Quads()
    {
        var cube = Primitives.Cube(2f);
        TolvanMeshUtility.SubdivideQuadsMesh(cube, 1, true);
        MeshValidator.AssertValid(cube);
        // Six sides as one quad each, split once into four, give 24 quads, or 48 triangles.
        Assert.Equal(48, cube.TriangleCount);
        var p = cube.Vertices; var n = cube.Normals; var t = cube.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The normal is worked out from the winding, so a flipped triangle fails here as well
            // as a smoothed normal.
            var face = Vector3.Normalize(Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]));
            for (int c = 0; c < 3; c++) Assert.True(Vector3.Distance(face, n[t[i + c]]) < 1e-5f);
            // The largest coordinate of a point on the surface of this cube is 1, so subdividing
            // has not rounded the shape.
            Assert.Equal(1f, MathF.Max(MathF.Abs(p[t[i]].X), MathF.Max(MathF.Abs(p[t[i]].Y), MathF.Abs(p[t[i]].Z))), 5);
        }
        Assert.Equal(6 * 9, cube.VertexCount); // 3 × 3 points a side, split at the creases
    }

    [Fact]
    public void FlatAndSmoothShading_OfASphere()
    {
        var flat = Fixtures.SeamSphere(12, 6);
        TolvanMeshUtility.FlatShadeMesh(flat);
        Assert.True(flat.VertexCount > 300); // split nearly everywhere (coplanar neighbours may share a corner)
        var p = flat.Vertices; var n = flat.Normals; var t = flat.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]));
            Assert.True(Vector3.Distance(face, n[t[i]]) < 1e-4f);
        }

        var smooth = flat.Copy();
        TolvanMeshUtility.SmoothShadeMesh(smooth);
        var sp = smooth.Vertices; var sn = smooth.Normals;
        // A smooth normal on a sphere points away from its centre, and 0.97 allows an angle of
        // about 14 degrees.
        Assert.All(Enumerable.Range(0, smooth.VertexCount), i => Assert.True(Vector3.Dot(Vector3.Normalize(sp[i]), sn[i]) > 0.97f));
        // Smoothing lets the faces share vertices again, which undoes the splits made by flat
        // shading.
        Assert.True(smooth.VertexCount < flat.VertexCount);
    }

    sealed class NamedProcessor : Processor { public override string Name() => "Bake"; }

    [Fact]
    public void Processor_ReportsWithItsName()
    {
        var got = new List<(string, float)>();
        var p = new NamedProcessor { progressDelegate = (t, v) => got.Add((t, v)) };
        p.ReportProgress("half", 0.5f);
        p.ReportProgress("", 1f);
        var mesh = new MeshEdges();
        new Processor { progressDelegate = (t, v) => got.Add((t, v)) }.Calculate(ref mesh, null);
        // A report is the name, a colon and the text, or the bare name when the text is empty. The
        // last entry comes from the base class, whose Calculate reports 0 under its own name.
        Assert.Equal([("Bake: half", 0.5f), ("Bake", 1f), ("Processor", 0f)], got);
        p.SetBuildPlatform("linux");
        Assert.Equal(("linux", true, false), (p.platformID, p.enabled, p.IsPlatformDependent()));
        p.Start();
        // With no delegate set the report must do nothing and not throw.
        new Processor().ReportProgress("nobody listens", 0f);
    }

    [Fact]
    public void QuickMenuDecimate_ReducesThroughThePackage_KeepsColoursAndMask_OneUndoRestores()
    {
        using var s = new History.HistoryScope();
        var mesh = Fixtures.SeamSphere(32, 16);
        int n = mesh.VertexCount;
        // With one colour everywhere, any blend of vertices gives the same colour, so a difference
        // means that colours were lost or mixed with something else.
        mesh.Colors = Enumerable.Repeat(new Color(0.2f, 0.4f, 0.6f, 1f), n).ToArray();
        var pos = mesh.Vertices;
        mesh.Uv4 = pos.Select(v => new Vector2(v.Y > 0 ? 0f : 1f, 0f)).ToArray(); // masked upper half
        var model = Model("M", mesh: mesh);
        var part = Part(model);
        PaintVerts.plane = part;
        int before = MeshOf(part).TriangleCount;
        using var log = new LogLines();
        openmenu.Run(ButtonAction.reduceall);
        // The command finishes over later frames. The loop stops once IsReadySculpt turns false,
        // and after ten frames at the latest.
        for (int i = 0; i < 10 && SculptEngine.IsReadySculpt; i++) s.Engine.Frames(1);
        var after = MeshOf(part);
        MeshValidator.AssertValid(after);
        // The button keeps 80 percent of the triangles. An inner collapse removes two at a time,
        // so the count may end slightly under: 1000 triangles may give 798 to 800.
        Assert.InRange(after.TriangleCount, before * 8 / 10 - 2, before * 8 / 10);
        Assert.Equal("TMesh", after.Name);
        Assert.All(after.Colors, c => Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f).R, c.R, 5));
        Assert.Contains(after.Uv4, m => m.X == 0f);
        Assert.Contains(after.Uv4, m => m.X == 1f);
        var ap = after.Vertices; var am = after.Uv4;
        // Near the equator a collapse can blend masked and unmasked vertices, so exact mask values
        // are required just where |Y| is above 0.3.
        for (int i = 0; i < ap.Length; i++) if (MathF.Abs(ap[i].Y) > 0.3f) Assert.Equal(ap[i].Y > 0 ? 0f : 1f, am[i].X);
        Assert.Equal(1, log.Count("Tmesh Initialize Totaltime: "));
        Assert.Equal(1, log.Count("Tmesh convertback Totaltime: "));
        Assert.Contains(after.TriangleCount.ToString(), PaintVerts.modelInfo);

        // One undo has to bring back the whole mesh, so the command must record itself as a single
        // step.
        DeleteObject.UndoSceneObjects();
        Assert.Equal(before, MeshOf(part).TriangleCount);
    }

    [Fact]
    public void RandomClosedMeshes_StayValid_AndReachTheTarget()
    {
        // The fixed seed makes each run build the same meshes, so the round number in a failure
        // message is enough to repeat it.
        var rng = new Random(11);
        for (int round = 0; round < 6; round++)
        {
            var m = Fixtures.SeamSphere(6 + rng.Next(20), 4 + rng.Next(10));
            var p = m.Vertices;
            // The factor, between 0.8 and 1.2, depends on position and round but not on the index,
            // so vertices at the same place move together and the surface does not tear.
            for (int i = 0; i < p.Length; i++) p[i] *= 1f + 0.2f * MathF.Sin(p[i].X * 7 + round) * MathF.Cos(p[i].Z * 5);
            var positions = p.ToArray();
            // Keep the seam and poles closed after the noise.
            m.Vertices = positions;
            m.RecalculateNormals();
            var uv = new Vector2[m.VertexCount];
            // Vertices that share a place get different UVs, which adds seams for the simplifier
            // to deal with.
            for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(rng.NextSingle(), rng.NextSingle());
            m.Uv = uv;
            // Between 10 and 80 percent of the triangles, but at least 4, the fewest that can
            // close a solid. With 200 triangles and a draw of 3 the target is 200 * 4 / 10 = 80.
            int target = Math.Max(4, m.TriangleCount * (1 + rng.Next(8)) / 10);
            var simplified = m.Copy();
            TolvanMeshUtility.SimplifyMesh(simplified, target, rng.Next(2) == 0);
            MeshValidator.AssertValid(simplified);
            // The sum is NaN as soon as one coordinate is, so one check covers all three.
            Assert.All(simplified.Vertices, v => Assert.False(float.IsNaN(v.X + v.Y + v.Z)));
            Assert.True(simplified.TriangleCount <= target, $"round {round}: {simplified.TriangleCount} > {target}");

            var subdivided = simplified.Copy();
            TolvanMeshUtility.SubdivideQuadsMesh(subdivided, 1, true);
            MeshValidator.AssertValid(subdivided);
            Assert.All(subdivided.Normals, v => Assert.False(float.IsNaN(v.X + v.Y + v.Z)));
            Assert.True(subdivided.TriangleCount >= simplified.TriangleCount * 2);
        }
    }

    [Fact]
    public void Routine_OnTheTestClock_GivesTheSameMeshAsTheDirectRun()
    {
        var sphere = Fixtures.SeamSphere(16, 8);
        var direct = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(sphere, direct, 0f);
        Run(direct, new SimplifyParameters { targetFaceCount = 120 });

        using var engine = new HeadlessEngine();
        var routine = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(sphere, routine, 0f);
        using var log = new LogLines();
        var task = new Simplify().Execute(routine, new SimplifyParameters { targetFaceCount = 120 });
        // Frames go on while each collapse waits for a pool thread, however busy the pool is.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The task needs engine frames to advance, and the sleep leaves time for the pool threads.
        // The time limit turns a stall into a failed assert below instead of an endless loop.
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(60)) { engine.Frames(1); Thread.Sleep(1); }
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString() ?? "not finished");
        Assert.Equal(1, log.Count("it's ddone"));
        Assert.True(log.Count("it's started") > 0);
        Assert.Equal(direct.vertCount(), routine.vertCount());
        Assert.Equal(direct.faceCount(), routine.faceCount());
        // Compared without a tolerance: both ways must make the same collapses in the same order,
        // down to the last bit of each position.
        for (int v = 0; v < direct.vertCount(); v++) Assert.Equal(direct.vertices[v].coords, routine.vertices[v].coords);
        for (int f = 0; f < direct.faceCount(); f++)
            for (int c = 0; c < 3; c++) Assert.Equal(direct.faces[f].v[c], routine.faces[f].v[c]);
    }

    [Fact]
    public void TriangleSoups_WithRepeatedAndCoincidentCorners_NeverThrow_AndExportValidMeshes()
    {
        var rng = new Random(3);
        for (int round = 0; round < 150; round++)
        {
            int n = 3 + rng.Next(40);
            var p = new Vector3[n];
            // About a quarter of the points sit at the origin and the rest fall on 5 * 5 * 3 = 75
            // places, so many vertices coincide.
            for (int i = 0; i < n; i++) p[i] = rng.Next(4) == 0 ? Vector3.Zero : new Vector3(rng.Next(5), rng.Next(5), rng.Next(3));
            var t = new int[3 * (1 + rng.Next(60))];
            // Indices are drawn independently, so a triangle can name one vertex twice, and
            // several triangles can share an edge.
            for (int i = 0; i < t.Length; i++) t[i] = rng.Next(n);
            var m = new Mesh { Vertices = p };
            m.SetTriangles(t, 0);
            m.RecalculateNormals();
            // The optional channels are drawn separately, so the rounds mix meshes with and
            // without UVs, colours and bone weights.
            if (rng.Next(2) == 0) m.Uv = p.Select(v => new Vector2(v.X, v.Y)).ToArray();
            if (rng.Next(3) == 0) m.Colors = p.Select(v => new Color(v.X / 5, 0, 0, 1)).ToArray();
            if (rng.Next(3) == 0) m.BoneWeights = p.Select((v, i) => new BoneWeight { BoneIndex0 = i % 3, Weight0 = 1 }).ToArray();
            var a = m.Copy();
            // The catch adds the round to the message, which with the fixed seed identifies the
            // mesh that failed.
            try { TolvanMeshUtility.SimplifyMesh(a, 1 + rng.Next(30), rng.Next(2) == 0); }
            catch (Exception e) { Assert.Fail($"simplify round {round}: {e}"); }
            MeshValidator.AssertValid(a);
            var b = m.Copy();
            try { TolvanMeshUtility.SubdivideQuadsMesh(b, 1 + rng.Next(2), rng.Next(2) == 0); }
            catch (Exception e) { Assert.Fail($"subdivide round {round}: {e}"); }
            MeshValidator.AssertValid(b);
            var c = m.Copy();
            TolvanMeshUtility.FlatShadeMesh(c);
            // Smooth shading runs on the mesh that was just flat shaded, and for this copy the
            // test asks no more than that neither call throws.
            TolvanMeshUtility.SmoothShadeMesh(c);
        }
    }
}
