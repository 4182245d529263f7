using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.MeshCore;

/// <summary>A fresh headless engine with every record the mesh core touches at its load values.</summary>
sealed class MeshCoreScope : IDisposable
{
    public HeadlessEngine Engine { get; } = new();

    public MeshCoreScope()
    {
        ResetAll();
        SculptEngine.useJobsSystem = true;
    }

    static void ResetAll()
    {
        SculptEngine.ResetStatics();
        SculptEngine.InvalidateWeldIndex();
        PaintVerts.ResetStatics();
        SelectionManager.ResetStatics();
        statusholder.ResetStatics();
        uvholder.ResetStatics();
        DeleteObject.ResetHistoryStub();
        ORXObjectDictionary.ResetStatics();
        ColliderFreeRaycastTest.ResetStatics();
        TextureSync.ResetStatics();
        Log.Clear();
    }

    public void Dispose()
    {
        ResetAll();
        Engine.Dispose();
    }

    /// <summary>A mesh from positions and one triangle list per submesh.</summary>
    public static Mesh MakeMesh(Vector3[] positions, params int[][] submeshes)
    {
        var m = new Mesh("fixture") { Vertices = positions };
        m.SubMeshCount = submeshes.Length;
        for (int s = 0; s < submeshes.Length; s++) m.SetTriangles(submeshes[s], s);
        return m;
    }

    /// <summary>An object with a mesh filter holding <paramref name="mesh"/>, made the active object.</summary>
    public static SceneObject ActiveObject(Mesh mesh, string name = "part")
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        PaintVerts.plane = o;
        return o;
    }
}
