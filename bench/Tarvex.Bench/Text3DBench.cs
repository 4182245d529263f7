using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The 20-character line in DejaVu Serif Bold: bevel 0.03 (Round unless named), depth 0.3, back face, size 1, tolerance 0.01.</summary>
static class Text3DBench
{
    const string Line = "Sculpting with Type!";
    const string SerifBold = "DejaVuSerif-Bold.ttf";

    /// <summary>A 3D text on the fixture's settings, its font loaded and its first builds done.</summary>
    static Lettra NewText(string data, BevelStyle style)
    {
        AppPaths.Override(data, Path.Combine(data, "cache"));
        var text = new SceneObject("Text3D").AddComponent<Lettra>();
        text.MeshParameter.Depth = 0.3f;
        text.MeshParameter.Bevel = 0.03f;
        text.MeshParameter.HasBackface = true;
        text.MeshParameter.BevelStyle = style;
        text.MeshParameter.FontName = SerifBold;
        text.SetText(Line);
        for (int i = 0; i < 600 && text.Transform.ChildCount < 18; i++) FrameLoop.Frame();
        for (int i = 0; i < 4; i++) FrameLoop.Frame();
        return text;
    }

    static string TempData() => Directory.CreateTempSubdirectory("tarvex-bench-text3d").FullName;

    /// <summary>Flattening and tessellation (face and contours) of the line's letters.</summary>
    [Bench("text3d.tessellate.20")]
    public static void Tessellate(BenchContext ctx)
    {
        var font = new LettraFont(Font.Load(Path.Combine(Font.FontsFolder, SerifBold)));
        var builder = new GlyphPathBuilder(font);
        var glyphs = Line.Where(c => c != ' ').Select(font.GetGlyph).ToList();
        void Run()
        {
            foreach (var g in glyphs)
            {
                GlyphContourTesselator? t = new(0.01, contourOutput: true);
                builder.ApplyTesselator(ref t, g);
            }
        }
        Run();
        ctx.Report("text3d.tessellate.20", "ms", () => BenchContext.TimeMs(Run), runs: 15);
    }

    /// <summary>
    /// A rebuild of the whole line with the glyph cache emptied (Round, and Step), and the keystrokes that add the 20th
    /// letter and the 500th.
    /// </summary>
    [Bench("text3d.rebuild.20", "text3d.keystroke.20", "text3d.keystroke.500", "text3d.rebuild.20.step")]
    public static void Rebuild(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var data = TempData();
        try
        {
            var text = NewText(data, BevelStyle.Round);
            ctx.Report("text3d.rebuild.20", "ms", () => BenchContext.TimeMs(text.Rebuild), runs: 9);
            ctx.Report("text3d.keystroke.20", "ms", () =>
            {
                text.SetText(Line[..^1]);
                text.CheckUpdate();
                // The 20th character is new to the cache: drop it after the 19-character build.
                ((LettraFont)LettraFontHash.Loaded(SerifBold)!).GlyphMeshAttributesHash.Remove(Line[^1]);
                text.SetText(Line);
                return BenchContext.TimeMs(text.CheckUpdate);
            }, runs: 9);
            // A keystroke at the end of a 500-character text (25 lines' worth of the line on one line): the letters
            // before it keep their meshes.
            string longText = string.Concat(Enumerable.Repeat(Line, 25));
            ctx.Report("text3d.keystroke.500", "ms", () =>
            {
                text.SetText(longText[..^1]);
                text.CheckUpdate();
                ((LettraFont)LettraFontHash.Loaded(SerifBold)!).GlyphMeshAttributesHash.Remove(longText[^1]);
                text.SetText(longText);
                return BenchContext.TimeMs(text.CheckUpdate);
            }, runs: 9);
            text.SetText(Line);
            text.CheckUpdate();
            text.MeshParameter.BevelStyle = BevelStyle.Step;
            text.CheckUpdate();
            ctx.Report("text3d.rebuild.20.step", "ms", () => BenchContext.TimeMs(text.Rebuild), runs: 9);
        }
        finally { EditorStatics.ResetAll(); FrameLoop.Reset(); AppPaths.Reset(); Directory.Delete(data, true); }
    }

    /// <summary>The longest frame while the line is typed into the editor's 3D-text field, one character a frame.</summary>
    [Bench("text3d.typing.frame")]
    public static void Typing(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        Time.TestClockFrameTime = 1f / 60f;
        var data = TempData();
        AppPaths.Override(data, Path.Combine(data, "cache"));
        try
        {
            EditorScene.Build();
            var text = EditorScene.Text3D!;
            text.MeshParameter.FontName = SerifBold;
            for (int i = 0; i < 60; i++) FrameLoop.Frame(); // past the delayed start and the font load
            var field = EditorScene.Text3DField!;
            ctx.Report("text3d.typing.frame", "ms", () =>
            {
                field.Text = "";
                text.Rebuild(); // empties the glyph cache
                FrameLoop.Frame();
                double worst = 0;
                for (int i = 1; i <= Line.Length; i++)
                {
                    int n = i;
                    // The key sets the text; the frame's update builds it.
                    worst = Math.Max(worst, BenchContext.TimeMs(() => { field.Text = Line[..n]; FrameLoop.Frame(); }));
                }
                return worst;
            }, runs: 5);
        }
        finally { EditorStatics.ResetAll(); FrameLoop.Reset(); AppPaths.Reset(); Directory.Delete(data, true); }
    }
}
