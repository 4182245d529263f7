using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using Tarvex.Korvane;

namespace Tarvex;

public partial class ExtrudeMeshC
{
    /// <summary>The extended mesh's channels of a package extrude as arrays (the mesh's own vertices, then the walls' and
    /// caps'), turned into a <see cref="VertexChannels"/> when first asked for.</summary>
    internal sealed class ExtendedChannels
    {
        public Vector3[] Positions = [], Normals = [];
        public Vector4[] Tangents = [];
        public Color[] Colors = [];
        public readonly Vector4[][] Uvs = [[], [], [], []];
        public readonly int[] UvDims = new int[4];

        public VertexChannels ToChannels()
        {
            var c = new VertexChannels();
            c.Positions.AddRange(Positions);
            c.Normals.AddRange(Normals);
            c.Tangents.AddRange(Tangents);
            c.Colors.AddRange(Colors);
            for (int ch = 0; ch < 4; ch++)
            {
                c.Uvs[ch].AddRange(Uvs[ch]);
                c.UvDims[ch] = UvDims[ch];
            }
            return c;
        }
    }

    // A channel of the extended mesh: the mesh's values, then each added vertex's from its source index.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static T[] Grow<T>(ReadOnlySpan<T> src, AddedVertices added, Func<int, T> of)
    {
        if (src.Length == 0) return [];
        var r = GC.AllocateUninitializedArray<T>(src.Length + added.Count);
        src.CopyTo(r);
        for (int k = 0; k < added.Count; k++) r[src.Length + k] = of(added.Origins[k]);
        return r;
    }

    // The kept entries of a grown channel, in order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static T[] Keep<T>(T[] grown, int[] map, int m)
    {
        if (grown.Length == 0) return [];
        var r = GC.AllocateUninitializedArray<T>(m);
        for (int j = 0; j < grown.Length; j++)
            if (map[j] >= 0) r[map[j]] = grown[j];
        return r;
    }

    /// <summary>
    /// The package extrude's write-back of a fresh build without bone weights: the mesh ends exactly as writing the
    /// extended channels and lists back and then the package's face deletion of <paramref name="selection"/> would leave
    /// it (normals as compacted, the editable mesh rebuilt through the controller), without the extended mesh being
    /// written; <paramref name="grown"/> gets the extended channels. Null, with the mesh untouched, when a channel is
    /// not one entry per vertex or no number names a triangle of the grown lists.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static QXMesh? WriteAndDeletePackage(QXController controller, IncidenceArena flat, AddedVertices added, List<int> selection, out ExtendedChannels? grown)
    {
        grown = null;
        var mesh = controller.mesh!;
        int n = mesh.VertexCount, total = n + added.Count;
        bool PerVertex(int length) => length == 0 || length == n;
        if (!PerVertex(mesh.NormalsSpan.Length) || !PerVertex(mesh.TangentsSpan.Length) || !PerVertex(mesh.ColorsSpan.Length)) return null;
        for (int ch = 0; ch < 4; ch++) if (!PerVertex(mesh.GetUVSpan(ch).Length)) return null;

        var remove = MarkRemoved(selection);
        if (remove == null) return null;

        // The extended channels as the list form makes them: an added vertex takes its source index's trait attributes,
        // with UV3, UV4 and the far halves of UV1 and UV2 from the mesh at that index.
        var g = new ExtendedChannels();
        var positions = GC.AllocateUninitializedArray<Vector3>(total);
        mesh.VerticesSpan.CopyTo(positions);
        added.Positions.AsSpan(0, added.Count).CopyTo(positions.AsSpan(n));
        g.Positions = positions;
        g.Normals = Grow(mesh.NormalsSpan, added, i => { flat.Attributes(i, out var v, out _, out _, out _, out _, out _); return v; });
        g.Tangents = Grow(mesh.TangentsSpan, added, i => { flat.Attributes(i, out _, out var v, out _, out _, out _, out _); return v; });
        g.Colors = Grow(mesh.ColorsSpan, added, i => { flat.Attributes(i, out _, out _, out var v, out _, out _, out _); return v; });
        for (int ch = 0; ch < 4; ch++)
        {
            var src = mesh.GetUVSpan(ch);
            g.UvDims[ch] = src.Length == 0 ? 0 : Math.Max(2, mesh.GetUVDimension(ch));
            var uv = src.ToArray();
            int c = ch;
            g.Uvs[ch] = Grow(src, added, i =>
            {
                flat.Attributes(i, out _, out _, out _, out var uv1, out var uv2, out _);
                return c == 0 ? new Vector4(uv1, uv[i].Z, uv[i].W) : c == 1 ? new Vector4(uv2, uv[i].Z, uv[i].W) : uv[i];
            });
            // A two-component channel is written as such: z = w = 0 on the way back.
            if (g.UvDims[ch] == 2) for (int j = 0; j < g.Uvs[ch].Length; j++) g.Uvs[ch][j].Z = g.Uvs[ch][j].W = 0;
        }
        grown = g;

        var (kept, removedSubmeshes, map, m) = KeepTriangles(remove, total);
        var keptPositions = Keep(g.Positions, map, m);
        var normals = Keep(g.Normals, map, m);
        var tangents = Keep(g.Tangents, map, m);
        var colors = Keep(g.Colors, map, m);
        var uvs = new Vector4[4][];
        for (int ch = 0; ch < 4; ch++) uvs[ch] = Keep(g.Uvs[ch], map, m);
        BuildScratch<int>.Give(11, map);

        var bind = ClearForKept(controller, removedSubmeshes, total);
        mesh.TakeVertices(keptPositions);
        if (normals.Length == 0) mesh.SetNormals(ReadOnlySpan<Vector3>.Empty); else mesh.TakeNormals(normals);
        if (tangents.Length == 0) mesh.SetTangents(ReadOnlySpan<Vector4>.Empty); else mesh.TakeTangents(tangents);
        if (colors.Length == 0) mesh.SetColors(ReadOnlySpan<Color>.Empty); else mesh.TakeColors(colors);
        for (int ch = 0; ch < 4; ch++)
        {
            if (g.UvDims[ch] == 0) mesh.SetUVs(ch, ReadOnlySpan<Vector2>.Empty);
            else mesh.TakeUVs(ch, uvs[ch], g.UvDims[ch] > 2 ? 4 : 2);
        }
        TakeKept(mesh, bind, kept);
        controller.SetMesh(mesh, deferColliders: true);
        controller.built = false;
        controller.CheckAndBuild(false);
        return controller._qxmesh;
    }
}
