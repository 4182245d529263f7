/*
 * Writes a two-root project with the real exporter, changes the file where a test needs it, and
 * opens it through the loader's public command or the file picker. OpenEditor and WriteBoat
 * prepare nearly every case, and Roots, WorldCorners and Toast read back the result. WriteBoat
 * leaves its two roots in the open scene, so tests either expect them to be replaced, expect them
 * to stay, or destroy them first. The command is passed to Pump, which runs the engine until the
 * task is done, and its outcome is read from static state: the toast, the last opened file and the
 * spinner.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Projects;

/// <summary>The project-file loader in the headless editor: what the writer wrote comes back, plain and enciphered;
/// damaged and hostile files are refused with one toast and the open scene stays as it was.</summary>
[Collection("Statics")]
public class ProjectLoaderTests
{
    const string Key = "0123456789abcdef0123456789abcdef", Iv = "fedcba9876543210";

    /// <summary>
    /// Lets the editor run for three seconds before the roots are destroyed, so that objects
    /// created during its start are removed too. The caller owns the returned fixture and has to
    /// dispose it.
    /// </summary>
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        return f;
    }

    /// <summary>
    /// Counts just roots with children, so an empty root left in the scene does not change the
    /// numbers.
    /// </summary>
    static SceneObject[] Roots() => SceneObject.FindAllWithTag("Parent").Where(r => r.Transform.ChildCount > 0).ToArray();
    static string Toast() => AppMessages.staticmyToast?.Text ?? "";

    /// <summary>
    /// Lists the world position of every triangle corner of the first submesh. Going through the
    /// indices makes the result independent of how vertices are shared, and the world transform
    /// makes it independent of whether an offset sits in the mesh or in the object. The order of
    /// triangles still matters.
    /// </summary>
    static Vector3[] WorldCorners(SceneObject root) => root.GetComponentsInChildren<MeshFilter>()
        .SelectMany(m => m.SharedMesh!.GetTriangles(0).Select(i => m.SceneObject.Transform.TransformPoint(m.SharedMesh!.VerticesSpan[i]))).ToArray();

    /// <summary>Writes a project of two roots (the first textured) into a folder; returns the file's path.</summary>
    static string WriteBoat(ShellFixture f, string folderName = "boat")
    {
        var a = new SceneObject("Hull") { Tag = "Parent" };
        var mat = Lit("Wood", new Color(1, 0.5f, 0.25f, 1));
        // The texture's name becomes the file name planks.png in the written material text, which
        // the texture name test searches for.
        mat.SetTexture("_BaseMap", Solid("planks", new Color32(90, 60, 30, 255)));
        Triangle("hull", [mat], position: new Vector3(1, 2, 3)).SceneObject.Transform.SetParent(a.Transform, false);
        var b = new SceneObject("Mast") { Tag = "Parent" };
        Cube("mast", [Lit("Pole")], new Vector3(0, 3, 0), b);
        string folder = Path.Combine(f.DataFolder, folderName);
        Directory.CreateDirectory(folder);
        // The name contains a dot on purpose to the result: the extension has to be added behind
        // "My.Boat", not put in place of "Boat".
        Pump(f.Engine, EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(folder, "My.Boat")));
        return Path.Combine(folder, "My.Boat.zvproj");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WrittenProject_OpensWithItsObjectsMaterialsAndTextures(bool enciphered)
    {
        using var f = OpenEditor();
        string file = WriteBoat(f);
        // Taken before the opening, while the written objects are still in the scene. Calling
        // ToArray matters here: a lazy query would measure the loaded objects against themselves.
        var expected = Roots().Select(WorldCorners).ToArray();
        if (enciphered)
        {
            Preferences.SetString(Cipher.KeyPreference, Key);
            Preferences.SetString(Cipher.IvPreference, Iv);
            // Replaces the plain text with its enciphered form, using the same key and vector as
            // the preferences just set.
            File.WriteAllText(file, Cipher.EncryptRJ128(Key, Iv, File.ReadAllText(file)));
        }
        PaintVerts.loadMaterials = true;
        Pump(f.Engine, PaintVerts.DownloadAndImportFileAsReloadScene("file://" + file, true, true, true, Quaternion.Identity, Vector3.Zero, Vector3.Zero));
        f.Seconds(0.5f);
        var roots = Roots();
        // The written roots were still in the scene, so two roots, not four, shows that the
        // opening replaced them.
        Assert.Equal(2, roots.Length);
        for (int i = 0; i < 2; i++)
        {
            var got = WorldCorners(roots[i]);
            Assert.Equal(expected[i].Length, got.Length);
            // A small tolerance, because the coordinates went through text and back.
            Assert.All(got.Zip(expected[i]), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-4f, $"{p.First} against {p.Second}"));
        }
        var wood = roots[0].GetComponentsInChildren<Renderer>().Single().SharedMaterials.First(m => m!.Name.StartsWith("Wood"))!;
        // (The first slot's colour is the shading pass's white; the record's Kd is checked with the writer.)
        Assert.Equal(new Color32(90, 60, 30, 255), ((Texture2D)wood.MainTexture!).GetPixels32()[0]);
        Assert.Equal("file://" + file, MainGui.LastOpenedFile);
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.False(AppMessages.radialspin?.Open ?? false);
    }

    [Theory]
    [InlineData("utf-8 mark")]
    [InlineData("utf-16")]
    [InlineData("utf-16 big-endian")]
    [InlineData("utf-32")]
    public void ProjectText_IsReadByItsByteOrderMark(string encoding)
    {
        using var f = OpenEditor();
        string file = WriteBoat(f);
        string xml = File.ReadAllText(file);
        var enc = encoding switch
        {
            "utf-8 mark" => (System.Text.Encoding)new System.Text.UTF8Encoding(true),
            "utf-16" => new System.Text.UnicodeEncoding(false, true),
            "utf-16 big-endian" => new System.Text.UnicodeEncoding(true, true),
            _ => new System.Text.UTF32Encoding(false, true),
        };
        // GetBytes does not write a byte order mark, so the preamble is put in front by hand. It
        // is what tells the loader the encoding.
        File.WriteAllBytes(file, [.. enc.GetPreamble(), .. enc.GetBytes(xml)]);
        // Emptied first, so the two roots counted below can only come from the file.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        Pump(f.Engine, PaintVerts.DownloadAndImportFileAsReloadScene("file://" + file, true, true, true, Quaternion.Identity, Vector3.Zero, Vector3.Zero));
        Assert.Equal(2, Roots().Length);
        Assert.Equal("file://" + file, MainGui.LastOpenedFile);
    }

    [Theory]
    [InlineData("truncated", "damaged XML")]
    [InlineData("dtd", "damaged XML")]
    [InlineData("external", "damaged XML")]
    [InlineData("xsitype", "not a project file")]
    [InlineData("otherroot", "not a project file")]
    [InlineData("noobjects", "it holds no objects")]
    [InlineData("nokey", "This project file is enciphered and no project key is set")]
    [InlineData("wrongkey", "it cannot be deciphered with the project key")]
    [InlineData("garbage", "neither a project text nor an enciphered one")]
    [InlineData("badgroup", "does not look like an OBJ model")]
    [InlineData("missing", "file not found")]
    public void HostileFiles_AreRefusedAndTheSceneStays(string kind, string reason)
    {
        using var f = OpenEditor();
        string file = WriteBoat(f);
        string xml = File.ReadAllText(file);
        // A real, readable file for the "external" case: if the entity were resolved, its content
        // could appear in the toast, which is checked below.
        string secret = Path.Combine(f.DataFolder, "secret.txt");
        File.WriteAllText(secret, "SECRET");
        switch (kind)
        {
            case "truncated": File.WriteAllText(file, xml[..(xml.Length / 2)]); break;
            case "dtd":
                // Nested entities: b stands for ten times a, and a for ten letters, so &b; would
                // grow to 100 characters. The expected answer is a refusal as damaged XML, without
                // expansion.
                File.WriteAllText(file, "<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><ProjectData><objects>&b;</objects></ProjectData>");
                break;
            case "external": File.WriteAllText(file, $"<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY s SYSTEM \"file://{secret}\">]><ProjectData><objects>&s;</objects></ProjectData>"); break;
            // The root element has the right name but asks for a foreign type, and has to be
            // refused as not being a project.
            case "xsitype": File.WriteAllText(file, "<ProjectData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:type=\"System.Diagnostics.Process\"><objects>o a</objects></ProjectData>"); break;
            case "otherroot": File.WriteAllText(file, "<Other><objects>o a</objects></Other>"); break;
            case "noobjects": File.WriteAllText(file, "<ProjectData><allmaterials>@</allmaterials></ProjectData>"); break;
            // The file is enciphered but this case sets no key, unlike the next one, so the
            // message has to say that the key is missing.
            case "nokey": File.WriteAllText(file, Cipher.EncryptRJ128(Key, Iv, xml)); break;
            case "wrongkey":
                // Changing just the first character keeps the key's length at 32, so the failure
                // comes from the deciphering and not from a malformed key.
                Preferences.SetString(Cipher.KeyPreference, "X" + Key[1..]);
                Preferences.SetString(Cipher.IvPreference, Iv);
                File.WriteAllText(file, Cipher.EncryptRJ128(Key, Iv, xml));
                break;
            case "garbage":
                Preferences.SetString(Cipher.KeyPreference, Key);
                Preferences.SetString(Cipher.IvPreference, Iv);
                File.WriteAllText(file, "%%% not anything %%%");
                break;
            // Well-formed XML in the right structure, with a broken model text inside, so the
            // refusal has to come from a later stage than the XML cases.
            case "badgroup": File.WriteAllText(file, "<ProjectData><objects>v a b c\nv 1\nf 9 9 9\nv x y z\nf q\n*A~</objects></ProjectData>"); break;
            case "missing": File.Delete(file); break;
        }
        // The two roots from WriteBoat are the open scene here. Their number, the active object
        // and the marker put into LastOpenedFile must all be the same after the refusal.
        int before = Roots().Length;
        var plane = PaintVerts.plane;
        MainGui.LastOpenedFile = "earlier";
        Pump(f.Engine, PaintVerts.DownloadAndImportFileAsReloadScene("file://" + file, true, true, true, Quaternion.Identity, Vector3.Zero, Vector3.Zero));
        Assert.StartsWith("Could not open My.Boat.zvproj: ", Toast());
        Assert.Contains(reason, Toast());
        Assert.DoesNotContain("SECRET", Toast());
        Assert.DoesNotContain(Key[..8], Toast());
        Assert.Equal(before, Roots().Length);
        Assert.Same(plane, PaintVerts.plane);
        Assert.Equal("earlier", MainGui.LastOpenedFile);
        Assert.False(SculptEngine.IsReadySculpt);
        Assert.False(AppMessages.radialspin?.Open ?? false);
    }

    [Fact]
    public void Merge_KeepsTheOpenObjectsAndLightsAreMadeOnce()
    {
        using var f = OpenEditor();
        string file = WriteBoat(f);
        // Puts one light record in place of the empty element. The replacement relies on the
        // writer's exact text "<lightDatas />"; if that changed, no light would be inserted and
        // the light checks below would fail.
        var xml = File.ReadAllText(file).Replace("<lightDatas />",
            "<lightDatas><LightData><pos><x>1</x><y>2</y><z>3</z></pos><localPos><x>0</x><y>1</y><z>0</z></localPos><rot><x>0</x><y>0</y><z>0</z><w>1</w></rot>" +
            "<localrot><x>0</x><y>0</y><z>0</z><w>1</w></localrot><intensity>3</intensity><type>2</type><color><r>1</r><g>0</g><b>0</b><a>1</a></color>" +
            "<Parentname>Lamp</Parentname><name>Bulb</name><id>42</id></LightData></lightDatas>");
        File.WriteAllText(file, xml);
        // Set once for both openings that follow. With it the loader adds to the scene: 2 written
        // roots and 2 from each opening make 6.
        PaintVerts.mergescene = true;
        Pump(f.Engine, PaintVerts.DownloadAndImportFileAsReloadScene("file://" + file, true, true, true, Quaternion.Identity, Vector3.Zero, Vector3.Zero));
        Pump(f.Engine, PaintVerts.DownloadAndImportFileAsReloadScene("file://" + file, true, true, true, Quaternion.Identity, Vector3.Zero, Vector3.Zero));
        // Six model roots and the light's own root, made from the light template once.
        Assert.Equal(6, Roots().Count(r => r.GetComponentsInChildren<LightsView>().Length == 0));
        Assert.Single(Roots(), r => r.GetComponentsInChildren<LightsView>().Length > 0);
        // Single also proves that the second opening did not make another light with id 42.
        var view = Assert.Single(SceneObject.FindObjectsOfType<LightsView>(), v => v.id == 42);
        var light = view.SceneObject.GetComponent<Light>()!;
        Assert.Equal((LightType.Point, 3f), (light.Type, light.Intensity));
        // The parent's position (1, 2, 3) plus the local position (0, 1, 0), with neither turned,
        // gives (1, 3, 3).
        Assert.Equal(new Vector3(1, 3, 3), view.SceneObject.Transform.Position);
        Assert.Equal("Lamp", view.SceneObject.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void TextureNames_StayInTheProjectsFolder()
    {
        using var f = OpenEditor();
        string file = WriteBoat(f);
        // Placed in the folder above the project, exactly where "../outside.png" would lead, so
        // the test cannot pass merely because the file is missing.
        File.WriteAllBytes(Path.Combine(f.DataFolder, "outside.png"), ImageCodec.EncodePng([1, 2, 3, 255], 1, 1));
        File.WriteAllText(file, File.ReadAllText(file).Replace("map_Kd planks.png", "map_Kd ../outside.png"));
        PaintVerts.loadMaterials = true;
        Pump(f.Engine, PaintVerts.DownloadAndImportFileAsReloadScene("file://" + file, true, true, true, Quaternion.Identity, Vector3.Zero, Vector3.Zero));
        var wood = Roots()[0].GetComponentsInChildren<Renderer>().Single().SharedMaterials.First(m => m!.Name.StartsWith("Wood"))!;
        // Accepts no texture as well as a texture of another name; what counts is that the outside
        // image was not loaded.
        Assert.True(wood.MainTexture is not Texture2D { Name: "outside" });
    }

    [Fact]
    public void PickerRoute_OpensAProjectWhateverTheCaseOfItsExtension()
    {
        using var f = OpenEditor();
        string file = WriteBoat(f);
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        // Changes the case of the whole file name, extension included, and the last opened file
        // has to keep that spelling.
        string upper = Path.Combine(Path.GetDirectoryName(file)!, "MY.BOAT.ZVPROJ");
        File.Move(file, upper);
        var ui = EditorScene.Import!;
        ui.Open.Press();
        // Gives the picker two frames after the press before its path field is filled.
        f.Engine.Frames(2);
        ui.Path.Text = upper;
        ui.Select.Press();
        var until = DateTime.UtcNow.AddSeconds(30);
        // Pressing Select returns no task to wait for, so frames are stepped until both roots
        // exist and the sculpt flag is down, for at most 30 seconds. The assertions after it
        // decide whether that was reached.
        while ((Roots().Length < 2 || SculptEngine.IsReadySculpt) && DateTime.UtcNow < until) { f.Engine.Frames(1); Thread.Sleep(1); }
        Assert.Equal(2, Roots().Length);
        Assert.Equal("file://" + upper, MainGui.LastOpenedFile);
    }
}
