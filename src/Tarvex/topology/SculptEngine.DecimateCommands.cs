using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The whole-mesh decimation commands: kit decimation, clean decimation and centre decimation, and the kit wrapper.
public partial class SculptEngine
{
    /// <summary>Kit decimation of the active object: one history step, the kit halves the triangle count with all four
    /// flags on, the filter gets the new mesh; then the valence fix, the welded index, seam-free normals and tangents.
    /// Without a mesh filter the wrapper warns and nothing changes.</summary>
    public void decimatev3()
    {
        var active = PaintVerts.plane;
        if (active == null || active.IsDestroyed) { AppMessages.myLog("Decimate: there is no active object"); return; }
        currentObject = active;
        var mf = active.GetComponent<MeshFilter>();
        if (mf?.SharedMesh != null) currentMesh = mf.SharedMesh;
        if (mf?.SharedMesh == null) { DecimateMesh(mf, 0.5f, true, true, true, true); return; }
        using var guard = MeshGuard.Begin("Kit decimate");
        if (guard.Refused) return;
        AddtoHistory();
        var r = DecimateMesh(mf, 0.5f, true, true, true, true);
        if (r == null) return;
        currentMesh = r;
        Log.Info("after reg " + r.VertexCount.ToString(EngineCulture.Culture));
        mf.Mesh = r;
        if (active.GetComponent<MeshCollider>() is { } col) col.SharedMesh = r;
        FillDefaults(r);
        FixBlackPolyv1Job(r);
        MergetriGenerate(r);
        CalcMeshNormals_currentJob(r);
        if (r.GetUVDimension(0) != 0) r.RecalculateTangents();
        if (ActiveState() is { } st) st.UVReady = false;
        ShowVertexCount(r.VertexCount);
        modified = true;
    }

    /// <summary>The kit wrapper: decimates the mesh <paramref name="mf"/> shows to about <paramref name="quality"/>
    /// (clamped to 0..1) of its triangles and returns the new mesh, leaving the shown one as it was. Null, with a warning,
    /// when the filter or its mesh is missing or the kit did not decimate.</summary>
    public static Mesh? DecimateMesh(MeshFilter? mf, float quality, bool recalculateNormals, bool preserveBorders,
        bool preserveSeams, bool preserveFoldovers)
    {
        var mesh = mf != null && !mf.SceneObject.IsDestroyed ? mf.SharedMesh : null;
        if (mesh == null || mesh.IsDisposed)
        {
            Log.Warning("Decimate: the mesh filter or its shared mesh is missing");
            return null;
        }
        quality = Math.Clamp(quality, 0f, 1f);
        Log.Info("before " + mesh.VertexCount.ToString(EngineCulture.Culture));
        var t = mf!.Transform;
        var matrix = t.WorldToLocalMatrix * t.LocalToWorldMatrix;
        var r = KitDecimate(mesh, matrix, quality, recalculateNormals, preserveBorders, preserveSeams, preserveFoldovers);
        if (r == null)
        {
            Log.Warning("Decimate: the mesh was not decimated");
            return null;
        }
        Log.Info("after " + r.VertexCount.ToString(EngineCulture.Culture));
        return r;
    }

    /// <summary>The kit call of the wrapper; tests replace it to see the arguments.</summary>
    internal static Func<Mesh, Matrix4x4, float, bool, bool, bool, bool, Mesh?> KitDecimate = MeshDecimation.Decimate;

    /// <summary>Clean decimation: one history step, weld, the brush-local reduction of every vertex, the valence fix,
    /// welds and the fast hole closing (run to its end here), then the welded index and a relaxation of weight 0.5.</summary>
    public void cleanidealDecimate()
    {
        if (currentMesh == null) resetCurrentMesh();
        var mesh = currentMesh;
        if (mesh == null) return;
        using var guard = MeshGuard.Begin("Clean decimate");
        if (guard.Refused) return;
        AddtoHistory();
        var st = ActiveState();
        if (st != null) st.avgPointDist = AllListsAverage(mesh);
        MergeVerts(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        DecimateMesh(mesh);
        FixBlackPoly(mesh);
        MergeVertsFast(mesh);
        FastHoles(mesh);
        MergeVerts(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        MergetriGenerate(mesh);
        CatmullClarkMerged(mesh, 0.5f);
        IsBrushedArray = new bool[mesh.VertexCount];
        if (st != null) st.UVReady = false;
        ShowVertexCount(mesh.VertexCount);
    }

    /// <summary>Centre decimation: maps vertices along the shortest edge of each triangle, moves a mapped vertex lying on
    /// the symmetry plane onto the vertex mapped to it when it is closer than the average edge length, and welds by
    /// position (each position keeps the colour, UVs and bone weights of its first vertex). A mesh of fewer than two
    /// vertices stays as it is.</summary>
    public void DecimateCenter()
    {
        if (currentMesh == null) resetCurrentMesh();
        var mesh = currentMesh;
        if (mesh == null) return;
        using var guard = MeshGuard.Begin("Centre decimate");
        if (guard.Refused) return;
        var st = ActiveState();
        float avg = AllListsAverage(mesh);
        if (st != null) st.avgPointDist = avg;
        var t = TopoMesh.Read(mesh, false, 0, currentObject);
        int n = t.VertexCount;
        if (n < 2) return;
        AddtoHistory();
        var P = t.V;
        var map = new int[n];
        Array.Fill(map, 1);
        // Seam twins are one vertex: the mapping runs over the welded surface and every twin follows its first vertex.
        var rep = ValenceKernel.Representatives(P);
        foreach (var l in rep == null ? t.Lists : ValenceKernel.Welded(t.Lists, rep))
            for (int i = 0; i + 2 < l.Length; i += 3)
            {
                int a = l[i], b = l[i + 1], c = l[i + 2];
                float ab = Vector3.Distance(P[a], P[b]), bc = Vector3.Distance(P[b], P[c]), ca = Vector3.Distance(P[c], P[a]);
                if (ab < bc && ab < ca) MapPair(P, map, a, b, ab);
                else if (bc < ab && bc < ca) MapPair(P, map, b, c, bc);
                else if (ca < ab && ca < bc) MapPair(P, map, c, a, ca);
            }
        var axis = smode;
        if (axis != SymmetryMode.None)
            for (int i = 0; i < n; i++)
            {
                if (rep != null && rep[i] != i) continue;
                int to = rep == null ? map[i] : rep[map[i]];
                bool onPlane = axis switch
                {
                    SymmetryMode.X_axis => P[to].X == 0,
                    SymmetryMode.Y_axis => P[i].Y != 0 && P[to].Y == 0,
                    _ => P[i].Z != 0 && P[to].Z == 0,
                };
                if (onPlane && Vector3.Distance(P[i], P[to]) < avg) P[to] = P[i];
            }
        if (rep != null)
            for (int i = 0; i < n; i++) P[i] = P[rep[i]];
        var (remap, first) = ValenceKernel.MergeByPosition(P);
        var lists = new int[t.Lists.Length][];
        for (int s = 0; s < lists.Length; s++)
        {
            var l = t.Lists[s];
            var o = lists[s] = new int[l.Length / 3 * 3];
            for (int i = 0; i < o.Length; i++) o[i] = remap[l[i]];
        }
        var v = Pick(P, first);
        var col = t.C.Length == n ? Pick(t.C, first) : null;
        Vector2[][] uv = [[], [], [], []];
        for (int ch = 0; ch < 4; ch++) if (t.UV[ch].Length == n) uv[ch] = Pick(t.UV[ch], first);
        byte[]? bc2 = null; BoneWeight1[]? bw = null;
        if (t.Skinned) (bc2, bw) = TopoMesh.Flatten(Pick(t.WeightLists(), first));
        matint = lists.Length;
        TopoMesh.Write(mesh, v, lists, col, uv, t.Bind, bc2, bw);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        if (st != null) st.UVReady = false;
        ShowVertexCount(mesh.VertexCount);
    }

    // The valence fix reads colours and UV channel 0 per vertex: white and (1, 1) where the kit's mesh has none.
    static void FillDefaults(Mesh m)
    {
        int n = m.VertexCount;
        if (m.ColorsSpan.Length != n) { var c = new Color[n]; Array.Fill(c, new Color(1, 1, 1, 1)); m.SetColors(c); }
        if (m.GetUVSpan(0).Length != n) { var uv = new Vector2[n]; Array.Fill(uv, Vector2.One); m.SetUVs(0, uv); }
    }

    // One shortest edge (p, q) of length d: p maps to q when d is shorter than the way from p to q's entry, q maps to p
    // when d is shorter than the way from q to p's entry as it was before this edge.
    static void MapPair(Vector3[] P, int[] map, int p, int q, float d)
    {
        int mp = map[p], mq = map[q];
        if (d < Vector3.Distance(P[p], P[mq])) map[p] = q;
        if (d < Vector3.Distance(P[q], P[mp])) map[q] = p;
    }

    static T[] Pick<T>(T[] src, int[] first)
    {
        var r = new T[first.Length];
        for (int j = 0; j < first.Length; j++) r[j] = src[first[j]];
        return r;
    }
}

/// <summary>One-click decimation of a chosen object with the mesh kit.</summary>
public sealed class Decimate : Behaviour
{
    /// <summary>The object whose mesh is decimated.</summary>
    public SceneObject? go;
    /// <summary>Fraction of the triangles to keep.</summary>
    public float quality;

    public override void Start() { }
    public override void Update() { }

    /// <summary>One history step, then the kit decimates <see cref="go"/>'s mesh to <see cref="quality"/> with normals
    /// recalculated and no preserve flag; the filter gets the new mesh. A missing <see cref="go"/> or filter only warns.</summary>
    public void OneClick()
    {
        var mf = go != null && !go.IsDestroyed ? go.GetComponent<MeshFilter>() : null;
        if (mf?.SharedMesh == null) { DecimateMesh(mf, quality, true, false, false, false); return; }
        using var guard = MeshGuard.Begin("Decimate", () => go!.GetComponent<MeshFilter>()?.SharedMesh);
        if (guard.Refused) return;
        SculptEngine.AddtoHistory();
        var r = DecimateMesh(mf, quality, true, false, false, false);
        if (r == null) return;
        mf.Mesh = r;
        if (go!.GetComponent<MeshCollider>() is { } col) col.SharedMesh = r;
        if (ReferenceEquals(go, PaintVerts.plane))
        {
            SculptEngine.currentObject = go;
            SculptEngine.currentMesh = r;
            SculptEngine.IsBrushedArray = new bool[r.VertexCount];
            if (go.GetComponent<statusholder>() is { } st) { st.UVReady = false; st.avgPointDist = 0; }
        }
        PaintVerts.UpdateVertCount();
    }

    /// <summary>The kit wrapper (the sculpt engine's).</summary>
    public static Mesh? DecimateMesh(MeshFilter? mf, float quality, bool recalculateNormals, bool preserveBorders,
        bool preserveSeams, bool preserveFoldovers) =>
        SculptEngine.DecimateMesh(mf, quality, recalculateNormals, preserveBorders, preserveSeams, preserveFoldovers);
}
