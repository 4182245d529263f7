using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>The 20-character line in DejaVu Serif Bold, depth 0.3, size 1, tolerance 0.01.</summary>
static class Text3DBench
{
    const string Line = "Sculpting with Type!";
    static string SerifBold => Path.Combine(Font.FontsFolder, "DejaVuSerif-Bold.ttf");

    static Text3DPreview NewPreview()
    {
        var p = new SceneObject("Text3D").AddComponent<Text3DPreview>();
        p.fontFiles.Add(SerifBold);
        p.SetFont(0);
        return p;
    }

    /// <summary>Flattening and tessellation (face and contours) of the line's letters.</summary>
    [Bench("text3d.tessellate.20")]
    public static void Tessellate(BenchContext ctx)
    {
        var font = Font.Load(SerifBold);
        float s = GlyphExtruder.ScaleToPixelOffset(font);
        var paths = Line.Where(c => c != ' ').Select(c => font.GetGlyphPath(font.GlyphIndexOf(c))).ToList();
        void Run()
        {
            foreach (var p in paths) new GlyphContourTesselator(0.01, contourOutput: true).Read(p, s);
        }
        Run();
        ctx.Report("text3d.tessellate.20", "ms", () => BenchContext.TimeMs(Run), runs: 15);
    }

    /// <summary>A rebuild of the whole line with the glyph cache emptied, and the keystroke that adds the 20th letter.</summary>
    [Bench("text3d.rebuild.20")]
    public static void Rebuild(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        try
        {
            var p = NewPreview();
            p.SetText(Line);
            ctx.Report("text3d.rebuild.20", "ms", () => BenchContext.TimeMs(() => { p.ClearCache(); p.SetText(Line); }), runs: 9);
            ctx.Report("text3d.keystroke.20", "ms", () =>
            {
                p.ClearCache();
                p.SetText(Line[..^1]);
                return BenchContext.TimeMs(() => p.SetText(Line));
            }, runs: 9);
        }
        finally { FrameLoop.Reset(); }
    }

    /// <summary>The longest frame while the line is typed into the editor's 3D-text field, one character a frame.</summary>
    [Bench("text3d.typing.frame")]
    public static void Typing(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        Time.TestClockFrameTime = 1f / 60f;
        try
        {
            EditorScene.Build();
            for (int i = 0; i < 60; i++) FrameLoop.Frame(); // past the delayed start
            var field = Text3DPreview.Instance!.textField!;
            ctx.Report("text3d.typing.frame", "ms", () =>
            {
                field.Text = "";
                Text3DPreview.Instance!.ClearCache();
                FrameLoop.Frame();
                double worst = 0;
                for (int i = 1; i <= Line.Length; i++)
                {
                    int n = i;
                    // The key's rebuild runs in the field's change event, inside the frame's time.
                    worst = Math.Max(worst, BenchContext.TimeMs(() => { field.Text = Line[..n]; FrameLoop.Frame(); }));
                }
                return worst;
            }, runs: 5);
        }
        finally { EditorStatics.ResetAll(); FrameLoop.Reset(); }
    }
}
