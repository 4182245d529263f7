/*
 * Checks small editor components: index lists that show interface elements, a swap that returns to
 * the previous list, thumbnail capture and the scroll threshold. Each test gets its own headless
 * engine and reset editor statics, acts on a component, then reads back element states,
 * preferences or a file. The statics are shared, so the Statics collection keeps its test classes
 * from running in parallel with each other.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Router;

[Collection("Statics")]
public sealed class ComponentTests : IDisposable
{
    readonly HeadlessEngine _engine = new();

    public ComponentTests() => EditorStatics.ResetAll();

    public void Dispose() => _engine.Dispose();

    static UISceneObjectDeactivate List(int n)
    {
        var c = new SceneObject("list").AddComponent<UISceneObjectDeactivate>();
        for (int i = 0; i < n; i++) c.go.Add(new UIElement("e" + i));
        return c;
    }

    /// <summary>
    /// Lists the positions of the active elements in ascending order, whatever order they were
    /// activated in.
    /// </summary>
    static string Shown(UISceneObjectDeactivate c) => string.Join(",", c.go.Select((e, i) => e!.ActiveSelf ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : null).Where(s => s != null));

    /// <summary>
    /// With four entries 0 to 3 are valid: x is no number and 9 is out of range, yet the entries
    /// after them still appear. The preference keeps the raw string, bad parts included.
    /// </summary>
    [Theory]
    [InlineData("2,0", 0, "0,2")]
    [InlineData("1,x,3", 0, "1,3")]
    [InlineData("1,9,2", 0, "1,2")]
    public void ActivateGO_ShowsListedEntries_SkipsBadOnes_AndStores(string indices, int poly, string shown)
    {
        EditMode.pbmeshtype = poly == 1;
        var c = List(4);
        c.ActivateGO(indices);
        Assert.Equal(shown, Shown(c));
        Assert.Equal(indices, Preferences.GetString("UI_Active"));
    }

    /// <summary>
    /// The bar separates two lists; pbmeshtype picks the second when true. The whole string is
    /// stored, not the chosen part.
    /// </summary>
    [Theory]
    [InlineData(0, "1,2")]
    [InlineData(1, "3")]
    public void ActivateAdvancedGO_PicksTheListByMeshKind(int poly, string shown)
    {
        EditMode.pbmeshtype = poly == 1;
        var c = List(4);
        c.ActivateAdvancedGO("1,2|3");
        Assert.Equal(shown, Shown(c));
        Assert.Equal("1,2|3", Preferences.GetString("UI_Active"));
    }

    [Fact]
    public void SwapFunction_OffBeforeOn_DoesNothing()
    {
        var c = List(3);
        c.ActivateGO("1");
        var swap = new SceneObject("swap").AddComponent<ToggleSwapBrush>();
        swap.gb = c;
        // Nothing was switched on yet, so there is no earlier list to return to and entry 1 stays.
        swap.SwapFunction(false);
        Assert.Equal("1", Shown(c));
        swap.this_string = "2";
        swap.SwapFunction(true);
        Assert.Equal("2", Shown(c));
        swap.SwapFunction(false);
        Assert.Equal("1", Shown(c));
    }

    /// <summary>
    /// A portrait size has its sides exchanged and gives panel 41; a square counts as landscape and
    /// gives 42.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 2340, 1080, 41)]
    [InlineData(2340, 1080, 2340, 1080, 42)]
    [InlineData(1000, 1000, 1000, 1000, 42)]
    public void PhotoSize_IsNeverHigherThanWide(int sw, int sh, int w, int h, int panel)
    {
        Assert.Equal((w, h), SelectionManager.PhotoSize(sw, sh));
        Assert.Equal(panel, SelectionManager.PreviewPanel(sw, sh));
    }

    [Fact]
    public void Thumbnail_Is256By128_AndReplacesAnOldFile()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        SelectionManager.staticcam = new SceneObject("shot").AddComponent<Camera>();
        var path = Path.Combine(Path.GetTempPath(), "tarvex-thumb-" + Guid.NewGuid().ToString("N") + "_thumbnail.png");
        // These bytes are no image, so the decode below would fail if saving left them in place.
        File.WriteAllBytes(path, [1, 2, 3]);
        try
        {
            Assert.True(SelectionManager.SaveScreenShotRTImage(SelectionManager.ThumbnailWidth, SelectionManager.ThumbnailHeight, path));
            var tex = new Texture2D(1, 1);
            Assert.True(tex.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((256, 128), (tex.Width, tex.Height));
            Assert.Null(SelectionManager.staticcam.TargetTexture);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void ScrollView_FollowsTheFingerOnlyBeyondTheThreshold()
    {
        var d = new ScrollViewData();
        d.Init(1f, 15f, 20f, 16f);
        d.bounds = new Rect(0, 0, 400, 400);
        d.startedInsideView = true;
        d.startTouch = new Vector2(100, 100);
        d.startScroll = Vector2.Zero;
        // 10 units: below the threshold the content stays; 16 units: it follows from the start.
        Assert.False(Vector2.Distance(d.startTouch, new Vector2(100, 110)) > d.dragThresh);
        Assert.True(Vector2.Distance(d.startTouch, new Vector2(100, 116)) > d.dragThresh);
        // The longest delta wins and a later one of equal length does not replace it: lengths 1, 5
        // and 5 leave (0, 5).
        d.UpdateDeltas(new Vector2(1, 0)); d.UpdateDeltas(new Vector2(0, 5)); d.UpdateDeltas(new Vector2(0, -5));
        Assert.Equal(new Vector2(0, 5), d.GetMaxDelta());
        Assert.False(GUIDrag.CheckInput(true));
    }
}
