/*
 * Checks a click on the cube in the full scene: no item and no drawn batches before it, the cube
 * as the gizmo's item and some batches after it.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.StatePatternGizmo;

namespace Tarvex.Tests.StateGizmo;

[Collection("Statics")]
public class StateGizmoPickTests
{
    [Fact]
    public void Click_OnCube_SelectsItAndDrawsHandles()
    {
        using var rig = new StateGizmoRig();
        Assert.Null(rig.Gizmo.Item);
        Assert.Empty(rig.LastFrameBatches());
        rig.PickCube();
        Assert.True(rig.Gizmo.ObjectSelected);
        Assert.Same(rig.Cube, rig.Gizmo.Item);
        var batches = rig.LastFrameBatches();
        Assert.NotEmpty(batches);
    }
}
