using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.MeshJobs;

/// <summary>The squared distance below which the hard and soft edge jobs take two points as one (0.00001 squared), and
/// the vertices at each point, found through the coincidence index of the vertices with the points after them.</summary>
static class EdgeJobTolerance
{
    public const float Squared = 9.9999994e-11f;

    public static CoincidentIndex For(Vector3[] verts, Vector3[] points)
    {
        var all = new Vector3[verts.Length + points.Length];
        verts.CopyTo(all, 0);
        points.CopyTo(all, verts.Length);
        return CoincidentIndex.For(all, Squared);
    }

    // The vertices coinciding with point c, ascending.
    public static void Coinciding(CoincidentIndex index, int vertexCount, int c, List<int> into)
    {
        into.Clear();
        foreach (int j in index.Near(vertexCount + c))
        {
            if (j >= vertexCount) break;
            into.Add(j);
        }
    }
}

/// <summary>Hard edges at the given points: every triangle corner on a vertex at such a point after the first gets a
/// copy of that vertex (same position and UV), appended to <see cref="list"/> and <see cref="list2"/>.</summary>
public struct HardenJob : IJob
{
    public Vector3[] cVs, verts;
    public Vector2[] UVs;
    /// <summary>Output vertices (the mesh's on entry).</summary>
    public List<Vector3> list;
    /// <summary>Output UVs (the mesh's on entry).</summary>
    public List<Vector2> list2;
    /// <summary>The triangle list, rewritten.</summary>
    public List<int> list3;
    public List<int> list4;
    public Vector3 cv;

    public void Execute()
    {
        list4 ??= new List<int>();
        var index = EdgeJobTolerance.For(verts, cVs);
        for (int c = 0; c < cVs.Length; c++)
        {
            cv = cVs[c];
            EdgeJobTolerance.Coinciding(index, verts.Length, c, list4);
            foreach (int m in list4)
            {
                bool first = true;
                for (int k = 0; k < list3.Count; k++)
                {
                    if (list3[k] != m) continue;
                    if (first) { first = false; continue; }
                    list.Add(verts[m]);
                    list2.Add(UVs[m]);
                    list3[k] = list.Count - 1;
                }
            }
        }
    }
}

/// <summary>Soft edges at the given points: every corner on a vertex at such a point moves to the lowest such vertex.</summary>
public struct SoftenJob : IJob
{
    public Vector3[] cVs, verts;
    public List<int> list2;
    public List<int> triList;
    public Vector3 cv;

    public void Execute()
    {
        list2 ??= new List<int>();
        var index = EdgeJobTolerance.For(verts, cVs);
        for (int c = 0; c < cVs.Length; c++)
        {
            cv = cVs[c];
            EdgeJobTolerance.Coinciding(index, verts.Length, c, list2);
            if (list2.Count == 0) continue;
            int keep = list2[0];
            var set = new HashSet<int>(list2);
            for (int k = 0; k < triList.Count; k++) if (set.Contains(triList[k])) triList[k] = keep;
        }
    }
}

/// <summary>Removes the vertices no triangle uses from the three per-vertex lists (each as far as it is long),
/// renumbering the triangle list.</summary>
public struct CleanUpJob : IJob
{
    public List<Vector3> list;
    public List<Vector2> list2;
    public List<Vector3> list3;
    public List<int> triList;
    public int item, num3, num4;

    public void Execute()
    {
        // Use counts by vertex, so each step is constant time; the result is the one-vertex-at-a-time walk's.
        int n = list.Count;
        var used = new bool[n];
        foreach (int t in triList) if ((uint)t < (uint)n) used[t] = true;
        var map = new int[n];
        int kept = 0;
        for (item = 0; item < n; item++) map[item] = used[item] ? kept++ : -1;
        for (int k = 0; k < triList.Count; k++)
        {
            int t = triList[k];
            if ((uint)t < (uint)n) triList[k] = map[t];
            else if (t >= n) triList[k] = t - (n - kept);
        }
        Keep(list, map);
        Keep(list2, map);
        Keep(list3, map);
        item = kept;
    }

    static void Keep<T>(List<T>? l, int[] map)
    {
        if (l == null) return;
        int w = 0;
        for (int i = 0; i < l.Count; i++)
            if (i >= map.Length || map[i] >= 0) l[w++] = l[i];
        l.RemoveRange(w, l.Count - w);
    }
}

/// <summary>Extends <see cref="selectedVerts"/> by the vertices coinciding (squared distance below <see cref="epsilon"/>)
/// with one of <see cref="list"/>. The indices must run one after another, in ascending order: <see cref="Run"/> does.</summary>
public struct AddCoincidentVerticesJob : IJobParallelFor
{
    public Vector3[] meshVertices;
    public List<int> selectedVerts;
    public List<int> list;
    public float epsilon;

    /// <summary>The plain step of index i.</summary>
    public void Execute(int i)
    {
        if (selectedVerts.Contains(i)) return;
        for (int k = 0; k < list.Count; k++)
        {
            int a = list[k];
            if (Vector3.DistanceSquared(meshVertices[a], meshVertices[i]) < epsilon && !selectedVerts.Contains(i)) selectedVerts.Add(i);
        }
    }

    /// <summary>Every index in order, through the shared coincidence index.</summary>
    public void Run() => PaintVerts.AddCoincidentVertices(meshVertices, list, selectedVerts, epsilon);
}

/// <summary>The distinct positions (CVs) of a mesh, each mapped to its vertices. Indices run in ascending order.</summary>
public struct DeriveCVsJob : IJobParallelFor
{
    public Vector3[] verts;
    public MultiValueMap<int, JobResult> VertsToCVsjobresult;
    public List<Vector3> list;
    public List<Vector3> listtemp;
    public int index;

    public void Execute(int i)
    {
        listtemp = new List<Vector3>(list);
        index = listtemp.IndexOf(verts[i]);
        if (index == -1)
        {
            list.Add(verts[i]);
            index = list.Count - 1;
        }
        VertsToCVsjobresult.Add(index, new JobResult(0, i));
    }

    /// <summary>The first place of a point exactly equal to <paramref name="value"/>, or -1.</summary>
    public static int IndexOf(Vector3[] array, Vector3 value) => Array.IndexOf(array, value);
}

/// <summary>No body.</summary>
public struct HardenMeshJob : IJob
{
    public void Execute() => throw new NotImplementedException();
}

/// <summary>No body.</summary>
public struct DeepCopyJob : IJobParallelFor
{
    public void Execute(int index) => throw new NotImplementedException();
}
