using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Further displacement forms of the pull family. No control calls them; they write the mesh (or the given arrays) themselves.
public partial class PaintVerts
{
    /// <summary>Result array of <see cref="UpdateVertsMod"/>, published with a volatile store.</summary>
    public Vector3[]? verticesThread;

    /// <summary>Drag translation: each vertex within <paramref name="inRadius"/> (Euclidean) of <paramref name="position"/>
    /// moves by <see cref="moveresults"/> = <see cref="endpos1"/> − <see cref="startpos1"/>, weighted by the falloff rule,
    /// and grows <see cref="selectedtris"/>; <paramref name="power"/> is not used.</summary>
    public void DeformMesh2(Mesh mesh, Vector3 position, float power, float inRadius)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _ = power;
        var v = mesh.Vertices;
        var grow = new TriangleGrowth(mesh.Triangles, mesh.Vertices);
        float r2 = inRadius * inRadius;
        for (int i = 0; i < v.Length; i++)
        {
            float d2 = Vector3.DistanceSquared(v[i], position);
            if (!(d2 <= r2)) continue;
            grow.Add(v[i]);
            moveresults = endpos1 - startpos1;
            v[i] += moveresults * FalloffWeight(MathF.Sqrt(d2), inRadius);
        }
        mesh.SetVertices(v);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>Normal displacement on the main thread: the vertices within <paramref name="inRadius"/> (Euclidean) move
    /// along their weighted average normal by <paramref name="power"/> × the falloff weight and grow <see cref="selectedtris"/>.</summary>
    public void DeformMesh3(Mesh mesh, Vector3 position, float power, float inRadius)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var tris = mesh.Triangles;
        var grow = new TriangleGrowth(tris, mesh.Vertices);
        float r2 = inRadius * inRadius;
        var sum = Vector3.Zero;
        for (int i = 0; i < v.Length; i++)
        {
            float d2 = Vector3.DistanceSquared(v[i], position);
            if (!(d2 <= r2) || i >= n.Length) continue;
            sum += n[i] * LinearFalloff(MathF.Sqrt(d2), inRadius);
        }
        var average = KernelMath.SafeNormalize(sum);
        for (int i = 0; i < v.Length; i++)
        {
            float d2 = Vector3.DistanceSquared(v[i], position);
            if (!(d2 <= r2)) continue;
            grow.Add(v[i]);
            v[i] += average * FalloffWeight(MathF.Sqrt(d2), inRadius) * power;
        }
        Log.Info("Verts" + v.Length);
        Log.Info("triangles" + tris.Length);
        mesh.SetVertices(v);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>Normal displacement for a worker thread, in place on <paramref name="vertices"/>, by the brush-distance
    /// rule: a squared length against r² (d its root) for shape None, the shaped length against r otherwise. Publishes
    /// the array in <see cref="verticesThread"/>, then pauses 1000 / <see cref="threadFpsCap"/> ms when multi-threaded.</summary>
    public void UpdateVertsMod(Vector3[] vertices, Vector3[] normals, Vector3 position, float power, float inRadius)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        var shape = bshape;
        bool squared = shape == BrushShape.None;
        var curve = fallOff;
        var sum = Vector3.Zero;
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!Inside(vertices[i], out float d) || i >= normals.Length) continue;
            sum += normals[i] * LinearFalloff(d, inRadius);
        }
        var average = KernelMath.SafeNormalize(sum);
        if (average != Vector3.Zero)
            for (int i = 0; i < vertices.Length; i++)
                if (Inside(vertices[i], out float d)) vertices[i] += average * FalloffWeight(d, inRadius, curve) * power;
        Volatile.Write(ref verticesThread, vertices);
        if (isMultiThreaded && threadFpsCap > 0) Thread.Sleep(1000 / threadFpsCap);

        bool Inside(Vector3 p, out float d)
        {
            float s = KernelMath.Measure(p, position, squared, shape);
            bool inside = s <= (squared ? inRadius * inRadius : inRadius);
            d = squared ? MathF.Sqrt(s) : s;
            return inside;
        }
    }

    // Appends to selectedtris, in triangle order, every triangle not yet held whose first corner lies within squared
    // distance 1e-10 of a brushed vertex.
    readonly struct TriangleGrowth(int[] tris, Vector3[] v)
    {
        readonly HashSet<int> _held = new(selectedtris);

        public void Add(Vector3 p)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int c = tris[t];
                if ((uint)c >= (uint)v.Length || Vector3.DistanceSquared(v[c], p) > 1e-10f) continue;
                if (_held.Add(t / 3)) selectedtris.Add(t / 3);
            }
        }
    }
}
