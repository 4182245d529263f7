using Tarvex.Engine;

namespace Tarvex;

/// <summary>The scenes the app can open with --scene NAME.</summary>
public static class SceneCatalog
{
    static readonly Dictionary<string, Action> _scenes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["editor"] = EditorScene.Build,
        ["seams"] = SeamsScene.Build,
        ["selectables"] = SelectablesScene.Build,
        ["dyntopo"] = DynTopoScene.Build,
        ["text3d"] = Text3DScene.Build,
        ["upload-partial"] = UploadCheckScene.BuildPartial,
        ["upload-full"] = UploadCheckScene.BuildFull,
    };

    public static IEnumerable<string> Names => _scenes.Keys;

    /// <summary>Adds or replaces a scene builder (test and tool scenes of other assemblies).</summary>
    public static void Register(string name, Action build) => _scenes[name] = build;

    /// <summary>Builds the scene and registers every scene with the engine, so a running scene can switch by name.</summary>
    public static bool TryBuild(string name)
    {
        GlyphFaces.Register();
        foreach (var (n, b) in _scenes) SceneManager.Register(n, b);
        return SceneManager.Build(name);
    }
}
