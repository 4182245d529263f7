/*
 * Times OBJ export on generated spheres and, when two environment variables name an input and an
 * output folder, on a given file. The generated export and round-trip cases go through Write,
 * which builds the text and MTL of one mesh and puts both on disk. The given file goes through the
 * asynchronous exporter, with frames driven by hand until it ends. The finally block undoes the
 * path override and the frame loop set-up.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>OBJ export of an editable-like object built in code (a sphere with a UV seam, normals, UVs, vertex colours,
/// one material, no texture): the OBJ text and the MTL built and written atomically into a folder, flush to disk
/// counted, without frame waits and hand-over; beside it the upload text and an export-then-import round trip.</summary>
public static class ObjExportBench
{
    [Bench("obj.export.252k", "obj.export.2m", "obj.upload.252k", "obj.roundtrip.252k", "obj.export.file")]
    public static void Export(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        var dir = Path.Combine(Path.GetTempPath(), "tarvex-objexport-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        AppPaths.Override(Path.Combine(dir, "data"), Path.Combine(dir, "cache"));
        try
        {
            if (ctx.Wants("obj.export.252k") || ctx.Wants("obj.upload.252k") || ctx.Wants("obj.roundtrip.252k"))
            {
                // 247 × 513 vertices, 251,904 triangles.
                var mf = Sphere(246, 512);
                ctx.Report("obj.export.252k", "ms", () => BenchContext.TimeMs(() => Write(mf, dir + "/", "s252k")), runs: 7);
                // The offsets are static and outlive a run, so they are zeroed first to give all
                // seven runs the same starting state.
                ctx.Report("obj.upload.252k", "ms", () => BenchContext.TimeMs(() => { ObjExporter.vertexOffset = ObjExporter.normalOffset = ObjExporter.uvOffset = 0; ObjExporter.UploadText(mf, "mfname"); }), runs: 7);
                ctx.Report("obj.roundtrip.252k", "ms", () => BenchContext.TimeMs(() =>
                {
                    // Both files are read back from disk, so this figure includes file reads, and
                    // destroying the result is timed too.
                    Write(mf, dir + "/", "rt");
                    var bytes = File.ReadAllBytes(dir + "/rt.obj");
                    var g = ObjImporterSimple.ReadChecked(bytes, "rt.obj", true, true, out _);
                    var specs = ObjImporterSimple.ImportMaterialSpecs(File.ReadAllText(dir + "/rt.mtl"));
                    var o = ObjImporterSimple.MakeSceneObject(g, specs, Quaternion.Identity, Vector3.Zero, Vector3.Zero, true);
                    Destroy(o);
                }), runs: 5);
                Destroy(mf.SceneObject);
            }
            if (ctx.Wants("obj.export.2m"))
            {
                var mf = Sphere(1000, 2000);
                ctx.Report("obj.export.2m", "ms", () => BenchContext.TimeMs(() => Write(mf, dir + "/", "s2m")), runs: 3);
                Destroy(mf.SceneObject);
            }
            if (ctx.Wants("obj.export.file") && Environment.GetEnvironmentVariable("TARVEX_BENCH_OBJ") is { Length: > 0 } given && File.Exists(given)
                && Environment.GetEnvironmentVariable("TARVEX_BENCH_OUT") is { Length: > 0 } output)
            {
                Directory.CreateDirectory(output);
                var root = ImportWithMaterials(given);
                var filters = root.GetComponentsInChildren<MeshFilter>();
                PaintVerts.exportMaterials = true;
                ctx.Report("obj.export.file", "ms", () => BenchContext.TimeMs(() =>
                {
                    // The loop runs frames on this thread while the export is pending, so frame
                    // work counts in this figure, unlike in the cases that use Write. GetResult
                    // rethrows an export failure.
                    var t = EditorObjExporter2.MeshesToFileV2Async(filters, Path.GetFullPath(output) + "/", Path.GetFileNameWithoutExtension(given));
                    while (!t.IsCompleted) FrameLoop.Frame();
                    t.GetAwaiter().GetResult();
                }), runs: 3);
                Destroy(root);
            }
        }
        finally
        {
            AppPaths.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
            FrameLoop.Reset();
        }
    }

    // The work of the export's file writer for one object: text, MTL, both written atomically (flushed to disk).
    internal static void Write(MeshFilter mf, string folder, string name)
    {
        // The folder and name are joined as plain text, so the folder must end with a slash. One
        // list goes to MeshToText and then to MtlText; keep that order, as the MTL is made from
        // the list as it stands after the text is built.
        var list = EditorObjExporter2.PrepareFileWrite();
        using var obj = new Utf8Text();
        obj.NewPart(64).Append("mtllib ./" + name + ".mtl\n");
        using (var t = EditorObjExporter2.MeshToText(mf, list, folder, asyncForm: true)) obj.Append(t);
        AtomicFile.Write(folder + name + ".obj", obj.WriteTo);
        AtomicFile.WriteAllBytes(folder + name + ".mtl", ObjText.Utf8.GetBytes(EditorObjExporter2.MtlText(list)));
    }

    /// <summary>
    /// Builds a unit sphere with rings + 1 rows of segments + 1 vertices; both arguments must be at
    /// least 1, as they are divisors. The last column repeats the first one's position with u = 1
    /// instead of 0, which makes the seam. Sphere(1000, 2000) gives 1001 × 2001 = 2,003,001
    /// vertices and 4,000,000 triangles. The caller destroys the object and its mesh.
    /// </summary>
    internal static MeshFilter Sphere(int rings, int segments)
    {
        int row = segments + 1, n = (rings + 1) * row;
        var v = new Vector3[n];
        var nn = new Vector3[n];
        var uv = new Vector2[n];
        var col = new Color[n];
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.PI * r / rings, ph = 2 * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                int i = r * row + s;
                v[i] = p; nn[i] = p; uv[i] = new Vector2((float)s / segments, (float)r / rings);
                col[i] = new Color(0.5f + 0.5f * p.X, 0.5f + 0.5f * p.Y, 0.5f + 0.5f * p.Z, 1);
            }
        var tris = new int[rings * segments * 6];
        int k = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // a and b are neighbours on one ring, c and d the ones below them. With 512
                // segments, r = 1 and s = 0 give 513, 514, 1026 and 1027. At the poles one
                // triangle of the quad has no area, since two of its corners share a position.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        var mesh = new Mesh("Sphere") { IndexFormat = IndexFormat.UInt32 };
        mesh.SetVertices(v); mesh.SetNormals(nn); mesh.SetUVs(0, uv); mesh.SetColors(col);
        mesh.SetTriangles(tris, 0);
        var o = new SceneObject("Sphere");
        var mf = o.AddComponent<MeshFilter>();
        mf.SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "Default");
        return mf;
    }

    // The file as the import benchmark reads it, with its MTL and the textures beside it.
    static SceneObject ImportWithMaterials(string file)
    {
        var g = ObjImporterSimple.ReadChecked(File.ReadAllBytes(file), Path.GetFileName(file), true, true, out _);
        string mtl = Path.ChangeExtension(file, ".mtl");
        var specs = File.Exists(mtl) ? ObjImporterSimple.ImportMaterialSpecs(File.ReadAllText(mtl)) : null;
        var textures = new Dictionary<string, Texture2D>();
        foreach (var spec in specs ?? [])
            foreach (var key in new[] { "mainTexName", "bumpTexName", "matCapTexName" })
                if (spec.TryGetValue(key, out var name) && name is string tex && File.Exists(Path.Combine(Path.GetDirectoryName(file)!, tex)))
                {
                    var t = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(tex) };
                    // An image that fails to load is left out of the map; keys are the names as
                    // the MTL specs hold them.
                    if (t.LoadImage(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(file)!, tex)))) textures[tex] = t;
                }
        ObjImporterSimple.PutTexturesInMaterialSpecs(specs, textures);
        return ObjImporterSimple.MakeSceneObject(g, specs, Quaternion.Identity, Vector3.Zero, Vector3.Zero, true)!;
    }

    /// <summary>
    /// Meshes are disposed first, while the components can still be reached through the object.
    /// </summary>
    static void Destroy(SceneObject? o)
    {
        if (o == null) return;
        foreach (var mf in o.GetComponentsInChildren<MeshFilter>()) mf.SharedMesh?.Dispose();
        SceneObject.DestroyImmediate(o);
    }
}
