using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// Scenes the window tests open with --scene: "backendtest" (two triangles of opposite winding; only the
/// clockwise one faces the camera), "upright" (an asymmetric image drawn in 2D, which must show upright) and
/// "showcase" (each mesh program once, an outline and a render-texture view, for looking at).
/// </summary>
static class BackendScenes
{
    [ModuleInitializer]
    internal static void Register()
    {
        SceneCatalog.Register("backendtest", BuildBackendTest);
        SceneCatalog.Register("upright", BuildUpright);
        SceneCatalog.Register("showcase", BuildShowcase);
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

    /// <summary>Lit, matcap, vertex colour, wireframe and mask spheres, an outlined cube and a quad showing a second camera's render texture.</summary>
    static void BuildShowcase()
    {
        var main = MakeCamera(new Color(0.16f, 0.17f, 0.19f, 1));
        main.Transform.Position = new Vector3(0, 0.5f, -6f);
        main.Transform.LookAt(new Vector3(0, 0, 0));
        var light = new SceneObject("Light").AddComponent<Light>();
        light.Transform.Rotation = Rotation.Euler(40, -35, 0);

        var lit = new Material(Shader.Find("Tarvex/Lit")!) { Color = new Color(0.8f, 0.3f, 0.25f) };
        lit.SetFloat("_Smoothness", 0.7f);
        var matcap = new Material(Shader.Find("Tarvex/Matcap")!);
        var vcol = new Material(Shader.Find("Tarvex/VertexColor")!);
        var wire = new Material(Shader.Find("Tarvex/Wireframe")!);
        var mask = new Material(Shader.Find("Tarvex/Mask")!);

        Sphere("Lit", new Vector3(-2.4f, 0.9f, 0), lit);
        Sphere("Matcap", new Vector3(0, 0.9f, 0), matcap);
        var colored = Sphere("VertexColor", new Vector3(2.4f, 0.9f, 0), vcol);
        var cm = colored.GetComponent<MeshFilter>()!.SharedMesh!;
        var verts = cm.Vertices; var cols = new Color[verts.Length];
        for (int i = 0; i < verts.Length; i++) cols[i] = new Color(verts[i].X + 0.5f, verts[i].Y + 0.5f, verts[i].Z + 0.5f);
        cm.Colors = cols;
        var outline = new Material(Shader.Find("Tarvex/Outline")!);
        outline.SetColor("_OutlineColor", new Color(1f, 0.6f, 0.1f));
        outline.SetFloat("_OutlineWidth", 4f);
        colored.GetComponent<MeshRenderer>()!.SharedMaterials = [vcol, outline];
        var wired = Sphere("Wire", new Vector3(-2.4f, -1.3f, 0), lit);
        wired.GetComponent<MeshRenderer>()!.SharedMaterials = [lit, wire];
        var masked = Sphere("Mask", new Vector3(0, -1.3f, 0), lit);
        var mm = masked.GetComponent<MeshFilter>()!.SharedMesh!;
        var mv = mm.Vertices; var m3 = new Vector4[mv.Length];
        for (int i = 0; i < mv.Length; i++) m3[i] = new Vector4(mv[i].X > 0 ? 0 : 1, 0, 0, 0);
        mm.SetUVs(3, m3);
        masked.GetComponent<MeshRenderer>()!.SharedMaterials = [lit, mask];

        // A second camera renders the matcap sphere into a texture shown on a quad.
        var rt = new RenderTexture(256, 256);
        var side = new SceneObject("Side Camera").AddComponent<Camera>();
        side.TargetTexture = rt;
        side.Depth = -1;
        side.BackgroundColor = new Color(0.1f, 0.3f, 0.5f, 1);
        side.Transform.Position = new Vector3(0, 0.9f, -2.5f);
        side.Transform.LookAt(new Vector3(0, 0.9f, 0));
        var quadMat = new Material(Shader.Find("Tarvex/Unlit")!) { MainTexture = rt };
        var quad = new SceneObject("RT Quad");
        quad.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1.4f);
        quad.AddComponent<MeshRenderer>().SharedMaterial = quadMat;
        quad.Transform.Position = new Vector3(2.4f, -1.3f, 0);
        quad.Transform.Rotation = Rotation.Euler(20, 30, 0);
    }

    static SceneObject Sphere(string name, Vector3 position, Material material)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.9f, 32, 20);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        obj.Transform.Position = position;
        return obj;
    }
}
