using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The static engine's whole-mesh subdivision on the live brush-local tessellation passes, and the poly-count increase.
public partial class ZuzuvaVozivu
{
    /// <summary>In every triangle (with <see cref="currentStatus"/> Active only those with a brushed corner) the strictly
    /// longest edge between two free ends, longer than half of <see cref="avgPointDist"/> or five times the bisector from
    /// its first end, gets one midpoint per position; every triangle with a midpoint on a side is then cut so the mesh stays
    /// conforming. Across a UV seam each side takes a vertex of its own at the same position, its first-channel UV blended
    /// from its own ends. Each list is written to its own submesh (32-bit indices above 65,000 vertices), then bounds and
    /// normals; <see cref="IsBrushedArray"/> keeps one flag per incoming vertex. False, with a log line, when the mesh has
    /// no edge length to measure.</summary>
    public static bool SubdivideMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var w = StaticWorkCopy.Read(mesh);
        int n = w.N;
        if (IsBrushedArray == null || IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        if (!MeasuredAverage(w, nameof(SubdivideMesh))) return false;
        var uv = w.T.UV;
        List<Vector3> outV = new(w.V);
        List<Vector2> o0 = new(uv[0]), o1 = new(uv[1]), o2 = new(uv[2]), o3 = new(uv[3]);
        List<Color> outC = new(w.C);
        var mids = new List<Vector3>();
        var mark = new TesselationJob
        {
            triangles = w.All, triangleCount = w.All.Length, vertices = w.V, IsBrushedArray = IsBrushedArray,
            uv = uv[0], collection = uv[1], vectorArray3 = uv[2], vectorArray4 = uv[3], colors = w.C,
            source = mids, sourceSet = new(PosKey.Instance),
            list = outV, list2 = o0, list3 = o1, list4 = o2, list5 = o3, list6 = outC, list7 = new(), newEnds = new(),
            avergDist = avgPointDist * 0.5f, maskWeight = maskWeight,
            keepDegenerate = true, ignoreBrushed = currentStatus != SculptStatus.Active,
        };
        mark.Execute();
        // A side whose own first-channel UV differs from the midpoint's takes (or makes) a vertex keyed by both.
        var seamVerts = new Dictionary<(Vector3, Vector2), int>();
        int Seam(int found, int p, int q)
        {
            var u = uv[0][p] * 0.5f + uv[0][q] * 0.5f;
            if (o0[found] == u) return found;
            var key = (outV[found], u);
            if (seamVerts.TryGetValue(key, out int made)) return made;
            made = outV.Count;
            outV.Add(outV[found]);
            o0.Add(u);
            o1.Add(uv[1][p] * 0.5f + uv[1][q] * 0.5f);
            o2.Add(uv[2][p] * 0.5f + uv[2][q] * 0.5f);
            o3.Add(uv[3][p] * 0.5f + uv[3][q] * 0.5f);
            outC.Add(w.C[p] * 0.5f + w.C[q] * 0.5f);
            seamVerts.Add(key, made);
            return made;
        }
        var tris = new List<int>(w.All.Length * 2);
        var counts = new List<int>();
        new TesselationJobDictionary
        {
            triangles = w.All, listCounts = w.ListCounts, vertices = w.V, vertexCount = n, SubdArr = [.. mids], subdCount = mids.Count,
            list7 = tris, outCounts = counts, dictionary = new(PosKey.Instance), avergDist = mark.avergDist, Seam = Seam,
        }.Execute();
        var lists = new int[counts.Count][];
        for (int l = 0, o = 0; l < lists.Length; o += counts[l], l++) lists[l] = tris.GetRange(o, counts[l]).ToArray();
        StaticWorkCopy.WriteRebuilt(mesh, [.. outV], lists, [.. outC], [[.. o0], [.. o1], [.. o2], [.. o3]]);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return true;
    }

    /// <summary>Poly-count increase on <see cref="currentMesh"/>: status Active, <see cref="SubdivideMesh"/> of the brushed
    /// area (a refusal stops here), the crack closing and the valence fix by the engine's switches, the position weld, the
    /// plain lists as the welded index, and a relaxation of weight 0.5.</summary>
    public static void increasingpolycount()
    {
        if (currentMesh is not { IsDisposed: false } mesh) return;
        currentStatus = SculptStatus.Active;
        if (!SubdivideMesh(mesh)) return;
        if (AutoCloseHole) CloseHole2(mesh);
        if (AutoFixBlackPoly) FixBlackPoly(mesh);
        MergeVerts(mesh);
        mergedtris = StaticWorkCopy.Read(mesh).All;
        CatmullClarkMerged(mesh, 0.5f);
    }
}
