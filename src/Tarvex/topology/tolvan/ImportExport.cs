/*
 * Converts an engine mesh into an editable edge mesh and back. EngineMeshToMeshEdges copies
 * vertices, builds faces, then welds, links edges and marks creases in that order.
 * MeshEdgesToEngineMesh flattens the live faces into corner records, numbers equal corners through
 * the shared arrays map and first, and builds vertex and index arrays from them;
 * GroupCornersByVertex does the numbering, with GroupCornersByValue as the fallback for NaN. The
 * parallel passes mostly count per chunk, sum the counts into offsets and then write to separate
 * slots, so the face and record order does not depend on thread timing.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using EngineMesh = Tarvex.Engine.Mesh;
using EngineTopology = Tarvex.Engine.MeshTopology;

namespace Tarvex.TolvanMesh;

/// <summary>One face corner during export.</summary>
public struct ExportVertex
{
    /// <summary>
    /// Index of the mesh vertex, through which the export fetches colour, uv3, uv4 and bone
    /// weights; these are not stored per corner.
    /// </summary>
    public int vertIndex;
    public int material;
    /// <summary>
    /// Repeated on every corner of the face, so a loop standing on a face's first record can step
    /// to the next face by adding it.
    /// </summary>
    public int cornerCount;
    public Vector3 coords;
    public Vector3 normal;
    public Vector2 uv1, uv2;

    /// <summary>Exact order by position, normal, uv1, uv2; the first difference decides.</summary>
    public static int CompareEV(in ExportVertex a, in ExportVertex b)
    {
        int c = EngineUtils.Vector3Compare(a.coords, b.coords);
        if (c != 0) return c;
        if ((c = EngineUtils.Vector3Compare(a.normal, b.normal)) != 0) return c;
        if ((c = EngineUtils.Vector2Compare(a.uv1, b.uv1)) != 0) return c;
        return EngineUtils.Vector2Compare(a.uv2, b.uv2);
    }
}

/// <summary>Conversion between engine meshes and edge meshes. The import welds split vertices by position (normals and
/// texture coordinates stay per corner, hard edges become creases); the export splits wherever corners differ and
/// triangulates quads along their longer diagonal.</summary>
public static class ImportExport
{
    /// <summary>Fills <paramref name="meshEdges"/> (cleared first) from <paramref name="engineMesh"/>; the tolerance becomes
    /// the mesh's equality tolerance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void EngineMeshToMeshEdges(EngineMesh engineMesh, MeshEdges meshEdges, float tolerance)
    {
        ArgumentNullException.ThrowIfNull(engineMesh);
        ArgumentNullException.ThrowIfNull(meshEdges);
        var m = meshEdges;
        m.Clear();
        int n = engineMesh.VertexCount;
        var pos = engineMesh.VerticesSpan;
        ReadOnlySpan<Vector3> normals = engineMesh.NormalsSpan;
        if (normals.Length < n)
        {
            // The normals are computed on a copy, which leaves the caller's mesh unchanged.
            var copy = engineMesh.Copy();
            copy.RecalculateNormals();
            normals = copy.Normals;
        }
        var colors = engineMesh.ColorsSpan;
        var bones = engineMesh.BoneWeights;
        var uv1 = engineMesh.GetUVSpan(0);
        var uv2 = engineMesh.GetUVSpan(1);
        var uv3 = engineMesh.GetUVSpan(2);
        var uv4 = engineMesh.GetUVSpan(3);
        m.numMaterials = engineMesh.SubMeshCount;
        m.equalityTolerance = tolerance;
        // A channel counts as present when it has exactly one entry per vertex; any other length
        // is treated as absent.
        m.hasVertexColors = colors.Length == n;
        m.hasBoneWeights = bones.Length == n;
        m.hasUV1 = uv1.Length == n;
        m.hasUV2 = uv2.Length == n;
        m.uv3Dimension = uv3.Length == n ? engineMesh.GetUVDimension(2) : 0;
        m.uv4Dimension = uv4.Length == n ? engineMesh.GetUVDimension(3) : 0;
        m.bindposes = engineMesh.Bindposes;

        // One package vertex per engine vertex, made in parallel chunks.
        m.vertices.AddDefault(n);
        // The lists get their full size before the parallel loop, whose workers then write by
        // index and never grow them.
        m.vertexAttributes.AddDefault(n);
        m.linkedFaces.Reset(n, BaseMesh.VertexFaceCapacity);
        m.numValidVerts += n;
        // The lambda below cannot capture spans, so the channels it needs are taken as arrays.
        var posA = engineMesh.Vertices;
        var colorsA = m.hasVertexColors ? engineMesh.Colors : null;
        var bonesA = m.hasBoneWeights ? bones : null;
        var uv3A = m.hasUV3 ? uv3.ToArray() : null;
        var uv4A = m.hasUV4 ? uv4.ToArray() : null;
        // Rounds up to whole chunks: 10000 vertices give (10000 + 8191) / 8192 = 2, the second
        // covering 8192 to 9999.
        Parallel.For(0, (n + 8191) / 8192, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int i = c * 8192, end = Math.Min(n, i + 8192); i < end; i++)
            {
                m.vertices[i] = new Vertex(posA[i]);
                ref var v = ref m.vertexAttributes[i];
                if (colorsA != null) { var col = colorsA[i]; v.color = new Vector4(col.R, col.G, col.B, col.A); }
                if (bonesA != null) v.boneWeight = bonesA[i];
                if (uv3A != null) v.uv3 = uv3A[i];
                if (uv4A != null) v.uv4 = uv4A[i];
            }
        });

        // Quads are kept only if all submeshes are quads. A single submesh of another topology
        // makes the whole import read triangles.
        bool quadMode = true;
        for (int s = 0; s < engineMesh.SubMeshCount && quadMode; s++)
            if (engineMesh.GetTopology(s) != EngineTopology.Quads) quadMode = false;

        m.faces.EnsureCapacity(engineMesh.TriangleCount);
        int skipped = 0;
        var normalsA = normals.ToArray();
        var uv1A = m.hasUV1 ? uv1.ToArray() : null;
        var uv2A = m.hasUV2 ? uv2.ToArray() : null;
        int corners = quadMode ? 4 : 3;
        for (int s = 0; s < engineMesh.SubMeshCount; s++)
        {
            int[] idx = quadMode ? engineMesh.GetIndicesSpan(s).ToArray() : engineMesh.GetTriangles(s);
            int count = idx.Length / corners;
            // Faces in index order, those with an index outside the mesh left out: counted per chunk, then made in place.
            int chunks = Math.Clamp(count / 8192, 1, 64);
            // Slot c + 1 receives chunk c's count and slot 0 stays 0, so the running sum below
            // turns the counts into start offsets.
            var at = new int[chunks + 1];
            Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int k = 0;
                // The product is taken in long because count * c can exceed the int range.
                // Neighbouring chunks use the same formula for their shared limit, so they neither
                // overlap nor leave a gap.
                for (int q = (int)((long)count * c / chunks), end = (int)((long)count * (c + 1) / chunks); q < end; q++)
                    if (InRange(idx.AsSpan(q * corners, corners), n)) k++;
                at[c + 1] = k;
            });
            // Counts 5 and 3 turn {0, 5, 3} into {0, 5, 8}: chunk 0 writes from 0, chunk 1 from 5,
            // and 8 faces are kept.
            for (int c = 0; c < chunks; c++) at[c + 1] += at[c];
            skipped += count - at[chunks];
            int first = m.faces.Count;
            // The faces are added before the workers start, because they hold references into the
            // list and growth could move its storage.
            m.faces.AddDefault(at[chunks]);
            int material = s;
            Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int fi = first + at[c];
                for (int q = (int)((long)count * c / chunks), end = (int)((long)count * (c + 1) / chunks); q < end; q++)
                {
                    var corner = idx.AsSpan(q * corners, corners);
                    // This must be the same test over the same limits as in the counting pass;
                    // otherwise fi would run into the next chunk's faces.
                    if (!InRange(corner, n)) continue;
                    ref var f = ref m.faces[fi++];
                    f = new Face(corners) { material = material };
                    for (int k = 0; k < corners; k++)
                    {
                        int vi = corner[k];
                        f.v[k] = vi;
                        f.vertexNormal[k] = normalsA[vi];
                        if (uv1A != null) f.uv1[k] = new Vector2(uv1A[vi].X, uv1A[vi].Y);
                        if (uv2A != null) f.uv2[k] = new Vector2(uv2A[vi].X, uv2A[vi].Y);
                    }
                }
            });
        }
        // Each vertex's faces in face order.
        for (int fi = 0; fi < m.faces.Count; fi++)
        {
            // Done on one thread, since faces that share a vertex append to the same list and
            // their order would otherwise vary.
            ref var f = ref m.faces[fi];
            for (int c = 0; c < f.cornerCount; c++) m.linkedFaces[f.v[c]].Add(fi);
        }
        m.numValidFaces += m.faces.Count;

        if (skipped > 0) Log.Error("TolvanMesh: " + skipped + " faces with a vertex index outside the mesh were left out.");
        // The weld comes first so that the edge list is built on merged vertices. Split copies
        // along a seam would otherwise leave separate edges with one face each.
        Ops.RemoveDoubleVertices(m);
        m.GenerateEdgeList();
        m.CalculateEdgeLinkedFaces();
        m.topology = quadMode ? MeshTopology.Quads : MeshTopology.Triangles;
        // The links were computed just above, which is what linksCurrent states; a step that
        // changes faces or edges must not be put in between.
        CreaseDetect.MarkCreasesFromFaceNormals(m, 1f, linksCurrent: true);
    }

    /// <summary>Replaces the whole content of <paramref name="engineMesh"/> with the edge mesh, named "TMesh".</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MeshEdgesToEngineMesh(MeshEdges meshEdges, EngineMesh engineMesh)
    {
        ArgumentNullException.ThrowIfNull(meshEdges);
        ArgumentNullException.ThrowIfNull(engineMesh);
        var m = meshEdges;
        // This changes the source mesh. It must run before the corner records are made, because
        // they leave out faces that are not valid.
        m.InvalidateDegenerateFaces();

        // A mesh with no materials is still exported with one submesh, which takes the faces of
        // material 0.
        int numMaterials = Math.Max(m.numMaterials, 1);
        var ev = CornerRecords(m, out var matStart);
        int total = ev.Length;

        // Corners sorted by their values, equal ones in corner order (the lower record first).
        // Each output vertex: the first corner of its run of equal corners; map: corner to output vertex.
        var map = new int[total];
        var first = new int[total];
        // A result of −1 means a NaN was found before map and first were touched, so the fallback
        // can fill the same arrays.
        int outCount = GroupCornersByVertex(m, ev, map, first);
        if (outCount < 0) outCount = GroupCornersByValue(ev, map, first);

        var positions = new Vector3[outCount];
        var normals = new Vector3[outCount];
        var colors = m.hasVertexColors ? new Color[outCount] : null;
        var uv1 = m.hasUV1 ? new Vector2[outCount] : null;
        var uv2 = m.hasUV2 ? new Vector2[outCount] : null;
        var uv3 = m.hasUV3 ? new Vector4[outCount] : null;
        var uv4 = m.hasUV4 ? new Vector4[outCount] : null;
        var bones = m.hasBoneWeights ? new BoneWeight[outCount] : null;
        Parallel.For(0, (outCount + 16383) / 16384, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int o = c * 16384, end = Math.Min(outCount, o + 16384); o < end; o++)
            {
                ref var e = ref ev[first[o]];
                // Colour, uv3, uv4 and bone weights are not part of the corner comparison. If
                // corners of two vertices at one position are grouped, the output takes these
                // values from the lowest record of the run.
                ref var pv = ref m.vertexAttributes[e.vertIndex];
                positions[o] = e.coords;
                normals[o] = e.normal;
                if (colors != null) colors[o] = new Color(pv.color.X, pv.color.Y, pv.color.Z, pv.color.W);
                if (uv1 != null) uv1[o] = e.uv1;
                if (uv2 != null) uv2[o] = e.uv2;
                if (uv3 != null) uv3[o] = pv.uv3;
                if (uv4 != null) uv4[o] = pv.uv4;
                if (bones != null) bones[o] = pv.boneWeight;
            }
        });

        var lists = new int[numMaterials][];
        for (int mat = 0; mat < numMaterials; mat++)
        {
            int from = matStart[mat], to = matStart[mat + 1];
            int tris = 0;
            // A face with k corners gives k − 2 triangles: 1 for a triangle, 2 for a quad. The
            // list is then allocated at its exact size.
            for (int o = from; o < to; o += ev[o].cornerCount) tris += ev[o].cornerCount - 2;
            var list = new int[tris * 3];
            int w = 0;
            for (int o = from; o < to; o += ev[o].cornerCount)
            {
                // The records of a face are consecutive, so map[o] to map[o + 2], and map[o + 3]
                // for a quad, are its output vertices in corner order.
                int c0 = map[o], c1 = map[o + 1], c2 = map[o + 2];
                if (ev[o].cornerCount == 3) { list[w++] = c0; list[w++] = c1; list[w++] = c2; continue; }
                int c3 = map[o + 3];
                float d02 = Vector3.DistanceSquared(ev[o].coords, ev[o + 2].coords);
                float d13 = Vector3.DistanceSquared(ev[o + 1].coords, ev[o + 3].coords);
                // Corners (0,0), (2,0), (3,1), (0,1) give d02 = 10 and d13 = 5, so the cut runs
                // from 0 to 2. Equal diagonals cut from 1 to 3. Both forms keep the winding of the
                // quad.
                if (d02 > d13) { list[w++] = c0; list[w++] = c1; list[w++] = c2; list[w++] = c0; list[w++] = c2; list[w++] = c3; }
                else { list[w++] = c0; list[w++] = c1; list[w++] = c3; list[w++] = c1; list[w++] = c2; list[w++] = c3; }
            }
            lists[mat] = list;
        }

        // The old content is dropped only after all the new arrays are complete.
        engineMesh.Clear();
        engineMesh.Name = "TMesh";
        // 16-bit indices are used up to 65535 vertices and below 196608 corners, which is 3 ×
        // 65536. Reaching either limit selects 32 bits, even if the other count is small.
        if (outCount >= 65536 || total >= 196608)
        {
            Log.Info("No engine mesh with 16-bit indices can be made from the TolvanMesh.MeshEdges. The mesh is too large (>65k). Vertices: "
                + outCount + " Triangles: " + total / 3);
            engineMesh.IndexFormat = IndexFormat.UInt32;
        }
        else engineMesh.IndexFormat = IndexFormat.UInt16;
        // Positions go in first, since the other channels and the triangle indices refer to these
        // vertices. The submesh count is set before SetTriangles addresses submeshes by number.
        engineMesh.SetVertices(positions);
        engineMesh.SubMeshCount = numMaterials;
        engineMesh.SetNormals(normals);
        if (colors != null) engineMesh.SetColors(colors);
        if (uv1 != null) engineMesh.SetUVs(0, uv1);
        if (uv2 != null) engineMesh.SetUVs(1, uv2);
        if (uv3 != null) WriteWideChannel(engineMesh, 2, uv3, m.uv3Dimension);
        if (uv4 != null) WriteWideChannel(engineMesh, 3, uv4, m.uv4Dimension);
        if (bones != null)
        {
            engineMesh.Bindposes = m.bindposes ?? [];
            engineMesh.BoneWeights = bones;
        }
        for (int mat = 0; mat < numMaterials; mat++) engineMesh.SetTriangles(lists[mat], mat);
        // Tangents depend on positions, normals, uv1 and triangles, so this has to stay last.
        if (m.hasUV1 && m.calculateTangents) engineMesh.RecalculateTangents();
    }

    /// <summary>The export's corner records of the live faces: grouped by material, faces in order, a face's corners
    /// consecutive (a face whose material is out of range is left out); <paramref name="matStart"/> gives each material's
    /// first record. Counted per chunk of faces and material, then written in parallel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ExportVertex[] CornerRecords(BaseMesh m, out int[] matStart)
    {
        int numMaterials = Math.Max(m.numMaterials, 1);
        int nf = m.faces.Count;
        int chunks = Math.Clamp(nf / 8192, 1, 64);
        // One counter per material and chunk, with a material's chunks side by side. Chunk c
        // touches only the slots at mat * chunks + c, so no locking is needed.
        var at = new int[numMaterials * chunks];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int fi = (int)((long)nf * c / chunks), end = (int)((long)nf * (c + 1) / chunks); fi < end; fi++)
            {
                ref var f = ref m.faces[fi];
                // The unsigned cast rejects a negative material and one that is too large in a
                // single comparison.
                if (f.valid && (uint)f.material < (uint)numMaterials) at[f.material * chunks + c] += f.cornerCount;
            }
        });
        matStart = new int[numMaterials + 1];
        int total = 0;
        for (int mat = 0; mat < numMaterials; mat++)
        {
            matStart[mat] = total;
            // Replaces each count by the number of records before it. With two chunks, counts {3,
            // 4} for material 0 and {6, 0} for material 1 become {0, 3} and {7, 13}, and matStart
            // is {0, 7, 13}.
            for (int c = 0; c < chunks; c++) { int k = at[mat * chunks + c]; at[mat * chunks + c] = total; total += k; }
        }
        matStart[numMaterials] = total;
        var ev = new ExportVertex[total];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int fi = (int)((long)nf * c / chunks), end = (int)((long)nf * (c + 1) / chunks); fi < end; fi++)
            {
                ref var f = ref m.faces[fi];
                int mat = f.material;
                // The filter and chunk limits must match the counting pass, or records would land
                // in another chunk's range.
                if (!f.valid || (uint)mat >= (uint)numMaterials) continue;
                int o = at[mat * chunks + c];
                // The slot now serves as this chunk's write position for the material and moves on
                // by one whole face.
                at[mat * chunks + c] = o + f.cornerCount;
                for (int k = 0; k < f.cornerCount; k++)
                {
                    ev[o + k] = new ExportVertex
                    {
                        vertIndex = f.v[k], material = mat, cornerCount = f.cornerCount,
                        coords = m.vertices[f.v[k]].coords, normal = f.vertexNormal[k], uv1 = f.uv1[k], uv2 = f.uv2[k],
                    };
                }
            }
        });
        return ev;
    }

    // Sorts the corners by their values (equal ones by record, any values, NaN included) and numbers the runs of
    // equal corners in that order; returns how many.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int GroupCornersByValue(ExportVertex[] ev, int[] map, int[] first)
    {
        int total = ev.Length;
        var keys = new CornerKey[total];
        Parallel.For(0, (total + 65535) / 65536, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
        {
            for (int i = c * 65536, end = Math.Min(total, i + 65536); i < end; i++)
            {
                ref var e = ref ev[i];
                // The key carries copies of the compared values, so sorting does not go back to
                // the records; index leads from the sorted place to the corner.
                keys[i] = new CornerKey
                {
                    xy = CornerKey.Ordered(e.coords.X) << 32 | CornerKey.Ordered(e.coords.Y),
                    coords = e.coords, normal = e.normal, uv1 = e.uv1, uv2 = e.uv2, index = i,
                };
            }
        });
        ParallelSort.Sort(keys, new CornerKeyOrder());
        // Starts at −1 because the first sorted corner opens run 0. Without corners the method
        // returns 0.
        int outCount = -1;
        for (int i = 0; i < total; i++)
        {
            // Ties are sorted by index, so the corner that opens a run is its lowest record, and
            // that one goes into first.
            if (i == 0 || CornerKey.CompareValues(keys[i], keys[i - 1]) != 0) first[++outCount] = keys[i].index;
            map[keys[i].index] = outCount;
        }
        return outCount + 1;
    }

    // The same numbering in two small steps: the corners of one package vertex share its position, so the vertices
    // are sorted by position (vertex index on ties), then the corners of each run of equal positions by the remaining
    // values and their record. Without NaN the order is total, so it is the one GroupCornersByValue sorts to; returns
    // −1 (nothing written) when a value is NaN.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int GroupCornersByVertex(BaseMesh m, ExportVertex[] ev, int[] map, int[] first)
    {
        int total = ev.Length, nv = m.vertices.Count;
        // Each vertex's corners, counted and then listed on the worker threads. A list comes out in any order: each run
        // of corners is put in a total order below, so the numbering does not depend on it.
        var start = new int[nv + 1];
        // The flag nan is shared by the blocks; a block may set it but none clears it.
        int blocks = (total + 16383) / 16384, nan = 0;
        Parallel.For(0, blocks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
        {
            for (int i = b * 16384, end = Math.Min(total, i + 16384); i < end; i++)
            {
                ref var e = ref ev[i];
                // Both < and > are false for a NaN, so the comparisons would take it as equal to
                // any number and the sort would have no consistent order.
                if (HasNaN(e.normal) || HasNaN(e.coords) || float.IsNaN(e.uv1.X) || float.IsNaN(e.uv1.Y) || float.IsNaN(e.uv2.X) || float.IsNaN(e.uv2.Y))
                {
                    Volatile.Write(ref nan, 1);
                    // Ends this block only. The other blocks may go on counting, but start is
                    // local and is discarded when −1 is returned.
                    return;
                }
                // Counting into slot vertIndex + 1 lets the sum below turn start[v] into the
                // vertex's first place. The increment is interlocked because corners of one vertex
                // can lie in different blocks.
                Interlocked.Increment(ref start[e.vertIndex + 1]);
            }
        });
        if (nan != 0) return -1;
        int used = 0;
        // The count is tested before the sum overwrites it. Counts 2, 0, 3 change start from {0,
        // 2, 0, 3} to {0, 2, 2, 5} with used = 2; vertex 2 then owns places 2 to 4.
        for (int v = 0; v < nv; v++) { if (start[v + 1] > 0) used++; start[v + 1] += start[v]; }
        var byVertex = new int[total];
        // The workers advance a copy, because start is still needed as the limits of each vertex's
        // list.
        var fill = start.AsSpan(0, nv).ToArray();
        Parallel.For(0, blocks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
        {
            // Increment returns the new value, so subtracting 1 gives the place this corner has
            // claimed for itself.
            for (int i = b * 16384, end = Math.Min(total, i + 16384); i < end; i++)
                byVertex[Interlocked.Increment(ref fill[ev[i].vertIndex]) - 1] = i;
        });
        var keys = new VertexKey[used];
        for (int v = 0, k = 0; v < nv; v++)
        {
            // Vertices without corners get no key, so the array is filled exactly and every run
            // found later holds at least one corner.
            if (start[v + 1] == start[v]) continue;
            var p = m.vertices[v].coords;
            keys[k++] = new VertexKey(CornerKey.Ordered(p.X) << 32 | CornerKey.Ordered(p.Y), (uint)CornerKey.Ordered(p.Z), v);
        }
        ParallelSort.Sort(keys, new VertexKeyOrder());
        var within = new CornerValueOrder(ev);
        // Runs of equal positions in parallel chunks (cut between runs), numbered within the chunk, then offset.
        int chunks = Math.Clamp(used / 2048, 1, 64);
        var cut = new int[chunks + 1];
        for (int c = 1; c < chunks; c++)
        {
            // Starting no earlier than the previous cut keeps the cuts ascending. With 6000 keys
            // in 2 chunks the target is 3000; if keys 2998 to 3003 share a position, the cut moves
            // on to 3004. A very long run can leave a chunk empty.
            int i = Math.Max((int)((long)used * c / chunks), cut[c - 1]);
            while (i > 0 && i < used && keys[i].xy == keys[i - 1].xy && keys[i].z == keys[i - 1].z) i++;
            cut[c] = i;
        }
        cut[chunks] = used;
        var distinct = new int[chunks + 1];
        // Marks the first corner of each run of equal corners. The final number is not known until
        // the chunk offsets are summed, so first cannot be filled yet.
        var lead = new bool[total];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            // Allocated once per chunk and reused, since a stackalloc inside the loop would add to
            // the stack on each pass. Runs of more than 64 corners use an array.
            Span<int> run = stackalloc int[64];
            int local = -1;
            for (int i = cut[chunk], end = cut[chunk + 1]; i < end;)
            {
                int j = i + 1;
                while (j < end && keys[j].xy == keys[i].xy && keys[j].z == keys[i].z) j++;
                int n = 0;
                // Different vertices can share one position, so the corners of all vertices in the
                // run are gathered and compared together.
                for (int r = i; r < j; r++) n += start[keys[r].vertex + 1] - start[keys[r].vertex];
                var corners = n <= run.Length ? run[..n] : new int[n];
                n = 0;
                for (int r = i; r < j; r++)
                {
                    int v = keys[r].vertex;
                    for (int c = start[v]; c < start[v + 1]; c++) corners[n++] = byVertex[c];
                }
                // Short runs use the insertion sort below. Both ways give the same result, because
                // the order is total and leaves no ties to the algorithm.
                if (n > 16) corners.Sort(within);
                else
                {
                    for (int c = 1; c < n; c++)
                    {
                        int x = corners[c], d = c - 1;
                        while (d >= 0 && within.Compare(corners[d], x) > 0) { corners[d + 1] = corners[d]; d--; }
                        corners[d + 1] = x;
                    }
                }
                for (int c = 0; c < n; c++)
                {
                    // The position is shared, so corners differ by their other values only.
                    if (c == 0 || within.ValuesDiffer(corners[c], corners[c - 1])) { local++; lead[corners[c]] = true; }
                    // For now this is the number within the chunk; the second parallel pass adds
                    // the chunk's offset.
                    map[corners[c]] = local;
                }
                i = j;
            }
            distinct[chunk + 1] = local + 1;
        });
        // If chunks 0 and 1 found 5 and 3 distinct corners, the offsets are 0 and 5 and the total
        // is 8. Local number 2 of chunk 1 becomes 7.
        for (int c = 0; c < chunks; c++) distinct[c + 1] += distinct[c];
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            int offset = distinct[chunk];
            for (int i = cut[chunk], end = cut[chunk + 1]; i < end; i++)
            {
                int v = keys[i].vertex;
                for (int c = start[v]; c < start[v + 1]; c++)
                {
                    int corner = byVertex[c];
                    // A corner is listed under one vertex and a vertex has one key, so the offset
                    // is added exactly once per corner.
                    int o = map[corner] += offset;
                    if (lead[corner]) first[o] = corner;
                }
            }
        });
        // The last sum is the number of output vertices; entries of first from there on stay
        // unused.
        return distinct[chunks];
    }

    static bool HasNaN(Vector3 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z);

    /// <summary>
    /// Holds the position as ordered bits, so equal xy and z mean equal coordinates, with −0 and +0
    /// taken as the same.
    /// </summary>
    readonly record struct VertexKey(ulong xy, uint z, int vertex);

    readonly struct VertexKeyOrder : IComparer<VertexKey>
    {
        /// <summary>
        /// The vertex index settles equal positions, which makes the order total and independent of
        /// how the sort treats ties.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Compare(VertexKey a, VertexKey b) =>
            a.xy != b.xy ? (a.xy < b.xy ? -1 : 1) : a.z != b.z ? (a.z < b.z ? -1 : 1) : a.vertex.CompareTo(b.vertex);
    }

    // Corners of one position: normal, uv1, uv2, then the record.
    readonly struct CornerValueOrder(ExportVertex[] ev) : IComparer<int>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Compare(int a, int b)
        {
            ref var x = ref ev[a];
            ref var y = ref ev[b];
            int c = EngineUtils.Vector3Compare(x.normal, y.normal);
            if (c != 0) return c;
            if ((c = EngineUtils.Vector2Compare(x.uv1, y.uv1)) != 0) return c;
            if ((c = EngineUtils.Vector2Compare(x.uv2, y.uv2)) != 0) return c;
            // Two different corners never compare as 0, and among equal values the lowest record
            // comes first and so leads its run.
            return a.CompareTo(b);
        }

        /// <summary>
        /// Compare cannot find the limits of a run, since it also separates equal corners by
        /// record; this leaves the record out.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool ValuesDiffer(int a, int b)
        {
            ref var x = ref ev[a];
            ref var y = ref ev[b];
            return EngineUtils.Vector3Compare(x.normal, y.normal) != 0 || EngineUtils.Vector2Compare(x.uv1, y.uv1) != 0
                || EngineUtils.Vector2Compare(x.uv2, y.uv2) != 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool InRange(ReadOnlySpan<int> corners, int n)
    {
        // As unsigned, −1 becomes 4294967295, so one comparison catches negative indices as well
        // as those from n upwards.
        foreach (int v in corners) if ((uint)v >= (uint)n) return false;
        return true;
    }

    static void WriteWideChannel(EngineMesh mesh, int channel, Vector4[] data, int dimension)
    {
        // Any dimension other than 4 is written as two components, and z and w are dropped.
        if (dimension == 4) { mesh.SetUVs(channel, data); return; }
        var two = new Vector2[data.Length];
        for (int i = 0; i < two.Length; i++) two[i] = new Vector2(data[i].X, data[i].Y);
        mesh.SetUVs(channel, two);
    }

    /// <summary>Tangents from the triangle list and the first texture channel: per-triangle tangent and bitangent summed
    /// per vertex, orthonormalised against the normal; w = −1 when the bitangent lies on the negative side of
    /// normal × tangent. Needs normals and the first channel; does nothing otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void _calculateMeshTangents(EngineMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int n = mesh.VertexCount;
        var p = mesh.VerticesSpan;
        var nm = mesh.NormalsSpan;
        var uv = mesh.GetUVSpan(0);
        // Without a normal and a texture coordinate for every vertex the method returns and leaves
        // the mesh's tangents as they are.
        if (nm.Length != n || uv.Length != n) return;
        var tan = new Vector3[n];
        var bit = new Vector3[n];
        var tri = mesh.Triangles;
        // One or two leftover indices at the end of the list are ignored.
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            var e1 = p[b] - p[a]; var e2 = p[c] - p[a];
            float s1 = uv[b].X - uv[a].X, t1 = uv[b].Y - uv[a].Y, s2 = uv[c].X - uv[a].X, t2 = uv[c].Y - uv[a].Y;
            float det = s1 * t2 - s2 * t1;
            // A triangle without area in texture space has det = 0; with r = 0 it adds nothing,
            // where a division would spread infinities to its vertices.
            float r = det == 0f ? 0f : 1f / det;
            // Solves e1 = s1·T + t1·B and e2 = s2·T + t2·B for the directions of growing u and v.
            // With e1 = (1,0,0), e2 = (0,1,0) and texture steps (1,0) and (0,1), T is (1,0,0) and
            // B is (0,1,0).
            var sdir = (e1 * t2 - e2 * t1) * r;
            var tdir = (e2 * s1 - e1 * s2) * r;
            tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
            bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
        }
        var result = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            // Removes the part along the normal, which leaves a perpendicular vector provided the
            // normal has unit length. A vertex without usable triangles keeps a zero tangent and
            // gets w = 1.
            var t = tan[i] - nm[i] * Vector3.Dot(nm[i], tan[i]);
            EngineUtils.NormalizeSmallVector(ref t);
            // For normal (0,0,1) and tangent (1,0,0) the cross product is (0,1,0). A bitangent sum
            // along +y gives w = 1, one along −y, as with mirrored texture coordinates, gives −1.
            float w = Vector3.Dot(Vector3.Cross(nm[i], t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        mesh.SetTangents(result);
    }

    /// <summary>
    /// Sort entry for one corner: the packed xy settles most unequal positions with one integer
    /// comparison, and the full values are compared only when it is equal.
    /// </summary>
    struct CornerKey
    {
        /// <summary>x then y as one unsigned number in their float order (−0 as +0), compared before the rest.</summary>
        public ulong xy;
        public Vector3 coords, normal;
        public Vector2 uv1, uv2;
        public int index;

        // Maps a float's bits so unsigned order is float order (for all but NaN); −0 counts as +0.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static ulong Ordered(float f)
        {
            // Adding +0 turns −0 into +0 and leaves other numbers unchanged, so the two zeros get
            // one key.
            uint b = BitConverter.SingleToUInt32Bits(f + 0f);
            // Negative floats grow in bits as they fall in value, so their bits are inverted; the
            // others get the top bit to rank above them. −1, 0 and 1 become 0x407FFFFF, 0x80000000
            // and 0xBF800000.
            return (b & 0x80000000u) != 0 ? ~b : b | 0x80000000u;
        }

        // The order of ExportVertex.CompareEV.
        public static int CompareValues(in CornerKey a, in CornerKey b)
        {
            int c = EngineUtils.Vector3Compare(a.coords, b.coords);
            if (c != 0) return c;
            if ((c = EngineUtils.Vector3Compare(a.normal, b.normal)) != 0) return c;
            if ((c = EngineUtils.Vector2Compare(a.uv1, b.uv1)) != 0) return c;
            return EngineUtils.Vector2Compare(a.uv2, b.uv2);
        }
    }

    readonly struct CornerKeyOrder : IComparer<CornerKey>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Compare(CornerKey a, CornerKey b)
        {
            if (a.xy != b.xy) return a.xy < b.xy ? -1 : 1;
            int c = CornerKey.CompareValues(a, b);
            // The index as last criterion keeps equal corners in record order, whether or not the
            // sort is stable.
            return c != 0 ? c : a.index.CompareTo(b.index);
        }
    }
}
