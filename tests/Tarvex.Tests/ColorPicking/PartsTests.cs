/*
 * Checks the picker's supporting parts: preset swatches and their stored form, canvas order,
 * dragging, labels, stretching, and the separate picker that reads colours from a texture. Swatch
 * tests run on a PanelKit panel and compare the swatches with the text kept in Preferences. The
 * other tests build small canvases and components on a bare HeadlessEngine. Components whose
 * start-up reads their fields are added to an inactive object, filled in, and then activated.
 * Preferences, the canvas list and the log are static, so the classes share one collection and log
 * handlers are removed after use.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.ColorPicking;

/// <summary>Swatches and recent colours, canvas order, dragging, labels and the texture colour picker.</summary>
[Collection("Statics")]
public class SwatchTests
{
    [Fact]
    public void RecentColours_CycleOverEightSlots_AndSurviveANewPanel()
    {
        using var k = new PanelKit();
        // Nine colours for eight slots: the ninth has to wrap round. Red differs by 0.1 from one
        // to the next, so a swatch tells which colour it holds.
        var colors = Enumerable.Range(0, 9).Select(i => new Color(i / 10f, 0, 1, 1)).ToArray();
        Prisvel p = k.P;
        for (int i = 0; i < 9; i++)
        {
            p.SetColor(colors[i]);
            // Close clears this flag, so it is set anew in each round; without it nothing would be
            // recorded.
            MainGui.colormodified = true;
            p.Close();
            // Eight frames are about 0.13 seconds, enough for the closed panel to go before the
            // next is made.
            k.Engine.Frames(8);
            // The new panel gets its swatches from the stored set, so the checks after the loop
            // cover storing as well as writing.
            p = Prisvel.Create(EditorScene.ColorPickerTemplate)!;
            p.Setup(null);
            k.Engine.Frames(2);
        }
        var sw = p.presetColorComponent!.presetColorImages;
        Assert.Equal(12, sw.Count);
        // Slot 0 holds the ninth colour in place of the first, while slots 1 and 7 keep the second
        // and the eighth. Two decimals leave room for rounding on the way.
        Assert.Equal(colors[8].R, sw[0].Color.R, 2);
        Assert.Equal(colors[1].R, sw[1].Color.R, 2);
        Assert.Equal(colors[7].R, sw[7].Color.R, 2);
        Assert.Equal(new Color(1, 1, 1, 1), sw[8].Color); // the other swatches are never touched
        // Nine closes over eight slots leave the counter at 9 - 8 = 1.
        Assert.Equal(1, k.Modes.previousColorcounter);
        Assert.StartsWith("Default_PRV_PresetColors:12|", Preferences.GetString("Default_PRV_PresetColors"));

        // A close without a change writes nothing.
        p.SetColor(new Color(0.3f, 0.3f, 0.3f, 1));
        // Cleared by hand, since this test needs a close that counts as unchanged whatever
        // SetColor did to the flag.
        MainGui.colormodified = false;
        var stored = Preferences.GetString("Default_PRV_PresetColors");
        p.Close();
        Assert.Equal(stored, Preferences.GetString("Default_PRV_PresetColors"));
        Assert.Equal(1, k.Modes.previousColorcounter);
    }

    [Fact]
    public void StoredSet_RoundTrips_SkipsBadParts_AndCleansTheKey()
    {
        using var k = new PanelKit();
        var pc = k.P.presetColorComponent!;
        pc.CreatePresetImages([new Color(1, 0, 0, 1), new Color(0, 0.5f, 1, 0.25f)]);
        // A colon ends the key inside the stored text, so one in the key itself becomes an
        // underscore. Loading cleans the key the same way, which is why "a:b" finds the set again.
        pc.SavePresetsPP("a:b");
        Assert.StartsWith("a_b:2|1,0,0,1|0,0.5,1,0.25", Preferences.GetString("a_b"));
        // The swatches are emptied first, so the two found afterwards come from the stored text.
        pc.ClearPresetImages();
        Assert.Equal(2, pc.LoadPresetsPP("a:b"));
        Assert.Equal(new Color(0, 0.5f, 1, 0.25f), pc.presetColorImages[1].Color);

        Preferences.SetString("bad", "no bars here");
        // Text without bars holds no colours: the result is 0 and the swatches shown before are
        // gone.
        Assert.Equal(0, pc.LoadPresetsPP("bad"));
        Assert.Empty(pc.presetColorImages);
        // Of the four parts, the one with three numbers and the one with five are skipped, which
        // leaves two. The 4 in the header does not decide the result.
        Preferences.SetString("mixed", "mixed:4|1,0,0|0,1,0,1,5|x,1,0,1|0,0,1,1");
        Assert.Equal(2, pc.LoadPresetsPP("mixed"));
        Assert.Equal(new Color(0, 1, 0, 1), pc.presetColorImages[0].Color); // "x" reads as 0
        Assert.Equal(0, pc.LoadPresetsPP("missing"));
    }

    [Fact]
    public void AddRemove_LimitsRenumbersAndKeepsTheStoredSetWhenEmpty()
    {
        using var k = new PanelKit();
        var pc = k.P.presetColorComponent!;
        Assert.Equal(12, pc.presetColorImages.Count);
        // Twelve swatches are the limit, so this adds nothing.
        pc.AddPresetByCurrentPickedColor();
        Assert.Equal(12, pc.presetColorImages.Count);
        Assert.NotNull(pc.m_ButtonGroup.AddPresetColorButton);
        Assert.Equal("PresetColor - Add Button", pc.m_ButtonGroup.AddPresetColorButton!.Name);
        Assert.Equal("PresetColor - Selector", pc.m_Selector!.Name);

        pc.CreatePresetImages([Color.Red, Color.Green, Color.Blue]);
        // Saved under the panel's own key, the one that the removals below write to.
        pc.SavePresetsPP(pc.m_PrefKey);
        var second = pc.presetColorImages[1];
        // A press on a swatch selects it, and removal works on the selection.
        k.Press(second.GetScreenRect().Center);
        k.Release();
        Assert.Same(second, pc.CurrentSelected);
        // Green goes, blue moves up to index 1, and the names are numbered again from 0000 so that
        // they match the positions.
        pc.RemoveSelectedPreset();
        Assert.Equal(["0000", "0001"], pc.presetColorImages.Select(i => i.Name));
        Assert.Equal(Color.Blue, pc.presetColorImages[1].Color);
        // No new click is needed, because a removal leaves another swatch selected. Red goes this
        // time, and blue is what the stored text still holds.
        pc.RemoveSelectedPreset();
        var stored = Preferences.GetString(pc.m_PrefKey);
        Assert.EndsWith(":1|0,0,1,1", stored);
        // Removing the last swatch empties the panel but does not write, so the stored set keeps
        // blue and a later panel does not start empty.
        pc.RemoveSelectedPreset();
        Assert.Empty(pc.presetColorImages);
        Assert.Equal(stored, Preferences.GetString(pc.m_PrefKey));
    }

    [Fact]
    public void AutoLoad_UsesTheStoredSet_OrTheDefaults()
    {
        // Nothing is stored yet, so the defaults appear, beginning with red. This kit is disposed
        // before the second one starts its own engine.
        using (var k = new PanelKit())
            Assert.Equal(new Color(1, 0, 0, 1), k.P.presetColorComponent!.presetColorImages[0].Color);
        // Set-up is held back because it reads the stored set, which has to be written first.
        using var k2 = new PanelKit(setup: false);
        Preferences.SetString("Default_PRV_PresetColors", "Default_PRV_PresetColors:1|0,0,1,1");
        k2.P.Setup(null);
        k2.Engine.Frames(1);
        var again = Prisvel.Create(EditorScene.ColorPickerTemplate)!;
        again.Setup(null);
        k2.Engine.Frames(2);
        Assert.Equal([new Color(0, 0, 1, 1)], again.presetColorComponent!.presetColorImages.Select(i => i.Color));
    }
}

/// <summary>
/// Covers the helpers around the panel, which need an engine and a few elements but no picker.
/// </summary>
[Collection("Statics")]
public class CanvasAndLabelTests
{
    /// <summary>
    /// With anchors and pivot at the lower left, the image covers 100 by 100 units from (x, 0).
    /// Callers space the images 200 apart, so a press hits one canvas.
    /// </summary>
    static (Canvas c, Image img) CanvasWithImage(string name, float x)
    {
        var c = new Canvas(name);
        var img = c.Add(new Image(name + "Img"));
        img.AnchorMin = img.AnchorMax = Vector2.Zero;
        img.Pivot = Vector2.Zero;
        img.SizeDelta = new Vector2(100, 100);
        img.AnchoredPosition = new Vector2(x, 0);
        return (c, img);
    }

    [Fact]
    public void TouchedCanvas_ComesToTheFront_TapModeTimes_DestroyedDropped()
    {
        using var e = new HeadlessEngine();
        var (a, ai) = CanvasWithImage("a", 0);
        var (b, _) = CanvasWithImage("b", 200);
        var (c, _) = CanvasWithImage("c", 400);
        DCanvasLayerHandler.AddCanvas(a);
        DCanvasLayerHandler.AddCanvas(b);
        DCanvasLayerHandler.AddCanvas(c);
        // Adding a canvas twice changes nothing; orders start at 100 and follow the order of
        // adding.
        DCanvasLayerHandler.AddCanvas(a);
        Assert.Equal([100, 101, 102], new[] { a.SortOrder, b.SortOrder, c.SortOrder });
        var at = ai.GetScreenRect().Center;
        e.Input.MoveTo(at).Press();
        e.Frames(1);
        e.Input.Release();
        e.Frames(1);
        // The touched canvas takes the highest order and the others close up without changing
        // their sequence: a goes from 100 to 102, b to 100 and c to 101.
        Assert.Equal([102, 100, 101], new[] { a.SortOrder, b.SortOrder, c.SortOrder });

        var h = DCanvasLayerHandler.Instance!;
        // In this mode the time between press and release decides: 0.4 seconds is too long for a
        // tap and b stays at 100, while 0.2 seconds counts and lifts it to 102.
        h.sortLayerEventType = SortLayerEventType.OnTap;
        var bi = b.GetChild(0).GetScreenRect().Center;
        e.Input.MoveTo(bi).Press();
        e.Frames(24); // 0.4 s
        e.Input.Release();
        e.Frames(1);
        Assert.Equal(100, b.SortOrder);
        e.Input.MoveTo(bi).Press();
        e.Frames(12); // 0.2 s
        e.Input.Release();
        e.Frames(1);
        Assert.Equal(102, b.SortOrder);
        h.sortLayerEventType = SortLayerEventType.OnTouchUp;
        // The list lets go of the destroyed canvas at the next touch. Two remain with the orders
        // 100 and 101, and the touched one gets 101.
        c.Destroy();
        e.Input.MoveTo(at).Press();
        e.Frames(1);
        e.Input.Release();
        e.Frames(1);
        Assert.Equal(2, DCanvasLayerHandler.handledCanvasList.Count);
        Assert.Equal(101, a.SortOrder);

        var warnings = new List<string>();
        void On(LogEntry l) { if (l.Level == LogLevel.Warning) warnings.Add(l.Message); }
        Log.Logged += On;
        // One handler exists already, so the second is removed with a warning and Instance stays
        // the same.
        try { new SceneObject("extra").AddComponent<DCanvasLayerHandler>(); }
        finally { Log.Logged -= On; }
        Assert.Equal(["Duplicated DCanvasLayerHandler removed in gameObject: extra"], warnings);
        Assert.Same(h, DCanvasLayerHandler.Instance);
    }

    [Fact]
    public void Drag_WithLockY_MovesOnlyX_AndRaisesStartThenComplete()
    {
        using var e = new HeadlessEngine();
        var (_, img) = CanvasWithImage("d", 100);
        var go = new SceneObject("drag");
        var d = DDraggableUI.SetDraggable(go, img, true)!;
        // A repeated call returns the component already there instead of adding another.
        Assert.Same(d, DDraggableUI.SetDraggable(go, img, true));
        d.m_LockY = true;
        var calls = new List<string>();
        d.SetOnDragStartCallback(() => calls.Add("start"));
        d.SetOnDragCompleteCallback(() => calls.Add("complete"));
        var start = UIWorld.Position(img);
        var p = img.GetScreenRect().Center;
        e.Input.MoveTo(p).Press();
        e.Frames(1);
        // The pointer moves 50 across and 40 up; with Y locked just the 50 may reach the image.
        e.Input.MoveTo(p + new Vector2(50, 40));
        e.Frames(1);
        Assert.True(DDraggableUI.draggingGlobal);
        e.Input.Release();
        e.Frames(1);
        // The global flag has to fall with the release, since it tells other code that a drag is
        // going on.
        Assert.False(DDraggableUI.draggingGlobal);
        var end = UIWorld.Position(img);
        Assert.Equal(start.X + 50, end.X, 1);
        Assert.Equal(start.Y, end.Y, 1);
        Assert.Equal(["start", "complete"], calls);
        // Passing false removes the component at once and returns null.
        Assert.Null(DDraggableUI.SetDraggable(go, img, false));
        Assert.Null(go.GetComponent<DDraggableUI>());
    }

    static DLabel Label(bool limit)
    {
        var go = new SceneObject("label");
        // Inactive while the fields are set, so the label's start-up code runs on activation and
        // finds its title and limits.
        go.SetActive(false);
        var l = go.AddComponent<DLabel>();
        l.title = new Label("t", "start");
        l.m_EnableValueLimit = limit;
        l.m_MinValue = 0;
        l.m_MaxValue = 255;
        go.SetActive(true);
        return l;
    }

    [Fact]
    public void Label_Limits_Reads_AndReports()
    {
        using var e = new HeadlessEngine();
        var l = Label(true);
        int reports = 0;
        l.m_OnSetText = _ => reports++;
        l.m_OnSetTextEvent.AddListener(() => reports += 10);
        // 300 is cut to the maximum, -4 is raised to the minimum, text that is no number becomes
        // 0, and a fraction inside the limits stays as written.
        foreach (var (given, shown) in new[] { ("300", "255"), ("abc", "0"), ("12.5", "12.5"), ("-4", "0") })
        {
            l.SetText(given);
            Assert.Equal(shown, l.GetText(true));
            Assert.Equal(shown, l.title!.Text);
        }
        // Four texts, each reported once to the delegate (1) and once to the event (10), make 4 ×
        // 11 = 44.
        Assert.Equal(44, reports);
        l.SetText("12.5");
        // 12.5 is not a whole number, so GetInt gives 0 and not 12; GetFloat reads the same text
        // in full.
        Assert.Equal(0, l.GetInt());
        Assert.Equal(12.5f, l.GetFloat());
        var free = Label(false);
        // A label that has not been set yet takes its text from the title.
        Assert.Equal("start", free.GetText(true));
        Assert.Equal(0, free.GetInt());
        free.SetText("42");
        Assert.Equal(42, free.GetInt(true));
        free.ClearText();
        Assert.Equal("", free.GetText());
        free.SetColor(Color.Red);
        Assert.Equal(Color.Red, free.title!.Color);
        free.SetText("wide text");
        // The width is the measured text width plus the margin given, not a fixed size; the height
        // below works the same way.
        free.UpdateRectSizeDeltaW(10);
        Assert.Equal(free.LabelWidth + 10, free.title.SizeDelta.X, 2);
        free.UpdateRectSizeDeltaH(4);
        Assert.Equal(free.LabelHeight + 4, free.title.SizeDelta.Y, 2);
    }

    [Fact]
    public void Stretch_OnUpdate()
    {
        using var e = new HeadlessEngine();
        var r = new UIElement("r");
        // The arguments are left, right, top and bottom. The offsets become (1, 4) from the lower
        // left and (-2, -3) from the upper right, negative because they point inwards.
        DTransformRectStretch.SetStretch(r, 1, 2, 3, 4);
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(1, 4), new Vector2(-2, -3)), (r.AnchorMin, r.AnchorMax, r.OffsetMin, r.OffsetMax));
        var go = new SceneObject("s");
        go.SetActive(false);
        var s = go.AddComponent<DTransformRectStretch>();
        var q = new UIElement("q");
        s.m_RectTransforms.Add(q);
        // An empty entry must be passed over without stopping the others.
        s.m_RectTransforms.Add(null);
        s.m_Left = 5;
        go.SetActive(true);
        Assert.Equal(new Vector2(5, 0), q.OffsetMin);
        e.Frames(1);
        // The stretch is applied on activation, and the component has removed itself one frame
        // later.
        Assert.Null(go.GetComponent<DTransformRectStretch>());

        var u = new SceneObject("u").AddComponent<DOnUpdate>();
        int n = 0;
        u.m_OnUpdate = () => n++;
        u.m_OnUpdateEvent.AddListener(() => n += 100);
        e.Frames(2);
        u.m_IsPaused = true;
        e.Frames(2);
        // Two running frames add 1 + 100 each, which makes 202; the two paused frames add nothing.
        Assert.Equal(202, n);
    }
}

/// <summary>
/// Covers the picker that maps a screen point to a texel of its image, and the actions that copy
/// its Result to other objects.
/// </summary>
[Collection("Statics")]
public class TexturePickerTests
{
    /// <summary>
    /// Offers a colour field, a colour property and a member of another type, for the lookup by
    /// member name.
    /// </summary>
    sealed class Target : Component
    {
        public Color tint = Color.Black;
        public Color Shade { get; set; } = Color.Black;
        public int notAColour = 3;
    }

    /// <summary>
    /// The object is inactive while texture and image are set, because the picker checks both on
    /// activation and switches itself off if one is missing.
    /// </summary>
    static ColorPickerNew Picker(Texture2D? tex, Image? img)
    {
        var go = new SceneObject("picker");
        go.SetActive(false);
        var p = go.AddComponent<ColorPickerNew>();
        p.TextureSource = tex;
        p.image = img;
        go.SetActive(true);
        return p;
    }

    [Fact]
    public void Pick_MapsInside_KeepsOutside_ForcesAlpha_LastColumn_Marker()
    {
        using var e = new HeadlessEngine();
        var tex = new Texture2D(4, 2, TextureFormat.RGBAFloat, false);
        // Red is the column divided by 4 and green is the row, so a picked colour tells which
        // texel it came from.
        for (int x = 0; x < 4; x++) for (int y = 0; y < 2; y++) tex.SetPixel(x, y, new Color(x / 4f, y, 0, 0.5f));
        tex.Apply(false);
        var canvas = new Canvas("c") { ReferenceResolution = new Vector2(1280, 800) };
        var img = canvas.Add(new Image("palette") { Sprite = tex });
        img.AnchorMin = img.AnchorMax = img.Pivot = Vector2.Zero;
        // 400 by 200 for 4 by 2 texels makes each texel 100 units square.
        img.SizeDelta = new Vector2(400, 200);
        var marker = canvas.Add(new Image("marker") { RaycastTarget = false });
        marker.AnchorMin = marker.AnchorMax = Vector2.Zero;
        var p = Picker(tex, img);
        p.Pointer = marker;
        Assert.Equal(new Vector2(4, 2), p.TextureSize);
        int events = 0;
        p.Event.AddListener(() => events++);
        // Picks count only between enter and exit.
        p.OnPointerEnter();
        // Column 250 / 100 = 2 gives red 2 / 4 = 0.5, and row 150 / 100 = 1 gives green 1. The
        // alpha of 0.5 is the texture's own.
        p.Pick(new Vector2(250, 150));
        Assert.Equal(new Color(0.5f, 1, 0, 0.5f), p.Result);
        Assert.Equal(new Vector2(250, 150), UIWorld.Position(marker));
        p.IncludeAlphaChannel = false;
        // A point outside the image keeps the last colour, but the event still fires and alpha now
        // becomes 1.
        p.Pick(new Vector2(-50, 50));
        Assert.Equal(new Color(0.5f, 1, 0, 1), p.Result);
        Assert.Equal(2, events);
        // The right edge would be column 4, which does not exist; column 3 is read instead, with
        // red 3 / 4 = 0.75.
        p.Pick(new Vector2(400, 0));
        Assert.Equal(new Color(0.75f, 0, 0, 1), p.Result);
        p.OnPointerExit();
        p.Pick(new Vector2(10, 10));
        // The pick after the exit is ignored, so the count stays at 3.
        Assert.Equal(3, events);
        p.OnPointerEnter();
        // Dragging shows the marker and the end of the drag hides it.
        p.OnPointerDrag(new Vector2(10, 10));
        Assert.True(marker.ActiveSelf);
        p.OnPointerEndDrag();
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void MissingObjects_LogAndSwitchOff()
    {
        using var e = new HeadlessEngine();
        var errors = new List<string>();
        void On(LogEntry l) { if (l.Level == LogLevel.Error) errors.Add(l.Message); }
        Log.Logged += On;
        ColorPickerNew a, b;
        // Both pickers are made inside the try because the messages come while they are activated.
        // The missing image adds a second message of its own.
        try { a = Picker(null, new Image("i")); b = Picker(new Texture2D(2, 2), null); }
        finally { Log.Logged -= On; }
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        Assert.Equal(["Color Picker: Missing script objects. Please check all required objects.",
            "Color Picker: Missing script objects. Please check all required objects.",
            "Color Picker - Additional: The script is not assigned to the UI Image object!"], errors);
    }

    [Fact]
    public void Actions_CopyTheResult()
    {
        using var e = new HeadlessEngine();
        var p = Picker(new Texture2D(2, 2), new Image("i"));
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // Set directly, so the actions are checked without a pick.
        p.Result = c;
        Assert.Equal(c, p.PUBLIC_GetColor());
        // Cleared first, so the true found below must come from the action.
        LightsView.onColorchange = false;
        var img = new Image("img") { Color = new Color(1, 1, 1, 0.9f) };
        p.PUBLIC_SetColor(img);
        Assert.Equal(c, img.Color);
        Assert.True(LightsView.onColorchange); // the light gizmos redraw
        // The alpha is put back to 0.9, since this action changes red, green and blue and has to
        // leave alpha alone.
        img.Color = new Color(1, 1, 1, 0.9f);
        p.PUBLIC_SetColorOnly(img);
        Assert.Equal(c with { A = 0.9f }, img.Color);
        var raw = new RawImage("raw");
        p.PUBLIC_SetColorRawImage(raw);
        Assert.Equal(c, raw.Color);
        var label = new Label("l");
        p.PUBLIC_SetColor(label);
        Assert.Equal(c, label.Color);

        var shared = new Material(Shader.Find("Tarvex/Unlit")!, "shared") { Color = Color.White };
        var obj = new SceneObject("o") { Tag = "paintme" };
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1, 1);
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        p.PUBLIC_SetColor(r);
        Assert.Equal(c, r.SharedMaterial!.Color);
        Assert.Equal(Color.White, shared.Color); // the renderer's own instance, not the shared one
        var m = new Material(Shader.Find("Tarvex/Unlit")!, "m");
        p.PUBLIC_SetColor(m);
        Assert.Equal(c, m.Color);
        // The colour of a 3D text has to reach both its TextMeshColor and the material that its
        // renderer draws with.
        var text = TextMesh3D.CreateObject("Hi", null, shared);
        p.PUBLIC_SetColor(text.GetComponent<TextMeshColor>()!);
        Assert.Equal(c, text.GetComponent<TextMeshColor>()!.Color);
        Assert.Equal(c, text.GetComponent<Renderer>()!.SharedMaterial!.Color);
        // Shares the tag but has no renderer, so the search by tag has to pass over it and still
        // colour the other object.
        var tagged = new SceneObject("t") { Tag = "paintme" };
        p.Result = Color.Red;
        p.PUBLIC_SetColor_FindObjectsByTag("paintme");
        Assert.Equal(Color.Red, r.SharedMaterial!.Color);

        var t = obj.AddComponent<Target>();
        // Given a name alone, the action just remembers it in targetVar; the call with the
        // component then uses that name.
        p.PUBLIC_SetColor_Mono("tint");
        Assert.Equal("tint", p.targetVar);
        p.PUBLIC_SetColor_Mono(t);
        Assert.Equal(Color.Red, t.tint);
        p.PUBLIC_SetColor_Mono(t, "Shade");
        Assert.Equal(Color.Red, t.Shade);
        // A member of another type and a name that does not exist are both passed over without an
        // exception.
        p.PUBLIC_SetColor_Mono(t, "notAColour");
        p.PUBLIC_SetColor_Mono(t, "missing");
        Assert.Equal(3, t.notAColour);
        Assert.NotNull(tagged);
    }

    [Fact]
    public void ShowHide_TwiceReturns()
    {
        using var e = new HeadlessEngine();
        var p = Picker(new Texture2D(2, 2), new Image("i"));
        // Without an argument the call toggles, so two calls bring the object back; with false it
        // hides whatever the state was.
        p.PUBLIC_ShowHide();
        Assert.False(p.SceneObject.ActiveSelf);
        p.PUBLIC_ShowHide();
        Assert.True(p.SceneObject.ActiveSelf);
        p.PUBLIC_ShowHide(false);
        Assert.False(p.SceneObject.ActiveSelf);
    }
}
