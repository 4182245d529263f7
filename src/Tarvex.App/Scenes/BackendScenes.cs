using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// Scenes the window tests open with --scene: "backendtest" (two triangles of opposite winding; only the
/// clockwise one faces the camera) and "upright" (an asymmetric image drawn in 2D, which must show upright).
/// </summary>
static class BackendScenes
{
    [ModuleInitializer]
    internal static void Register()
    {
        SceneCatalog.Register("backendtest", BuildBackendTest);
        SceneCatalog.Register("upright", BuildUpright);
    }

    static Camera MakeCamera(Color background)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = background;
        camera.FieldOfView = 60f;
        cam.Transform.Position = Vector3.Zero;
        return camera;
    }

    /// <summary>
    /// Camera at the origin looking along +Z. Left (x &lt; 0): a red triangle clockwise on screen (faces the camera).
    /// Right (x &gt; 0): a green triangle counter-clockwise on screen (a back face, culled).
    /// </summary>
    static void BuildBackendTest()
    {
        MakeCamera(new Color(0, 0, 0, 1));
        var unlit = Shader.Find("Tarvex/Unlit")!;
        AddTriangle("Front", new Vector3(-2.5f, -1, 5), new Vector3(-1.5f, 1, 5), new Vector3(-0.5f, -1, 5), new Material(unlit) { Color = Color.Red });
        AddTriangle("Back", new Vector3(0.5f, -1, 5), new Vector3(2.5f, -1, 5), new Vector3(1.5f, 1, 5), new Material(unlit) { Color = Color.Green });
    }

    static void AddTriangle(string name, Vector3 a, Vector3 b, Vector3 c, Material material)
    {
        var mesh = new Mesh(name) { Vertices = [a, b, c] };
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.RecalculateNormals();
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>A 64 × 64 image drawn at GUI rect (100, 100, 200, 200): top half red with a green top-left quarter, bottom half blue.</summary>
    static void BuildUpright()
    {
        MakeCamera(new Color(0, 0, 0, 1)).SceneObject.AddComponent<UprightImage>();
    }

    sealed class UprightImage : Behaviour
    {
        Texture2D? _image;

        public override void Start()
        {
            const int n = 64;
            var px = new Color32[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    // Row 0 is the bottom row of the image.
                    px[y * n + x] = y < n / 2 ? new Color32(0, 0, 255, 255) : x < n / 4 ? new Color32(0, 255, 0, 255) : new Color32(255, 0, 0, 255);
            _image = new Texture2D(n, n, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point, Name = "Upright" };
            _image.SetPixels32(px);
            _image.Apply();
        }

        public override void OnGUI()
        {
            if (_image == null || GuiEvent.Current?.Type != GuiEventType.Repaint) return;
            FrameLoop.Backend.Draw2D.DrawTexture(_image, new Rect(100, 100, 200, 200), new Rect(0, 0, 1, 1), Color.White);
        }
    }
}
