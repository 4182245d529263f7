/*
 * Checks the Hoseline tube builder, which sweeps a ring of edgeCount sides along a list of points,
 * and the materials chosen for a render pipeline. Setters check and store a value and ForceUpdate
 * rebuilds the mesh, so a tube test sets properties, calls ForceUpdate and then reads the mesh.
 * With default settings ring i starts at vertex 13 x i, because a smooth ring of 12 edges holds 13
 * vertices, and the cap vertices follow the rings. The log and the current pipeline are static, so
 * the class joins the collection that runs serially.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace Tarvex.Tests.Tubes;

[Collection("Statics")]
public class TubeBuilderTests
{
    static Hoseline New(params Vector3[] pts)
    {
        var h = new SceneObject("hose").AddComponent<Hoseline>();
        if (pts.Length > 0) h.points = pts;
        return h;
    }

    static readonly Vector3[] Two = [Vector3.Zero, Vector3.UnitY];
    static readonly Vector3[] Three = [Vector3.Zero, Vector3.UnitY, new(0, 2, 0)];

    /// <summary>
    /// With n points and e edges the body has n x (e + 1) vertices when smooth, (n - 1) x e x 4
    /// when hard and n x e x 2 with hard edges, and (n - 1) x e x 6 indices in all three modes. A
    /// cap adds e + 2 vertices and 3 x e indices. First row: 2 x 13 + 2 x 14 = 54 vertices and 72 +
    /// 2 x 36 = 144 indices.
    /// </summary>
    [Theory]
    [InlineData(Hoseline.NormalMode.Smooth, Hoseline.CapMode.Both, 2, 12, 54, 144)]
    [InlineData(Hoseline.NormalMode.Smooth, Hoseline.CapMode.None, 2, 12, 26, 72)]
    [InlineData(Hoseline.NormalMode.Smooth, Hoseline.CapMode.Begin, 3, 5, 18 + 7, 60 + 15)]
    [InlineData(Hoseline.NormalMode.Hard, Hoseline.CapMode.None, 3, 12, 96, 144)]
    [InlineData(Hoseline.NormalMode.Hard, Hoseline.CapMode.End, 3, 4, 32 + 6, 48 + 12)]
    [InlineData(Hoseline.NormalMode.HardEdges, Hoseline.CapMode.None, 3, 12, 72, 144)]
    [InlineData(Hoseline.NormalMode.HardEdges, Hoseline.CapMode.Both, 4, 3, 24 + 10, 54 + 18)]
    public void VertexAndIndexCounts_ByNormalModeCapsAndSize(Hoseline.NormalMode mode, Hoseline.CapMode caps, int n, int e, int vertices, int indices)
    {
        using var engine = new HeadlessEngine();
        var pts = Enumerable.Range(0, n).Select(i => new Vector3(0.3f * i, i, 0.1f * i * i)).ToArray();
        var h = New(pts);
        h.edgeCount = e; h.normalMode = mode; h.caps = caps;
        h.ForceUpdate();
        Assert.Equal(vertices, Hoseline.ComputeVertexCountForProperties(n, e, mode, caps));
        Assert.Equal((vertices, indices), (h.mesh!.VertexCount, h.mesh.Triangles.Length));
        Assert.All(h.mesh.Triangles, i => Assert.InRange(i, 0, vertices - 1));
        // A NaN or an infinity in one component makes the sum non-finite, so one test covers all
        // three.
        Assert.All(h.mesh.NormalsSpan.ToArray(), v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    [Fact]
    public void DefaultTube_RingPositionsAndCapNormals()
    {
        using var engine = new HeadlessEngine();
        var h = New(Two);
        h.ForceUpdate();
        var v = h.mesh!.Vertices; var nrm = h.mesh.Normals;
        Assert.True(Vector3.Distance(v[0], new Vector3(0, 0, 0.1f)) < 1e-6f);
        // Vertex 3 of 12 lies a quarter of the way round, from +z to +x.
        Assert.True(Vector3.Distance(v[3], new Vector3(0.1f, 0, 0)) < 1e-6f);
        Assert.True(Vector3.Distance(v[13], new Vector3(0, 1, 0.1f)) < 1e-6f);
        // The caps start after the two rings, at 2 x 13 = 26, and the second one 14 vertices
        // later, at 40.
        Assert.True(Vector3.Distance(nrm[26], new Vector3(0, -1, 0)) < 1e-6f);
        Assert.True(Vector3.Distance(nrm[40], new Vector3(0, 1, 0)) < 1e-6f);
        Assert.Equal(1f, h.length, 5);
        // The length is what is left from the point to the end of the tube; an index past the end
        // gives 0.
        Assert.Equal(1f, h.GetLengthAtPoint(0)); Assert.Equal(0f, h.GetLengthAtPoint(1)); Assert.Equal(0f, h.GetLengthAtPoint(9));
        Assert.Equal(Quaternion.Identity, h.GetRotationAtPoint(-1));
        var b = h.mesh.Bounds;
        // The box is the path's box grown by the radius 0.1 on all axes, so in y it also reaches
        // 0.1 beyond the flat caps.
        Assert.True(Vector3.Distance(b.Min, new Vector3(-0.1f, -0.1f, -0.1f)) < 1e-6f && Vector3.Distance(b.Max, new Vector3(0.1f, 1.1f, 0.1f)) < 1e-6f);
    }

    [Fact]
    public void Refusals_LogTheirWarnings_AndKeepTheOldValues()
    {
        using var engine = new HeadlessEngine();
        Log.Clear();
        var h = New(Two);
        h.SceneObject.Name = "hose";
        h.edgeCount = 2;
        Assert.Equal(12, h.edgeCount);
        Assert.Contains(Log.Recent(), l => l.Message == "<b>[Hoseline]</b> Edge count change for hose was ignored. A tube must have at least three edges.");
        // Smooth with 12 edges and both caps, 6000 points need 6000 x 13 + 28 = 78028 vertices,
        // above the limit of 65000.
        var many = Enumerable.Range(0, 6000).Select(i => new Vector3(i, 0, 0)).ToArray();
        h.points = many;
        Assert.Same(Two, h.points);
        Assert.Contains(Log.Recent(), l => l.Message == "<b>[Hoseline]</b> Points change for hose was ignored. You are exceeding Engine's 65000 vertex limit.\n" && l.Level == LogLevel.Warning);
        // 4000 points fit with 52028 vertices, but 20 edges would need 4000 x 21 + 44 = 84044 and
        // the hard mode 3999 x 48 + 28 = 191980, so both later changes are refused.
        h.points = Enumerable.Range(0, 4000).Select(i => new Vector3(i, 0, 0)).ToArray();
        h.edgeCount = 20;
        Assert.Equal(12, h.edgeCount);
        Assert.Contains(Log.Recent(), l => l.Message.StartsWith("<b>[Hoseline]</b> Edge count change for hose was ignored. You are exceeding", StringComparison.Ordinal));
        h.normalMode = Hoseline.NormalMode.Hard;
        Assert.Contains(Log.Recent(), l => l.Message.StartsWith("<b>[Hoseline]</b> Normal mode change for ", StringComparison.Ordinal));
    }

    [Fact]
    public void OneElementArray_IsStored_AndTheNextStepEmptiesTheMesh()
    {
        using var engine = new HeadlessEngine();
        var h = New(Two);
        h.ForceUpdate();
        Assert.Equal(54, h.mesh!.VertexCount);
        var one = new[] { Vector3.One };
        h.points = one;
        Assert.Same(one, h.points);
        // The setter takes an array that is too short for a tube; it is the rebuild that turns it
        // into an empty mesh.
        h.ForceUpdate();
        Assert.Equal(0, h.mesh.VertexCount);
        // Null reads back as an empty array, so code that reads points after this gets no null.
        h.points = null!;
        Assert.Empty(h.points);
    }

    [Fact]
    public void SameCountMoves_KeepTopologyAndUp_ACountChangeResetsThem()
    {
        using var engine = new HeadlessEngine();
        var h = New(Three);
        h.ForceUpdate();
        int topo = h.mesh!.TopologyVersion;
        var r0 = h.GetRotationAtPoint(0);
        // Turn the first segment a little: the first frame keeps the old up as far as it can, so it barely rolls.
        h.points = [Vector3.Zero, new(0.05f, 1, 0), new(0, 2, 0)];
        h.ForceUpdate();
        Assert.Equal(topo, h.mesh.TopologyVersion);
        var up0 = Vector3.Transform(Vector3.UnitY, r0);
        var up1 = Vector3.Transform(Vector3.UnitY, h.GetRotationAtPoint(0));
        // The segment tilts by about 2.9 degrees, and the up vector may turn by about 8 at most,
        // the angle whose cosine is 0.99.
        Assert.True(Vector3.Dot(up0, up1) > 0.99f);
        h.points = [Vector3.Zero, new(0.05f, 1, 0), new(0, 2, 0), new(0, 3, 0)];
        h.ForceUpdate();
        Assert.NotEqual(topo, h.mesh.TopologyVersion);
        // Four rings of 13 and two caps of 14 make 80.
        Assert.Equal(13 * 4 + 28, h.mesh.VertexCount);
    }

    [Fact]
    public void ClosedLoop_LastFrameIsTheFirst_AndTheRollIsSpreadEvenly()
    {
        using var engine = new HeadlessEngine();
        var pts = Enumerable.Range(0, 9).Select(i => { float a = i / 8f * MathF.Tau; return new Vector3(MathF.Cos(a), MathF.Sin(a), 0.4f * MathF.Sin(2 * a)); }).ToArray();
        // The sine of a full turn is not exactly 0 in floats, so the first point is copied to make
        // the loop close exactly.
        pts[8] = pts[0];
        var h = New(pts);
        h.ForceUpdate();
        Assert.Equal(h.GetRotationAtPoint(0), h.GetRotationAtPoint(8));
        // The frame before the seam lines up with the first one (the mismatch is spread out).
        var a0 = Vector3.Transform(Vector3.UnitX, h.GetRotationAtPoint(0));
        var a7 = Vector3.Transform(Vector3.UnitX, h.GetRotationAtPoint(7));
        var f0 = Vector3.Transform(Vector3.UnitZ, h.GetRotationAtPoint(0));
        // The dot product is roughly the sine of the roll between the two frames, so 0.5 allows
        // about 30 degrees.
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Cross(a0, a7), f0)) < 0.5f);
    }

    [Fact]
    public void Twists_OnlyAtThePointCount_RadiusesWrap()
    {
        using var engine = new HeadlessEngine();
        var h = New(Three);
        h.ForceUpdate();
        var plain = h.mesh!.Vertices;
        // Two twists for three points do not match the point count and leave the mesh as it was.
        h.twists = [90, 90];
        h.ForceUpdate();
        Assert.Equal(plain, h.mesh.Vertices);
        h.twists = [90, 90, 90];
        h.ForceUpdate();
        // A quarter turn about the tube's direction carries ring vertex 0 from +z to the x axis.
        Assert.True(MathF.Abs(MathF.Abs(h.mesh.Vertices[0].X) - 0.1f) < 1e-5f && MathF.Abs(h.mesh.Vertices[0].Z) < 1e-5f);
        h.twists = [];
        // Radii repeat when there are fewer of them than points, so point 2 uses index 0 again:
        // 0.1, 0.3, 0.1.
        h.radiuses = [0.1f, 0.3f];
        h.ForceUpdate();
        var v = h.mesh.Vertices;
        float Ring(int i) => Vector3.Distance(v[i * 13], Three[i]);
        Assert.Equal(0.1f, Ring(0), 5); Assert.Equal(0.3f, Ring(1), 5); Assert.Equal(0.1f, Ring(2), 5);
        // Setting the single radius drops the per-point list.
        h.radius = 0.2f;
        Assert.Empty(h.radiuses);
    }

    public static TheoryData<Hoseline.NormalMode, bool, bool> InvertRows => new()
    {
        // mode, smooth/hard-edge/cap normals flip, body normals flip
        { Hoseline.NormalMode.Smooth, true, true },
        { Hoseline.NormalMode.HardEdges, true, true },
        { Hoseline.NormalMode.Hard, true, false },
    };

    [Theory]
    [MemberData(nameof(InvertRows))]
    public void InvertMesh_FlipsWindingAndTheNormalsEachModeNegates(Hoseline.NormalMode mode, bool capsFlip, bool bodyFlips)
    {
        using var engine = new HeadlessEngine();
        var h = New(Three);
        h.normalMode = mode;
        h.ForceUpdate();
        var t0 = h.mesh!.Triangles; var n0 = h.mesh.Normals;
        h.invertMesh = true;
        h.ForceUpdate();
        var t1 = h.mesh.Triangles; var n1 = h.mesh.Normals;
        // Each triangle keeps its slot and its three indices; sets ignore the order, and the
        // inequality after the loop shows that the order did change.
        for (int k = 0; k < t0.Length; k += 3)
            Assert.Equal(new HashSet<int> { t0[k], t0[k + 1], t0[k + 2] }, new HashSet<int> { t1[k], t1[k + 1], t1[k + 2] });
        Assert.NotEqual(t0, t1);
        // The vertex count without caps is also the index of the first cap vertex.
        int body = Hoseline.ComputeVertexCountForProperties(3, 12, mode, Hoseline.CapMode.None);
        Assert.Equal(bodyFlips, Vector3.Distance(n1[1], -n0[1]) < 1e-5f);
        Assert.Equal(capsFlip, Vector3.Distance(n1[body], -n0[body]) < 1e-5f);
    }

    [Fact]
    public void AntiStretchedU_FollowsThePathLength_Colours_AlternatePerPoint()
    {
        using var engine = new HeadlessEngine();
        // The segment lengths are 1, 3, 1 and 1, six in total. Plain u is index / (points - 1), so
        // point 1 has 1/4; by length it has 1/6, and point 2 has 4/6.
        var pts = new[] { Vector3.Zero, new Vector3(0, 1, 0), new Vector3(0, 4, 0), new Vector3(0, 5, 0), new Vector3(0, 6, 0) };
        var h = New(pts);
        h.caps = Hoseline.CapMode.None;
        h.ForceUpdate();
        Assert.Equal(0.25f, h.mesh!.Uv[13].X, 5);
        h.uvAntiStretching = true;
        h.ForceUpdate();
        Assert.Equal(1f / 6f, h.mesh.Uv[13].X, 5);
        Assert.Equal(4f / 6f, h.mesh.Uv[26].X, 5);
        // Two colours for five points repeat by index: red, blue, red and so on.
        h.colors = [new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)];
        h.ForceUpdate();
        var c = h.mesh.Colors32;
        Assert.Equal((255, 0, 255), (c[0].R, c[13].R, c[26].R));
        h.colors = [];
        h.ForceUpdate();
        Assert.Equal(0, h.mesh.ColorsSpan.Length);
    }

    [Fact]
    public void RandomPolylines_WithDoublesAndReversals_GiveValidMeshes()
    {
        using var engine = new HeadlessEngine();
        var rnd = new Random(7);
        foreach (var mode in new[] { Hoseline.NormalMode.Smooth, Hoseline.NormalMode.Hard, Hoseline.NormalMode.HardEdges })
            for (int trial = 0; trial < 20; trial++)
            {
                int n = rnd.Next(2, 30);
                var pts = new Vector3[n];
                for (int i = 0; i < n; i++)
                {
                    int kind = rnd.Next(4);
                    // Kind 0 repeats the previous point and gives a segment without length; kind 1
                    // goes back to the one before it and reverses the path, which needs i > 1.
                    pts[i] = i == 0 ? Vector3.Zero : kind == 0 ? pts[i - 1] : kind == 1 && i > 1 ? pts[i - 2] : new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()) * 3;
                }
                var h = New(pts);
                h.normalMode = mode;
                h.radiuses = [0.1f, 0.2f, 0.05f];
                h.calculateTangents = true;
                h.ForceUpdate();
                var m = h.mesh!;
                Assert.Equal(Hoseline.ComputeVertexCountForProperties(n, 12, mode, Hoseline.CapMode.Both), m.VertexCount);
                Assert.All(m.NormalsSpan.ToArray(), v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
                Assert.All(m.VerticesSpan.ToArray(), v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
                Assert.All(m.Triangles, i => Assert.InRange(i, 0, m.VertexCount - 1));
                // Sixty hoses are made on one engine; each is removed before the next is built.
                SceneObject.DestroyImmediate(h.SceneObject);
            }
    }

    [Fact]
    public void Postprocesses_RunAfterEachRebuild_AndMarkDynamic()
    {
        using var engine = new HeadlessEngine();
        var h = New(Two);
        int calls = 0;
        // The callback's write to v must reach the mesh: vertex 0 is read back as (9, 9, 9) below.
        Hoseline.Postprocess p = (v, n, t) => { calls++; v[0] = new Vector3(9, 9, 9); };
        h.AddPostprocess(p);
        h.ForceUpdate(); h.ForceUpdate();
        Assert.Equal(2, calls);
        Assert.Equal(new Vector3(9, 9, 9), h.mesh!.Vertices[0]);
        h.postprocessContinously = false;
        h.ForceUpdate();
        Assert.Equal(2, calls);
        // Removing a callback that is no longer registered is accepted without an exception.
        h.RemovePostprocess(p); h.RemovePostprocess(p);
        h.MarkDynamic();
        Assert.True(h.mesh.IsDynamic);
        Assert.Equal("Tube " + h.SceneObject.Id, h.mesh.Name);
    }

    /// <summary>
    /// No pipeline and an unknown one share a shader, but the unknown one gets no texture slot; the
    /// empty slot name marks that case.
    /// </summary>
    public static TheoryData<string?, string, bool, string> PipelineRows => new()
    {
        { null, "Tarvex/Lit", false, "_MainTex" },
        { "UniversalRenderPipelineAsset", "Lit", false, "_BaseMap" },
        { "HDRenderPipelineAsset", "Tarvex/PBR", true, "_BaseColorMap" },
        { "SomeOtherPipeline", "Tarvex/Lit", false, "" },
    };

    [Theory]
    [MemberData(nameof(PipelineRows))]
    public void PipelineMaterials_ByPipelineKind(string? description, string shader, bool highEnd, string slot)
    {
        using var engine = new HeadlessEngine();
        // The current pipeline is static, so the finally block sets it back to null even when an
        // assertion throws.
        GraphicsSettings.CurrentRenderPipeline = description == null ? null : new RenderPipelineAsset(description);
        try
        {
            var m = RenderPipelineHelpers.CreateRenderPipelineCompatibleMaterial();
            Assert.Equal(shader, m.Shader.Name);
            if (highEnd) Assert.Equal((0.8f, Color.White), (m.GetFloat("_Metallic"), m.GetColor("_BaseColor")));
            var tex = new Texture2D(2, 2) { Name = "t" };
            RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(m, tex);
            if (slot == "") foreach (var name in new[] { "_MainTex", "_BaseMap", "_BaseColorMap" }) Assert.Null(m.GetTexture(name));
            else Assert.Same(tex, m.GetTexture(slot));
            RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(m, null);
            Assert.Null(m.GetTexture("_MainTex"));
            Assert.True(RenderPipelineHelpers.CreateRenderPipelineDependentVertexColorMaterial(true).HideAndDontSave);
            Assert.False(RenderPipelineHelpers.CreateRenderPipelineDependentVertexColorMaterial(false).HideAndDontSave);
        }
        finally { GraphicsSettings.CurrentRenderPipeline = null; }
    }
}
