using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// "editor-project-open": the editor writes a project of two textured models (a striped sphere and a checked cube) with
/// background entry 3 through its own writer, takes them away, sets the background back to the plain colour and opens
/// the project through the loader TARVEX_PROBE_LOADER names: "live" (the project reload), "async", "old" or "scene"
/// (the older loaders), or "none" (nothing opened).
/// </summary>
static class ProjectOpenScenes
{
    [ModuleInitializer]
    internal static void Register() => SceneCatalog.Register("editor-project-open", Build);

    static void Build()
    {
        EditorScene.Build();
        new SceneObject("ProjectOpenProbe").AddComponent<OpenOnceUp>().Loader = Environment.GetEnvironmentVariable("TARVEX_PROBE_LOADER") ?? "live";
    }

    sealed class OpenOnceUp : Behaviour
    {
        public string Loader = "live";
        int _frame;

        public override void Update()
        {
            if (++_frame == 10) Run().Forget();
        }

        async Task Run()
        {
            foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
            var chooser = HorizontalWindows.Instance!;
            for (int i = 0; i < 3; i++) chooser.forward();
            // Lit shading on, so that the loaders that leave the switch as it is show what the project stores.
            if (SelectionManager.Instance?.toggle_PBR is { } pbr) pbr.IsOn = true;
            Model("Ball", Primitives.Sphere(0.45f), Stripes(), new Vector3(-0.55f, 0.5f, 0));
            Model("Box", Primitives.Cube(0.6f), Checks(), new Vector3(0.6f, 0.5f, 0));
            string folder = Path.Combine(AppPaths.DataFolder, "ProbeProject");
            Directory.CreateDirectory(folder);
            await EditorObjExporter2.ExportEntireSceneAsync(Path.Combine(folder, "Two"));
            foreach (var r in SceneObject.FindAllWithTag("Parent")) SceneObject.DestroyImmediate(r);
            HorizontalWindows.index = 0;
            HorizontalWindows.RemoteTrigger = true;
            await FrameTask.NextFrame();
            PaintVerts.loadMaterials = true;
            string url = "file://" + Path.Combine(folder, "Two.zvproj");
            switch (Loader)
            {
                case "none": break;
                case "async": await PaintVerts.DownloadAndImportSimpleAsyncScene(url); break;
                case "old": await PaintVerts.Instance!.DownloadAndImportFileAsReloadScene_old(url, true, true, true, Quaternion.Identity, Vector3.One, Vector3.Zero); break;
                case "scene": PaintVerts.Instance!.StartCoroutine(PaintVerts.DownloadAndImportSimpleScene(url)); break;
                default: await PaintVerts.DownloadAndImportFileAsReloadScene(url, true, true, true, Quaternion.Identity, Vector3.One, Vector3.Zero); break;
            }
        }

        static void Model(string name, Mesh mesh, Texture2D picture, Vector3 at)
        {
            var root = new SceneObject(name) { Tag = "Parent" };
            var part = new SceneObject(name.ToLowerInvariant());
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = at;
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            var m = new Material(Shader.Find("Tarvex/Lit")!, name + "Skin");
            m.SetColor("_Color", new Color(1, 1, 1, 1));
            m.SetTexture("_BaseMap", picture);
            part.AddComponent<MeshRenderer>().SharedMaterials = [m];
        }

        static Texture2D Picture(string name, Func<int, int, Color32> at)
        {
            var t = new Texture2D(64, 64) { Name = name };
            var px = new Color32[64 * 64];
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++) px[y * 64 + x] = at(x, y);
            t.SetPixels32(px);
            t.Apply();
            return t;
        }

        static Texture2D Stripes() => Picture("stripes", (x, _) => x / 8 % 2 == 0 ? new Color32(220, 30, 30, 255) : new Color32(240, 240, 240, 255));

        static Texture2D Checks() => Picture("checks", (x, y) => (x / 16 + y / 16) % 2 == 0 ? new Color32(30, 60, 220, 255) : new Color32(240, 210, 30, 255));
    }
}
