/*
 * Simplifies a mesh by recording the order in which its unique vertices collapse and replaying
 * that order down to a wanted count. ProgressiveMesh builds the vertex and triangle graph, pops
 * vertices from a cost heap and stores when each one goes (m_listVertexPermutationBack) and into
 * which neighbour (m_listVertexMap). ComputeMeshWithVertexCount rebuilds the graph, repeats the
 * first collapses of that record and hands the remaining triangles to ConsolidateMesh, which
 * writes the output mesh. A build must succeed before a replay; m_nOriginalMeshVertexCount at -1
 * marks that there is no usable record. Long loops pause on a frame budget and poll a static
 * cancel flag.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Progressive;

/// <summary>Progressive-mesh decimator: records one collapse order of a mesh and replays it to any vertex count.
/// Its routines run on the frame loop (started with <see cref="Behaviour.StartCoroutine"/>).</summary>
public sealed partial class ReduceMesh : Behaviour
{
    public delegate void ProgressDelegate(string title, string message, float t);

    public Mesh? m_meshOriginal;
    public MeshUniqueVertices? m_meshUniqueVertices;
    public int m_nOriginalMeshVertexCount = -1;
    /// <summary>
    /// Slot p holds the id of the vertex removed when p + 1 vertices are left, so the last slot is
    /// the first collapse. If four vertices are popped in the order 2, 0, 3, 1, the list reads 1,
    /// 3, 0, 2.
    /// </summary>
    public List<int> m_listVertexPermutationBack = [];
    public int m_nLastProgress = -1;
    public string m_strLastTitle = "";
    public string m_strLastMessage = "";

    /// <summary>Set when a build or reduction ends (finished, refused or cancelled); cleared when one starts.</summary>
    public bool TaskEnded { get; private set; }

    static bool s_cancelled;
    static int s_cancelCount;
    /// <summary>
    /// Value of s_cancelCount when this instance's current run began; it tells a cancel made during
    /// the run from an older one.
    /// </summary>
    int m_nRunCancelCount;

    /// <summary>The cancel flag. Setting it cancels the runs in progress at that moment; a run started later runs.</summary>
    public static bool Cancelled
    {
        get => s_cancelled;
        set { s_cancelled = value; if (value) s_cancelCount++; }
    }

    static int m_nTaskFrameMiliseconds;

    /// <summary>Frame budget of the long loops in milliseconds; 0 or less: no budget.</summary>
    public static int TaskFrameMiliseconds { get => m_nTaskFrameMiliseconds; set => m_nTaskFrameMiliseconds = value; }

    /// <summary>Back to the defaults: not cancelled, no frame budget.</summary>
    public static void ResetStatics()
    {
        // s_cancelCount keeps its value. Were it zeroed too, a run that began at count 1 would see
        // the next cancel raise the count from 0 to 1, take it for an old one and go on.
        s_cancelled = false;
        m_nTaskFrameMiliseconds = 0;
    }

    void BeginRun() { TaskEnded = false; m_nRunCancelCount = s_cancelCount; }

    /// <summary>
    /// Run A starts at count 0 and stores 0. Setting Cancelled makes the count 1, so A stops at its
    /// next poll, while a run started now stores 1 and goes on although the flag is still set.
    /// Clearing the flag before A polls lets A continue.
    /// </summary>
    bool RunCancelled => s_cancelled && s_cancelCount != m_nRunCancelCount;

    /// <summary>
    /// The test is strict on whole milliseconds, so a budget of 10 pauses at 11. Callers restart
    /// the watch after their yield, which keeps the wait for the next frame out of the count.
    /// </summary>
    static bool OverBudget(Stopwatch sw) => m_nTaskFrameMiliseconds > 0 && sw.ElapsedMilliseconds > m_nTaskFrameMiliseconds;

    public int GetOriginalMeshUniqueVertexCount() => m_nOriginalMeshVertexCount;

    public int GetOriginalMeshTriangleCount()
    {
        if (m_meshOriginal == null) return 0;
        int n = 0;
        for (int s = 0; s < m_meshOriginal.SubMeshCount; s++) n += m_meshOriginal.GetIndicesSpan(s).Length;
        return n / 3;
    }

    public void Progress(string title, string message, float t)
    {
        // A report counts as new only if the rounded percent, the title or the message differs:
        // 0.251 and 0.254 both give 25, so the second is dropped.
        int percent = (int)Math.Round(t * 100.0f);
        if (percent == m_nLastProgress && title == m_strLastTitle && message == m_strLastMessage) return;
        m_nLastProgress = percent;
        m_strLastTitle = title;
        m_strLastMessage = message;
    }

    /// <summary>
    /// fAmount is the share of unique vertices to keep, so 0.3 on 1000 unique vertices asks for
    /// 300.
    /// </summary>
    public IEnumerator MethodReduce(float fAmount, SceneObject? target)
    {
        if (target == null) { Log.Info("no object"); yield break; }
        var filter = target.GetComponent<MeshFilter>();
        if (filter == null) { Log.Info("no mesh"); yield break; }
        yield return ReduceOne(fAmount, target, filter, target.Name);
    }

    /// <summary>
    /// Reduces the direct children one after another, not the parent's own mesh. They share this
    /// instance's fields, so each build replaces the record of the child before it.
    /// </summary>
    public IEnumerator MethodReduceParentAll(float fAmount, SceneObject? target)
    {
        if (target == null || target.Transform.ChildCount == 0) yield break;
        for (int i = 0; i < target.Transform.ChildCount; i++)
        {
            var child = target.Transform.GetChild(i).SceneObject;
            var filter = child.GetComponent<MeshFilter>();
            if (filter == null) { Log.Info("no mesh"); continue; }
            yield return ReduceOne(fAmount, child, filter, target.Name);
        }
    }

    IEnumerator ReduceOne(float fAmount, SceneObject target, MeshFilter filter, string name)
    {
        if (filter.SharedMesh == null) { Log.Info("no mesh"); yield break; }
        // The copy serves as both source and output, so the mesh that other objects may share is
        // not overwritten.
        var copy = filter.SharedMesh.Copy();
        yield return ProgressiveMesh(target, copy, null, name, Progress);
        // After a refused or cancelled build the count is -1 and the next routine refuses to run,
        // so no check is needed here. Halves round to even: 0.5 of 5 vertices is 2.5, becomes 2
        // and is refused as fewer than 3.
        int n = (int)MathF.Round(fAmount * m_nOriginalMeshVertexCount);
        yield return ComputeMeshWithVertexCount(target, copy, n, name, Progress);
    }

    /// <summary>
    /// Builds the record only. ComputeMeshWithVertexCount can then be called for several counts,
    /// provided its output is a mesh other than source, because each replay reads indices and
    /// attributes from source again.
    /// </summary>
    public IEnumerator InitProgressiveMesh(SceneObject target, Mesh source)
    {
        yield return ProgressiveMesh(target, source, null, target.Name, Progress);
    }

    public IEnumerator ProgressiveMesh(SceneObject target, Mesh source, RelevanceSphere[]? spheres, string name, ProgressDelegate? callback)
    {
        BeginRun();
        m_meshOriginal = source;
        // Positions come from the target's mesh but indices and attributes from source, so both
        // need the same vertex order.
        var world = GetWorldVertices(target);
        if (world == null) { EndEarly(); yield break; }
        m_listVertexMap = [];
        m_listVertexPermutationBack = [];
        m_listVertices = new LiveList<Vertex>();
        _nextKey = 0;
        m_aListTriangles = new TriangleList[source.SubMeshCount];
        string title = "Preprocessing mesh: " + name;
        callback?.Invoke(title, "Building unique vertex data", 1f);
        if (RunCancelled) { EndEarly(); yield break; }
        var table = m_meshUniqueVertices = new MeshUniqueVertices();
        table.BuildData(source, world);
        int unique = m_nOriginalMeshVertexCount = table.ListVertices.Count;
        var size = source.Bounds.Size;
        m_fOriginalMeshSize = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        m_listHeap = new List<Vertex?>(unique);
        // Both lists are later written by index and out of order, so they need their full length
        // before the first pop.
        for (int i = 0; i < unique; i++) { m_listVertexMap.Add(-1); m_listVertexPermutationBack.Add(-1); }
        BuildGraph(table, source);

        // An iterator method cannot have out or ref parameters, so the cost routine reports a
        // cancel through this flag. Without it a half-filled heap would be taken for a complete
        // one.
        bool cancelled = false;
        yield return ComputeAllEdgeCollapseCosts(name, target.Transform, spheres, callback, () => cancelled = true);
        if (cancelled) { EndEarly(); yield break; }

        int count = m_listVertices.Count;
        var sw = Stopwatch.StartNew();
        // Each pass relies on Collapse taking v out of m_listVertices: that moves remaining to the
        // next lower slot and ends the loop at zero.
        while (true)
        {
            int remaining = m_listVertices.Count;
            if (remaining == 0) { m_listHeap.Clear(); TaskEnded = true; yield break; }
            // Reports and polls whenever the remaining count is a multiple of 256. From 1000
            // vertices, the report at 768 left is 1 - 768 / 1000 = 0.232.
            if ((remaining & 255) == 0 && callback != null)
            {
                callback(title, "Collapsing edges", 1f - (float)remaining / count);
                if (RunCancelled) { EndEarly(); yield break; }
            }
            if (OverBudget(sw)) { yield return null; sw.Restart(); }
            var v = HeapPop()!;
            m_listVertexPermutationBack[remaining - 1] = v.m_nID;
            // Targets are kept as ids because each replay creates new Vertex objects; -1 stands
            // for no target and becomes null again there.
            m_listVertexMap[v.m_nID] = v.m_collapse?.m_nID ?? -1;
            Collapse(v, v.m_collapse, true, target.Transform, spheres);
        }
    }

    void EndEarly()
    {
        // With -1 here a replay refuses to start, so a partly filled permutation, whose unset
        // slots are -1, is not used for indexing.
        m_nOriginalMeshVertexCount = -1;
        TaskEnded = true;
    }

    void BuildGraph(MeshUniqueVertices table, Mesh source)
    {
        AddVertices(table.ListVertices, table.ListVerticesWorld, table.ListBoneWeights, CornerCounts(table));
        var uv = source.Uv;
        for (int s = 0; s < m_aListTriangles.Length; s++)
        {
            m_aListTriangles[s] = new TriangleList();
            AddFaceListSubMesh(s, table.SubmeshesFaceList[s].m_listIndices, source.GetIndicesSpan(s), uv);
        }
    }

    /// <summary>
    /// A cancel simply ends this variant: the caller gets no signal, and the vertices handled so
    /// far stay in the heap.
    /// </summary>
    public IEnumerator ComputeAllEdgeCollapseCosts(string name, Transform? transform, RelevanceSphere[]? spheres, ProgressDelegate? callback) =>
        ComputeAllEdgeCollapseCosts(name, transform, spheres, callback, null);

    IEnumerator ComputeAllEdgeCollapseCosts(string name, Transform? transform, RelevanceSphere[]? spheres, ProgressDelegate? callback, Action? onCancel)
    {
        var live = m_listVertices.ToList();
        int count = live.Count;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            if ((i & 255) == 0 && callback != null)
            {
                // With a single vertex the division would be 0 / 0, which is NaN, so 1 is reported
                // instead. With 1025 vertices, i = 512 gives 0.5.
                callback("Preprocessing mesh: " + name, "Computing edge collapse cost", count == 1 ? 1f : i / (count - 1f));
                if (RunCancelled) { onCancel?.Invoke(); yield break; }
            }
            if (OverBudget(sw)) { yield return null; sw.Restart(); }
            ComputeEdgeCostAtVertex(live[i], transform, spheres);
            HeapAdd(live[i]);
        }
    }

    public IEnumerator ComputeMeshWithVertexCount(SceneObject target, Mesh output, int nVertices, string name, ProgressDelegate? callback)
    {
        BeginRun();
        // Needs a finished build, and at least 3 vertices because fewer cannot form a triangle. A
        // refusal leaves output untouched but still sets TaskEnded, so a waiting caller is
        // released.
        if (m_nOriginalMeshVertexCount == -1 || nVertices < 3 || m_meshUniqueVertices == null || m_meshOriginal == null)
        {
            TaskEnded = true;
            yield break;
        }
        nVertices = Math.Min(nVertices, m_nOriginalMeshVertexCount);
        m_listVertices = new LiveList<Vertex>();
        _nextKey = 0;
        m_aListTriangles = new TriangleList[m_meshOriginal.SubMeshCount];
        var table = m_meshUniqueVertices;
        AddVertices(table.ListVertices, table.ListVerticesWorld, table.ListBoneWeights, CornerCounts(table));
        // byId[i] is taken as the vertex with id i, so AddVertices must yield the same order as
        // during the build. An entry of 5 at index 2 of the map then makes vertex 5 the target of
        // vertex 2.
        var byId = m_listVertices.ToList();
        for (int i = 0; i < byId.Count; i++) byId[i].m_collapse = m_listVertexMap[i] == -1 ? null : byId[m_listVertexMap[i]];
        var replay = new List<Vertex>(byId.Count);
        for (int p = 0; p < byId.Count; p++) replay.Add(byId[m_listVertexPermutationBack[p]]);
        var uv = m_meshOriginal.Uv;
        for (int s = 0; s < m_aListTriangles.Length; s++)
        {
            m_aListTriangles[s] = new TriangleList();
            AddFaceListSubMesh(s, table.SubmeshesFaceList[s].m_listIndices, m_meshOriginal.GetIndicesSpan(s), uv);
        }

        int total = replay.Count;
        var sw = Stopwatch.StartNew();
        // Collapses are taken from the end of the list, where the first recorded one sits. With 10
        // unique vertices and a target of 4, slots 9 down to 4 go, which is six collapses; with a
        // target of 10 none happens and the mesh is only rebuilt.
        while (nVertices < replay.Count)
        {
            if ((replay.Count & 255) == 0 && nVertices != total && callback != null)
            {
                callback("Simplifying mesh: " + name, "Collapsing edges", 1f - (float)(replay.Count - nVertices) / (total - nVertices));
                if (RunCancelled) { TaskEnded = true; yield break; }
            }
            var u = replay[^1];
            replay.RemoveAt(replay.Count - 1);
            Collapse(u, u.m_collapse, false, target.Transform, null);
            if (OverBudget(sw)) { yield return null; sw.Restart(); }
        }
        int id = 0;
        // Renumbers the survivors without gaps. Their ids stop matching the recorded lists here,
        // so this has to follow the last collapse.
        foreach (var v in m_listVertices) v!.m_nID = id++;
        yield return ConsolidateMesh(target, m_meshOriginal, output, m_aListTriangles, name, callback);
        TaskEnded = true;
    }

    public IEnumerator ConsolidateMesh(SceneObject target, Mesh input, Mesh output, TriangleList[] triangleLists, string name, ProgressDelegate? callback)
    {
        // The attribute arrays are fetched up front because ReduceOne passes one mesh as both
        // input and output, and output is cleared further down.
        var normals = input.Normals;
        var tangents = input.Tangents;
        var uv = input.Uv;
        var uv2 = input.Uv2;
        var colors = input.Colors;
        var bindposes = input.Bindposes;
        bool hasNormals = normals.Length > 0, hasTangents = tangents.Length > 0, hasUv = uv.Length > 0, hasUv2 = uv2.Length > 0;
        bool hasColors = colors.Length > 0;

        var outPositions = new List<Vector3>();
        var outNormals = new List<Vector3>();
        var outTangents = new List<Vector4>();
        var outUv = new List<Vector2>();
        var outUv2 = new List<Vector2>();
        var outColors = new List<Color32>();
        var outWeights = new List<BoneWeight>();
        var lists = new List<int[]>();
        // One table serves all submeshes, so a corner that two submeshes share becomes a single
        // output vertex.
        var table = new Dictionary<VertexDataHash, int>(new VertexDataHashComparer());
        string title = "Simplifying mesh: " + name;
        var sw = Stopwatch.StartNew();
        for (int s = 0; s < triangleLists.Length; s++)
        {
            var tris = triangleLists[s].m_listTriangles.ToList();
            var indices = new int[tris.Count * 3];
            string message = triangleLists.Length >= 2 ? "Consolidating submesh " + (s + 1) : "Consolidating mesh";
            for (int i = 0; i < tris.Count; i++)
            {
                if ((i & 255) == 0 && callback != null)
                {
                    callback(title, message, tris.Count == 1 ? 1f : i / (tris.Count - 1f));
                    // Stopping here comes before output.Clear, so a cancelled run leaves the
                    // output mesh and the target's filter as they were.
                    if (RunCancelled) yield break;
                }
                if (OverBudget(sw)) { yield return null; sw.Restart(); }
                var t = tris[i];
                for (int j = 0; j < 3; j++)
                {
                    var w = t.m_aVertices[j];
                    // x indexes normals, tangents, second UVs and colours, while y is for the
                    // first UVs alone. A channel the input lacks gives the key a constant and so
                    // splits no vertices.
                    int x = t.m_aIndices[j], y = t.m_aUV[j];
                    var key = new VertexDataHash(w.m_v3Position, hasNormals ? normals[x] : Vector3.Zero, hasUv ? uv[y] : Vector2.Zero,
                        hasUv2 ? uv2[x] : Vector2.Zero, hasColors ? ToBytes(colors[x]) : default);
                    if (!table.TryGetValue(key, out int index))
                    {
                        index = outPositions.Count;
                        table.Add(key, index);
                        outPositions.Add(w.m_v3Position);
                        if (hasNormals) outNormals.Add(key.Normal);
                        if (hasUv) outUv.Add(key.UV1);
                        if (hasUv2) outUv2.Add(key.UV2);
                        // Tangents and bone weights are not part of the key and normals are not
                        // compared, so the first corner to create a key decides them for the
                        // corners merged into it.
                        if (hasTangents) outTangents.Add(tangents[x]);
                        if (hasColors) outColors.Add(key.Color);
                        if (w.m_bHasBoneWeight) outWeights.Add(w.m_boneWeight);
                    }
                    indices[3 * i + j] = index;
                }
            }
            lists.Add(indices);
        }

        output.Clear();
        // 16-bit indices end at 65535, so larger meshes need the wide format, chosen before
        // SetTriangles stores any index.
        if (outPositions.Count > 65000) output.IndexFormat = IndexFormat.UInt32;
        output.SetVertices(outPositions.ToArray());
        if (outNormals.Count > 0) output.SetNormals(outNormals.ToArray());
        if (outTangents.Count > 0) output.SetTangents(outTangents.ToArray());
        if (outUv.Count > 0) output.SetUVs(0, outUv);
        if (outUv2.Count > 0) output.SetUVs(1, outUv2);
        if (outColors.Count > 0) output.Colors32 = outColors.ToArray();
        // Weights are added only for vertices that have them, so the list lines up with the
        // positions only when both counts match; otherwise it is left off.
        if (outWeights.Count == outPositions.Count && outWeights.Count > 0) output.BoneWeights = outWeights.ToArray();
        output.Bindposes = bindposes;
        output.SubMeshCount = Math.Max(1, lists.Count);
        for (int s = 0; s < lists.Count; s++) output.SetTriangles(lists[s], s);
        output.Name = target.Name + " simplified mesh";
        output.RecalculateBounds();
        callback?.Invoke(title, "Mesh consolidation done", 1f);
        if (target.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = output;
    }

    static Color32 ToBytes(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// The clamp keeps a value such as 1.5 from overflowing the byte; 0.5 gives 127.5, which rounds
    /// to 128.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>World positions of the object's mesh vertices (skinned on the CPU for a skinned renderer); none without a usable mesh.</summary>
    public static Vector3[]? GetWorldVertices(SceneObject target)
    {
        // The skinned renderer takes precedence: if its mesh, weights, bind poses or bones are
        // missing the result is null, without trying the MeshFilter.
        if (target.GetComponent<SkinnedMeshRenderer>() is { } skinned)
        {
            var mesh = skinned.SharedMesh;
            if (mesh == null) return null;
            var weights = mesh.BoneWeights;
            var bindposes = mesh.Bindposes;
            var bones = skinned.Bones;
            if (weights.Length == 0 || bindposes.Length == 0 || bones == null || bones.Length == 0) return null;
            var boneMatrices = new Matrix4x4[bones.Length];
            // A missing bone still fills its slot, with a zero matrix, so the bone indices in the
            // weights stay aligned.
            for (int b = 0; b < bones.Length; b++) boneMatrices[b] = bones[b] == null ? default : bones[b].LocalToWorldMatrix;
            var result = new Vector3[mesh.VertexCount];
            CpuSkinning.SkinPoints(mesh.VerticesSpan, weights, bindposes, boneMatrices, 1e-5f, result);
            return result;
        }
        if (target.GetComponent<MeshFilter>() is { SharedMesh: { } m })
        {
            var l2w = target.Transform.LocalToWorldMatrix;
            var v = m.Vertices;
            for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(v[i], l2w);
            return v;
        }
        return null;
    }

    /// <summary>Adds the object and its descendants (depth first) that carry a <see cref="MeshSimplify"/> and a renderer's materials.</summary>
    public static void AddMaterials(SceneObject target, Dictionary<SceneObject, Material?[]> table)
    {
        // Assigning by key replaces an existing entry instead of throwing, so the same table can
        // be passed again. Children are visited even if their parent does not qualify.
        if (target.GetComponent<Renderer>() is { } r && target.GetComponent<MeshSimplify>() != null) table[target] = r.SharedMaterials;
        for (int i = 0; i < target.Transform.ChildCount; i++) AddMaterials(target.Transform.GetChild(i).SceneObject, table);
    }

    /// <summary>Key of one output vertex: position (within 1e-5), both UVs (within 1e-5) and colour bytes; the normal is carried, not compared.</summary>
    public readonly struct VertexDataHash
    {
        readonly Vector3 _v3Vertex;
        readonly Vector3 _v3Normal;
        readonly Vector2 _v2Mapping1;
        readonly Vector2 _v2Mapping2;
        readonly Color32 _color;
        readonly MeshUniqueVertices.UniqueVertex _uniqueVertex;

        public VertexDataHash(Vector3 vertex, Vector3 normal, Vector2 uv1, Vector2 uv2, Color32 color)
        {
            _v3Vertex = vertex; _v3Normal = normal; _v2Mapping1 = uv1; _v2Mapping2 = uv2; _color = color;
            _uniqueVertex = new MeshUniqueVertices.UniqueVertex(vertex);
        }

        public Vector3 Vertex => _v3Vertex;
        public Vector3 Normal => _v3Normal;
        public Vector2 UV1 => _v2Mapping1;
        public Vector2 UV2 => _v2Mapping2;
        public Color32 Color => _color;

        public bool Equals(VertexDataHash o) =>
            Vector2.DistanceSquared(_v2Mapping1, o._v2Mapping1) < UvEqualSq && Vector2.DistanceSquared(_v2Mapping2, o._v2Mapping2) < UvEqualSq
            && Vector3.DistanceSquared(_v3Vertex, o._v3Vertex) < UvEqualSq
            && _color.R == o._color.R && _color.G == o._color.G && _color.B == o._color.B && _color.A == o._color.A;

        public override bool Equals(object? obj) => obj is VertexDataHash h && Equals(h);
        /// <summary>
        /// Hashes the position alone. UVs that are equal only within the tolerance could hash
        /// differently and split matching keys, so Equals separates UVs and colours within a
        /// bucket.
        /// </summary>
        public override int GetHashCode() => _uniqueVertex.GetHashCode();
        public static bool operator ==(VertexDataHash a, VertexDataHash b) => a.Equals(b);
        public static bool operator !=(VertexDataHash a, VertexDataHash b) => !a.Equals(b);
    }

    public sealed class VertexDataHashComparer : IEqualityComparer<VertexDataHash>
    {
        public bool Equals(VertexDataHash a, VertexDataHash b) => a.Equals(b);
        public int GetHashCode(VertexDataHash h) => h.GetHashCode();
    }
}
