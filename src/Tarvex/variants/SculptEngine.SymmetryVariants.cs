using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The mirror-and-weld of the symmetrize command up to its write, for the per-object symmetry: the same passes, without
// bone weights, with the mirror of the axis it is given.
public partial class SculptEngine
{
    /// <summary>The symmetric rebuild of <paramref name="mesh"/> on axis <paramref name="a"/> (1 to 3): positions, colours
    /// (white where the mesh has none), UV channel 0 (empty without one), channels 1 to 3, one list per submesh. The mesh is
    /// only read.</summary>
    internal static (Vector3[] Pos, Color[] Col, Vector4[] Uv0, Vector4[][] Uv, int[][] Lists) MirrorWelded(Mesh mesh, int a)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (a is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(a));
        var mode = smode;
        smode = (SymmetryMode)a;
        try
        {
            int n = mesh.VertexCount;
            WeldIndex.Grow(ref _symPos, n);
            var pos = _symPos;
            bool hasColors = mesh.ColorsSpan.Length == n;
            bool hasUv = mesh.GetUVSpan(0).Length == n && n > 0;
            WeldIndex.Grow(ref _symFirst, n);
            WeldIndex.Grow(ref _symPosRep, n);
            int triChunks = PlanTriangleChunks(mesh);
            ClassesByPositionAndUv(mesh, pos, a, hasUv, n, _symFirst, _symPosRep, triChunks, c => CountChunk(mesh, pos, a, c));
            var lists = new int[mesh.SubMeshCount][];
            int count = EmitSymmetric(mesh, pos, a, n, _symFirst, _symPosRep, lists, triChunks);
            int dims0 = mesh.GetUVDimension(0);
            var dims = new[] { mesh.GetUVDimension(1), mesh.GetUVDimension(2), mesh.GetUVDimension(3) };
            var (outPos, outCol, outUv0, outUv) = GatherSymmetric(mesh, pos, _symSrc, count, hasColors, hasUv, dims0 == 4, dims);
            return (outPos, outCol, outUv0, outUv, lists);
        }
        finally { smode = mode; }
    }
}
