using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Bare headless scenes for the object-tool benches: a 1280 × 800 frame loop around a body, and editable
/// models made as the editor makes them (a tagged root holding one selected, lit part).</summary>
static class BenchObjects
{
    public static void Scene(Action body)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        try { body(); }
        finally { EditorStatics.ResetAll(); FrameLoop.Reset(); }
    }

    public static (SceneObject Root, SceneObject Part) Editable(Mesh mesh, Vector3 at)
    {
        var root = new SceneObject("Root") { Tag = "Parent" };
        var part = new SceneObject("part") { Layer = 11, Tag = "Finish" };
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "m");
        part.AddComponent<statusholder>().selected = true;
        part.Transform.SetParent(root.Transform, false);
        root.Transform.Position = at;
        return (root, part);
    }
}
