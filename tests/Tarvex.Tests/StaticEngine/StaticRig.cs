/*
 * Puts the static engine into a known state around a small two-submesh grid so that brush tests
 * can start from the same numbers. The constructor builds the scope, adds the camera, places the
 * pointer and runs a frame, and then writes the engine's static fields. Tests read the results
 * through the properties, which go back to the mesh at each use, and must dispose the rig so that
 * the painter's statics are reset again.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Topology;

namespace Tarvex.Tests.StaticEngine;

/// <summary>The static engine on a 5 × 5 grid (x, y from −2 to 2, z = 0) in two lists (rows below y = 0, then the rest),
/// vertex 18 at (1, 1) masked (0.5), an unused vertex 25 at (1.2, 0.1, 0), a main camera at (0, 0, −10) looking along +z
/// with the pointer at the screen centre; brush at (1, 0, 0), radius 1.1, strength 0.5, mirror axis x.</summary>
sealed class StaticRig : IDisposable
{
    /// <summary>
    /// With the brush at vertex 13 and radius 1.1, vertices 12 and 18 (distance 1) and 25 (about
    /// 0.22) lie inside it, while diagonal neighbours (about 1.41) lie outside.
    /// </summary>
    public const int Hit = 13, Centre = 12, MirrorHit = 11, Masked = 18, Unused = 25, Far = 0;
    public TopoScope S { get; }
    public Mesh Mesh => S.Mesh;
    public Camera Cam { get; }

    /// <summary>
    /// Gives the index of a grid position, row by row from (−2, −2): At(1, 0) = 2 * 5 + 3 = 13. The
    /// vertex loop in Grid must keep this order.
    /// </summary>
    public static int At(int x, int y) => (y + 2) * 5 + (x + 2);

    public static Mesh Grid(bool channels = true, int padTo = 0)
    {
        var v = new List<Vector3>();
        for (int y = -2; y <= 2; y++) for (int x = -2; x <= 2; x++) v.Add(new(x, y, 0));
        // Extra vertices up to padTo belong to no triangle, so they raise the vertex count without
        // adding surface.
        v.Add(new(1.2f, 0.1f, 0));
        while (v.Count < padTo) v.Add(new(100 + v.Count, 100, 0));
        var t = new List<int>();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int a = y * 5 + x, b = a + 1, c = a + 5, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        // The first 24 indices are the eight triangles between y = −2 and y = −1; the remaining 72
        // form the second list.
        var m = TopologyFixtures.Make([.. v], [.. t.Take(12 * 2)], [.. t.Skip(12 * 2)]);
        m.RecalculateNormals();
        if (channels)
        {
            var mask = Enumerable.Repeat(Vector2.One, v.Count).ToArray();
            mask[Masked] = new Vector2(0.5f, 0.25f);
            m.SetUVs(3, mask);
        }
        return m;
    }

    public StaticRig(Mesh? mesh = null)
    {
        S = new TopoScope(mesh ?? Grid());
        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        Cam = cam.AddComponent<Camera>();
        S.Engine.Input.MoveTo(640, 400);
        S.Engine.Frames(1);
        ZuzuvaVozivu.currentMeshFilter = S.Model.GetComponent<MeshFilter>();
        ZuzuvaVozivu.BrushRadius = 1.1f;
        ZuzuvaVozivu.BrushStrength = 0.5f;
        ZuzuvaVozivu.maskWeight = 0.8f;
        ZuzuvaVozivu.smode = 1;
        // Both positions are equal, so the stroke starts without any movement between them.
        ZuzuvaVozivu.BrushHitPos = ZuzuvaVozivu.BrushOldHitPos = new Vector3(1, 0, 0);
        ZuzuvaVozivu.IsOldVertList = ZuzuvaVozivu.IsOldNormList = true;
        ZuzuvaVozivu.currentStatus = ZuzuvaVozivu.SculptStatus.Active;
        MainGui.colorpicked = new Color(1, 0, 0, 1);
        MeshPainter.ResetStatics();
    }

    public Vector3[] V => Mesh.Vertices;
    public Vector2[] Mask => RepairVariantRig.Uv(Mesh, 3);
    public Color[] Colours => Mesh.Colors;

    /// <summary>Sets one vertex's position in the mesh.</summary>
    public void Move(int i, Vector3 p)
    {
        var v = Mesh.Vertices;
        v[i] = p;
        Mesh.SetVertices(v);
    }

    public static void Valid(Mesh m) => Assert.Empty(MeshValidator.Validate(m));

    public void Dispose()
    {
        MeshPainter.ResetStatics();
        S.Dispose();
    }
}
