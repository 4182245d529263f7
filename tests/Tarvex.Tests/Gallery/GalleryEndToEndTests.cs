/*
 * Drives the gallery through pointer and keyboard input against a loopback GalleryStandIn. Click
 * and Type turn UI elements into input events spread over frames, and PumpUntil runs frames until
 * an expected state shows. The single test is one chain in which later steps use what earlier ones
 * left: the opened item is commented on, rated and imported, then a box is built and published. At
 * the end the item stored by the server is decoded and compared with what the editor held.
 */
using System.Text;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Gallery.GalleryFlowTests;

namespace Tarvex.Tests.Gallery;

/// <summary>The whole road through the real editor scene by scripted input: browse, page, open, comment, vote, import,
/// photograph and publish with a primitive's model.</summary>
[Collection("Statics")]
public class GalleryEndToEndTests
{
    static string Toast() => AppMessages.staticmyToast?.Text ?? "";
    static EditorScene.GalleryUI Ui => EditorScene.Gallery!;

    /// <summary>
    /// Move, press and release are separated by frames, so the UI sees the pointer arrive, go down
    /// and come up as distinct states. The click lands on the centre of the element's rectangle, so
    /// that point has to be on screen.
    /// </summary>
    static void Click(ShellFixture f, UIElement e)
    {
        Assert.True(e.ActiveInHierarchy, e.Name + " is not shown");
        f.Engine.Input.MoveTo(e.GetScreenRect().Center);
        f.Engine.Frames(1);
        f.Engine.Input.Press(0);
        f.Engine.Frames(1);
        f.Engine.Input.Release(0);
        f.Engine.Frames(2);
    }

    /// <summary>
    /// The click comes first to give the field the focus that the typed text goes to.
    /// </summary>
    static void Type(ShellFixture f, InputField field, string text)
    {
        Click(f, field);
        f.Engine.Input.Type(text);
        f.Engine.Frames(2);
    }

    /// <summary>
    /// Rows already marked destroyed are skipped, so a list that is being replaced is counted by
    /// its live rows.
    /// </summary>
    static List<UIElement> Rows() => Ui.List.Content.Children.Where(c => c.Name == "GalleryRow" && !c.IsDestroyed).ToList();
    static UIElement? Card() => Ui.DetailsList.Content.Children.FirstOrDefault(c => c.Name == "Card" && !c.IsDestroyed);

    [Fact]
    public void BrowseCommentVoteImportPhotographAndPublish()
    {
        using var f = Open();
        using var s = new GalleryStandIn().Use();
        // Fourteen items make a full page of ten and a second page of four.
        for (int i = 0; i < 14; i++) s.Add("Item" + i, new Color(0.1f * i, 0.5f, 0.2f, 1), 30, 20);
        // A tetrahedron named "t" in its own file; after the import the model is expected to carry
        // the gallery title "Item0" instead.
        s.Items[0].Obj = "o t\nv 0 0 0\nv 1 0 0\nv 0 1 0\nv 0 0 1\nf 1 2 3\nf 1 3 4\nf 1 4 2\nf 2 4 3\n";
        s.Items[0].Votes = "3";

        Click(f, Ui.Open);
        PumpUntil(f, () => Rows().Count == 10 && !MainGui.Instance!.galleryupdating);
        // Scrolling to the end of the list appends the next page.
        f.Engine.Input.MoveTo(Ui.List.GetScreenRect().Center);
        // The loop stops as soon as the row count changes, or after 40 tries; the wait below
        // decides whether paging worked.
        for (int i = 0; i < 40 && Rows().Count == 10; i++) { f.Engine.Input.Scroll(-5); f.Engine.Frames(2); }
        PumpUntil(f, () => Rows().Count == 14 && !MainGui.Instance!.galleryupdating);

        // Back to the top, so that the row of Item0 is in view when it is clicked.
        Ui.List.VerticalNormalizedPosition = 1;
        f.Engine.Frames(2);
        var first = Rows().First(r => r.Find<Label>("Title")!.Text == "Item0");
        Click(f, first);
        // The card can be there before its download button, which depends on the model's size, so
        // the wait asks for both.
        PumpUntil(f, () => Card() is { } c && c.Find("objdownload")!.ActiveSelf);

        Type(f, Ui.Comment, "Lovely");
        Click(f, Ui.Post);
        PumpUntil(f, () => Toast() == "Comment Posted");
        PumpUntil(f, () => Ui.DetailsList.Content.Children.Any(c => c.Name == "CommentRow" && !c.IsDestroyed && c.Find<Label>("Comment")!.Text == "Lovely"));

        Click(f, Card()!.Find("rate")!);
        // Stars are counted from zero, so index 3 is the fourth star and the server must receive
        // "4".
        Click(f, Ui.Stars[3]);
        Click(f, Ui.Submit);
        PumpUntil(f, () => Toast() == "Your vote has been cast");
        Assert.Equal("4", s.Of("zvknewrating.php").Single().Arg("voted"));

        Click(f, Card()!.Find("objdownload")!);
        PumpUntil(f, () => PaintVerts.plane?.Name == "Item0");

        // A scene of one box: the other models are deleted (made inactive), then the box is added.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) r.SetActive(false);
        Click(f, EditorScene.Objects!.PickerOpen);
        Click(f, EditorScene.Objects!.Tile("Box"));
        PumpUntil(f, () => SceneObject.FindAllWithTag("Parent").Any(r => r.ActiveSelf));
        // The vertex count is kept to be compared with the uploaded model at the end.
        var (verts, _) = MainGui.UploadMeshes();
        Assert.True(verts > 0);

        Click(f, Ui.Publish);
        f.Seconds(0.5f);
        Click(f, Ui.TakePhoto);
        f.Seconds(3.5f);
        Assert.NotNull(MainGui.Instance!.onlinetex);
        Type(f, Ui.Title, "My box");
        Type(f, Ui.Description, "Just a box");
        Click(f, Ui.UploadObj);
        Assert.True(MainGui.uploadOBJ);
        Click(f, Ui.Upload);
        PumpUntil(f, () => Toast() == "Upload Completed", 30);
        PumpUntil(f, () => Rows().Count > 0 && Rows()[0].Find<Label>("Title")!.Text == "My box" && !MainGui.Instance!.galleryupdating);
        Assert.Equal(GalleryProtocol.LatestPath, Ui.Gallery.CurrentUrl);

        var item = s.Items.Single(i => i.Title == "My box");
        Assert.Equal(("Just a box", "Carvell"), (item.Description, item.Author));
        Assert.True(ImageCodec.TryDecode(item.Photo, out var photo));
        // The shorter side is checked because the longer one follows the shape of the picture.
        Assert.Equal(512, Math.Min(photo.Width, photo.Height));
        Assert.True(ImageCodec.TryDecode(item.Thumbnail, out var thumb));
        Assert.Equal(200, thumb.Height);
        var geo = ObjScanner.Read(Encoding.ASCII.GetBytes(item.Obj!), true, true, out _);
        // Groups may share one vertex list, and Distinct counts a shared list once: two groups on
        // one list of 24 give 24, not 48.
        Assert.Equal(verts, geo.Select(g => g.rawVs).Distinct().Sum(l => l.Count));
    }
}
