/*
 * Exports one small scene as a known good project, then overwrites that file again and again with
 * mutations of its text. The first loop calls the decoder alone and checks its answer, its meshes
 * and its time. The second loop sends fewer files through the full open command, using the
 * decoder's answer to know which outcome to expect. Both depend on the project key set in the
 * preferences, since part of the mutations are enciphered with it.
 */
using System.Numerics;
using System.Text;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using Tarvex.Bench;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Projects;

/// <summary>Mutated project files (a fixed seed; plain, enciphered, and the model texts inside): each is refused with a
/// reason or decodes into valid meshes, never throws anything else and is decided quickly; a sample goes through the
/// real open command and leaves the open scene as it was when refused.</summary>
[Collection("Statics")]
public class ProjectFuzzTests
{
    const string Key = "0123456789abcdef0123456789abcdef", Iv = "fedcba9876543210";

    [Fact]
    public void MutatedProjectFiles_AreRefusedOrDecodeIntoValidMeshes()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(2f);
        // Removes what the editor starts with, so the exported project holds just the cube and the
        // triangle made here.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        var root = new SceneObject("Fuzz") { Tag = "Parent" };
        Cube("Cube", [Lit("Card"), Lit("Edge")], new Vector3(1, 0, 0), root);
        Triangle("Tri", [Lit("Tri")], position: new Vector3(0, 1, 0)).SceneObject.Transform.SetParent(root.Transform, false);
        string folder = Path.Combine(f.DataFolder, "fuzz");
        Directory.CreateDirectory(folder);
        Pump(f.Engine, EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(folder, "Fuzz")));
        string file = Path.Combine(folder, "Fuzz.zvproj");
        // Kept in memory because the file itself is overwritten in every round; each mutation
        // starts from this intact text.
        string good = File.ReadAllText(file);
        Preferences.SetString(Cipher.KeyPreference, Key);
        Preferences.SetString(Cipher.IvPreference, Iv);
        PaintVerts.loadMaterials = false;
        // The unchanged file has to pass first, or later refusals would say nothing about the
        // mutations.
        Assert.False(ProjectMutations.Fails(file, out _));

        var rng = new Random(3612);
        int refused = 0;
        double slowest = 0;
        for (int i = 0; i < 300; i++)
        {
            byte[] bad = ProjectMutations.Bytes(ProjectMutations.Mutate(good, rng), rng);
            // One file in four (i = 0, 4, 8, so 75 of 300) is enciphered after its bytes were
            // damaged, so the damage also reaches the code behind the decryption.
            if (i % 4 == 0) bad = Encoding.ASCII.GetBytes(ProjectMutations.Encipher(bad, Key, Iv, rng));
            File.WriteAllBytes(file, bad);
            var meshes = new List<Mesh>();
            var problems = new List<string>();
            var check = PaintVerts.DecodeProjectFile(file, meshes, problems);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            string? reason = Pump(f.Engine, check);
            slowest = Math.Max(slowest, sw.Elapsed.TotalMilliseconds);
            // A null result means accepted; any other is the reason for the refusal and must not
            // be empty. A refused file's meshes are not examined.
            if (reason != null) { refused++; Assert.NotEmpty(reason); continue; }
            Assert.Empty(problems);
            foreach (var m in meshes) Assert.True(MeshValidator.Validate(m).Count == 0, "mutation " + i + ": " + string.Join("; ", MeshValidator.Validate(m)));
        }
        Assert.InRange(slowest, 0, 1000);
        // Requires at least one refused and one accepted file, so neither branch above goes
        // unused.
        Assert.InRange(refused, 1, 299);

        // A sample through the open command: refused files leave the scene, the last opened file and the spinner alone.
        rng = new Random(37);
        for (int i = 0; i < 30; i++)
        {
            byte[] bad = ProjectMutations.Bytes(ProjectMutations.Mutate(good, rng), rng);
            if (i % 3 == 0) bad = Encoding.ASCII.GetBytes(ProjectMutations.Encipher(bad, Key, Iv, rng));
            File.WriteAllBytes(file, bad);
            // Decodes the same file on its own first, which predicts what the open command has to
            // do with it.
            bool accepted = Pump(f.Engine, PaintVerts.DecodeProjectFile(file, [], [])) == null;
            // A marker value: it has to be replaced when the file opens and to remain when it is
            // refused.
            MainGui.LastOpenedFile = "before";
            AppMessages.showToast("");
            int objects = SceneObject.FindAllWithTag("Parent").Length;
            var open = PaintVerts.DownloadAndImportFileAsReloadScene("file://" + file, true, true, true, Quaternion.Identity, Vector3.One, Vector3.Zero);
            Pump(f.Engine, open);
            Assert.False(open.IsFaulted, open.Exception?.ToString());
            Assert.False(AppMessages.radialspin?.Open ?? false);
            if (accepted) { Assert.Equal("file://" + file, MainGui.LastOpenedFile); continue; }
            Assert.StartsWith("Could not open Fuzz.zvproj: ", AppMessages.staticmyToast?.Text ?? "");
            // The message must not reveal the start of the project key.
            Assert.DoesNotContain(Key[..8], AppMessages.staticmyToast?.Text ?? "");
            Assert.Equal(objects, SceneObject.FindAllWithTag("Parent").Length);
            Assert.Equal("before", MainGui.LastOpenedFile);
        }
    }
}
