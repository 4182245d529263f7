using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Cut path capture: the face to cut and up to two points snapped onto its outline, in the poly mesh's own space.
public partial class EditMode
{
    /// <summary>Remembers <paramref name="hitpos"/> and, when no face is set yet, <paramref name="m_CurrentFace"/> as the
    /// face the next cut works on.</summary>
    public static void AddCurrentPositionToPath(PolyFace m_CurrentFace, Vector3 hitpos, PolyMesh pb, bool optimize)
    {
        m_CurrentPosition = hitpos;
        m_TargetFace ??= m_CurrentFace;
    }

    /// <summary>Adds the world point <paramref name="hitpos"/> (on the pointer's ray) to the cut path: the ray from the
    /// current camera through it meets the target face's plane, the meeting point is taken to local space and snapped onto
    /// the face's outline. Nothing is added with two points stored, without a target face or when the ray misses.</summary>
    public static void AddCurrentNewPath(Vector3 hitpos, PolyMesh pb, bool optimize)
    {
        ArgumentNullException.ThrowIfNull(pb);
        m_CurrentPosition = hitpos;
        if (m_CutPath.Count >= 2) return;
        if (m_TargetFace == null || !pb.Faces.Contains(m_TargetFace)) return;
        if (ToFacePlane(hitpos, pb) is not { } local) return;
        AddLocalPathPoint(local, pb);
    }

    // The world point's camera ray met with the target face's plane, in the mesh's local space; null when it misses.
    static Vector3? ToFacePlane(Vector3 world, PolyMesh pb)
    {
        var toLocal = pb.Transform.WorldToLocalMatrix;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) return Vector3.Transform(world, toLocal);
        var origin = Vector3.Transform(cam.Transform.Position, toLocal);
        var through = Vector3.Transform(world, toLocal);
        var dir = through - origin;
        var n = pb.FaceNormal(m_TargetFace!);
        if (dir.LengthSquared() < 1e-20f || n == Vector3.Zero) return null;
        var p0 = pb.GetVertex(m_TargetFace!.Indexes[0]).Position;
        float den = Vector3.Dot(dir, n);
        if (MathF.Abs(den) < 1e-12f) return null;
        float t = Vector3.Dot(p0 - origin, n) / den;
        return t > 0 ? origin + dir * t : null;
    }

    /// <summary>Snaps the local point onto the target face and appends it to the path (at most two points).</summary>
    public static void AddLocalPathPoint(Vector3 local, PolyMesh pb)
    {
        ArgumentNullException.ThrowIfNull(pb);
        if (m_CutPath.Count >= 2 || m_TargetFace == null) return;
        m_CurrentPosition = local;
        m_CurrentPositionNormal = pb.FaceNormal(m_TargetFace);
        CheckPointInMesh(m_TargetFace, m_TargetFace, pb);
        m_CutPath.Add(new CutVertexData(m_CurrentPosition, m_CurrentPositionNormal, m_CurrentVertexTypes));
        AppMessages.myLog(" Added new path " + m_CutPath.Count);
        AppMessages.myLog(" Added new CurrentPosition " + m_CurrentPosition);
    }

    /// <summary>Snaps <see cref="m_CurrentPosition"/> onto the target face's outline: a corner (<c>ExistingVertex</c>), or the
    /// point of the nearest edge that divides it in the ratio of the distances to its ends (<c>AddedOnEdge</c>).</summary>
    public static void CheckPointInMesh(PolyFace m_CurrentFace, PolyFace m_TargetFace, PolyMesh m_Mesh)
    {
        ArgumentNullException.ThrowIfNull(m_TargetFace);
        ArgumentNullException.ThrowIfNull(m_Mesh);
        Log.Info("CheckPointInMesh ");
        m_CurrentVertexTypes = VertexTypes.NewVertex;
        m_SnappingDistance = 0.001f;
        int chosen = -1;
        bool snapped = false;
        float best = float.PositiveInfinity;
        var edges = PolyMesh.EdgesOf(m_TargetFace);
        Log.Info("peripheralEdges" + edges.Length);
        var p = m_CurrentPosition;
        for (int i = 0; i < edges.Length; i++)
        {
            var a = m_Mesh.GetVertex(edges[i].A).Position; var b = m_Mesh.GetVertex(edges[i].B).Position;
            float dSeg = PolyMesh.DistancePointSegment(p, a, b), dA = Vector3.Distance(p, a);
            if (dSeg < best && dSeg < dA) { chosen = i; snapped = false; best = dSeg; }
            else if (dA <= best) { chosen = i; snapped = true; best = dA; }
        }
        Log.Info("snapedOnVertex " + snapped);
        Log.Info("bestIndex " + chosen);
        if (snapped)
        {
            m_CurrentPosition = m_Mesh.GetVertex(edges[chosen].A).Position;
            m_CurrentVertexTypes = VertexTypes.ExistingVertex;
            m_SelectedIndex = -1;
            CheckPointInCutPath();
            return;
        }
        if (chosen < 0) return;
        var ea = m_Mesh.GetVertex(edges[chosen].A).Position; var eb = m_Mesh.GetVertex(edges[chosen].B).Position;
        float da = Vector3.Distance(p, ea), db = Vector3.Distance(p, eb);
        Log.Info(" m_CurrentPosition b4 " + p);
        m_CurrentPosition = da + db < 1e-20f ? ea : ea + (eb - ea) * (da / (da + db));
        m_CurrentVertexTypes = VertexTypes.AddedOnEdge;
        m_SelectedIndex = -1;
        Log.Info("m_CurrentPosition after " + m_CurrentPosition);
    }

    /// <summary>Closes the path on its first point: within 0.1 of it the current point becomes that point, in shape.</summary>
    public static void CheckPointInCutPath()
    {
        if (m_CutPath.Count <= 1 || !PolyMesh.Approx(m_CurrentPosition, m_CutPath[0].position, 0.1f)) return;
        m_CurrentPosition = m_CutPath[0].position;
        m_CurrentVertexTypes = m_CutPath[0].types | VertexTypes.VertexInShape;
        m_SelectedIndex = 0;
    }
}
