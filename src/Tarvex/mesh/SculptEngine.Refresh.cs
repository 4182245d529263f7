using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Mesh and collider refresh after a stroke release, the poly-mesh follow-up, collider operations, tree bounds and
// turning the active mesh inside out.
public partial class SculptEngine
{
    /// <summary>Objects with stale poly-mesh data below this vertex count are re-initialised; larger ones lose it.</summary>
    public const int QuadRebuildLimit = 2000;

    // Takes the active mesh: the object and its own mesh (the skinned renderer's shared mesh when it has one).
    static bool TakeActiveMesh()
    {
        var p = PaintVerts.plane ?? throw new InvalidOperationException("There is no active object.");
        var mf = p.GetComponent<MeshFilter>();
        if (mf == null) return false;
        currentObject = p;
        currentMesh = p.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? mf.Mesh;
        return true;
    }

    void ShowCounts()
    {
        var label = modelinfo ?? modelinfostatic;
        if (label != null && currentMesh != null) label.Text = currentMesh.VertexCount.ToString(EngineCulture.Culture);
        PaintVerts.UpdateVertCount();
    }

    // The collider of the current object gets the current mesh; an object without one gets one first.
    static void AssignCollider()
    {
        var o = currentObject ?? throw new InvalidOperationException("There is no current object.");
        var mc = o.GetComponent<MeshCollider>() ?? o.AddComponent<MeshCollider>();
        mc.SharedMesh = currentMesh;
    }

    /// <summary>Release refresh: collider and counts a frame later, then the poly-mesh follow-up when
    /// <see cref="quadmodified"/> is set. Started and not awaited; a failure is reported as an unobserved task error.</summary>
    public void LateAsynced() => LateAsyncedTask().Forget();

    internal async Task LateAsyncedTask()
    {
        await UpdateMeshAsync();
        Log.Info("Quad Checking");
        if (!quadmodified) return;
        Log.Info("Quad Optimizing");
        await UpdateQuadAsync();
        quadmodified = false;
    }

    /// <summary>One frame after taking the active mesh, gives it to the object's mesh collider and refreshes the counts.</summary>
    public async Task UpdateMeshAsync()
    {
        if (!TakeActiveMesh()) return;
        await FrameTask.NextFrame();
        AssignCollider();
        ShowCounts();
    }

    /// <summary>Re-initialises objects with stale poly-mesh data below <see cref="QuadRebuildLimit"/> vertices and drops the
    /// poly mesh of larger ones; then one frame. The edit-mode form logs its steps and clears the object's poly-mesh mark.</summary>
    public static async Task UpdateQuadAsync(bool editMode = false)
    {
        if (editMode) AppMessages.myLog("Quad EditMode Optimizing");
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!s.quadModified) continue;
            var mesh = s.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh != null && mesh.VertexCount < QuadRebuildLimit) s.InitiateAsync().Forget();
            else
            {
                if (editMode)
                {
                    AppMessages.myLog("Removing poly mesh of " + s.SceneObject.Name);
                    s.pbmesh = false;
                }
                if (s.GetComponent<PolyMesh>() is { } pm) SceneObject.DestroyImmediate(pm);
            }
            s.quadModified = false;
        }
        await FrameTask.NextFrame();
    }

    /// <summary>Routine form: refreshes the collider and counts at the end of this frame, then waits one frame.</summary>
    public IEnumerator UpdateMesh()
    {
        if (TakeActiveMesh())
        {
            yield return new WaitForEndOfFrame();
            try
            {
                AssignCollider();
                ShowCounts();
            }
            catch (Exception e) { Log.Error("UpdateMesh: " + e.Message); }
        }
        yield return null;
    }

    /// <summary>Replaces the current object's mesh collider by exactly one new one holding <paramref name="filter"/>'s mesh.</summary>
    public static void SS_Funct_RefreshMeshCollider(MeshFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var o = currentObject ?? filter.SceneObject;
        foreach (var old in o.GetComponents<MeshCollider>()) SceneObject.DestroyImmediate(old);
        o.AddComponent<MeshCollider>().SharedMesh = filter.SharedMesh;
    }

    /// <summary>The active object's mesh collider (added when missing) gets its mesh filter's mesh.</summary>
    public static void SS_Funct_RefreshMeshCollider()
    {
        var p = PaintVerts.plane;
        if (p == null) return;
        MeshCollider? mc = p.GetComponent<MeshCollider>();
        if (mc == null)
        {
            try { mc = p.AddComponent<MeshCollider>(); } catch (Exception) { return; }
        }
        mc.SharedMesh = p.GetComponent<MeshFilter>()?.SharedMesh;
    }

    /// <summary>On an active object with a mesh or box collider, replaces both by one box collider. Errors are ignored.</summary>
    public static void SS_Funct_RefreshBoxCollider()
    {
        try
        {
            var p = PaintVerts.plane;
            if (p == null) return;
            var mc = p.GetComponent<MeshCollider>();
            var bc = p.GetComponent<BoxCollider>();
            if (mc == null && bc == null) return;
            if (mc != null) SceneObject.DestroyImmediate(mc);
            if (bc != null) SceneObject.DestroyImmediate(bc);
            p.AddComponent<BoxCollider>();
        }
        catch (Exception) { }
    }

    /// <summary>World box of the object's enabled renderers (<see cref="PaintVerts.GetBounds"/>).</summary>
    public static Bounds GetBounds(SceneObject? go) => PaintVerts.GetBounds(go);

    /// <summary>Turns the active mesh inside out on a new mesh (corners 0 and 1 swapped, normals negated), which becomes the
    /// object's mesh and the current mesh, keeping bone weights and bind poses.</summary>
    public void RefreshLocalMesh()
    {
        var p = PaintVerts.plane;
        var mf = p?.GetComponent<MeshFilter>();
        var old = mf?.SharedMesh;
        if (p == null || mf == null || old == null) return;
        var verts = old.Vertices;
        var normals = old.Normals;
        for (int i = 0; i < normals.Length; i++) normals[i] = -normals[i];
        var m = new Mesh(old.Name);
        if (verts.Length > 65000) m.IndexFormat = IndexFormat.UInt32;
        m.Vertices = verts;
        for (int c = 0; c < Mesh.UvChannelCount; c++)
        {
            int dim = old.GetUVDimension(c);
            if (dim == 0) continue;
            var uv = new List<Vector4>();
            old.GetUVs(c, uv);
            if (dim <= 2) m.SetUVs(c, uv.ConvertAll(u => new Vector2(u.X, u.Y)));
            else m.SetUVs(c, uv);
        }
        m.Normals = normals;
        m.SubMeshCount = old.SubMeshCount;
        for (int s = 0; s < old.SubMeshCount; s++)
        {
            var t = old.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3) (t[i], t[i + 1]) = (t[i + 1], t[i]);
            m.SetTriangles(t, s);
        }
        var tangents = old.Tangents;
        if (tangents.Length == verts.Length) m.SetTangents(tangents);
        var colors = old.Colors;
        if (colors.Length == verts.Length) m.SetColors(colors);
        var perVertex = old.GetBonesPerVertex();
        if (perVertex.Length == verts.Length) m.SetBoneWeights(perVertex, old.GetAllBoneWeights());
        m.Bindposes = old.Bindposes;
        m.RecalculateBounds();
        mf.SharedMesh = m;
        currentObject = p;
        currentMesh = m;
    }
}
