/*
 * Checks the text exporter that writes a scene object's meshes to a ".zxmd" file and their
 * materials to a second one ending in "dc.zxmd". The tests build small triangles under a root
 * object, export them and compare the files with exact text. The exporter keeps its last folder in
 * the static newpath, so each test resets the statics first and the order of exports within a test
 * matters.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Generators;

[Collection("Statics")]
public class CacheFileTests
{
    /// <summary>
    /// Adds a one-triangle child, shifted by dx along X and with its normals towards -Z. The shift
    /// moves the vertices themselves, not the transform.
    /// </summary>
    static SceneObject Tri(string name, SceneObject parent, float dx, string material = "SketchModel")
    {
        var o = new SceneObject(name);
        var m = new Mesh();
        m.SetVertices([new(dx, 0, 0), new(dx, 1, 0), new(dx + 1, 0, 0)]);
        m.SetNormals([new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)]);
        m.SetUVs(0, new Vector2[] { new(0, 0), new(0, 1), new(1, 0) });
        m.SetTriangles([0, 1, 2], 0);
        o.AddComponent<MeshFilter>().SharedMesh = m;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, material);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    static string Folder()
    {
        // A new name for each call, so no test finds another's files.
        var f = Path.Combine(TestSetup.RunFolder, "cache-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(f);
        return f;
    }

    /// <summary>
    /// X is negated on export, so the corner at x = 1 is written as -1. Mirroring would turn the
    /// face inside out, so the order changes as well: indices 0, 1, 2 become 2, 1, 3, counted from
    /// one.
    /// </summary>
    const string OneMesh =
        "g Model\nv 0 0 0\nv 0 1 0\nv -1 0 0\n\nvn 0 0 -1\nvn 0 0 -1\nvn 0 0 -1\n\nvt 0 0\nvt 0 1\nvt 1 0\n" +
        "\nusemtl SketchModel\nusemap SketchModel\nf 2/2/2 1/1/1 3/3/3\n";

    const string Material =
        "\nnewmtl SketchModel\nKa  0.6 0.6 0.6\nKd  0.6 0.6 0.6\nKs  0.9 0.9 0.9\nd  1.0\nNs  0.0\nillum 2\n\n\n\n";

    [Fact]
    public void OneAndTwoMeshesAndReplacement()
    {
        using var engine = new HeadlessEngine();
        EditorStatics.ResetAll();
        var folder = Folder();
        var root = new SceneObject("ParentGO");
        Tri("Model", root, 0);
        // The text after the last "/" is the file name and the part before it becomes newpath.
        EditorObjExporter2string.ExportWholeSelectionToSingle(root, folder + "/cache");
        var obj = File.ReadAllText(folder + "/cache.zxmd");
        Assert.Equal(OneMesh, obj);
        Assert.Equal(Material, File.ReadAllText(folder + "/cachedc.zxmd"));
        Assert.Equal(folder, EditorObjExporter2string.newpath);

        // Two meshes: the second group's face numbers continue; a second hand-over replaces both files.
        Tri("Second", root, 2, "Other");
        EditorObjExporter2string.ExportWholeSelectionToSingle(root, folder + "/cache");
        var two = File.ReadAllText(folder + "/cache.zxmd");
        Assert.StartsWith(OneMesh, two);
        Assert.Contains("g Second\n", two);
        // The first mesh used the numbers 1 to 3, so the second one's 2, 1, 3 become 5, 4, 6.
        Assert.EndsWith("f 5/5/5 4/4/4 6/6/6\n", two);
        var mtl = File.ReadAllText(folder + "/cachedc.zxmd");
        Assert.Contains("newmtl SketchModel\n", mtl);
        Assert.Contains("newmtl Other\n", mtl);
        Assert.DoesNotContain("map_Kd", mtl);
        // No temporary file may remain beside the finished ones.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        // A name without "/" keeps the last folder; MeshToFile writes ".obj".
        EditorObjExporter2string.ExportWholeSelectionToSingle(root, "other");
        Assert.True(File.Exists(folder + "/other.zxmd"));
        EditorObjExporter2string.MeshToFile(root.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!, folder, "single");
        // Equal to the first group on its own, so the numbering must start at 1 again and not go
        // on from the exports before.
        Assert.Equal(OneMesh, File.ReadAllText(folder + "/single.obj"));
    }

    [Fact]
    public void NothingToWriteOrNowhereToWrite()
    {
        using var engine = new HeadlessEngine();
        EditorStatics.ResetAll();
        var lines = new List<string>();
        void Take(LogEntry e) => lines.Add(e.Message);
        Log.Logged += Take;
        try
        {
            var empty = new SceneObject("ParentGO");
            EditorObjExporter2string.ExportWholeSelectionToSingle(empty, Folder() + "/cache");
            Assert.Contains("Objects not exportedMake sure at least some of your selected objects have mesh filters!", lines);
            // The reset cleared the folder, and an export with nothing to write must not set it.
            Assert.Null(EditorObjExporter2string.newpath);
            // Now there is a mesh to write, so the missing folder is the only thing left to stop
            // the export. Neither the working directory nor the file system's root may receive the
            // file.
            Tri("Model", empty, 0);
            string cwd = Directory.GetCurrentDirectory();
            EditorObjExporter2string.ExportWholeSelectionToSingle(empty, "cache");
            Assert.False(File.Exists(Path.Combine(cwd, "cache.zxmd")));
            Assert.False(File.Exists("/cache.zxmd"));
        }
        finally { Log.Logged -= Take; }
    }
}
