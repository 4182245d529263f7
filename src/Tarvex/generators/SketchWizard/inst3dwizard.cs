using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

/// <summary>
/// The sketch-to-model wizard on the wizard scene's camera: the user paints front, side and optional top silhouettes,
/// a voxel is solid where every painted view covers it, and the surface net of the voxels becomes a closed model,
/// which can be subdivided, decimated or smoothed and then accepted into the editor.
/// </summary>
public partial class inst3dwizard : Behaviour
{
    // Build state.
    public bool cornertype;
    public bool optimize;
    public int resolution = 32;
    public int selectedLayer;
    public float size = 1;
    public VoxelGrid? voxels;
    public int smooth = 2;
    public Texture2D? blankcanvas;
    public static Texture2D? front, right, top;
    public Texture2D? texture;
    public SceneObject? plane;
    public SceneObject? refplane;
    public Color color = new(0, 0, 1, 1);
    public static Rect texRect;
    public SceneObject? ParentGO;
    public GuiSkin? ZVKwizard;
    public Texture2D? beginners;
    public float decimateratio = 1;
    public Mesh? mesholder;
    public static Rect scrollViewRect;

    /// <summary>The display sleep time-out asked for at start (recorded; the desktop has none to set).</summary>
    public int sleepTimeout = -2;
    /// <summary>Folder the cache is written under (the persistent data folder on the desktop).</summary>
    public string baseFolder = "";

    readonly NaiveSurfaceNets _nets = new();

    /// <summary>Canvas side and whether the brush starts at radius 3, for a device.</summary>
    public static (int Resolution, bool Size3) ResolutionFor(bool mobile, int cores, int memoryMB) =>
        !mobile ? (64, true) : cores >= 3 && memoryMB >= 1501 ? (64, true) : (32, false);

    public static bool Beginner => Preferences.GetInt("Newbie", 0) > 0;

    public override void Start()
    {
        sleepTimeout = -1; // never sleep
        color = new Color(0, 0, 1, 1);
        var (res, size3) = ResolutionFor(maxCamera.IsMobileDevice, Device.ProcessorCount, Device.SystemMemoryMB);
        resolution = res;
        if (size3) size = 3;
        try { baseFolder = AppPaths.DataFolder + "/"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("No data folder for the wizard's cache: " + e.Message); }
        scrollViewRect = new Rect(120, 10, 500, 500);
        for (int v = 0; v < 3; v++) { undoList[v] ??= new(); redoList[v] ??= new(); }
        blankcanvas ??= PixelCanvas.NewCanvas(resolution, resolution, "blankcanvas");
        blankcanvas.ResizeBilinear(resolution, resolution);
        front = NewView("front");
        SetPlaneTexture(front);
        texture = front;
        if (Beginner && beginners != null)
        {
            beginners.ResizeBilinear(resolution, resolution);
            right = beginners;
        }
        texRect = new Rect(0, 0, texture.Width, texture.Height);
    }

    /// <summary>A new view holding the blank canvas.</summary>
    Texture2D NewView(string name)
    {
        var t = PixelCanvas.NewCanvas(resolution, resolution, name);
        var px = blankcanvas!.GetPixels();
        if (px.Length == resolution * resolution) t.SetPixels(px);
        t.Apply(false);
        return t;
    }

    void SetPlaneTexture(Texture2D t)
    {
        if (plane?.GetComponent<Renderer>() is { SharedMaterial: { } m }) m.MainTexture = t;
    }

    Texture2D? PlaneTexture => plane?.GetComponent<Renderer>()?.SharedMaterial?.MainTexture as Texture2D;

    /// <summary>The model shown: the first child of the display root.</summary>
    public SceneObject? Model => ParentGO != null && ParentGO.Transform.ChildCount > 0 ? ParentGO.Transform.GetChild(0).SceneObject : null;

    /// <summary>View tab: 0 front, 1 side, 2 top.</summary>
    public void ShowView(int view)
    {
        if (view > 0 && Beginner) { AppMessages.showToast("Disabled for Beginners"); return; }
        var t = view switch { 0 => front ??= NewView("front"), 1 => right ??= NewView("right"), _ => top ??= NewView("top") };
        SetPlaneTexture(t);
        // The shown view is the edited one at once: Clear, Undo and the first stroke act on it, not on the view before.
        texture = t;
        texRect = new Rect(0, 0, t.Width, t.Height);
    }

    /// <summary>The image when any pixel has alpha above 0, otherwise none.</summary>
    public static Texture2D? checkblank(Texture2D? image) => image != null && PixelCanvas.AnyInk(image.GetPixels()) ? image : null;

    /// <summary>A view pixel is filled when it has alpha and is not white.</summary>
    static bool Filled(Color c) => c.A > 0 && !PixelCanvas.Same(c, new Color(1, 1, 1, 1));

    /// <summary>"Smooth", "Sharp" or "Edges": style 2, 0 or 1.</summary>
    public void StartBuild(int style)
    {
        ToolsOff();
        smooth = style;
        execute().Forget();
    }

    /// <summary>Builds the model from the views, within one frame.</summary>
    public Task execute()
    {
        AppMessages.showProgressDialog("Creating Model", "Please wait");
        int saved = selectedLayer;
        try
        {
            front = checkblank(front);
            right = checkblank(right);
            top = checkblank(top);
            if (front == null || right == null)
            {
                AppMessages.showToast("Front and Side images are required. Top is optional.");
                cornertype = false;
                return Task.CompletedTask;
            }
            Log.Info("before change front" + front.Width);
            foreach (var v in new[] { front, right, top })
                if (v != null && v.Width > resolution) v.ResizeBilinear(resolution, resolution);
            Log.Info("front" + front.Width);
            voxels = new VoxelGrid(front.Width, front.Height, right.Width);
            selectedLayer = 0;
            if (front.Width != front.Height || right.Width != right.Height || top != null && top.Width != top.Height) return Task.CompletedTask;
            if (GetFromSides(selectedLayer)) UpdateMeshBySurfaceNets();
            selectedLayer = saved;
            cornertype = false;
        }
        finally
        {
            AppMessages.hideDialog();
        }
        return Task.CompletedTask;
    }

    /// <summary>Fills the voxels from the views; false with a toast when the front or side view is missing.</summary>
    public bool GetFromSides(int layer)
    {
        if (front == null || right == null)
        {
            AppMessages.showToast("One or more images are blank. Front and Side images are required, Top image is optional");
            return false;
        }
        if (top == null) BuildFromSides(front, right, new Texture2D(front.Width, front.Height), true);
        else BuildFromSides(front, right, top, false);
        return true;
    }

    /// <summary>Voxel (x, y, z) is solid when the front pixel (x, y), the side pixel (z, y) and (with a top view) the
    /// top pixel (x, z) are all filled.</summary>
    public void BuildFromSides(Texture2D frontView, Texture2D rightView, Texture2D bottom, bool isBottomEmptry)
    {
        int w = frontView.Width, h = frontView.Height, d = rightView.Width;
        if (voxels == null || voxels.X != w || voxels.Y != h || voxels.Z != d) voxels = new VoxelGrid(w, h, d);
        // Each view counts with what its outlines enclose: a drawn ring stands for the disc inside it.
        var f = Silhouette(frontView.GetPixels(), w, h);
        var s = Silhouette(rightView.GetPixels(), d, rightView.Height);
        var t = isBottomEmptry ? null : Silhouette(bottom.GetPixels(), bottom.Width, bottom.Height);
        SideViewVoxels.Fill(voxels.Data, f, w, h, s, d, rightView.Height, t, bottom.Width, bottom.Width, bottom.Height);
    }

    /// <summary>The pixels of a view that are filled or enclosed by filled ones: every unfilled pixel that the canvas
    /// border cannot reach through unfilled pixels (side to side, so a ring drawn in diagonal steps still closes).</summary>
    public static bool[] Silhouette(ReadOnlySpan<Color> px, int w, int h)
    {
        var inside = new bool[w * h];
        if (w <= 0 || h <= 0 || px.Length < w * h) return inside;
        var outside = new bool[w * h];
        var ink = new bool[w * h];
        for (int i = 0; i < ink.Length; i++) ink[i] = Filled(px[i]);
        var stack = new Stack<int>();
        void Seed(int i)
        {
            if (outside[i] || ink[i]) return;
            outside[i] = true;
            stack.Push(i);
        }
        for (int x = 0; x < w; x++) { Seed(x); Seed(x + w * (h - 1)); }
        for (int y = 0; y < h; y++) { Seed(w * y); Seed(w - 1 + w * y); }
        while (stack.Count > 0)
        {
            int i = stack.Pop(), x = i % w, y = i / w;
            if (x > 0) Seed(i - 1);
            if (x < w - 1) Seed(i + 1);
            if (y > 0) Seed(i - w);
            if (y < h - 1) Seed(i + w);
        }
        for (int i = 0; i < inside.Length; i++) inside[i] = !outside[i];
        return inside;
    }

    /// <summary>Meshes the voxels into "Model N" under a new "Parent" root, shown under the display root.</summary>
    public void UpdateMeshBySurfaceNets()
    {
        if (voxels == null) return;
        var grid = voxels;
        var dims = new Vector3(resolution, resolution, resolution);
        if (optimize) grid = ClosingFilter.Apply(grid, dims, out dims);
        var bounds = new Bounds(Vector3.Zero, dims);
        var mesh = new Mesh();
        _nets.UpdateMesh(dims, grid, bounds, mesh, smooth);
        var model = new SceneObject("Model " + resolution);
        model.AddComponent<MeshFilter>();
        var r = model.AddComponent<MeshRenderer>();
        r.SharedMaterial = ModelMaterial();
        model.AddComponent<statusholder>();
        var root = new SceneObject("Parent") { Tag = "Parent" };
        root.Transform.Rotation = Quaternion.Identity;
        root.Transform.Position = Vector3.Zero;
        model.Transform.SetParent(root.Transform, false);
        model.GetComponent<statusholder>()!.Exempt = true;
        Log.Info("verts" + mesh.VertexCount);
        model.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        mesh.SetUVs(0, new Vector2[mesh.VertexCount]);
        UVEditorC.MakeSpherical(mesh, 1, false, true, false);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        model.AddComponent<BoxCollider>();
        // Shown: the root turns under the display root, the drawing planes hide, and "Decrease Vertices" starts from this mesh.
        if (ParentGO != null) root.Transform.SetParent(ParentGO.Transform, false);
        plane?.SetActive(false);
        refplane?.SetActive(false);
        mesholder = mesh.Copy();
    }

    Material? _modelMaterial;
    Material ModelMaterial() => _modelMaterial ??= new Material(Shader.Find("Tarvex/Lit")!, "SketchModel") { Color = new Color(0.78f, 0.74f, 0.7f, 1) };

    /// <summary>The mesh shown: the first mesh below the display root's first child.</summary>
    public Mesh? ModelMesh => Model?.GetComponentInChildren<MeshFilter>()?.SharedMesh;

    /// <summary>"Increase Vertices": one quad subdivision below 2300 vertices.</summary>
    public void IncreaseVertices()
    {
        if (ModelMesh is not { } m) return;
        if (m.VertexCount < 2300) { TolvanMeshUtility.SubdivideQuadsMesh(m, 1, true); m.RecalculateBounds(); m.RecalculateNormals(); }
        else AppMessages.showToast("Vertices Exceeded 2300, reduce vertices then try again.");
    }

    /// <summary>The decimation target for the slider value: at least 3 triangles.</summary>
    public static int DecimateTarget(float ratio, int indexCount) => Math.Max(3, (int)(ratio * (indexCount / 3)));

    /// <summary>"Decrease Vertices": a copy of the built mesh simplified to the slider's share of its triangles.</summary>
    public void DecreaseVertices()
    {
        if (Model?.GetComponentInChildren<MeshFilter>() is not { } mf || mesholder == null) return;
        var copy = mesholder.Copy();
        int target = DecimateTarget(decimateratio, copy.Triangles.Length);
        TolvanMeshUtility.SimplifyMesh(copy, target, true);
        copy.RecalculateBounds();
        copy.RecalculateNormals();
        mf.SharedMesh = copy;
    }

    /// <summary>"SmoothX": the model through the static engine's whole-mesh smoothing weld.</summary>
    public void smoother2()
    {
        if (Model?.GetComponentInChildren<MeshFilter>() is not { SharedMesh: { } m } mf) return;
        ZuzuvaVozivu.currentObject = mf.SceneObject;
        ZuzuvaVozivu.currentMeshFilter = mf;
        ZuzuvaVozivu.currentMesh = m;
        ZuzuvaVozivu.InitiateMesh();
        ZuzuvaVozivu.SmoothMesh();
    }

    /// <summary>One Laplacian pass over the model's editable incidence mesh, normals and bounds in the next frame.</summary>
    public async Task smoother()
    {
        if (Model?.GetComponentInChildren<MeshFilter>() is not { SharedMesh: { } m } mf) return;
        AppMessages.showProgressDialog("Smoothing", "Please Wait...");
        try
        {
            var controller = new QXController(mf.SceneObject);
            ExtrudeMeshC.laplacianFilter(controller);
            await FrameTask.NextFrame();
            m.RecalculateNormals();
            m.RecalculateBounds();
        }
        finally { AppMessages.hideDialog(); }
    }

    /// <summary>Planar texture coordinates from x and y, normalised by the extremes.</summary>
    public static void UnwrapPlanar(Mesh meshuv)
    {
        var v = meshuv.Vertices;
        Log.Info("vertices" + v.Length + "uv" + meshuv.Uv.Length);
        if (v.Length == 0) return;
        float hx = v.Max(p => p.X), lx = v.Min(p => p.X), hy = v.Max(p => p.Y), ly = v.Min(p => p.Y), hz = v.Max(p => p.Z);
        Log.Info("highest " + hx + " Lowest " + lx + "highestZ " + hz + "highestY " + hy + " LowestY " + ly);
        var uv = new Vector2[v.Length];
        float sx = hx - lx, sy = hy - ly;
        for (int i = 0; i < v.Length; i++)
            uv[i] = new Vector2(sx > 0 ? (v[i].X - lx) / sx : 0, sy > 0 ? (v[i].Y - ly) / sy : 0);
        meshuv.Uv = uv;
    }

    public static Vector2 getRelativePoint(Vector2 orginal) => orginal - scrollViewRect.Position;

    /// <summary>"Start Over": the drawing planes back, the model gone; the views and their history stay.</summary>
    public void StartOver()
    {
        refplane?.SetActive(true);
        plane?.SetActive(true);
        if (Model is { } m) SceneObject.DestroyImmediate(m);
    }

    /// <summary>"Create": drawing tools off, the build-style window toggled.</summary>
    public void Create()
    {
        ToolsOff();
        cornertype = !cornertype;
    }

    /// <summary>
    /// "Tap to Accept": writes the model into the cache ("cached/cache.zxmd" and "cachedc.zxmd"), records the hand-over
    /// and returns to the editor. A model over 12000 vertices or a failed write keeps the wizard open with a toast.
    /// </summary>
    public bool Accept()
    {
        var model = Model;
        if (model == null || ParentGO == null) return false;
        if (ModelMesh is { VertexCount: > 12000 }) { AppMessages.showToast("Too large, reduce vertices then try again"); return false; }
        string folder = baseFolder.TrimEnd('/') + "/";
        if (ParentGO.GetComponent<rotator>() is { } turn) turn.Enabled = false;
        ParentGO.Transform.Rotation = Quaternion.Identity;
        ParentGO.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.Rotation = Quaternion.Identity;
        model.Transform.LocalRotation = Quaternion.Identity;
        try
        {
            Directory.CreateDirectory(folder + "cached/");
            EditorObjExporter2string.ExportWholeSelectionToSingle(ParentGO, folder + "cached/" + "cache");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("The model could not be handed over: " + e.Message);
            AppMessages.showToast("The model could not be saved for the editor: " + e.Message);
            if (ParentGO.GetComponent<rotator>() is { } t) t.Enabled = true;
            return false;
        }
        Preferences.SetInt("NewScene", 0);
        Preferences.SetString("SceneObject", folder + "cached/" + "cache.zxmd");
        SketchWizardScene.Leave("objexportdata");
        return true;
    }
}
