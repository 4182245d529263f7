/*
 * Drives two MainGui windows, the paint column and the sketch window, through a simulated screen
 * and checks what a press changes and what a repaint draws. Column or Sketch builds the host, a
 * test then sets flags, shows or presses the window at a place given in screen fractions, and
 * reads back flags, recorded draws or texture pixels. The flags are statics of MainGui, PaintVerts
 * and maxCamera, so they are shared across tests and the class sits in the "Statics" collection.
 * The host comes first in each test because its camera, textures and screen size are needed by the
 * steps after it.
 */
using System.Numerics;
using System.Reflection;
using Tarvex.Engine;
using static Tarvex.WindowKit;

namespace Tarvex.Tests.ControllerWindows;

[Collection("Statics")]
public class PaintColumnTests
{
    /// <summary>
    /// Builds a bare host and gives each public instance texture of MainGui that is still null its
    /// own small texture. Distinct objects matter because the tests recognise a button by the
    /// texture it drew; a shared one would make two buttons look the same.
    /// </summary>
    static WindowHost Column(int w = 1280, int h = 800)
    {
        var host = new WindowHost(w, h, bare: true);
        foreach (var f in typeof(MainGui).GetFields().Where(f => f.FieldType == typeof(Texture2D) && !f.IsStatic))
            if (f.GetValue(host.Main) == null) f.SetValue(host.Main, new Texture2D(2, 2) { Name = f.Name });
        // Tests below dereference Camera.Main, which needs a camera with this tag.
        new SceneObject("Camera").AddComponent<Camera>().Tag = "MainCamera";
        return host;
    }

    static readonly Action<int> Noop = _ => { };
    static Action<int> Paint(MainGui mg) => _ => mg.DoWindowPaintMode();

    /// <summary>
    /// Writes a static flag by name, trying a field first and then a property, so the test tables
    /// need not know which kind a flag is. A name that matches neither ends in a null reference, so
    /// a misspelt flag fails the test instead of passing unnoticed.
    /// </summary>
    static void Set(string name, bool v)
    {
        var f = typeof(MainGui).GetField(name, BindingFlags.Public | BindingFlags.Static);
        if (f != null) { f.SetValue(null, v); return; }
        typeof(MainGui).GetProperty(name, BindingFlags.Public | BindingFlags.Static)!.SetValue(null, v);
    }

    /// <summary>
    /// Looks the flag up in the same order as Set. The cast to bool throws if the named member
    /// holds another type.
    /// </summary>
    static bool Get(string name)
    {
        var f = typeof(MainGui).GetField(name, BindingFlags.Public | BindingFlags.Static);
        return f != null ? (bool)f.GetValue(null)! : (bool)typeof(MainGui).GetProperty(name, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
    }

    /// <summary>
    /// Runs act on the entries from left to right: "grab=1,pull=0" gives act("grab", true) and then
    /// act("pull", false). A value other than exactly "1" counts as false, an empty spec does
    /// nothing, and an entry without "=" throws on kv[1].
    /// </summary>
    static void Apply(string spec, Action<string, bool> act)
    {
        foreach (var part in spec.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            act(kv[0].Trim(), kv[1] == "1");
        }
    }

    /// <summary>
    /// Button places as fractions of the screen: x, y, width, height. The freezeicon cell overlaps
    /// the two cells of freezereferenceicon and freezeinvisibletargeticon, which works because the
    /// camera projection decides which of them is drawn. Tests also pass some of these keys to
    /// reflection as MainGui field names, so a key has to match its field exactly.
    /// </summary>
    static readonly Dictionary<string, Rect> Places = new()
    {
        ["selecticon"] = new(0, 0.1f, 0.07f, 0.07f), ["moveicon"] = new(0.07f, 0.1f, 0.07f, 0.07f),
        ["rotateicon"] = new(0, 0.17f, 0.07f, 0.07f), ["scaleicon"] = new(0.07f, 0.17f, 0.07f, 0.07f),
        ["scale_uniformicon"] = new(0, 0.24f, 0.07f, 0.07f), ["coloricon"] = new(0, 0.31f, 0.07f, 0.07f),
        ["texture"] = new(0.07f, 0.31f, 0.07f, 0.07f), ["Paintbrushicon"] = new(0.07f, 0.38f, 0.07f, 0.07f),
        ["Erasericon"] = new(0.07f, 0.45f, 0.07f, 0.07f), ["Fillbrushicon"] = new(0, 0.38f, 0.07f, 0.07f),
        ["undouv"] = new(0.9f, 0.4f, 0.1f, 0.1f), ["deleteicon"] = new(0.9f, 0.5f, 0.1f, 0.1f),
        ["freezeicon"] = new(0.9f, 0.6f, 0.1f, 0.1f), ["freezereferenceicon"] = new(0.93f, 0.6f, 0.07f, 0.07f),
        ["freezeinvisibletargeticon"] = new(0.86f, 0.6f, 0.07f, 0.07f), ["grid"] = new(0.86f, 0.67f, 0.07f, 0.07f),
    };

    static Rect At(string face) { var r = Places[face]; return Place(r.X, r.Y, r.Width, r.Height); }

    /// <summary>
    /// The rows give the button, the flags before the press and the flags expected after it; a flag
    /// missing from the last column is not checked. The two moveicon rows show a toggle: from off
    /// it turns moveXYZobject on and clears its rivals, from on it turns it off. Brush and fill
    /// rows switch colorsrc or texturesrc on first, and right-column rows clear Hideleftmenu,
    /// because those buttons are otherwise not drawn and could not be pressed.
    /// </summary>
    [Theory]
    [InlineData("selecticon", "moveXYZobject=1,grab=1,colorobject=1,triangleplus=1,ZuzuvaVozivuTool=1", "moveobject=1,moveXYZobject=0,grab=0,colorobject=0,triangleplus=0,ZuzuvaVozivuTool=0,objectreset=1")]
    [InlineData("moveicon", "moveobject=1,moveXYZobject=0,colorobject=1", "moveXYZobject=1,moveobject=0,colorobject=0,objectreset=1")]
    [InlineData("moveicon", "moveXYZobject=1", "moveXYZobject=0")]
    [InlineData("rotateicon", "moveobject=1,scaleobject=1,pull=1", "rotateobject=1,moveobject=0,scaleobject=0,pull=0,objectreset=1")]
    [InlineData("scaleicon", "rotateobject=1,scaleobject=0", "scaleobject=1,rotateobject=0,objectreset=1")]
    [InlineData("scale_uniformicon", "scaleobject=1,triangleplus=1", "scaleUniformobject=1,scaleobject=0,triangleplus=0,objectreset=1")]
    [InlineData("texture", "colorsrc=1,moveobject=1", "texturesrc=1,texturewall=1,colorsrc=0,moveobject=0")]
    [InlineData("texture", "texturesrc=1,texturewall=0", "texturesrc=0,texturewall=0")]
    [InlineData("Paintbrushicon", "colorsrc=1,fillobject=1,eraseobject=1,textureobject=1", "colorobject=1,fillobject=0,eraseobject=0,textureobject=0")]
    [InlineData("Erasericon", "colorobject=1,fillobject=1", "eraseobject=1,colorobject=0,fillobject=0")]
    [InlineData("Fillbrushicon", "texturesrc=1,colorobject=1,eraseobject=1,textureobject=1", "fillobject=1,colorobject=0,eraseobject=0,textureobject=0")]
    [InlineData("undouv", "Hideleftmenu=0,UVoptions=0", "UVoptions=1")]
    [InlineData("deleteicon", "Hideleftmenu=0,deleteobject=1", "deleteobject=0")]
    [InlineData("freezeicon", "Hideleftmenu=0,colorobject=1,freezereferenceobject=1", "freezeobject=1,colorobject=0,freezereferenceobject=0")]
    [InlineData("freezereferenceicon", "ortho=1,Hideleftmenu=0,freezeobject=1", "freezereferenceobject=1,freezeobject=0")]
    [InlineData("freezeinvisibletargeticon", "ortho=1,Hideleftmenu=0,freezereferenceobject=1", "freezeTargetobject=1,freezereferenceobject=0")]
    [InlineData("grid", "ortho=1,Hideleftmenu=0,showgrid=1", "showgrid=0")]
    public void EachPress_SetsAndClearsItsFlags(string face, string before, string after)
    {
        using var host = Column();
        var mg = host.Main;
        // This texture is static, so the loop in Column skips it and the test has to supply it.
        MainGui.texturepaintholder = new Texture2D(64, 2);
        // "ortho" is no MainGui flag but a key for the camera's projection, so it is caught here
        // before Set would fail to find it.
        Apply(before, (k, v) => { if (k == "ortho") Camera.Main!.Orthographic = v; else Set(k, v); });
        host.Press(Paint(mg), At(face));
        Apply(after, (k, v) => Assert.True(Get(k) == v, k + " should be " + v));
    }

    [Fact]
    public void CameraStartsTheSnapshot_TheTextureShowsItsWidth_AndTheColourButtonHidesThePanels()
    {
        using var host = Column();
        var mg = host.Main;
        MainGui.texturepaintholder = new Texture2D(64, 2);
        mg.XYZMoveobject = new Panel("xyz"); mg.sliderobject = new Panel("slider"); mg.pullobject = new Panel("pull"); mg.rotateOptionsobject = new Panel("rot");
        host.Press(Paint(mg), Place(0, 0, 0.1f, 0.1f));
        Assert.Contains("Screenshot", mg.makerStarts);
        // Exactly one draw must match both the texture and the whole rectangle, so a 64 by 2
        // picture still has to fill the ordinary button cell.
        Assert.Equal(1, host.Draw.Ops.Count(o => o.Kind == "tex" && o.Texture == MainGui.texturepaintholder && o.Rect == Place(0.07f, 0.31f, 0.07f, 0.07f)));
        host.Press(Paint(mg), At("coloricon"));
        Assert.All(new[] { mg.XYZMoveobject, mg.sliderobject, mg.pullobject, mg.rotateOptionsobject }, p => Assert.False(p.ActiveSelf));
    }

    /// <summary>
    /// The numbers are the expected red, green and blue while the flag is on. They are compared
    /// exactly, so the window must arrive at the same floats, for example 235/255 and 4/255 for the
    /// brush.
    /// </summary>
    [Theory]
    [InlineData("selecticon", "moveobject", 0f, 0f, 1f)]
    [InlineData("rotateicon", "rotateobject", 0f, 0f, 1f)]
    [InlineData("Erasericon", "eraseobject", 1f, 0f, 0f)]
    [InlineData("Paintbrushicon", "colorobject", 1f, 235f / 255f, 4f / 255f)]
    [InlineData("deleteicon", "deleteobject", 1f, 0f, 0f)]
    public void ActiveButtons_AreTinted_AndTheNextIsWhite(string face, string flag, float r, float g, float b)
    {
        using var host = Column();
        // Without a paint source the brush button is not drawn, and with the right column hidden
        // the delete button is not, so both switches are set for all rows.
        MainGui.colorsrc = true;
        MainGui.Hideleftmenu = false;
        Set(flag, true);
        var tex = (Texture2D)typeof(MainGui).GetField(face)!.GetValue(host.Main)!;
        // Takes the latest draw of this texture, so after the second Show it reads the new frame.
        // Last throws if the button was never drawn, which fails the test.
        Color Tint() => host.Draw.Ops.Last(o => o.Kind == "tex" && o.Texture == tex).Color;
        host.Show(Paint(host.Main));
        Assert.Equal(new Color(r, g, b, 1), Tint());
        // The same host is drawn again with the flag off, which proves that the tint follows the
        // flag and does not stick.
        Set(flag, false);
        host.Show(Paint(host.Main));
        Assert.Equal(Color.White, Tint());
    }

    /// <summary>
    /// Brush and fill need colorsrc or texturesrc, while the eraser appears with neither. The
    /// undouv and freezeicon rows depend on hideLeft alone, as both sources stay off there.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, "Paintbrushicon", false)]
    [InlineData(false, false, true, "Fillbrushicon", false)]
    [InlineData(false, false, true, "Erasericon", true)]
    [InlineData(true, false, true, "Paintbrushicon", true)]
    [InlineData(false, true, true, "Fillbrushicon", true)]
    [InlineData(false, false, true, "undouv", false)]      // the right column hides by default
    [InlineData(false, false, false, "undouv", true)]
    [InlineData(false, false, false, "freezeicon", true)]
    public void Visibility_FollowsTheSourcesAndTheRightColumnSwitch(bool colour, bool texture, bool hideLeft, string face, bool shown)
    {
        using var host = Column();
        MainGui.colorsrc = colour; MainGui.texturesrc = texture; MainGui.Hideleftmenu = hideLeft;
        host.Show(Paint(host.Main));
        var tex = (Texture2D)typeof(MainGui).GetField(face)!.GetValue(host.Main)!;
        Assert.Equal(shown, host.DrewTexture(tex));
    }

    /// <summary>
    /// A perspective camera gets the single freeze button; an orthographic one gets the other two
    /// in its place, plus the grid button.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "freezeicon" }, new[] { "freezereferenceicon", "freezeinvisibletargeticon" })]
    [InlineData(true, new[] { "freezereferenceicon", "freezeinvisibletargeticon" }, new[] { "freezeicon" })]
    public void CameraProjection_ChoosesTheFreezeButtons(bool ortho, string[] shown, string[] absent)
    {
        using var host = Column();
        MainGui.Hideleftmenu = false;
        Camera.Main!.Orthographic = ortho;
        host.Show(Paint(host.Main));
        Texture2D Face(string n) => (Texture2D)typeof(MainGui).GetField(n)!.GetValue(host.Main)!;
        foreach (var n in shown) Assert.True(host.DrewTexture(Face(n)), n);
        foreach (var n in absent) Assert.False(host.DrewTexture(Face(n)), n);
        // The grid button is looked up by place and not by texture: a null colour means no button
        // was drawn there.
        Assert.Equal(ortho, host.ButtonColour(At("grid")) != null);
    }

    /// <summary>
    /// The first press switches colorsrc on and builds the picker from the registered template
    /// under mg.container. The second switches it off but must keep that picker, so the instance
    /// stays the same object and the container still has a single child.
    /// </summary>
    [Fact]
    public void ColourButtonTwice_OpensThePickerOnce_AndLetsThePointerGo()
    {
        using var host = Column();
        var mg = host.Main;
        // The template has to be registered, and the name and container set, before the first
        // press, since that press is what builds the panel.
        Prisvel.Templates[EditorScene.ColorPickerTemplate] = EditorScene.BuildPickerPanel;
        mg.windowTemplate = EditorScene.ColorPickerTemplate;
        mg.container = new SceneObject("holder").Transform;
        host.Press(Paint(mg), At("coloricon"));
        Assert.True(MainGui.colorsrc);
        var first = Assert.IsType<Prisvel>(mg.instance);
        // Raised by hand, as if the pointer were held by the picker, so that the second press has
        // something to release.
        maxCamera.hitsomething2 = true; PaintVerts.ignoringRaycast = true;
        host.Press(Paint(mg), At("coloricon"));
        Assert.False(MainGui.colorsrc);
        Assert.False(maxCamera.hitsomething2);
        Assert.False(PaintVerts.ignoringRaycast);
        Assert.Same(first, mg.instance);
        Assert.Single(mg.container.Children);
    }

    /// <summary>
    /// Puts a new Standard material on the model's child and returns both. The material is assigned
    /// as the shared one, so the test can follow what the window does to the object through mat.
    /// Passing null makes a material without a main texture.
    /// </summary>
    static (SceneObject child, Material mat) Textured(Texture2D? main)
    {
        var (_, child, _) = WindowHost.Model("Pot");
        var mat = new Material(Shader.Find("Standard")!) { MainTexture = main };
        child.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        return (child, mat);
    }

    /// <summary>
    /// The first press moves the skin into statusholder.textureholder and puts the checker on the
    /// material; the second press at the same place reverses it and empties the holder. A filled
    /// holder is therefore the sign that the checker is showing.
    /// </summary>
    [Fact]
    public void UvCheck_ShowsTheCheckerThenRestores_AndDrawsTheRestoreInTheSameFrame()
    {
        using var host = Column();
        var mg = host.Main;
        mg.checkuv = new Texture2D(4, 4) { Name = "checker" };
        var main = new Texture2D(8, 8) { Name = "skin" };
        // One red pixel marks the skin, so the end of the test can tell that the contents came
        // back and not just a texture with the right name.
        main.SetPixel(1, 1, new Color(1, 0, 0, 1)); main.Apply();
        var (child, mat) = Textured(main);
        var st = child.GetComponent<statusholder>()!;
        var place = Place(0.4f, 0.9f, 0.1f, 0.1f);
        host.Press(Paint(mg), place);
        Assert.Equal("checker", mat.MainTexture!.Name);
        // The material must carry a copy of the checker: same name, different object from
        // mg.checkuv.
        Assert.NotSame(mg.checkuv, mat.MainTexture);
        var kept = Assert.IsType<Texture2D>(st.textureholder);
        Assert.Equal(("skin", 8), (kept.Name, kept.Width));
        // One press shows the checker (the restore button at the same place did not take it) and offers the restore.
        Assert.True(host.DrewTexture(kept, place));
        Assert.False(host.DrewTexture(mg.checkuv));
        host.Press(Paint(mg), place);
        Assert.Null(st.textureholder);
        var back = Assert.IsType<Texture2D>(mat.MainTexture);
        Assert.Equal(("skin", new Color(1, 0, 0, 1)), (back.Name, back.GetPixel(1, 1)));
    }

    /// <summary>
    /// With no main texture there is nothing to keep for a later restore, so the button is not
    /// drawn and a press at its place leaves both the material and the holder null.
    /// </summary>
    [Fact]
    public void UvCheck_WithoutAMainTexture_IsNotOffered()
    {
        using var host = Column();
        var mg = host.Main;
        var (child, mat) = Textured(null);
        host.Show(Paint(mg));
        Assert.False(host.DrewTexture(mg.checkuv!));
        host.Press(Paint(mg), Place(0.4f, 0.9f, 0.1f, 0.1f));
        Assert.Null(mat.MainTexture);
        Assert.Null(child.GetComponent<statusholder>()!.textureholder);
    }

    // ---- sketch window ----

    static WindowHost Sketch(int w, int h)
    {
        var host = new WindowHost(w, h);
        // Placing the window at the origin makes window and screen coordinates equal, which lets
        // the tests use one point for both.
        host.WindowRect = new Rect(0, 0, w, h);
        host.Main.imgRect = new Rect(0.1f * w, 0.2f * h, 0.8f * w, 0.6f * h);
        host.Main.DrawFront = new Texture2D(200, 100, TextureFormat.RGBAFloat, false);
        // An all-white start lets a blue pixel count as proof of a stamp.
        host.Main.DrawFront.SetPixels(Enumerable.Repeat(Color.White, 200 * 100).ToArray());
        host.Main.DrawFront.Apply();
        return host;
    }

    /// <summary>
    /// Uses tolerances because the picture holds floats. White fails on its red and green parts.
    /// </summary>
    static bool Blue(Color c) => c.B > 0.9f && c.R < 0.1f && c.G < 0.1f;

    /// <summary>A frame of the sketch window with the pointer at a screen point (top-left origin), pressed or held.</summary>
    static void Frame(WindowHost host, Vector2 topLeft, bool down, bool held)
    {
        // The input counts y from the bottom, hence the flip: on an 800 high screen a point 320
        // from the top goes in as 480. Input is set before the engine frame, and the window is
        // shown last so that it sees the new state.
        var input = host.Engine.Input.MoveTo(topLeft.X, Device.ScreenHeight - topLeft.Y);
        // Pressed and held both call Press; a held frame differs just by following a frame that
        // was already pressed.
        if (down || held) input.Press(); else input.Release();
        host.Engine.Frames(1);
        host.Show(host.Main.DoWindowDrawRunTime);
    }

    [Theory]
    [InlineData(1280, 800, 0.3f, 0.4f)]
    [InlineData(1920, 1080, 0.6f, 0.7f)]
    public void SketchDot_LandsUnderThePointer(int w, int h, float fx, float fy)
    {
        using var host = Sketch(w, h);
        var r = Place(0.05f, 0.05f, 0.7f, 0.8f);
        var p = new Vector2(fx * w, fy * h);
        Frame(host, p, down: true, held: false);
        var tex = host.Main.DrawFront!;
        // Maps the screen point to a texel, flipping y because row 0 is at the bottom. At 1280 by
        // 800 the picture covers (64, 40, 896, 640) and the pointer is at (384, 320), so tx = 320
        // * 200 / 896 = 71 and ty = 360 * 100 / 640 = 56.
        int tx = (int)((p.X - r.X) * tex.Width / r.Width), ty = (int)((r.Height - (p.Y - r.Y)) * tex.Height / r.Height);
        Assert.True(Blue(tex.GetPixel(tx, ty)), "no dot under the pointer");
        // Away from the pointer the picture is untouched.
        Assert.Equal(Color.White, tex.GetPixel((tx + 60) % tex.Width, (ty + 40) % tex.Height));
    }

    static int BluePixels(Texture2D t) => t.GetPixels().Count(Blue);

    /// <summary>
    /// The point (64, 80) lies left of and above imgRect, which starts at (128, 160) for this size.
    /// </summary>
    [Fact]
    public void OutsideTheDrawingField_NothingIsStamped()
    {
        using var host = Sketch(1280, 800);
        Frame(host, new Vector2(0.05f * 1280, 0.1f * 800), down: true, held: false);
        Assert.Equal(0, BluePixels(host.Main.DrawFront!));
    }

    [Fact]
    public void APress_StampsOnce_AndEachHeldFrameAgain()
    {
        using var host = Sketch(1280, 800);
        var tex = host.Main.DrawFront!;
        int stamps = 0;
        long version = tex.ContentVersion;
        // Compares versions instead of pixels, so a frame counts once however many texels it
        // changed, and a stamp over already blue texels is still seen.
        void Count() { if (tex.ContentVersion != version) { stamps++; version = tex.ContentVersion; } }
        Frame(host, new Vector2(400, 400), down: true, held: false); Count();
        Assert.Equal(1, stamps);
        Frame(host, new Vector2(420, 400), down: false, held: true); Count();
        Frame(host, new Vector2(440, 400), down: false, held: true); Count();
        Assert.Equal(3, stamps);
        Frame(host, new Vector2(460, 400), down: false, held: false); Count();
        Assert.Equal(3, stamps);
    }

    /// <summary>
    /// All five buttons must leave the picture's pixels as they were and PaintVerts.editing on;
    /// Cancel alone clears doDrawRuntime.
    /// </summary>
    [Theory]
    [InlineData("Create", 0.1f, 0.1f)]
    [InlineData("Redo", 0.2f, 0.2f)]
    [InlineData("Undo", 0.4f, 0.1f)]
    [InlineData("Clear", 0.5f, 0.1f)]
    [InlineData("Cancel", 0.6f, 0.1f)]
    public void SketchButtons_OnlyCancelCloses(string label, float y, float height)
    {
        using var host = Sketch(1280, 800);
        var mg = host.Main;
        mg.doDrawRuntime = true;
        var before = mg.DrawFront!.GetPixels();
        host.Press(mg.DoWindowDrawRunTime, Place(0.8f, y, 0.15f, height));
        Assert.Equal(label != "Cancel", mg.doDrawRuntime);
        Assert.Equal(before, mg.DrawFront!.GetPixels());
        Assert.True(PaintVerts.editing);
    }
}
