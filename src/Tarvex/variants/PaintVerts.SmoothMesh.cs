using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Neighbour smoothing of held vertices over the active object's neighbour table.
public partial class PaintVerts
{
    /// <summary>Brush radius and strength recorded at the last pull deformation or neighbour smoothing.</summary>
    public float monitorradius, monitorpull;

    /// <summary>Holds the vertices of <paramref name="mesh"/> (the active object's own) within <paramref name="inRadius"/> of
    /// <paramref name="position"/> and moves each a quarter of the way toward the mean of its neighbours, in place in
    /// list order; then writes the positions and bounds. <paramref name="power"/> has no effect.</summary>
    public IEnumerator smoothMesh(Mesh mesh, Vector3 position, float power, float inRadius)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (ignoringRaycast) yield break;
        var v = mesh.Vertices;
        Log.Info("last");
        monitorradius = radius;
        monitorpull = pull;
        var state = plane is { IsDestroyed: false } p ? p.GetComponent<statusholder>() : null;
        if (state != null) StartCoroutine(state.getNeighbors());
        holdv.Clear();
        float r2 = inRadius * inRadius;
        for (int i = 0; i < v.Length; i++)
            if (Vector3.DistanceSquared(v[i], position) <= r2) holdv.Add(i);
        var table = state?.vconnections;
        foreach (int h in holdv)
        {
            if (table == null || h >= table.Length || table[h] is not { } record || record.connections.Count == 0) continue;
            var sum = Vector3.Zero;
            int count = 0;
            foreach (int nb in record.connections)
            {
                if ((uint)nb >= (uint)v.Length) continue;
                sum += v[nb];
                count++;
            }
            if (count == 0) continue;
            v[h] = 0.25f * (sum / count) + 0.75f * v[h];
        }
        mesh.SetVertices(v);
        mesh.RecalculateBounds();
    }
}
