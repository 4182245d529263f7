using System.Numerics;
using Plexa;
using Tarvex.Engine;

namespace Tarvex.Bench;

static class ObjectToolsBench
{
    static void Scene(Action body) => BenchObjects.Scene(body);

    /// <summary>A closed UV sphere with a UV seam: (segments + 1) × (rings + 1) vertices.</summary>
    static Mesh Sphere(int segments, int rings) => Primitives.Sphere(0.5f, segments, rings);

    static SceneObject Editable(Mesh mesh, Vector3 at) => BenchObjects.Editable(mesh, at).Part;

    /// <summary>The merge's weld alone: the by-source weld (with normals and tangents) of the world-space join of 20
    /// closed 50k-vertex meshes, as a merge runs it.</summary>
    [Bench("merge.weld.20x50k")]
    public static void MergeWeld(BenchContext ctx)
    {
        var source = Sphere(249, 199);
        var entries = Enumerable.Range(0, 20)
            .Select(i => new CombineInstance(source, -1, Matrix4x4.CreateTranslation(i * 1.5f, 0, 0))).ToList();
        var o = new WeldOptions(UvKey: true, CarryBones: true);
        ctx.Report("merge.weld.20x50k", "ms", () =>
        {
            var (joined, vertexBase, cornerBase) = SculptEngine.JoinInWorld(entries, out var constant);
            GC.Collect();
            return BenchContext.TimeMs(() => WeldKernel.RunBySource(joined, o, vertexBase, cornerBase, wide: true, normals: true, constant: constant));
        }, runs: 9);
    }

    /// <summary>Merge of 20 selected closed 50k-vertex meshes up to the new object and root (combine, weld, object,
    /// root; the editable set-up's frame wait and the collider build excluded, the collider printed apart); and
    /// Combine of the same 20 parts under one root.</summary>
    [Bench("merge.20x50k", "merge.collider.20x50k", "combine.20x50k")]
    public static void Merge(BenchContext ctx) => Scene(() =>
    {
        var source = Sphere(249, 199); // 250 × 200 = 50,000 vertices
        ctx.Report("merge.20x50k", "ms", () =>
        {
            var parts = Enumerable.Range(0, 20).Select(i => Editable(source.Copy(), new Vector3(i * 1.5f, 0, 0))).ToArray();
            PaintVerts.plane = parts[0];
            var filters = parts.Select(p => p.GetComponent<MeshFilter>()!).ToArray();
            // The previous run's collection ends first, and this run's collider build (on a worker, printed apart)
            // before the next: either would be timed with a merge.
            GC.Collect();
            Task? task = null;
            double t = BenchContext.TimeMs(() => task = SculptEngine.Combine2(filters));
            Physics.WaitForColliderTrees();
            foreach (var p in parts) SceneObject.DestroyImmediate(p.Transform.Parent!.SceneObject);
            foreach (var r in SceneObject.FindAllWithTag("Parent").ToList()) SceneObject.DestroyImmediate(r);
            return t;
        }, runs: 5);
        ctx.Report("merge.collider.20x50k", "ms", () =>
        {
            var parts = Enumerable.Range(0, 20).Select(i => Editable(source.Copy(), new Vector3(i * 1.5f, 0, 0))).ToArray();
            var entries = parts.Select(p => new CombineInstance(p.GetComponent<MeshFilter>()!.SharedMesh!, -1, p.Transform.LocalToWorldMatrix)).ToList();
            var merged = MeshCombiner.Combine(entries);
            var holder = new SceneObject("collider");
            holder.AddComponent<MeshFilter>().SharedMesh = merged;
            double t = BenchContext.TimeMs(() => { holder.AddComponent<MeshCollider>().SharedMesh = merged; Physics.WaitForColliderTrees(); });
            SceneObject.DestroyImmediate(holder);
            foreach (var p in parts) SceneObject.DestroyImmediate(p.Transform.Parent!.SceneObject);
            return t;
        }, runs: 3);
        ctx.Report("combine.20x50k", "ms", () =>
        {
            var root = new SceneObject("Root") { Tag = "Parent" };
            for (int i = 0; i < 20; i++) Editable(source.Copy(), Vector3.Zero).Transform.SetParent(root.Transform, false);
            double t = BenchContext.TimeMs(() => SculptEngine.CombineMeshesNow(root));
            SceneObject.DestroyImmediate(root);
            return t;
        }, runs: 5);
    });

    /// <summary>Extract of half the triangles of a 200k-vertex mesh up to the new current mesh (collider excluded).</summary>
    [Bench("extract.200k")]
    public static void Extract(BenchContext ctx) => Scene(() =>
    {
        var source = Sphere(499, 399); // 500 × 400 = 200,000 vertices
        var mask = source.Uv4.Length == source.VertexCount ? source.Uv4 : new Vector2[source.VertexCount];
        var v = source.Vertices;
        for (int i = 0; i < v.Length; i++) mask[i] = new Vector2(v[i].Y > 0 ? 0 : 1, 1);
        source.Uv4 = mask;
        SculptEngine.maskWeight = 0.8f;
        ctx.Report("extract.200k", "ms", () =>
        {
            var part = Editable(source.Copy(), Vector3.Zero);
            PaintVerts.plane = part;
            GC.Collect();
            double t = BenchContext.TimeMs(SculptEngine.ExtractBrushed);
            Physics.WaitForColliderTrees();
            foreach (var r in SceneObject.FindAllWithTag("Parent").ToList()) SceneObject.DestroyImmediate(r);
            return t;
        }, runs: 7);
    });

    /// <summary>The toolkit on large meshes: subdivide every triangle of a 90k-vertex mesh (weld on) and remove 100k
    /// listed triangles of a 200k-vertex mesh.</summary>
    [Bench("toolkit.subdivide.byedge.90k", "toolkit.remove.200k")]
    public static void Toolkit(BenchContext ctx) => Scene(() =>
    {
        var ninety = Sphere(299, 299); // 300 × 300 = 90,000 vertices
        var all = Enumerable.Range(0, ninety.TriangleCount).ToArray();
        ctx.Report("toolkit.subdivide.byedge.90k", "ms", () =>
        {
            var m = ninety.Copy();
            return BenchContext.TimeMs(() => TriangleTools.SubdivideByEdge(m, all, true, 0.001f));
        }, runs: 5);
        var big = Sphere(499, 399);
        var half = Enumerable.Range(0, 100000).Select(i => i * 2 % big.TriangleCount).Distinct().ToArray();
        ctx.Report("toolkit.remove.200k", "ms", () =>
        {
            var m = big.Copy();
            var list = (int[])half.Clone();
            return BenchContext.TimeMs(() => TriangleTools.Remove(m, list));
        }, runs: 9);
    });
}
