/*
 * Feeds damaged scene bytes to the decoder and to the open command. A small scene is built, saved
 * and re-encoded in the format under test, and SceneMutations.Mutate derives each bad input from
 * those good bytes. The first loop checks the decoder alone for its reason, its meshes and its
 * time; the second writes the bytes over the saved file and opens it, using the decoder's verdict
 * to know which outcome to expect.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using Tarvex.Bench;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Projects;

/// <summary>Mutated scene files (a fixed seed): each is refused with a reason or decodes into meshes that pass the mesh
/// validator, never throws anything else, and is decided quickly; a sample goes through the real open command and leaves
/// the open scene as it was when refused.</summary>
[Collection("Statics")]
public class SceneFuzzTests
{
    [Theory]
    [InlineData(SaveStore.TextFormat)]
    [InlineData(SaveStore.FormatVersion)]
    public void MutatedSceneFiles_AreRefusedOrDecodeIntoValidMeshes(int format)
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(2f);
        // Existing Parent objects go first, so the saved scene holds only the root built below.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        var root = new SceneObject("Fuzz") { Tag = "Parent" };
        Cube("Cube", [Lit("Card"), Lit("Edge")], new Vector3(1, 0, 0), root);
        var tri = Triangle("Tri", [Lit("Tri")], position: new Vector3(0, 1, 0));
        tri.SceneObject.Transform.SetParent(root.Transform, false);
        var s = tri.SceneObject.AddComponent<statusholder>();
        s.layertextures.Add(new LayerDataGO { layertex = Solid("L", new Color32(1, 2, 3, 255)), mask = true, layerMask = Solid("M", new Color32(4, 5, 6, 255)) });
        tri.SceneObject.AddComponent<Light>();
        tri.SceneObject.AddComponent<BoxCollider>();
        MainGui.SceneTitle = "Fuzz";
        Pump(f.Engine, MainGui.SaveSceneFilesAsync());
        string file = MainGui.SceneFileOf("Fuzz");
        // The saver writes FormatVersion, so the older text format is reached by parsing the save
        // and encoding it again.
        Assert.True(SaveStore.TryParse(File.ReadAllBytes(file), out var saved, out _));
        Assert.Equal(SaveStore.FormatVersion, saved.Format);
        byte[] good = saved.ToBytes(format);
        // The undamaged bytes must decode, otherwise the refusals below would say nothing about
        // the mutations.
        Assert.Null(PaintVerts.DecodeSceneBytes(good, out _));

        // With a fixed seed, the mutation number in a failure message leads back to the same
        // bytes.
        var rng = new Random(3601);
        int refused = 0;
        var slowest = TimeSpan.Zero;
        for (int i = 0; i < 400; i++)
        {
            byte[] bad = SceneMutations.Mutate(good, rng);
            var sw = Stopwatch.StartNew();
            string? reason = PaintVerts.DecodeSceneBytes(bad, out var meshes);
            sw.Stop();
            if (sw.Elapsed > slowest) slowest = sw.Elapsed;
            if (reason != null) { refused++; Assert.NotEmpty(reason); continue; }
            foreach (var m in meshes) Assert.True(MeshValidator.Validate(m).Count == 0, "mutation " + i + ": " + string.Join("; ", MeshValidator.Validate(m)));
        }
        Assert.InRange(slowest, TimeSpan.Zero, TimeSpan.FromSeconds(1));
        // Of 400 inputs at least one must be refused and one accepted, so both outcomes are really
        // exercised.
        Assert.InRange(refused, 1, 399);

        // A sample through the open command: refused files leave the scene, the last opened file and the spinner alone.
        rng = new Random(36);
        for (int i = 0; i < 40; i++)
        {
            byte[] bad = SceneMutations.Mutate(good, rng);
            bool accepted = PaintVerts.DecodeSceneBytes(bad, out _) == null;
            File.WriteAllBytes(file, bad);
            // A marker value: it must survive a refusal and be replaced by the path on success.
            MainGui.LastOpenedFile = "before";
            AppMessages.showToast("");
            // Counted anew for each file, since an accepted one may have changed the scene.
            int objects = SceneObject.FindAllWithTag("Parent").Length;
            var open = PaintVerts.DownloadAndImportSimpleFileAsReloadSceneEZ(file);
            Pump(f.Engine, open);
            Assert.False(open.IsFaulted, open.Exception?.ToString());
            Assert.False(AppMessages.radialspin?.Open ?? false);
            if (accepted) { Assert.Equal(file, MainGui.LastOpenedFile); continue; }
            Assert.StartsWith("Could not open Fuzz.zvz: ", AppMessages.staticmyToast?.Text ?? "");
            Assert.Equal(objects, SceneObject.FindAllWithTag("Parent").Length);
            Assert.Equal("before", MainGui.LastOpenedFile);
            Assert.False(AppMessages.radialspin?.Open ?? false);
        }
    }
}
