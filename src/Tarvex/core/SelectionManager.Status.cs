using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

// Status checks after each release: layers and outlines follow the selected flags (status pass), then bounds, the
// poly-mesh mark, probe sizes in sculpt mode and the planar-reflection list (mesh pass).
public partial class SelectionManager
{
    /// <summary>Layer of visible selected objects.</summary>
    public const int SelectedLayer = 11;
    /// <summary>Layer of hidden objects; the status pass never moves an object off it.</summary>
    public const int HiddenLayer = 12;
    /// <summary>Layer of visible unselected objects.</summary>
    public const int UnselectedLayer = 13;
    /// <summary>Seconds after <see cref="highlighttime"/> during which selection outlines show.</summary>
    public const float OutlineWindow = 5f;
    /// <summary>Poly-mesh objects below this vertex count keep their poly-mesh mark.</summary>
    public const int PolyMeshVertexLimit = 2000;

    /// <summary>Outline of the active object: (255, 235, 4, 255).</summary>
    public static readonly Color ActiveOutlineColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Status pass, then mesh pass, then one more frame.</summary>
    internal async Task Checks()
    {
        await CheckingStatusAsync();
        await CheckingStatusMesh();
        await FrameTask.NextFrame();
    }

    /// <summary>Same as <see cref="Checks"/>.</summary>
    internal Task CheckNow() => Checks();

    /// <summary>Layers and outlines of every editable object from its selected flag; ends one frame later.</summary>
    internal async Task CheckingStatusAsync()
    {
        StatusObjects(true);
        await FrameTask.NextFrame();
    }

    /// <summary>Variant over two frames that compares with the active object without testing that there is one.</summary>
    internal IEnumerator CheckingStatus()
    {
        StatusObjects(false);
        yield return null;
    }

    void StatusObjects(bool needsActive)
    {
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            var go = s.SceneObject;
            var outline = s.GetComponent<OutlineEffect>();
            // A frozen object stays on layer 2 until it is unfrozen.
            bool frozen = go.Layer == Layers.IgnoreRaycast && s.frozen;
            if (!s.selected)
            {
                if (outline is { Enabled: true }) outline.Enabled = false;
                if (go.Layer != HiddenLayer && !frozen) go.Layer = UnselectedLayer;
                continue;
            }
            if (go.Layer == HiddenLayer)
            {
                if (outline is { Enabled: true }) outline.Enabled = false;
                continue;
            }
            if (!frozen) go.Layer = SelectedLayer;
            if (outline == null) continue;
            allowedtime(go);
            if (needsActive && PaintVerts.plane == null) continue;
            var colour = go == PaintVerts.plane ? ActiveOutlineColor : Color.White;
            if (outline.OutlineColor != colour) { outline.OutlineColor = colour; outline.needsUpdate = true; }
        }
    }

    /// <summary>Outline window of one object: within 5 s of <see cref="highlighttime"/> the outline is on and the gizmo
    /// rebuilds its set; afterwards it is off. Switched only when its state differs.</summary>
    public void allowedtime(SceneObject go)
    {
        var outline = go.GetComponent<OutlineEffect>();
        if (Time.TimeSinceStart <= highlighttime + OutlineWindow)
        {
            gizmoScript.controlTrigger = true;
            if (outline is { Enabled: false }) outline.Enabled = true;
        }
        else if (outline is { Enabled: true }) outline.Enabled = false;
    }

    /// <summary>Bounds, poly-mesh marks, probe sizes (sculpt mode) and the reflective list rebuilt from the current flags;
    /// with no active object the first listed becomes active. Ends one frame later.</summary>
    internal async Task CheckingStatusMesh()
    {
        var reflective = new List<SceneObject>();
        foreach (var s in SceneObject.FindObjectsOfType<statusholder>())
        {
            var go = s.SceneObject;
            if (PaintVerts.plane == null) PaintVerts.plane = go;
            var mesh = s.GetComponent<MeshFilter>()?.SharedMesh;
            mesh?.RecalculateBounds();
            if (s.pbmesh)
            {
                if (mesh != null && mesh.VertexCount < PolyMeshVertexLimit) s.pbsync();
                else s.pbmesh = false;
            }
            if (sculpt_mode && s.GetComponent<ReflectionProbe>() is { } probe) probe.Size = GetBounds(go).Size * 5f;
            if (s.reflectionHQ && !reflective.Contains(go)) reflective.Add(go);
        }
        if (mirror_manager != null)
        {
            mirror_manager.ReflectiveObjects.Clear();
            mirror_manager.ReflectiveObjects.AddRange(reflective);
            mirror_manager.Reinitialize();
        }
        await FrameTask.NextFrame();
    }
}
