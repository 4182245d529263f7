using System.Text;
using Tarvex.Engine;

namespace Tarvex;

// Model statistics: the six-line text of PaintVerts.modelInfo and the vertex total of SculptEngine.modelinfostatic.
public partial class PaintVerts
{
    /// <summary>Tags whose meshes are left out of the sums (wireframe overlays, edit handles, indicators).</summary>
    static readonly string[] UncountedTags = ["wiremf", "edithandle", "indicator"];

    /// <summary>Statistics of <paramref name="go"/>'s hierarchy (active objects only): the active object's name, the number
    /// of mesh filters, and over the counted meshes the submesh, vertex and triangle sums, then the active mesh's vertex
    /// count; one line each, each ending in a line feed. Writes the vertex sum into <see cref="SculptEngine.modelinfostatic"/>.</summary>
    /// <exception cref="InvalidOperationException">There is no active object.</exception>
    public static string GetModelInfo(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var active = plane ?? throw new InvalidOperationException("Model statistics need an active object.");
        var filters = go.GetComponentsInChildren<MeshFilter>();
        long subMeshes = 0, verts = 0, triangles = 0;
        foreach (var f in filters)
        {
            if (Array.IndexOf(UncountedTags, f.SceneObject.Tag) >= 0) continue;
            var m = f.SharedMesh;
            if (m == null || m.IsDisposed) continue;
            subMeshes += m.SubMeshCount;
            verts += m.VertexCount;
            triangles += TriangleIndexCount(m) / 3;
        }
        int activeVerts = active.GetComponent<MeshFilter>()?.SharedMesh is { IsDisposed: false } am ? am.VertexCount : 0;
        var c = EngineCulture.Culture;
        var text = new StringBuilder()
            .Append(active.Name).Append(" \n")
            .Append(filters.Length.ToString(c)).Append(" mesh(es)\n")
            .Append(subMeshes.ToString(c)).Append(" sub meshes\n")
            .Append(verts.ToString(c)).Append(" vertices\n")
            .Append(triangles.ToString(c)).Append(" triangles\n")
            .Append(activeVerts.ToString(c)).Append('\n')
            .ToString();
        if (SculptEngine.modelinfostatic != null) SculptEngine.modelinfostatic.Text = verts.ToString(c);
        return text;
    }

    /// <summary>Refreshes <see cref="modelInfo"/> for the active object: its model root when it has a mesh filter, the
    /// object itself when it is a root with parts. With no active object left (none, destroyed or deactivated) the text
    /// and the vertex total are emptied; an active object without a mesh or parts leaves them as they are.</summary>
    public static void UpdateVertCount()
    {
        _described = plane;
        if (plane == null || plane.IsDestroyed || !plane.ActiveInHierarchy)
        {
            modelInfo = "";
            if (SculptEngine.modelinfostatic != null) SculptEngine.modelinfostatic.Text = "";
            return;
        }
        if (plane.GetComponent<MeshFilter>() != null) modelInfo = GetModelInfo(plane.Transform.Parent?.SceneObject ?? plane);
        else if (plane.Transform.ChildCount > 0) modelInfo = GetModelInfo(plane);
    }

    // Triangle indices of the mesh as triangles (quads count as two triangles).
    static long TriangleIndexCount(Mesh m) => (long)m.TriangleCount * 3;

    // The active object the statistics last described.
    static SceneObject? _described;

    /// <summary>Refreshes the statistics when the active object is another than the one they describe (once a frame).</summary>
    public static void RefreshStatsIfCurrentChanged()
    {
        if (!ReferenceEquals(plane, _described)) UpdateVertCount();
    }
}
