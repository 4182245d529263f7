/*
 * Clicks the +X end of an orientation gizmo in a headless engine, then switches its object off and
 * on again.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

[Collection("Statics")]
public class ViewGizmoObjectTests
{
    [Fact]
    public void GizmoObject_CanBeDeactivatedAndFoundAgain_AndReportsClicks()
    {
        using var eng = new HeadlessEngine(width: 1280, height: 800);
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var g = OrientationGizmoBehaviour.Create(cam);
        var clicks = new List<ViewGizmoButton>();
        g.Gizmo.Clicked += clicks.Add;
        eng.Frames();

        var xEnd = g.Gizmo.PartPosition(ViewGizmoPart.XPositive);
        // Press and release fall in separate frames, so the pointer hold can be seen before the
        // click is reported.
        eng.Input.MoveTo(xEnd).Press(0);
        eng.Frames();
        Assert.True(g.HoldsPointer);
        eng.Input.Release(0);
        eng.Frames();
        Assert.Equal(new[] { ViewGizmoButton.X_POS }, clicks);

        g.SceneObject.SetActive(false);
        // The ordinary lookup skips inactive objects, so switching the gizmo back on depends on
        // FindObject.
        Assert.Null(SceneObject.Find(OrientationGizmoBehaviour.ObjectName));
        var found = OrientationGizmoBehaviour.FindObject();
        Assert.Same(g.SceneObject, found);
        found!.SetActive(true);
        Assert.Same(found, SceneObject.Find(OrientationGizmoBehaviour.ObjectName));
    }
}
