using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Triangles whose three corners project into the rectangle and are unmasked, front-facing with
/// <see cref="cullingBack"/>. Appends them to <see cref="selectedTri"/>, or removes them in remove mode.</summary>
public struct CheckForTriJob
{
    public Vector3[] verts;
    public int[] triang;
    public Vector2[] vectorArray3;
    public bool cullingBack;
    public Bounds b;
    public bool remove;
    public List<int> selectedTri;
    public Matrix4x4 trans;
    public float maskWeight;
    public ScreenProjection cam;

    public void Execute()
    {
        if (triang.Length < 3) return;
        int n = triang.Length / 3;
        var inside = new bool[n];
        var job = this;
        Parallel.For(0, (n + 4095) / 4096, chunk =>
        {
            int end = Math.Min(n, (chunk + 1) * 4096);
            for (int i = chunk * 4096; i < end; i++) inside[i] = job.Test(i);
        });
        if (!remove)
        {
            for (int i = 0; i < n; i++) if (inside[i]) selectedTri.Add(i);
            return;
        }
        var gone = new bool[n];
        int w = 0;
        for (int r = 0; r < selectedTri.Count; r++)
        {
            int t = selectedTri[r];
            if ((uint)t < (uint)n && inside[t] && !gone[t]) { gone[t] = true; continue; }
            selectedTri[w++] = t;
        }
        selectedTri.RemoveRange(w, selectedTri.Count - w);
    }

    readonly bool Test(int i)
    {
        int a = triang[3 * i], bb = triang[3 * i + 1], c = triang[3 * i + 2];
        if ((uint)a >= (uint)verts.Length || (uint)bb >= (uint)verts.Length || (uint)c >= (uint)verts.Length) return false;
        Vector3 A = Vector3.Transform(verts[a], trans), B = Vector3.Transform(verts[bb], trans), C = Vector3.Transform(verts[c], trans);
        if (cullingBack && Vector3.Dot(Vector3.Cross(B - A, C - A), cam.cameraPos - A) < 0) return false;
        return Corner(A, a) && Corner(B, bb) && Corner(C, c);
    }

    readonly bool Corner(Vector3 w, int v) => vectorArray3[v].X >= maskWeight && cam.Inside(w, b);
}
