using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Meshes of the transform gizmo's handles, in the handle's own space (forward axis +z).</summary>
public static class GizmoMeshes
{
    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, appended to the lists.</summary>
    static void AddBox(List<Vector3> v, List<int> t, Vector3 centre, Vector3 size)
    {
        var h = size / 2;
        int b = v.Count;
        for (int i = 0; i < 8; i++)
            v.Add(centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        int[] faces = [0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5];
        foreach (var f in faces) t.Add(b + f);
    }

    static Mesh Build(string name, List<Vector3> v, List<int> t)
    {
        var m = new Mesh(name);
        m.SetVertices(v.ToArray());
        m.SetTriangles(t.ToArray(), 0);
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Box mesh.</summary>
    public static Mesh Box(Vector3 centre, Vector3 size)
    {
        var v = new List<Vector3>(); var t = new List<int>();
        AddBox(v, t, centre, size);
        return Build("GizmoBox", v, t);
    }

    /// <summary>An arrow along +z from z = −0.3 (0.15 from the gizmo centre, which stays free for the centre handle): a
    /// shaft and a wider head, or its thicker pick shape.</summary>
    public static Mesh Arrow(bool pick = false)
    {
        var v = new List<Vector3>(); var t = new List<int>();
        float w = pick ? 0.12f : 0.035f;
        AddBox(v, t, new Vector3(0, 0, 0.005f), new Vector3(w, w, 0.61f));
        AddBox(v, t, new Vector3(0, 0, 0.43f), new Vector3(pick ? 0.2f : 0.12f, pick ? 0.2f : 0.12f, 0.24f));
        return Build("GizmoArrow", v, t);
    }

    /// <summary>A scale handle along +z from 0.15 off the centre: a shaft ending in a cube.</summary>
    public static Mesh ScaleHandle(bool pick = false)
    {
        var v = new List<Vector3>(); var t = new List<int>();
        float w = pick ? 0.12f : 0.035f;
        AddBox(v, t, new Vector3(0, 0, 0.475f), new Vector3(w, w, 0.65f));
        AddBox(v, t, new Vector3(0, 0, 0.85f), new Vector3(0.15f, 0.15f, 0.15f));
        return Build("GizmoScale", v, t);
    }

    /// <summary>A torus around the z axis of radius <paramref name="radius"/> and tube radius <paramref name="tube"/>.</summary>
    public static Mesh Ring(float radius, float tube, int segments = 64, int sides = 8)
    {
        var v = new List<Vector3>(); var t = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var c = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            for (int j = 0; j < sides; j++)
            {
                float b = j * MathF.Tau / sides;
                v.Add(c * (radius + tube * MathF.Cos(b)) + new Vector3(0, 0, tube * MathF.Sin(b)));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * sides + j, b = (i + 1) % segments * sides + j;
                int a2 = i * sides + (j + 1) % sides, b2 = (i + 1) % segments * sides + (j + 1) % sides;
                t.AddRange([a, b, b2, a, b2, a2]);
            }
        return Build("GizmoRing", v, t);
    }

    /// <summary>A unit line: one unit long along +z from its pivot, unit cross-section.</summary>
    public static Mesh Line() => Box(new Vector3(0, 0, 0.5f), Vector3.One);
}
