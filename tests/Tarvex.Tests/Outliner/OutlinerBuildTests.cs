/*
 * Checks how the outliner turns the scene into rows, through its nested, asynchronous, traversing
 * and flat builds. Tests make roots and parts with Model and Part, run a build on an OutlinerRig,
 * and mostly compare Describe's text form of the rows with the expected one. Rows replaced by a
 * build stay until the end of the frame and asynchronous builds need frames to finish, so the
 * tests step the engine between checks. The builds read shared scene and selection statics, which
 * is why the class is in the "Statics" collection.
 */
using Tarvex.Engine;
using static Tarvex.Tests.Outliner.OutlinerRig;

namespace Tarvex.Tests.Outliner;

[Collection("Statics")]
public class OutlinerBuildTests
{
    // scene shape → rows (label, "*" lock, nested rows in braces) and count
    public static TheoryData<string, string, int> Shapes => new()
    {
        { "three roots with one leaf each", "A;B;C", 3 },
        { "a root with two leaves", "R0parent{R0,R1}", 2 },
        { "a root whose only child has two leaves", "Xparent{X{L1,L2}}", 3 },
        { "a root whose one child has a child", "Xparent{X{Y}}", 2 },
        { "markers and handles", "Mparent{M}", 0 + 1 },
        { "a frozen first child and a frozen leaf", "F0parent*{F0*,F1};G*", 3 },
    };

    /// <summary>
    /// Builds the scene for one shape name. The cases must match the names in Shapes exactly, since
    /// an unknown name falls through the switch and leaves the scene empty.
    /// </summary>
    static void Scene(string shape)
    {
        switch (shape)
        {
            case "three roots with one leaf each":
                Model("RA", "A"); Model("RB", "B"); Model("RC", "C"); break;
            case "a root with two leaves":
                Model("R", "R0", "R1"); break;
            case "a root whose only child has two leaves":
            {
                var x = Part(Model("R"), "X");
                Part(x, "L1"); Part(x, "L2");
                break;
            }
            case "a root whose one child has a child":
                Part(Part(Model("R"), "X"), "Y"); break;
            case "markers and handles":
            {
                var r = Model("R", "M");
                new SceneObject("marker") { Tag = "indicator" }.Transform.SetParent(r.Transform, false);
                new SceneObject("handle") { Tag = "edithandle" }.Transform.SetParent(Part(r, "N").Transform, false);
                // The root's children are now M, the marker and N, so index 2 is N. It goes at
                // once, together with the handle under it, which leaves M as the only part to
                // list.
                SceneObject.DestroyImmediate(r.Transform.GetChild(2).SceneObject);
                break;
            }
            case "a frozen first child and a frozen leaf":
            {
                var f = Model("RF", "F0", "F1");
                // A root row takes its label and lock from the first child, so freezing F0 puts a
                // star on both the root row and F0's own row.
                St(f.Transform.GetChild(0).SceneObject).frozen = true;
                St(Model("RG", "G").Transform.GetChild(0).SceneObject).frozen = true;
                break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Build_GivesRowsLocksAndCount(string shape, string rows, int count)
    {
        using var rig = new OutlinerRig();
        Scene(shape);
        rig.List.RefreshList();
        Assert.Equal(rows, rig.Describe());
        // The count covers parts and not root rows: Xparent{X{L1,L2}} gives 3, for X, L1 and L2.
        Assert.Equal(count, rig.List.totalcount);
        Assert.Equal($"( {count} )", rig.Total.Text);
        // The rows of the build before are gone at the end of the frame; the next build makes the same rows.
        rig.Engine.Frames(1);
        rig.List.RefreshList();
        rig.Engine.Frames(1);
        Assert.Equal(rows, rig.Describe());
        // Rows left over from the first build would make the content's child count larger than the
        // number of live rows.
        Assert.Equal(rig.Rows.Count, rig.Content.ChildCount);
    }

    [Fact]
    public void Build_DestroysEmptyRootsAndHandles_AndSkipsRootsOfInactiveObjects()
    {
        using var rig = new OutlinerRig();
        var empty = new SceneObject("Empty") { Tag = "Parent" };
        var gone = Model("Gone", "G0", "G1");
        // Only the children are hidden here; the root's own active flag is turned off by the
        // build, as asserted below.
        foreach (var t in gone.Transform.Children) t.SceneObject.SetActive(false);
        var handle = new SceneObject("handle") { Tag = "edithandle" };
        Model("Keep", "K");
        rig.List.RefreshList();
        Assert.True(empty.IsDestroyed);
        Assert.True(handle.IsDestroyed);
        Assert.False(gone.ActiveSelf);
        Assert.Equal("K", rig.Describe());
        Assert.Equal(["Keep"], rig.List.FoundObjects.Select(o => o.Name));
        // The build also passes its content element to the drag code through this static.
        Assert.Same(rig.Content, DragAndDropItem.scrollContent);
    }

    [Fact]
    public void AsyncBuild_LabelsParentRowsWithoutSuffix_AndOverlappingBuildsLeaveTheLastOnesRows()
    {
        using var rig = new OutlinerRig();
        Model("R", "Sphere", "Other");
        var task = rig.List.RefreshListAsync();
        Assert.False(task.IsCompleted);
        // A synchronous build in the frame the asynchronous one waits: the later build's rows stand.
        rig.List.RefreshList();
        Assert.Equal("Sphereparent{Sphere,Other}", rig.Describe());
        rig.Engine.Frames(1);
        // The suffix tells the builds apart: "Sphereparent" came from the synchronous one, so a
        // bare "Sphere" means the asynchronous build has replaced those rows, although its task
        // has not ended yet.
        Assert.Equal("Sphere{Sphere,Other}", rig.Describe());
        Assert.False(task.IsCompleted);
        rig.Engine.Frames(2);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(2, rig.List.totalcount);
        Assert.Single(rig.Rows);
    }

    [Fact]
    public void DelayRefresh_FromTheLateStep_RebuildsInTheNextFrames()
    {
        using var rig = new OutlinerRig();
        // The late step finds the list through gn, so it must be set before the flag is raised.
        SelectionManager.Instance!.gn = rig.List;
        Model("R", "Solo");
        SelectionManager.forceRefreshList = true;
        rig.Engine.Frames(3);
        Assert.False(SelectionManager.forceRefreshList);
        // The flag is cleared once it is acted on, so three frames give one request and not three.
        Assert.Equal(1, rig.List.RefreshRequests);
        Assert.Equal("Solo", rig.Describe());
    }

    [Fact]
    public void Traverse_BuildsNestedRowsAtOnce_AndEndsAFrameLater()
    {
        using var rig = new OutlinerRig();
        var r = Model("R");
        var x = Part(r, "X");
        Part(x, "Y");
        var task = rig.List.RefreshListTraverse(x, rig.Content);
        // The build starts at x itself, so no root row such as "Xparent" surrounds the result.
        Assert.Equal("X{Y}", rig.Describe());
        Assert.False(task.IsCompleted);
        rig.Engine.Frames(1);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void FlatBuild_OnFlatTemplates_GivesParentAndChildRowsWithTheirOwnCount()
    {
        using var rig = new OutlinerRig();
        // Flat child rows carry label, reference and button on the row itself.
        var flat = rig.Canvas.Add(new Button("FlatRow", "") { LayoutHeight = 24 });
        flat.Add(new Label("Label Text", ""));
        flat.AddComponent(new UIReference());
        flat.Add(new Button("Lock", "")).SetActive(false);
        flat.SetActive(false);
        // The flat build makes its child rows from this template, so it has to be in place before
        // the call.
        rig.List.childItemtemplate = flat;
        var many = Model("Many", "M0", "M1", "M2");
        St(many.Transform.GetChild(0).SceneObject).frozen = true;
        Model("One", "O");
        rig.List.RefreshList_orig();
        var rows = rig.Rows;
        Assert.Equal(2, rows.Count);
        // The flat build labels the parent row with the root's name, where the nested build uses
        // the first child's.
        Assert.Equal("Many", LabelOf(rows[0]));
        Assert.True(rows[0].Find("header/Lock")!.ActiveSelf);
        var children = rows[0].Find("body")!.Children.Where(Live).ToList();
        Assert.Equal(["M0", "M1", "M2"], children.Select(c => c.Find<Label>("Label Text")!.Text));
        Assert.True(children[0].Find("Lock")!.ActiveSelf);
        // A root with a single child gets one plain row named after the child: "O", not "One".
        Assert.Equal("O", rows[1].Find<Label>("Label Text")!.Text);
        // Three state components minus one, plus the single row.
        Assert.Equal("( 3 )", rig.Total.Text);
        // The flat build writes its count only to the label, so totalcount keeps its starting
        // value.
        Assert.Equal(0, rig.List.totalcount);

        var task = rig.List.RefreshListAsync_orig();
        rig.Engine.Frames(3);
        Assert.True(task.IsCompletedSuccessfully);
        // The first build's rows have gone during these frames, so there are still two rows and
        // not four.
        Assert.Equal(2, rig.Rows.Count);
    }
}
