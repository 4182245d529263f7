using Tarvex.Engine;

namespace Tarvex;

/// <summary>The scenes the app can open with --scene NAME.</summary>
public static class SceneCatalog
{
    static readonly Dictionary<string, Action> _scenes = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
    {
        ["editor"] = EditorScene.Build,
        ["seams"] = SeamsScene.Build,
        ["stategizmo"] = StateGizmoScene.Build,
        ["selectables"] = SelectablesScene.Build,
        ["dyntopo"] = DynTopoScene.Build,
        ["text3d"] = Text3DScene.Build,
        ["upload-partial"] = UploadCheckScene.BuildPartial,
        ["upload-full"] = UploadCheckScene.BuildFull,
        ["subdivide"] = SubdivideScene.Build,
        ["editselect-verts"] = EditSelectScene.BuildVerts,
        ["editselect-faces"] = EditSelectScene.BuildFaces,
        ["editselect-allverts"] = EditSelectScene.BuildAllVerts,
        ["online-gallery"] = EditorScene.BuildWithGalleryOpen,
        ["editextrude"] = EditExtrudeScene.Build,
        ["polydelete"] = PolyDeleteScene.Build,
        ["polybevel"] = PolyBevelScene.Build,
        ["extract"] = ExtractScene.Build,
        [SketchWizardScene.Name] = SketchWizardScene.Build,
        ["mirror"] = MirrorScene.Build,
        [DecimationTestScene.Name] = DecimationTestScene.Build,
        [CatmullClarkScene.Name] = CatmullClarkScene.Build,
        [STLExamples.STLExampleScene.Name] = STLExamples.STLExampleScene.Build,
        [SubdivideSamplesScene.Name] = SubdivideSamplesScene.Build,
        [CarveScene.Name] = CarveScene.Build,
        [VantorDemos.RudpTransport.Engine.ExampleClient.ObjSendScene.ProbeName] = VantorDemos.RudpTransport.Engine.ExampleClient.ObjSendScene.BuildProbe,
    }.WithDemos();
    static readonly HashSet<string> _builtIn = new(_scenes.Keys, StringComparer.OrdinalIgnoreCase);

    public static IEnumerable<string> Names => _scenes.Keys;

    /// <summary>The demo scenes in list order; index 0 is the selector "demos".</summary>
    public static IReadOnlyList<string> Demos { get; } = DemoScenes.All.Select(d => d.Name).ToArray();

    static Dictionary<string, Action> WithDemos(this Dictionary<string, Action> scenes)
    {
        foreach (var (name, build) in DemoScenes.All) scenes[name] = build;
        return scenes;
    }

    /// <summary>Adds or replaces a scene builder (test and tool scenes of other assemblies).</summary>
    public static void Register(string name, Action build) => _scenes[name] = build;

    /// <summary>
    /// Switches to the built-in scene <paramref name="name"/> at the end of this frame, as a fresh start with that name:
    /// the old scene's work is waited for and its continuations dropped, the objects go, the editor's static records
    /// return to their defaults and the scene is built. An unknown name logs a warning and changes nothing.
    /// </summary>
    public static bool Load(string name)
    {
        if (name == null || !_builtIn.Contains(name) || !_scenes.TryGetValue(name, out var build))
        {
            Log.Warning($"There is no scene '{name}' to load; scenes: {string.Join(", ", _builtIn)}");
            return false;
        }
        SceneSwitch.Request(() => { EditorStatics.ResetAll(); if (!SceneManager.Build(name)) build(); });
        return true;
    }

    /// <summary>Builds the scene and registers every scene with the engine, so a running scene can switch by name.</summary>
    public static bool TryBuild(string name)
    {
        GlyphFaces.Register();
        foreach (var (n, b) in _scenes) SceneManager.Register(n, b);
        SceneManager.SetBuildList(Demos);
        return SceneManager.Build(name);
    }
}
