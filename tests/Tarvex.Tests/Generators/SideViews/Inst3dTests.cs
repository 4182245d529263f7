/*
 * Checks how Inst3d carves a voxel grid from square front, side and bottom silhouettes and makes a
 * mesh of it. execute takes the views in that order, accepts null for the bottom, and refuses
 * views of wrong size without replacing the static voxels grid. BuildFromSides fills that grid
 * directly, so a test can read single voxels. Tests that inspect the grid set it first, because it
 * outlives each of them.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.SideViews;
using Tarvex.Tests.Objects;

namespace Tarvex.Tests.Generators.SideViews;

[Collection("Statics")]
public class Inst3dTests
{
    static readonly Color Ink = new(0.2f, 0.2f, 0.2f, 1), White = new(1, 1, 1, 1), None = new(0, 0, 0, 0);

    static Texture2D View(int w, int h, Func<int, int, bool> filled, Color? ink = null)
    {
        var t = new Texture2D(w, h);
        var px = new Color[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) px[x + w * y] = filled(x, y) ? ink ?? Ink : None;
        t.SetPixels(px);
        return t;
    }

    static List<string> Capture(Action a)
    {
        var lines = new List<string>();
        void Sink(LogEntry e) => lines.Add(e.Message);
        Log.Logged += Sink;
        try { a(); } finally { Log.Logged -= Sink; }
        return lines;
    }

    /// <summary>
    /// Each directed edge must occur once and its reverse must occur too, so two triangles with
    /// matching winding meet at each edge. The first condition keeps an empty mesh from passing.
    /// Vertices are compared by index, not position, so duplicates along a seam would count as
    /// open.
    /// </summary>
    static bool Closed(Mesh m)
    {
        var t = m.Triangles;
        var count = new Dictionary<(int, int), int>();
        for (int k = 0; k < t.Length; k += 3)
            for (int j = 0; j < 3; j++) { var e = (t[k + j], t[k + (j + 1) % 3]); count[e] = count.GetValueOrDefault(e) + 1; }
        return count.Count > 0 && count.All(kv => kv.Value == 1 && count.ContainsKey((kv.Key.Item2, kv.Key.Item1)));
    }

    [Fact]
    public void Unequal_side_logs_the_size_line_and_builds_nothing()
    {
        using var scope = new ObjectsScope();
        Inst3d.voxels = null;
        SceneObject? made = null;
        var lines = Capture(() => made = Inst3d.execute([View(32, 32, (_, _) => true), View(32, 24, (_, _) => true), null]));
        Assert.Null(made);
        Assert.Contains("width32 height 32 side 32", lines);
        Assert.Null(Inst3d.voxels);
    }

    [Theory]
    [InlineData(16, 16)] // below the resolution
    [InlineData(32, 40)] // square, but not the front's size
    public void Small_or_unequal_views_are_refused_and_the_grid_kept(int sideSize, int bottomSize)
    {
        using var scope = new ObjectsScope();
        var kept = new float[2, 2, 2];
        Inst3d.voxels = kept;
        // In the first case the front is 16 as well, so all views agree and only their smallness
        // can be the reason. In the second, front and side are 32 and the bottom alone differs.
        var front = View(sideSize == 16 ? 16 : 32, sideSize == 16 ? 16 : 32, (_, _) => true);
        var lines = Capture(() => Assert.Null(Inst3d.execute([front, View(sideSize, sideSize, (_, _) => true), View(bottomSize, bottomSize, (_, _) => true)])));
        Assert.Same(kept, Inst3d.voxels);
        Assert.Contains(lines, l => l.StartsWith("Views must all be square"));
    }

    [Fact]
    public void Columns_follow_front_side_and_bottom()
    {
        var front = View(32, 32, (x, y) => x < 10 && y < 20);
        var side = View(32, 32, (z, y) => z >= 5 && y >= 4, White);
        Inst3d.voxels = null;
        // With true the bottom view takes no part, so the expected voxels depend on front and side
        // only. The side is drawn in white, which must count as filled like the darker ink.
        Inst3d.BuildFromSides(front, side, new Texture2D(32, 32), true);
        var v = Inst3d.voxels!;
        for (int x = 0; x < 32; x += 3) for (int y = 0; y < 32; y += 3) for (int z = 0; z < 32; z += 3)
            Assert.Equal(x < 10 && y < 20 && z >= 5 && y >= 4 ? 1f : 0f, v[x, y, z]);

        // The bottom pixel of a voxel is x + z · side width: column x, row z.
        var bottom = View(32, 32, (x, z) => x == 3 && z == 7);
        Inst3d.BuildFromSides(front, side, bottom, false);
        // v was taken before the second call, so these reads rely on the grid being refilled in
        // place. Voxel (3, 10, 8) was 1 after the first call and has to be cleared.
        Assert.Equal(1f, v[3, 10, 7]);
        Assert.Equal(0f, v[3, 10, 8]);
        Assert.Equal(0f, v[4, 10, 7]);
    }

    [Fact]
    public void Full_silhouettes_give_one_closed_model_at_the_origin()
    {
        using var scope = new ObjectsScope();
        var full = View(32, 32, (_, _) => true);
        var model = Inst3d.execute([full, View(32, 32, (_, _) => true), null])!;
        Assert.Equal("Model", model.Name);
        var mesh = model.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("meshmodel", mesh.Name);
        Assert.True(Closed(mesh));
        Assert.All(mesh.Uv, uv => Assert.Equal(Vector2.Zero, uv));
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Null(model.GetComponent<Collider>());
        Assert.Equal(Vector3.Zero, model.Transform.Position);

        // A circle front over a square side: a closed cylinder-like model, no holes where the views reach the edge.
        var circle = View(32, 32, (x, y) => (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) < 16 * 16);
        var cylinder = Inst3d.execute([circle, full, null])!;
        Assert.True(Closed(cylinder.GetComponent<MeshFilter>()!.SharedMesh!));
    }
}
