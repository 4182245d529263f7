using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Objects;

/// <summary>A fresh headless engine with the editor records at their defaults and the shared overlay materials set.</summary>
sealed class ObjectsScope : IDisposable
{
    public HeadlessEngine Engine { get; } = new();
    public readonly Material Default = new(Shader.Find("Tarvex/Lit")!, "Default");

    public ObjectsScope()
    {
        Reset();
        PaintVerts.publicdefaultmaterial = Default;
        PaintVerts.publicwireframematerial = new Material(Shader.Find("Tarvex/Wireframe")!, "Wireframe");
        PaintVerts.publicdrawMaskframematerial = new Material(Shader.Find("Tarvex/Mask")!, "DrawMaskMat");
        Layers.SetName(11, "sculpt");
    }

    static void Reset()
    {
        Tarvex.Tests.Shell.ShellFixture.ResetRecords();
        statusholder.ResetStatics(); gizmoScript.ResetRecord(); DeleteObject.ResetHistoryStub(); SimpleObjectDemo.ResetStatics();
        TubeMaker.ResetStatics(); EditMode.ResetStatics(); TivHitScreen.ResetStatics(); ColliderFreeRaycastTest.ResetStatics();
        Tarvex.Engine.Outline.Reset(); QualitySettings.Reset(); Log.Clear();
    }

    public void Dispose() { Engine.Dispose(); Reset(); }

    /// <summary>A mesh object (filter, renderer with a copy of <paramref name="mat"/>) named <paramref name="name"/>.</summary>
    public static SceneObject MeshObject(string name, Vector3 position, Material? mat = null, Mesh? mesh = null)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = mesh ?? Primitives.Cube(1f);
        o.AddComponent<MeshRenderer>().SharedMaterial = mat ?? new Material(Shader.Find("Tarvex/Lit")!, name + "Mat");
        o.Transform.Position = position;
        return o;
    }

    /// <summary>An editable object: root "Parent" with one mesh child carrying the per-object state and an outline.</summary>
    public static (SceneObject Root, SceneObject Child, statusholder State) Editable(string name, Vector3 position)
    {
        var root = new SceneObject(name + "Root") { Tag = "Parent" };
        var child = MeshObject(name, position);
        child.Transform.SetParent(root.Transform, true);
        var s = child.AddComponent<statusholder>();
        child.AddComponent<OutlineEffect>();
        child.AddComponent<MeshCollider>().SharedMesh = child.GetComponent<MeshFilter>()!.SharedMesh;
        return (root, child, s);
    }
}
