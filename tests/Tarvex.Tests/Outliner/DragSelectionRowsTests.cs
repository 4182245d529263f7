using Tarvex.Engine;
using static Tarvex.Tests.Outliner.OutlinerRig;

namespace Tarvex.Tests.Outliner;

/// <summary>The older rectangle selection's outline refresh reaches the outliner: rows of selected objects turn cyan,
/// the others white, and each part's outline follows its selected flag.</summary>
[Collection("Statics")]
public class DragSelectionRowsTests
{
    [Fact]
    public void HighlightAllSelected_OutlinesAndRowColoursFollowTheFlags()
    {
        using var rig = new OutlinerRig();
        var a = Model("RA", "A").Transform.GetChild(0).SceneObject;
        var b = Model("RB", "B").Transform.GetChild(0).SceneObject;
        foreach (var o in new[] { a, b }) o.AddComponent<OutlineEffect>();
        rig.List.RefreshList();
        St(a).selected = true;
        DragSelection2.HighlightAllSelected();
        Assert.Equal(UIReference.Cyan, ColourOf(rig.Row("A")));
        Assert.Equal(UIReference.White, ColourOf(rig.Row("B")));
        Assert.True(a.GetComponent<OutlineEffect>()!.Enabled);
        Assert.False(b.GetComponent<OutlineEffect>()!.Enabled);
        St(a).selected = false;
        St(b).selected = true;
        DragSelection2.HighlightAllSelected();
        Assert.Equal(UIReference.White, ColourOf(rig.Row("A")));
        Assert.Equal(UIReference.Cyan, ColourOf(rig.Row("B")));
        Assert.False(a.GetComponent<OutlineEffect>()!.Enabled);
    }
}
