using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Static object-selection operations and the state of the older drag-rectangle selection.</summary>
public partial class DragSelection2 : Behaviour
{
    public static bool isDragSelection;
    public static float startX, startY, endX, endY;
    public static Texture2D? selectionRect;
    public static Vector3[]? frustum;
    public static Ray[]? rays;
    public static List<int> tricount = new(), tricount2 = new(), Vertcount = new();
    public static List<float> distcount = new();
    public static int closevert;
    public static WorkItem? SculptWork;
    public static bool gothread;
    public static bool DidItMoved;
    /// <summary>The edit controller of the object being selected, its lower-case twin and the package's manager.</summary>
    public static Korvane.QXController? Controller, controller;
    public static Korvane.QXManager? manager;

    /// <summary>Selects every mesh child of <paramref name="go"/>'s parent that is not frozen.</summary>
    public static void SelectAll(SceneObject? go)
    {
        var parent = go?.Transform.Parent;
        if (parent == null) return;
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.GetComponent<MeshFilter>() == null) continue;
            if (child.SceneObject.GetComponent<statusholder>() is { frozen: false } s) s.selected = true;
        }
    }

    /// <summary>Visits every model root and its parts and leaves their selection as it is.</summary>
    public static void DeSelectAll()
    {
        foreach (var root in SceneObject.FindAllWithTag("Parent"))
            foreach (var child in root.Transform.Children) _ = child.SceneObject.GetComponent<statusholder>();
    }

    public override void Update() => Log.Debug("dragging");

    public static void ResetStatics()
    {
        isDragSelection = false; startX = startY = endX = endY = 0; selectionRect = null; frustum = null; rays = null;
        tricount = new(); tricount2 = new(); Vertcount = new(); distcount = new(); closevert = 0; SculptWork = null;
        gothread = DidItMoved = false; Controller = controller = null; manager = null;
    }
}
