using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// Edge loop and ring walks over the plain-mesh edge table, the nearest side of one triangle, and widening the held
// vertices or selected triangles. Every walk keeps the selected records as its visited set: it never continues from a
// record it rejected or from its own record, and it ends when a step selects nothing new. A side without a record
// (index -1) is never selected.
public partial class PaintVerts
{
    /// <summary>Triangle number last given to <see cref="SelectEdgesNow2"/>.</summary>
    public int num3;

    const float Rad2Deg = 57.29578f;

    // Appends record r to selectedEdges and holds its tri1 and tri2, each unless already held.
    static void SelectRecord(ReadOnlySpan<Edge> table, int r)
    {
        selectedEdges.Add(r);
        if (!holdv.Contains(table[r].tri1)) holdv.Add(table[r].tri1);
        if (!holdv.Contains(table[r].tri2)) holdv.Add(table[r].tri2);
    }

    /// <summary>Index of the first record running from <paramref name="pt1"/> to <paramref name="pt2"/>; -1 when none.</summary>
    public int EdgeIndexByPoints(Vector3 pt1, Vector3 pt2, ReadOnlySpan<Edge> table)
    {
        for (int i = 0; i < table.Length; i++)
            if (VectorsAreEqual(table[i].v1, pt1) && VectorsAreEqual(table[i].v2, pt2)) return i;
        return -1;
    }

    /// <summary>Extends the selection straight on: the record nearest a point a fifth of the edge beyond its second end
    /// is selected and the walk goes on from it, until that record is already selected (or there is none).</summary>
    public void SelectEdgesLoop2(int Hitline)
    {
        var table = CollectionsMarshal.AsSpan(edges);
        int h = Hitline;
        while ((uint)h < (uint)table.Length)
        {
            var e = table[h];
            int n = NearestEdge(e.v2 + (e.v2 - e.v1) * 0.2f, table);
            int m = NearestEdge(e.v2 + (e.v1 - e.v2) * 0.5f, table);
            Log.Info("Hitline2 " + n);
            Log.Info("HitlineRe " + m);
            if (n < 0 || selectedEdges.Contains(n)) return;
            SelectRecord(table, n);
            h = n;
        }
    }

    /// <summary>Selects the records meeting <paramref name="Hitline"/> at its ends (same ends, reversed ends, or a shared
    /// start) at an angle strictly between 124° and 126° to the start's position vector, and goes on from each record
    /// it selects (depth first, in table order).</summary>
    public void SelectEdgesLoop(int Hitline)
    {
        var table = CollectionsMarshal.AsSpan(edges);
        if ((uint)Hitline >= (uint)table.Length) return;
        var forward = plane is { IsDestroyed: false } p ? p.Transform.Forward : Vector3.UnitZ;
        var stack = new Stack<(int h, int next)>();
        stack.Push((Hitline, 0));
        while (stack.Count > 0)
        {
            var (h, i) = stack.Pop();
            if (i >= table.Length) continue;
            stack.Push((h, i + 1));
            if (i == h) continue;
            var H = table[h];
            var r = table[i];
            bool chosen = false;
            if (!chosen && VectorsAreEqual(r.v1, H.v1) && VectorsAreEqual(r.v2, H.v2) && !selectedEdges.Contains(i))
                chosen = InWindow("forward", i, r, H, forward);
            if (!chosen && VectorsAreEqual(r.v1, H.v2) && VectorsAreEqual(r.v2, H.v1) && !selectedEdges.Contains(i))
                chosen = InWindow("reverse", i, r, H, forward);
            if (!chosen && VectorsAreEqual(r.v1, H.v1))
                chosen = LoopAngle(r.v2 - H.v1, H.v1) is > 124f and < 126f && !selectedEdges.Contains(i);
            if (!chosen) continue;
            SelectRecord(table, i);
            stack.Push((i, 0));
        }

        static bool InWindow(string label, int i, Edge r, Edge H, Vector3 forward)
        {
            var v1 = r.v2 - H.v1;
            float angle = LoopAngle(v1, H.v1);
            float signed = v1.SignedAngle(forward, Vector3.UnitY);
            float cN = v1.Length();
            var vN = cN > 0f ? v1 / cN : Vector3.Zero;
            Log.Info(label + " found " + i);
            Log.Info(label + " angle " + signed.ToString(EngineCulture.Culture));
            Log.Info(label + " angle2 " + angle.ToString(EngineCulture.Culture));
            Log.Info(FormattableString.Invariant(
                $"{label} dist {i} cN {cN} c0 {Vector3.Dot(H.v1, vN)} v1 {v1} vN {vN} angle0 {signed} Angle2 {angle}"));
            return angle is > 124f and < 126f;
        }
    }

    // Angle in degrees between two vectors; 0 when the product of their lengths is below 1e-15.
    static float LoopAngle(Vector3 a, Vector3 b)
    {
        float l = a.Length() * b.Length();
        if (l < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / l, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>One pass over the table: for each record lying along a side of the closed polygon
    /// <paramref name="vertices"/>, the record of the opposite side (corner i+3 to corner i+2) is selected when new.
    /// <paramref name="Hitline"/> is not read.</summary>
    public void EdgeRingSelection(int Hitline, Vector3[] vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        _ = Hitline;
        int n = vertices.Length;
        if (n == 0) return;
        var table = CollectionsMarshal.AsSpan(edges);
        for (int r = 0; r < table.Length; r++)
        {
            for (int i = 0; i < n; i++)
            {
                if (!VectorsAreEqual(vertices[i], table[r].v1) || !VectorsAreEqual(vertices[(i + 1) % n], table[r].v2))
                {
                    Log.Debug("yu False");
                    continue;
                }
                Log.Info("yu True");
                int th = EdgeIndexByPoints(vertices[(i + 3) % n], vertices[(i + 2) % n], table);
                Log.Info("yu th " + th);
                if (th < 0 || selectedEdges.Contains(th)) break;
                SelectRecord(table, th);
            }
        }
    }

    /// <summary>When record <paramref name="Hitline"/> lies along a side of the closed polygon <paramref name="vertices"/>,
    /// selects the record of every side (sides without a record skipped). True when <see cref="selectedEdges"/> is then
    /// shorter than <see cref="holdv"/>; the same comparison when the record lies along no side.</summary>
    public bool RunEdgeLoopSelection(int Hitline, Vector3[] vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var table = CollectionsMarshal.AsSpan(edges);
        int n = vertices.Length;
        if ((uint)Hitline < (uint)table.Length && n > 0)
        {
            var e = table[Hitline];
            bool along = false;
            for (int j = 0; j < n && !along; j++)
                along = VectorsAreEqual(vertices[j], e.v1) && VectorsAreEqual(vertices[(j + 1) % n], e.v2);
            if (along)
                for (int k = 0; k < n; k++)
                {
                    int idx = EdgeIndexByPoints(vertices[k], vertices[(k + 1) % n], table);
                    if (idx < 0) continue;
                    if (!selectedEdges.Contains(idx)) selectedEdges.Add(idx);
                    if (!holdv.Contains(table[idx].tri1)) holdv.Add(table[idx].tri1);
                    if (!holdv.Contains(table[idx].tri2)) holdv.Add(table[idx].tri2);
                }
        }
        return selectedEdges.Count < holdv.Count;
    }

    /// <summary>Walks from side to side of the closed polygon <paramref name="vertices"/>: at the corner j where
    /// <paramref name="p1"/> then <paramref name="p0"/> sit, the record of the opposite side (corner j+3 to j+2) is
    /// selected and the walk goes on from its ends; it stops when no corner matches or that record is already selected.
    /// <paramref name="Hitline"/> is not read.</summary>
    public void QuadLoopSelection(int Hitline, Vector3 p0, Vector3 p1, Edge[] edges, Vector3[] vertices)
    {
        ArgumentNullException.ThrowIfNull(edges);
        ArgumentNullException.ThrowIfNull(vertices);
        _ = Hitline;
        int n = vertices.Length;
        for (int steps = 0; steps <= edges.Length && n > 0; steps++)
        {
            int j = 0;
            while (j < n && !(VectorsAreEqual(vertices[j], p1) && VectorsAreEqual(vertices[(j + 1) % n], p0))) j++;
            if (j == n) return;
            int b = EdgeIndexByPoints(vertices[(j + 3) % n], vertices[(j + 2) % n], edges);
            if (b < 0 || selectedEdges.Contains(b)) return;
            SelectRecord(edges, b);
            p0 = edges[b].v1;
            p1 = edges[b].v2;
        }
    }

    /// <summary>While the pointer is held: the side of triangle <paramref name="Index"/> of <paramref name="Targetmesh"/>
    /// nearest the local point <paramref name="localPont"/> (strictly nearest wins) replaces the three side lists: its two
    /// corner vertices go to <see cref="selectedEdges"/> (side 0–1), <see cref="selectedEdges1"/> (1–2) or
    /// <see cref="selectedEdges2"/> (2–0).</summary>
    public void SelectEdgesNow2(Vector3 localPont, int Index, Mesh Targetmesh)
    {
        ArgumentNullException.ThrowIfNull(Targetmesh);
        num3 = Index;
        if (!Input.GetMouseButton(0)) return;
        var t = Targetmesh.TrianglesSpan;
        var v = Targetmesh.VerticesSpan;
        if (Index < 0 || 3L * Index + 2 >= t.Length) return;
        int a = t[3 * Index], b = t[3 * Index + 1], c = t[3 * Index + 2];
        if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) return;
        ReadOnlySpan<int> corner = [a, b, c];
        string[] labels = [" 1st measure num2 ", " 2nd measure num2 ", " 3rd measure num2 "];
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int s = 0; s < 3; s++)
        {
            var p = v[corner[s]];
            var q = v[corner[(s + 1) % 3]];
            float d = Vector3.DistanceSquared(localPont, NearestPointStrict(p, q, localPont));
            if (d < bestD) { bestD = d; best = s; }
            Log.Info(labels[s] + d.ToString(EngineCulture.Culture) + " infinity " + bestD.ToString(EngineCulture.Culture));
        }
        selectedEdges.Clear();
        selectedEdges1.Clear();
        selectedEdges2.Clear();
        if (best < 0) return;
        var into = best switch { 0 => selectedEdges, 1 => selectedEdges1, _ => selectedEdges2 };
        into.Add(corner[best]);
        into.Add(corner[(best + 1) % 3]);
    }

    /// <summary>While the pointer is held: of the triangle made by triangle-list entries 1 to 3 of the active mesh, the
    /// side nearest the pointer on screen (corners projected, y from the top) adds its two corner offsets (1–2, 2–3 or
    /// 3–1) to <see cref="selectedEdges"/>, unless offset 1 is there already. Nothing on a shorter list.</summary>
    public void SelectEdgesNow()
    {
        if (!Input.GetMouseButton(0) || Camera.Main is not { } cam || plane is not { IsDestroyed: false } active
            || active.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        var t = mesh.TrianglesSpan;
        var v = mesh.VerticesSpan;
        Log.Info(" num3 " + 1);
        if (t.Length < 4) return;
        Span<Vector3> s = stackalloc Vector3[3];
        for (int k = 0; k < 3; k++)
        {
            int vi = t[k + 1];
            if ((uint)vi >= (uint)v.Length) return;
            var p = cam.WorldToScreenPoint(active.Transform.TransformPoint(v[vi]));
            s[k] = new Vector3(p.X, cam.PixelHeight - p.Y, 0f);
        }
        var pointer = GuiEvent.Current?.MousePosition ?? new Vector2(Input.MousePosition.X, cam.PixelHeight - Input.MousePosition.Y);
        var at = new Vector3(pointer, 0f);
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int k = 0; k < 3; k++)
        {
            float d = Vector3.DistanceSquared(at, NearestPointStrict(s[k], s[(k + 1) % 3], at));
            if (d < bestD) { bestD = d; best = k; }
        }
        Log.Info(" num4 " + best);
        Log.Info(" num3 " + 1);
        if (best < 0 || selectedEdges.Contains(1)) return;
        selectedEdges.Add(best + 1);
        selectedEdges.Add(best == 2 ? 1 : best + 2);
    }

    /// <summary>Whether <paramref name="b"/> lies within 3° of straight left of <paramref name="a"/> as the main camera
    /// sees it: |atan2(−(d·up), d·right)| between 177° and 181° for d = b − a. False without a camera.</summary>
    public static bool LoopCheckEqual(Vector3 a, Vector3 b)
    {
        if (Camera.Main is not { } cam) return false;
        var d = b - a;
        float angle = MathF.Abs(MathF.Atan2(-Vector3.Dot(d, cam.Transform.Up), Vector3.Dot(d, cam.Transform.Right))) * Rad2Deg;
        return angle is >= 177f and <= 181f;
    }

    /// <summary>Widens <see cref="holdv"/> in index order: a vertex joins when it lies straight left (see
    /// <see cref="LoopCheckEqual"/>) of a vertex held by then.</summary>
    public static void AddFindLoopVertices(Vector3[] meshVertices)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        if (holdv.Count == 0) return;
        var held = new HashSet<int>(holdv);
        for (int i = 0; i < meshVertices.Length; i++)
        {
            if (held.Contains(i)) continue;
            for (int k = 0; k < holdv.Count; k++)
            {
                int h = holdv[k];
                if ((uint)h >= (uint)meshVertices.Length || !LoopCheckEqual(meshVertices[h], meshVertices[i])) continue;
                holdv.Add(i);
                held.Add(i);
                break;
            }
        }
    }

    /// <summary>Widens <see cref="selectedtris"/> (triangle numbers) by edge neighbours: for each selected triangle, as
    /// the list grows, every triangle two of whose corners sit at corner positions of it (squared distance below
    /// <see cref="epsilon"/>) is appended when not yet selected, in triangle order.</summary>
    public static void AddCoincidentTriangles(Vector3[] meshVertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(triangles);
        int tris = triangles.Length / 3, n = meshVertices.Length;
        if (selectedtris.Count == 0 || tris == 0) return;
        foreach (int c in triangles) if ((uint)c >= (uint)n) return;
        // Triangles on each vertex, then on each coincident group through the coincidence index.
        var index = CoincidentIndex.For(meshVertices, epsilon);
        var start = new int[n + 1];
        foreach (int c in triangles.AsSpan(0, 3 * tris)) start[c + 1]++;
        for (int i = 0; i < n; i++) start[i + 1] += start[i];
        var on = new int[3 * tris];
        var fill = start.AsSpan(0, n).ToArray();
        for (int k = 0; k < 3 * tris; k++) on[fill[triangles[k]]++] = k / 3;
        var selected = new HashSet<int>(selectedtris);
        var count = new int[tris];
        var stamp = new int[tris];
        var touched = new List<int>();
        int found = 0;
        for (int e = 0; e < selectedtris.Count; e++)
        {
            int s = selectedtris[e];
            if (s < 0 || s >= tris) continue;
            touched.Clear();
            for (int i = 0; i < 3; i++)
            {
                int corner = triangles[3 * s + i];
                // Each triangle counts once per corner of s, however many of its corners sit there.
                var others = index.Near(corner);
                for (int q = -1; q < others.Length; q++)
                {
                    int near = q < 0 ? corner : others[q];
                    for (int k = start[near]; k < start[near + 1]; k++)
                    {
                        int t = on[k];
                        if (stamp[t] == 3 * e + i + 1) continue;
                        if (stamp[t] <= 3 * e) { count[t] = 0; touched.Add(t); }
                        stamp[t] = 3 * e + i + 1;
                        count[t]++;
                    }
                }
            }
            touched.Sort();
            foreach (int t in touched)
            {
                if (count[t] < 2 || selected.Contains(t)) continue;
                found++;
                Log.Debug("neighbors triangles " + t + " found " + found);
                selected.Add(t);
                selectedtris.Add(t);
            }
        }
    }

    /// <summary>Whether <paramref name="thisValue"/> lies between the two values, both ends included, in either order.</summary>
    public static bool IsBetweenRange(float thisValue, float value1, float value2) =>
        thisValue >= MathF.Min(value1, value2) && thisValue <= MathF.Max(value1, value2);
}
