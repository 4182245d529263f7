using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.MeshJobs;

/// <summary>An edge: its end positions and the vertex indices of its ends.</summary>
public struct Edge
{
    public Vector3 v1, v2;
    public int tri1, tri2;

    public Edge(Vector3 v1, Vector3 v2, int tri1, int tri2)
    {
        this.v1 = v1; this.v2 = v2; this.tri1 = tri1; this.tri2 = tri2;
    }
}

/// <summary>An index with a point.</summary>
public struct JobVector3
{
    public int index;
    public Vector3 v3;

    public JobVector3(int result, Vector3 other_result)
    {
        index = result;
        v3 = other_result;
    }
}

static class JobColors
{
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
}

/// <summary>The wire of a triangle list: three overlay lines per triangle, corners through <see cref="trans"/>.</summary>
public struct WireFrameJobs : IJob
{
    public Vector3[] lines;
    public int[] triang;
    public Color wire;
    public Matrix4x4 trans;
    public Vector3 p1, p2, p3;

    public void Execute()
    {
        if (triang == null || triang.Length < 3) return;
        for (int t = 0; t < triang.Length / 3; t++)
        {
            p1 = Vector3.Transform(lines[triang[3 * t]], trans);
            p2 = Vector3.Transform(lines[triang[3 * t + 1]], trans);
            p3 = Vector3.Transform(lines[triang[3 * t + 2]], trans);
            Overlay.Line(p1, p2, wire);
            Overlay.Line(p2, p3, wire);
            Overlay.Line(p3, p1, wire);
        }
    }
}

/// <summary>One solid box of side <see cref="Radius"/> at <see cref="p1"/>.</summary>
public struct BoneJobs : IJob
{
    public Color wire;
    public float Radius;
    /// <summary>Not read.</summary>
    public Matrix4x4 trans;
    public Vector3 p1;

    public void Execute() => Overlay.SolidBox(p1, new Vector3(Radius), wire);
}

/// <summary>Per index i: yellow boxes of size 0.2 at points i … i + 3 through <see cref="trans"/>.</summary>
public struct DrawQuadsJobs : IJobParallelFor
{
    public Vector3[] lines;
    /// <summary>Not read.</summary>
    public int[] triang, selectedQuads;
    public Matrix4x4 trans;
    public Vector3 p1, p2, p3, p4;

    public void Execute(int i)
    {
        p1 = Vector3.Transform(lines[i], trans);
        p2 = Vector3.Transform(lines[i + 1], trans);
        p3 = Vector3.Transform(lines[i + 2], trans);
        p4 = Vector3.Transform(lines[i + 3], trans);
        var size = new Vector3(0.2f);
        Overlay.SolidBox(p1, size, JobColors.Yellow);
        Overlay.SolidBox(p2, size, JobColors.Yellow);
        Overlay.SolidBox(p3, size, JobColors.Yellow);
        Overlay.SolidBox(p4, size, JobColors.Yellow);
    }
}

/// <summary>Per selected edge index: the edge raw (red), through <see cref="trans"/> (green) and through its inverse (yellow).</summary>
public struct DrawEdgeJobs : IJobParallelFor
{
    /// <summary>Not read.</summary>
    public Vector3[] lines, cvs;
    /// <summary>Not read.</summary>
    public Edge[] CEs_Job;
    public Edge[] CEsEdge;
    public List<int> selectedEdges;
    public Matrix4x4 trans;
    public Vector3 p1, p2, p1a, p2a, p1b, p2b, b1, b2, b1a, b2a, b1b, b2b;

    public void Execute(int i)
    {
        if (selectedEdges == null || !selectedEdges.Contains(i)) return;
        p1 = CEsEdge[i].v1;
        p2 = CEsEdge[i].v2;
        p1a = Vector3.Transform(p1, trans);
        p2a = Vector3.Transform(p2, trans);
        Matrix4x4.Invert(trans, out var inverse);
        p1b = Vector3.Transform(p1, inverse);
        p2b = Vector3.Transform(p2, inverse);
        Overlay.Line(p1, p2, JobColors.Red);
        Overlay.Line(p1a, p2a, JobColors.Green);
        Overlay.Line(p1b, p2b, JobColors.Yellow);
    }
}

/// <summary>The end vertices of the selected edges, in edge order, each once.</summary>
public struct ConvertEdgestoVertJob : IJob
{
    public Edge[] Edges;
    public List<int> selectedEdges, selectedVerts;

    public void Execute()
    {
        for (int i = 0; i < Edges.Length; i++)
        {
            if (!selectedEdges.Contains(i)) continue;
            if (!selectedVerts.Contains(Edges[i].tri1)) selectedVerts.Add(Edges[i].tri1);
            if (!selectedVerts.Contains(Edges[i].tri2)) selectedVerts.Add(Edges[i].tri2);
        }
    }
}

/// <summary>Three edges per triangle (ab, ac, bc); a side shared by two triangles is listed twice.</summary>
public struct DeriveEdgeJob : IJob
{
    public Vector3[] lines;
    public int[] triang;
    public List<Edge> Edges;
    public Vector3 v1, v2, v3;
    public int tri1, tri2, tri3;

    public void Execute()
    {
        for (int k = 0; k + 2 < triang.Length; k += 3)
        {
            tri1 = triang[k]; tri2 = triang[k + 1]; tri3 = triang[k + 2];
            v1 = lines[tri1]; v2 = lines[tri2]; v3 = lines[tri3];
            Edges.Add(new Edge(v1, v2, tri1, tri2));
            Edges.Add(new Edge(v1, v3, tri1, tri3));
            Edges.Add(new Edge(v2, v3, tri2, tri3));
        }
    }
}

/// <summary>Per index: the point through <see cref="trans"/>.</summary>
public struct TransformVector3ArrayParallel : IJobParallelFor
{
    public Vector3[] worldVerts, vectorArray;
    public Matrix4x4 trans;
    /// <summary>Not read.</summary>
    public float localScale;

    public void Execute(int i) => vectorArray[i] = Vector3.Transform(worldVerts[i], trans);
}

/// <summary>Stripe <see cref="idx"/> of <see cref="ThreadNum"/> of a triangle list's mean edge lengths, as the average
/// edge length kernel measures them (triangles 0, 0, 0 skipped).</summary>
public struct GetDistance : IJob
{
    public int idx, ThreadNum;
    public int[] tarr;
    public Vector3[] varr;
    public List<float> list;

    public void Execute() => list.AddRange(SculptEngine.SliceDistances(varr, tarr, idx, ThreadNum));
}

/// <summary>The mean of the points into <see cref="centerPoint"/>[0]; with no points nothing is written.</summary>
public struct CenterVert : IJob
{
    public Vector3[] vertices;
    public Vector3 total;
    public Vector3[] centerPoint;

    public void Execute()
    {
        total = Vector3.Zero;
        foreach (var v in vertices) total += v;
        if (vertices.Length > 0) centerPoint[0] = total / vertices.Length;
    }
}
