using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Projects;

/// <summary>The scene file in the headless editor: a saved scene comes back with its objects, meshes, materials and
/// paint layers; a save stopped at any file operation leaves the previous save; damaged files are refused and change
/// nothing.</summary>
[Collection("Statics")]
public class SceneFileTests
{
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        PaintVerts.mergescene = false;
        PaintVerts.loadMaterials = true;
        return f;
    }

    static SceneObject[] Roots() => SceneObject.FindAllWithTag("Parent").Where(r => r.Transform.ChildCount > 0).ToArray();
    static string Toast() => AppMessages.staticmyToast?.Text ?? "";

    /// <summary>Root "Shoe" with a painted sole (three layers, a mask on the second) and a lace sharing the sole's
    /// first layer; root "Box" with a cube.</summary>
    static void BuildShoe()
    {
        var shoe = new SceneObject("Shoe") { Tag = "Parent" };
        shoe.Transform.Position = new Vector3(0.5f, 1, -2);
        var sole = Object("Sole", Tri, [[0, 1, 2]], [Lit("Rubber", new Color(0.2f, 0.3f, 0.4f, 1))], TriNormals, TriUv,
            new Vector3(0.1f, 0.2f, 0.3f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0), new Vector3(1, 2, 1),
            [Color.Red, Color.Green, Color.Blue], shoe);
        var lace = Triangle("Lace", [Lit("Cord")], position: new Vector3(0, 0, 1));
        lace.SceneObject.Transform.SetParent(sole.SceneObject.Transform, false);
        var paint = Solid("Paint", new Color32(200, 10, 10, 255));
        var second = Solid("Paint", new Color32(10, 200, 10, 255));
        var mask = Solid("Mask", new Color32(255, 255, 255, 128));
        var s = Editable(sole.SceneObject);
        s.MNtexture = paint;
        s.MNmetallic = 0.7f;
        s.layertextures.Add(new LayerDataGO { layertex = paint });
        s.layertextures.Add(new LayerDataGO { layertex = second, mask = true, layerMask = mask, locked = true });
        s.layertextures.Add(new LayerDataGO { layertex = Solid("Top", new Color32(1, 2, 3, 255)), hide = true });
        Editable(lace.SceneObject).layertextures.Add(new LayerDataGO { layertex = paint });
        var box = new SceneObject("Box") { Tag = "Parent" };
        Cube("Cube", [Lit("Card")], new Vector3(3, 0, 0), box);
    }

    /// <summary>The components every editable object of the editor carries (an open gives them to each).</summary>
    static statusholder Editable(SceneObject o)
    {
        var s = o.AddComponent<statusholder>();
        o.AddComponent<OutlineEffect>();
        o.AddComponent<MirrorTool>().source = true;
        PaintVerts.EnsureMeshCollider(o);
        return s;
    }

    static string Save(ShellFixture f, string typed)
    {
        MainGui.SceneTitle = typed;
        Pump(f.Engine, MainGui.SaveSceneFilesAsync());
        string title = SceneFolders.TitleOf(typed)!;
        return Path.Combine(SceneFolders.FolderOf(title), title + ".zvz");
    }

    static void Open(ShellFixture f, string file)
    {
        Pump(f.Engine, PaintVerts.DownloadAndImportSimpleFileAsReloadSceneEZ("file://" + file));
        f.Seconds(0.2f);
    }

    // A full disk while the scene file is written: the toast names the saved file, not the staging folder or a
    // temporary file (the write fails as a full disk does, on the temporary file beside the scene file).
    [Fact]
    public void FullDiskOnSave_NamesTheSavedFile()
    {
        using var f = OpenEditor();
        BuildShoe();
        f.Seconds(0.1f);
        SceneFolders.Seam = what =>
        {
            if (what != "write Disk.zvz") return;
            string staging = Directory.GetDirectories(MainGui.SceneDataRoot(), ".Disk_scene.staging-*").Single();
            throw new IOException($"No space left on device : '{Path.Combine(staging, "Disk.zvz")}'");
        };
        try { Save(f, "Disk"); }
        finally { SceneFolders.Seam = null; }
        Assert.Equal("Could not save Disk: No space left on device : '" + Path.Combine(SceneFolders.FolderOf("Disk"), "Disk.zvz") + "'", Toast());
    }

    // Normals as a sculpt leaves them (not what a full recompute gives) come back exactly, on a mesh large enough for the
    // seam-free normals of the editable start.
    [Fact]
    public void StoredNormals_OfASculptedMesh_AreKeptOnReopen()
    {
        using var f = OpenEditor();
        const int side = 50;
        var v = new Vector3[side * side];
        var n = new Vector3[v.Length];
        var rng = new Random(13);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                v[y * side + x] = new Vector3(x * 0.1f, MathF.Sin(x * 0.3f) * 0.2f, y * 0.1f);
                n[y * side + x] = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 2f, (float)rng.NextDouble() - 0.5f));
            }
        var tris = new List<int>();
        for (int y = 0; y + 1 < side; y++)
            for (int x = 0; x + 1 < side; x++)
            {
                int a = y * side + x;
                tris.AddRange([a, a + side, a + 1, a + 1, a + side, a + side + 1]);
            }
        var root = new SceneObject("Sculpted") { Tag = "Parent" };
        var mf = Object("Clay", v, [tris.ToArray()], [Lit("Clay")], n, parent: root);
        mf.SceneObject.AddComponent<statusholder>();
        f.Seconds(0.2f);
        mf.SharedMesh!.SetNormals(n); // the sculpted state, after the start of the object
        string file = Save(f, "Sculpted");
        Open(f, file);
        f.Seconds(0.5f);
        var back = Roots().Single(r => r.Name == "Sculpted").Transform.GetChild(0).SceneObject;
        Assert.NotNull(back.GetComponent<statusholder>());
        Assert.Equal(n, back.GetComponent<MeshFilter>()!.SharedMesh!.NormalsSpan.ToArray());
    }

    // The exact bits of a channel (a digest; the length beside it).
    static string Bits<T>(ReadOnlySpan<T> data) where T : struct =>
        data.Length + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(data)))[..16];

    /// <summary>Names, tags, hierarchy, local transforms, the exact bits of every mesh channel (tangents, every UV channel
    /// with its components, bone weights and bind poses included), the kinds of components, the values of the per-object
    /// state and the poly mesh's records, faces and selection of every object below the roots, and the mirror centre;
    /// normals and tangents only with <paramref name="shading"/>.</summary>
    static string Snapshot(bool shading = true)
    {
        var sb = new System.Text.StringBuilder();
        void Walk(SceneObject o, int depth)
        {
            var t = o.Transform;
            sb.Append(depth).Append(' ').Append(o.Name).Append(' ').Append(o.Tag).Append(' ')
              .Append(t.LocalPosition).Append(t.LocalRotation).Append(t.LocalScale);
            if (o.GetComponent<MeshFilter>()?.SharedMesh is { } m)
            {
                sb.Append(" v").Append(Bits(m.VerticesSpan));
                if (shading) sb.Append(" n").Append(Bits(m.NormalsSpan)).Append(" tan").Append(Bits(m.TangentsSpan));
                sb.Append(" c").Append(Bits(m.ColorsSpan));
                for (int ch = 0; ch < Mesh.UvChannelCount; ch++) sb.Append(" uv").Append(ch).Append('/').Append(m.GetUVDimension(ch)).Append(' ').Append(Bits(m.GetUVSpan(ch)));
                sb.Append(" bones").Append(Bits(m.BonesPerVertexSpan)).Append(' ').Append(Bits(m.BoneWeightsSpan)).Append(" bind").Append(Bits(m.BindposesSpan));
                sb.Append(" subs").Append(m.SubMeshCount);
                for (int i = 0; i < m.SubMeshCount; i++) sb.Append(" t").Append(Bits(m.GetIndicesSpan(i)));
            }
            // An editable object's first slot is the shading pass's own material, named after the saved one.
            bool editable = o.GetComponent<statusholder>() != null;
            if (o.GetComponent<Renderer>() is { } r)
                sb.Append(" mats").AppendJoin(",", r.SharedMaterials.Select(x => x?.Name.Replace(" (Instance)", "", StringComparison.Ordinal) + (editable ? "" : x?.Color.ToString())));
            sb.Append(" kinds").AppendJoin(",", SceneComponents.Kinds.Where(k => k.Has(o)).Select(k => k.Key));
            if (o.GetComponent<statusholder>() is { } h)
                sb.Append(" state").AppendJoin(",", h.MNmetallic, h.MNsmooth, h.MNalpha, h.selected, h.frozen, h.Exempt, h.layertextures.Count);
            if (o.GetComponent<PolyMesh>() is { } pm)
            {
                sb.Append(" poly").Append(Bits(pm.Vertices));
                foreach (var face in pm.Faces)
                    sb.Append(" [").AppendJoin(",", face.Indexes).Append(' ').AppendJoin(",", face.SubmeshIndex, face.SmoothingGroup, face.TextureGroup, face.ElementGroup, face.ManualUV, face.Uv).Append(']');
                sb.Append(" sel").AppendJoin(",", pm.SelectedFaceIndexes()).Append('/').AppendJoin(",", pm.SelectedEdges).Append('/').AppendJoin(",", pm.SelectedVertices)
                  .Append(' ').Append(pm.Selectable);
            }
            sb.Append('\n');
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject, depth + 1);
        }
        foreach (var r in Roots().OrderBy(r => r.Name, StringComparer.Ordinal)) Walk(r, 0);
        sb.Append("mirror centre ").Append(SelectionManager.Instance?.mirrorCenter);
        return sb.ToString();
    }

    static Color32 Pixel(Texture? t) => ((Texture2D)t!).GetPixels32()[0];

    [Fact]
    public void SavedFile_IsTheSameWrittenByOneWorkerOrEight_AndAgainFromTheKeptCaptureMemory()
    {
        using var f = OpenEditor();
        BuildShoe();
        string file = Save(f, "Twice");
        f.Seconds(0.3f);
        Save(f, "Twice");
        byte[] saved = File.ReadAllBytes(file);
        Assert.True(SaveStore.TryParse(saved, out var read, out string error), error);
        Assert.Equal(SaveStore.FormatVersion, read.Format);
        Assert.Equal(saved, read.ToBytes(SaveStore.FormatVersion, workers: 1));
        Assert.Equal(saved, read.ToBytes(SaveStore.FormatVersion, workers: 8));
        // Again into the kept capture memory, then the re-save a mesh at a time: the same file each time.
        Save(f, "Twice");
        Assert.Equal(saved, File.ReadAllBytes(file));
        MainGui.LastOpenedFile = file;
        Pump(f.Engine, MainGui.UpdateSaveFileAsync());
        Assert.Equal(saved, File.ReadAllBytes(file));
        var written = File.ReadAllText(Path.Combine(Path.GetDirectoryName(file)!, SceneFolders.WrittenList)).Split('\n');
        Assert.Equal(written.Order(StringComparer.Ordinal), written);
        Assert.Contains("Twice_thumbnail.png", written);
    }

    [Fact]
    public void Resave_CopiesPicturesOnlyWhileTheirPixelsAndFilesAreAsWritten()
    {
        using var f = OpenEditor();
        BuildShoe();
        string file = Save(f, "Shoe");
        string png = Path.Combine(Path.GetDirectoryName(file)!, "Paint.png");
        var paint = (Texture2D)Roots().Single(r => r.Name == "Shoe").Transform.GetChild(0).SceneObject.GetComponent<statusholder>()!.MNtexture!;
        byte[] first = File.ReadAllBytes(png);
        Assert.Equal(paint.EncodeToPNG(), first);
        Color32 Saved() => ImageCodec.Decode(File.ReadAllBytes(png)).Pixels is var px ? new Color32(px[0], px[1], px[2], px[3]) : default;

        Save(f, "Shoe");
        Assert.Equal(first, File.ReadAllBytes(png));
        // Pixels changed without an upload still count.
        paint.SetPixels32(Enumerable.Repeat(new Color32(9, 8, 7, 255), 4).ToArray());
        Save(f, "Shoe");
        Assert.Equal(new Color32(9, 8, 7, 255), Saved());
        // A saved file changed on disk is not copied on: it is written from the pixels again.
        File.WriteAllBytes(png, [1, 2, 3]);
        Save(f, "Shoe");
        Assert.Equal("Scene saved", Toast());
        Assert.Equal(paint.EncodeToPNG(), File.ReadAllBytes(png));
    }

    /// <summary>A layer written in place (as a fill does) after a re-save captured it and before its files are written:
    /// the file holds the pixels of the capture, as a save at that moment would, and the layer its new ones; the views
    /// the save took are let go, and the next save writes the new pixels.</summary>
    [Fact]
    public void Resave_WritesTheCapturedPixels_OfALayerWrittenWhileItsFilesAreWritten()
    {
        using var f = OpenEditor();
        BuildShoe();
        var sole = Roots().Single(r => r.Name == "Shoe").Transform.GetChild(0).SceneObject.GetComponent<statusholder>()!;
        Texture2D Layer(string name, Color32 c)
        {
            var t = new Texture2D(64, 32, TextureFormat.RGBA32, false) { Name = name };
            t.SetPixels32(Enumerable.Repeat(c, 64 * 32).ToArray());
            t.Apply(false);
            sole.layertextures.Add(new LayerDataGO { layertex = t });
            return t;
        }
        Color32 was = new(10, 20, 30, 255), now = new(200, 100, 50, 255);
        var live = Layer("Live", was);
        var still = Layer("Still", new Color32(1, 2, 3, 4));
        string file = Save(f, "Shoe");
        string png = Path.Combine(Path.GetDirectoryName(file)!, "Live.png");
        byte[] captured = File.ReadAllBytes(png);
        Assert.Equal(live.EncodeToPNG(), captured);
        Assert.False(live.SharesStore || still.SharesStore);

        using var staged = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        SceneFolders.Seam = what => { if (what == "stage") { staged.Set(); go.Wait(TimeSpan.FromSeconds(60)); } };
        try
        {
            MainGui.LastOpenedFile = file;
            var save = MainGui.UpdateSaveFileAsync();
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!staged.IsSet && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
            Assert.True(staged.IsSet, "the re-save did not reach its writing");
            Assert.True(live.SharesStore && still.SharesStore);
            live.SetPixels32(Enumerable.Repeat(now, 64 * 32).ToArray());
            live.Apply(false);
            Assert.False(live.SharesStore);
            go.Set();
            WaitForSave(f);
            Assert.True(save.IsCompletedSuccessfully);
        }
        finally
        {
            SceneFolders.Seam = null;
            go.Set();
        }
        Assert.Equal(captured, File.ReadAllBytes(png));
        Assert.Equal(now, live.GetPixels32()[0]);
        f.Engine.Frames(2);
        Assert.False(still.SharesStore);
        Save(f, "Shoe");
        Assert.Equal(live.EncodeToPNG(), File.ReadAllBytes(png));
    }

    /// <summary>Layers painted in place in every frame of a re-save, one colour a frame: each file holds one frame's
    /// pixels, never a mix, whether the layer is taken as a view (no smaller levels) or copied in pieces over frames
    /// (with them: the copy starts again after a write, and is taken whole after a few tries); a layer left alone comes
    /// out as it is.</summary>
    [Fact]
    public void Resave_OfLayersPaintedEveryFrame_WritesOneFramesPixelsOfEach()
    {
        using var f = OpenEditor();
        BuildShoe();
        var sole = Roots().Single(r => r.Name == "Shoe").Transform.GetChild(0).SceneObject.GetComponent<statusholder>()!;
        const int N = 1024;
        Texture2D Layer(string name, bool mips)
        {
            var t = new Texture2D(N, N, TextureFormat.RGBA32, mips) { Name = name };
            t.SetPixels32(Enumerable.Range(0, N * N).Select(i => new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 16), 255)).ToArray());
            t.Apply();
            sole.layertextures.Add(new LayerDataGO { layertex = t });
            return t;
        }
        var pieced = Layer("Pieced", mips: true);
        var viewed = Layer("Viewed", mips: false);
        var quiet = Layer("Quiet", mips: true);
        string file = Save(f, "Shoe");
        string dir = Path.GetDirectoryName(file)!;
        MainGui.LastOpenedFile = file;
        var save = MainGui.UpdateSaveFileAsync();
        var fill = new Color32[N * N];
        var until = DateTime.UtcNow.AddSeconds(90);
        for (int k = 1; !save.IsCompleted && DateTime.UtcNow < until; k++)
        {
            f.Engine.Frames(1);
            Array.Fill(fill, new Color32((byte)k, (byte)(k >> 8), 7, 255));
            pieced.SetPixels32(fill);
            viewed.SetPixels32(fill);
        }
        Assert.True(save.IsCompletedSuccessfully, "the re-save did not end");
        Assert.Equal("Saving Scene", Toast());
        foreach (var name in new[] { "Pieced", "Viewed" })
        {
            var px = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(dir, name + ".png"))).Pixels;
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(px.AsSpan(0, N * N * 4));
            Assert.True(words.IndexOfAnyExcept(words[0]) < 0, name + " holds pixels of several frames");
            Assert.Equal(7, px[2]);
        }
        Assert.Equal(quiet.EncodeToPNG(), File.ReadAllBytes(Path.Combine(dir, "Quiet.png")));
    }

    /// <summary>A painted layer comes back shown: after painting, the editor keeps the unpainted picture as the main
    /// texture and the painted one as layer 0; the open shows layer j in material slot j and makes layer 0 the main
    /// texture.</summary>
    [Fact]
    public void Open_ShowsEachLayerInItsMaterialSlot_EvenWhenTheMainTextureWasAnother()
    {
        using var f = OpenEditor();
        BuildShoe();
        var s = Roots().Single(r => r.Name == "Shoe").Transform.GetChild(0).SceneObject.GetComponent<statusholder>()!;
        s.MNtexture = Solid("Untitled", new Color32(255, 255, 255, 255));
        string file = Save(f, "Painted");
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        Open(f, file);
        var sole = Roots().Single(r => r.Name == "Shoe").Transform.GetChild(0).SceneObject;
        s = sole.GetComponent<statusholder>()!;
        var shown = sole.GetComponent<Renderer>()!.SharedMaterials[0]!.MainTexture;
        Assert.Equal(new Color32(200, 10, 10, 255), Pixel(shown));
        Assert.Same(s.layertextures[0].layertex, shown);
        Assert.Same(s.layertextures[0].layertex, s.MNtexture);
    }

    [Fact]
    public void SavedScene_ListsAndOpensWithObjectsMeshesMaterialsAndLayers()
    {
        using var f = OpenEditor();
        BuildShoe();
        // The objects start (their normals are made) before the save; a reopened scene keeps the normals it stored.
        f.Seconds(0.1f);
        string file = Save(f, "Shoe.Final");
        var before = Snapshot();
        Assert.Equal("Scene saved", Toast());
        Assert.Equal("ShoeFinal", MainGui.SceneTitle);
        Assert.Equal(file, MainGui.LastOpenedFile);
        string folder = Path.GetDirectoryName(file)!;
        // One PNG per texture object: the shared first layer once, the second "Paint" under its own name.
        Assert.Equal(["Mask.png", "Paint.png", "Paint_2.png", "ShoeFinal.zvz", "Top.png"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n != "ShoeFinal_thumbnail.png" && n != SceneFolders.WrittenList).Order(StringComparer.Ordinal));

        var list = EditorScene.Scenes!.List;
        Pump(f.Engine, list.RefreshSaveStatesAsync());
        var row = EditorScene.Scenes.Rows.Content.Children.OfType<Toggle>().Single(t => t.Tag as string == file);

        // A new scene, then the row opened through the panel.
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        Assert.Empty(Roots());
        row.IsOn = true;
        Pump(f.Engine, list.LoadSaveStateAsync());
        f.Seconds(0.2f);
        Assert.Equal(before, Snapshot());
        var sole = Roots().Single(r => r.Name == "Shoe").Transform.GetChild(0).SceneObject;
        var s = sole.GetComponent<statusholder>()!;
        Assert.Equal(0.7f, s.MNmetallic);
        Assert.Equal([new Color32(200, 10, 10, 255), new Color32(10, 200, 10, 255), new Color32(1, 2, 3, 255)], s.layertextures.Select(l => Pixel(l.layertex)));
        Assert.Equal([false, true, false], s.layertextures.Select(l => l.layerMask != null));
        Assert.Equal(new Color32(255, 255, 255, 128), Pixel(s.layertextures[1].layerMask));
        Assert.Equal([false, true, false], s.layertextures.Select(l => l.mask));
        Assert.Equal([false, true, false], s.layertextures.Select(l => l.locked));
        Assert.Equal([false, false, true], s.layertextures.Select(l => l.hide));
        // The lace's layer and the sole's first layer come back as one texture.
        var lace = sole.Transform.GetChild(0).SceneObject.GetComponent<statusholder>()!;
        Assert.Same(s.layertextures[0].layertex, lace.layertextures[0].layertex);
        Assert.Same(s.MNtexture, s.layertextures[0].layertex);
        // Shown: material slot j holds layer j.
        Assert.Same(s.layertextures[0].layertex, sole.GetComponent<Renderer>()!.SharedMaterials[0]!.MainTexture);
        Assert.Equal(file, MainGui.LastOpenedFile);
        Assert.False(AppMessages.radialspin?.Open ?? false);

        // Saved again in place: the same folder, a foreign file kept, and it opens the same.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        Assert.Equal(file, Save(f, "ShoeFinal"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder, "notes.txt")));
        Open(f, file);
        Assert.Equal(before, Snapshot());
    }

    static Vector2 OnScreen(Vector3 world)
    {
        var p = (maxCamera.currentCam ?? Camera.Main!).WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    static void Drag(ShellFixture f, Vector2 from, Vector2 step, int steps)
    {
        f.Engine.Input.MoveTo(from); f.Engine.Frames(1);
        f.Engine.Input.Press(0); f.Engine.Frames(1);
        for (int i = 1; i <= steps; i++) { f.Engine.Input.MoveTo(from + step * i); f.Engine.Frames(1); }
        f.Engine.Input.Release(0); f.Engine.Frames(3);
    }

    /// <summary>A mesh with the channels no editor command makes: tangents of either handedness (and a blended one),
    /// UV 0 with z and w, UV 1 as pairs, UV 2 whole, a partial mask, bone weights of one to five influences and bind poses.</summary>
    static SceneObject Rigged(SceneObject parent)
    {
        var o = Object("Rigged", Tri, [[0, 1, 2]], [Lit("Skin")], TriNormals, TriUv, new Vector3(-2, 0, 0), Quaternion.Identity, Vector3.One,
            [Color.Red, Color.Green, Color.Blue], parent).SceneObject;
        var m = o.GetComponent<MeshFilter>()!.SharedMesh!;
        m.SetTangents([new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, -1), new Vector4(0.5f, 0.5f, 0, 0)]);
        m.SetUVs(0, (Vector4[])[new Vector4(0, 0, 0.25f, 1), new Vector4(1, 0, 0.5f, 2), new Vector4(0, 1, 0.75f, 3)]);
        m.SetUVs(1, (Vector2[])[new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f), new Vector2(0.5f, 0.6f)]);
        m.SetUVs(2, (Vector4[])[new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8), new Vector4(9, 10, 11, 12)]);
        m.SetUVs(SculptEngine.MaskChannel, (Vector2[])[new Vector2(1, 1), new Vector2(0.25f, 1), new Vector2(0, 1)]);
        m.SetBoneWeights([1, 2, 5], [new(0, 1), new(1, 0.75f), new(0, 0.25f), new(2, 0.3f), new(1, 0.2f), new(0, 0.2f), new(3, 0.2f), new(4, 0.1f)]);
        m.Bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateRotationZ(0.5f), Matrix4x4.CreateScale(2), Matrix4x4.Identity];
        Editable(o);
        return o;
    }

    /// <summary>A scene made in the editor: the start-up model sculpted, its mask inverted and painted in texture mode, a
    /// poly cube from the picker moved with the gizmo, and a mesh with every other channel. Saved and opened, every
    /// channel, component kind, poly record, face and selection and the mirror centre come back exactly.</summary>
    [Fact]
    public void SavedScene_KeepsEveryChannelComponentsAndPolyData_OfObjectsEditedInTheEditor()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        PaintVerts.mergescene = false;
        PaintVerts.loadMaterials = true;
        var ball = SculptEngine.currentObject!;
        var before = SculptEngine.currentMesh!.Vertices;
        Drag(f, OnScreen(PaintVerts.GetBounds(ball).Center) + new Vector2(-20, 5), new Vector2(4, 0), 12);
        var sculpted = ball.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(before.Zip(sculpted.Vertices).Count(p => p.First != p.Second) > 10, "the drag did not sculpt the ball");
        f.Click(EditorScene.Router!.InvertMask);
        f.Engine.Frames(2);
        Assert.Contains(sculpted.GetUVSpan(SculptEngine.MaskChannel).ToArray(), uv => uv.X < 0.5f);
        EditorScene.Objects!.Modes.ApplyTexture();
        f.Engine.Frames(3);
        Drag(f, OnScreen(PaintVerts.GetBounds(ball).Center) + new Vector2(-40, 0), new Vector2(6, 0), 12);
        EditorScene.Objects.Modes.ApplySculpt();
        f.Engine.Frames(3);

        f.Click(EditorScene.Objects.PickerOpen);
        f.Click(EditorScene.Objects.Tile("PolyCube"));
        f.Seconds(1f);
        var cube = PaintVerts.plane!;
        var pm = cube.GetComponent<PolyMesh>()!;
        Assert.Equal(6, pm.Faces.Count);
        pm.SetSelectedFaces([pm.Faces[2]]);
        var cubeRoot = cube.Transform.Parent!;
        var start = cubeRoot.Position;
        EditorScene.Router.Move.Press();
        f.Engine.Frames(2);
        var tip = OnScreen(gizmoScript.GS!.xArrow!.Transform.TransformPoint(new Vector3(0, 0, 0.3f)));
        Drag(f, tip, new Vector2(8, 0), 10);
        Assert.True(cubeRoot.Position.X > start.X + 0.1f, "the gizmo did not move the cube");
        EditorScene.Router.Move.Press();
        f.Engine.Frames(2);

        var rig = new SceneObject("Rig") { Tag = "Parent" };
        Rigged(rig);
        SelectionManager.Instance!.mirrorCenter = new Vector3(0.25f, -1.5f, 2);
        f.Seconds(0.2f); // the new objects start (their first normals pass) before the save

        string file = Save(f, "Edited");
        Assert.Equal("Scene saved", Toast());
        // The ball's second UV channel holds one value everywhere: it is stored once.
        Assert.True(SaveStore.TryParse(File.ReadAllBytes(file), out var stored, out _));
        string ballKey = stored.Keys.Where(key => key.EndsWith("/name", StringComparison.Ordinal) && stored.GetString(key) == ball.Name)
            .Select(key => key[..^"name".Length]).Single(prefix => stored.HasKey(prefix + "v"));
        Assert.Equal(3, stored.GetInt(ballKey + "uv1.const"));
        Assert.Equal(0, stored.GetBytesMemory(ballKey + "uv1")!.Value.Length);
        var saved = Snapshot();
        var rigged = Shading(rig);
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        SelectionManager.Instance.mirrorCenter = Vector3.Zero;
        Open(f, file);
        Assert.Equal(saved, Snapshot());
        Assert.Equal(rigged, Shading(Roots().Single(r => r.Name == "Rig")));
        var back = Roots().SelectMany(r => r.GetComponentsInChildren<PolyMesh>()).Single();
        Assert.Equal(6, back.Faces.Count);
        // Edits after the open reach the mesh the object shows.
        Assert.True(back.CachedMesh == null || back.CachedMesh == back.GetComponent<MeshFilter>()!.SharedMesh);
    }

    static string Shading(SceneObject root) =>
        string.Join(" ", root.GetComponentsInChildren<MeshFilter>().Select(mf => Bits(mf.SharedMesh!.NormalsSpan) + Bits(mf.SharedMesh.TangentsSpan)));

    /// <summary>A file written before the later channels, poly data and mirror centre were kept opens as it did: the
    /// channels it holds come back, the others are empty or made as the open makes them for any mesh.</summary>
    [Fact]
    public void OlderFile_WithoutTheLaterChannels_OpensWithThoseEmpty()
    {
        using var f = OpenEditor();
        var rig = new SceneObject("Rig") { Tag = "Parent" };
        var o = Rigged(rig);
        var m = o.GetComponent<MeshFilter>()!.SharedMesh!;
        string file = Save(f, "Older");
        var (v, c, uv) = (m.Vertices, m.Colors, m.Uv);
        Assert.True(SaveStore.TryParse(File.ReadAllBytes(file), out var store, out string error), error);
        var later = new[] { "/tan", "/uvzw", "/uv1", "/uv2", "/uv3", "/bpv", "/bw", "/bind" };
        foreach (var key in store.Keys)
            if ((key.StartsWith("obj/", StringComparison.Ordinal) && later.Any(l => key.EndsWith(l, StringComparison.Ordinal) || key.Contains(l + ".", StringComparison.Ordinal))) || key.StartsWith("PolyMesh", StringComparison.Ordinal) || key == "SelectionManager/mirrorCenter")
                store.Remove(key);
        File.WriteAllBytes(file, store.ToBytes());
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        Open(f, file);
        var back = Roots().Single().GetComponentsInChildren<MeshFilter>().Single().SharedMesh!;
        Assert.Equal(v, back.Vertices);
        Assert.Equal(c, back.Colors);
        Assert.Equal(uv, back.Uv);
        Assert.Equal(2, back.GetUVDimension(0));
        // (Tangents and the mask are made anew when the open makes the object current.)
        Assert.Equal(0, back.GetUVDimension(1));
        Assert.Equal(0, back.GetUVDimension(2));
        Assert.Empty(back.GetBonesPerVertex());
        Assert.Empty(back.Bindposes);
    }

    // A pressed save starts within a few frames; its own task then tells when it has ended, however long that takes.
    static void PumpSaves(ShellFixture f)
    {
        f.Engine.Frames(3);
        WaitForSave(f);
        Assert.False(MainGui.LongCommandRunning);
    }

    static void WaitForSave(ShellFixture f)
    {
        var save = MainGui.CurrentSave;
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!save.IsCompleted && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(save.IsCompleted, "the save did not end");
    }

    static string[] StagingLeft() => Directory.GetDirectories(MainGui.SceneDataRoot(), ".*");

    /// <summary>Quitting at any point of a re-save (its wait, capture, thumbnail or writing) finishes it before the quit
    /// goes on: the new save is in place, with its thumbnail, and no staging folder is left.</summary>
    [Fact]
    public void Quit_DuringAResave_FinishesIt_AndLeavesNoStagingFolder()
    {
        using var f = OpenEditor();
        BuildShoe();
        string file = Save(f, "Shoe");
        string thumbnail = Path.Combine(Path.GetDirectoryName(file)!, "Shoe_thumbnail.png");
        foreach (int frames in new[] { 2, 18, 19, 20, 21, 22, 23, 24 })
        {
            var extra = new SceneObject("Later" + frames) { Tag = "Parent" };
            Triangle("Bit", [Lit("Bit")]).SceneObject.Transform.SetParent(extra.Transform, false);
            var changed = Snapshot();
            File.Delete(thumbnail);
            var save = MainGui.UpdateSaveFileAsync();
            f.Engine.Frames(frames);
            // Its wait (0.3 s), capture and thumbnail take more frames than these on any machine.
            if (frames <= 20) Assert.False(save.IsCompleted);
            FrameLoop.Quit();
            Assert.Empty(StagingLeft());
            Assert.True(File.Exists(thumbnail), "no thumbnail after a quit " + frames + " frames in");
            WaitForSave(f);
            Assert.True(save.IsCompletedSuccessfully);
            SaveFrames.Reset();
            foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
            Open(f, file);
            Assert.Equal(changed, Snapshot());
        }
    }

    [Fact]
    public void Save_AsksForATitleFirst_ThenSavesAgainInPlace()
    {
        using var f = OpenEditor();
        BuildShoe();
        MainGui.LastOpenedFile = "";
        var ui = EditorScene.Scenes!;
        // A scene never saved: Save opens the dialog and writes nothing.
        EditorScene.History!.Save.Press();
        f.Seconds(0.1f);
        Assert.True(ui.SaveDialog.Open);
        Assert.Empty(Directory.GetFileSystemEntries(MainGui.SceneDataRoot()));
        ui.DialogTitle.Text = "Shoe.Final";
        ui.DialogSave.Press();
        PumpSaves(f);
        string file = MainGui.SceneFileOf("ShoeFinal");
        Assert.Equal("Scene saved", Toast());
        Assert.Equal(file, MainGui.LastOpenedFile);
        Assert.False(ui.SaveDialog.Open);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(file)!, "ShoeFinal_thumbnail.png")));

        // Save again: no dialog, the same folder, with the change and a foreign file kept.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(file)!, "notes.txt"), "mine");
        var extra = new SceneObject("Later") { Tag = "Parent" };
        Triangle("Bit", [Lit("Bit")]).SceneObject.Transform.SetParent(extra.Transform, false);
        var changed = Snapshot();
        EditorScene.History.Save.Press();
        PumpSaves(f);
        Assert.False(ui.SaveDialog.Open);
        Assert.Equal(file, MainGui.LastOpenedFile);
        Assert.Single(Directory.GetDirectories(MainGui.SceneDataRoot()));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Path.GetDirectoryName(file)!, "notes.txt")));
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        Open(f, file);
        Assert.Equal(changed, Snapshot());
    }

    [Fact]
    public void Resave_OfAProject_WritesItsOwnFolderOrTheFirstFreeName()
    {
        using var f = OpenEditor();
        BuildShoe();
        // A project lying in its own scene folder: the scene file goes beside it and the project stays.
        string robotFolder = SceneFolders.FolderOf("Robot");
        Directory.CreateDirectory(robotFolder);
        string robot = Path.Combine(robotFolder, "Robot.zvproj");
        File.WriteAllText(robot, "<project/>");
        MainGui.LastOpenedFile = "file://" + robot;
        Pump(f.Engine, MainGui.UpdateSaveFileAsync());
        Assert.Equal(MainGui.SceneFileOf("Robot"), MainGui.LastOpenedFile);
        Assert.True(File.Exists(MainGui.SceneFileOf("Robot")));
        Assert.Equal("<project/>", File.ReadAllText(robot));

        // A project from elsewhere named like a saved scene: that scene stays, the save takes "Robot 2", then "Robot 3".
        string outside = Path.Combine(Path.GetTempPath(), "tarvex-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            byte[] saved = File.ReadAllBytes(MainGui.SceneFileOf("Robot"));
            foreach (var expect in new[] { "Robot 2", "Robot 3" })
            {
                MainGui.LastOpenedFile = Path.Combine(outside, "Robot.ZVPROJ");
                Pump(f.Engine, MainGui.UpdateSaveFileAsync());
                Assert.Equal("Saved as " + expect, Toast());
                Assert.Equal(MainGui.SceneFileOf(expect), MainGui.LastOpenedFile);
                Assert.True(File.Exists(MainGui.SceneFileOf(expect)));
            }
            Assert.Equal(saved, File.ReadAllBytes(MainGui.SceneFileOf("Robot")));
            // The saved copy is now the opened file: saving again stays in "Robot 3".
            Pump(f.Engine, MainGui.UpdateSaveFileAsync());
            Assert.Equal(MainGui.SceneFileOf("Robot 3"), MainGui.LastOpenedFile);
            Assert.Equal(3, Directory.GetDirectories(MainGui.SceneDataRoot()).Length);
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void Components_ComeBackWithTheirValues_AndUnknownKindsAreIgnored()
    {
        using var f = OpenEditor();
        BuildShoe();
        var box = Roots().Single(r => r.Name == "Box");
        var lamp = new SceneObject("Lamp");
        lamp.Transform.SetParent(box.Transform, false);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point; light.Color = new Color(1, 0.5f, 0.25f, 1); light.Intensity = 2.5f; light.Range = 7; light.Shadows = LightShadows.Soft;
        var view = lamp.AddComponent<LightsView>();
        view.id = 3; view.type = 2; view._Color = light.Color;
        var handle = new SceneObject("Handle");
        handle.Transform.SetParent(box.Transform, false);
        handle.AddComponent<SplinePoint>().selected = true;
        var hb = handle.AddComponent<BoxCollider>();
        hb.Center = new Vector3(0, 1, 0); hb.Size = new Vector3(2, 3, 4);
        handle.AddComponent<gizmoSelectable>().wireframeSize = 0.2f;
        handle.AddComponent<SplineMaker>().loop = true;
        var sole = Roots().Single(r => r.Name == "Shoe").Transform.GetChild(0).SceneObject;
        PaintVerts.EnsureMeshCollider(sole);
        var holder = sole.GetComponent<statusholder>()!;
        holder.frozen = true; holder.referenceindex = 5;
        var mirror = sole.GetComponent<MirrorTool>() ?? sole.AddComponent<MirrorTool>();
        mirror.Mirror = true; mirror.source = true;
        (sole.GetComponent<OutlineEffect>() ?? sole.AddComponent<OutlineEffect>()).OutlineWidth = 4;
        string file = Save(f, "Kit");
        // A kind outside the table is never instantiated, whatever its name.
        Assert.True(SaveStore.TryParse(File.ReadAllBytes(file), out var st, out _));
        st.SetStringList("System.Diagnostics.Process", ["1"]);
        File.WriteAllBytes(file, st.ToBytes());
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        Open(f, file);
        Assert.DoesNotContain("Could not", Toast());

        var root = Roots().Single(r => r.Name == "Box");
        // Its gizmo keeps an added light switched off while it is settled.
        var l = SceneObject.FindObjectsOfType<Light>(true).Single(x => x.SceneObject.Name == "Lamp");
        Assert.Equal((LightType.Point, new Color(1, 0.5f, 0.25f, 1), 2.5f, 7f, LightShadows.Soft), (l.Type, l.Color, l.Intensity, l.Range, l.Shadows));
        var v = l.SceneObject.GetComponent<LightsView>()!;
        Assert.Equal((3, 2, light.Color), (v.id, v.type, v._Color));
        var h = SceneObject.FindObjectsOfType<SplinePoint>().Single().SceneObject;
        Assert.True(h.GetComponent<SplinePoint>()!.selected);
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(2, 3, 4)), (h.GetComponent<BoxCollider>()!.Center, h.GetComponent<BoxCollider>()!.Size));
        Assert.Equal(0.2f, h.GetComponent<gizmoSelectable>()!.wireframeSize);
        Assert.True(h.GetComponent<SplineMaker>()!.loop);
        var s2 = Roots().Single(r => r.Name == "Shoe").Transform.GetChild(0).SceneObject;
        Assert.Equal((true, 5, false), (s2.GetComponent<statusholder>()!.frozen, s2.GetComponent<statusholder>()!.referenceindex, s2.GetComponent<statusholder>()!.paintable));
        Assert.Equal((true, true), (s2.GetComponent<MirrorTool>()!.Mirror, s2.GetComponent<MirrorTool>()!.source));
        Assert.Equal(4f, s2.GetComponent<OutlineEffect>()!.OutlineWidth);
        Assert.Equal(3, s2.GetComponent<MeshCollider>()!.SharedMesh!.VertexCount);
        Assert.Null(root.Transform.GetChild(0).SceneObject.GetComponent<Light>());
    }

    [Fact]
    public void PictureBackground_IsSavedOnceAndComesBack_BuiltInsStoreOnlyTheirIndex()
    {
        using var f = OpenEditor();
        BuildShoe();
        HorizontalWindows.index = 3;
        string file = Save(f, "Sky");
        Assert.True(SaveStore.TryParse(File.ReadAllBytes(file), out var st, out _));
        Assert.False(st.HasKey("dictMatBG") || st.HasKey("dictTextureBG"));
        Assert.Equal(3, st.GetInt("HorizontalWindows"));

        Pump(f.Engine, HorizontalWindows.Instance!.SideLoadTexture(Solid("Dawn", new Color32(9, 9, 9, 255))));
        Pump(f.Engine, HorizontalWindows.Instance!.SideLoadTexture(Solid("Sunset", new Color32(250, 120, 30, 255))));
        Assert.Equal(12, HorizontalWindows.index);
        Save(f, "Sky");
        Assert.True(SaveStore.TryParse(File.ReadAllBytes(file), out st, out _));
        Assert.Equal("Sunset.png", st.GetString("dictTextureBG"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "Sunset*.png"));

        // Opened where the picture is known it is selected again; elsewhere it is added from the scene's folder.
        HorizontalWindows.index = 0;
        Open(f, file);
        Assert.Equal(12, HorizontalWindows.index);
        var chooser = HorizontalWindows.Instance!;
        chooser.guibackgrounddefault.RemoveRange(HorizontalWindows.FirstPicture, chooser.guibackgrounddefault.Count - HorizontalWindows.FirstPicture);
        chooser.skyBox.RemoveRange(HorizontalWindows.FirstPicture, chooser.skyBox.Count - HorizontalWindows.FirstPicture);
        HorizontalWindows.index = 0;
        RenderSettings.Skybox = null;
        Open(f, file);
        f.Seconds(0.1f);
        Assert.Equal(11, HorizontalWindows.index);
        Assert.Equal(new Color32(250, 120, 30, 255), Pixel(RenderSettings.Skybox!.GetTexture("_MainTex")));
    }

    [Fact]
    public void OlderWriter_FilesOpenWithMainTextures_AndTheTestLoaderBuildsTheObjects()
    {
        using var f = OpenEditor();
        BuildShoe();
        var copy = new SceneObject("Copy") { Tag = "mirrorobject" };
        Triangle("Half", [Lit("Half")]).SceneObject.Transform.SetParent(copy.Transform, false);
        MainGui.SceneTitle = "Old.One";
        MainGui.SaveSceneFiles2();
        string file = MainGui.SceneFileOf("OldOne");
        Assert.Equal("Scene saved", Toast());
        Assert.Equal(file, MainGui.LastOpenedFile);
        Assert.True(SaveStore.TryParse(File.ReadAllBytes(file), out var st, out _));
        Assert.DoesNotContain(st.Keys, k => k.StartsWith("dictListTexture", StringComparison.Ordinal) || k == "HorizontalWindows" || k == "dictProMesh");
        Assert.Equal(["Paint.png"], Directory.GetFiles(Path.GetDirectoryName(file)!, "*.png").Select(Path.GetFileName).Where(n => !n!.Contains("thumbnail", StringComparison.Ordinal)));

        SceneObject.DestroyImmediate(copy);
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        HorizontalWindows.index = 5;
        Open(f, file);
        Assert.Empty(SceneObject.FindAllWithTag("mirrorobject"));
        Assert.Equal(5, HorizontalWindows.index);
        var sole = Roots().Single(r => r.Name == "Shoe").Transform.GetChild(0).SceneObject.GetComponent<statusholder>()!;
        Assert.Equal(new Color32(200, 10, 10, 255), Pixel(sole.MNtexture));

        // The one-key loader: the objects of "mySceneObject", without textures; a damaged file is refused.
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        Assert.NotNull(PaintVerts.testload("file://" + file));
        f.Seconds(0.1f);
        Assert.Equal(new[] { "Box", "Shoe" }, Roots().Select(r => r.Name).Order(StringComparer.Ordinal));
        File.WriteAllBytes(file, [1, 2, 3]);
        Assert.Null(PaintVerts.testload(file));
        Assert.StartsWith("Could not open OldOne.zvz: ", Toast());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void EditorMaterialsAndShading_ComeBackAsTheEditorsOwn(bool pbr, bool matcap)
    {
        using var f = OpenEditor();
        var root = new SceneObject("Ball") { Tag = "Parent" };
        var wire = PaintVerts.publicwireframematerial!;
        var own = new Material(PaintVerts.Instance!.defaultmaterial!) { Color = new Color(0.5f, 0.25f, 0.125f, 1) };
        var ball = Triangle("Ball", [own, wire]);
        ball.SceneObject.Transform.SetParent(root.Transform, false);
        var sm = SelectionManager.Instance!;
        sm.toggle_PBR!.IsOn = pbr;
        sm.toggle_MatCap!.IsOn = matcap;
        f.Seconds(0.2f);
        string file = Save(f, "Shade");
        sm.toggle_PBR.IsOn = !pbr;
        sm.toggle_MatCap.IsOn = !matcap && !pbr;
        f.Seconds(0.2f);
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        Open(f, file);
        Assert.Equal((pbr, matcap), (sm.toggle_PBR.IsOn, sm.toggle_MatCap.IsOn));
        var mats = Roots().Single().Transform.GetChild(0).SceneObject.GetComponent<Renderer>()!.SharedMaterials;
        // The overlay is the editor's shared instance; the own material a copy of the editor's, with the saved colour.
        Assert.Same(wire, mats[1]);
        Assert.Same(own.Shader, mats[0]!.Shader);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 1), mats[0]!.Color);
    }

    [Fact]
    public void MergeOn_KeepsTheOpenObjects()
    {
        using var f = OpenEditor();
        BuildShoe();
        string file = Save(f, "Pair");
        PaintVerts.mergescene = true;
        try { Open(f, file); }
        finally { PaintVerts.mergescene = false; }
        Assert.Equal(4, Roots().Length);
    }

    /// <summary>The re-save of a file opened from elsewhere names its scene after the file: ".zvproj", ".zvz" and ".bin"
    /// go only where they end the name, one after another; dots inside the name stay.</summary>
    [Theory]
    [InlineData("My.binary.zvz", "My.binary")]
    [InlineData("Robot.zvproj", "Robot")]
    [InlineData("x.zvz.bin", "x")]
    [InlineData("x.bin.zvz", "x")]
    [InlineData("Robot.zvproj.zvz", "Robot")]
    [InlineData("a.zvzb.zvz", "a.zvzb")]
    [InlineData("Cabinet.zvz", "Cabinet")]
    [InlineData("Old.Bin.ZVZ", "Old")]
    [InlineData(".hidden.zvz", "hidden")]
    public void Resave_TitleLosesSceneEndingsOnlyAtTheEnd(string opened, string title)
    {
        using var f = OpenEditor();
        BuildShoe();
        string outside = Path.Combine(Path.GetTempPath(), "tarvex-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            MainGui.LastOpenedFile = "file://" + Path.Combine(outside, opened);
            Pump(f.Engine, MainGui.UpdateSaveFileAsync());
            Assert.Equal(MainGui.SceneFileOf(title), MainGui.LastOpenedFile);
            Assert.True(File.Exists(MainGui.SceneFileOf(title)));
            Assert.Equal([title + "_scene"], Directory.GetDirectories(MainGui.SceneDataRoot()).Select(Path.GetFileName));
        }
        finally { Directory.Delete(outside, true); }
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("..", null)]
    [InlineData("   ", null)]
    [InlineData("a/b", "a_b")]
    public void Title_FollowsTheTitleRuleOrIsRefused(string typed, string? title)
    {
        using var f = OpenEditor();
        BuildShoe();
        MainGui.SceneTitle = typed;
        Pump(f.Engine, MainGui.SaveSceneFilesAsync());
        if (title == null)
        {
            Assert.Equal("Please enter a title for the scene", Toast());
            Assert.Empty(Directory.GetFileSystemEntries(MainGui.SceneDataRoot()));
        }
        else Assert.True(File.Exists(Path.Combine(SceneFolders.FolderOf(title), title + ".zvz")));
    }

    [Fact]
    public void SaveStoppedAtAnyFileOperation_LeavesThePreviousSaveOpenable()
    {
        using var f = OpenEditor();
        BuildShoe();
        string file = Save(f, "Boot");
        string notes = Path.Combine(Path.GetDirectoryName(file)!, "notes.txt");
        File.WriteAllText(notes, "mine");
        var first = Snapshot();
        for (int k = 0; ; k++)
        {
            // The second save has one object more; stopped at its k-th operation, the first or the second comes back.
            var extra = new SceneObject("Extra" + k) { Tag = "Parent" };
            Triangle("Bit", [Lit("Bit")]).SceneObject.Transform.SetParent(extra.Transform, false);
            int calls = 0;
            bool stopped = false;
            SceneFolders.Seam = what => { if (calls++ == k) { stopped = true; throw new IOException("killed at " + what); } };
            try { Save(f, "Boot"); }
            finally { SceneFolders.Seam = null; }
            var expected = Snapshot();
            if (stopped) Assert.StartsWith("Could not save Boot: killed at", Toast());
            // The failed save cleared up after itself, and the foreign file is in the folder in place.
            Assert.Empty(StagingLeft());
            Assert.Equal("mine", File.ReadAllText(notes));
            Pump(f.Engine, MainGui.Instance!.querySaveStatePathAsync());
            Assert.Single(MainGui.Instance.savestatefile, p => p == file);
            Assert.Empty(Directory.GetDirectories(MainGui.SceneDataRoot(), ".*"));
            Open(f, file);
            string got = Snapshot();
            Assert.True(got == expected || got == first || stopped, "the reopened scene is neither save");
            if (!stopped) { Assert.Equal(expected, got); break; }
            // Back to the first save's objects for the next round.
            Open(f, file);
            first = Snapshot();
        }
    }

    /// <summary>Damages a valid scene file; re-sealed cases go through the store so their checksum is valid.</summary>
    /// <summary>The file is first written again in <paramref name="format"/>; re-sealed cases keep it.</summary>
    static void Damage(string file, string how, int format = SaveStore.FormatVersion)
    {
        byte[] data = File.ReadAllBytes(file);
        Assert.True(SaveStore.TryParse(data, out var read, out _));
        data = read.ToBytes(format);
        File.WriteAllBytes(file, data);
        SaveStore Store() { Assert.True(SaveStore.TryParse(data, out var s, out _)); Assert.Equal(format, s.Format); return s; }
        void Reseal(Action<SaveStore> change) { var s = Store(); change(s); File.WriteAllBytes(file, s.ToBytes(s.Format)); }
        string firstMesh = Store().Keys.First(k => k.EndsWith("/v", StringComparison.Ordinal))[..^1];
        switch (how)
        {
            case "empty": File.WriteAllBytes(file, []); break;
            case "one byte": File.WriteAllBytes(file, [data[0]]); break;
            case "cut": File.WriteAllBytes(file, data[..(data.Length / 2)]); break;
            case "changed byte": data[data.Length / 3] ^= 0x20; File.WriteAllBytes(file, data); break;
            case "random": File.WriteAllBytes(file, Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 % 251)).ToArray()); break;
            case "folder": File.Delete(file); Directory.CreateDirectory(file); break;
            case "other program": File.WriteAllText(file, "PK\u0003\u0004 not a scene"); break;
            case "newer": Reseal(s => s.SetInt("sceneVersion", 99)); break;
            case "newer format": File.WriteAllBytes(file, [.. "TarvexSave 3"u8, .. data["TarvexSave 1".Length..]]); break;
            case "no version": Reseal(s => s.Remove("sceneVersion")); break;
            case "self parent": Reseal(s => s.SetReferenceId("obj/1/parent", 1)); break;
            case "parent cycle": Reseal(s => s.SetReferenceId("obj/1/parent", 2)); break;
            case "doubled id": Reseal(s => s.SetStringList("mySceneObject", ["1", "2", "2"])); break;
            case "unknown id": Reseal(s => s.SetStringList("mySceneObject", ["1", "77"])); break;
            case "index past vertices": Reseal(s => s.SetBytes(firstMesh + "t0", System.Runtime.InteropServices.MemoryMarshal.AsBytes<int>([0, 1, 9999]))); break;
            case "short channel": Reseal(s => s.SetBytes(firstMesh + "n", new byte[12])); break;
            case "bad packing":
                Reseal(s =>
                {
                    s.SetBytes(firstMesh + "tan", new byte[12]);
                    s.SetInt(firstMesh + "tan.const", 8);
                    s.SetInt(firstMesh + "tan.dim", 4);
                    s.SetBytes(firstMesh + "tan.values", new byte[2]);
                });
                break;
            case "bone counts without weights": Reseal(s => s.SetBytes(firstMesh + "bpv", Enumerable.Repeat((byte)1, Store().GetBytes(firstMesh + "v")!.Length / 12).ToArray())); break;
            case "cut channel": Reseal(s => s.SetBytes(firstMesh + "v", new byte[13])); break;
            case "NaN position": Reseal(s => s.SetBytes(firstMesh + "v", System.Runtime.InteropServices.MemoryMarshal.AsBytes<float>([float.NaN, 0, 0, 0, 0, 0, 0, 0, 0]))); break;
            case "huge position": Reseal(s => s.SetBytes(firstMesh + "v", System.Runtime.InteropServices.MemoryMarshal.AsBytes<float>([1e20f, 0, 0, 0, 0, 0, 0, 0, 0]))); break;
            case "bad transform": Reseal(s => s.SetVector3("obj/1/scale", new Vector3(float.PositiveInfinity, 1, 1))); break;
            case "light of no object": Reseal(s => s.SetStringList("Light", ["77"])); break;
            case "bad light": Reseal(s => { s.SetStringList("Light", ["1"]); s.SetInt("Light/1/type", 7); }); break;
            case "NaN collider": Reseal(s => { s.SetStringList("BoxCollider", ["1"]); s.SetVector3("BoxCollider/1/size", new Vector3(float.NaN, 1, 1)); }); break;
            case "mismatched layers": Reseal(s => s.SetStringList(s.Keys.First(k => k.StartsWith("dictListTextureMask/", StringComparison.Ordinal)), ["x.png"])); break;
            default: throw new ArgumentException(how);
        }
    }

    public static TheoryData<string, string, int> DamageCases()
    {
        (string How, string Reason)[] cases =
        [
            ("empty", "the file is empty"),
            ("one byte", "truncated"),
            ("cut", "truncated"),
            ("changed byte", "checksum"),
            ("random", ""),
            ("folder", "it is a folder"),
            ("other program", ""),
            ("newer", "newer version"),
            ("newer format", "newer version"),
            ("no version", "not a scene file"),
            ("self parent", "bad parent"),
            ("parent cycle", "bad parent"),
            ("doubled id", "listed twice"),
            ("unknown id", "no entries"),
            ("index past vertices", "index past"),
            ("short channel", "short normals"),
            ("bad packing", "damaged tangents"),
            ("bone counts without weights", "mismatched bone weights"),
            ("cut channel", "cut positions"),
            ("NaN position", "bad position"),
            ("huge position", "bad position"),
            ("bad transform", "bad transform"),
            ("mismatched layers", "mismatched layer"),
            ("light of no object", "Light list names an unknown object"),
            ("bad light", "a bad light"),
            ("NaN collider", "a bad box collider"),
        ];
        var data = new TheoryData<string, string, int>();
        foreach (int format in new[] { SaveStore.TextFormat, SaveStore.FormatVersion })
            foreach (var (how, reason) in cases) data.Add(how, reason, format);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void DamagedFile_IsRefusedWithOneToastAndChangesNothing(string how, string reason, int format)
    {
        using var f = OpenEditor();
        BuildShoe();
        string file = Save(f, "Hurt");
        Damage(file, how, format);
        byte[]? damaged = File.Exists(file) ? File.ReadAllBytes(file) : null;
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        var open = new SceneObject("Open") { Tag = "Parent" };
        Triangle("Kept", [Lit("Kept")]).SceneObject.Transform.SetParent(open.Transform, false);
        var before = Snapshot();
        MainGui.LastOpenedFile = "before";
        Open(f, file);
        Assert.StartsWith("Could not open Hurt.zvz: ", Toast());
        Assert.Contains(reason, Toast());
        Assert.Equal(before, Snapshot());
        Assert.Equal("before", MainGui.LastOpenedFile);
        Assert.False(AppMessages.radialspin?.Open ?? false);
        if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(file));
        // A newer file is never replaced by a save.
        if (how is "newer" or "newer format")
        {
            Save(f, "Hurt");
            Assert.Contains("newer version", Toast());
            Assert.Equal(damaged, File.ReadAllBytes(file));
        }
    }

    [Theory]
    [InlineData("../../x.png")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x.png")]
    [InlineData("http://127.0.0.1:{port}/x.png")]
    public void TexturePaths_AreReadOnlyFromTheScenesFolder(string stored)
    {
        // A loopback server stands where an address points: it must never be asked.
        var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        try
        {
            stored = stored.Replace("{port}", ((System.Net.IPEndPoint)server.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
            using var f = OpenEditor();
            BuildShoe();
            string file = Save(f, "Paths");
            Assert.True(SaveStore.TryParse(File.ReadAllBytes(file), out var s, out _));
            // The sole's first layer (its main texture too).
            string key = s.Keys.First(k => k.StartsWith("dictListTexture/", StringComparison.Ordinal) && s.GetStringList(k)!.Length == 3);
            s.SetStringList(key, s.GetStringList(key)!.Select((p, i) => i == 0 ? stored : p));
            File.WriteAllBytes(file, s.ToBytes());
            // A file of that name beside the scene is the one read.
            string local = Path.Combine(Path.GetDirectoryName(file)!, Path.GetFileName(stored.Replace('\\', '/')));
            File.WriteAllBytes(local, Solid("x", new Color32(7, 8, 9, 255)).EncodeToPNG());
            Open(f, file);
            var sole = Roots().Single(r => r.Name == "Shoe").Transform.GetChild(0).SceneObject.GetComponent<statusholder>()!;
            Assert.Equal(new Color32(7, 8, 9, 255), Pixel(sole.layertextures[0].layertex));
            Assert.Same(sole.layertextures[0].layertex, sole.MNtexture);
            Assert.False(server.Pending(), "the scene's texture path was fetched");
        }
        finally { server.Stop(); }
    }

    [Fact]
    public void MirrorFields_AndLiveCopies_ComeBackFromTheSceneFile()
    {
        using var f = OpenEditor();
        var root = new SceneObject("M") { Tag = "Parent" };
        var part = Cube("Part", [Lit("Card")], new Vector3(2, 0, 0), root).SceneObject;
        part.AddComponent<statusholder>().selected = true;
        var mirror = part.AddComponent<MirrorTool>();
        mirror.source = true;
        SculptEngine.toggleX = true; SculptEngine.toggleY = false; SculptEngine.toggleZ = false;
        mirror.Activate();
        mirror.sourceoriginname = "centre";
        mirror.sourceorigin = new Vector3(1, 2, 3);
        string file = Save(f, "Mirrored");
        foreach (var r in Roots()) SceneObject.DestroyImmediate(r);
        foreach (var c in SceneObject.FindAllWithTag("mirrorobject")) SceneObject.DestroyImmediate(c);
        Open(f, file);
        var back = Roots().Single(r => r.Name == "M").Transform.GetChild(0).SceneObject;
        var m = back.GetComponent<MirrorTool>()!;
        Assert.Equal((true, true, new Vector3(1, 2, 3), "centre"), (m.source, m.Mirror, m.sourceorigin, m.sourceoriginname));
        var copy = m.MirroredObjectX!;
        Assert.Equal(("Mirrored_ObjectX", "mirrorobject"), (copy.Name, copy.Tag));
        Assert.Null(m.MirroredObjectY);
    }
}
