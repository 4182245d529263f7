using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Text3D;

[Collection("Statics")]
public class EditorText3DTests
{
    [Fact]
    public void TypingIntoTheField_BuildsKernedGlyphs_AndANewLetterIsTheOnlyOneTessellated()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        var preview = Text3DPreview.Instance!;
        var field = preview.textField!;
        var p = field.GetScreenRect().Center;
        f.Engine.Input.MoveTo(p); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        f.Engine.Input.Release(0); f.Engine.Frames(1);
        foreach (char c in "AVA") { f.Engine.Input.Type(c.ToString()); f.Engine.Frames(1); }

        Assert.Equal("AVA", field.Text);
        Assert.Equal(["A_0_0", "V_0_1", "A_0_2"], preview.Glyphs.Select(g => g.Name));
        var font = preview.CurrentFont!;
        Assert.Equal("DejaVuSans", font.Name);
        float s = GlyphExtruder.ScaleToPixelOffset(font);
        int a = font.GlyphIndexOf('A'), v = font.GlyphIndexOf('V');
        Assert.Equal((font.GlyphAdvanceUnits(a) + font.GlyphKerningUnits(a, v)) * s, preview.Glyphs[1].Transform.LocalPosition.X, 5);
        Assert.Same(preview.Glyphs[0].GetComponent<MeshFilter>()!.SharedMesh, preview.Glyphs[2].GetComponent<MeshFilter>()!.SharedMesh);
        Assert.All(preview.Glyphs, g => Assert.Equal(2, g.GetComponent<MeshRenderer>()!.SharedMaterials.Length));

        long before = PolygonTessellator.RunCount;
        f.Engine.Input.Type("W"); f.Engine.Frames(1);
        Assert.Equal(4, preview.Glyphs.Count);
        Assert.Equal(1, PolygonTessellator.RunCount - before);

        // Another font rebuilds every letter in it.
        int bold = preview.fontFiles.FindIndex(x => Path.GetFileName(x) == "DejaVuSans-Bold.ttf");
        preview.fontDropdown!.Value = bold;
        Assert.Equal("DejaVuSans-Bold", preview.CurrentFont!.Name);
        Assert.Equal(4, preview.Glyphs.Count);
    }

    [Fact]
    public void AFileThatIsNotAFont_LogsAndBuildsInTheFirstFont()
    {
        using var f = new ShellFixture(1280, 800);
        var fonts = Path.Combine(AppPaths.DataFolder, "Fonts");
        Directory.CreateDirectory(fonts);
        File.WriteAllText(Path.Combine(fonts, "broken.TTF"), "not a font");
        File.WriteAllText(Path.Combine(fonts, ".hidden.ttf"), "hidden");
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLog(LogEntry e) => logged.Enqueue(e.Message);
        Log.Logged += OnLog;
        try
        {
            var preview = new SceneObject("Text3D").AddComponent<Text3DPreview>();
            preview.RefreshFonts();
            int broken = preview.fontFiles.FindIndex(x => x.EndsWith("broken.TTF", StringComparison.Ordinal));
            Assert.True(broken > 0);
            Assert.DoesNotContain(preview.fontFiles, x => x.EndsWith(".hidden.ttf", StringComparison.Ordinal));
            preview.SetText("O");
            preview.SetFont(broken);
            Assert.Contains(logged, m => m.StartsWith("Please choose valid font: 'broken.TTF' ----> ", StringComparison.Ordinal));
            Assert.Equal(Path.GetFileNameWithoutExtension(preview.fontFiles[0]), preview.CurrentFont!.Name);
            Assert.Single(preview.Glyphs);
        }
        finally { Log.Logged -= OnLog; }
    }
}
