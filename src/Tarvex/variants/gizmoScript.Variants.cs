using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Gizmo routines that no step calls, beside their live twins (the held-vertex drag, the pivot move and the scale bake).
public partial class gizmoScript
{
    /// <summary>Camera-to-gizmo distance of the last pivot preview.</summary>
    public float num7;

    public static readonly Color PreviewGreen = new(0, 1, 0, 1), PreviewBlue = new(0, 0, 1, 1), PreviewYellow = new(1, 0.92156863f, 0.015686275f, 1);

    /// <summary>Parents the active mesh object to a new "testpasrent" (tagged "Parent") at <paramref name="test"/>, keeping its world pose.</summary>
    public void MoveGOPivot(Vector3 test)
    {
        var p = PaintVerts.plane;
        if (p == null || p.IsDestroyed) return;
        var parent = new SceneObject("testpasrent") { Tag = "Parent" };
        parent.Transform.Position = test;
        p.Transform.SetParent(parent.Transform, true);
    }

    /// <summary>Pivot-move preview of the active mesh: boxes at the new point, at the step and at the first vertex, and the vertices shifted by the step.</summary>
    public void MovePivot(Vector3 test)
    {
        var p = PaintVerts.plane;
        if (p == null || p.IsDestroyed) return;
        var mesh = p.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? p.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null) return;
        var cam = maxCamera.currentCam ?? Camera.Main;
        num7 = cam == null ? 0f : Vector3.Distance(cam.Transform.Position, Transform.Position);
        endpos = test;
        var box = new Vector3(num7 * 0.012f);
        Overlay.SolidBox(endpos, box, PreviewGreen);
        var v = mesh.Vertices;
        if (Vector3.DistanceSquared(startpos, endpos) >= 9.9999994e-11f)
        {
            var d = endpos - startpos;
            Overlay.SolidBox(d, box, PreviewBlue);
            if (v.Length > 0) Overlay.SolidBox(v[0], box, PreviewYellow);
            for (int i = 0; i < v.Length; i++) v[i] -= d;
            startpos = endpos;
        }
        mesh.SetVertices(v);
        mesh.RecalculateBounds();
    }

    /// <summary>Sets "_WireThickness" to the average edge length on each of the object renderer's shared materials of the wireframe shader.</summary>
    public void FixWireMaterial(SceneObject? currentObject, Bounds outbounds)
    {
        if (currentObject == null || currentObject.IsDestroyed || currentObject.GetComponent<Renderer>() is not { } r) return;
        foreach (var m in r.SharedMaterials)
            if (m != null && IsWireframeShader(m.Shader)) m.SetFloat("_WireThickness", ZuzuvaVozivu.avgPointDist);
    }

    /// <summary>The wireframe material's shader: a vendor path ending in "Wireframe".</summary>
    static bool IsWireframeShader(Shader? s) => s != null && s.Name.Contains('/') && s.Name.EndsWith("/Wireframe", StringComparison.Ordinal);

    /// <summary>The development editor's drawing step (there is none here, so nothing calls it): three 2-unit axis lines from the gizmo.</summary>
    internal void OnDrawGizmos()
    {
        var t = Transform;
        var p = t.Position;
        Overlay.Line(p, p + t.Right * 2f, new Color(1, 0, 0, 1));
        Overlay.Line(p, p + t.Forward * 2f, new Color(0, 0, 1, 1));
        Overlay.Line(p, p + t.Up * 2f, new Color(0, 1, 0, 1));
    }
}
