using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The sample models shipped in the packaged "samples" folder (written by scripts/make-samples.py), addressed as file
/// URLs so the demos that fetch them never leave the machine.
/// </summary>
public static class SampleModels
{
    /// <summary>The seven samples in the order the demos list them; the first is measured in centimetres.</summary>
    public static readonly string[] Files =
    [
        "table_cm.obj", "box.obj", "textured_cube.obj", "groups.obj", "pyramid.obj", "ring.obj", "far_stairs.obj",
    ];

    public const string CentimetreModel = "table_cm.obj";
    public const string Box = "box.obj";
    public const string TexturedCube = "textured_cube.obj";
    public const string MultiGroup = "groups.obj";

    /// <summary>Textures of <see cref="TexturedCube"/> in the order its materials name them: main and bump of the first, main of the second.</summary>
    public static readonly string[] TexturedCubeTextures = ["textured_cube_main.png", "textured_cube_bump.png", "textured_cube_side.png"];

    /// <summary>Full path of the packaged samples folder.</summary>
    public static string Folder => AppPaths.PackagedAsset("samples") ?? Path.Combine(AppPaths.PackagedAssetsFolder, "samples");

    /// <summary>Full path of a sample file.</summary>
    public static string PathOf(string file) => Path.Combine(Folder, file);

    /// <summary>The file URL of a sample file.</summary>
    public static string Url(string file) => "file://" + PathOf(file);

    /// <summary>The file URL of sample <paramref name="number"/>, 1 to 7.</summary>
    public static string Url(int number) => Url(Files[number - 1]);
}
