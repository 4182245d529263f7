/*
 * Checks the gallery grids, the photo details window and the snapshot window of MainGui through
 * simulated presses and recorded draws. Host prepares a full-size window with its icons filled in,
 * and OnePage adds a single gallery item where a grid needs one. Most tests then press a Place and
 * read the flags, the toast text or the textures drawn. Saving a photo finishes over later engine
 * frames, so those tests call Pump to run frames until the file or flag they wait for appears.
 */
using System.Numerics;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex.Tests.ControllerWindows;

[Collection("Statics")]
public class ItemWindowTests
{
    /// <summary>
    /// Reflection gives each public instance Texture2D field that is still null its own texture, so
    /// an icon can be found in the recorded draws by identity. Arrays and static fields are not
    /// touched.
    /// </summary>
    static WindowHost Host(int w = 1280, int h = 800)
    {
        var host = new WindowHost(w, h);
        host.WindowRect = new Rect(0, 0, w, h);
        foreach (var f in typeof(MainGui).GetFields().Where(f => f.FieldType == typeof(Texture2D) && !f.IsStatic))
            if (f.GetValue(host.Main) == null) f.SetValue(host.Main, new Texture2D(2, 2) { Name = f.Name });
        return host;
    }

    /// <summary>
    /// Adds one value to each list, matched by position, so the order of GalleryLists matters: the
    /// first value, "101", is what the grid test later reads as the reference. Zip stops at the
    /// shorter side without an error, so a list beyond the eleven values would stay empty.
    /// </summary>
    static void OnePage(MainGui mg)
    {
        mg.ClearGalleryLists();
        foreach (var (list, v) in mg.GalleryLists.Zip(new[] { "101", "Vase", "Blue", "4", "3", "9", "1", "2", "5", "0", "Ann" })) list.Add(v);
        mg.galleryfilethumb = [new Texture2D(2, 2)];
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FullGrid_DiffersFromTheFrontGridOnlyInItsOptions(bool full)
    {
        using var host = Host();
        var mg = host.Main;
        Action<int> grid = full ? mg.DoWindowGallery : mg.frontDoWindowGallery;
        OnePage(mg);
        mg.scrollPositionComments = new Vector2(0, 50);
        host.Press(grid, Place(0.05f, 0.15f, 0.3f, 0.3f));
        Assert.True(MainGui.doDetails);
        Assert.Equal(101, MainGui.reference);
        // Opening an item from the full grid sends the comments back to the top, while the front
        // grid keeps the offset of 50. The grids also differ in the editing state after closing.
        Assert.Equal(full ? Vector2.Zero : new Vector2(0, 50), mg.scrollPositionComments);
        MainGui.gallery = true;
        host.Press(grid, Place(0.05f, 0.05f, 0.2f, 0.1f), repaint: false);
        Assert.False(MainGui.gallery);
        Assert.Equal(!full, PaintVerts.editing);
    }

    [Theory]
    [InlineData(400, 400, 0.15f, 0.05f, -1f, 0.8f)]     // square: 0.8 H wide
    [InlineData(800, 400, 0.05f, 0.05f, 0.75f, 0.8f)]
    [InlineData(400, 800, 0.2f, 0.05f, -0.65f, 0.8f)]   // tall: 0.65 H wide
    public void Photo_IsPlacedByItsShape(int pw, int ph, float x, float y, float w, float h)
    {
        using var host = Host(1920, 1080);
        var mg = host.Main;
        mg.onlinetex = new Texture2D(pw, ph);
        host.Show(mg.DoWindowPhotoDetails);
        // A positive w is a fraction of the width; a negative one marks a width taken from the
        // height. For H = 1080 the square photo is 0.8 * 1080 = 864 wide and the tall one 702.
        float width = w > 0 ? w * W : (w == -1f ? 0.8f : 0.65f) * H;
        var drawn = host.Draw.Ops.Single(o => o.Kind == "tex" && o.Texture == mg.onlinetex).Rect;
        Assert.Equal(new Rect(x * W, y * H, width, h * H), drawn);
    }

    [Theory]
    [InlineData(2.5f, 2, 1)]
    [InlineData(3.5f, 3, 1)]
    [InlineData(4.0f, 4, 0)]
    [InlineData(4.4f, 4, 0)]
    public void Stars_ShowTheWholePartAndAHalfFromPointFive(float rating, int full, int halves)
    {
        using var host = Host();
        var mg = host.Main;
        // A rating of 3.5 leaves 0.5 after three full stars and earns a half; 4.4 leaves 0.4 and
        // earns none.
        MainGui.referencerating = rating;
        host.Show(mg.DoWindowPhotoDetails);
        Assert.Equal(full, host.Draw.Ops.Count(o => o.Kind == "tex" && o.Texture == mg.ratingfull));
        Assert.Equal(halves, host.Draw.Ops.Count(o => o.Kind == "tex" && o.Texture == mg.ratinghalf));
    }

    [Fact]
    public void OneVotePerVisit_AndBackEndsTheVisit()
    {
        using var host = Host();
        var mg = host.Main;
        host.Press(mg.DoWindowPhotoDetails, Place(0.35f, 0.05f, 0.1f, 0.1f));
        Assert.Equal(3, mg.voted);
        Assert.Equal(3, host.Draw.Ops.Count(o => o.Kind == "tex" && o.Texture == mg.ratingvote));
        // A second press further along the stars must not replace the 3. Back then resets the vote
        // to 0, so the next visit can vote again.
        host.Press(mg.DoWindowPhotoDetails, Place(0.55f, 0.05f, 0.1f, 0.1f));
        Assert.Equal(3, mg.voted);
        MainGui.doDetails = true;
        host.Press(mg.DoWindowPhotoDetails, Place(0.05f, 0.05f, 0.1f, 0.1f));
        Assert.False(MainGui.doDetails);
        Assert.Equal(0, mg.voted);
    }

    /// <summary>
    /// A kilobyte is 1024 bytes here, but a megabyte is 1000 of those: 5,120,000 / 1024 = 5000 KB,
    /// shown as 5 MB. Exactly 1000 KB still reads as KB.
    /// </summary>
    [Theory]
    [InlineData(1024, "1 KB")]
    [InlineData(1_024_000, "1000 KB")]
    [InlineData(5_120_000, "5 MB")]
    public void SizeLabel_InKilobytesOrMegabytes(int bytes, string label) => Assert.Equal(label, MainGui.SizeLabel(bytes));

    /// <summary>
    /// Runs one engine frame at a time, with a short sleep that gives work outside the frames time
    /// to finish. After ten seconds the final assertion fails the test instead of letting it hang.
    /// The condition is called repeatedly, so it must have no side effects.
    /// </summary>
    static void Pump(WindowHost host, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until) { host.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(done());
    }

    [Fact]
    public void PhotoSaves_TakeTheFirstFreeNumber_AndStayInTheirFolder()
    {
        using var host = Host();
        var mg = host.Main;
        string folder = Directory.CreateTempSubdirectory("saves").FullName;
        Preferences.SetString("Downloads", folder);
        mg.onlinetex = new Texture2D(4, 4);
        MainGui.referencename = "Vase";
        var button = Place(0.8f, 0.6f, 0.2f, 0.05f);
        for (int i = 0; i < 2; i++)
        {
            string next = Path.Combine(folder, "Vase" + i + ".jpg");
            host.Press(mg.DoWindowPhotoDetails, button);
            // The next free number depends on the files already there, so each save must land
            // before the following press.
            Pump(host, () => File.Exists(next));
        }
        Assert.True(File.Exists(Path.Combine(folder, "Vase0.jpg")));
        Assert.True(File.Exists(Path.Combine(folder, "Vase1.jpg")));
        File.WriteAllText(Path.Combine(folder, "Vase2.jpg"), "keep");
        host.Press(mg.DoWindowPhotoDetails, button);
        Pump(host, () => File.Exists(Path.Combine(folder, "Vase3.jpg")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(folder, "Vase2.jpg")));
        Assert.StartsWith("Download completed. Photo located at ", host.Toast.Text);

        MainGui.referencename = "../../x";
        host.Press(mg.DoWindowPhotoDetails, button);
        // Four files named Vase exist by now, so a fifth in this folder shows that the path parts
        // in the name did not lead the save elsewhere.
        Pump(host, () => Directory.GetFiles(folder).Count(f => f.EndsWith(".jpg")) == 5);
        Assert.All(Directory.GetFiles(folder), f => Assert.Equal(folder, Path.GetDirectoryName(f)));
    }

    [Fact]
    public void Share_SavesIntoTheDefaultFolder_WithoutTallyOrToast()
    {
        using var host = Host();
        var mg = host.Main;
        string folder = Directory.CreateTempSubdirectory("share").FullName;
        Preferences.SetString("Default", folder);
        mg.onlinetex = new Texture2D(4, 4);
        MainGui.referencename = "Vase";
        MainGui.doScreenShot = true;
        host.Toast.Text = "";
        host.Press(mg.DoWindowPhotoDetails, Place(0.8f, 0.4f, 0.2f, 0.1f));
        Pump(host, () => File.Exists(Path.Combine(folder, "Vase0.jpg")));
        // The file can appear before the share has ended, so the toast is read after the snapshot
        // flag has dropped as well.
        Pump(host, () => !MainGui.doScreenShot);
        Assert.Equal("", host.Toast.Text);
    }

    [Fact]
    public void SavePhoto_WithoutAPhoto_SaysSo()
    {
        using var host = Host();
        // Host fills empty texture fields, so the missing photo is set explicitly.
        host.Main.onlinetex = null;
        host.Press(host.Main.DoWindowPhotoDetails, Place(0.8f, 0.6f, 0.2f, 0.05f));
        Assert.Equal("Missing Screenshot", host.Toast.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CommentsButton_TogglesOrIsDisabled(bool disabled)
    {
        using var host = Host();
        var mg = host.Main;
        MainGui.referencedisablecomments = disabled;
        MainGui.showcomments = false;
        host.Press(mg.DoWindowPhotoDetails, Place(0.8f, 0.5f, 0.2f, 0.08f));
        Assert.Equal(!disabled, MainGui.showcomments);
        Assert.Equal(!disabled, host.DrewTexture(mg.commentbutton!));
    }

    [Theory]
    [InlineData("", false, "Type a comment")]
    [InlineData("nice", true, "")]
    public void Post_RefusesAnEmptyComment_AndWaitsForTheOneInFlight(string text, bool inFlight, string toast)
    {
        using var host = Host();
        var mg = host.Main;
        MainGui.showcomments = true;
        MainGui.commentsform = text;
        mg.postnotready = inFlight;
        host.Toast.Text = "";
        Preferences.SetString("username", "old");
        MainGui.authorform = "new";
        host.Press(mg.DoWindowPhotoDetails, Place(0.6f, 0.8f, 0.1f, 0.1f));
        Assert.Equal(toast, host.Toast.Text);
        // Neither refusal may store the new author or clear the typed text. The empty comment is
        // explained in a toast, while a post already in flight is refused silently.
        Assert.Equal("old", Preferences.GetString("username"));
        Assert.Equal(text, MainGui.commentsform);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SnapshotWindow_WithAndWithoutAPhoto(bool photo)
    {
        using var host = Host();
        var mg = host.Main;
        mg.onlinetex = photo ? new Texture2D(4, 4) : null;
        MainGui.doScreenShot = true;
        host.Press(mg.DoWindowScreenShot2, Place(0.05f, 0.05f, 0.7f, 0.8f));
        // Pressing the photo area starts a capture when there is no photo yet. The upload button
        // below needs one, but sharing starts in both cases.
        Assert.Equal(!photo, mg.makerStarts.Contains("Screenshot"));
        host.Toast.Text = "";
        host.Press(mg.DoWindowScreenShot2, Place(0.8f, 0.2f, 0.15f, 0.2f));
        Assert.Equal(photo, mg.doAgreement);
        Assert.Equal(photo ? "" : "Missing Screenshot", host.Toast.Text);
        host.Press(mg.DoWindowScreenShot2, Place(0.8f, 0.4f, 0.15f, 0.1f));
        Assert.Contains("ShareImage", mg.makerStarts);
        MainGui.doScreenShot = true;
        host.Press(mg.DoWindowScreenShot2, Place(0.8f, 0.6f, 0.15f, 0.1f));
        Assert.False(MainGui.doScreenShot);
    }
}
