using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The wizard scene "sketchwizard", built in code: the camera carrying <see cref="inst3dwizard"/>, the drawing plane
/// (textured material, mesh collider) before a white reference plane, the turning display root, the skin and pictures.
/// From the editor it opens over the editor's scene (kept, deactivated); leaving returns to it, and the hand-over
/// brings the accepted model in.
/// </summary>
public static class SketchWizardScene
{
    public const string Name = "sketchwizard";
    /// <summary>Side of the drawing plane in scene units: one unit a voxel at 64 cells.</summary>
    public const float PlaneSize = 64;
    public static readonly Color Background = new(0.2f, 0.22f, 0.26f, 1);

    /// <summary>The wizard of the last build (tests read it).</summary>
    public static inst3dwizard? Wizard { get; private set; }

    public static void Build()
    {
        var camObj = new SceneObject("Wizard Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.BackgroundColor = Background;
        camObj.Transform.Position = new Vector3(0, 0, -112);
        camObj.Transform.LookAt(Vector3.Zero);
        var light = new SceneObject("Wizard Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(35, -30, 0);

        var refplane = new SceneObject("refplane");
        refplane.AddComponent<MeshFilter>().SharedMesh = Quad(PlaneSize, 1);
        refplane.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Unlit")!, "refplane") { Color = Color.White };

        var plane = new SceneObject("plane");
        var quad = Quad(PlaneSize, 0);
        plane.AddComponent<MeshFilter>().SharedMesh = quad;
        plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Unlit")!, "DrawingPlane") { Color = Color.White, RenderQueue = 3000 };
        plane.AddComponent<MeshCollider>().SharedMesh = quad;

        var display = new SceneObject("ParentGO");
        display.AddComponent<rotator>();

        var w = Wizard = camObj.AddComponent<inst3dwizard>();
        w.plane = plane;
        w.refplane = refplane;
        w.ParentGO = display;
        w.optimize = false;
        w.blankcanvas = PixelCanvas.NewCanvas(64, 64, "blankcanvas");
        w.beginners = BeginnerSide(64);
        w.picframe = Solid("picframe", new Color(0.93f, 0.93f, 0.93f, 1));
        w.menubackground = Solid("menubackground", new Color(0.16f, 0.17f, 0.2f, 0.92f));
        w.HintImage = Hint();
        w.ZVKwizard = GuiSkin.CreateDefault();
        w.drawrecticon = PixelCanvas.Icon("rect", (p, n) => { PixelCanvas.Line(p, n, n, 4, 6, 19, 6, Ink); PixelCanvas.Line(p, n, n, 19, 6, 19, 17, Ink); PixelCanvas.Line(p, n, n, 19, 17, 4, 17, Ink); PixelCanvas.Line(p, n, n, 4, 17, 4, 6, Ink); });
        w.drawciricon = PixelCanvas.Icon("circle", (p, n) => PixelCanvas.Circle(p, n, n, 12, 12, 8, Ink));
        w.drawlineicon = PixelCanvas.Icon("line", (p, n) => PixelCanvas.Line(p, n, n, 4, 4, 19, 19, Ink));
        w.drawpolyicon = PixelCanvas.Icon("poly", (p, n) => { PixelCanvas.Line(p, n, n, 3, 5, 9, 18, Ink); PixelCanvas.Line(p, n, n, 9, 18, 15, 8, Ink); PixelCanvas.Line(p, n, n, 15, 8, 21, 19, Ink); });
        w.drawbucketicon = PixelCanvas.Icon("fill", (p, n) => { PixelCanvas.Circle(p, n, n, 12, 12, 7, Ink); PixelCanvas.FloodFill(p, n, n, 12, 12, Ink); });
        w.eraseicon = PixelCanvas.Icon("erase", (p, n) => { PixelCanvas.Line(p, n, n, 5, 5, 18, 18, Ink); PixelCanvas.Line(p, n, n, 18, 5, 5, 18, Ink); });
        w.filledicon = w.drawbucketicon;
        w.unfilledicon = w.drawciricon;
    }

    static readonly Color Ink = new(0.95f, 0.95f, 0.95f, 1);

    /// <summary>A square of side <paramref name="size"/> in the x–y plane at depth z, facing the camera at −z, texture
    /// coordinates running with x and y.</summary>
    static Mesh Quad(float size, float z)
    {
        float h = size / 2;
        var m = new Mesh("WizardPlane");
        m.SetVertices([new(-h, -h, z), new(h, -h, z), new(h, h, z), new(-h, h, z)]);
        m.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) });
        m.SetTriangles([0, 3, 2, 0, 2, 1], 0);
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    static Texture2D Solid(string name, Color c)
    {
        var t = PixelCanvas.NewCanvas(4, 4, name);
        t.GetPixelData<Color>().Fill(c);
        t.Apply(false);
        return t;
    }

    /// <summary>The beginners' side view: a rounded side silhouette drawn in code.</summary>
    static Texture2D BeginnerSide(int n)
    {
        var t = PixelCanvas.NewCanvas(n, n, "beginners");
        var px = t.GetPixelData<Color>();
        var blue = new Color(0, 0, 1, 1);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f - n / 2f) / (n * 0.3f), dy = (y + 0.5f - n / 2f) / (n * 0.42f);
                if (dx * dx + dy * dy <= 1) px[x + n * y] = blue;
            }
        t.Apply(false);
        return t;
    }

    static Texture2D Hint()
    {
        var t = PixelCanvas.NewCanvas(64, 32, "HintImage");
        var px = t.GetPixelData<Color>();
        px.Fill(new Color(1, 1, 1, 1));
        var blue = new Color(0, 0, 1, 1);
        // Front and side silhouettes side by side: paint both, then Create.
        for (int y = 0; y < 32; y++) for (int x = 0; x < 64; x++)
        {
            float a = (x - 16f) / 10, b = (y - 16f) / 12, c = (x - 48f) / 6, d = (y - 16f) / 12;
            if (a * a + b * b <= 1 || c * c + d * d <= 1) px[x + 64 * y] = blue;
        }
        t.Apply(false);
        return t;
    }

    /// <summary>Opens the wizard over the running scene.</summary>
    public static bool Open() => SceneManager.PushScene(Name);

    /// <summary>
    /// Leaves the wizard for "objexportdata" (with the hand-over) or "sidescrollselect": both return to the editor,
    /// over which the wizard was opened, or build the editor scene when the wizard was the first scene.
    /// </summary>
    public static void Leave(string scene)
    {
        bool handOver = scene == "objexportdata";
        if (SceneManager.CoveredCount > 0)
        {
            SceneManager.PopScene(handOver ? () => HandOver() : null);
            return;
        }
        // Read before the editor's start stores "NewScene" = 1.
        bool pending = handOver && Preferences.GetInt("NewScene", 1) == 0;
        string path = Preferences.GetString("SceneObject", "");
        SceneSwitch.Request(() =>
        {
            EditorStatics.ResetAll();
            if (!SceneManager.Build("editor")) EditorScene.Build();
            if (pending) HandOverLater(path).Forget();
        });
    }

    static async Task HandOverLater(string path)
    {
        await FrameTask.NextFrame();
        HandOver(path);
    }

    /// <summary>Side the brought model's largest extent is scaled to when there is no view to measure it against.</summary>
    public const float EditorSize = 2;

    /// <summary>Share of the wizard screen's height that its canvas takes: the brought model keeps the size it was drawn at.</summary>
    public const float CanvasShare = 0.78f;

    /// <summary>Share of the way from the camera to its focus at which the brought model is placed (in front of what is there).</summary>
    public const float FrontShare = 0.6f;

    /// <summary>
    /// The wizard works in voxel units (the canvas side, named by its group "Model N", centred on the origin). The model
    /// is baked down so that it looks as large in the view as it was drawn on the canvas, and placed on the view's axis
    /// in front of the camera's focus; without a camera its largest side becomes <see cref="EditorSize"/> at the origin.
    /// </summary>
    static void FitToEditor(SceneObject built, int canvas)
    {
        var filters = built.GetComponentsInChildren<MeshFilter>(true);
        Bounds? box = null;
        foreach (var f in filters)
        {
            if (f.SharedMesh is { VertexCount: > 0 } m)
                foreach (var v in m.VerticesSpan)
                {
                    var p = f.Transform.TransformPoint(v);
                    if (box is { } b) { b.Encapsulate(p); box = b; } else box = new Bounds(p, Vector3.Zero);
                }
        }
        if (box is not { } all) return;
        float side = MathF.Max(all.Size.X, MathF.Max(all.Size.Y, all.Size.Z));
        if (side <= 0) return;
        float k = EditorSize / side;
        Vector3? at = null;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam != null && canvas > 0 && !cam.Orthographic)
        {
            var focus = maxCamera.Instance?.target?.Position;
            float d = focus is { } t ? Vector3.Distance(cam.Transform.Position, t) : 0;
            if (!(d > 0.5f)) d = cam.Transform.Position.Length();
            if (!(d > 0.5f)) d = 10f;
            float near = FrontShare * d;
            float viewHeight = 2f * near * MathF.Tan(0.5f * cam.FieldOfView * MathF.PI / 180f);
            k = CanvasShare * viewHeight / canvas;
            at = cam.Transform.Position + cam.Transform.Forward * near;
        }
        foreach (var f in filters)
        {
            if (f.SharedMesh is not { VertexCount: > 0 } m) continue;
            var v = m.Vertices;
            for (int i = 0; i < v.Length; i++) v[i] *= k;
            m.SetVertices(v);
            m.RecalculateBounds();
            if (f.SceneObject != built) f.Transform.LocalPosition *= k;
        }
        if (at is not { } a) return;
        built.Transform.Position = a;
        // The view turns about the new model, as about any new object, from where the camera is now.
        if (maxCamera.Instance is { target: { } focusAt } orbit)
        {
            focusAt.Position = a;
            orbit.currentDistance = orbit.desiredDistance = Vector3.Distance(cam!.Transform.Position, a);
        }
    }

    /// <summary>The canvas side the wizard's model group "Model N" names; 0 when the cache names none.</summary>
    internal static int CanvasSide(string obj)
    {
        foreach (var line in obj.AsSpan().EnumerateLines())
        {
            var l = line.Trim();
            if (!l.StartsWith("g Model ", StringComparison.Ordinal)) continue;
            return int.TryParse(l[8..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 0;
        }
        return 0;
    }

    /// <summary>
    /// Brings the accepted model in: the cache file named by "SceneObject" (with "cachedc.zxmd" beside it) as a new
    /// editable object, one object per group, the export's X mirror undone; "NewScene" becomes 1. A failed import
    /// shows a toast and keeps the files. Null when there is nothing to bring in.
    /// </summary>
    public static SceneObject? HandOver(string? path = null)
    {
        path ??= Preferences.GetInt("NewScene", 1) == 0 ? Preferences.GetString("SceneObject", "") : null;
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            string obj = File.ReadAllText(path);
            string mtlPath = Path.Combine(Path.GetDirectoryName(path) ?? ".", "cachedc.zxmd");
            string? mtl = File.Exists(mtlPath) ? File.ReadAllText(mtlPath) : null;
            var built = ObjImporterSimple.Import(obj, mtl, (IDictionary<string, Texture2D>?)null, Quaternion.Identity, Vector3.One, Vector3.Zero, true, false, true)
                ?? throw new InvalidDataException("the cache holds no model");
            built.Name = "SketchModel";
            FitToEditor(built, CanvasSide(obj));
            Preferences.SetInt("NewScene", 1);
            PaintVerts.instDraw3dAsync(built);
            return built;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Error("The sketch model could not be brought in: " + e.Message);
            AppMessages.showToast("The sketch model could not be loaded: " + e.Message);
            return null;
        }
    }
}
