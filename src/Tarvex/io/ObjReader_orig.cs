/*
 * Turns OBJ text into meshes and computes vertex tangents. ReadFile goes over the lines twice: the
 * first pass counts elements and finds where objects begin, the second parses them into file-wide
 * lists of positions, texture coordinates, normals and triangle corners. Corners are then split
 * where texture coordinates differ, and each object's range of corners becomes a mesh with its own
 * vertex numbering. The parsing helpers stop a read by throwing ReadError, which ReadFile turns
 * into the first result's message. The tangent code works on plain spans, serially or in parallel
 * by triangle count. The public fields steer a read, so they must be set before ReadFile is
 * called.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using ZalvixExtensions;

namespace Tarvex;

/// <summary>
/// The second OBJ reader: one mesh per object of the text (or one for all), X mirrored, vertices split at UV seams,
/// optional supplied normals and tangents, a per-mesh vertex limit. Problems come back as texts in the results.
/// </summary>
public class ObjReader_orig : Behaviour
{
    /// <summary>
    /// Compared with an object's vertex count after splitting, so a mesh with many texture seams
    /// can pass the limit although its "v" lines do not.
    /// </summary>
    public int maxPoints = 30000;
    public bool computeTangents;
    public bool combineMultipleGroups = true;
    /// <summary>
    /// When off, "vn" lines are not parsed at all and the mesh computes its normals from its
    /// triangles.
    /// </summary>
    public bool useSuppliedNormals;
    /// <summary>
    /// Applied per axis before the rotation, with the translation last; all three act on positions
    /// whose X is already negated.
    /// </summary>
    public Vector3 scaleFactor = Vector3.One;
    public Vector3 objRotation;
    public Vector3 objPosition;

    static ObjReader_orig? s_use;

    /// <summary>The scene's instance, found on first use and again when the cached one is gone.</summary>
    public static ObjReader_orig? use
    {
        get
        {
            if (s_use == null || s_use.SceneObject.IsDestroyed) s_use = SceneObject.FindObjectOfType<ObjReader_orig>();
            return s_use;
        }
    }

    /// <summary>
    /// Test succeeded rather than objMesh: an object over the vertex limit fails with an empty mesh
    /// already assigned, while a problem with the whole text leaves objMesh null.
    /// </summary>
    public sealed class Result
    {
        public string errorMessage = "";
        public string warnMessage = "";
        public bool succeeded;
        public string objName = "";
        public Mesh? objMesh;
    }

    /// <summary>
    /// Dictionary key of a split vertex: a is the vertex index and b the texture-coordinate index.
    /// The record struct supplies the value equality the lookup relies on.
    /// </summary>
    public record struct Int2(int a, int b);

    /// <summary>
    /// The limit is clamped only here, so a value assigned later is used as it stands. With 0,
    /// every object that has a triangle fails the limit check.
    /// </summary>
    public override void Awake()
    {
        maxPoints = Math.Clamp(maxPoints, 0, 65534);
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>
    /// Drops the cached instance, so the next read of use searches the scene again.
    /// </summary>
    public static void ResetStatics() => s_use = null;

    /// <summary>
    /// Ends the whole read, not just one line: ReadFile catches it outside the line loop and
    /// returns without building any mesh.
    /// </summary>
    sealed class ReadError(string message) : Exception(message);

    /// <summary>Reads one OBJ text; always at least one result; whole-text problems go to the first.</summary>
    public List<Result> ReadFile(string objFile)
    {
        // A "\r\n" pair becomes two line feeds; the empty line this leaves between is skipped by
        // the length checks below.
        ConvertReturns(ref objFile);
        var lines = objFile.Split('\n');
        var starts = new List<int>();
        int faces = 0, vCount = 0, uvCount = 0, nCount = 0;
        bool vertexSinceFace = false;
        foreach (var raw in lines)
        {
            var key = Keyword(raw, out _);
            switch (key)
            {
                case "f":
                    // An object begins at the first face that follows a vertex line; "g" and "o"
                    // lines only give names. With vertices, 2 faces, vertices, 1 face, starts
                    // becomes [0, 2].
                    if (vertexSinceFace) { starts.Add(faces); vertexSinceFace = false; }
                    faces++;
                    break;
                case "v": vertexSinceFace = true; vCount++; break;
                case "vt": uvCount++; break;
                case "vn": if (useSuppliedNormals) nCount++; break;
            }
        }
        // End marker: the face counter never equals -1, so no boundary is found after the last
        // object. It also makes starts one longer than the number of objects.
        starts.Add(-1);
        int objects = Math.Max(1, starts.Count - 1);
        var results = new List<Result>();
        for (int i = 0; i < objects; i++) results.Add(new Result());
        // Only the marker is present, so no face came after a vertex line. The counts choose which
        // message fits.
        if (starts.Count == 1)
        {
            results[0].errorMessage = vCount > 0 ? "The .obj file does not contain any polygons\n"
                : faces > 0 ? "The .obj file does not contain any vertices\n"
                : "No objects seem to be present...possibly the .obj file is damaged or could not be read\n";
            return results;
        }
        var verts = new List<Vector3>(vCount);
        var uvs = new List<Vector2>(uvCount);
        var normals = new List<Vector3>(nCount);
        var triData = new List<(int v, int t, int n)>();
        // Object o owns the corners from bounds[o] up to, but not including, bounds[o + 1]. The
        // entries count corners, not triangles, so each is a multiple of 3.
        var bounds = new List<int> { 0 };
        int current = 0, faceNo = 0, nextStart = 1;
        bool quads = false, fanned = false;
        try
        {
            for (int li = 0; li < lines.Length; li++)
            {
                var line = lines[li].TrimEnd();
                // The shortest line with a keyword and a value, such as "f 1", has three
                // characters.
                if (line.Length < 3 || line.StartsWith('#')) continue;
                CleanLine(ref line);
                if (line.Length < 3) continue;
                // A trailing backslash continues the line. It gives way to a blank so that the
                // numbers on either side stay apart, and li moves on so that the joined line is
                // not read again by itself.
                while (line.EndsWith('\\') && li + 1 < lines.Length)
                {
                    line = line[..^1] + " " + lines[++li].TrimEnd();
                }
                var key = Keyword(line, out var rest);
                switch (key)
                {
                    case "g":
                    case "o":
                        var name = rest.Trim();
                        // Combining gathers the names, each after a blank; otherwise the last name
                        // before the object's final face wins. A name that follows that face
                        // already goes to the next object, because current has moved on by then.
                        if (combineMultipleGroups) results[current].objName += " " + name;
                        else results[current].objName = name;
                        break;
                    case "v":
                    {
                        var p = Parts(rest);
                        // Values after the third are accepted and ignored.
                        if (p.Count < 3) throw new ReadError("Incorrect number of points while trying to read vertex data:\n" + line + "\n");
                        // X is negated here and for normals alike, so the two stay consistent; the
                        // triangle order is swapped later to match.
                        verts.Add(new Vector3(-Num(p[0], line), Num(p[1], line), Num(p[2], line)));
                        break;
                    }
                    case "vt":
                    {
                        var p = Parts(rest);
                        if (p.Count < 2 || p.Count > 3) throw new ReadError("Incorrect number of points while trying to read UV data:\n" + line + "\n");
                        uvs.Add(new Vector2(Num(p[0], line), Num(p[1], line)));
                        break;
                    }
                    case "vn":
                    {
                        if (!useSuppliedNormals) break;
                        var p = Parts(rest);
                        if (p.Count != 3) throw new ReadError("Incorrect number of points while trying to read normals:\n" + line + "\n");
                        normals.Add(new Vector3(-Num(p[0], line), Num(p[1], line), Num(p[2], line)));
                        break;
                    }
                    case "f":
                    {
                        var p = Parts(rest);
                        if (p.Count >= 3)
                        {
                            var corners = new (int v, int t, int n)[p.Count];
                            // The counts so far are passed, not the totals: negative indices count
                            // back from this point, and an index to an element defined further
                            // down is refused.
                            for (int k = 0; k < p.Count; k++) corners[k] = Corner(p[k], verts.Count, uvs.Count, normals.Count, useSuppliedNormals, line);
                            // Fan around the first corner: five corners 0 to 4 give (0,1,2),
                            // (0,2,3) and (0,3,4), nine entries in triData. This keeps the outline
                            // only for convex polygons.
                            for (int k = 1; k + 1 < corners.Length; k++) { triData.Add(corners[0]); triData.Add(corners[k]); triData.Add(corners[k + 1]); }
                            if (corners.Length == 4) quads = true;
                            else if (corners.Length > 4) { quads = true; fanned = true; }
                        }
                        // Faces with fewer than three corners add no triangle but still count,
                        // since the first pass counted them and starts is measured in faces.
                        faceNo++;
                        // Closes the object once all faces before the next start are read. With
                        // starts [0, 2, -1], the second face makes faceNo 2, which records the
                        // boundary and moves current to 1.
                        if (nextStart < starts.Count && starts[nextStart] == faceNo && current + 1 < objects)
                        {
                            bounds.Add(triData.Count);
                            current++;
                            nextStart++;
                        }
                        break;
                    }
                }
            }
        }
        catch (ReadError e)
        {
            results[0].errorMessage = e.Message;
            results[0].succeeded = false;
            return results;
        }
        // Combining leaves one result that spans all the corners; otherwise the last object's end
        // is still missing from bounds and is added here.
        if (combineMultipleGroups) { results.RemoveRange(1, results.Count - 1); bounds = [0, triData.Count]; }
        else bounds.Add(triData.Count);

        var triVerts = new int[triData.Count];
        var triUVs = new int[triData.Count];
        var triNormals = new int[triData.Count];
        for (int i = 0; i < triData.Count; i++)
        {
            triVerts[i] = triData[i].v;
            // A corner without a texture coordinate takes the first one of the text. Without any
            // "vt" lines the 0 is a mere filler, as nothing looks it up.
            triUVs[i] = uvs.Count > 0 && triData[i].t >= 0 ? triData[i].t : 0;
            triNormals[i] = useSuppliedNormals && triData[i].n >= 0 ? triData[i].n : 0;
        }
        // A copy, because splitting appends to it while verts stays the source of the original
        // positions.
        var vertList = new List<Vector3>(verts);
        int verticesCount = verts.Count;
        if (uvs.Count > 0) SplitOnUVs(triData, triVerts, triUVs, vertList, uvs, verts, ref verticesCount);

        var first = results[0];
        if (quads) first.warnMessage += "At least one object uses quads...automatic triangle conversion is being used, which may not produce best results\n";
        if (fanned) first.warnMessage += "Polygons of more than four corners have been split into triangle fans\n";
        if (uvs.Count == 0) first.warnMessage += "At least one object does not seem to be UV mapped...any textures used will appear as a solid color\n";
        if (normals.Count == 0) first.warnMessage += "No normal data found for at least one object...automatically computing normals instead\n";
        // Reached when faces exist but each has fewer than three corners.
        if (triData.Count == 0) first.errorMessage += "The .obj file does not contain any polygons\n";
        if (first.errorMessage.Length > 0) return results;

        // Offsets below about 0.00001 count as none, so positions then skip the matrix and its
        // rounding.
        bool identity = Vector3.DistanceSquared(scaleFactor, Vector3.One) < 1e-10f && objRotation.LengthSquared() < 1e-10f && objPosition.LengthSquared() < 1e-10f;
        // Vectors are rows here, so the left factor acts first: rotate, then move.
        var matrix = Matrix4x4.CreateFromQuaternion(Rotation.Euler(objRotation.X, objRotation.Y, objRotation.Z)) * Matrix4x4.CreateTranslation(objPosition);
        bool withNormals = useSuppliedNormals && normals.Count > 0;
        for (int o = 0; o < results.Count; o++)
        {
            var r = results[o];
            r.objMesh = new Mesh(r.objName);
            int from = bounds[o], to = bounds[o + 1];
            // Maps a file-wide vertex index to the object's own, in order of first use. Corners 8,
            // 5, 8 give 8 → 0 and 5 → 1, and vertices that no corner of this object uses stay out
            // of its mesh.
            var local = new Dictionary<int, int>();
            var pos = new List<Vector3>();
            for (int c = from; c < to; c++)
                if (!local.ContainsKey(triVerts[c])) { local[triVerts[c]] = pos.Count; pos.Add(vertList[triVerts[c]]); }
            if (pos.Count > maxPoints)
            {
                r.errorMessage += "The number of vertices in this object exceeds the maximum allowable limit of " + maxPoints + "\n";
                // Only this object fails; the remaining ones are still built.
                continue;
            }
            var positions = pos.ToArray();
            if (!identity)
                for (int i = 0; i < positions.Length; i++)
                    positions[i] = Vector3.Transform(positions[i] * scaleFactor, matrix);
            var uv = new Vector2[positions.Length];
            var nrm = withNormals ? new Vector3[positions.Length] : null;
            var tris = new int[to - from];
            for (int c = from; c < to; c++)
            {
                int lv = local[triVerts[c]];
                if (uvs.Count > 0) uv[lv] = uvs[triUVs[c]];
                if (nrm != null)
                {
                    var n = normals[triNormals[c]];
                    // Corners that share a vertex overwrite each other here, so the last one's
                    // normal stays: vertices are split by texture coordinate alone. A near-zero
                    // normal becomes zero instead of being divided by its tiny length.
                    nrm[lv] = n.Length() > 1e-5f ? Vector3.Normalize(n) : Vector3.Zero;
                }
            }
            // Negating X reverses the winding, so the second and third corners change places and
            // the triangles face the same way as in the text.
            for (int c = from; c + 2 < to; c += 3)
            {
                tris[c - from] = local[triVerts[c]];
                tris[c - from + 1] = local[triVerts[c + 2]];
                tris[c - from + 2] = local[triVerts[c + 1]];
            }
            var mesh = r.objMesh;
            mesh.SetVertices(positions);
            mesh.SetUVs(0, uv);
            if (nrm != null) mesh.SetNormals(nrm);
            mesh.SetTriangles(tris, 0);
            // Has to follow SetTriangles, since the normals are computed from the triangles, and
            // precede the tangents, which read mesh.Normals.
            if (nrm == null) mesh.RecalculateNormals();
            if (computeTangents)
            {
                var tangents = new Vector4[positions.Length];
                CalculateTangents(positions, mesh.Normals, uv, tris, tangents);
                mesh.SetTangents(tangents);
            }
            r.succeeded = true;
        }
        return results;
    }

    // The keyword of a line (its first blank-separated token) and the rest after it.
    static string Keyword(string line, out string rest)
    {
        var t = line.TrimStart(' ', '\t');
        int sp = t.IndexOfAny([' ', '\t']);
        // A line of a single token has no values and yields an empty keyword, which both passes
        // ignore.
        if (sp < 0) { rest = ""; return ""; }
        rest = t[(sp + 1)..];
        return t[..sp];
    }

    /// <summary>
    /// Stops at a token starting with '#', so "1 2 3 # top" gives three parts.
    /// </summary>
    static List<string> Parts(string rest)
    {
        var list = new List<string>();
        foreach (var p in rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (p.StartsWith('#')) break;
            list.Add(p);
        }
        return list;
    }

    static float Num(string s, string line)
    {
        if (!s.TryMakeFloat(out float v)) throw new ReadError("A number cannot be read:\n" + line + "\n");
        return v;
    }

    // A corner's indices; the normal index is checked against the normals read only when they are used, else it is
    // read and dropped (-1).
    static (int v, int t, int n) Corner(string token, int vc, int tc, int nc, bool normals, string line)
    {
        var parts = token.Split('/');
        int Index(int k, int count, bool required, bool used = true)
        {
            // Covers both a missing place ("7") and an empty one ("7//3"). Only the position index
            // is required; the others come back as -1.
            if (k >= parts.Length || parts[k].Length == 0)
            {
                if (required) throw new ReadError("Face index out of range:\n" + line + "\n");
                return -1;
            }
            if (!int.TryParse(parts[k], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                throw new ReadError("A face index cannot be read:\n" + line + "\n");
            // Comes after the parse, so a malformed normal index is still reported. It must come
            // before the range check: without supplied normals count is 0 and every index would be
            // refused.
            if (!used) return -1;
            // Positive indices start at 1 and negative ones count back from the latest element.
            // With count 8, 1 gives 0 and -1 gives 7, while 0 gives -1 and is refused.
            int idx = i < 0 ? count + i : i - 1;
            if (idx < 0 || idx >= count) throw new ReadError("Face index out of range:\n" + line + "\n");
            return idx;
        }
        if (parts.Length > 3) throw new ReadError("A face index cannot be read:\n" + line + "\n");
        return (Index(0, vc, true), Index(1, tc, false), parts.Length == 3 ? Index(2, nc, false, normals) : -1);
    }

    /// <summary>Turns every carriage return into a line feed.</summary>
    public static void ConvertReturns(ref string file) => file = file.Replace('\r', '\n');

    /// <summary>Replaces two spaces by one until none are left.</summary>
    public static void CleanLine(ref string line)
    {
        while (line.Contains("  ")) line = line.Replace("  ", " ");
    }

    /// <summary>Splits vertices that carry more than one texture coordinate; corners change in place.</summary>
    public static void SplitOnUVs(List<(int v, int t, int n)> triData, int[] triVerts, int[] triUVs, List<Vector3> objVertArray,
        List<Vector2> objUVs, List<Vector3> objVertices, ref int verticesCount)
    {
        // The texture coordinate each vertex took from its first corner; that corner keeps the
        // original vertex index.
        var carried = new Dictionary<int, Vector2>();
        var split = new Dictionary<Int2, int>();
        for (int c = 0; c < triVerts.Length; c++)
        {
            int v = triVerts[c], t = triUVs[c];
            var uv = objUVs[t];
            if (!carried.TryGetValue(v, out var have)) { carried[v] = uv; continue; }
            // Coordinates are compared by value, so two "vt" entries less than 0.00001 apart share
            // a vertex although their indices differ.
            if (Vector2.DistanceSquared(have, uv) < 1e-10f) continue;
            var key = new Int2(v, t);
            if (split.TryGetValue(key, out int n)) { triVerts[c] = n; continue; }
            // The new index must be the position at which the vertex is appended, so verticesCount
            // has to equal objVertArray's length on entry. With 8 vertices, the first corner to
            // need a second coordinate for vertex 3 gets index 8, and later corners with the same
            // pair reuse it.
            n = verticesCount++;
            objVertArray.Add(objVertices[v]);
            triVerts[c] = n;
            carried[n] = uv;
            split[key] = n;
        }
    }

    /// <summary>One tangent per vertex from the triangles' texture directions (w = ±1); degenerate UVs add nothing.</summary>
    public static void CalculateTangents(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> triangles, Span<Vector4> tangents) =>
        Tangents(vertices, normals, uv, 1, triangles, tangents);

    /// <summary>The same from a mesh's 4-component UV channel (x and y read).</summary>
    internal static void CalculateTangents(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector4> uv, ReadOnlySpan<int> triangles, Span<Vector4> tangents) =>
        Tangents(vertices, normals, MemoryMarshal.Cast<Vector4, Vector2>(uv), 2, triangles, tangents);

    // Vertex i's texture coordinate is uv[i * stride].
    static void Tangents(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, int stride, ReadOnlySpan<int> triangles, Span<Vector4> tangents)
    {
        // Every triangle index must lie in [0, nv), uv must reach (nv - 1) * stride, and tangents
        // must hold nv entries; the parallel path goes through pointers, which check no bounds.
        // normals may be shorter, as missing ones count as zero.
        int nv = vertices.Length, nt = triangles.Length / 3;
        if (nt < ParallelTangentTriangles) { SerialTangents(vertices, normals, uv, stride, triangles, tangents); return; }
        // The same sums in parallel: the vertices are cut into blocks, and each block's worker walks the triangles that
        // touch it in triangle order, adding to its own vertices only, so every sum rounds as in the one-by-one loop.
        // The first sum builds up in the output itself; scratch is one vector per vertex.
        if (nv == 0) return;
        // A block is a power of two in size, so a vertex's block is its index >> shift. With
        // 100000 vertices and 8 processors, wanted is 32, shift 12 and per 4096, which gives 25
        // blocks. There are never more blocks than wanted, which also bounds the stack arrays
        // below.
        int wanted = Math.Clamp(nv / 2048, 1, 4 * Environment.ProcessorCount);
        int shift = 0;
        while ((1 << shift) * (long)wanted < nv) shift++;
        int per = 1 << shift, blocks = (nv + per - 1) / per;
        bool large = nv > 1 << 20;
        // Neither array arrives cleared, so each block's worker zeroes its own stretch before
        // summing. A rented array may also be longer than nv.
        var second = large ? GC.AllocateUninitializedArray<Vector3>(nv) : ArrayPool<Vector3>.Shared.Rent(nv);
        // Per block, the first and last triangle that touch it.
        var firstT = new int[blocks]; var lastT = new int[blocks];
        Array.Fill(firstT, int.MaxValue); Array.Fill(lastT, -1);
        try
        {
            unsafe
            {
                fixed (Vector3* pv = vertices) fixed (Vector3* pn = normals) fixed (Vector2* pu = uv) fixed (int* pt = triangles) fixed (Vector4* pg = tangents)
                {
                    // Lambdas can capture neither spans nor fixed locals, hence the plain pointer
                    // copies. They stay valid because Parallel.For returns only after its workers
                    // are done, still inside the fixed block.
                    Vector3* V = pv, Nn = pn; Vector2* U = pu; int* T = pt; Vector4* G = pg;
                    int normalsLength = normals.Length;
                    int chunks = (nt + 16383) / 16384;
                    Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
                    {
                        // Each chunk collects its own ranges and takes the lock once, to merge
                        // them. Minimum and maximum make the order in which chunks finish
                        // irrelevant.
                        Span<int> lo = stackalloc int[blocks], hi = stackalloc int[blocks];
                        lo.Fill(int.MaxValue); hi.Fill(-1);
                        int end = Math.Min(nt, (c + 1) * 16384);
                        for (int t = c * 16384; t < end; t++)
                            for (int k = 0; k < 3; k++)
                            {
                                int b = T[3 * t + k] >> shift;
                                if (t < lo[b]) lo[b] = t;
                                hi[b] = t;
                            }
                        lock (firstT)
                            for (int b = 0; b < blocks; b++) { firstT[b] = Math.Min(firstT[b], lo[b]); lastT[b] = Math.Max(lastT[b], hi[b]); }
                    });
                    Parallel.For(0, blocks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
                    {
                        int from = b * per, to = Math.Min(nv, from + per);
                        uint size = (uint)(to - from);
                        for (int i = from; i < to; i++) { G[i] = default; second[i] = default; }
                        // A block that no triangle touches keeps int.MaxValue and -1, so the loop
                        // does not run and its vertices end with the tangent (0, 0, 0, 1).
                        for (int t = firstT[b], last = lastT[b]; t <= last; t++)
                        {
                            int a = T[3 * t], e = T[3 * t + 1], d = T[3 * t + 2];
                            // One unsigned comparison tests both ends. With from and size 4096,
                            // vertex 5000 gives 904 and is inside, while 4000 gives -96, which
                            // wraps to 4294967200 and is outside.
                            bool ina = (uint)(a - from) < size, ine = (uint)(e - from) < size, ind = (uint)(d - from) < size;
                            if (!(ina | ine | ind)) continue;
                            if (!Directions(V[a], V[e], V[d], U[a * stride], U[e * stride], U[d * stride], out var sdir, out var tdir)) continue;
                            var s4 = new Vector4(sdir, 0f);
                            // A triangle that spans blocks is worked out by each of them, and each
                            // adds only to its own corners, so no two workers write the same
                            // vertex and no lock is needed.
                            if (ina) { G[a] += s4; second[a] += tdir; }
                            if (ine) { G[e] += s4; second[e] += tdir; }
                            if (ind) { G[d] += s4; second[d] += tdir; }
                        }
                        for (int i = from; i < to; i++)
                        {
                            var g = G[i];
                            // Replaces the sum in G with the finished tangent. This is possible in
                            // place because no other block reads these entries.
                            G[i] = Tangent(i < normalsLength ? Nn[i] : Vector3.Zero, new Vector3(g.X, g.Y, g.Z), second[i]);
                        }
                    });
                }
            }
        }
        finally
        {
            if (!large) ArrayPool<Vector3>.Shared.Return(second);
        }
    }

    /// <summary>Triangle count from which tangents are summed in parallel.</summary>
    const int ParallelTangentTriangles = 20000;

    static void SerialTangents(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, int stride, ReadOnlySpan<int> triangles, Span<Vector4> tangents)
    {
        // New arrays start at zero, so the sums need no clearing.
        var tan1 = new Vector3[vertices.Length];
        var tan2 = new Vector3[vertices.Length];
        for (int k = 0; k + 2 < triangles.Length; k += 3)
        {
            int i1 = triangles[k], i2 = triangles[k + 1], i3 = triangles[k + 2];
            if (!Directions(vertices[i1], vertices[i2], vertices[i3], uv[i1 * stride], uv[i2 * stride], uv[i3 * stride], out var sdir, out var tdir)) continue;
            tan1[i1] += sdir; tan1[i2] += sdir; tan1[i3] += sdir;
            tan2[i1] += tdir; tan2[i2] += tdir; tan2[i3] += tdir;
        }
        for (int i = 0; i < vertices.Length; i++) tangents[i] = Tangent(i < normals.Length ? normals[i] : Vector3.Zero, tan1[i], tan2[i]);
    }

    // Texture directions of one triangle; false when its UVs are degenerate or the result is not finite. Compiled
    // optimised from the first call: the parallel tangent loops that call it are.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Directions(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc, out Vector3 sdir, out Vector3 tdir)
    {
        var e1 = b - a;
        var e2 = c - a;
        float s1 = ub.X - ua.X, s2 = uc.X - ua.X, t1 = ub.Y - ua.Y, t2 = uc.Y - ua.Y;
        // Solves e1 = s1 * sdir + t1 * tdir and e2 = s2 * sdir + t2 * tdir. With edges (1,0,0) and
        // (0,1,0) and texture steps (1,0) and (0,1), det is 1, sdir (1,0,0) and tdir (0,1,0).
        float det = s1 * t2 - s2 * t1;
        sdir = tdir = default;
        // Written as a negation so that a NaN determinant is refused as well.
        if (!(MathF.Abs(det) > 1e-20f)) return false;
        float r = 1f / det;
        sdir = (t2 * e1 - t1 * e2) * r;
        tdir = (s1 * e2 - s2 * e1) * r;
        // One NaN or infinite component makes the whole sum non-finite, so a single test covers
        // all six. On false the outputs may hold such values and must not be added.
        return float.IsFinite(sdir.X + sdir.Y + sdir.Z + tdir.X + tdir.Y + tdir.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Vector4 Tangent(Vector3 n, Vector3 t, Vector3 t2)
    {
        // Removes the part of t along the normal, which is exact only for a normal of unit length.
        // A zero normal leaves t as it is and gives w = 1.
        var xyz = t - n * Vector3.Dot(n, t);
        float len = xyz.Length();
        xyz = len > 1e-5f ? xyz / len : Vector3.Zero;
        // The sign tells whether the texture is mirrored on the surface. With n (0,0,1) and t
        // (1,0,0) the cross product is (0,1,0), so t2 (0,1,0) gives 1 and (0,-1,0) gives -1.
        float w = Vector3.Dot(Vector3.Cross(n, t), t2) < 0 ? -1f : 1f;
        return new Vector4(xyz, w);
    }
}
