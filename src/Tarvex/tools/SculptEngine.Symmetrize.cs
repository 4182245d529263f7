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

        // Corners at one (position, UV) are one vertex. A source vertex's mirrored corner differs from its own only off
        // the plane, so the weld needs one lookup per source vertex: its class, with an own and a mirror index handed out
        // in emission order (the first corner of an index decides its attributes).
        var classOf = new int[n];
        var map = new Dictionary<WeldKey, int>(n);
        for (int i = 0; i < n; i++)
        {
            var key = new WeldKey(pos[i], hasUv ? uv0[i] : default);
            if (!map.TryGetValue(key, out int c)) map[key] = c = map.Count;
            classOf[i] = c;
        }
        int classes = map.Count;
        var own = new int[classes];
        var twin = new int[classes];
        Array.Fill(own, -1);
        Array.Fill(twin, -1);
        var srcOf = new List<int>(n * 2);
        var mirrored = new List<bool>(n * 2);
        int subs = mesh.SubMeshCount;
        var outLists = new int[subs][];
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetIndicesSpan(s);
            var list = new List<int>(tris.Length * 2);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int u = tris[t], v = tris[t + 1], w = tris[t + 2];
                float cu = Axis(pos[u], a), cv = Axis(pos[v], a), cw = Axis(pos[w], a);
                if (cu < 0 || cv < 0 || cw < 0 || (cu == 0 && cv == 0 && cw == 0)) continue;
                list.Add(Own(u)); list.Add(Own(v)); list.Add(Own(w));
                list.Add(Twin(w)); list.Add(Twin(v)); list.Add(Twin(u));
            }
            outLists[s] = list.ToArray();
        }

        int Own(int src)
        {
            int c = classOf[src];
            if (own[c] >= 0) return own[c];
            own[c] = srcOf.Count;
            srcOf.Add(src);
            mirrored.Add(false);
            if (Axis(pos[src], a) == 0) twin[c] = own[c];
            return own[c];
        }

        int Twin(int src)
        {
            int c = classOf[src];
            if (twin[c] >= 0) return twin[c];
            twin[c] = srcOf.Count;
            srcOf.Add(src);
            mirrored.Add(true);
            return twin[c];
        }

        int count = srcOf.Count;
        var wPos = new Vector3[count];
        var wCol = new Color[count];
        var wUv0 = new Vector4[hasUv ? count : 0];
        var wUv = new[] { new Vector4[count], new Vector4[count], new Vector4[count] };
        var wCount = new List<byte>(bones ? count : 0);
        var wWeights = new List<BoneWeight1>();
        for (int k = 0; k < count; k++)
        {
            int src = srcOf[k];
            wPos[k] = mirrored[k] ? GetSymmetry(pos[src]) : pos[src];
            wCol[k] = colors[src];
            if (hasUv) wUv0[k] = uv0[src];
            for (int c = 0; c < 3; c++) wUv[c][k] = uvs[c][src];
            if (!bones) continue;
            int bc = perVertex[src];
            if (bc == 0) { wCount.Add(1); wWeights.Add(new BoneWeight1(0, 1f)); }
            else
            {
                wCount.Add((byte)bc);
                for (int j = 0; j < bc; j++) wWeights.Add(weights[start[src] + j]);
            }
        }

        int dims0 = mesh.GetUVDimension(0);
        var dims = new[] { mesh.GetUVDimension(1), mesh.GetUVDimension(2), mesh.GetUVDimension(3) };
        mesh.Clear();
        mesh.IndexFormat = count > 65000 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetVertices(wPos);
        mesh.SubMeshCount = subs;
        for (int s = 0; s < subs; s++) mesh.SetTriangles(outLists[s], s);
        matint = subs;
        mesh.SetColors(wCol);
        if (hasUv) SetUv(mesh, 0, wUv0, dims0);
        for (int c = 0; c < 3; c++) SetUv(mesh, c + 1, wUv[c], dims[c]);
        if (bones) mesh.SetBoneWeights(wCount.ToArray(), wWeights.ToArray());
        mesh.RecalculateBounds();
        MergetriGenerate(mesh);
        CalcMeshNormals_currentJob(mesh);
        if (hasUv) mesh.RecalculateTangents();
    }

    static void SetUv(Mesh mesh, int channel, Vector4[] data, int dims)
    {
        if (dims == 4) mesh.SetUVs(channel, data);
        else
        {
            var two = new Vector2[data.Length];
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
