/*
 * Binds a mesh to a scene object for editing, joins child meshes, and turns or draws texture
 * coordinates. DravikMesh takes a MeshFilter, makes sure it has a mesh, and can then be filled
 * from another mesh through ImportData. CombineTools works on scene objects directly, without a
 * DravikMesh. Export turns UVs into pixel positions, hands each triangle side to DrawLine and
 * gives the finished texture to SaveTexture. The static helpers keep no state between calls; their
 * results land in the mesh, object, texture or file they are given.
 */
using System.Numerics;
using Tarvex;
using Tarvex.Engine;

namespace Plexa;

/// <summary>A mesh bound to one scene object: its renderer, transform, placement matrix and the mesh it edits.</summary>
public sealed class DravikMesh
{
    public Renderer? mRenderer;
    public Transform? targettransform;
    /// <summary>
    /// Holds the value from the last RefreshMatrix call, so it goes stale when the object moves
    /// until that is called again.
    /// </summary>
    public Matrix4x4 LocalToWorld;
    public Mesh SharedMesh;
    public bool isSkinned;
    public MeshFilter? _mFilter;
    public SkinnedMeshRenderer? _smRenderer;

    public DravikMesh(MeshFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        isSkinned = false;
        _mFilter = filter;
        mRenderer = filter.SceneObject.GetComponent<Renderer>();
        targettransform = filter.Transform;
        // A filter without a mesh gets an empty one, which is written back to the filter below so
        // that the record and the filter start from the same mesh.
        SharedMesh = filter.SharedMesh ?? new Mesh();
        if (isSkinned && _smRenderer != null) _smRenderer.SharedMesh = SharedMesh;
        else filter.SharedMesh = SharedMesh;
        RefreshMatrix();
    }

    /// <summary><see cref="LocalToWorld"/> := the bound object's local-to-world matrix.</summary>
    public void RefreshMatrix() => LocalToWorld = targettransform?.LocalToWorldMatrix ?? Matrix4x4.Identity;

    /// <summary>The record's mesh becomes a copy of <paramref name="source"/>, leaving its UV3, UV4 and index format.</summary>
    public void ImportData(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var m = SharedMesh;
        m.Clear();
        m.Vertices = source.Vertices;
        for (int ch = 0; ch < 2; ch++)
        {
            // Channels with more than two components go through the raw span, because Uv and Uv2
            // would carry only two. An empty channel is skipped.
            if (source.GetUVDimension(ch) > 2) m.SetUVs(ch, source.GetUVSpan(ch));
            else if (source.GetUVSpan(ch).Length > 0) m.SetUVs(ch, ch == 0 ? source.Uv : source.Uv2);
        }
        m.Colors = source.Colors;
        m.Normals = source.Normals;
        m.Tangents = source.Tangents;
        m.Triangles = new int[source.Triangles.Length];
        // The count is set before the loop, which writes to submeshes 0 to count - 1.
        m.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++) m.SetTriangles(source.GetTriangles(s), s);
        m.Bindposes = source.Bindposes;
        m.BoneWeights = source.BoneWeights;
        m.RecalculateBounds();
    }
}

/// <summary>Display colours of a triangle editor over a <see cref="DravikMesh"/>.</summary>
public sealed class DravikMeshEditor
{
    public DravikMesh? dravikmesh;
    public Color DefaultColor = new(0f, 0.2f, 1f, 0.95f);
    public Color SelectionColor = new(1f, 0.25f, 0.25f, 0.9f);
}

/// <summary>A point of an image with its texture coordinates.</summary>
public sealed class ImagePoint(float x, float y, float u, float v)
{
    public float x = x, y = y, u = u, v = v;
}

/// <summary>An edge between two image points.</summary>
public sealed class ImageEdge(ImagePoint v1, ImagePoint v2)
{
    public ImagePoint v1 = v1, v2 = v2;

    public void Reverse() => (v1, v2) = (v2, v1);
}

/// <summary>Joins the meshes below an object into its own mesh, one submesh per material name.</summary>
public static class CombineTools
{
    public static void CombineChildren(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var materials = new List<Material?>();
        var groups = new List<List<CombineInstance>>();
        // Child vertices go from local to world to parent space. System.Numerics multiplies row
        // vectors, so the child's matrix stands on the left in the product below.
        var toParent = parent.Transform.WorldToLocalMatrix;
        foreach (var filter in parent.GetComponentsInChildren<MeshFilter>())
        {
            // An object without a mesh or a MeshRenderer is passed over and also stays active.
            if (filter.SharedMesh is not { } mesh || filter.SceneObject.GetComponent<MeshRenderer>() is not { } renderer) continue;
            var mats = renderer.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.GetIndicesSpan(s).Length == 0) continue;
                var mat = s < mats.Length ? mats[s] : null;
                // Materials match by name, so two different ones with the same name share a group
                // and the first met is kept. A null material gives -1, so each such submesh opens
                // a group of its own.
                int g = mat == null ? -1 : materials.FindIndex(m => m != null && m.Name == mat.Name);
                // Both lists grow together: materials[g] belongs to groups[g], and later to
                // submesh g of the result.
                if (g < 0) { materials.Add(mat); groups.Add(new()); g = groups.Count - 1; }
                groups[g].Add(new CombineInstance(mesh, s, filter.Transform.LocalToWorldMatrix * toParent));
            }
            filter.SceneObject.SetActive(false);
        }
        var own = parent.GetComponent<MeshFilter>() ?? parent.AddComponent<MeshFilter>();
        var parts = new List<CombineInstance>();
        var temps = new List<Mesh>();
        foreach (var g in groups)
        {
            var t = MeshCombiner.Combine(g, true);
            temps.Add(t);
            // The first pass has already put the vertices in parent space, so the second must not
            // move them again.
            parts.Add(new CombineInstance(t, 0, Matrix4x4.Identity));
        }
        own.SharedMesh = MeshCombiner.Combine(parts, false);
        // The temporary meshes feed the final combine, so they can be emptied only after it.
        foreach (var t in temps) t.Clear();
        var r = parent.GetComponent<MeshRenderer>() ?? parent.AddComponent<MeshRenderer>();
        r.SharedMaterials = [.. materials];
        // The loop switches off each object it merges; if the parent was one of them, this brings
        // it back.
        parent.SetActive(true);
    }
}

/// <summary>Texture-coordinate helpers.</summary>
public static class UVTools
{
    /// <summary>Turns every UV about (0.5, 0.5) by <paramref name="degrees"/>, counter-clockwise for positive angles.</summary>
    public static void Rotate(Mesh mesh, float degrees)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var uv = mesh.Uv;
        float r = degrees * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        var centre = new Vector2(0.5f);
        for (int i = 0; i < uv.Length; i++)
        {
            var d = uv[i] - centre;
            // At 90 degrees cos is about 0 and sin is 1: (1, 0.5) has d = (0.5, 0), which turns to
            // (0, 0.5) and lands on about (0.5, 1).
            uv[i] = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos) + centre;
        }
        mesh.SetUVs(0, uv);
    }

    /// <summary>Writes the UV wireframe of <paramref name="mesh"/> in red into a PNG of the given size.</summary>
    public static void Export(Mesh mesh, string path, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var tex = new Texture2D(width, height);
        var uv = mesh.Uv;
        var tris = mesh.Triangles;
        var red = new Color(1, 0, 0, 1);
        Span<(int X, int Y)> p = stackalloc (int, int)[3];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // A corner without a UV counts as (0, 0), so a mesh with no UVs draws just that
                // one pixel.
                var u = tris[t + k] < uv.Length ? uv[tris[t + k]] : Vector2.Zero;
                // The cast drops the fraction: at width 256, u = 0.5 gives 128. u = 1 gives 256,
                // one past the last column, and Set skips it.
                p[k] = ((int)(u.X * width), (int)(u.Y * height));
            }
            // Each side starts on the pixel the previous side left out, and % 3 leads the last
            // side back to corner 0, so the outline closes.
            for (int k = 0; k < 3; k++)
                TextureTools.DrawLine(tex, p[k].X, p[k].Y, p[(k + 1) % 3].X, p[(k + 1) % 3].Y, red);
        }
        tex.Apply();
        TextureTools.SaveTexture(tex, path);
    }
}

/// <summary>Pixel helpers.</summary>
public static class TextureTools
{
    /// <summary>An integer line from (x0, y0) towards (x1, y1); the end pixel itself is left.</summary>
    public static void DrawLine(Texture2D tex, int x0, int y0, int x1, int y1, Color col)
    {
        ArgumentNullException.ThrowIfNull(tex);
        Set(tex, x0, y0, col);
        // Doubled distances keep the halves below whole. From (0, 0) to (4, 2), dx = 8, dy = 4 and
        // error starts at 0, which sets (0, 0), (1, 1), (2, 1) and (3, 2).
        int dx = Math.Abs(x1 - x0) * 2, dy = Math.Abs(y1 - y0) * 2;
        int sx = x1 - x0 < 0 ? -1 : 1, sy = y1 - y0 < 0 ? -1 : 1;
        // The longer axis advances one pixel per step, which leaves no gaps. Ties go to the y
        // branch, as does a line of zero length, which sets only its start pixel.
        if (dx > dy)
        {
            int error = dy - dx / 2;
            while (Math.Abs(x0 - x1) > 1)
            {
                if (error >= 0) { y0 += sy; error -= dx; }
                x0 += sx;
                error += dy;
                Set(tex, x0, y0, col);
            }
        }
        else
        {
            int error = dx - dy / 2;
            while (Math.Abs(y0 - y1) > 1)
            {
                if (error >= 0) { x0 += sx; error -= dy; }
                y0 += sy;
                error += dx;
                Set(tex, x0, y0, col);
            }
        }
    }

    static void Set(Texture2D tex, int x, int y, Color c)
    {
        // As uint a negative coordinate becomes huge (-1 is 4294967295), so one comparison per
        // axis rejects both sides. Lines may therefore run off the texture.
        if ((uint)x < (uint)tex.Width && (uint)y < (uint)tex.Height) tex.SetPixel(x, y, c);
    }

    /// <summary>Writes <paramref name="tex"/> as PNG to <paramref name="path"/>, replacing a file there; an empty path writes nothing.</summary>
    public static void SaveTexture(Texture2D tex, string? path)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (string.IsNullOrEmpty(path)) return;
        // WriteAllBytes creates no folders, so a path into a missing directory throws.
        File.WriteAllBytes(path, tex.EncodeToPNG());
    }
}
