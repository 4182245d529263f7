/*
 * Reads a mesh through its read-only spans and gathers problems as text, so one run reports faults
 * from several channels and submeshes together. Validate covers vertex channels first, then bone
 * data, then each submesh's index list, leaving the mesh's data unchanged. The CheckChannel
 * overloads compare a channel's length with the vertex count and scan its values. Each scan
 * reports only the first bad element it meets, which keeps a badly broken mesh from flooding the
 * list. AssertValid turns a non-empty list into an exception.
 */
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Checks a mesh's invariants; run after topology operations in tests.</summary>
public static class MeshValidator
{
    /// <summary>Problems found, one line each; empty when the mesh is valid. Checks: channel lengths are 0 or the vertex
    /// count, no NaN or infinity in any channel, index counts fit the topology, indices in range, and indices above
    /// 65,535 on a 16-bit mesh.</summary>
    public static IReadOnlyList<string> Validate(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var problems = new List<string>();
        // The count is the length of the positions, so positions need only the finite check below.
        // A disposed mesh throws here instead of yielding a problem line.
        int n = mesh.VertexCount;

        CheckFinite(problems, "vertices", mesh.VerticesSpan);
        CheckChannel(problems, "normals", n, mesh.NormalsSpan);
        var tangents = mesh.TangentsSpan;
        CheckChannel(problems, "tangents", n, tangents);
        // The comparison is exact: 1 and -1 pass, 0.999 is reported. NaN and infinity are skipped
        // because the channel check above already reports them.
        foreach (var t in tangents)
            if (MathF.Abs(t.W) != 1f && float.IsFinite(t.W)) { problems.Add("tangents: w is not ±1"); break; }
        var colors = mesh.ColorsSpan;
        if (colors.Length != 0 && colors.Length != n) problems.Add($"colors: {colors.Length} elements for {n} vertices");
        // Colours are scanned here because neither CheckChannel overload accepts Color.
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            if (!float.IsFinite(c.R) || !float.IsFinite(c.G) || !float.IsFinite(c.B) || !float.IsFinite(c.A))
            { problems.Add($"colors: non-finite value at vertex {i}"); break; }
        }
        for (int ch = 0; ch < Mesh.UvChannelCount; ch++) CheckChannel(problems, $"uv{ch}", n, mesh.GetUVSpan(ch));
        var bpv = mesh.BonesPerVertexSpan;
        if (bpv.Length != 0 && bpv.Length != n) problems.Add($"bone weights: {bpv.Length} counts for {n} vertices");
        foreach (var w in mesh.BoneWeightsSpan)
            if (!float.IsFinite(w.Weight)) { problems.Add("bone weights: non-finite weight"); break; }

        bool wide = mesh.IndexFormat == IndexFormat.UInt32;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndicesSpan(s);
            var topo = mesh.GetTopology(s);
            // An empty list passes, since 0 leaves no remainder; 10 quad indices leave 2 and are
            // reported.
            int per = topo == MeshTopology.Quads ? 4 : 3;
            if (idx.Length % per != 0)
                problems.Add($"submesh {s}: {idx.Length} indices is not a multiple of {per} ({topo})");
            // The flags are separate because one index can break both rules: with 70,000 vertices
            // and 16-bit indices, 70,000 is out of range and also too wide. 65,535 still fits;
            // 65,536 does not.
            bool outOfRange = false, over16 = false;
            int badValue = 0, wideValue = 0;
            foreach (int i in idx)
            {
                if (!outOfRange && (i < 0 || i >= n)) { outOfRange = true; badValue = i; }
                if (!over16 && !wide && i > ushort.MaxValue) { over16 = true; wideValue = i; }
            }
            if (outOfRange) problems.Add($"submesh {s}: index {badValue} out of range 0..{n - 1}");
            if (over16) problems.Add($"submesh {s}: index {wideValue} does not fit IndexFormat.UInt16");
        }
        return problems;
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> listing every problem when the mesh is not valid.</summary>
    public static void AssertValid(Mesh mesh)
    {
        var problems = Validate(mesh);
        if (problems.Count > 0)
            throw new InvalidOperationException($"Mesh '{mesh.Name}' is not valid:\n  " + string.Join("\n  ", problems));
    }

    static void CheckChannel(List<string> problems, string name, int n, ReadOnlySpan<Vector3> data)
    {
        if (data.Length != 0 && data.Length != n) problems.Add($"{name}: {data.Length} elements for {n} vertices");
        CheckFinite(problems, name, data);
    }

    /// <summary>
    /// The scan runs even when the length is wrong, so a channel can add two lines.
    /// </summary>
    static void CheckChannel(List<string> problems, string name, int n, ReadOnlySpan<Vector4> data)
    {
        if (data.Length != 0 && data.Length != n) problems.Add($"{name}: {data.Length} elements for {n} vertices");
        for (int i = 0; i < data.Length; i++)
        {
            var v = data[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || !float.IsFinite(v.W))
            { problems.Add($"{name}: non-finite value at vertex {i}"); return; }
        }
    }

    /// <summary>
    /// Returns at the first vertex with a NaN or infinite component; an empty span adds nothing.
    /// </summary>
    static void CheckFinite(List<string> problems, string name, ReadOnlySpan<Vector3> data)
    {
        for (int i = 0; i < data.Length; i++)
        {
            var v = data[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            { problems.Add($"{name}: non-finite value at vertex {i}"); return; }
        }
    }
}
