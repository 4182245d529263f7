using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// The package's manager on the hidden object "KorvaneManager": it carries the mesh collider shared by all controllers
/// (switched off; controllers only assign meshes to it), a small controller cache per object, a flipped copy of a mesh
/// and a highlight drawing of the active controller's selection when the scene renders. Found by its component, never
/// listed by the outliner.
/// </summary>
public sealed class QXManager : Behaviour
{
    /// <summary>Name of the hidden object.</summary>
    public const string ObjectName = "KorvaneManager";

    public string email = "";
    public int maxObjectCount = 3;
    public bool messageRead;
    public List<SceneObject>? objects;
    public List<QXController?>? controllers;
    public int frame;
    public static QXManager? manager;
    public static bool showQXManager;
    /// <summary>Controller whose selection is highlighted.</summary>
    public static QXController? activeController;
    /// <summary>Mesh drawn for a triangle selection.</summary>
    public Mesh? aMesh;
    public Material? mat, mat2;
    public Matrix4x4 matrix;
    public bool drawTriangles, drawElements;
    public Mesh? flippedMesh;
    public Material? flippedMat;
    public bool drawFlipped;

    /// <summary>The manager in the scene, or a new hidden object with one and a mesh collider (found by the next call).</summary>
    public static QXManager getManager()
    {
        if (!Component.Exists(manager)) manager = SceneObject.FindObjectOfType<QXManager>(includeInactive: true);
        if (Component.Exists(manager)) return manager!;
        var o = new SceneObject(ObjectName);
        // Off from the start (the manager's start step would switch it off a frame later): rays never hit it.
        o.AddComponent<MeshCollider>().Enabled = false;
        return o.AddComponent<QXManager>();
    }

    /// <summary>Looks the manager up again and stores it (null when there is none).</summary>
    public static QXManager? forceGetManager()
    {
        manager = SceneObject.FindObjectOfType<QXManager>(includeInactive: true);
        return manager;
    }

    /// <summary>A cached controller for <paramref name="go"/> (a new one when <paramref name="refresh"/>); at most
    /// <see cref="maxObjectCount"/> objects, a new one replacing the first.</summary>
    public QXController getController(SceneObject go, bool refresh)
    {
        objects ??= new List<SceneObject>();
        controllers ??= new List<QXController?>();
        int i = objects.IndexOf(go);
        if (i >= 0)
        {
            if (controllers.Count >= objects.Count && controllers[i] is { } c)
            {
                if (refresh) controllers[i] = c = new QXController(go);
                return c;
            }
            objects.Clear();
            controllers.Clear();
            objects.Add(go);
        }
        else
        {
            if (objects.Count >= maxObjectCount)
            {
                objects[0] = go;
                var fresh = new QXController(go);
                if (controllers.Count > 0) controllers[0] = fresh; else controllers.Add(fresh);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                return fresh;
            }
            objects.Add(go);
        }
        var made = new QXController(go);
        controllers.Add(made);
        return made;
    }

    /// <summary>Keeps in <see cref="flippedMesh"/> a copy of <paramref name="mesh"/> with every triangle's winding reversed.</summary>
    public void buildFlippedMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var copy = mesh.Copy();
        int subs = copy.SubMeshCount;
        var lists = new int[subs][];
        for (int s = 0; s < subs; s++)
        {
            var t = copy.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3) (t[i], t[i + 2]) = (t[i + 2], t[i]);
            lists[s] = t;
        }
        copy.SubMeshCount = subs;
        for (int s = 0; s < subs; s++) copy.SetTriangles(lists[s], s);
        flippedMesh = copy;
    }

    public override void Start()
    {
        if (GetComponent<MeshCollider>() is { } c) c.Enabled = false;
    }

    /// <summary>Follows the active controller's transform (the editing-environment collider branch has no place here).</summary>
    public override void Update()
    {
        if (activeController?.transform is not { } t) return;
        var me = Transform;
        if (Vector3.DistanceSquared(me.Position, t.Position) >= 1e-10f) me.Position = t.Position;
        if (Quaternion.Dot(me.Rotation, t.Rotation) <= 0.999999f) me.Rotation = t.Rotation;
        if (Vector3.DistanceSquared(me.LocalScale, t.LossyScale) >= 1e-10f) me.LocalScale = t.LossyScale;
    }

    static Material Highlight(string shader, Color color)
    {
        var s = Shader.Find(shader) ?? Shader.Register(shader, ShaderProgram.Unlit, 3000, ["_Color", "_Emission", "_Ambient", "_Cull", "_ZTest", "_ZWrite"]);
        var m = new Material(s, shader) { Color = color };
        m.SetColor("_Color", color);
        m.SetColor("_Emission", color);
        m.SetColor("_Ambient", color);
        return m;
    }

    public override void OnRenderObject()
    {
        mat ??= Highlight("Korvane/Highlight", new Color(1, 0, 0, 0.6f));
        mat2 ??= Highlight("Korvane/HighlightPlusNoCull", new Color(1, 0, 0, 0.6f));
        flippedMat ??= Highlight("VertexLit", new Color(1, 0, 1, 0.6f));
        if (activeController?.selection is not { } sel || activeController.gui is not { mainSelectionNum: 1 or 3 }) return;
        var world = Transform.LocalToWorldMatrix;
        if (sel.selectionType == SelectionType.Triangle && drawTriangles)
        {
            if (drawFlipped)
            {
                if (flippedMesh != null) Graphics.DrawMesh(flippedMesh, world, flippedMat);
                if (aMesh != null) Graphics.DrawMesh(aMesh, world, mat2);
            }
            else if (aMesh != null) Graphics.DrawMesh(aMesh, world, mat);
        }
        if (sel.selectionType == SelectionType.Element && drawElements && activeController.mesh is { } m)
            foreach (int e in sel.selectedElements) Graphics.DrawMesh(m, world, mat, e);
    }

    public static void ResetStatics()
    {
        manager = null;
        showQXManager = false;
        activeController = null;
    }
}
