using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Tap selection of triangles, vertices, edges and poly-mesh faces, and the pull tool: the smallest working forms.
public partial class PaintVerts
{
    static bool SelectionBlocked => gizmoScript.type >= 0 || ignoringRaycast;

    /// <summary>Adds triangle <paramref name="triangle"/> (index into the mesh's triangle list) to the selection, or
    /// removes it in remove mode. Nothing while a gizmo type is chosen or <see cref="ignoringRaycast"/> is set.</summary>
    public static void SelectTriangles(int triangle, Mesh mesh)
    {
        if (SelectionBlocked || triangle < 0) return;
        var tris = mesh.Triangles;
        if (triangle * 3 + 2 >= tris.Length) return;
        var corners = new List<int> { tris[triangle * 3], tris[triangle * 3 + 1], tris[triangle * 3 + 2] };
        if (MainGui.removemode)
        {
            selectedtris.Remove(triangle);
            foreach (var c in corners) holdv.Remove(c);
            selectedFaces.RemoveAll(f => f.SequenceEqual(corners));
            return;
        }
        if (!selectedtris.Contains(triangle)) selectedtris.Add(triangle);
        foreach (var c in corners) if (!holdv.Contains(c)) holdv.Add(c);
        selectedFaces.Add(corners);
    }

    /// <summary>Adds the vertex nearest <paramref name="localPoint"/> (mesh space) to <see cref="holdv"/>, or removes it in remove mode.</summary>
    public static void SelectVertices(Vector3 localPoint, Mesh mesh)
    {
        if (SelectionBlocked) return;
        var v = mesh.VerticesSpan;
        int best = -1; float bestD = float.PositiveInfinity;
        for (int i = 0; i < v.Length; i++)
        {
            float d = Vector3.DistanceSquared(v[i], localPoint);
            if (d < bestD) { bestD = d; best = i; }
        }
        if (best < 0) return;
        if (MainGui.removemode) holdv.Remove(best);
        else if (!holdv.Contains(best)) holdv.Add(best);
    }

    /// <summary>Adds the mesh edge nearest <paramref name="localPoint"/> (mesh space) to <see cref="selectedEdges"/> and its
    /// ends to <see cref="holdv"/> and <see cref="selectedHighlightEdge"/>; removes them in remove mode.</summary>
    public static void SelectEdges(Vector3 localPoint, Mesh mesh)
    {
        if (SelectionBlocked) return;
        var v = mesh.VerticesSpan;
        var t = mesh.Triangles;
        int bestA = -1, bestB = -1; float bestD = float.PositiveInfinity;
        for (int i = 0; i + 2 < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = t[i + k], b = t[i + (k + 1) % 3];
                float d = Vector3.DistanceSquared((v[a] + v[b]) * 0.5f, localPoint);
                if (d < bestD) { bestD = d; bestA = a; bestB = b; }
            }
        if (bestA < 0) return;
        onetimeedge = true;
        if (MainGui.removemode)
        {
            selectedEdges.Remove(bestA); selectedEdges.Remove(bestB);
            holdv.Remove(bestA); holdv.Remove(bestB);
            selectedHighlightEdge.Remove(bestA); selectedHighlightEdge.Remove(bestB);
            return;
        }
        selectedEdges.Add(bestA); selectedEdges.Add(bestB);
        holdv.Add(bestA); holdv.Add(bestB);
        selectedHighlightEdge.Add(bestA); selectedHighlightEdge.Add(bestB);
    }

    /// <summary>Adds a poly-mesh face to the selections; a failure is logged as "Error occured SelectFace ".</summary>
    public static void SelectFaces(PolyFace face, Mesh mesh, PolyMesh polyMesh)
    {
        try
        {
            selectedHitFaces.Add(face);
            polyMesh.SelectedFaces.Add(face);
            foreach (var i in face.Indexes) if (!holdv.Contains(i)) holdv.Add(i);
            foreach (var e in PolyMesh.EdgesOf(face)) { selectedQuads.Add(e.A); selectedQuads.Add(e.B); }
        }
        catch (Exception e)
        {
            AppMessages.myLog("Error occured SelectFace " + e.Message);
        }
    }

    /// <summary>Adds the edge of <paramref name="face"/> nearest <paramref name="localPoint"/> to the selections.</summary>
    public static void SelectEdgesProMesh(Vector3 localPoint, PolyFace face, Mesh mesh, PolyMesh polyMesh)
    {
        var p = polyMesh.Positions;
        PolyEdge best = default; float bestD = float.PositiveInfinity;
        foreach (var e in PolyMesh.EdgesOf(face))
        {
            float d = Vector3.DistanceSquared((p[e.A] + p[e.B]) * 0.5f, localPoint);
            if (d < bestD) { bestD = d; best = e; }
        }
        if (float.IsPositiveInfinity(bestD)) return;
        selectedEdges.Add(best.A); selectedEdges.Add(best.B);
        newedges.Add(best);
        polyMesh.SelectedEdges.Add(best);
        holdv.Add(best.A); holdv.Add(best.B);
        selectedHighlightEdge.Add(best.A); selectedHighlightEdge.Add(best.B);
    }

    /// <summary>The pull tool: moves the vertices within <paramref name="radius"/> of <paramref name="localPoint"/> (mesh
    /// space) along their normals by <paramref name="power"/> × a linear falloff, then refreshes normals and bounds.</summary>
    public static void DeformMesh(Mesh mesh, Vector3 localPoint, float power, float radius)
    {
        if (radius <= 0) return;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        bool normals = n.Length == v.Length;
        float r2 = radius * radius;
        for (int i = 0; i < v.Length; i++)
        {
            float d2 = Vector3.DistanceSquared(v[i], localPoint);
            if (d2 >= r2) continue;
            float w = 1f - MathF.Sqrt(d2) / radius;
            v[i] += (normals ? n[i] : Vector3.UnitY) * power * w * pulldir;
        }
        mesh.SetVertices(v);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}
