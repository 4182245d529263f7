using System.Numerics;
using Plexa;
using Tarvex.Engine;

namespace Tarvex;

// Extraction of the masked part, the secondary OBJ loading and the texture grid.
public partial class SculptEngine
{
    /// <summary>Panel of the extraction tools, opened after an extraction.</summary>
    public const int ExtractionPanel = 45;

    /// <summary>Extractions of more triangles than this are also refined on the processing server, when one is set.</summary>
    public const int LocalExtractionLimit = 100;

    /// <summary>The processing-server client of the scene.</summary>
    public FileTransferClient? ftc;

    /// <summary>The object of the last <see cref="OBJImporter"/> call.</summary>
    public SceneObject? loadedObject;
    /// <summary>Empty after a successful <see cref="OBJImporter"/>, else what went wrong.</summary>
    public string error_ = "";

    /// <summary>The current object's main texture (or a 200 × 200 stand-by) and its two texel grids.</summary>
    public static Texture2D? uvtexture;
    public static List<List<int>> uvindex = new();
    public static List<List<Vector3>> uvpos = new();

    public static void ResetShared() { uvtexture = null; uvindex = new(); uvpos = new(); }

    /// <summary>The triangle numbers (over the whole index list) whose three corners are masked: UV4.x strictly below
    /// <paramref name="weight"/>. A mask channel of another length counts as all free.</summary>
    public static List<int> MaskedTriangles(Mesh mesh, float weight)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var result = new List<int>();
        var mask = mesh.GetUVSpan(3);
        if (mask.Length != mesh.VertexCount) return result;
        var tris = mesh.TrianglesSpan;
        for (int t = 0; 3 * t + 2 < tris.Length; t++)
            if (mask[tris[3 * t]].X < weight && mask[tris[3 * t + 1]].X < weight && mask[tris[3 * t + 2]].X < weight) result.Add(t);
        return result;
    }

    /// <summary>Copies the fully masked triangles of the active object into a new editable object "Extracted_Object"
    /// (2 % larger, active, with its own material), opens the extraction tools; more than 100 triangles are also sent
    /// to the processing server when one is set. The source and its mask stay.</summary>
    public static void ExtractBrushed()
    {
        Log.Info("extract attempt");
        if (PaintVerts.plane is not { IsDestroyed: false } active || active.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var listed = MaskedTriangles(mesh, maskWeight);
        if (listed.Count == 0) return;
        var go = TriangleTools.DetachToNewObjectMesh(mesh, listed);
        if (go == null) return;
        if (go.Transform.Parent is { } root) root.LocalScale *= 1.02f;
        UIPanelManager.Instance?.ChangePanel(ExtractionPanel);
        if (listed.Count > LocalExtractionLimit)
        {
            if (Instance?.ftc is not { IsConfigured: true } client)
                AppMessages.myLog("Extraction of " + listed.Count + " triangles kept local: no processing server is set");
            else client.SingleServerOP("7", go).Forget();
        }
        if (go.GetComponent<Renderer>() is { } r && r.SharedMaterial is { } m) r.SharedMaterial = new Material(m);
    }

    /// <summary>Loads an OBJ file as a plain selectable object (collider, gizmo marker, outline, tag "Selectable",
    /// layer 8), replacing the previous one; a missing file keeps it and sets <see cref="error_"/>.</summary>
    public void OBJImporter(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            error_ = "File doesn't exist.";
            return;
        }
        SceneObject loaded;
        try
        {
            loaded = Harrowgate.OBJLoader.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ObjException)
        {
            error_ = e.Message;
            AppMessages.myLog("OBJ load failed: " + e.Message);
            return;
        }
        if (SceneObject.Exists(loadedObject)) SceneObject.Destroy(loadedObject);
        loadedObject = loaded;
        foreach (var f in loaded.GetComponentsInChildren<MeshFilter>())
        {
            var o = f.SceneObject;
            if (o.GetComponent<MeshCollider>() == null) o.AddComponent<MeshCollider>().SharedMesh = f.SharedMesh;
            if (o.GetComponent<gizmoSelectable>() == null) o.AddComponent<gizmoSelectable>();
            if (o.GetComponent<OutlineEffect>() == null) o.AddComponent<OutlineEffect>();
            o.Tag = "Selectable";
            o.Layer = 8;
        }
        error_ = "";
    }

    /// <summary>Takes the current object's main texture (or a 200 × 200 stand-by) and builds the two texel grids of
    /// (width + 1) × (height + 1) entries; a non-zero <paramref name="flag"/> writes the texture back as main texture.</summary>
    public static void LoadTexture(int flag)
    {
        if (currentObject is not { IsDestroyed: false } o || o.GetComponent<Renderer>() is not { } r) return;
        var first = r.SharedMaterials.Length > 0 ? r.SharedMaterials[0] : null;
        if (first?.MainTexture is Texture2D main) uvtexture = main;
        uvtexture ??= new Texture2D(200, 200);
        if (flag != 0 && uvtexture.Height > 1 && first != null && first.HasProperty("_MainTex"))
        {
            try { first.MainTexture = uvtexture; }
            catch (InvalidOperationException) { }
        }
        int w = uvtexture.Width, h = uvtexture.Height;
        uvindex = new List<List<int>>(w + 1);
        uvpos = new List<List<Vector3>>(w + 1);
        for (int x = 0; x <= w; x++)
        {
            uvindex.Add(Enumerable.Repeat(-1, h + 1).ToList());
            uvpos.Add(Enumerable.Repeat(Vector3.Zero, h + 1).ToList());
        }
    }
}
