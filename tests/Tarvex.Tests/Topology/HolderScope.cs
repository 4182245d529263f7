using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Topology;

/// <summary>A topology scope whose model also carries the per-object component <typeparamref name="T"/>
/// (statusholder or uvholder), with both classes' statics reset.</summary>
sealed class HolderScope<T> : IDisposable where T : ObjectHolder<T>, new()
{
    public TopoScope Topo { get; }
    public T H { get; }
    /// <summary>The own mesh: the filter's instance once the component has initialised (the first frames run here).</summary>
    public Mesh Mesh => Topo.Model.GetComponent<MeshFilter>()!.SharedMesh!;
    public SceneObject Model => Topo.Model;

    public HolderScope(Mesh mesh)
    {
        Topo = new TopoScope(mesh);
        uvholder.ResetStatics();
        H = Topo.Model.GetComponent<T>() ?? Topo.Model.AddComponent<T>();
        Topo.Engine.Frames(2);
        Log.Clear();
    }

    /// <summary>Runs frames until <paramref name="until"/> holds (at most a few seconds of wall time).</summary>
    public void Pump(Func<bool> until)
    {
        for (int i = 0; i < 2000 && !until(); i++) { Topo.Engine.Frames(1); Thread.Sleep(1); }
        Assert.True(until(), "the routine did not end");
    }

    public void Dispose() => Topo.Dispose();
}

static class Holders
{
    public static TheoryData<string> Classes => ["statusholder", "uvholder"];

    public static void For(string cls, Action status, Action uv)
    {
        if (cls == "statusholder") status(); else uv();
    }

    /// <summary>A w × h grid of spacing 1 in the z = 0 plane, two triangles a cell, no colours or UVs.</summary>
    public static Mesh Grid(int w, int h, float spacing = 1f)
    {
        var v = new Vector3[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) v[y * w + x] = new(x * spacing, y * spacing, 0);
        var t = new List<int>();
        for (int y = 0; y + 1 < h; y++)
            for (int x = 0; x + 1 < w; x++)
            {
                int a = y * w + x, b = a + 1, c = a + w, d = c + 1;
                t.AddRange([a, c, b, b, c, d]);
            }
        return TopologyFixtures.Make(v, [.. t]);
    }

    public static Vector2[] Uv(Mesh m, int ch)
    {
        var l = new List<Vector2>();
        m.GetUVs(ch, l);
        return [.. l];
    }
}
