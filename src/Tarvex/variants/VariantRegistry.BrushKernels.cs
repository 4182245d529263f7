/*
 * Builds the registry rows that run the older brush kernels on a context's mesh outside a live
 * stroke. A row's invoker calls Brush, which gathers mesh arrays and the current brush state from
 * the SculptEngine and MainGui statics and runs the average-normal kernel to its end. The invoker
 * then fills its own job record from that input, completes it, and writes the positions or colours
 * to the mesh. The input is gathered anew on each invocation, so brush settings, the current
 * object and the context's engine must be set before the row runs, not when it is built.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Rows of the older brush kernels. Their fillers take what the live dispatcher takes: the current mesh's positions,
// normals and mask, the hit point and its mirror, the radius, strength and shape, the object's placement, the average
// normals of the older average-normal kernel, and no stamp (the older kernels then move nothing, as they need one).
internal static partial class VariantRegistry
{
    /// <summary>
    /// One reading of the brush state, shared by the fillers below. V, N, Mask and Brushed have one
    /// entry per mesh vertex, which lets a kernel index all four with the same vertex number.
    /// </summary>
    sealed record BrushInput(Vector3[] V, Vector3[] N, Vector2[] Mask, bool[] Brushed, Vector3 Hit, Vector3 Sym, bool IsSym,
        float Radius, float Strength, Matrix4x4 Trans, Vector3 Avg, Vector3 AvgSym);

    /// <summary>
    /// Collects the input for one kernel run. The radius is the engine component's num2 when that
    /// is above zero, then the static BrushRadius, then 0.3, so a context without an engine still
    /// gets a positive radius.
    /// </summary>
    static BrushInput Brush(VariantContext c)
    {
        var m = c.Mesh;
        int n = m.VertexCount;
        // The mask must match the vertex count, since kernels index it by vertex. A mesh whose Uv4
        // has another length gets (1, 1) for every vertex.
        var mask = m.Uv4.Length == n ? m.Uv4 : Enumerable.Repeat(Vector2.One, n).ToArray();
        // Normals of the wrong length are replaced by zero vectors, which keeps indexing in range
        // but adds nothing to an average.
        var normals = m.NormalsSpan.Length == n ? m.Normals : new Vector3[n];
        var hit = SculptEngine.BrushHitPos;
        var sym = BrushMath.Mirror(hit, SculptEngine.smode);
        // Mirroring needs both the GUI switch and a mode other than None; sym is computed either
        // way.
        bool isSym = MainGui.symmetry && SculptEngine.smode != SculptEngine.SymmetryMode.None;
        var t = SculptEngine.currentObject?.Transform;
        // System.Numerics multiplies row vectors from the left, so this order rotates first and
        // then moves. Swapping the factors would rotate the position offset too. The object's
        // scale is not part of the matrix.
        var trans = t == null ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        // The kernels' contract excludes a zero radius.
        float radius = c.Engine is { num2: > 0 } e ? e.num2 : SculptEngine.BrushRadius > 0 ? SculptEngine.BrushRadius : 0.3f;
        // The job writes its results here: slot 0 becomes Avg and slot 1 AvgSym. They can be read
        // only after Complete returns.
        var sums = new Vector3[2];
        new SculptAvgNormJob_orig
        {
            verticesJob = m.Vertices, normalJob = normals, vectorArray3 = mask, IsSym = isSym, symmetry = sym,
            maskWeight = SculptEngine.maskWeight, num2 = radius, zero = hit, trans4x4 = trans, FinalaverageNormal = sums, smode = SculptEngine.smode,
        }.Schedule().Complete();
        // The engine's own brushed flags are used when their length fits this mesh; otherwise the
        // run starts with all flags false.
        var brushed = SculptEngine.IsBrushedArray is { } b && b.Length == n ? b : new bool[n];
        return new BrushInput(m.Vertices, normals, mask, brushed, hit, sym, isSym, radius, SculptEngine.BrushStrength, trans, sums[0], sums[1]);
    }

    static IEnumerable<VariantRow> BrushKernelRows() =>
    [
        Job("SculptDrawJob", "SculptDrawJobParallel", c =>
        {
            var b = Brush(c);
            new SculptDrawJob
            {
                verticesJob = b.V, vectorArray3 = b.Mask, flags = new bool[6], AlphaPixel = [], IsBrushedArray = b.Brushed,
                symmetry = b.Sym, IsSym = b.IsSym, maskWeight = SculptEngine.maskWeight, BrushStrength = b.Strength, num2 = b.Radius,
                zero = b.Hit, trans4x4 = b.Trans, averageNormal = b.Avg, averageNormalSym = b.AvgSym, smode = SculptEngine.smode,
                bshapeStatic = SculptEngine.bshapeStatic, HitV2Radius = b.Radius, HitV2RadiusSym = b.Radius,
            }.Schedule(b.V.Length, BrushMath.Batch).Complete();
            c.Mesh.SetVertices(b.V);
        }),
        Job("SculptColorzEraseJob", "SculptColorJob", c =>
        {
            var b = Brush(c);
            // A mesh without one colour per vertex starts from opaque white, so the kernel has an
            // entry for every vertex it visits.
            var colors = c.Mesh.Colors.Length == b.V.Length ? c.Mesh.Colors : Enumerable.Repeat(new Color(1, 1, 1, 1), b.V.Length).ToArray();
            new SculptColorzEraseJob
            {
                // The old colours are a clone because the job also gets the working array. With
                // one shared array, colours written by the job would show up as old ones.
                verticesJob = b.V, colorsJob = colors, oldcolorsJob = (Color[])colors.Clone(), selectedColor = MainGui.colorpicked,
                vectorArray3 = b.Mask, flags = new bool[6], AlphaPixel = [], symmetry = b.Sym, IsSym = b.IsSym,
                maskWeight = SculptEngine.maskWeight, BrushStrength = b.Strength, num2 = b.Radius, zero = b.Hit, trans4x4 = b.Trans,
                smode = SculptEngine.smode, bshapeStatic = SculptEngine.bshapeStatic, HitV2Radius = b.Radius, HitV2RadiusSym = b.Radius,
            }.Schedule().Complete();
            c.Mesh.SetColors(colors);
        }),
        Job("SculptCreaseJob_old", "SculptCreaseJob", c =>
        {
            var b = Brush(c);
            new SculptCreaseJob_old
            {
                verticesJob = b.V, vectorArray3 = b.Mask, IsBrushedArray = b.Brushed, symmetry = b.Sym, maskWeight = SculptEngine.maskWeight,
                BrushStrength = b.Strength, num2 = b.Radius, zero = b.Hit, trans4x4 = b.Trans, averageNormal = b.Avg, averageNormalSym = b.AvgSym,
                smode = SculptEngine.smode, bshapeStatic = SculptEngine.bshapeStatic,
            }.Schedule(b.V.Length, BrushMath.Batch).Complete();
            c.Mesh.SetVertices(b.V);
        }),
        Job("SculptAvgNormJob_orig", "SculptAvgNormJob", c =>
        {
            // Brush has already run this row's kernel, so no second job is scheduled. The row only
            // copies the two averages to the engine, and without an engine in the context they are
            // dropped.
            var b = Brush(c);
            if (c.Engine is { } e) { e.averageNormal = b.Avg; e.averageNormalSym = b.AvgSym; }
        }),
        Job("SculptDrawGentleJob", "SculptDrawJobParallel", c =>
        {
            var b = Brush(c);
            new SculptDrawGentleJob
            {
                // This record takes neither a mirrored point nor average normals, so those parts
                // of the input go unused here.
                verticesJob = b.V, vectorArray3 = b.Mask, IsBrushedArray = b.Brushed, maskWeight = SculptEngine.maskWeight,
                BrushStrength = b.Strength, num2 = b.Radius, zero = b.Hit, trans4x4 = b.Trans,
            }.Schedule(b.V.Length, BrushMath.Batch).Complete();
            c.Mesh.SetVertices(b.V);
        }),
    ];
}
