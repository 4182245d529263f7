/*
 * Compares the material writers of EditorObjExporter2 with exact text. Most tests build records by
 * hand with Record and List and pass them straight to a writer; LiveRecords_TakeTheMaterialsColour
 * instead lets MeshToString fill the list from real materials. The in-memory forms are MtlText and
 * MaterialsToSceneFileV2, while the last two tests write into fresh folders and read the files
 * back.
 */
using System.Numerics;
using System.Text;
using Tarvex.Engine;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Export;

/// <summary>The material texts: MTL records, the project file's material text, the fixed-value writers.</summary>
[Collection("Statics")]
public class MaterialTextTests
{
    /// <summary>
    /// An opaque record without maps; the tests vary it through the parameters or a with
    /// expression. An empty texture name means that no map line is expected.
    /// </summary>
    static ObjMaterial Record(string name, float alpha = 1, string texture = "") => new()
    {
        name = name, textureName = texture, bumpName = "", MatCapName = "",
        colordata = new Color(0.8f, 0.8f, 0.8f, alpha), specdata = new Color(0, 0, 0, 1),
        MatCapAlphaData = 0.5f, Metallic = 0, Smoothness = 0.5f, ColorAlpha = 1, ReflecItensity = 1,
    };

    /// <summary>
    /// Keyed by name in the order given, which is also the order the writers must keep. Two records
    /// of one name would make Add throw.
    /// </summary>
    static OrderedDictionary<string, ObjMaterial> List(params ObjMaterial[] r)
    {
        var l = new OrderedDictionary<string, ObjMaterial>();
        foreach (var x in r) l.Add(x.name, x);
        return l;
    }

    static string MaterialText(OrderedDictionary<string, ObjMaterial> l)
    {
        var sb = new StringBuilder();
        EditorObjExporter2.MaterialsToSceneFileV2(l, "/f/", "x", sb);
        return sb.ToString();
    }

    [Fact]
    public void Records_FollowTheLayoutInBothKinds()
    {
        var one = List(Record("A"));
        Assert.Equal("\nnewmtl A\nKa 0.8 0.8 0.8\nKd 0.8 0.8 0.8\nKs 0 0 0\nNs  0.0\nillum 2\nMc 0.5\nMl 0\nMs 0.5\nMa 1\nMr 1\n@\n", MaterialText(one));
        // The MTL form is the same record without the five lines from Mc to Mr and without the
        // closing "@".
        Assert.Equal("\nnewmtl A\nKa 0.8 0.8 0.8\nKd 0.8 0.8 0.8\nKs 0 0 0\nNs  0.0\nillum 2\n", EditorObjExporter2.MtlText(one));

        var empty = List();
        Assert.Equal("", EditorObjExporter2.MtlText(empty));
        // The project text ends with its "@" even when there are no records.
        Assert.Equal("@\n", MaterialText(empty));

        var tex = List(Record("P", texture: "Paint.png") with { textureTiling = new Vector2(2, 2) });
        // Tiling and offset lines belong to the project text only; the EndsWith below shows that
        // the MTL form stops after map_Kd.
        Assert.Contains("map_Kd Paint.png\nmap_KT 2 2\nmap_KO 0 0\n", MaterialText(tex));
        Assert.EndsWith("illum 2\nmap_Kd Paint.png\n", EditorObjExporter2.MtlText(tex));

        var glass = List(Record("G", alpha: 0.25f));
        // Tr is one minus alpha and d is alpha itself, so 0.25 gives 0.75 and 0.25. The opaque
        // record above has neither line.
        Assert.Contains("Ks 0 0 0\nTr 0.75\nd 0.25\nNs  0.0\n", EditorObjExporter2.MtlText(glass));
        Assert.Contains("Ks 0 0 0\nTr 0.75\nd 0.25\nNs  0.0\n", MaterialText(glass));

        var three = EditorObjExporter2.MtlText(List(Record("c"), Record("a"), Record("b")));
        // Names out of alphabetical order show that the writer keeps insertion order and does not
        // sort.
        Assert.Equal(["c", "a", "b"], three.Split('\n').Where(l => l.StartsWith("newmtl ")).Select(l => l[7..]));
        Assert.StartsWith("\nnewmtl c\n", three);
    }

    [Fact]
    public void MaterialText_NotesEveryTextureItNames()
    {
        var sink = new List<string>();
        // A named function, so that the very same handler can be removed again; left attached to
        // the static event, it would go on collecting messages from later tests.
        void OnLog(LogEntry entry) => sink.Add(entry.Message);
        Log.Logged += OnLog;
        try { MaterialText(List(Record("A", texture: "Paint.png") with { bumpName = "N.png", MatCapName = "C.png" })); }
        finally { Log.Logged -= OnLog; }
        Assert.Equal(["Copying texture from Paint.png to /f/Paint.png", "Copying texture from N.png to /f/N.png", "Copying texture from C.png to /f/C.png"],
            sink.Where(m => m.StartsWith("Copying")));
    }

    [Fact]
    public void LiveRecords_TakeTheMaterialsColour()
    {
        using var e = new HeadlessEngine();
        // The list starts out empty and MeshToString adds a record for each material it meets, so
        // the MTL text has to be built after it.
        var list = EditorObjExporter2.PrepareFileWrite();
        EditorObjExporter2.MeshToString(Triangle("T", [Lit("W", Color.White), Lit("R", new Color(1, 0, 0, 1))]), list, "/nowhere/");
        var mtl = EditorObjExporter2.MtlText(list);
        Assert.Contains("newmtl W\nKa 1 1 1\nKd 1 1 1\n", mtl);
        Assert.Contains("newmtl R\nKa 1 0 0\nKd 1 0 0\n", mtl);
        Assert.DoesNotContain("Tr ", mtl);
    }

    [Fact]
    public void FixedValueWriters_WriteTheirLinesAndCopyOnlyFromTheirFolder()
    {
        string folder = Path.Combine(TestSetup.RunFolder, "fixed-" + Guid.NewGuid().ToString("N"));
        string outside = folder + "-outside";
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(folder, "sub", "in.png"), "inside");
        File.WriteAllText(Path.Combine(outside, "out.png"), "outside");
        // One texture inside the folder, one reached through "../" and one record without a
        // texture.
        var list = List(Record("A", texture: "sub/in.png"), Record("B", texture: "../" + Path.GetFileName(outside) + "/out.png"), Record("C"));

        EditorObjExporter2.MaterialsToFile(list, folder, "m");
        string mtl = File.ReadAllText(Path.Combine(folder, "m.mtl"));
        const string Fixed = "Ka  0.6 0.6 0.6\nKd  0.6 0.6 0.6\nKs  0.9 0.9 0.9\nd  1.0\nNs  0.0\nillum 2\n";
        // Each map line carries the bare file name, also for B, whose file is not copied. C has an
        // empty line in that place, so its block keeps its length.
        Assert.Equal("\nnewmtl A\n" + Fixed + "map_Kd in.png\n\n\n" + "\nnewmtl B\n" + Fixed + "map_Kd out.png\n\n\n" + "\nnewmtl C\n" + Fixed + "\n\n\n", mtl);
        Assert.Equal("inside", File.ReadAllText(Path.Combine(folder, "in.png")));
        Assert.False(File.Exists(Path.Combine(folder, "out.png")));

        EditorObjExporter2.MaterialsToSceneFile(list, folder, "s");
        // A second call with the same name appends: the "@" that closes the first text is directly
        // followed by the "#" of the next one.
        EditorObjExporter2.MaterialsToSceneFile(List(Record("D")), folder, "s");
        string ztl = File.ReadAllText(Path.Combine(folder, "s.ztl"));
        Assert.StartsWith("#\nnewmtl A\n" + Fixed + "#map_Kd in.png\n\n\n#\nnewmtl B", ztl);
        Assert.EndsWith("@#\nnewmtl D\n" + Fixed + "#\n\n\n@", ztl);

        EditorObjExporter2string.MaterialsToFile(List(Record("W")), folder, "ignored");
        // This writer uses a file name of its own, whatever name is passed in.
        Assert.Equal("\nnewmtl W\n" + Fixed + "\n\n\n", File.ReadAllText(Path.Combine(folder, "cachedc.zxmd")));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void MtlAppend_KeepsTheOldContentAndWritesOneNewFile()
    {
        // The trailing slash matters, because the paths below are made by joining strings.
        string folder = Path.Combine(TestSetup.RunFolder, "append-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + "m.mtl", "# old\n");
        EditorObjExporter2.OBJMaterialToSceneFileV2(List(Record("A")), folder, "m");
        Assert.Equal("# old\n" + EditorObjExporter2.MtlText(List(Record("A"))), File.ReadAllText(folder + "m.mtl"));
        // Appending must not put a byte order mark in front of the old content.
        Assert.False(File.ReadAllBytes(folder + "m.mtl").AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }
}
