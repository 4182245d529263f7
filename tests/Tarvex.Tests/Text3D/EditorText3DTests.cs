/*
 * Runs the 3D text panel of the editor scene end to end in a headless engine: a test builds the
 * scene through ShellFixture, types into the field or sets a control's value, steps frames, then
 * inspects the glyph objects below the text. Fonts load over several frames, so checks on glyph
 * meshes come after WaitForGlyphs, which polls through FontTableFixture.Wait. The scene, its
 * controls and the log are reached through static members, so the class joins the "Statics"
 * collection, whose tests xUnit runs one after another.
 */
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Text3D;

[Collection("Statics")]
public class EditorText3DTests
{
    /// <summary>Frames until the text's glyph objects carry meshes for <paramref name="count"/> letters (font loads arrive a frame or more later).</summary>
    internal static void WaitForGlyphs(HeadlessEngine engine, Lettra text, int count)
    {
        // A matching child count alone is not enough, because a child can exist before its mesh
        // components do. The count must be exact, so leftover glyphs of a longer text also keep
        // the wait going.
        FontTableFixture.Wait(engine, () => text.Transform.ChildCount == count && text.Transform.Children.All(c => c.SceneObject.GetComponent<MeshRenderer>() != null));
    }

    /// <summary>
    /// Follows one text through typing "AVA", adding "W" and changing the font. The order matters:
    /// the tessellation count relies on 'A' and 'V' having been built already.
    /// </summary>
    [Fact]
    public void TypingIntoTheField_BuildsKernedClosedGlyphs_AndANewLetterIsTheOnlyOneTessellated()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        var text = EditorScene.Text3D!;
        Assert.Same(VirtualText.Instance!.SceneObject, text.SceneObject);
        Assert.Equal(("", 0.3f, 0.03f, true, "DejaVuSans.ttf"), (text.MeshParameter.Text, text.MeshParameter.Depth, text.MeshParameter.Bevel, text.MeshParameter.HasBackface, text.MeshParameter.FontName));
        // The packaged fonts are in the fonts folder and in the list.
        Assert.Contains("DejaVuSerif-Bold.ttf", EditorScene.Text3DFontNames);
        Assert.True(File.Exists(Path.Combine(f.DataFolder, "Fonts", "DejaVuSans.ttf")));

        var field = EditorScene.Text3DField!;
        var p = field.GetScreenRect().Center;
        // Move, press and release each get a frame of their own, so the input is seen as three
        // separate states and the click gives the field focus before typing starts.
        f.Engine.Input.MoveTo(p); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        f.Engine.Input.Release(0); f.Engine.Frames(1);
        foreach (char c in "AVA") { f.Engine.Input.Type(c.ToString()); f.Engine.Frames(1); }
        WaitForGlyphs(f.Engine, text, 3);

        Assert.Equal("AVA", field.Text);
        var glyphs = text.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(["A_0_0", "V_0_1", "A_0_2"], glyphs.Select(g => g.Name));
        var font = new LettraFont(Font.Default);
        float s = font.ScaleToPixelOffset;
        // The second glyph starts at the advance of 'A' plus the kerning of the pair, both in font
        // units, times the font's scale.
        Assert.Equal((font.GetAdvance('A') + font.GetKernDistance('A', 'V')) * s, glyphs[1].Transform.LocalPosition.X, 5);
        var slots = text.RenderParameter.Materials;
        foreach (var g in glyphs)
        {
            var mesh = g.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Equal(3, mesh.SubMeshCount);
            // Submeshes run face, bevel, walls, while the material slots run face, walls, bevel;
            // hence the order 0, 2, 1.
            Assert.Equal([slots[0], slots[2], slots[1]], g.GetComponent<MeshRenderer>()!.SharedMaterials);
            Assert.Equal(0, GlyphFixtures.Closedness(mesh).Unmatched);
            Assert.True(g.IsNeverSaved);
        }

        // RunCount is a running total, so only the difference across the step tells anything.
        long before = PolygonTessellator.RunCount;
        f.Engine.Input.Type("W"); f.Engine.Frames(1);
        WaitForGlyphs(f.Engine, text, 4);
        Assert.Equal(2, PolygonTessellator.RunCount - before); // the new letter's face and contours only

        // Another font rebuilds every letter in it.
        int bold = EditorScene.Text3DFontNames.IndexOf("DejaVuSans-Bold.ttf");
        // Taken before the font changes, since the wait below recognises the rebuild by a mesh
        // that is not this one.
        var oldMesh = text.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        EditorScene.Text3DFonts!.Value = bold;
        Assert.Equal("DejaVuSans-Bold.ttf", text.MeshParameter.FontName);
        // Four finished glyphs of the old font are still there, so WaitForGlyphs alone could
        // return at once with the old meshes. A new, undisposed mesh on the first child shows that
        // the rebuild has happened.
        FontTableFixture.Wait(f.Engine, () => text.Transform.ChildCount > 0 && text.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()?.SharedMesh is { IsDisposed: false } m && m != oldMesh);
        WaitForGlyphs(f.Engine, text, 4);
        var boldFont = (LettraFont)LettraFontHash.Loaded("DejaVuSans-Bold.ttf")!;
        Assert.Equal(boldFont.GetAdvance('A') * boldFont.ScaleToPixelOffset + boldFont.GetKernDistance('A', 'V') * boldFont.ScaleToPixelOffset,
            text.Transform.GetChild(1).LocalPosition.X, 5);
    }

    [Fact]
    public void ShapeControls_ChangeStyleDepthBevelAndBackFace()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(0.5f);
        var text = EditorScene.Text3D!;
        text.SetText("O");
        WaitForGlyphs(f.Engine, text, 1);
        float MaxZ() => text.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Max.Z;
        // The back face lies at depth plus twice the bevel: 0.3 + 2 × 0.03 = 0.36.
        Assert.Equal(0.36f, MaxZ(), 4);

        EditorScene.Text3DDepth!.Value = 0.5f;
        EditorScene.Text3DBevel!.Value = 0.05f;
        f.Engine.Frames(2);
        // With the new values this is 0.5 + 2 × 0.05 = 0.6.
        Assert.Equal(0.6f, MaxZ(), 4);
        int roundCount = text.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount;
        EditorScene.Text3DBevelStyle!.Value = (int)BevelStyle.Step;
        f.Engine.Frames(2);
        Assert.Equal(BevelStyle.Step, text.MeshParameter.BevelStyle);
        Assert.True(text.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > roundCount);
        EditorScene.Text3DBackface!.IsOn = false;
        f.Engine.Frames(2);
        Assert.False(text.MeshParameter.HasBackface);
        Assert.Equal(0.55f, MaxZ(), 4); // walls end open at b + d
    }

    [Fact]
    public void AFileThatIsNotAFont_LogsAndBuildsInTheFirstFont()
    {
        using var f = new ShellFixture(1280, 800);
        var fonts = Path.Combine(AppPaths.DataFolder, "Fonts");
        Directory.CreateDirectory(fonts);
        // The files must be in place before the scene is built, as the list of names is checked
        // right after. The upper-case extension also shows that listing ignores case.
        File.WriteAllText(Path.Combine(fonts, "broken.TTF"), "not a font");
        File.WriteAllText(Path.Combine(fonts, ".hidden.ttf"), "hidden");
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogEntry e) => logged.Enqueue(e.Message);
        // Subscribed before the build so that messages from loading are caught too; the finally
        // block takes the handler off the static event again.
        Log.Logged += OnLog;
        try
        {
            EditorScene.Build();
            f.Seconds(0.5f);
            var text = EditorScene.Text3D!;
            Assert.Contains("broken.TTF", EditorScene.Text3DFontNames);
            Assert.DoesNotContain(".hidden.ttf", EditorScene.Text3DFontNames);
            text.SetText("O");
            EditorScene.Text3DFonts!.Value = EditorScene.Text3DFontNames.IndexOf("broken.TTF");
            f.Engine.Frames(2);
            WaitForGlyphs(f.Engine, text, 1);
            Assert.Contains(logged, m => m == "Please choose valid font: 'broken.TTF' ----> ");
            Assert.NotEqual("broken.TTF", text.MeshParameter.FontName);
            Assert.EndsWith(".ttf", text.MeshParameter.FontName, StringComparison.Ordinal);
            // The dropdown has to follow the fallback, so its index again names the font that the
            // text really uses.
            Assert.Equal(text.MeshParameter.FontName, EditorScene.Text3DFontNames[EditorScene.Text3DFonts.Value]);
        }
        finally { Log.Logged -= OnLog; }
    }
}
