using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Gizmo;

/// <summary>
/// A headless engine with a main camera 6 units in front of the origin (looking along +z), the editor's gizmo with its
/// handles, object mode on, and helpers for editable models and scripted pointer input. Screen 1280 × 800.
/// </summary>
sealed class GizmoRig : IDisposable
{
    public readonly HeadlessEngine Engine;
    public readonly Camera Camera;
    public readonly gizmoScript G;
    public ScriptedInput Input => Engine.Input;

    public GizmoRig()
    {
        EditorStatics.ResetAll();
        Engine = new HeadlessEngine();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera", Layer = maxCamera.CameraLayer };
        Camera = cam.AddComponent<Camera>();
        Camera.FieldOfView = 40f;
        cam.Transform.Position = new Vector3(1.2f, 0.9f, -6);
        cam.Transform.LookAt(Vector3.Zero);
        EditorScene.BuildGizmo();
        G = EditorScene.Gizmo!.Component;
        SelectionManager.object_mode = true;
        PaintVerts.publicwireframematerial = new Material(Shader.Find("Tarvex/Wireframe")!, "Wireframe");
        Layers.SetName(11, "sculpt");
    }

    /// <summary>A part: mesh child (tag "Finish", state component, collider) of <paramref name="root"/> at a world position.</summary>
    public static SceneObject Part(SceneObject root, string name, Vector3 position, Mesh? mesh = null, bool selected = true)
    {
        var o = new SceneObject(name) { Tag = "Finish", Layer = 11 };
        var m = mesh ?? Primitives.Cube(1f);
        o.AddComponent<MeshFilter>().SharedMesh = m;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, name);
        o.Transform.SetParent(root.Transform, false);
        o.Transform.Position = position;
        o.AddComponent<statusholder>().selected = selected;
        o.AddComponent<MeshCollider>().SharedMesh = m;
        return o;
    }

    /// <summary>A model root (tag "Parent") at <paramref name="at"/> with one selected unit-cube part at its origin.</summary>
    public static (SceneObject Root, SceneObject Part) Model(string name, Vector3 at, bool selected = true)
    {
        var root = new SceneObject(name) { Tag = "Parent" };
        root.Transform.Position = at;
        var part = Part(root, name + "Part", at, selected: selected);
        return (root, part);
    }

    public Vector2 Screen(Vector3 world) { var p = Camera.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }

    /// <summary>Chooses a type and lets the gizmo take up the selection.</summary>
    public void Show(int type)
    {
        gizmoScript.type = type;
        gizmoScript.controlTrigger = true;
        Engine.Frames(2);
    }

    public void Press(Vector2 p) { Input.MoveTo(p); Engine.Frames(1); Input.Press(0); Engine.Frames(1); }
    public void MoveHeld(Vector2 p) { Input.MoveTo(p); Engine.Frames(1); }
    public void Release() { Input.Release(0); Engine.Frames(1); }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in <paramref name="steps"/> frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveHeld(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    /// <summary>A screen point whose press ray picks <paramref name="handle"/> first: the centroid of one of its pick
    /// shape's triangles, the one nearest to <paramref name="near"/> (local) among those that pick it.</summary>
    public Vector2 On(SceneObject handle, Vector3? near = null)
    {
        G.Preamble();
        G.PlaceHandles();
        var mesh = handle.GetComponent<MeshCollider>()!.SharedMesh!;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Vector2? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var local = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            var p = Screen(handle.Transform.TransformPoint(local));
            if (!Physics.Raycast(Camera.ScreenPointToRay(p), out var hit, float.PositiveInfinity, G.maskSel) || hit.SceneObject != handle) continue;
            float d = near is { } n ? Vector3.DistanceSquared(local, n) : 0;
            if (d < bestD) { bestD = d; best = p; }
            if (near == null) break;
        }
        Assert.True(best.HasValue, handle.Name + " cannot be picked from the camera");
        return best!.Value;
    }

    /// <summary>World positions of a part's vertices.</summary>
    public static Vector3[] World(SceneObject o)
    {
        var v = o.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        var m = o.Transform.LocalToWorldMatrix;
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(v[i], m);
        return v;
    }

    public static void AssertNear(Vector3 a, Vector3 b, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(a, b) <= eps, $"expected {a}, got {b}");

    public static void AssertNear(Vector3[] a, Vector3[] b, float eps = 1e-4f)
    {
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++) AssertNear(a[i], b[i], eps);
    }

    public void Dispose() => Engine.Dispose();
}
