/*
 * Checks a move handle made of three coloured arrows on a cube. The arrow mesh is tested as pure
 * geometry, by casting rays against its triangles and summing its volume. The other tests build
 * the demo scene on a headless engine, press the pointer at a projected point of an arrow, step
 * frames and compare the cube's position. A drag moves the cube by a fixed step per frame, so the
 * expected distances come from frame counts and not from pointer travel.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

[Collection("Statics")]
public class AxisGizmoTests
{
    // Möller–Trumbore, the ray's forward hits only.
    static bool Hits(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        // The hit is a + u·e1 + v·e2, inside the triangle when u and v are not negative and u + v
        // is at most 1. Dividing by the signed det accepts hits from either side, which counting
        // crossings needs.
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A det near zero means that the ray runs parallel to the triangle's plane, and dividing
        // by it would be meaningless.
        if (MathF.Abs(det) < 1e-12f) return false;
        var s = o - a;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) / det;
        if (v < 0 || u + v > 1) return false;
        return Vector3.Dot(e2, q) / det > 1e-6f;
    }

    [Fact]
    public void ArrowMesh_Has58Vertices_110TrianglesUsingEveryOne_AndEveryFaceLooksOut()
    {
        var v = s_Gizmo.arrowVert;
        var t = s_Gizmo.arrowTrig;
        Assert.Equal(58, v.Length);
        Assert.Equal(330, t.Length);
        Assert.All(t, i => Assert.InRange(i, 0, 57));
        // With all indices within 0 to 57, 58 distinct ones mean that no vertex is left unused.
        Assert.Equal(58, t.Distinct().Count());
        // The rings and the tip as laid down.
        Assert.Equal(2.091632f, v.Max(p => p.Z), 5);
        Assert.Equal(17 + 8, v.Count(p => p.Z == 0));
        // Outward: a point just off each face along its normal cross(b - a, c - a) is outside the solid (even crossings).
        double volume = 0;
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector3 a = v[t[k]], b = v[t[k + 1]], c = v[t[k + 2]];
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Length() > 1e-9f, $"triangle {k / 3} is degenerate");
            n = Vector3.Normalize(n);
            // The slight tilt keeps the ray from running along the mesh's symmetry, where it could
            // strike an edge shared by two triangles and count it twice.
            var dir = Vector3.Normalize(n + new Vector3(0.0137f, -0.0091f, 0.0053f));
            var from = (a + b + c) / 3 + n * 1e-4f;
            int crossings = 0;
            for (int j = 0; j < t.Length; j += 3)
                if (j != k && Hits(from, dir, v[t[j]], v[t[j + 1]], v[t[j + 2]])) crossings++;
            Assert.True(crossings % 2 == 0, $"triangle {k / 3} faces inward ({crossings} crossings)");
            // Each triangle adds the signed volume of the tetrahedron it forms with the origin.
            // For a closed mesh facing outward the sum is the enclosed volume; with all faces
            // turned round it would be negative. The shaft's share comes to about 0.0204.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        // Closed and outward: the shaft alone is about pi * 0.06^2 * 1.8.
        Assert.InRange(volume, 0.02, 0.04);
    }

    /// <summary>
    /// The caller owns the returned engine and has to dispose it, which the tests do through a
    /// second using variable.
    /// </summary>
    static (SceneObject Cube, s_Gizmo Gizmo, HeadlessEngine Engine) Scene()
    {
        var e = new HeadlessEngine();
        AxisGizmoScene.Build();
        e.Frames(2);
        var gizmo = SceneObject.FindObjectsOfType<s_Gizmo>().Single();
        return (gizmo.SceneObject, gizmo, e);
    }

    public static TheoryData<string, float, float, float, float, float, float, float> Arrows => new()
    {
        // name, colour, its tip's direction, the step of a drag frame
        { "red", 1, 0, 0, 1, 0, 0, 0.001f },
        { "green", 0, 1, 0, 0, 1, 0, 0.001f },
        { "blue", 0, 0, 1, 0, 0, 1, 0.001f },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void EachArrow_IsAColouredChild_PointingAlongItsAxis_WithItsStep(string name, float r, float g, float b, float dx, float dy, float dz, float step)
    {
        var (cube, _, e) = Scene();
        using var _e = e;
        var arrow = cube.Transform.Children.Single(c => c.SceneObject.Name == name);
        Assert.Equal(new Color(r, g, b, 1), arrow.SceneObject.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal("Tarvex/Unlit", arrow.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
        // The arrow mesh points along its own +Z, so turning that axis by the child's rotation
        // gives the direction of the tip.
        var tip = Vector3.Transform(Vector3.UnitZ, arrow.Rotation);
        Assert.True(Vector3.Distance(new Vector3(dx, dy, dz), tip) < 1e-5f, $"{name} points {tip}");
        Assert.NotNull(arrow.SceneObject.GetComponent<MeshCollider>());
        Assert.Equal(new Vector3(dx, dy, dz) * step, arrow.SceneObject.GetComponent<s_GizmoClick>()!.theDir);
    }

    // The red shaft's middle on the screen.
    static Vector2 RedShaft(SceneObject cube)
    {
        // The offset is along world X, so this point lies on the red arrow only while the cube is
        // unturned.
        var p = Camera.Main!.WorldToScreenPoint(cube.Transform.Position + new Vector3(1.2f, 0, 0));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void RedDrag_OfAHundredFrames_MovesTheCubeATenthAlongX_ShiftReversesAndItsReleaseRestores()
    {
        var (cube, _, e) = Scene();
        using var _e = e;
        var start = cube.Transform.Position;
        e.Input.MoveTo(RedShaft(cube)).Press(0);
        e.Frames();
        // The frame that takes the press moves nothing; stepping begins with the next one.
        Assert.Equal(start, cube.Transform.Position);
        // The step is per frame, not per pixel: the pointer wanders off the arrow and the drag goes on.
        e.Input.MoveTo(20, 20);
        e.Frames(100);
        // 100 frames x 0.001 = 0.1.
        Assert.Equal(start + new Vector3(0.1f, 0, 0), cube.Transform.Position, new Vec3Near(1e-5f));

        e.Input.KeyDown(KeyCode.LeftShift);
        e.Frames(30);
        // With shift held each frame steps backwards: 0.1 - 30 x 0.001 = 0.07. After its release
        // ten frames forward give 0.08.
        Assert.Equal(start + new Vector3(0.07f, 0, 0), cube.Transform.Position, new Vec3Near(1e-5f));
        e.Input.KeyUp(KeyCode.LeftShift);
        e.Frames(10);
        Assert.Equal(start + new Vector3(0.08f, 0, 0), cube.Transform.Position, new Vec3Near(1e-5f));

        e.Input.Release(0);
        e.Frames(10);
        Assert.Equal(start + new Vector3(0.08f, 0, 0), cube.Transform.Position, new Vec3Near(1e-5f));
    }

    [Fact]
    public void TurnedCube_ArrowsTurnWithIt_ButADragStillMovesAlongWorldX()
    {
        var (cube, _, e) = Scene();
        using var _e = e;
        cube.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var red = cube.Transform.Children.Single(c => c.SceneObject.Name == "red");
        // Turned a quarter about up, the red arrow now points along -Z.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, red.Rotation)) < 1e-5f);
        var start = cube.Transform.Position;
        // RedShaft would miss the turned arrow, so the point is taken along -Z instead.
        var p = Camera.Main!.WorldToScreenPoint(start + new Vector3(0, 0, -1.2f));
        e.Input.MoveTo(p.X, p.Y).Press(0);
        // One frame for the press and 50 that step: 50 x 0.001 = 0.05.
        e.Frames(51);
        Assert.Equal(start + new Vector3(0.05f, 0, 0), cube.Transform.Position, new Vec3Near(1e-5f));
    }

    // A press on empty space moves nothing.
    [Fact]
    public void PressAwayFromTheArrows_MovesNothing()
    {
        var (cube, _, e) = Scene();
        using var _e = e;
        var start = cube.Transform.Position;
        e.Input.MoveTo(20, 20).Press(0);
        e.Frames(40);
        Assert.Equal(start, cube.Transform.Position);
    }

    /// <summary>
    /// Sums of many small float steps drift, so positions are compared by distance. Nearly equal
    /// vectors can have different hashes, so a constant hash keeps the rule that equal values hash
    /// alike.
    /// </summary>
    sealed class Vec3Near(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        public int GetHashCode(Vector3 v) => 0;
    }
}
