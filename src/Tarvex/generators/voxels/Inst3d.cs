using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.SideViews;

/// <summary>Builds a closed "Model" from a front, a side and an optional bottom silhouette.</summary>
public class Inst3d : Behaviour
{
    public static int resolution = 32;
    public static float[,,]? voxels;
    public static int xSize, ySize, zSize;

    // Drawing-window state of the component; no operation here uses it.
    public static bool drawCanvas, showOptions;
    public static Texture2D? highlight, selected;
    public static float isoLevel, size;
    public static string label = "";
    public static Vector2 scrollCanvas, sidesScroll;
    public static int selectedLayer;
    public static Transform? target;
    public static Rect windowRect;
    public static int xSample, ySample, zSample;

    /// <summary>Front, side and optional bottom (entry 2, may be missing) to a meshed "Model"; the model, or none.</summary>
    public static SceneObject? execute(Texture2D?[] sideTextures)
    {
        var front = sideTextures.Length > 0 ? sideTextures[0] : null;
        var side = sideTextures.Length > 1 ? sideTextures[1] : null;
        var bottom = sideTextures.Length > 2 ? sideTextures[2] : null;
        if (front == null || side == null) return null;
        xSize = ySize = zSize = resolution;
        Log.Info("width" + front.Width + " height " + front.Height + " side " + side.Width);
        if (front.Width != front.Height || side.Width != side.Height || bottom != null && bottom.Width != bottom.Height) return null;
        // The mesher reads cells 0 to resolution − 1: smaller or unequal views would index outside the grid.
        if (front.Width < resolution || side.Width != front.Width || bottom != null && bottom.Width != front.Width)
        {
            Log.Info("Views must all be square, of one size and at least " + resolution + " pixels: front " + front.Width + "x" + front.Height
                + ", side " + side.Width + "x" + side.Height + (bottom != null ? ", bottom " + bottom.Width + "x" + bottom.Height : ""));
            return null;
        }
        voxels = new float[front.Width, front.Height, side.Width];
        if (!GetFromSides(sideTextures)) return null;
        return UpdateMeshBySurfaceNets();
    }

    /// <summary>Fills <see cref="voxels"/> from the views; false when the front or side view is missing.</summary>
    public static bool GetFromSides(Texture2D?[] sideTextures)
    {
        var front = sideTextures.Length > 0 ? sideTextures[0] : null;
        var side = sideTextures.Length > 1 ? sideTextures[1] : null;
        var bottom = sideTextures.Length > 2 ? sideTextures[2] : null;
        if (front == null || side == null) return false;
        if (bottom == null) BuildFromSides(front, side, new Texture2D(front.Width, front.Height), true);
        else BuildFromSides(front, side, bottom, false);
        return true;
    }

    /// <summary>Voxel (x, y, z) is solid under an opaque front pixel (x, y) and side pixel (z, y) and, unless the bottom
    /// is empty, the bottom pixel x + z · side width; white counts as filled.</summary>
    public static void BuildFromSides(Texture2D front, Texture2D right, Texture2D bottom, bool isBottomEmptry)
    {
        int w = front.Width, h = front.Height, d = right.Width;
        if (voxels == null || voxels.GetLength(0) != w || voxels.GetLength(1) != h || voxels.GetLength(2) != d) voxels = new float[w, h, d];
        var flat = new float[w * h * d];
        for (int z = 0; z < d; z++) for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) flat[x + w * (y + h * z)] = voxels[x, y, z];
        SideViewVoxels.Fill(flat, SideViewVoxels.Mask(front.GetPixels(), false), w, h, SideViewVoxels.Mask(right.GetPixels(), false), d,
            right.Height, isBottomEmptry ? null : SideViewVoxels.Mask(bottom.GetPixels(), false), d, bottom.Width, bottom.Height);
        for (int z = 0; z < d; z++) for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) voxels[x, y, z] = flat[x + w * (y + h * z)];
    }

    /// <summary>Meshes <see cref="voxels"/> with an empty voxel of margin on every side (so the model is closed) into a
    /// new "Model" at the origin.</summary>
    public static SceneObject? UpdateMeshBySurfaceNets()
    {
        if (voxels == null) return null;
        var mesh = new Mesh("meshmodel");
        Log.Info("voxels" + voxels.Length);
        Log.Info("ndims" + Korvane.Voxelization.VectorText(new Vector3(resolution)));
        int n = resolution + 2;
        var padded = new float[n, n, n];
        int mx = Math.Min(resolution, voxels.GetLength(0)), my = Math.Min(resolution, voxels.GetLength(1)), mz = Math.Min(resolution, voxels.GetLength(2));
        for (int x = 0; x < mx; x++) for (int y = 0; y < my; y++) for (int z = 0; z < mz; z++) padded[x + 1, y + 1, z + 1] = voxels[x, y, z];
        NaiveSurfaceNets.UpdateMesh(new Vector3(n), padded, new Bounds(Vector3.Zero, new Vector3(n)), mesh, 2);
        mesh.SetUVs(0, new Vector2[mesh.VertexCount]);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        var model = new SceneObject("Model");
        var r = model.AddComponent<MeshRenderer>();
        model.AddComponent<MeshFilter>().SharedMesh = mesh;
        var shader = Shader.Find("Tarvex/Lit");
        if (shader != null) r.SharedMaterial = new Material(shader, "Model");
        return model;
    }

    /// <summary>Allocates <see cref="voxels"/> of xSize × ySize × zSize when there is none.</summary>
    public static void Construct() => voxels ??= new float[xSize, ySize, zSize];
}
