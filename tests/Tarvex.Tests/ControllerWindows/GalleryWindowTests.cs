/*
 * Exercises the gallery grid, the upload agreement and the violation report by pressing and typing
 * at screen positions. Page fills the parallel item lists, a WindowHost draws one window function
 * and delivers events to it, and the tests then read MainGui's fields, the toast text and the
 * drawn textures. Background work is judged by the names recorded in makerStarts. Form and
 * reference values are static on MainGui, so a test sets the ones it relies on before pressing.
 */
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex.Tests.ControllerWindows;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because these tests
/// write MainGui's static fields.
/// </summary>
[Collection("Statics")]
public class GalleryWindowTests
{
    /// <summary>A loaded page of <paramref name="n"/> items, ids 101.., with thumbnails except at <paramref name="missing"/>.</summary>
    static void Page(MainGui mg, int n, int missing = -1, string rating = "4", string? badId = null)
    {
        // Index i describes the same item in all the lists, so they are emptied and refilled
        // together; a list left out would shift or shorten one property.
        mg.ClearGalleryLists();
        for (int i = 0; i < n; i++)
        {
            // Only item 0 can receive the bad id; the others keep 101 + i.
            mg.galleryid.Add(i == 0 && badId != null ? badId : (101 + i).ToString());
            mg.galleryfilename.Add("Item" + i); mg.galleryfiledescription.Add("About " + i);
            mg.galleryrating.Add(rating); mg.galleryvotes.Add("3"); mg.galleryviews.Add("9"); mg.galleryphotosaves.Add("1");
            mg.galleryobjsaves.Add("2"); mg.gallerytotalcomments.Add("5"); mg.gallerydisablecomments.Add("0"); mg.galleryauthor.Add("A");
        }
        // A missing thumbnail stays in the array as null, so later items keep their index and
        // therefore their cell.
        mg.galleryfilethumb = Enumerable.Range(0, n).Select(i => i == missing ? null : new Texture2D(2, 2) { Name = "thumb" + i }).ToArray();
    }

    /// <summary>These windows lay out over the whole screen, so the host gives them a full-screen window.</summary>
    static WindowHost Host(int w = 1280, int h = 800)
    {
        var host = new WindowHost(w, h);
        host.WindowRect = new Rect(0, 0, w, h);
        return host;
    }

    /// <summary>
    /// Cell k of a three-column grid, in window fractions. For k = 4 the column is 1 and the row is
    /// 1, giving a corner at (0.35, 0.45).
    /// </summary>
    static Rect Tile(int k) => Place(0.05f + 0.3f * (k % 3), 0.15f + 0.3f * (k / 3), 0.3f, 0.3f);

    [Theory]
    [InlineData(7, -1, 7, 3)]
    [InlineData(7, 4, 6, 3)]    // a missing thumbnail leaves a hole; the rest keep their cells
    [InlineData(0, -1, 0, 0)]
    public void Grid_DrawsOneTilePerThumbnail_InRowsOfThree(int n, int missing, int tiles, int rows)
    {
        using var host = Host(1920, 1080);
        var mg = host.Main;
        Page(mg, n, missing);
        host.Show(mg.frontDoWindowGallery);
        // Keeps only draws of this page's thumbnails, so other textures in the window do not
        // disturb the counts.
        var drawn = host.Draw.Ops.Where(o => o.Kind == "tex" && mg.galleryfilethumb.Contains(o.Texture)).ToList();
        Assert.Equal(tiles, drawn.Count);
        Assert.Equal(rows, drawn.Select(o => o.Rect.Y).Distinct().Count());
        // The division is between integers: 7 items give 0.3 * (7 / 3 + 2) = 0.3 * 4 = 1.2 window
        // heights.
        Assert.Equal(0.3f * (n / 3 + 2), MainGui.GalleryContentHeight(n), 5);
        if (missing >= 0)
        {
            // Cell 4 must stay empty and item 5 must still be in cell 5. Closing the gap would put
            // a picture under the wrong index.
            Assert.DoesNotContain(drawn, o => Screen(host, Tile(missing)).Contains(o.Rect.Center));
            Assert.Contains(drawn, o => o.Texture == mg.galleryfilethumb[5] && Screen(host, Tile(5)).Contains(o.Rect.Center));
        }
    }

    static Rect Screen(WindowHost host, Rect place) => host.Screen(place);

    [Fact]
    public void NoItem_GivesContentOf0Point6H() => Assert.Equal(0.6f, MainGui.GalleryContentHeight(0), 5);

    [Theory]
    [InlineData(1, true)]
    [InlineData(4, false)]      // the hole cannot be pressed
    public void TilePress_OpensTheItem(int k, bool opens)
    {
        using var host = Host();
        var mg = host.Main;
        Page(mg, 6, missing: 4);
        // Opening an item copies this stored name into authorform, checked below.
        Preferences.SetString("username", "Mia");
        host.Press(mg.frontDoWindowGallery, Tile(k));
        Assert.Equal(opens, MainGui.doDetails);
        // For the hole nothing was opened, so there are no item fields to compare.
        if (!opens) return;
        Assert.Equal(102, MainGui.reference);
        Assert.Equal("Item1", MainGui.referencename);
        Assert.Equal("About 1", MainGui.referencedescription);
        Assert.Equal(4f, MainGui.referencerating);
        // Page stores these numbers as text, and opening parses them. The five values all differ,
        // so two swapped fields would show.
        Assert.Equal((3, 9, 1, 2, 5), (MainGui.referencevotes, MainGui.referenceviews, MainGui.referencephotosaves, MainGui.referenceobjsaves, MainGui.referencetotalcomments));
        Assert.Equal("Mia", MainGui.authorform);
        Assert.Same(mg.galleryfilethumb[1], mg.onlinetex);
        // Opening also starts the details query, recorded with the item's id as its argument.
        Assert.Contains("querydetails 102", mg.makerStarts);
    }

    [Theory]
    [InlineData("x12", "4")]
    [InlineData("101", "good")]
    public void ItemWithANonNumericIdOrRating_DoesNotOpen(string id, string rating)
    {
        using var host = Host();
        var mg = host.Main;
        Page(mg, 2, rating: rating, badId: id);
        // 7 marks the earlier selection. In the second case the id 101 is valid and only the
        // rating fails, so the reference may change only once both have parsed.
        MainGui.reference = 7;
        host.Press(mg.frontDoWindowGallery, Tile(0));
        Assert.False(MainGui.doDetails);
        Assert.Equal(7, MainGui.reference);
    }


    [Theory]
    [InlineData(false, "Vase", "must agree to terms and conditions", false)]
    [InlineData(true, "", "Type a name", false)]
    [InlineData(true, "Vase", "", true)]     // an empty description is fine
    public void Submit_NeedsTheTermsAndAName(bool terms, string name, string toast, bool uploads)
    {
        using var host = Host();
        var mg = host.Main;
        // Each refused row breaks one rule only, so its toast identifies the check that stopped
        // it.
        MainGui.agreeterms = terms; MainGui.titleform = name; MainGui.descriptionform = "";
        mg.onlinetex = new Texture2D(8, 8);
        // Clearing the toast first makes an empty text afterwards mean that none was shown.
        host.Toast.Text = "";
        host.Press(mg.DoWindowAgreement, Place(0, 0.8f, 0.5f, 0.1f));
        Assert.Equal(toast, host.Toast.Text);
        // An accepted form starts objtobytes; a refused one must not.
        Assert.Equal(uploads, mg.makerStarts.Contains("objtobytes"));
    }

    [Theory]
    [InlineData("name", 25)]
    [InlineData("description", 200)]
    [InlineData("reason", 200)]
    public void FormFields_RefuseTheCharacterPastTheirLimit(string field, int limit)
    {
        using var host = Host();
        var mg = host.Main;
        // The reason belongs to the report window. It shares its position with the description, so
        // the window decides which field is hit.
        Action<int> window = field == "reason" ? mg.DoWindowReporting : mg.DoWindowAgreement;
        var place = field switch
        {
            "name" => Place(0.2f, 0.5f, 0.7f, 0.1f), "description" => Place(0.2f, 0.6f, 0.7f, 0.2f), _ => Place(0.2f, 0.6f, 0.7f, 0.2f),
        };
        // Starting one character short of the limit lets b fit and leaves c as the first one
        // refused: 24 + 1 = 25 for a name.
        string start = new('a', limit - 1);
        if (field == "name") MainGui.titleform = start;
        else if (field == "description") MainGui.descriptionform = start;
        else MainGui.reasonform = start;
        // The press puts the focus in the field; without it the key events below would not reach
        // the text.
        host.Press(window, place);
        foreach (var c in "bc")
            host.Step(new GuiEvent { Type = GuiEventType.KeyDown, Character = c }, window);
        string now = field == "name" ? MainGui.titleform! : field == "description" ? MainGui.descriptionform! : MainGui.reasonform!;
        Assert.Equal(start + "b", now);
    }

    [Fact]
    public void CancelGoesBackToTheGrid()
    {
        using var host = Host();
        var mg = host.Main;
        mg.onlinetex = new Texture2D(2, 2);
        // The window is entered with a picture chosen, so the checks can show that cancelling
        // drops it as well as closing the form.
        mg.doAgreement = true;
        host.Press(mg.DoWindowAgreement, Place(0.5f, 0.8f, 0.5f, 0.1f));
        Assert.False(mg.doAgreement);
        Assert.True(MainGui.gallery);
        Assert.Null(mg.onlinetex);
    }

    [Theory]
    [InlineData("", "Type a reason", true)]
    [InlineData("spam", "", false)]
    public void Send_NeedsAReason(string reason, string toast, bool stillReporting)
    {
        using var host = Host();
        var mg = host.Main;
        MainGui.reporting = true; MainGui.reasonform = reason; MainGui.reference = 42;
        // The report itself waits on a gallery that does not answer: only the window's own toast shows.
        using var gallery = new Gallery.GalleryStandIn().Use();
        gallery.Override = _ => Gallery.GalleryReply.Silent;
        host.Toast.Text = "";
        host.Press(mg.DoWindowReporting, Place(0.2f, 0.8f, 0.5f, 0.1f));
        // An empty reason keeps the form open so it can be completed; a given one closes it and
        // starts reportimage.
        Assert.Equal(toast, host.Toast.Text);
        Assert.Equal(stillReporting, MainGui.reporting);
        Assert.Equal(!stillReporting, mg.makerStarts.Contains("reportimage"));
        // The label depends on the reference alone, so it is the same in both cases.
        Assert.Equal("Report violation for ID# 42", MainGui.ReportLabel);
    }
}
