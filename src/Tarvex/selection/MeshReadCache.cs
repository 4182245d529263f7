using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Read-only copies of a mesh's positions, normals, triangles and mask channel for the selection checks, kept per mesh
/// and refreshed only when the mesh's shape, topology or that channel's version moved. Callers must not write them.
/// </summary>
internal static class MeshReadCache
{
    sealed class Entry
    {
        public (int shape, int topo, int channel) vKey = (-1, -1, -1), nKey = (-1, -1, -1), mKey = (-1, -1, -1);
        public int tKey = -1;
        public Vector3[] vertices = [], normals = [];
        public Vector2[] mask = [];
        public int[] triangles = [];
    }

    static readonly ConditionalWeakTable<Mesh, Entry> Entries = new();
    static readonly object Gate = new();

    static Entry Of(Mesh mesh) => Entries.GetValue(mesh, _ => new Entry());

    static (int, int, int) Key(Mesh mesh, MeshChannel channel) => (mesh.ShapeVersion, mesh.TopologyVersion, mesh.GetChannelVersion(channel));

    public static Vector3[] Vertices(Mesh mesh)
    {
        lock (Gate)
        {
            var e = Of(mesh);
            var key = Key(mesh, MeshChannel.Positions);
            if (e.vKey != key) { e.vertices = mesh.Vertices; e.vKey = key; }
            return e.vertices;
        }
    }

    public static Vector3[] Normals(Mesh mesh)
    {
        lock (Gate)
        {
            var e = Of(mesh);
            var key = Key(mesh, MeshChannel.Normals);
            if (e.nKey != key) { e.normals = mesh.Normals; e.nKey = key; }
            return e.normals;
        }
    }

    /// <summary>What <see cref="Mesh.Triangles"/> returns (every submesh in order).</summary>
    public static int[] Triangles(Mesh mesh)
    {
        lock (Gate)
        {
            var e = Of(mesh);
            if (e.tKey != mesh.TopologyVersion) { e.triangles = mesh.Triangles; e.tKey = mesh.TopologyVersion; }
            return e.triangles;
        }
    }

    /// <summary>The mask channel (the fourth UV set), or one (unmasked) per vertex when the mesh has none.</summary>
    public static Vector2[] Mask(Mesh mesh)
    {
        lock (Gate)
        {
            var e = Of(mesh);
            var key = Key(mesh, MeshChannel.Uv3);
            if (e.mKey != key)
            {
                var uv = mesh.Uv4;
                if (uv.Length != mesh.VertexCount)
                {
                    uv = new Vector2[mesh.VertexCount];
                    Array.Fill(uv, Vector2.One);
                }
                e.mask = uv;
                e.mKey = key;
            }
            return e.mask;
        }
    }
}
