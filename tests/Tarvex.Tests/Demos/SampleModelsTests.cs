/*
 * Takes each listed sample from its packaged path through the importer and then loads the textures
 * its material specs name. The MTL is looked up by the model's own base name and may be absent,
 * while textures are resolved through the same path helper as the models. A second test pins which
 * maps each material of the textured cube names.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Demos;

/// <summary>The packaged sample models: each reaches the output beside the program, reads with the main reader into
/// meshes with triangles, and the files its MTL names lie beside it and decode.</summary>
[Collection("Statics")]
public class SampleModelsTests
{
    [Fact]
    public void EverySample_IsPackaged_ReadsIntoTriangles_AndItsTexturesDecode()
    {
        using var e = new HeadlessEngine();
        // Keeps the loop from passing on a shortened or empty list; change the number together
        // with the list.
        Assert.Equal(7, SampleModels.Files.Length);
        foreach (var file in SampleModels.Files)
        {
            var path = SampleModels.PathOf(file);
            Assert.True(File.Exists(path), path);
            Assert.StartsWith("file://", SampleModels.Url(file));
            var mtlPath = SampleModels.PathOf(Path.ChangeExtension(file, ".mtl"));
            // Without an MTL, null goes to both the importer and the spec reader, and both must
            // accept it.
            string? mtl = File.Exists(mtlPath) ? File.ReadAllText(mtlPath) : null;
            var root = ObjImporterSimple.Import(File.ReadAllText(path), mtl, (IDictionary<string, Texture2D>?)null);
            Assert.NotNull(root);
            var filters = root!.GetComponentsInChildren<MeshFilter>();
            Assert.NotEmpty(filters);
            // Three indices make one triangle, so no mesh of the model may be empty.
            Assert.All(filters, f => Assert.True(f.SharedMesh!.GetTriangles(0).Length >= 3, file));
            foreach (var spec in ObjImporterSimple.ImportMaterialSpecs(mtl))
                foreach (var key in new[] { "mainTexName", "bumpTexName" })
                    if (spec.TryGetValue(key, out var name))
                    {
                        // Starts at 2 by 2, so the width of 16 checked below can only come from
                        // the decoded image.
                        var tex = new Texture2D(2, 2);
                        Assert.True(tex.LoadImage(File.ReadAllBytes(SampleModels.PathOf((string)name!))), (string)name!);
                        Assert.Equal(16, tex.Width);
                    }
            // Destroyed at once so that the models do not pile up in the engine over the loop.
            SceneObject.DestroyImmediate(root);
        }
    }

    [Fact]
    public void TexturedCube_NamesMainAndBumpOnItsFirstMaterial_AndMainOnlyOnItsSecond()
    {
        var specs = ObjImporterSimple.ImportMaterialSpecs(File.ReadAllText(SampleModels.PathOf("textured_cube.mtl")));
        Assert.Equal(2, specs.Length);
        // The texture array is ordered as first main, first bump, second main.
        Assert.Equal(SampleModels.TexturedCubeTextures[0], specs[0]["mainTexName"]);
        Assert.Equal(SampleModels.TexturedCubeTextures[1], specs[0]["bumpTexName"]);
        Assert.Equal(SampleModels.TexturedCubeTextures[2], specs[1]["mainTexName"]);
        Assert.False(specs[1].ContainsKey("bumpTexName"));
    }
}
