using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// Turns the triangle meshes of a scene object (and optionally its descendants) into a grid of axis-aligned cubes:
/// a shell fill marks the cubes a triangle touches, an inside fill also the cubes enclosed along z.
/// </summary>
public static partial class Voxelization
{
    public const float MAX_FLOAT = 1e16f;
    public const float MIN_FLOAT = -1e16f;

    public static AABCGrid CreateGridWithSceneObjectMesh(SceneObject sceneObject, float cubeSide, bool includeChildren, bool includeInside)
    {
        var objects = includeChildren ? GetChildrenWithMesh(sceneObject) : new List<SceneObject>();
        if (sceneObject.GetComponent<Renderer>() != null) objects.Add(sceneObject);
        var min = new Vector3(MAX_FLOAT);
        var max = new Vector3(MIN_FLOAT);
        foreach (var o in objects)
        {
            var b = o.GetComponent<Renderer>()!.Bounds;
            min = MinVectorComponents(min, b.Min);
            max = MaxVectorComponents(max, b.Max);
        }
        int width = (int)(MathF.Ceiling((max.X - min.X) / cubeSide) + 2);
        int height = (int)(MathF.Ceiling((max.Y - min.Y) / cubeSide) + 2);
        int depth = (int)(MathF.Ceiling((max.Z - min.Z) / cubeSide) + 2);
        var grid = new AABCGrid(width, height, depth, cubeSide, min - new Vector3(cubeSide));
        foreach (var o in objects)
        {
            if (includeInside) grid.FillGridWithSceneObjectMesh(o);
            else grid.FillGridWithSceneObjectMeshShell(o, false);
        }
        return grid;
    }

    public static List<AABCGrid> CreateMultipleGridsWithSceneObjectMesh(SceneObject sceneObject, float cubeSide, bool includeMeshInside)
    {
        var objects = GetChildrenWithMesh(sceneObject);
        if (sceneObject.GetComponent<Renderer>() != null) objects.Add(sceneObject);
        var grids = new List<AABCGrid>(objects.Count);
        foreach (var o in objects) grids.Add(CreateGridWithSceneObjectMesh(o, cubeSide, false, includeMeshInside));
        return grids;
    }

    /// <summary>The descendants carrying a renderer, depth-first and pre-order; the object itself is not included.</summary>
    public static List<SceneObject> GetChildrenWithMesh(SceneObject sceneObject)
    {
        var result = new List<SceneObject>();
        AddChildrenWithMesh(sceneObject.Transform, result);
        return result;
    }

    static void AddChildrenWithMesh(Transform t, List<SceneObject> result)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.GetComponent<Renderer>() != null) result.Add(child.SceneObject);
            AddChildrenWithMesh(child, result);
        }
    }

    /// <summary>World box around the renderers of the object and its descendants; an object without one adds the origin.</summary>
    public static Bounds GetTotalBoundsOfSceneObject(SceneObject sceneObject)
    {
        var r = sceneObject.GetComponent<Renderer>();
        var b = r != null ? r.Bounds : new Bounds(Vector3.Zero, Vector3.Zero);
        var min = b.Min;
        var max = b.Max;
        var t = sceneObject.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var cb = GetTotalBoundsOfSceneObject(t.GetChild(i).SceneObject);
            min = MinVectorComponents(min, cb.Min);
            max = MaxVectorComponents(max, cb.Max);
        }
        return Bounds.FromMinMax(min, max);
    }

    public static Vector3 GetTriangleNormal(Vector3[] triangle) => TriangleNormal(triangle[0], triangle[1], triangle[2]);

    static Vector3 TriangleNormal(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        float len = n.Length();
        return len > 1e-5f ? n / len : Vector3.Zero;
    }

    /// <summary>False exactly when the projections of the two sets on <paramref name="axis"/> are apart; touching overlaps.</summary>
    public static bool ProjectionsIntersectOnAxis(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b, Vector3 axis)
    {
        float minA = MinOfProjectionOnAxis(a, axis), maxA = MaxOfProjectionOnAxis(a, axis);
        float minB = MinOfProjectionOnAxis(b, axis), maxB = MaxOfProjectionOnAxis(b, axis);
        return !(minA > maxB || maxA < minB);
    }

    public static float MinOfProjectionOnAxis(ReadOnlySpan<Vector3> points, Vector3 axis)
    {
        float m = MAX_FLOAT;
        foreach (var p in points) m = MathF.Min(m, Vector3.Dot(p, axis));
        return m;
    }

    public static float MaxOfProjectionOnAxis(ReadOnlySpan<Vector3> points, Vector3 axis)
    {
        float m = MIN_FLOAT;
        foreach (var p in points) m = MathF.Max(m, Vector3.Dot(p, axis));
        return m;
    }

    public static Vector3 MinVectorComponents(Vector3 a, Vector3 b) => Vector3.Min(a, b);
    public static Vector3 MaxVectorComponents(Vector3 a, Vector3 b) => Vector3.Max(a, b);

    /// <summary>
    /// The one separating-axis test of a triangle against a box given by its corners: the nine edge-cross axes, the
    /// triangle normal, then X, Y, Z; the first axis that separates answers false. A zero axis never separates.
    /// </summary>
    internal static bool TriangleIntersectsBox(ReadOnlySpan<Vector3> box, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        Span<Vector3> tri = [p0, p1, p2];
        var e0 = p1 - p0;
        var e1 = p2 - p1;
        var e2 = p0 - p2;
        ReadOnlySpan<Vector3> units = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        foreach (var e in (ReadOnlySpan<Vector3>)[e0, e1, e2])
            foreach (var u in units)
                if (!ProjectionsIntersectOnAxis(box, tri, Vector3.Cross(e, u))) return false;
        if (!ProjectionsIntersectOnAxis(box, tri, Vector3.Cross(e0, e1))) return false;
        foreach (var u in units)
            if (!ProjectionsIntersectOnAxis(box, tri, u)) return false;
        return true;
    }

    internal static string VectorText(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
}

/// <summary>Grid dimensions in cubes and the cube edge.</summary>
public sealed class GridSize
{
    public int x, y, z;
    public float side;

    public GridSize(GridSize other) { x = other.x; y = other.y; z = other.z; side = other.side; }
    public GridSize(int x, int y, int z, float side) { this.x = x; this.y = y; this.z = z; this.side = side; }
}
