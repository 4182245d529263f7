using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Sculpt;

namespace Tarvex.Tests.Topology;

// Seam twins (vertices at one position, split for their UVs) are one vertex to every routine that moves or merges
// vertices: on a closed, seamed sphere each topology routine and each brush stroke across the seam leaves the surface
// closed by position, with no doubled triangle.
[Collection("Statics")]
public class SeamInvariantTests
{
    /// <summary>Problems of the surface by position: position edges not used by exactly two triangles, and triangles
    /// whose three corner positions another triangle repeats. Triangles collapsed to a line or point are left out.</summary>
    public static List<string> PositionProblems(Mesh mesh)
    {
        var v = mesh.Vertices;
        var id = new Dictionary<Vector3, int>();
        int Pos(int i) { if (!id.TryGetValue(v[i], out int k)) { k = id.Count; id[v[i]] = k; } return k; }
        var edges = new Dictionary<(int, int), int>();
        var faces = new HashSet<(int, int, int)>();
        var problems = new List<string>();
        int doubled = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = Pos(t[i]), b = Pos(t[i + 1]), c = Pos(t[i + 2]);
                if (a == b || b == c || a == c) continue;
                Span<int> k = [a, b, c];
                k.Sort();
                if (!faces.Add((k[0], k[1], k[2]))) doubled++;
                foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                {
                    var e = (Math.Min(p, q), Math.Max(p, q));
                    edges[e] = edges.GetValueOrDefault(e) + 1;
                }
            }
        }
        int open = edges.Count(e => e.Value != 2);
        if (open > 0) problems.Add(open + " edges by position not used by exactly two triangles");
        if (doubled > 0) problems.Add(doubled + " doubled triangles");
        return problems;
    }

    static Mesh Fixture() => TopologyFixtures.WithChannels(TopologyFixtures.SeamedIcosphere(3, 1f));

    /// <summary>A longitude-latitude sphere like the start-up model's: its seam column and the pole rows are copies of one
    /// position each (welded exactly), so the seam and the poles are seams of twins.</summary>
    public static Mesh UvSphere(int segments = 64, int rings = 40)
    {
        var m = Primitives.Sphere(1f, segments, rings);
        var v = m.Vertices;
        int cols = segments + 1;
        for (int r = 0; r <= rings; r++)
        {
            v[r * cols + segments] = v[r * cols];
            if (r == 0 || r == rings)
                for (int c = 0; c < cols; c++) v[r * cols + c] = new Vector3(0, r == 0 ? 1f : -1f, 0);
        }
        m.SetVertices(v);
        m.RecalculateNormals();
        m.RecalculateBounds();
        return TopologyFixtures.WithChannels(m);
    }

    public static TheoryData<string> Routines => new()
    {
        "Remesh", "Auto remesh", "One pass", "Repair", "Repair All", "Close Holes", "Merge Doubles", "Subdivide",
        "Solid subdivide", "Smooth", "Decimate", "Kit decimate", "Clean decimate", "Centre decimate", "Decimate by submesh",
        "Subdivide by submesh", "Tessellate", "Quick Remesh", "Quick Smooth", "Thin out", "Quick Subdivide",
        "Valence fix", "Valence fix (main thread)",
    };

    [Theory]
    [MemberData(nameof(Routines))]
    public void TopologyRoutine_LeavesTheSeamedSphereClosed(string routine)
    {
        foreach (var fixture in new[] { Fixture(), UvSphere(128, 78) })
            RoutineOn(fixture, routine);
    }

    static void RoutineOn(Mesh fixture, string routine)
    {
        using var s = new TopoScope(fixture);
        Assert.Empty(PositionProblems(s.Mesh));
        s.Engine.Frames(1);
        var mesh = s.Model.GetComponent<MeshFilter>()!.SharedMesh!;
        SculptEngine.currentMesh = mesh;
        switch (routine)
        {
            case "Valence fix": SculptEngine.FixBlackPolyv1Job(mesh); break;
            case "Valence fix (main thread)": SculptEngine.useJobsSystem = false; SculptEngine.FixBlackPolyv1Job(mesh); break;
            case "Repair": s.Sculpt.idealRepair(); break;
            default: MeshGuardTests.Run(s, routine); break;
        }
        s.Engine.Frames(45);
        var result = s.Model.GetComponent<MeshFilter>()!.SharedMesh!;
        var problems = PositionProblems(result);
        Assert.True(problems.Count == 0, routine + " on " + fixture.Name + ": " + string.Join("; ", problems));
    }

    public static TheoryData<string, int, bool, bool> Strokes()
    {
        var d = new TheoryData<string, int, bool, bool>();
        foreach (bool uv in new[] { false, true })
            foreach (var b in new[] { "Draw", "Clay", "Inflat", "Smooth", "Crease", "Flatten", "Pinch", "Dig", "DrawBuild", "SnakeHook", "ReducePoly", "IncreasePoly" })
                foreach (int mode in new[] { -1, 0, 1 })
                    d.Add(b, mode, uv, true);
        foreach (var b in new[] { "Clay", "Inflat", "ReducePoly", "IncreasePoly" })
            foreach (int mode in new[] { -1, 0 })
                d.Add(b, mode, false, false);
        // Above the vertex count up to which every stroke step rebuilds the welded index.
        foreach (var b in new[] { "Inflat", "Dig", "Clay" })
            foreach (int mode in new[] { -1, 0, 1 })
                d.Add(b + " large", mode, true, true);
        return d;
    }

    // A stroke of twelve steps across the seam, then its release; mode -1 is without dynamic topology, 0 and 1 are its
    // constant and relative modes; uv picks the longitude-latitude sphere (seam in the plane x = 0 on the +Z side) over
    // the icosphere (seam in the plane z = 0 on the -X side); jobs picks the job road or the main-thread road.
    [Theory]
    [MemberData(nameof(Strokes))]
    public void StrokeAcrossTheSeam_LeavesTheSphereClosed(string brush, int mode, bool uv, bool jobs)
    {
        // Above the 1,000 vertices from which strokes refine.
        bool large = brush.EndsWith(" large", StringComparison.Ordinal);
        brush = brush.Replace(" large", "", StringComparison.Ordinal);
        using var rig = new StrokeRig(large ? UvSphere(128, 78) : uv ? UvSphere() : TopologyFixtures.WithChannels(TopologyFixtures.SeamedIcosphere(4, 1f)));
        int start = rig.Mesh.VertexCount;
        SculptEngine.useJobsSystem = jobs;
        rig.Sculpt.useJobs = jobs;
        SculptEngine.smode = SculptEngine.SymmetryMode.None;
        MainGui.symmetry = false;
        MainGui.dynamesh = mode >= 0;
        if (mode >= 0) SculptEngine.SelectDynaMeshType(mode);
        SculptEngine.MaxVertLimit = 40000;
        SculptEngine.MaxSubDivideVertLimit = 200000;
        SculptEngine.retopoWeight = 0.2f;
        SculptEngine.doduValue = 0.05f;
        SculptEngine.BrushStrength = 1f;
        rig.Sculpt.num2 = 0.3f;
        for (int k = 0; k < 12; k++)
        {
            float across = -0.35f + 0.7f * k / 11f;
            rig.HitAt(Vector3.Normalize(uv ? new Vector3(across, 0.15f, 1f) : new Vector3(-1f, 0.15f, across)));
            ZuzuvaVozivu.BrushString = brush;
            rig.Sculpt.MainSculptDraw();
        }
        SculptEngine.modified = true;
        rig.Sculpt.Release();
        rig.Engine.Frames(3);
        var problems = PositionProblems(rig.Mesh);
        Assert.True(problems.Count == 0, brush + " " + mode + ": " + string.Join("; ", problems) + " (" + start + " -> " + rig.Mesh.VertexCount + " vertices)");
    }
}
