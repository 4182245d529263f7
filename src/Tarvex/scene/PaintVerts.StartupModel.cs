using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The start-up model: a copy of the scene's template set up as the first editable object, selected, its first child
// active and current for sculpting, and framed.
public partial class PaintVerts
{
    /// <summary>The start-up template: a root with one or more mesh children (scene value).</summary>
    public SceneObject? basemodel;
    /// <summary>Template of the uniform-scale edit handle (scene value).</summary>
    public SceneObject? editHandleScale_Uniform;
    /// <summary>A further template handed to the selection record (scene value).</summary>
    public SceneObject? m_stl_base_holder;
    /// <summary>Template of the box-modelling start object (scene value).</summary>
    public SceneObject? referenceBoxmodel;

    /// <summary>Outline width of the start-up model's children, pixels.</summary>
    public const float StartupOutlineWidth = 2f;

    /// <summary>Removes the "(Clone)" suffix that copying appends.</summary>
    internal static string StripClone(string name) => name.Replace("(Clone)", "", StringComparison.Ordinal).TrimEnd();

    /// <summary>The start-up model routine: copies <see cref="basemodel"/>, sets it up and frames it, all before the first
    /// picture, so the first frame shown is the framed model (no glide from inside it).</summary>
    public IEnumerator begin()
    {
        if (basemodel == null) yield break;
        var root = SceneObject.Instantiate(basemodel, Vector3.Zero, Quaternion.Identity);
        root.SetActive(true);
        if (!SetUpStartupModel(root)) yield break;
        InitiateStartupMesh();
        // The import state's start step places the camera; frame after it, still in the first frame's update.
        yield return new WaitUntil(() => SimpleObjectDemo.Instance is not { Started: false });
        FrameAtOnce(plane);
        if (plane != null)
        {
            modelInfo = GetModelInfo(plane.Transform.ChildCount > 0 ? plane : plane.Transform.Parent?.SceneObject ?? plane);
            MainGui.findobjects = false;
        }
    }

    /// <summary>Puts the camera where <see cref="viewreset"/> leaves it once its glide has ended: the orbit target on the
    /// object, looking along +Z from twice the bounds' diagonal.</summary>
    public static void FrameAtOnce(SceneObject? obj)
    {
        if (!SceneObject.Exists(obj)) return;
        var bounds = GetBounds(obj!);
        SimpleObjectDemo.overallBounds = bounds;
        SimpleObjectDemo.targetObject = obj;
        var pos = obj!.Transform.Position;
        float d = bounds.Size.Length();
        if (!(d > 0)) return;
        var orbit = maxCamera.currentCam?.GetComponent<maxCamera>() ?? maxCamera.Instance;
        if (orbit == null) return;
        var cam = orbit.Transform;
        if (orbit.target != null) { orbit.target.Position = pos; orbit.target.Rotation = Quaternion.Identity; }
        cam.Rotation = Quaternion.Identity;
        cam.Position = pos - Vector3.UnitZ * d;
        orbit.Init();
        orbit.currentDistance = orbit.desiredDistance;
        orbit.position = pos - Vector3.UnitZ * orbit.currentDistance - orbit.targetOffset;
        cam.Position = orbit.position - orbit.AspectOffset;
    }

    /// <summary>Variant of <see cref="begin"/> without the first frame's wait that frames the root with
    /// <see cref="FitToBounds"/> (distance 2 in landscape, else 3) instead of <see cref="viewreset"/>.</summary>
    public void begin2() => Begin2Async().Forget();

    internal async Task Begin2Async()
    {
        if (basemodel == null) return;
        var root = SceneObject.Instantiate(basemodel, Vector3.Zero, Quaternion.Identity);
        root.SetActive(true);
        if (SetUpStartupModel(root, fit: true)) InitiateStartupMesh();
        await FrameTask.NextFrame();
    }

    // Steps 2 to 6 of the start-up routine; false (with a toast and the copy removed) when the template has no child.
    bool SetUpStartupModel(SceneObject root, bool fit = false)
    {
        var t = root.Transform;
        t.Position = Vector3.Zero;
        root.Tag = "Parent";
        t.Rotation = Quaternion.Identity;
        root.Name = StripClone(root.Name);
        if (t.ChildCount == 0)
        {
            CreationFailed("The start-up model has no mesh", new InvalidOperationException(root.Name + " has no child"), root);
            return false;
        }
        plane = t.GetChild(0).SceneObject;
        // One-click decimation of the start-up model keeps half of its triangles.
        var oneClick = root.GetComponent<Decimate>() ?? root.AddComponent<Decimate>();
        oneClick.go = plane;
        oneClick.quality = 0.5f;
        foreach (var childT in t.Children.ToArray())
        {
            var child = childT.SceneObject;
            if (child.GetComponent<Renderer>() is { } r) r.SharedMaterial = publicdefaultmaterial;
            var s = AddEditableComponents(child);
            var outline = child.GetComponent<OutlineEffect>()!;
            childT.LocalPosition = Vector3.Zero;
            s.selected = true;
            if (child.GetComponent<gizmoSelectable>() == null) child.AddComponent<gizmoSelectable>();
            child.Layer = EditorLayers.Selected;
            outline.OutlineMode = OutlineEffect.Mode.OutlineAll;
            outline.OutlineColor = SelectionManager.ActiveOutlineColor;
            outline.OutlineWidth = StartupOutlineWidth;
            outline.Publish();
        }
        ApplyMaterials(root);
        if (fit) FitToBounds(root, Device.ScreenWidth > Device.ScreenHeight ? 2f : 3f);
        newObjeditHandleScale_Uniform = editHandleScale_Uniform;
        return true;
    }

    void InitiateStartupMesh()
    {
        SculptEngine.InitiateMesh();
        m_stl_base_template = m_stl_base_holder;
    }
}
