/*
 * Checks the static state of ZuzuvaVozivu and its behaviour as a scene component. One test dirties
 * the static fields, calls ResetStatics and compares them with their load values; the other
 * attaches the type to a scene object and runs frames on a HeadlessEngine. Both touch process-wide
 * state, so the class joins the "Statics" collection, whose tests xUnit does not run in parallel
 * with one another.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

[Collection("Statics")]
public class BrushRecordTests
{
    [Fact]
    public void Reset_PutsEveryFieldBackToItsLoadValue()
    {
        // Each value set here differs from the one asserted below, so a field that ResetStatics
        // skips fails its own assertion.
        ZuzuvaVozivu.DebugMode = false; ZuzuvaVozivu.isMultiThreaded = false; ZuzuvaVozivu.threadFpsCap = 5;
        ZuzuvaVozivu.BrushString = "Clay"; ZuzuvaVozivu.smode = 2; ZuzuvaVozivu.maskWeight = 0.8f;
        ZuzuvaVozivu.bshape = ZuzuvaVozivu.BrushShape.HardSpike; ZuzuvaVozivu.currentStatus = ZuzuvaVozivu.SculptStatus.Active;
        ZuzuvaVozivu.VertsTesselation.Add(4); ZuzuvaVozivu.avgPointDist = 0.3f; ZuzuvaVozivu.ThreadNum = 4;
        ZuzuvaVozivu.AutoCloseHole = true; ZuzuvaVozivu.oldVertList = [Vector3.One]; ZuzuvaVozivu.BrushHitPos = Vector3.One;

        ZuzuvaVozivu.ResetStatics();

        Assert.True(ZuzuvaVozivu.DebugMode);
        Assert.True(ZuzuvaVozivu.isMultiThreaded);
        Assert.Equal(1000, ZuzuvaVozivu.threadFpsCap);
        Assert.Null(ZuzuvaVozivu.BrushString);
        Assert.Equal(0, ZuzuvaVozivu.smode);
        Assert.Equal(0f, ZuzuvaVozivu.maskWeight); // every vertex free until the record's mesh initiation
        Assert.Equal(ZuzuvaVozivu.BrushShape.Normal, ZuzuvaVozivu.bshape);
        Assert.Equal(ZuzuvaVozivu.SculptStatus.Inactive, ZuzuvaVozivu.currentStatus);
        Assert.Empty(ZuzuvaVozivu.VertsTesselation);
        Assert.Equal(0f, ZuzuvaVozivu.avgPointDist);
        Assert.Equal(0, ZuzuvaVozivu.ThreadNum);
        Assert.False(ZuzuvaVozivu.AutoCloseHole);
        Assert.Empty(ZuzuvaVozivu.oldVertList);
        Assert.Equal(Vector3.Zero, ZuzuvaVozivu.BrushHitPos);
        Assert.Equal(ZuzuvaVozivu.GetSymmetry(new Vector3(1, 2, 3)), new Vector3(1, 2, 3)); // axis 0 leaves a point
    }

    [Fact]
    public void AsAComponent_EveryFrameLogsSmoothing()
    {
        using var e = new HeadlessEngine();
        // Log is shared, so a "smoothing" message left by an earlier test could satisfy the check
        // without this.
        Log.Clear();
        new SceneObject("record").AddComponent<ZuzuvaVozivu>();
        e.Frames(3);
        Assert.True(Log.Contains("smoothing"));
    }
}
