using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Masks (frees in remove mode) the corners of every triangle lying wholly inside the rectangle: uv4 (0, 1),
/// or (1, 1). No back-face or mask test. <see cref="touched"/> counts the triangles inside.</summary>
public struct CheckForTriJobDrawMask
{
    public Vector3[] verts;
    public int[] triang;
    public Vector2[] vectorArray3;
    public Bounds b;
    public bool remove;
    public Matrix4x4 trans;
    public ScreenProjection cam;
    public int touched;

    public void Execute()
    {
        int n = triang.Length / 3;
        var inside = new bool[n];
        var job = this;
        var rect = cam.For(b);
        Parallel.For(0, (n + 4095) / 4096, chunk =>
        {
            int end = Math.Min(n, (chunk + 1) * 4096);
            for (int i = chunk * 4096; i < end; i++) inside[i] = job.Test(i, rect);
        });
        var value = remove ? new Vector2(1, 1) : new Vector2(0, 1);
        touched = 0;
        for (int i = 0; i < n; i++)
        {
            if (!inside[i]) continue;
            touched++;
            vectorArray3[triang[3 * i]] = value; vectorArray3[triang[3 * i + 1]] = value; vectorArray3[triang[3 * i + 2]] = value;
        }
    }

    /// <summary>Whether triangle <paramref name="i"/> lies wholly inside (the mask write's test, run before any history step).</summary>
    public readonly bool Test(int i) => Test(i, cam.For(b));

    readonly bool Test(int i, in RectTest rect)
    {
        int a = triang[3 * i], bb = triang[3 * i + 1], c = triang[3 * i + 2];
        if ((uint)a >= (uint)verts.Length || (uint)bb >= (uint)verts.Length || (uint)c >= (uint)verts.Length) return false;
        return rect.Inside(Vector3.Transform(verts[a], trans)) && rect.Inside(Vector3.Transform(verts[bb], trans))
            && rect.Inside(Vector3.Transform(verts[c], trans));
    }

    /// <summary>Whether any triangle lies wholly inside.</summary>
    public readonly bool Any()
    {
        var rect = cam.For(b);
        for (int i = 0; i < triang.Length / 3; i++) if (Test(i, rect)) return true;
        return false;
    }
}
