using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Pivot, normals, double-sided and picking-index utilities of the face-edit layer, on engine meshes and scene
/// objects.</summary>
public partial class ExtrudeMeshC
{
    /// <summary>The pivot offset the last object centring computed.</summary>
    public static Vector3 selectedObjectPivot;
    /// <summary>The root box <see cref="Refresh"/> hands the picking index; zero, so the index fits one around the objects.</summary>
    public static Bounds bounds;
    /// <summary>Made anew by each <see cref="Callback"/>.</summary>
    public static Stopwatch sw = new();

    /// <summary>Every position minus <paramref name="offset"/>, then the bounds.</summary>
    public static void MovePivot(Mesh mesh, Vector3 offset) => PaintVerts.MovePivot(mesh, offset);

    /// <summary>Moves the mesh onto its bounds centre and returns that centre (mesh space).</summary>
    public static Vector3 CenterPivot(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var c = PaintVerts.CenterPivot(mesh);
        MovePivot(mesh, c);
        return c;
    }

    /// <summary>The negated centre of <paramref name="b"/>.</summary>
    public static Vector3 FindObjectPivot(Bounds b) => -b.Center;

    /// <summary>Centres the object's shared mesh on the origin and places the object at minus the old centre (local). An
    /// object without a shared mesh is left as it is.</summary>
    public static void CenterObjectPivot(SceneObject obj)
    {
        if (!CentreMesh(obj)) return;
        obj.Transform.LocalPosition = selectedObjectPivot;
    }

    /// <summary>The mesh centring of <see cref="CenterObjectPivot"/> without its final placement; returns
    /// <see cref="selectedObjectPivot"/> (the earlier value when the object has no shared mesh).</summary>
    public static Vector3 CenterObjectPivotCam(SceneObject obj)
    {
        CentreMesh(obj);
        return selectedObjectPivot;
    }

    static bool CentreMesh(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<MeshFilter>() is not { SharedMesh: { } mesh }) return false;
        mesh.RecalculateBounds();
        var pivot = selectedObjectPivot = FindObjectPivot(mesh.Bounds);
        var t = obj.Transform;
        t.Position -= pivot * t.LocalScale;
        PaintVerts.MovePivot(mesh, -pivot);
        return true;
    }

    /// <summary>
    /// Per-vertex unit normals of <paramref name="m"/> from its face normals, each corner's weighted by the sine of its
    /// angle; (0, 0, 0) for a vertex no triangle uses. The mesh is not changed and its own normals are not read.
    /// </summary>
    public static Vector3[] ComputeNormals(Mesh m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var p = m.VerticesSpan;
        var normals = new Vector3[p.Length];
        var tris = m.TrianglesSpan;
        var corner = currentTriangle;
        for (int o = 0; o + 2 < tris.Length; o += 3)
        {
            corner[0] = tris[o]; corner[1] = tris[o + 1]; corner[2] = tris[o + 2];
            for (int j = 0; j < 3; j++)
            {
                int c = corner[j];
                var a = Unit(p[corner[(j + 2) % 3]] - p[c]);
                var b = Unit(p[corner[(j + 1) % 3]] - p[c]);
                normals[c] -= Vector3.Cross(a, b);
            }
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Unit(normals[i]);
        return normals;
    }


    /// <summary>The selection controller's double-sided copy of every mesh child of <paramref name="clone"/>.</summary>
    public static void ApplyDoubleSidedMesh(SceneObject clone) => PaintVerts.ApplyDoubleSidedMesh(clone);

    /// <summary>Rebuilds the scene's picking index over the following frames, <see cref="Callback"/> after each object.</summary>
    public static void Refresh()
    {
        if (ORXObjectDictionary.singleton is not { IsDestroyed: false } index) return;
        index.Init(Callback, bounds);
    }

    /// <summary>The picking index's completion line (the time it measures is only its own start and stop).</summary>
    public static void Callback()
    {
        sw = new Stopwatch();
        sw.Start();
        sw.Stop();
        Log.Info("Completed Dictionary Build and Object Generation in " + (sw.ElapsedMilliseconds / 1000f).ToString(EngineCulture.Culture) + " seconds");
    }
}
