using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The static engine's working copy of a mesh: every list read, a missing or short colour channel read as
/// white and a missing or short UV channel as (1, 1) per vertex. A routine that changes no triangle writes only the
/// vertex channels back, so every submesh keeps its own list; one that does writes each list to its own submesh.</summary>
internal sealed class StaticWorkCopy
{
    public required TopoMesh T;
    /// <summary>Every list one after another (submesh order); the static engine's triangle numbers count over it.</summary>
    public required int[] All;
    public required int[] ListCounts;

    public Vector3[] V => T.V;
    public Color[] C => T.C;
    public Vector2[] Mask => T.UV[SculptEngine.MaskChannel];
    public int N => T.V.Length;

    public static StaticWorkCopy Read(Mesh mesh)
    {
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        int n = t.V.Length;
        if (t.C.Length != n) { t.C = new Color[n]; Array.Fill(t.C, new Color(1, 1, 1, 1)); }
        for (int ch = 0; ch < 4; ch++)
            if (t.UV[ch].Length != n) { t.UV[ch] = new Vector2[n]; Array.Fill(t.UV[ch], Vector2.One); }
        var (all, counts) = t.Concat();
        return new StaticWorkCopy { T = t, All = all, ListCounts = counts };
    }

    /// <summary>Writes positions, colours and the UV channels whose bit is set in <paramref name="uvChannels"/> in place
    /// (the vertex count is unchanged; lists, normals, tangents and bone weights stay).</summary>
    public void WriteVertexChannels(Mesh mesh, int uvChannels)
    {
        mesh.SetVertices(T.V);
        mesh.SetColors(T.C);
        for (int ch = 0; ch < 4; ch++) if ((uvChannels & (1 << ch)) != 0) mesh.SetUVs(ch, T.UV[ch]);
    }

    /// <summary>Rewrites the mesh with new vertex arrays and lists, each list to its own submesh; the list count goes to
    /// <see cref="ZuzuvaVozivu.matint"/>.</summary>
    public static void WriteRebuilt(Mesh mesh, Vector3[] v, int[][] lists, Color[] c, Vector2[][] uv)
    {
        TopoMesh.Write(mesh, v, lists, c, uv, null, null, null);
        ZuzuvaVozivu.matint = Math.Max(1, lists.Length);
    }
}
