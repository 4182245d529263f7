using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public partial class PaintVerts
{
    /// <summary>Number of colour-object runs started.</summary>
    public static int ColorobjectRuns { get; private set; }

    /// <summary>Objects whose selection this press has already inverted.</summary>
    readonly HashSet<statusholder> _colorPressHits = [];

    /// <summary>One run of the object colour fill: the object under the held pointer becomes the active object, its
    /// selection is inverted once per press and, outside texture mode, it takes the picked colour; a release records a
    /// texture step of the active object.</summary>
    public IEnumerator Colorobject()
    {
        ColorobjectRuns++;
        ColorobjectStep();
        yield break;
    }

    void ColorobjectStep()
    {
        if (!Input.PrimaryHeld) _colorPressHits.Clear();
        if (IsPointerOverUIObject() || ignoringRaycast || (maxCamera.IsMobileDevice && Input.TouchCount > 1)) return;
        if (Input.PrimaryHeld && Camera.Main is { } cam)
        {
            var ray = cam.ScreenPointToRay(new Vector3(Input.MousePosition, 0));
            if (ORXRaycast.Raycast(ray, out var hit) && hit.transform?.SceneObject is { } o)
            {
                if (MainGui.selected < 0) return;
                var before = plane;
                ColorlocalPoint = SceneObject.Exists(before) ? before!.Transform.InverseTransformPoint(hit.point) : hit.point;
                plane = o;
                if (!MainGui.boxselection && editHandleGO == null) DeSelectAll();
                status = o.GetComponent<statusholder>();
                if (status != null && _colorPressHits.Add(status)) status.selected = !status.selected;
                if (Vector3.DistanceSquared(ColorlocalPoint, SameColorlocalPoint) >= 9.9999994e-11f)
                {
                    if (!MainGui.paintmode && o.GetComponent<Renderer>()?.SharedMaterial is { } m) m.Color = MainGui.colorpicked;
                    SameColorlocalPoint = ColorlocalPoint;
                }
            }
        }
        if (Input.PrimaryUp && SceneObject.Exists(plane) && plane!.Tag != "edithandle") plane.GetComponent<statusholder>()?.BackupTexture();
    }

    /// <summary>A new press starts with no object inverted yet.</summary>
    void ColorobjectPress()
    {
        if (Input.PrimaryDown) _colorPressHits.Clear();
    }

    public static void ResetShared() => ColorobjectRuns = 0;
}
