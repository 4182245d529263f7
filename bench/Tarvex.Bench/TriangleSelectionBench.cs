/*
 * Builds one fixture mesh and one scene object, then times up to four editing operations on them.
 * A case runs its setup only when the context wants it. The cases share the static state of
 * PaintVerts and the filter's mesh, so each points the filter at the fixture first, and the two
 * selection cases also refill or clear the selection before their timer starts.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Bench;

/// <summary>Operations on a 200k-vertex two-submesh mesh with every channel: splitting 10k selected triangles off, the
/// double-sided copy, one soft-move step of 20k gathered vertices, and the frustum pass over a quarter of the model with
/// its selection (prepared on the work queue, applied on the main thread).</summary>
static class TriangleSelectionBench
{
    static Mesh Fixture()
    {
        var mesh = Primitives.Sphere(0.9f, 632, 316);
        // 633 × 317 = 200,661 vertices are more than 16-bit indices can address.
        mesh.IndexFormat = IndexFormat.UInt32;
        int n = mesh.VertexCount;
        var t = mesh.Triangles;
        // Dividing by 6 before multiplying by 3 keeps the cut on a whole triangle: 21 indices give
        // 9, so 3 triangles go to the first submesh and 4 to the second.
        int half = t.Length / 6 * 3;
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(t.AsSpan(0, half), 0);
        mesh.SetTriangles(t.AsSpan(half), 1);
        var uv = mesh.Uv;
        mesh.SetUVs(1, uv);
        mesh.SetUVs(2, uv);
        mesh.SetUVs(3, Enumerable.Repeat(Vector2.One, n).ToArray());
        mesh.Colors = Enumerable.Range(0, n).Select(i => new Color(i % 7 / 7f, 0.5f, 0.2f, 1)).ToArray();
        PaintVerts.CalculateMeshTangents(mesh);
        Console.WriteLine(FormattableString.Invariant($"# {n} vertices, {t.Length / 3} triangles, 2 submeshes"));
        return mesh;
    }

    [Bench("trisel.split.200k", "doublesided.200k", "softmove.200k", "frustum.200k")]
    static void Run(BenchContext ctx)
    {
        FrameLoop.Reset(new HeadlessBackend(1280, 800));
        EditorStatics.ResetAll();
        var mesh = Fixture();
        var root = new SceneObject("Root") { Tag = "Parent" };
        var obj = new SceneObject("Model");
        obj.Transform.SetParent(root.Transform, false);
        var filter = obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>().SharedMaterials = [null, null];
        PaintVerts.plane = obj;
        int tris = mesh.TriangleCount;
        // Picks 10,000 evenly spaced triangles in ascending order. The product is taken as long
        // because 9,999 times nearly 400,000 is about 4 billion, which overflows int.
        var selection = Enumerable.Range(0, 10_000).Select(i => (int)((long)i * tris / 10_000)).ToList();
        if (ctx.Wants("trisel.split.200k"))
            ctx.Report("trisel.split.200k", "ms", () =>
            {
                filter.SharedMesh = mesh;
                PaintVerts.selectedtris.Clear();
                PaintVerts.selectedtris.AddRange(selection);
                double ms = BenchContext.TimeMs(PaintVerts.SplitMesh);
                // Destroys the split-off children outside the timer so the next run starts clean;
                // going backwards keeps the indices still to be visited valid.
                for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(obj.Transform.GetChild(i).SceneObject);
                return ms;
            });
        if (ctx.Wants("doublesided.200k"))
            ctx.Report("doublesided.200k", "ms", () =>
            {
                filter.SharedMesh = mesh;
                return BenchContext.TimeMs(() => PaintVerts.ApplyDoubleSidedMesh(root));
            });
        if (ctx.Wants("softmove.200k"))
        {
            var pv = new SceneObject("PaintVerts").AddComponent<PaintVerts>();
            filter.SharedMesh = mesh;
            var v = mesh.Vertices;
            var mask = mesh.Uv4;
            // The sphere's radius is 0.9, so this finds a vertex close to its -Z end.
            int dragVert = Array.FindIndex(v, p => p.Z < -0.89f);
            // The 20k vertices nearest the picked one.
            var held = Enumerable.Range(0, v.Length).OrderBy(i => Vector3.DistanceSquared(v[i], v[dragVert])).Take(20_000).Order().ToList();
            // The radius is the distance to the farthest held vertex, so it just encloses all
            // 20,000.
            float r = MathF.Sqrt(held.Max(i => Vector3.DistanceSquared(v[i], v[dragVert])));
            MainGui.smoothgrab = true;
            PaintVerts.moveresults = new Vector3(0.001f, 0, 0);
            ctx.Report("softmove.200k", "ms", () => BenchContext.TimeMs(() =>
            {
                // Only the routine's first step is timed, up to its first yield.
                var step = pv.smoothcalculateverts(mesh, v, mask, dragVert, r, held, 1, v[dragVert]);
                step.MoveNext();
            }), 9);
        }
        if (ctx.Wants("frustum.200k"))
        {
            filter.SharedMesh = mesh;
            // Outward normals: x above 0 and y above 0 are outside, so the quarter x ≤ 0, y ≤ 0 is inside.
            Vector3[] planes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
            // The last two origins lie at z = 5 and z = -5, well beyond the sphere's radius of
            // 0.9.
            Ray[] rays = [new(Vector3.Zero, Vector3.UnitZ), new(Vector3.Zero, Vector3.UnitZ), new(new(0, 0, 5), Vector3.UnitX), new(new(0, 0, -5), Vector3.UnitX)];
            ctx.Report("frustum.200k", "ms", () =>
            {
                // Cleared before each run, or leftovers would grow the lists and satisfy the count
                // check below.
                PaintVerts.selectedtris.Clear();
                PaintVerts.holdv.Clear();
                DragSelection2.Vertcount.Clear();
                DragSelection2.frustum = planes;
                DragSelection2.rays = rays;
                double ms = BenchContext.TimeMs(() =>
                {
                    // The order matters: the pass must be stepped to its end, then the queued work
                    // awaited, and only then can the main thread apply what that work produced.
                    var pass = PaintVerts.CheckDragSelectionTri();
                    while (pass.MoveNext()) { }
                    WorkQueue.WaitAll();
                    MainThreadDispatcher.RunPending();
                });
                // An empty selection would make the figure meaningless, so the benchmark stops
                // instead of reporting it.
                if (PaintVerts.selectedtris.Count == 0) throw new InvalidOperationException("nothing selected");
                return ms;
            });
        }
    }
}
