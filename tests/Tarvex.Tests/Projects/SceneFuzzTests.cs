using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Tests.Shell;
using static Tarvex.Tests.Export.ExportFixtures;

namespace Tarvex.Tests.Projects;

/// <summary>Mutated scene files (a fixed seed): each is refused with a reason or decodes into meshes that pass the mesh
/// validator, never throws anything else, and is decided quickly; a sample goes through the real open command and leaves
/// the open scene as it was when refused.</summary>
[Collection("Statics")]
public class SceneFuzzTests
{
    static readonly float[] Extremes = [float.NaN, float.PositiveInfinity, float.MaxValue, -1e38f, 1e20f, float.Epsilon];
    static readonly string[] ListValues = ["-1", "0", "99999999999", "x", "", "2147483647"];

    /// <summary>One mutation of <paramref name="data"/>; most are re-sealed through the store so the decoder is reached.</summary>
    static byte[] Mutate(byte[] data, Random rng)
    {
        int how = rng.Next(10);
        if (how < 2)
        {
            var raw = (byte[])data.Clone();
            switch (rng.Next(3))
            {
                case 0: raw[rng.Next(raw.Length)] ^= (byte)(1 << rng.Next(8)); return raw;
                case 1: return raw[..rng.Next(raw.Length)];
                default: int at = rng.Next(raw.Length); return [.. raw[..at], .. Enumerable.Range(0, rng.Next(1, 40)).Select(_ => (byte)rng.Next(256)), .. raw[at..]];
            }
        }
        Assert.True(SaveStore.TryParse(data, out var s, out _));
        var keys = s.Keys;
        for (int n = rng.Next(1, 4); n > 0; n--)
        {
            string key = keys[rng.Next(keys.Length)];
            if (s.GetBytes(key) is { } bytes)
            {
                switch (rng.Next(4))
                {
                    case 0: if (bytes.Length > 0) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256); break;
                    case 1: bytes = bytes[..rng.Next(bytes.Length + 1)]; break;
                    case 2: bytes = [.. bytes, .. new byte[rng.Next(1, 13)]]; break;
                    default:
                        if (bytes.Length >= 4)
                        {
                            int at = rng.Next(bytes.Length / 4) * 4;
                            var v = rng.Next(2) == 0 ? BitConverter.GetBytes(Extremes[rng.Next(Extremes.Length)]) : BitConverter.GetBytes(rng.Next(2) == 0 ? int.MaxValue : int.MinValue);
                            v.CopyTo(bytes, at);
                        }
                        break;
                }
                s.SetBytes(key, bytes);
            }
            else if (s.GetStringList(key) is { } list)
            {
                switch (rng.Next(4))
                {
                    case 0 when list.Length > 1: { int a = rng.Next(list.Length), b = rng.Next(list.Length); (list[a], list[b]) = (list[b], list[a]); break; }
                    case 1 when list.Length > 0: list = [.. list, list[rng.Next(list.Length)]]; break;
                    case 2 when list.Length > 0: { int drop = rng.Next(list.Length); list = list.Where((_, i) => i != drop).ToArray(); break; }
                    default: list = [.. list, ListValues[rng.Next(ListValues.Length)]]; break;
                }
                s.SetStringList(key, list);
            }
            else
            {
                switch (rng.Next(5))
                {
                    case 0: s.Remove(key); break;
                    case 1: s.SetInt(key, rng.Next(2) == 0 ? int.MaxValue : int.MinValue); break;
                    case 2: s.SetVector3(key, new Vector3(Extremes[rng.Next(Extremes.Length)], 0, 1)); break;
                    case 3: s.SetReferenceId(key, rng.Next(-3, 12)); break;
                    default: s.SetString(key, "System.Diagnostics.Process"); break;
                }
            }
        }
        return s.ToBytes();
    }

    [Fact]
    public void MutatedSceneFiles_AreRefusedOrDecodeIntoValidMeshes()
    {
        using var f = new ShellFixture();
        EditorScene.Build();
        f.Seconds(2f);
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
        byte[] good = File.ReadAllBytes(file);
        Assert.Null(PaintVerts.DecodeSceneBytes(good, out _));

        var rng = new Random(3601);
        int refused = 0;
        var slowest = TimeSpan.Zero;
        for (int i = 0; i < 400; i++)
        {
            byte[] bad = Mutate(good, rng);
            var sw = Stopwatch.StartNew();
            string? reason = PaintVerts.DecodeSceneBytes(bad, out var meshes);
            sw.Stop();
            if (sw.Elapsed > slowest) slowest = sw.Elapsed;
            if (reason != null) { refused++; Assert.NotEmpty(reason); continue; }
            foreach (var m in meshes) Assert.True(MeshValidator.Validate(m).Count == 0, "mutation " + i + ": " + string.Join("; ", MeshValidator.Validate(m)));
        }
        Assert.InRange(slowest, TimeSpan.Zero, TimeSpan.FromSeconds(1));
        Assert.InRange(refused, 1, 399);

        // A sample through the open command: refused files leave the scene, the last opened file and the spinner alone.
        rng = new Random(36);
        for (int i = 0; i < 40; i++)
        {
            byte[] bad = Mutate(good, rng);
            bool accepted = PaintVerts.DecodeSceneBytes(bad, out _) == null;
            File.WriteAllBytes(file, bad);
            MainGui.LastOpenedFile = "before";
            AppMessages.showToast("");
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
