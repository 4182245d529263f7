/*
 * Builds small scenes in a headless editor, exports them with EditorObjExporter2 and reads the
 * written project XML and pictures back to pin their layout. The scene tests start from
 * OpenEditor, hang meshes under tagged roots with Root, export into a folder they create first,
 * and check groups, materials and lights as text. The last test needs only an engine and checks
 * the bytes that Save returns. The settings under test are statics such as SelectionManager.Matcap
 * and HorizontalWindows.index; the Statics collection keeps its tests from running in parallel
 * with each other.
 */
using System.Numerics;
using System.Xml.Linq;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Projects;

/// <summary>The project file writer in the headless editor: groups, pairing, records, lights, background, names.</summary>
[Collection("Statics")]
public class ProjectWriterTests
{
    /// <summary>
    /// Runs three seconds of frames for the editor to start up, then destroys the roots tagged
    /// Parent, so that an export holds only what the test adds. The caller owns the fixture and
    /// disposes it.
    /// </summary>
    static ShellFixture OpenEditor()
    {
        var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(3f);
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        return f;
    }

    static SceneObject Root(string name, params MeshFilter[] parts)
    {
        var root = new SceneObject(name) { Tag = "Parent" };
        foreach (var p in parts) p.SceneObject.Transform.SetParent(root.Transform, false);
        return root;
    }

    [Fact]
    public void TwoRoots_GiveTwoPairedGroupsInTheXml()
    {
        using var f = OpenEditor();
        Root("A", Triangle("a1", [Lit("Red", new Color(1, 0, 0, 1))]));
        var b = Root("B", Triangle("b1", [Lit("Grey")]), Triangle("b2", [Lit("Grey")], position: new Vector3(0, 1, 0)));
        // Sits under B but on layer 2, so neither its mesh nor its material Ice may reach the
        // file.
        var frozen = Triangle("cold", [Lit("Ice")]);
        frozen.SceneObject.Transform.SetParent(b.Transform, false);
        frozen.SceneObject.Layer = 2;
        var lamp = new SceneObject("Lamp");
        lamp.Transform.SetParent(b.Transform, false);
        lamp.Transform.LocalPosition = new Vector3(0, 5, 0);
        var bulb = new SceneObject("Bulb");
        bulb.Transform.SetParent(lamp.Transform, false);
        bulb.Transform.LocalPosition = new Vector3(1, 0, 0);
        bulb.AddComponent<Light>().Intensity = 2;
        bulb.AddComponent<LightsView>().id = 7;
        b.Transform.Position = new Vector3(10, 0, 0);
        SelectionManager.Matcap = true;
        RenderSettings.Skybox = null;                                            // the chooser's sky, taken away

        string folder = Path.Combine(f.DataFolder, "proj");
        Directory.CreateDirectory(folder);
        Pump(f.Engine, EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(folder, "Boat")));

        string xml = File.ReadAllText(Path.Combine(folder, "Boat.zvproj"));
        // The header declares utf-16, yet the bytes are read as UTF-8 with no byte order mark.
        // Parsing the string works because a text reader ignores the declared encoding.
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>", xml);
        Assert.False(File.ReadAllBytes(Path.Combine(folder, "Boat.zvproj")).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        var doc = XDocument.Parse(xml);
        var root = doc.Root!;
        Assert.Equal("ProjectData", root.Name.LocalName);
        string[] order = ["objects", "allmaterials", "lightDatas", "mainlightIntensity", "mainlightRot", "Skyboxcolor", "skyboxIndex", "skyboxname", "MatCapmaterial"];
        // Filtering the expected names by presence checks the order and rejects unknown or
        // repeated elements; the count of 8 then proves that just one of the nine is absent.
        Assert.Equal(order.Where(n => root.Element(n) != null), root.Elements().Select(e => e.Name.LocalName));
        Assert.Equal(8, root.Elements().Count()); // no skybox material: no skyboxname
        Assert.Null(root.Element("mc_df_Data"));
        Assert.Equal("1", root.Element("MatCapmaterial")!.Value);
        Assert.Equal(["x", "y", "z", "w"], root.Element("mainlightRot")!.Elements().Select(e => e.Name.LocalName));
        Assert.Equal(["r", "g", "b", "a"], root.Element("Skyboxcolor")!.Elements().Select(e => e.Name.LocalName));

        string scene = root.Element("objects")!.Value;
        // A tilde ends each group, so two roots split into three pieces with an empty last one.
        // The root's name closes its group, after an asterisk.
        var groups = scene.Split('~');
        Assert.Equal(3, groups.Length);
        Assert.Equal("", groups[2]);
        Assert.StartsWith("mtllib ./Boat.ztl\no a1\n", groups[0]);
        Assert.EndsWith("*A", groups[0]);
        Assert.EndsWith("*B", groups[1]);
        Assert.Equal(2, groups[1].Split('\n').Count(l => l.StartsWith("o ")));
        Assert.DoesNotContain("o cold", scene);
        // The first two corners are swapped, which goes with the negated x checked below, where 10
        // + 1 is written as -11. Corner numbers start at 1 again in group B.
        Assert.Contains("f 2/2/2 1/1/1 3/3/3", groups[1].Split("\no b2")[0]);
        Assert.Contains("f 2/2/2 1/1/1 3/3/3", groups[0]);
        Assert.Contains("v -11 2 3 1 1 1", groups[1]);
        string mats = root.Element("allmaterials")!.Value;
        // Splitting at the @ lines gives one block per material, and l[7..] drops the seven
        // characters of "newmtl ". Two parts use Grey, but it is listed once.
        Assert.Equal(["Red", "Grey"], mats.Split("@\n", StringSplitOptions.RemoveEmptyEntries).Select(g => g.Split('\n').First(l => l.StartsWith("newmtl ")))
            .Select(l => l[7..]));
        Assert.Contains("Kd 1 0 0\n", mats);
        Assert.Contains("Mc 0\nMl 0\n", mats);

        var light = Assert.Single(root.Element("lightDatas")!.Elements("LightData"));
        Assert.Equal(["pos", "localPos", "rot", "localrot", "intensity", "type", "color", "Parentname", "name", "id"], light.Elements().Select(e => e.Name.LocalName));
        // pos is the world position of the light's parent, the lamp: 10 from the root and 5 from
        // the lamp's own offset. The bulb's offset of 1 shows only in localPos.
        Assert.Equal(("10", "5", "0"), (light.Element("pos")!.Element("x")!.Value, light.Element("pos")!.Element("y")!.Value, light.Element("pos")!.Element("z")!.Value));
        Assert.Equal("1", light.Element("localPos")!.Element("x")!.Value);
        Assert.Equal(("Lamp", "Bulb", "7", "2"), (light.Element("Parentname")!.Value, light.Element("name")!.Value, light.Element("id")!.Value, light.Element("intensity")!.Value));
        Assert.True(File.Exists(Path.Combine(folder, "Boat_thumbnail.png")));
        Assert.Contains(Path.Combine(folder, "Boat.zvproj"), EditorObjExporter2.paths);
    }

    /// <summary>
    /// The exported text uses ~, * and @ as separators, so a name that kept them would split it in
    /// the wrong place. Each becomes an underscore: Bo~at*1 is written as Bo_at_1.
    /// </summary>
    [Fact]
    public void GroupMarksInNames_BecomeUnderscores_AndARootWithoutMeshesAddsNothing()
    {
        using var f = OpenEditor();
        Root("Bo~at*1", Triangle("o@b#j", [Lit("m~1")]));
        Root("Empty");
        string folder = Path.Combine(f.DataFolder, "proj2");
        Directory.CreateDirectory(folder);
        EditorObjExporter2.ExportEntireScene(Path.Combine(folder, "P"));
        var root = XDocument.Parse(File.ReadAllText(Path.Combine(folder, "P.zvproj"))).Root!;
        string scene = root.Element("objects")!.Value, mats = root.Element("allmaterials")!.Value;
        Assert.Single(scene.Split('~'), g => g.Length > 0);
        Assert.Contains("o o_b_j\n", scene);
        Assert.Contains("usemtl m_1\n", scene);
        Assert.EndsWith("*Bo_at_1~", scene);
        Assert.Equal(1, mats.Split('\n').Count(l => l == "@"));
        Assert.Empty(root.Element("lightDatas")!.Elements());
        Assert.Equal("0", root.Element("MatCapmaterial")!.Value);
    }

    /// <summary>
    /// The background index decides what is stored: at 3 only the material's name Sky is written,
    /// at 12 the texture is saved as Sky.png and skyboxname holds its full path.
    /// </summary>
    [Fact]
    public void PictureBackground_IsSavedOnceBesideTheProject()
    {
        using var f = OpenEditor();
        Root("A", Triangle("a1", [Lit("M")]));
        var sky = new Material(Shader.Find("Tarvex/Unlit")!, "Sky");
        sky.SetTexture("_MainTex", Solid("pic", new Color32(9, 8, 7, 255)));
        RenderSettings.Skybox = sky;
        string folder = Path.Combine(f.DataFolder, "proj3");
        Directory.CreateDirectory(folder);
        HorizontalWindows.index = 3;
        Pump(f.Engine, EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(folder, "P")));
        Assert.Equal("Sky", XDocument.Parse(File.ReadAllText(Path.Combine(folder, "P.zvproj"))).Root!.Element("skyboxname")!.Value);
        Assert.False(File.Exists(Path.Combine(folder, "Sky.png")));
        HorizontalWindows.index = 12;
        Pump(f.Engine, EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(folder, "P")));
        Assert.Equal(Path.Combine(folder, "Sky.png"), XDocument.Parse(File.ReadAllText(Path.Combine(folder, "P.zvproj"))).Root!.Element("skyboxname")!.Value);
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(Path.Combine(folder, "Sky.png"))));
        Assert.Equal(new Color32(9, 8, 7, 255), t.GetPixels32()[0]);
    }

    /// <summary>
    /// The layout is a two-byte little-endian header length, the UTF-16 header, the UTF-16 JSON,
    /// then the textures. Here the header's 19 characters take 38 bytes, the JSON's 7 characters
    /// take 14 bytes from offset 40, and the texture starts at 54 with 0x89, the first byte of a
    /// PNG.
    /// </summary>
    [Fact]
    public void SaveBytes_HoldTheHeaderTheTextAndTheTextures()
    {
        using var e = new HeadlessEngine();
        EditorObjExporter2.texBackup.Clear();
        EditorObjExporter2.texBackup.Add(Solid("t", new Color32(1, 2, 3, 4), 1, 1));
        var bytes = EditorObjExporter2.Save("{\"a\":1}");
        int headerLength = bytes[0] | bytes[1] << 8;
        string header = System.Text.Encoding.Unicode.GetString(bytes, 2, headerLength);
        Assert.Equal("{\"jsonByteSize\":14}", header);
        Assert.Equal("{\"a\":1}", System.Text.Encoding.Unicode.GetString(bytes, 2 + headerLength, 14));
        Assert.Equal(0x89, bytes[2 + headerLength + 14]);
    }
}
