using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Rectangle scans of both per-object classes over submesh 0 in stored (object-local) positions. Each class keeps its own
// tricount; both merge into the one selection record. A missing volume selects nothing.
public abstract partial class ObjectHolder<TSelf>
{
    /// <summary>Outward normals of the four side planes of a handed selection volume (used up by the direct scan).</summary>
    public Vector3[]? frustum;
    /// <summary>The corner rays of the handed volume; plane i passes through the origin of ray i.</summary>
    public Ray[]? rays;
    /// <summary>Cleared when the scanning routine has scanned.</summary>
    public bool TriScanner;

    /// <summary>Whether <paramref name="point"/> lies inside the volume (on a plane counts as inside); false without one.</summary>
    public static bool PointInFrustum(Vector3 point, Vector3[]? frustum, Ray[]? rays) =>
        frustum is { Length: >= 4 } && rays is { Length: >= 4 } && PaintVerts.PointInFrustum(point, frustum, rays);

    /// <summary>The direct scan against the handed volume, then the merge; the volume is used up.</summary>
    public void HeavyCheckDragSelectionTri()
    {
        if (frustum == null || rays == null) return;
        Scan(frustum, rays, shared: false);
        Log.Info("done select");
        HeavyHighlightTriVerts();
        frustum = null;
        rays = null;
    }

    /// <summary>Merges the class's <c>tricount</c> into the selected triangles and held vertices (triangle mode only).</summary>
    public void HeavyHighlightTriVerts()
    {
        if (!MainGui.triangleplus) return;
        Log.Info("selected triangles" + DragSelection2.tricount.Count.ToString(EngineCulture.Culture));
        Log.Info("native triangles" + tricount.Count.ToString(EngineCulture.Culture));
        if (MainGui.removemode || OwnMesh is not { } mesh) return;
        var t = mesh.GetIndicesSpan(0);
        var selected = new HashSet<int>(PaintVerts.selectedtris);
        var held = new HashSet<int>(PaintVerts.holdv);
        foreach (int k in tricount)
        {
            if (selected.Add(k)) PaintVerts.selectedtris.Add(k);
            if (3 * k + 2 >= t.Length || k < 0) continue;
            for (int c = 0; c < 3; c++)
                if (held.Add(t[3 * k + c])) PaintVerts.holdv.Add(t[3 * k + c]);
        }
    }

    /// <summary>With a handed volume: scans against the shared drag volume (nothing when it is missing) and merges; then
    /// waits one frame. The handed volume only signals the scan and is left as it is.</summary>
    public IEnumerator HeavyCheckDragSelectionTriScanner()
    {
        if (frustum != null && rays != null && DragSelection2.frustum is { Length: >= 4 } f && DragSelection2.rays is { Length: >= 4 } r)
        {
            Log.Info("tri hrer");
            Scan(f, r, shared: true);
            Log.Info("done select");
            HeavyHighlightTriVerts();
            TriScanner = false;
        }
        yield return null;
    }

    void Scan(Vector3[] planes, Ray[] corners, bool shared)
    {
        DragSelection2.tricount.Clear();
        tricount.Clear();
        if (OwnMesh is not { } mesh) return;
        var v = mesh.VerticesSpan;
        var t = mesh.GetIndicesSpan(0);
        for (int k = 0; 3 * k + 2 < t.Length; k++)
        {
            bool inside = true;
            for (int c = 0; c < 3 && inside; c++)
            {
                int i = t[3 * k + c];
                inside = (uint)i < (uint)v.Length && PaintVerts.PointInFrustum(v[i], planes, corners);
            }
            if (!inside) continue;
            if (shared) DragSelection2.tricount.Add(k);
            tricount.Add(k);
        }
    }
}
