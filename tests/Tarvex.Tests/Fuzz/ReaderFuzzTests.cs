/*
 * Feeds damaged copies of valid files to the readers and fails on an unexpected exception, a slow
 * case or a large allocation. The standalone readers go straight through ReaderFuzz.Run. The scene
 * and project readers need a live editor, so those tests build one, clear its models, add a tagged
 * box, produce a valid file from it and mutate that. Fixed seeds make a failing run repeatable.
 * Editor state and preferences are static, which is why the class belongs to the "Statics"
 * collection, whose classes do not run in parallel with one another.
 */
using Tarvex.Bench;
using Tarvex.Engine;
using Tarvex.Tests.Shell;

namespace Tarvex.Tests.Fuzz;

/// <summary>Every reader under 2,000 seeded mutations of a file the editor writes: nothing but the reader's own error,
/// each case under 2 s and under 1 GB.</summary>
[Collection("Statics")]
public sealed class ReaderFuzzTests : IDisposable
{
    /// <summary>
    /// The scene test gives Cases / 2 to each of two mutators, so an odd number would drop one case
    /// there.
    /// </summary>
    const int Cases = 2000;
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random suffix gives each case a folder
    /// of its own.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvex-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Preferences are static, so values left by a case would otherwise reach the next test.
        Preferences.Reset();
        // If the folder was not created, Delete throws DirectoryNotFoundException, which is an
        // IOException and is swallowed here too.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static void Check(ReaderFuzz.Outcome outcome)
    {
        Assert.True(outcome.Failures == 0, outcome.FirstFailure);
        Assert.True(outcome.SlowestMs < ReaderFuzz.MaxCaseMs, $"slowest case {outcome.SlowestMs:0} ms");
        Assert.True(outcome.MostAllocated < ReaderFuzz.MaxCaseBytes, $"{outcome.MostAllocated} bytes in one case");
    }

    [Theory]
    [InlineData("obj")]
    [InlineData("mtl")]
    [InlineData("prefs")]
    [InlineData("png")]
    [InlineData("jpeg")]
    [InlineData("tga")]
    [InlineData("bmp")]
    public void StandaloneReader_TakesEveryMutation(string name)
    {
        // Single throws when a name is missing or doubled, so the inline names must match those
        // Standalone gives.
        var reader = ReaderFuzz.Standalone(_folder).Single(r => r.Name == name);
        Check(ReaderFuzz.Run(reader, Cases, 62));
    }

    // The scene reader as an open does: decoded, then what was accepted is built into the scene.
    [Fact]
    public void SceneOpen_TakesEveryMutation()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(1f);
        // Tagged models are cleared first, so the box made below is the one model under "Parent"
        // when the store is built.
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        var root = new SceneObject("Fuzz") { Tag = "Parent" };
        var mf = Export.ExportFixtures.Cube("Box", [Export.ExportFixtures.Lit("Box")], parent: root);
        mf.SceneObject.AddComponent<statusholder>();
        new SceneObject("Child").Transform.SetParent(mf.SceneObject.Transform, false);
        f.Seconds(0.2f);
        // The seed has to be taken while the box still exists; the root is destroyed straight
        // after.
        byte[] seed = MainGui.BuildSceneStore(out _).ToBytes();
        SceneObject.DestroyImmediate(root);
        // A refused file ends the case quietly. When DecodeSceneBytes returns null and the store
        // parses, the file counts as accepted and must also build; a false from BuildObjectsOf
        // throws through the assertion and so counts as a failure.
        var reader = new ReaderFuzz.Reader("scene", seed, false, b =>
        {
            if (PaintVerts.DecodeSceneBytes(b, out var meshes) is null && SaveStore.TryParse(b, out var store, out _))
            {
                foreach (var m in meshes) m.Dispose();
                Assert.True(PaintVerts.BuildObjectsOf(store, out string reason), reason);
                // What an accepted file built is removed at once, or the scene would grow from
                // case to case.
                foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
            }
        }, _ => false);
        // Half of the cases through the store's own mutations (values of every kind re-sealed), half raw.
        var rng = new Random(62);
        var outcome = ReaderFuzz.Run(reader with { Seed = seed }, Cases / 2, 62);
        Check(outcome);
        int failures = 0;
        string? first = null;
        for (int i = 0; i < Cases / 2; i++)
        {
            // All these cases draw from one generator, so repeating case 7 means replaying cases 0
            // to 6 first.
            var bad = SceneMutations.Mutate(seed, rng);
            try { reader.Read(bad); }
            catch (Exception e) { failures++; first ??= e.Message; }
        }
        Assert.True(failures == 0, first);
    }

    // The project reader: decoded as an open does, its groups made into meshes.
    [Fact]
    public void ProjectOpen_TakesEveryMutation()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(1f);
        foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
        var root = new SceneObject("Fuzz") { Tag = "Parent" };
        Export.ExportFixtures.Cube("Box", [Export.ExportFixtures.Lit("Box")], parent: root).SceneObject.AddComponent<statusholder>();
        f.Seconds(0.2f);
        string dir = Path.Combine(AppPaths.DataFolder, "SceneData", "Fuzz_scene");
        Directory.CreateDirectory(dir);
        // The export needs engine frames to finish, so it is pumped; the project file read below
        // is part of its output.
        Export.ExportFixtures.Pump(f.Engine, EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(dir, "Fuzz")));
        string file = Path.Combine(dir, "Fuzz.zvproj");
        string good = File.ReadAllText(file);
        PaintVerts.loadMaterials = false;
        var rng = new Random(62);
        int failures = 0;
        double slowest = 0;
        string? first = null;
        for (int i = 0; i < Cases; i++)
        {
            // Even cases mutate the project as text and odd ones as raw UTF-8 bytes, 1,000 of
            // each. Both start from the good file, so damage does not build up.
            byte[] bad = i % 2 == 0 ? ProjectMutations.Bytes(ProjectMutations.Mutate(good, rng), rng) : ReaderFuzz.Mutate(System.Text.Encoding.UTF8.GetBytes(good), rng, true);
            File.WriteAllBytes(file, bad);
            bool failed = ProjectMutations.Fails(file, out double ms);
            slowest = Math.Max(slowest, ms);
            if (failed) { failures++; first ??= "case " + i; }
        }
        Assert.True(failures == 0, first);
        Assert.True(slowest < ReaderFuzz.MaxCaseMs, $"slowest case {slowest:0} ms");
    }
}
