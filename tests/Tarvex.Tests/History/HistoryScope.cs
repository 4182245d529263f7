using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.History;

/// <summary>A headless engine with every editor record at its defaults and the history component in the scene (budget 150 MB).</summary>
sealed class HistoryScope : IDisposable
{
    public HeadlessEngine Engine { get; } = new();
    public DeleteObject History { get; }
    public Label UndoCount = new("u"), RedoCount = new("r"), UndoTex = new("ut"), RedoTex = new("rt");

    public HistoryScope()
    {
        EditorStatics.ResetAll();
        Log.Clear();
        Preferences.SetInt("undolimit", 150);
        var sm = new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        sm.Undocounter = UndoCount; sm.Redocounter = RedoCount; sm.UndocounterTex = UndoTex; sm.RedocounterTex = RedoTex;
        History = new SceneObject("DeleteObject").AddComponent<DeleteObject>();
        Engine.Frames(1);
    }

    public void Dispose()
    {
        EditorStatics.ResetAll();
        Engine.Dispose();
    }

    /// <summary>A model root tagged "Parent" with <paramref name="parts"/> editable mesh children (tagged "Finish").</summary>
    public static SceneObject Model(string name, int parts = 1, bool selected = true, Mesh? mesh = null)
    {
        var root = new SceneObject(name) { Tag = "Parent" };
        for (int i = 0; i < parts; i++)
        {
            var child = new SceneObject(name + "_" + i) { Tag = "Finish" };
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<MeshFilter>().SharedMesh = mesh?.Copy() ?? Primitives.Cube(1f);
            child.AddComponent<MeshRenderer>();
            child.AddComponent<statusholder>().selected = selected;
        }
        return root;
    }

    public static SceneObject Part(SceneObject root, int i = 0) => root.Transform.GetChild(i).SceneObject;

    public static Mesh MeshOf(SceneObject o) => o.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>A mesh of exactly <paramref name="verts"/> vertices (no triangles).</summary>
    public static Mesh Points(int verts) => new("pts") { Vertices = new Vector3[verts] };

    public string Counters => $"{UndoCount.Text}/{RedoCount.Text}";
}
