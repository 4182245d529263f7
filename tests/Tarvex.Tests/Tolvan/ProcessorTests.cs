/*
 * Checks the mesh processors one at a time, then the program that chains them, then the editor's
 * line drawing. The processor tests share one path: build an engine mesh, convert it with
 * ImportExport.EngineMeshToMeshEdges at tolerance 0, set the processor's fields, call Calculate by
 * reference, and read the result from the same MeshEdges variable. Progress texts and
 * BuildParameters are inspected beside the mesh, since they show which settings reached the
 * algorithm. The drawing tests read their result from the static Overlay instead: each one resets
 * it first, and every Drain hands over the lines gathered since the one before.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.TolvanMesh;
using EngineMesh = Tarvex.Engine.Mesh;

namespace Tarvex.Tests.Tolvan;

public class ProcessorTests
{
    /// <summary>The 24-vertex cube with every stored normal pointing up (no normal differs across an edge).</summary>
    static MeshEdges UpCube()
    {
        // The cube has four vertices of its own per side, so its sides would normally disagree
        // about normals along each edge. Overwriting all 24 with UnitY removes that, and only the
        // angle between faces can still reveal the cube's edges.
        var cube = Primitives.Cube(1f);
        cube.SetNormals(Enumerable.Repeat(Vector3.UnitY, cube.VertexCount).ToArray());
        var m = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(cube, m, 0f);
        return m;
    }

    /// <summary>
    /// Goes through the edge slots by number and skips those that are not valid, so a leftover
    /// crease value in a dead slot is not counted.
    /// </summary>
    static int Creased(MeshEdges m) => Enumerable.Range(0, m.edges!.Count).Count(e => m.IsEdgeValid(e) && m.edges[e].crease > 0);

    /// <summary>
    /// Lists the normals by face number and then by corner. The fixed order lets two meshes with
    /// the same face layout be compared as plain lists.
    /// </summary>
    static List<Vector3> CornerNormals(MeshEdges m)
    {
        var r = new List<Vector3>();
        for (int f = 0; f < m.faces.Count; f++)
            if (m.faces[f].valid) for (int c = 0; c < m.faces[f].cornerCount; c++) r.Add(m.faces[f].vertexNormal[c]);
        return r;
    }

    /// <summary>
    /// Of the 18 edges of the triangulated cube, 12 join sides at 90°, above the 50° limit, and 6
    /// are diagonals inside a flat side at 0°. That gives the 12 creases of the second row.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 0, false)]  // from stored normals: none differ, normals kept
    [InlineData(true, true, false, 12, true)]   // edge angles at 50°: the cube's edges, normals recomputed
    [InlineData(false, false, false, 0, true)]  // all off: creases cleared, normals recomputed smooth
    [InlineData(false, false, true, 0, true)]   // one material: no seams, recomputed
    public void CreaseDetect_MarksAndRecomputesAsAsked(bool normals, bool angles, bool materials, int creases, bool recomputed)
    {
        var m = UpCube();
        // Every edge starts with a crease, so an expected count of 0 shows that old creases are
        // wiped and not merely that none were added.
        for (int e = 0; e < m.edges!.Count; e++) m.edges[e].crease = 0.5f;
        var p = new TMCreaseDetectProcessor { creasesFromNormals = normals, creasesFromEdgeAngles = angles, creasesFromMaterialSeams = materials };
        var reports = new List<(string, float)>();
        p.progressDelegate = (t, v) => reports.Add((t, v));
        p.Calculate(ref m, null);
        Assert.Equal(creases, Creased(m));
        var n = CornerNormals(m);
        Assert.Equal(!recomputed, n.All(x => x == Vector3.UnitY));
        // Without creases the normals of the three sides meeting at a corner are blended into one
        // along the diagonal. With equal shares each component is 1/√3, about 0.577, hence the
        // bound of 0.5.
        if (recomputed && !angles) Assert.All(n, x => Assert.True(MathF.Abs(x.X) > 0.5f && MathF.Abs(x.Y) > 0.5f)); // corner diagonals
        // For a unit vector the absolute components add up to 1 only when it lies along an axis; a
        // corner diagonal would give about 1.73. The sum therefore tells flat side normals from
        // smoothed ones without knowing which side a corner belongs to.
        if (angles) Assert.All(n, x => Assert.Equal(1f, MathF.Abs(x.X) + MathF.Abs(x.Y) + MathF.Abs(x.Z), 1e-4f)); // face normals
        Assert.Equal(("Detect Creases", 0f), reports[0]);
        // The angle row above leaves minEdgeAngle unset, so its count rests on this default.
        Assert.Equal(50f, new TMCreaseDetectProcessor().minEdgeAngle);
    }

    /// <summary>
    /// Removing an attribute must clear its has-flag and leave the stored values in place. Merging
    /// materials goes further than a flag, because each face's material index is set to 0.
    /// </summary>
    [Fact]
    public void FilterAttributes_ChangesFlagsOnly()
    {
        var src = Primitives.Cube(1f);
        src.SubMeshCount = 2;
        // The indices come from a second, untouched cube because src is being split into
        // submeshes. Of the 36 indices, 18 go to each half, which makes two materials of 6
        // triangles.
        var all = Primitives.Cube(1f).Triangles;
        src.SetTriangles(all.Take(18).ToArray(), 0);
        src.SetTriangles(all.Skip(18).ToArray(), 1);
        src.SetColors(Enumerable.Repeat(new Color(0.2f, 0.4f, 0.6f, 1), 24).ToArray());
        src.SetUVs(1, Enumerable.Repeat(new Vector2(0.3f, 0.7f), 24).ToArray());
        src.BoneWeights = Enumerable.Repeat(new BoneWeight { BoneIndex0 = 1, Weight0 = 1 }, 24).ToArray();
        src.Bindposes = [Matrix4x4.Identity, Matrix4x4.Identity];
        var m = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(src, m, 0f);
        Assert.True(m.hasVertexColors && m.hasUV1 && m.hasUV2 && m.hasBoneWeights);
        Assert.Equal(2, m.numMaterials);
        // Samples taken before filtering, compared again after the removal to show that the data
        // itself survives.
        var uv = m.faces[0].uv1[0];
        var colour = m.vertexAttributes[0].color;

        // A processor with no field set must be a no-op, so the mesh can be used again for the
        // removal below.
        var keep = new TMFilterAttributesProcessor();
        keep.Calculate(ref m, null);
        Assert.True(m.hasVertexColors && m.hasUV1 && m.hasUV2 && m.hasBoneWeights);
        Assert.Equal(2, m.numMaterials);

        var p = new TMFilterAttributesProcessor
        {
            materials = TMFilterAttributesProcessor.MaterialOption.Merge,
            vertexColors = TMFilterAttributesProcessor.Option.Remove,
            uv1Option = TMFilterAttributesProcessor.Option.Remove,
            uv2Option = TMFilterAttributesProcessor.Option.Remove,
            skin = TMFilterAttributesProcessor.Option.Remove,
        };
        p.Calculate(ref m, null);
        Assert.False(m.hasVertexColors || m.hasUV1 || m.hasUV2 || m.hasBoneWeights);
        Assert.Equal(1, m.numMaterials);
        Assert.All(Enumerable.Range(0, m.faces.Count), f => Assert.Equal(0, m.faces[f].material));
        Assert.Equal(uv, m.faces[0].uv1[0]);
        Assert.Equal(colour, m.vertexAttributes[0].color);
        Assert.Equal("Filter Attributes", p.Name());
    }

    /// <summary>
    /// The two override arrays run in parallel: "mobile" is entry 0 and gives 500, "pc" is entry 1
    /// and gives 800. A platform that is not listed, the empty one included, falls back to
    /// targetTriangleCount.
    /// </summary>
    [Theory]
    [InlineData("pc", 800)]
    [InlineData("mobile", 500)]
    [InlineData("console", 300)]
    [InlineData("", 300)]
    public void Simplify_TargetOverrides(string platform, int target)
    {
        var p = new TMSimplifyProcessor { targetTriangleCount = 300, ttcOverridePlatform = ["mobile", "pc"], ttcOverrideTargetTriangleCount = [500, 800] };
        Assert.Equal(target, p.TargetFor(platform));
        // Having overrides is what makes the processor platform dependent; a fresh one without
        // them is not.
        Assert.True(p.IsPlatformDependent());
        Assert.False(new TMSimplifyProcessor().IsPlatformDependent());
    }

    [Fact]
    public void Simplify_PassesEveryField_KeepsFourDefaults_ReportsThroughItsName()
    {
        var sphere = Primitives.Sphere(0.5f, 24, 16);
        var m = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(sphere, m, 0f);
        // Each weight has a different value from 2 to 8, so two fields swapped in BuildParameters
        // would show up. Platform "a" is listed, so the target must become 100 and not 200.
        var p = new TMSimplifyProcessor
        {
            targetTriangleCount = 200, ttcOverridePlatform = ["a"], ttcOverrideTargetTriangleCount = [100], platformID = "a",
            allowVertexReposition = false, preventNonManifoldEdges = true, borders = 2, creases = 3, uvSeams = 4, uv2Seams = 5,
            materialSeams = 6, boneWeightProtection = 7, vertexColorProtection = 8,
        };
        var reports = new List<string>();
        p.progressDelegate = (t, v) => reports.Add(t);
        var q = p.BuildParameters();
        p.Calculate(ref m, null);
        Assert.Equal((100, false, true), (q.targetFaceCount, q.recalculateVertexPositions, q.preventNonManifoldEdges));
        Assert.Equal((2f, 3f, 4f, 5f, 6f, 7f, 8f), (q.borderWeight, q.creaseWeight, q.uvSeamWeight, q.uv2SeamWeight, q.materialSeamWeight, q.boneWeightProtection, q.vertexColorProtection));
        // Nothing set above corresponds to these four, so they must arrive with the defaults of
        // SimplifyParameters.
        Assert.Equal((-1f, -1, 18, true), (q.maximumError, q.edgesToCollapse, q.maxEdgesPerVertex, q.checkTopology));
        Assert.Equal("Simplify", reports[0]);
        Assert.Contains(reports, r => r.StartsWith("Simplify: ", StringComparison.Ordinal));
        int live = Enumerable.Range(0, m.faces.Count).Count(f => m.faces[f].valid);
        // The upper bound leaves some room above the target of 100 but stays well below 200, so a
        // run that ignored the platform override would fail here.
        Assert.InRange(live, 1, 110);
    }

    /// <summary>
    /// Both runs start from the same sphere and take the same collapses. Calculating the normals by
    /// hand on the second must then give exactly the list that the option gives on the first,
    /// without tolerance.
    /// </summary>
    [Fact]
    public void Simplify_RecalculateNormals_RecomputesThemFromCreases()
    {
        var sphere = Primitives.Sphere(0.5f, 24, 16);
        MeshEdges Run(bool recalc)
        {
            var m = new MeshEdges();
            ImportExport.EngineMeshToMeshEdges(sphere, m, 0f);
            new TMSimplifyProcessor { targetTriangleCount = 150, recalculateNormals = recalc }.Calculate(ref m, null);
            return m;
        }
        var on = Run(true);
        var expected = Run(false);
        expected.CalculateFaceVertexNormalsFromEdgeCreases();
        Assert.Equal(CornerNormals(expected), CornerNormals(on));
        Assert.False(new TMSimplifyProcessor().recalculateNormals);
    }

    /// <summary>
    /// Platform "b" is entry 1 of the parallel arrays and gives 3 iterations; unlisted "x" and the
    /// empty platform keep the default of 1. The last column is the flag that each normal mode must
    /// turn into.
    /// </summary>
    [Theory]
    [InlineData("b", 3, TMSubdivideQProcessor.NormalMode.Recalculate, true)]
    [InlineData("x", 1, TMSubdivideQProcessor.NormalMode.Interpolate, false)]
    [InlineData("", 1, TMSubdivideQProcessor.NormalMode.Recalculate, true)]
    public void SubdivideQ_OverridesAndNormalMode(string platform, int iterations, TMSubdivideQProcessor.NormalMode mode, bool recalc)
    {
        var m = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(Primitives.Cube(1f), m, 0f);
        var p = new TMSubdivideQProcessor
        {
            iterationsOverridePlatform = ["a", "b"], iterationsOverride = [2, 3], platformID = platform, normalMode = mode, trisToQuadsMaxEdgeAngle = 12,
        };
        var reports = new List<string>();
        p.progressDelegate = (t, v) => reports.Add(t);
        var q = p.BuildParameters();
        p.Calculate(ref m, null);
        Assert.Equal((iterations, recalc, 12f, true, true), (q.iterations, q.recalculateNormals, q.trisToQuadsMaxAngle, q.trisToQuads, q.smooth));
        // The two triangles of a cube side are coplanar and merge into a quad, while neighbouring
        // sides at 90° exceed the 12° limit, leaving 6 quads. Each iteration splits a quad into
        // four: 6 · 4 = 24 after one, 6 · 64 = 384 after three.
        Assert.Equal(6 * (int)Math.Pow(4, iterations), Enumerable.Range(0, m.faces.Count).Count(f => m.faces[f].valid));
        Assert.Contains("Subdivide (Quads): Iteration " + iterations, reports);
        Assert.True(p.IsPlatformDependent());
        Assert.Equal((30f, 1, TMSubdivideQProcessor.NormalMode.Recalculate), (new TMSubdivideQProcessor().trisToQuadsMaxEdgeAngle, new TMSubdivideQProcessor().iterations, new TMSubdivideQProcessor().normalMode));
    }

    /// <summary>
    /// A probe that leaves the mesh alone and notes the platformID it holds while running. One
    /// entry shows both that it ran and that the program had assigned the platform before calling
    /// Calculate.
    /// </summary>
    sealed class Counting : Processor
    {
        public readonly List<string> Seen = [];
        public override void Calculate(ref MeshEdges mesh, object? parentProgram) => Seen.Add(platformID);
        public override bool IsPlatformDependent() => true;
    }

    [Fact]
    public void Program_RunsEnabledProcessorsInOrder_BypassReturnsTheInput()
    {
        var cube = Primitives.Cube(1f);
        var on = new Counting();
        var off = new Counting { enabled = false };
        var sub = new TMSubdivideQProcessor();
        var prog = new TMProcessorProgram { processors = [on, off, sub] };
        var result = prog.Process(cube, "pc");
        Assert.NotSame(cube, result);
        Assert.Equal(["pc"], on.Seen);
        Assert.Empty(off.Seen);
        Assert.Equal("pc", sub.platformID);
        // The cube's 6 quads become 24 in one iteration, and each leaves the program as two
        // triangles, 48 in all.
        Assert.Equal(6 * 4 * 2, result.Triangles.Length / 3);
        // The description is that of the mesh that came in, not of the subdivided result.
        Assert.Equal("24 verts, 12 tris   uv", prog.inMeshDescription);
        Assert.True(prog.IsPlatformDependent());
        // The dependent processors swap roles. One enabled dependent processor is enough for the
        // program, while sub has no overrides and a disabled one does not count, as the next
        // program shows.
        off.enabled = true; on.enabled = false;
        Assert.True(prog.IsPlatformDependent());
        Assert.False(new TMProcessorProgram { processors = [sub, new Counting { enabled = false }] }.IsPlatformDependent());

        // With bypass on, Process hands back the very same mesh object. ProcessToTolvanMesh has to
        // return another type, so it still converts but runs no processor; off is enabled by now,
        // so its empty list proves that.
        prog.bypass = true;
        Assert.Same(cube, prog.Process(cube, "pc"));
        var edges = prog.ProcessToTolvanMesh(cube, "ios");
        Assert.Empty(off.Seen);
        Assert.Equal(12, edges.faces.Count); // converted, not subdivided
    }

    [Fact]
    public void MeshDescription_AndDescriptiveName()
    {
        var m = new EngineMesh();
        // Only counts and the presence of attributes matter here, so zeroed arrays will do: two
        // submeshes of 600 indices give 1200 / 3 = 400 triangles.
        m.SetVertices(new Vector3[1200]);
        m.SubMeshCount = 2;
        m.SetTriangles(new int[600], 0);
        m.SetTriangles(new int[600], 1);
        m.SetUVs(0, new Vector2[1200]);
        m.Bindposes = [Matrix4x4.Identity];
        Assert.Equal("1200 verts, 400 tris, 2 submeshes   uv, skin", TMProcessorProgram.MeshDescription(m));
        m.SetUVs(1, new Vector2[1200]);
        m.SetColors(new Color[1200]);
        // With a single submesh that part of the text disappears, and the three indices left give
        // "1 tris", as the plural never changes.
        m.SubMeshCount = 1;
        m.SetTriangles(new int[3], 0);
        Assert.Equal("1200 verts, 1 tris   uv, uv2, colors, skin", TMProcessorProgram.MeshDescription(m));
        Assert.Equal("box/a/b", new TMProcessorProgram { inContainerName = "box", inMeshPath = "a/b" }.descriptiveName);
        // An empty container name empties the whole result, even when a path is set.
        Assert.Equal("", new TMProcessorProgram { inContainerName = "", inMeshPath = "a/b" }.descriptiveName);
    }
}

/// <summary>
/// Overlay is static, so two drawing tests running at once would mix their lines. xUnit runs the
/// tests of one collection one after another, which keeps Reset and Drain paired within a test.
/// </summary>
[Collection("Statics")]
public class EditorDrawingTests
{
    /// <summary>
    /// The colours tell the kinds of line apart: red for creases, magenta for UV seams, blue for
    /// borders and white for normals. DrawMesh also uses red, for every edge.
    /// </summary>
    static readonly Color Red = new(1, 0, 0, 1), Magenta = new(1, 0, 1, 1), Blue = new(0, 0, 1, 1), White = new(1, 1, 1, 1);

    /// <summary>An octahedron with smooth normals and no UVs: closed, no creases, no seams.</summary>
    static EngineMesh Octahedron(bool seamUv)
    {
        // The points lie at distance 1 from the centre, so the same array serves as positions and
        // as smooth normals.
        var p = new Vector3[] { new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1) };
        int[] t = [0, 2, 4, 4, 2, 1, 1, 2, 5, 5, 2, 0, 4, 3, 0, 1, 3, 4, 5, 3, 1, 0, 3, 5];
        var m = new EngineMesh("octa");
        if (!seamUv)
        {
            m.SetVertices(p);
            m.SetNormals(p);
            m.SetTriangles(t, 0);
            return m;
        }
        // one vertex per corner, the first triangle with UVs of its own: its three edges are seams
        var v = t.Select(i => p[i]).ToArray();
        m.SetVertices(v);
        m.SetNormals(v);
        // Outside the first triangle the UV depends on the position alone, so corners that meet at
        // a point agree and no further seam appears. Those values stay within 0.09 to 0.11, far
        // from the 0.9 of the first triangle.
        m.SetUVs(0, Enumerable.Range(0, v.Length).Select(i => i < 3 ? new Vector2(0.9f, 0.9f) : new Vector2(0.1f, 0.1f) + p[t[i]].AsVector2() * 0.01f).ToArray());
        m.SetTriangles(Enumerable.Range(0, v.Length).ToArray(), 0);
        return m;
    }

    static MeshEdges Edges(EngineMesh e)
    {
        var m = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(e, m, 0f);
        return m;
    }

    [Fact]
    public void DrawMeshEdges_ColoursCreasesSeamsBordersAndNormals()
    {
        using var engine = new HeadlessEngine();
        Overlay.Reset();
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(0, 0, 5);

        var closed = Edges(Octahedron(false));
        EditorDrawing.DrawMeshEdges(closed, t, 0f, null);
        // An edge that is neither crease, seam nor border produces no line, so a smooth closed
        // mesh draws nothing.
        Assert.Empty(Overlay.Drain().Lines);

        int e0 = Enumerable.Range(0, closed.edges!.Count).First(closed.IsEdgeValid);
        closed.edges[e0].crease = 1;
        EditorDrawing.DrawMeshEdges(closed, t, 0f, null);
        var lines = Overlay.Drain().Lines;
        Assert.Single(lines);
        Assert.Equal(Red, lines[0].Color);
        // The object sits at Z = 5, so this shows that its transform was applied. It holds for an
        // edge whose ends have Z values adding up to 0 in the mesh, such as (1, 0, 0) to (0, 1,
        // 0).
        Assert.Equal(5f, (lines[0].A.Z + lines[0].B.Z) / 2, 1e-4f);

        var seamed = Edges(Octahedron(true));
        EditorDrawing.DrawMeshEdges(seamed, t, 0f, null);
        lines = Overlay.Drain().Lines;
        Assert.Equal(3, lines.Count(l => l.Color == Magenta));

        var tri = new EngineMesh();
        tri.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)]);
        tri.SetTriangles([0, 1, 2], 0);
        tri.RecalculateNormals();
        var open = Edges(tri);
        // The third argument is the length of the normal lines: 0.5 adds one white line per corner
        // of the triangle, while the 0 used above adds none.
        EditorDrawing.DrawMeshEdges(open, t, 0.5f, null);
        lines = Overlay.Drain().Lines;
        Assert.Equal(3, lines.Count(l => l.Color == Blue));
        var normals = lines.Where(l => l.Color == White).ToArray();
        Assert.Equal(3, normals.Length);
        Assert.All(normals, l => Assert.Equal(0.5f, Vector3.Distance(l.A, l.B), 1e-4f));

        EditorDrawing.DrawMesh(open, t);
        lines = Overlay.Drain().Lines;
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Equal(Red, l.Color));
    }

    [Fact]
    public void BoneMatrices_AndDeformation_WeighTheBones()
    {
        using var engine = new HeadlessEngine();
        var b0 = new SceneObject("b0").Transform; b0.Position = new Vector3(1, 0, 0);
        var b1 = new SceneObject("b1").Transform; b1.Position = new Vector3(0, 2, 0);
        var bind = new[] { Matrix4x4.CreateScale(2), Matrix4x4.Identity };
        var m = EditorDrawing.BoneMatricesFromBonesAndBindposes(bind, [b0, b1]);
        // The bind pose applies first and the bone second: (1, 0, 0) is scaled to (2, 0, 0), then
        // moved by the bone to (3, 0, 0). The opposite order would give 4.
        Assert.Equal(new Vector3(3, 0, 0), Vector3.Transform(new Vector3(1, 0, 0), m[0]));
        EditorDrawing.DeformationMatrixForBoneWeight(new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f }, m, out var d);
        // Bone 0 takes the point to (3, 0, 0) and bone 1 to (1, 2, 0); half of each adds up to (2,
        // 1, 0).
        Assert.Equal(new Vector3(2, 1, 0), Vector3.Transform(new Vector3(1, 0, 0), d));

        var tri = new EngineMesh();
        tri.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)]);
        tri.SetTriangles([0, 1, 2], 0);
        tri.BoneWeights = Enumerable.Repeat(new BoneWeight { BoneIndex0 = 1, Weight0 = 1 }, 3).ToArray();
        tri.Bindposes = bind;
        var edges = new MeshEdges();
        ImportExport.EngineMeshToMeshEdges(tri, edges, 0f);
        var o = new SceneObject("skin");
        var sk = o.AddComponent<SkinnedMeshRenderer>();
        // The order must match the bind poses, since a bone index in the weights selects from
        // both.
        sk.Bones = [b0, b1];
        Overlay.Reset();
        EditorDrawing.DrawMeshEdges(edges, o.Transform, 0f, sk);
        var lines = Overlay.Drain().Lines;
        Assert.Equal(3, lines.Length);
        // Bone 1 lifts everything by 2, so Y values of 0 and 1 become 2 and 3. Lines drawn without
        // the skin would stay below the bound.
        Assert.All(lines, l => Assert.True(l.A.Y >= 2 - 1e-4f && l.B.Y >= 2 - 1e-4f));
    }
}
