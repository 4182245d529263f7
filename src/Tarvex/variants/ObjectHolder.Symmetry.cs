using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Per-object symmetry of both classes: the symmetrize command's mirror-and-weld (positive half kept, coordinates below
// 0.01 on the axis pressed onto the plane, a mirrored twin with reversed winding for every kept triangle, a weld by
// position and first UV channel), every list mirrored over one vertex set and written to its own submesh through the
// per-object write-back; no bone weights or bind poses.
public abstract partial class ObjectHolder<TSelf>
{
    /// <summary>Makes <paramref name="mesh"/> mirror-symmetric on <see cref="ZuzuvaVozivu.smode"/> while symmetry is on.
    /// A colour or UV channel without an entry for a vertex the triangles use fails before the mesh changes.</summary>
    public static void SymmetryMeshFast(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int a = ZuzuvaVozivu.smode;
        if (a is < 1 or > 3 || !MainGui.symmetry) return;
        int used = -1;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            foreach (int i in mesh.GetIndicesSpan(s)) used = Math.Max(used, i);
        if (used >= mesh.ColorsSpan.Length)
            throw new IndexOutOfRangeException($"The mesh has {mesh.ColorsSpan.Length} colours; its triangles use vertex {used}.");
        for (int ch = 0; ch < 4; ch++)
            if (used >= mesh.GetUVSpan(ch).Length)
                throw new IndexOutOfRangeException($"UV channel {ch} has {mesh.GetUVSpan(ch).Length} entries; the triangles use vertex {used}.");
        // The gather mirrors with the engine's axis: it is this routine's axis for the call. Its bone weights are dropped.
        var mode = SculptEngine.smode;
        SculptEngine.smode = (SculptEngine.SymmetryMode)a;
        SculptEngine.SymmetryResult g;
        try { g = SculptEngine.SymmetrizeGather(mesh, a); }
        finally { SculptEngine.smode = mode; }
        var channels = new Vector2[4][];
        channels[0] = Narrow(g.Uv0);
        for (int c = 0; c < 3; c++) channels[c + 1] = Narrow(g.Uv[c]);
        WriteBack(mesh, nameof(SymmetryMeshFast), g.Pos, g.Lists, g.Col, channels);
    }

    static Vector2[] Narrow(Vector4[] w)
    {
        var r = new Vector2[w.Length];
        for (int i = 0; i < w.Length; i++) r[i] = new Vector2(w[i].X, w[i].Y);
        return r;
    }
}
