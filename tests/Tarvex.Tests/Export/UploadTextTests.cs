using System.Numerics;
using Tarvex.Engine;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Export;

/// <summary>The in-memory OBJ texts for sending, and the variant writers told against them.</summary>
[Collection("Statics")]
public class UploadTextTests
{
    static MeshFilter Box(string name, Material?[] mats, Vector3? at = null)
    {
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1)];
        int[] tris = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7];
        return Object(name, v, [tris, [0, 1, 5]], mats, v.Select(Vector3.Normalize).Select(n => n == Vector3.Zero ? Vector3.UnitY : n).ToArray(),
            v.Select(p => new Vector2(p.X, p.Y)).ToArray(), at);
    }

    static int[] Numbers(string text) => text.Split('\n').Where(l => l.StartsWith("f ")).SelectMany(l => l[2..].Split(' '))
        .SelectMany(c => c.Split('/')).Select(int.Parse).ToArray();

    [Fact]
    public void Uploaders_NumberAcrossMeshesAndRestartPerText()
    {
        using var e = new HeadlessEngine();
        var a = Box("A", [Lit("M"), Lit("OutlineFill")]);
        var b = Box("B", [Lit("M")], new Vector3(10, 0, 0));
        string both = Pump(e, ObjExporter.MeshesSelectedToFileMeshOnlyAsyncUploader([a, b], "mfname", "object.obj", null));
        var lines = both.Split('\n');
        Assert.Equal(["o mfname", "o mfname"], lines.Where(l => l.StartsWith("o ")));
        Assert.DoesNotContain("mtllib", both);
        Assert.DoesNotContain("OutlineFill", both);
        // A's second slot is an overlay: only submesh 0's four triangles; B's first face starts at 9 in all three places.
        var bText = both[both.LastIndexOf("o mfname", StringComparison.Ordinal)..];
        Assert.Equal((9, 16), (Numbers(bText).Min(), Numbers(bText).Max()));
        var aText = both[..both.LastIndexOf("o mfname", StringComparison.Ordinal)];
        Assert.Equal(4, aText.Split('\n').Count(l => l.StartsWith("f ")));
        Assert.Contains("v -10 0 0 1 1 1", lines);

        string single = Pump(e, ObjExporter.MeshToFileMeshOnlyAsyncUploader(b, "mfname", "x", null));
        Assert.Equal(1, Numbers(single).Min());
    }

    [Fact]
    public void Uploaders_EdgeCases()
    {
        using var e = new HeadlessEngine();
        var task = ObjExporter.MeshesSelectedToFileMeshOnlyAsyncUploader([], "mfname", "", null);
        Assert.False(task.IsCompleted);
        e.Frames(1);
        Assert.Equal("", Pump(e, task));

        var bare = Object("T", Tri, [[0, 1, 2]], [Lit("M")]);
        string t = Pump(e, ObjExporter.MeshToFileMeshOnlyAsyncUploader(bare, "mfname", "", null));
        Assert.Contains("f 2/2/2 1/1/1 3/3/3", t);
        var none = Object("N", Tri, [[0, 1, 2]], []);
        t = Pump(e, ObjExporter.MeshToFileMeshOnlyAsyncUploader(none, "mfname", "", null));
        Assert.Equal(3, t.Split('\n').Count(l => l.StartsWith("v ")));
        Assert.DoesNotContain("\nf ", t);
    }

    [Fact]
    public void Uploaders_StartedTogetherGiveTheirOwnTexts()
    {
        using var e = new HeadlessEngine();
        var a = Box("A", [Lit("M")]);
        var b = Box("B", [Lit("M")]);
        string alone1 = Pump(e, ObjExporter.MeshesSelectedToFileMeshOnlyAsyncUploader([a, b], "mfname", "", null));
        string alone2 = Pump(e, ObjExporter.MeshToFileMeshOnlyAsyncUploader(b, "other", "", null));
        var t1 = ObjExporter.MeshesSelectedToFileMeshOnlyAsyncUploader([a, b], "mfname", "", null);
        var t2 = ObjExporter.MeshToFileMeshOnlyAsyncUploader(b, "other", "", null);
        Pump(e, Task.WhenAll(t1, t2));
        Assert.Equal(alone1, Pump(e, t1));
        Assert.Equal(alone2, Pump(e, t2));
    }

    [Fact]
    public void Variants_KeepTheirOwnForms()
    {
        using var e = new HeadlessEngine();
        var mf = Triangle("T", [Lit("Skin (Instance)")], position: new Vector3(10, 0, 0));
        string local = ObjExporter.MeshToString(mf);
        Assert.StartsWith("g T\nv 1 2 3\n", local);
        Assert.Contains("usemtl Skin (Instance)\n", local);
        Assert.Contains("f 1/1/1 2/2/2 3/3/3", local);
        Assert.StartsWith("o given\n", ObjExporter.MeshToStringMeshOnly(mf, "given", [Lit("Other")]));
        Assert.Contains("v 11 2 3 1 1 1", Pump(e, ObjExporter.MeshToStringMeshOnlyAsync(mf, "g", null)));
        ObjExporter.vertexOffset = 5;
        var selected = ObjExporter.MeshesSelectedToStringMeshOnly(mf, "s", null);
        Assert.Contains("v -11 2 3 1 1 1", selected);
        Assert.Contains("f 6/1/1 7/2/2 8/3/3", selected);
        Assert.Equal(8, ObjExporter.vertexOffset);

        var script = ObjExporterScript.MeshToString(mf);
        Assert.StartsWith("g T\nv 1 2 3\n", script);
        Assert.Contains("vt 0 1\n\n\n\n\nusemtl Skin (Instance)\nusemap Skin (Instance)\nf 1/1/1 2/2/2 3/3/3\n", script);
        Assert.StartsWith("o T\nv 1 2 3\n", EditorObjExporter2.MeshToStringMeshOnly(mf));

        var list = new OrderedDictionary<string, ObjMaterial>();
        EditorObjExporter2string.Clear();
        string cache = EditorObjExporter2string.MeshToString(mf, list);
        Assert.StartsWith("g T\nv -11 2 3\n", cache);
        Assert.Equal("Skin (Instance)", list.Keys.Single());
        Assert.Equal(3, EditorObjExporter2string.vertexOffset);
    }
}
