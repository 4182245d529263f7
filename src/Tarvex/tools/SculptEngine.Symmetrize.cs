using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Symmetrize: the positive half of the current mesh on the symmetry axis stays, the negative half goes, and the kept half
// is mirrored onto the negative side and welded to itself along the plane. Every sub-mesh keeps its own faces; the weld
// joins corners that share position and first UV, so UV seams stay apart while the plane still closes.
public partial class SculptEngine
{
    /// <summary>Coordinates on the axis below this snap to the plane.</summary>
    public const float SymmetrySnap = 0.01f;

    /// <summary>Symmetrizes the current mesh on <see cref="smode"/> (one history step first) and refreshes the sculpt state.</summary>
    public static void fixsymmetry()
    {
        if (currentMesh == null && PaintVerts.plane != null) resetCurrentMesh();
        var mesh = currentMesh;
        if (mesh == null) return;
        AddtoHistory();
        SymmetryMeshFastv2(mesh);
        IsBrushedArray = new bool[mesh.VertexCount];
        if (PaintVerts.plane?.GetComponent<statusholder>() is { } state)
            state.avgPointDist = GetAveragePointDistance(mesh.Vertices, mesh.GetTriangles(0));
        MainSW.Stop();
        Log.Info("idealSolidSubdivide Totaltime: " + MainSW.Elapsed.ToString("s\\.ffffff", EngineCulture.Culture));
        PaintVerts.UpdateVertCount();
        if (mesh.VertexCount > MaxSubDivideVertLimit) AppMessages.showToast("Subdivision limit reached at " + CapText());
        IsReadySculpt = false;
        if (currentObject is { } o) AfterShapeChange(o);
    }

    readonly record struct WeldKey(Vector3 P, Vector4 Uv);

    /// <summary>Rebuilds <paramref name="mesh"/> symmetric on <see cref="smode"/>; nothing for mode 0.</summary>
    public static void SymmetryMeshFastv2(Mesh mesh)
    {
        int a = (int)smode;
        if (a is < 1 or > 3) return;
        int n = mesh.VertexCount;
        var pos = mesh.Vertices;
        var colors = mesh.ColorsSpan.Length == n ? mesh.Colors : Filled(n, new Color(1, 1, 1, 1));
        bool hasUv = mesh.GetUVSpan(0).Length == n && n > 0;
        var uv0 = hasUv ? mesh.GetUVSpan(0).ToArray() : [];
        var uvs = new Vector4[3][];
        for (int c = 1; c < 4; c++) uvs[c - 1] = mesh.GetUVSpan(c).Length == n ? mesh.GetUVSpan(c).ToArray() : Filled(n, new Vector4(1, 1, 0, 0));
        bool bones = currentObject?.GetComponent<SkinnedMeshRenderer>() != null && mesh.GetBonesPerVertex().Length > 0;
        byte[] perVertex = bones ? mesh.GetBonesPerVertex() : [];
        BoneWeight1[] weights = bones ? mesh.GetAllBoneWeights() : [];
        int[] start = new int[bones ? n : 0];
        for (int i = 1; i < start.Length; i++) start[i] = start[i - 1] + perVertex[i - 1];

        for (int i = 0; i < n; i++)
        {
            ref var p = ref pos[i];
            if (Axis(p, a) < SymmetrySnap) SetAxis(ref p, a, 0f);
        }

        var map = new Dictionary<WeldKey, int>(n * 2);
        var wPos = new List<Vector3>(n * 2);
        var wCol = new List<Color>(n * 2);
        var wUv0 = new List<Vector4>(hasUv ? n * 2 : 0);
        var wUv = new[] { new List<Vector4>(n * 2), new List<Vector4>(n * 2), new List<Vector4>(n * 2) };
        var wCount = new List<byte>();
        var wWeights = new List<BoneWeight1>();
        int subs = mesh.SubMeshCount;
        var outLists = new int[subs][];
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetTriangles(s);
            var list = new List<int>(tris.Length * 2);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int u = tris[t], v = tris[t + 1], w = tris[t + 2];
                float cu = Axis(pos[u], a), cv = Axis(pos[v], a), cw = Axis(pos[w], a);
                if (cu < 0 || cv < 0 || cw < 0 || (cu == 0 && cv == 0 && cw == 0)) continue;
                list.Add(Weld(u, pos[u])); list.Add(Weld(v, pos[v])); list.Add(Weld(w, pos[w]));
                list.Add(Weld(w, GetSymmetry(pos[w]))); list.Add(Weld(v, GetSymmetry(pos[v]))); list.Add(Weld(u, GetSymmetry(pos[u])));
            }
            outLists[s] = list.ToArray();
        }

        int Weld(int src, Vector3 p)
        {
            var key = new WeldKey(p, hasUv ? uv0[src] : default);
            if (map.TryGetValue(key, out int idx)) return idx;
            idx = wPos.Count;
            map[key] = idx;
            wPos.Add(p);
            wCol.Add(colors[src]);
            if (hasUv) wUv0.Add(uv0[src]);
            for (int c = 0; c < 3; c++) wUv[c].Add(uvs[c][src]);
            if (bones)
            {
                int count = perVertex[src];
                if (count == 0) { wCount.Add(1); wWeights.Add(new BoneWeight1(0, 1f)); }
                else
                {
                    wCount.Add((byte)count);
                    for (int k = 0; k < count; k++) wWeights.Add(weights[start[src] + k]);
                }
            }
            return idx;
        }

        int dims0 = mesh.GetUVDimension(0);
        var dims = new[] { mesh.GetUVDimension(1), mesh.GetUVDimension(2), mesh.GetUVDimension(3) };
        mesh.Clear();
        mesh.IndexFormat = wPos.Count > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetVertices(wPos.ToArray());
        mesh.SubMeshCount = subs;
        for (int s = 0; s < subs; s++) mesh.SetTriangles(outLists[s], s);
        matint = subs;
        mesh.SetColors(wCol.ToArray());
        if (hasUv) SetUv(mesh, 0, wUv0, dims0);
        for (int c = 0; c < 3; c++) SetUv(mesh, c + 1, wUv[c], dims[c]);
        if (bones) mesh.SetBoneWeights(wCount.ToArray(), wWeights.ToArray());
        mesh.RecalculateBounds();
        MergetriGenerate(mesh);
        CalcMeshNormals_currentJob(mesh);
        if (hasUv) mesh.RecalculateTangents();
    }

    static void SetUv(Mesh mesh, int channel, List<Vector4> data, int dims)
    {
        if (dims == 4) mesh.SetUVs(channel, data);
        else
        {
            var two = new Vector2[data.Count];
            for (int i = 0; i < two.Length; i++) two[i] = new Vector2(data[i].X, data[i].Y);
            mesh.SetUVs(channel, two);
        }
    }

    static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    static float Axis(Vector3 p, int a) => a == 1 ? p.X : a == 2 ? p.Y : p.Z;

    static void SetAxis(ref Vector3 p, int a, float v)
    {
        if (a == 1) p.X = v; else if (a == 2) p.Y = v; else p.Z = v;
    }
}
