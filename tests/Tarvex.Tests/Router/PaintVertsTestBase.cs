using Tarvex.Engine;

namespace Tarvex.Tests.Router;

/// <summary>A fresh headless engine with every editor record at its defaults, and the objects the controller tests use.</summary>
public abstract class PaintVertsTestBase : IDisposable
{
    protected readonly HeadlessEngine Engine = new();

    protected PaintVertsTestBase() => EditorStatics.ResetAll();

    public void Dispose() => Engine.Dispose();

    /// <summary>A controller on an inactive object: its steps run only when a test calls them.</summary>
    protected static PaintVerts Controller()
    {
        var o = new SceneObject("PaintVerts");
        o.SetActive(false);
        return o.AddComponent<PaintVerts>();
    }

    /// <summary>A mesh child of a model root, made the active object.</summary>
    protected static SceneObject Active(Mesh? mesh = null)
    {
        var root = new SceneObject("Root") { Tag = "Parent" };
        var o = new SceneObject("Obj");
        o.Transform.SetParent(root.Transform, false);
        o.AddComponent<MeshFilter>().SharedMesh = mesh ?? Primitives.Cube(1f);
        PaintVerts.plane = o;
        return o;
    }
}
