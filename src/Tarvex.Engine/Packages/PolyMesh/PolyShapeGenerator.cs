/*
 * Builds a scene object from three things a shape method returns: shared corner positions, faces
 * as index lists into them, and one outward direction per face. CreateShape picks the method, lets
 * Orient settle each face's winding, gives the face its own vertices and passes the result to
 * PolyMesh. Faces and directions are paired by list position, so a shape method must add to both
 * lists in step.
 */
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Shapes the poly-mesh shape generator makes.</summary>
public enum PolyShapeType { Cube, Sprite, Pipe, Cylinder }

/// <summary>Makes poly-mesh shapes with the pivot at their centre: an object with a mesh filter, a mesh renderer and a
/// <see cref="PolyMesh"/>. Sizes are 1 unit; faces point outwards (the sprite faces +Y).</summary>
public static class PolyShapeGenerator
{
    /// <summary>Segments around the pipe and the cylinder.</summary>
    public const int RoundSegments = 16;

    /// <summary>A new object named after the shape, holding its poly mesh written into a mesh.</summary>
    public static SceneObject CreateShape(PolyShapeType shape, Material? material = null)
    {
        // An unknown shape throws here, before the scene object exists, so a failed call leaves
        // nothing half-built behind.
        var (pos, faces, outward) = shape switch
        {
            PolyShapeType.Cube => Cube(),
            PolyShapeType.Sprite => Sprite(),
            PolyShapeType.Pipe => Pipe(),
            PolyShapeType.Cylinder => Cylinder(),
            _ => throw new ArgumentOutOfRangeException(nameof(shape)),
        };
        var go = new SceneObject(shape.ToString());
        go.AddComponent<MeshFilter>().SharedMesh = new Mesh(shape.ToString());
        var renderer = go.AddComponent<MeshRenderer>();
        if (material != null) renderer.SharedMaterial = material;
        var pm = go.AddComponent<PolyMesh>();
        // Every face owns its corners: coincident copies form the shared-vertex groups.
        var verts = new List<PolyVertex>();
        var polyFaces = new List<PolyFace>(faces.Count);
        for (int i = 0; i < faces.Count; i++)
        {
            var ring = Orient(pos, faces[i], outward[i]);
            var own = new int[ring.Length];
            // The ring indexes shared positions while own indexes the new vertex list, so a face's
            // indices are consecutive: the cube's second face gets 4 to 7, and its 8 positions
            // become 24 vertices.
            for (int k = 0; k < ring.Length; k++) { own[k] = verts.Count; verts.Add(PolyMesh.NewVertex(pos[ring[k]])); }
            polyFaces.Add(new PolyFace { Indexes = own, ManualUV = false });
        }
        pm.RebuildFromPositionsAndFaces(verts.ToArray(), polyFaces);
        pm.Refresh();
        return go;
    }

    // Reverses a face whose corner order does not wind towards its outward direction.
    static int[] Orient(Vector3[] p, int[] f, Vector3 outward)
    {
        // The cross product at the first corner stands for the whole face, so the first three
        // corners must not lie on one line. For the cube's face 0, 2, 6, 4 it gives +X against an
        // outward −X, and the face becomes 4, 6, 2, 0. The reversal happens in the caller's array.
        var n = Vector3.Cross(p[f[1]] - p[f[0]], p[f[2]] - p[f[0]]);
        if (Vector3.Dot(n, outward) < 0) Array.Reverse(f);
        return f;
    }

    static (Vector3[], List<int[]>, List<Vector3>) Cube()
    {
        var p = new Vector3[8];
        // Bits 0, 1 and 2 of the index choose the positive side in X, Y and Z: corner 5 (binary
        // 101) is (0.5, −0.5, 0.5). The face lists below depend on this numbering.
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        var faces = new List<int[]> { new[] { 0, 2, 6, 4 }, new[] { 1, 3, 7, 5 }, new[] { 0, 1, 5, 4 }, new[] { 2, 3, 7, 6 }, new[] { 0, 1, 3, 2 }, new[] { 4, 5, 7, 6 } };
        var outward = new List<Vector3> { -Vector3.UnitX, Vector3.UnitX, -Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitZ };
        return (p, faces, outward);
    }

    static (Vector3[], List<int[]>, List<Vector3>) Sprite()
    {
        var p = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) };
        return (p, new List<int[]> { new[] { 0, 1, 2, 3 } }, new List<Vector3> { Vector3.UnitY });
    }

    static (Vector3[], List<int[]>, List<Vector3>) Cylinder()
    {
        int n = RoundSegments;
        var p = new Vector3[2 * n];
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * i / n;
            var r = new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f);
            p[i] = r + new Vector3(0, -0.5f, 0);
            p[n + i] = r + new Vector3(0, 0.5f, 0);
        }
        var faces = new List<int[]>(); var outward = new List<Vector3>();
        for (int i = 0; i < n; i++)
        {
            // Wraps the last segment back to corner 0, closing the wall without a duplicate seam
            // position.
            int j = (i + 1) % n;
            faces.Add([i, j, n + j, n + i]);
            // The sum of two neighbouring rim corners, with Y dropped, points through the middle
            // of the flat side between them.
            outward.Add(Vector3.Normalize(new Vector3(p[i].X + p[j].X, 0, p[i].Z + p[j].Z)));
        }
        // Each cap is one 16-corner face, bottom from indices 0 to 15 and top from 16 to 31.
        faces.Add(Enumerable.Range(0, n).ToArray()); outward.Add(-Vector3.UnitY);
        faces.Add(Enumerable.Range(n, n).ToArray()); outward.Add(Vector3.UnitY);
        return (p, faces, outward);
    }

    static (Vector3[], List<int[]>, List<Vector3>) Pipe()
    {
        int n = RoundSegments;
        // Rings: outer bottom, outer top, inner bottom, inner top.
        var p = new Vector3[4 * n];
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * i / n;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            p[i] = d * 0.5f + new Vector3(0, -0.5f, 0);
            p[n + i] = d * 0.5f + new Vector3(0, 0.5f, 0);
            p[2 * n + i] = d * 0.3f + new Vector3(0, -0.5f, 0);
            p[3 * n + i] = d * 0.3f + new Vector3(0, 0.5f, 0);
        }
        var faces = new List<int[]>(); var outward = new List<Vector3>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var radial = Vector3.Normalize(new Vector3(p[i].X + p[j].X, 0, p[i].Z + p[j].Z));
            faces.Add([i, j, n + j, n + i]); outward.Add(radial);
            // The inner wall faces the axis, since outward means away from the pipe's material and
            // into the hole.
            faces.Add([2 * n + i, 2 * n + j, 3 * n + j, 3 * n + i]); outward.Add(-radial);
            // The ends are rings with a hole, which one corner loop cannot describe, so each
            // segment adds its own quad at the bottom and top.
            faces.Add([i, j, 2 * n + j, 2 * n + i]); outward.Add(-Vector3.UnitY);
            faces.Add([n + i, n + j, 3 * n + j, 3 * n + i]); outward.Add(Vector3.UnitY);
        }
        return (p, faces, outward);
    }
}
