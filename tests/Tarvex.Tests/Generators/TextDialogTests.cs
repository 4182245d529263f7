/*
 * Checks the 3D text dialog: which fonts it lists, and what models it leaves in the scene when the
 * text is confirmed. The font test points the application's data path at a fresh folder and has to
 * undo that, while the confirm test runs in the built editor, where the glyphs must exist before
 * CreateText is called. The last test takes the mesh kit on its own, splitting cubes by material
 * slot and joining them again under a vertex limit.
 */
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using Tarvex.Tests.Text3D;

namespace Tarvex.Tests.Generators;

[Collection("Statics")]
public class TextDialogTests
{
    [Fact]
    public void FontListOrdersOtfThenTtfOldestFirstAndSearchesSubfolders()
    {
        var data = Path.Combine(TestSetup.RunFolder, "fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        AppPaths.Override(data, Path.Combine(data, "cache"));
        try
        {
            var dropdown = new Dropdown("fonts");
            VirtualText.populateRemote = dropdown;
            VirtualText.refreshData();                 // no fonts folder
            Assert.Empty(VirtualText.FontNames);
            var fonts = Path.Combine(data, "Fonts");
            Directory.CreateDirectory(Path.Combine(fonts, "more"));
            VirtualText.refreshData();                 // an empty one
            Assert.Empty(dropdown.Options);
            // A fixed base time makes the order depend on the minutes given to Put, not on how
            // fast the files are written.
            var t0 = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            void Put(string rel, int minutes) { var p = Path.Combine(fonts, rel); File.WriteAllBytes(p, [1]); File.SetLastWriteTimeUtc(p, t0.AddMinutes(minutes)); }
            // Names and ages disagree on purpose: b.ttf is older than a.ttf, so sorting by name
            // would fail. The extension counts in either case, files in subfolders appear by bare
            // name, and the hidden font and the text file are left out.
            Put("b.ttf", 1); Put("a.ttf", 5); Put("late.OTF", 9); Put("more/early.otf", 2); Put(".hidden.ttf", 0); Put("notes.txt", 0);
            VirtualText.refreshData();
            Assert.Equal(["early.otf", "late.OTF", "b.ttf", "a.ttf"], dropdown.Options);
        }
        finally { AppPaths.Override(null, null); VirtualText.ResetStatics(); }
    }

    [Fact]
    public void ConfirmMakesModelsPerLetterOrCombined()
    {
        using var f = new ShellFixture(1280, 800);
        EditorScene.Build();
        f.Seconds(1f);
        var dialog = VirtualText.Instance!;
        var text = EditorScene.Text3D!;
        int history = DeleteObject.SceneObjectsundoList.Count;
        dialog.CreateText();                           // empty text: nothing at all
        Assert.Equal(history, DeleteObject.SceneObjectsundoList.Count);
        Assert.Null(SceneObject.Find("tempholder"));

        // True asks for one model per letter; false, further down, for one model of the whole
        // text.
        dialog.toggle_change(true);
        dialog.generateText("ab");
        // The models are made from the glyph objects, so both must be there before CreateText.
        EditorText3DTests.WaitForGlyphs(f.Engine, text, 2);
        dialog.CreateText();
        Assert.Equal("", text.MeshParameter.Text);
        Assert.True(DeleteObject.SceneObjectsundoList.Count > history);
        f.Seconds(0.5f);
        var holder = Scene.Objects.Single(o => o.Name == "tempholder" && !o.IsDestroyed);
        // The holder keeps one inactive object per letter, apart from the two active models
        // counted below.
        Assert.Equal(2, holder.Transform.ChildCount);
        Assert.All(holder.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        var letters = Scene.Objects.Where(o => !o.IsDestroyed && o.Name == "3d_Text" && o.ActiveInHierarchy).ToList();
        Assert.Equal(2, letters.Count);
        Assert.All(letters, l => Assert.True(l.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount > 0));
        // No glyph may stay under the text object, or the next text would start with old letters.
        Assert.Equal(0, text.Transform.ChildCount);

        dialog.toggle_change(false);
        dialog.generateText("ab");
        EditorText3DTests.WaitForGlyphs(f.Engine, text, 2);
        dialog.CreateText();
        f.Seconds(0.5f);
        var all = Scene.Objects.Where(o => !o.IsDestroyed && o.Name == "3d_Text" && o.ActiveInHierarchy).ToList();
        // The two letters of the first round are still in the scene, so 2 + 1 = 3.
        Assert.Equal(3, all.Count);                    // one combined model for both letters
        Assert.Equal(0, text.Transform.ChildCount);
        // The mesh kit grouped both glyphs' material slots into one mesh per material.
        Assert.True(all.Except(letters).Single().GetComponent<MeshFilter>()!.SharedMesh!.VertexCount >
            letters.Max(l => l.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount));
    }

    [Fact]
    public void MeshKitSplitsAndCombinesWithinTheVertexLimit()
    {
        using var engine = new HeadlessEngine();
        var root = new SceneObject("root");
        // The parts share these two material objects, which lets the kit join pieces of different
        // cubes by material.
        var mat = new[] { new Material(Shader.Find("Tarvex/Lit")!, "a"), new Material(Shader.Find("Tarvex/Lit")!, "b") };
        for (int k = 0; k < 3; k++)
        {
            var o = new SceneObject("part" + k);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new System.Numerics.Vector3(k * 2, 0, 0);
            var m = Primitives.Cube(1);
            m.SubMeshCount = 2;
            var t = m.GetTriangles(0);
            // A cube has 12 triangles, or 36 indices, so each slot gets six triangles.
            m.SetTriangles(t[..18], 0);
            m.SetTriangles(t[18..], 1);
            o.AddComponent<MeshFilter>().SharedMesh = m;
            o.AddComponent<MeshRenderer>().SharedMaterials = mat;
        }
        MeshKit.SplitBySubmesh(root);
        // Three cubes with two slots each give six renderers with one material apiece.
        Assert.Equal(6, root.GetComponentsInChildren<MeshRenderer>().Length);
        int perCube = Primitives.Cube(1).VertexCount;
        var made = MeshKit.CombineChildren(root, new MeshKit.CombineOptions(Layer: 1, Tag: "Finish", AddMeshColliders: true, MaxVerticesPerMesh: 2 * perCube));
        // Two materials, three parts each, at most two parts a mesh: four meshes.
        Assert.Equal(4, made.Count);
        Assert.All(made, o => Assert.Equal((1, "Finish"), (o.Layer, o.Tag)));
        Assert.All(made, o => Assert.NotNull(o.GetComponent<MeshCollider>()));
        Assert.All(made, o => Assert.True(o.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount <= 2 * perCube));
        Assert.Equal(made.ToHashSet(), root.Transform.Children.Select(c => c.SceneObject).ToHashSet()); // empty sources gone
        // Encapsulate changes its own box, so the lambda has to hand a back for the next step.
        var box = made.Select(o => o.GetComponent<MeshFilter>()!.SharedMesh!.Bounds).Aggregate((a, b) => { a.Encapsulate(b); return a; });
        // The last cube sits at x = 4 and reaches 0.5 further. Mesh bounds ignore the object's
        // transform, so 4.5 shows that the positions went into the vertices.
        Assert.Equal(4.5f, box.Max.X, 3);              // world placement kept
    }
}
