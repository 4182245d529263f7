using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Support routines of the controller: collider refresh, renaming, mesh update, value swaps, vertex gathering and the
// selection and wireframe drawings. Main thread, except the work of drawWireframe, which only transforms the copies
// handed to it; its triangles are drawn by the next late frame step.
public partial class PaintVerts
{
    static readonly Color Cyan = new(0, 1, 1, 1), Black = new(0, 0, 0, 1);

    /// <summary>Mesh filter whose box collider <see cref="ApplyMeshCollider"/> refits (scene data).</summary>
    public MeshFilter? unappliedMesh;
    /// <summary>Centre of the gathered vertices; (0, 0, 0) after a gathering.</summary>
    public Vector3 middlePos;

    /// <summary>World-space corners (three per triangle) the wireframe work produced, waiting for the main thread.</summary>
    Vector3[]? _wireCorners;

    static Mesh? MeshOf(SceneObject? go) =>
        go == null || go.IsDestroyed ? null : go.GetComponent<MeshFilter>()?.SharedMesh ?? go.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;

    /// <summary>Refreshes the collider of <paramref name="go"/>: a mesh collider takes the active object's mesh; a box,
    /// sphere or capsule collider is replaced by a new one of its kind fitted to the current mesh; the collider is then
    /// enabled. Without a collider nothing happens.</summary>
    public static void UpdateCollider(SceneObject go)
    {
        var c = go.GetComponent<Collider>();
        if (c == null) return;
        switch (c.GetType().Name)
        {
            case nameof(MeshCollider):
                ((MeshCollider)c).SharedMesh = MeshOf(plane);
                break;
            case nameof(BoxCollider):
            case nameof(SphereCollider):
            case nameof(CapsuleCollider):
                var type = c.GetType();
                SceneObject.DestroyImmediate(c);
                go.AddComponent(type);
                break;
        }
        if (go.GetComponent<Collider>() is { } now) now.Enabled = true;
    }

    /// <summary>Gives the active object a mesh collider holding a fresh copy of its shared mesh and refits the mesh's bounds.</summary>
    public static void ApplyNewMeshCollider()
    {
        if (plane is not { IsDestroyed: false } p) return;
        var mc = p.GetComponent<MeshCollider>();
        if (mc == null)
        {
            try { mc = p.AddComponent<MeshCollider>(); }
            catch (InvalidOperationException) { mc = p.GetComponent<MeshCollider>(); }
        }
        Log.Info("rebuilding object");
        var mesh = MeshOf(p);
        if (mc == null || mesh == null) return;
        mc.SharedMesh = mesh.Copy();
        mesh.RecalculateBounds();
    }

    /// <summary>Renames the active object's model root (and its first child) to <see cref="MainGui.ChangeOBJName"/> and
    /// refreshes the statistics text.</summary>
    public static void NameChange()
    {
        if (plane is not { IsDestroyed: false } p) return;
        var root = p.Transform.Root;
        root.SceneObject.Name = MainGui.ChangeOBJName;
        if (root.ChildCount > 0) root.GetChild(0).SceneObject.Name = MainGui.ChangeOBJName;
        modelInfo = GetModelInfo(root.SceneObject);
    }

    /// <summary>Sets the vertices of <paramref name="Targetmesh"/> and refits its bounds.</summary>
    public static void UpdateMesh(Vector3[] meshvertices, Mesh Targetmesh)
    {
        Targetmesh.Vertices = meshvertices;
        Targetmesh.RecalculateBounds();
    }

    /// <summary>Replaces the box collider of <see cref="unappliedMesh"/> by a new one fitted to its mesh, then forgets the mesh.</summary>
    public void ApplyMeshCollider()
    {
        if (unappliedMesh is { IsDestroyed: false } mf && mf.SceneObject.GetComponent<BoxCollider>() is { } box)
        {
            SceneObject.DestroyImmediate(box);
            mf.SceneObject.AddComponent<BoxCollider>();
        }
        unappliedMesh = null;
    }

    /// <summary>Exchanges two values.</summary>
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>Exchanges two floats.</summary>
    public static void SwapPosition2(ref float a, ref float b) => (a, b) = (b, a);

    /// <summary>Fills <see cref="holdv"/> with every vertex within <paramref name="radius"/> of vertex <paramref name="index"/>.</summary>
    public void createThread1(Vector3[] vertices, Vector3[] normals, int index, float radius, bool symmetry) =>
        Gather(holdv, vertices, index, radius);

    /// <summary>As <see cref="createThread1"/>, into <see cref="holdvSym"/>.</summary>
    public void createThread2(Vector3[] vertices, Vector3[] normals, int index, float radius, bool symmetry) =>
        Gather(holdvSym, vertices, index, radius);

    void Gather(List<int> into, Vector3[] vertices, int index, float radius)
    {
        into.Clear();
        if ((uint)index < (uint)vertices.Length)
        {
            var centre = vertices[index];
            float r2 = radius * radius;
            for (int i = 0; i < vertices.Length; i++)
                if (Vector3.DistanceSquared(vertices[i], centre) <= r2) into.Add(i);
        }
        middlePos = Vector3.Zero;
    }

    /// <summary>A red box at every held vertex, edge 0.007 × the main camera's distance to the object.</summary>
    public static void DrawVertices(SceneObject go)
    {
        if (MeshOf(go) is not { } mesh) return;
        var v = mesh.VerticesSpan;
        var m = go.Transform.LocalToWorldMatrix;
        float dist = Camera.Main is { } cam ? Vector3.Distance(cam.Transform.Position, go.Transform.Position) : 0f;
        var size = new Vector3(0.007f * dist);
        foreach (int i in holdv)
            if ((uint)i < (uint)v.Length) Overlay.SolidBox(Vector3.Transform(v[i], m), size, Red);
    }

    /// <summary>Cyan triangles over every selected triangle: mesh-local corners while the wireframe view is on, else world.</summary>
    public void DrawTriangles(SceneObject go)
    {
        if (MeshOf(go) is not { } mesh) return;
        var v = mesh.VerticesSpan;
        var t = mesh.TrianglesSpan;
        bool local = MainGui.viewwireframe;
        var m = go.Transform.LocalToWorldMatrix;
        GL.SetPass(selectionTransparentmaterial);
        GL.Begin(GLMode.Triangles);
        GL.Color(Cyan);
        foreach (int tri in selectedtris)
        {
            if (tri < 0 || tri * 3 + 2 >= t.Length) continue;
            for (int k = 0; k < 3; k++)
            {
                int vi = t[tri * 3 + k];
                if ((uint)vi >= (uint)v.Length) continue;
                GL.Vertex(local ? v[vi] : Vector3.Transform(v[vi], m));
            }
        }
        GL.End();
    }

    /// <summary><see cref="lines"/> := the corners of every triangle, three per triangle, in index order.</summary>
    public void InitiateLines(SceneObject go)
    {
        if (MeshOf(go) is not { } mesh) { lines = []; return; }
        var v = mesh.VerticesSpan;
        var t = mesh.TrianglesSpan;
        var l = new Vector3[t.Length - t.Length % 3];
        for (int i = 0; i < l.Length; i++) l[i] = (uint)t[i] < (uint)v.Length ? v[t[i]] : Vector3.Zero;
        lines = l;
    }

    /// <summary>Blue lines along the three sides of every triangle, under the object's local-to-world matrix.</summary>
    public void DrawWireFrame(SceneObject go)
    {
        InitiateLines(go);
        GL.PushMatrix();
        GL.MultMatrix(go.Transform.LocalToWorldMatrix);
        GL.Begin(GLMode.Lines);
        GL.Color(Blue);
        for (int i = 0; i + 2 < lines.Length; i += 3)
        {
            GL.Vertex(lines[i]); GL.Vertex(lines[i + 1]);
            GL.Vertex(lines[i + 1]); GL.Vertex(lines[i + 2]);
            GL.Vertex(lines[i + 2]); GL.Vertex(lines[i]);
        }
        GL.End();
        GL.PopMatrix();
    }

    /// <summary>Queues, once (<see cref="WireThread"/> is kept), the world transform of the object's triangles on the
    /// work queue; the next late frame step draws them as black wire triangles on the main thread. The work reads only
    /// the copies made here (unit scale).</summary>
    public void drawWireframe(SceneObject? go)
    {
        if (go == null || go.IsDestroyed || WireThread != null || MeshOf(go) is not { } mesh) return;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var m = Matrix4x4.CreateFromQuaternion(go.Transform.Rotation) * Matrix4x4.CreateTranslation(go.Transform.Position);
        WireThread = WorkQueue.Run(() =>
        {
            var corners = new Vector3[t.Length - t.Length % 3];
            for (int i = 0; i < corners.Length; i++) corners[i] = (uint)t[i] < (uint)v.Length ? Vector3.Transform(v[t[i]], m) : Vector3.Zero;
            Volatile.Write(ref _wireCorners, corners);
        });
    }

    /// <summary>Draws the triangles a finished wireframe work left (one frame).</summary>
    void DrawPendingWireframe()
    {
        if (Interlocked.Exchange(ref _wireCorners, null) is not { } c) return;
        for (int i = 0; i + 2 < c.Length; i += 3) Overlay.WireTriangle(c[i], c[i + 1], c[i + 2], Black);
    }
}
