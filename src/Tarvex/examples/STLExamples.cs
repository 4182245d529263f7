using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.STLExamples;

/// <summary>Makes 100 spheres under its own transform and writes them as binary or text STL files to
/// <see cref="DefaultDirectory"/>.</summary>
public class BasicExample : Behaviour
{
    public const int objectCount = 100;
    public const string BinaryName = "stl_example_binary.stl";
    public const string TextName = "stl_example_text.stl";

    public SceneObject[]? objects;

    /// <summary>Sizes and places come from here (tests seed it).</summary>
    public static RandomSource Random => RandomSource.Shared;

    /// <summary>The desktop folder as the system names it; tests replace it.</summary>
    internal static Func<string> Desktop = () => Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory);

    static Mesh? _sphere;
    static Material? _material;

    public override void Start() => GenerateNewObjects();

    /// <summary>Destroys the spheres made before and makes 100 new ones, scaled by 0.1 to 1 and placed inside a sphere of
    /// radius 2 around the world origin.</summary>
    public void GenerateNewObjects()
    {
        if (objects != null)
            foreach (var o in objects) if (o != null) SceneObject.Destroy(o);
        objects = new SceneObject[objectCount];
        _sphere ??= Primitives.Sphere();
        _material ??= Shader.Find("Tarvex/Lit") is { } shader ? new Material(shader, "STL Sphere") { Color = new Color(0.8f, 0.75f, 0.7f, 1) } : null;
        for (int i = 0; i < objects.Length; i++)
        {
            var o = new SceneObject("Sphere");
            o.AddComponent<MeshFilter>().SharedMesh = _sphere;
            var r = o.AddComponent<MeshRenderer>();
            if (_material != null) r.SharedMaterial = _material;
            o.Transform.SetParent(Transform, true);
            o.Transform.LocalScale = Vector3.One * Random.Range(0.1f, 1f);
            o.Transform.Position = InsideUnitSphere() * 2f;
            objects[i] = o;
        }
    }

    static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public void ExportToBinarySTL()
    {
        string path = DefaultDirectory() + "/" + BinaryName;
        if (STL.ExportBinary(objects ?? [], path))
            Log.Info("Exported " + objectCount + " objects to binary STL file.\n" + path);
    }

    public void ExportToTextSTL()
    {
        string path = DefaultDirectory() + "/" + TextName;
        if (STL.ExportText(objects ?? [], path))
            Log.Info("Exported " + objectCount + " objects to text based STL file.\n" + path);
    }

    /// <summary>The desktop folder when it names an existing folder, else the data folder's "Exports".</summary>
    static string DefaultDirectory()
    {
        string desktop = "";
        try { desktop = Desktop() ?? ""; } catch (Exception) { desktop = ""; }
        if (desktop.Length > 0 && Directory.Exists(desktop)) return desktop;
        return Path.Combine(AppPaths.DataFolder, "Exports");
    }

    internal static string DefaultDirectoryForTests() => DefaultDirectory();
}

/// <summary>The two buttons of the example scene.</summary>
public class BasicExampleButtons : Behaviour
{
    public BasicExample? example;

    public override void OnGUI()
    {
        if (example == null) return;
        float w = FrameLoop.ScreenWidth, h = FrameLoop.ScreenHeight;
        if (Gui.Button(new Rect(0.02f * w, 0.02f * h, 0.3f * w, 0.08f * h), "Export binary STL")) example.ExportToBinarySTL();
        if (Gui.Button(new Rect(0.02f * w, 0.12f * h, 0.3f * w, 0.08f * h), "Export text STL")) example.ExportToTextSTL();
    }
}

/// <summary>Scene "stl-example": the example's parent with its spheres and the two export buttons.</summary>
public static class STLExampleScene
{
    public const string Name = "stl-example";

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = new Color(0.18f, 0.2f, 0.24f, 1f);
        cam.Transform.Position = new Vector3(0, 1.5f, -7f);
        cam.Transform.LookAt(Vector3.Zero);
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(35, -30, 0);

        var parent = new SceneObject("STL Example");
        var example = parent.AddComponent<BasicExample>();
        parent.AddComponent<BasicExampleButtons>().example = example;
    }
}
