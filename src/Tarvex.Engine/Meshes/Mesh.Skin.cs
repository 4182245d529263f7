using System.Numerics;

namespace Tarvex.Engine;

public sealed partial class Mesh
{
    // Bone influences, variable-count form: _bonesPerVertex[v] (byte, 0..255) influences of vertex v, stored in
    // vertex order in _boneWeights, heaviest first. Empty or VertexCount long. BoneWeights is a view of this store.
    byte[] _bonesPerVertex = [];
    BoneWeight1[] _boneWeights = [];
    // Bind poses, one row-vector matrix per bone: mesh space to the bone's space at bind time.
    Matrix4x4[] _bindposes = [];
    // Blend shapes in creation order; each frame holds per-vertex deltas (VertexCount long, normals/tangents may be empty).
    readonly List<BlendShape> _blendShapes = [];

    sealed class BlendShape(string name)
    {
        public string Name { get; } = name;
        public List<BlendShapeFrame> Frames { get; } = [];
        public BlendShape Copy()
        {
            var b = new BlendShape(Name);
            foreach (var f in Frames)
                b.Frames.Add(new BlendShapeFrame(f.Weight, (Vector3[])f.Vertices.Clone(), (Vector3[])f.Normals.Clone(), (Vector3[])f.Tangents.Clone()));
            return b;
        }
    }

    sealed record BlendShapeFrame(float Weight, Vector3[] Vertices, Vector3[] Normals, Vector3[] Tangents);

    /// <summary>Four-influence view of the bone weights (copy). A vertex with up to four influences reads them as stored;
    /// one with more reads its four largest, largest first (ties by the lower bone index), scaled to sum 1.
    /// Setting stores the influences with weight above 0, heaviest first.</summary>
    public BoneWeight[] BoneWeights
    {
        get
        {
            ThrowIfDisposed();
            var r = new BoneWeight[_bonesPerVertex.Length];
            Span<BoneWeight1> four = stackalloc BoneWeight1[4];
            int o = 0;
            for (int v = 0; v < r.Length; v++)
            {
                int n = _bonesPerVertex[v];
                ref var w = ref r[v];
                if (n > 4)
                {
                    LargestFour(_boneWeights.AsSpan(o, n), four);
                    float sum = four[0].Weight + four[1].Weight + four[2].Weight + four[3].Weight;
                    float scale = sum > 0f ? 1f / sum : 1f;
                    w.BoneIndex0 = four[0].BoneIndex; w.Weight0 = four[0].Weight * scale;
                    w.BoneIndex1 = four[1].BoneIndex; w.Weight1 = four[1].Weight * scale;
                    w.BoneIndex2 = four[2].BoneIndex; w.Weight2 = four[2].Weight * scale;
                    w.BoneIndex3 = four[3].BoneIndex; w.Weight3 = four[3].Weight * scale;
                    o += n;
                    continue;
                }
                if (n > 0) { w.BoneIndex0 = _boneWeights[o].BoneIndex; w.Weight0 = _boneWeights[o].Weight; }
                if (n > 1) { w.BoneIndex1 = _boneWeights[o + 1].BoneIndex; w.Weight1 = _boneWeights[o + 1].Weight; }
                if (n > 2) { w.BoneIndex2 = _boneWeights[o + 2].BoneIndex; w.Weight2 = _boneWeights[o + 2].Weight; }
                if (n > 3) { w.BoneIndex3 = _boneWeights[o + 3].BoneIndex; w.Weight3 = _boneWeights[o + 3].Weight; }
                o += n;
            }
            return r;
        }
        set
        {
            ThrowIfDisposed();
            value ??= [];
            var counts = new byte[value.Length];
            var list = new List<BoneWeight1>(value.Length * 2);
            Span<BoneWeight1> four = stackalloc BoneWeight1[4];
            for (int v = 0; v < value.Length; v++)
            {
                var w = value[v];
                four[0] = new(w.BoneIndex0, w.Weight0); four[1] = new(w.BoneIndex1, w.Weight1);
                four[2] = new(w.BoneIndex2, w.Weight2); four[3] = new(w.BoneIndex3, w.Weight3);
                SortHeaviestFirst(four);
                byte n = 0;
                foreach (var b in four) if (b.Weight > 0) { list.Add(b); n++; }
                counts[v] = n;
            }
            SetBoneWeights(counts, list.ToArray());
        }
    }

    /// <summary>Sets the bone weights in the variable-count form: <paramref name="bonesPerVertex"/>[v] influences of vertex v,
    /// listed in vertex order in <paramref name="weights"/> (heaviest first by convention). Both empty clears the channel.</summary>
    public void SetBoneWeights(byte[] bonesPerVertex, BoneWeight1[] weights)
    {
        CheckBoneWeights(bonesPerVertex, weights);
        _bonesPerVertex = (byte[])bonesPerVertex.Clone();
        _boneWeights = (BoneWeight1[])weights.Clone();
        ShapeVersion++;
        GpuDirtyFlags |= GpuDirty.Other;
    }

    /// <summary>Throws unless <paramref name="bonesPerVertex"/> is empty or one count a vertex, and the counts add up to the
    /// number of <paramref name="weights"/>.</summary>
    void CheckBoneWeights(byte[] bonesPerVertex, BoneWeight1[] weights)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(bonesPerVertex);
        ArgumentNullException.ThrowIfNull(weights);
        if (bonesPerVertex.Length != 0 && bonesPerVertex.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{_name}': {bonesPerVertex.Length} bone counts for {_vertices.Length} vertices.", nameof(bonesPerVertex));
        long total = 0;
        foreach (byte n in bonesPerVertex) total += n;
        if (total != weights.Length)
            throw new ArgumentException($"Mesh '{_name}': bone counts add up to {total} but {weights.Length} weights were given.", nameof(weights));
    }

    /// <summary>Every influence in vertex order (copy); see <see cref="GetBonesPerVertex"/>.</summary>
    public BoneWeight1[] GetAllBoneWeights() { ThrowIfDisposed(); return (BoneWeight1[])_boneWeights.Clone(); }

    /// <summary>Influence count per vertex (copy); empty when the mesh has no bone weights.</summary>
    public byte[] GetBonesPerVertex() { ThrowIfDisposed(); return (byte[])_bonesPerVertex.Clone(); }

    /// <summary>The stored influence counts, read-only, no copy.</summary>
    public ReadOnlySpan<byte> BonesPerVertexSpan { get { ThrowIfDisposed(); return _bonesPerVertex; } }

    /// <summary>The stored influences in vertex order, read-only, no copy.</summary>
    public ReadOnlySpan<BoneWeight1> BoneWeightsSpan { get { ThrowIfDisposed(); return _boneWeights; } }

    /// <summary>The stored bind poses, read-only, no copy.</summary>
    public ReadOnlySpan<Matrix4x4> BindposesSpan { get { ThrowIfDisposed(); return _bindposes; } }

    /// <summary>Bind poses, one per bone (copy). Not per vertex: a vertex-count change keeps them.</summary>
    public Matrix4x4[] Bindposes
    {
        get { ThrowIfDisposed(); return (Matrix4x4[])_bindposes.Clone(); }
        set { ThrowIfDisposed(); _bindposes = (Matrix4x4[])(value ?? []).Clone(); ShapeVersion++; }
    }

    // The four largest influences, largest first, ties by the lower bone index.
    static void LargestFour(ReadOnlySpan<BoneWeight1> all, Span<BoneWeight1> four)
    {
        int n = 0;
        foreach (var b in all)
        {
            int i = n < 4 ? n++ : 4;
            while (i > 0 && Before(b, four[i - 1]))
            {
                if (i < 4) four[i] = four[i - 1];
                i--;
            }
            if (i < 4) four[i] = b;
        }
    }

    static bool Before(BoneWeight1 a, BoneWeight1 b) => a.Weight > b.Weight || (a.Weight == b.Weight && a.BoneIndex < b.BoneIndex);

    static void SortHeaviestFirst(Span<BoneWeight1> w)
    {
        for (int i = 1; i < w.Length; i++)
            for (int j = i; j > 0 && w[j].Weight > w[j - 1].Weight; j--) (w[j], w[j - 1]) = (w[j - 1], w[j]);
    }

    // ---- blend shapes -----------------------------------------------------------------------

    public int BlendShapeCount { get { ThrowIfDisposed(); return _blendShapes.Count; } }

    /// <summary>Adds a frame to the named shape (created when new). Deltas are local-space offsets per vertex,
    /// <see cref="VertexCount"/> long; normals and tangents may be null. Frame weights of a shape must increase.</summary>
    public void AddBlendShapeFrame(string name, float weight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        ThrowIfDisposed();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        int n = _vertices.Length;
        if (deltaVertices.Length != n || (deltaNormals != null && deltaNormals.Length != n) || (deltaTangents != null && deltaTangents.Length != n))
            throw new ArgumentException($"Mesh '{_name}': blend shape '{name}' deltas must have {n} elements.");
        var shape = _blendShapes.Find(s => s.Name == name);
        if (shape == null) { shape = new BlendShape(name); _blendShapes.Add(shape); }
        else if (shape.Frames[^1].Weight >= weight)
            throw new ArgumentException($"Mesh '{_name}': blend shape '{name}' frame weight {weight} must exceed {shape.Frames[^1].Weight}.", nameof(weight));
        shape.Frames.Add(new BlendShapeFrame(weight, (Vector3[])deltaVertices.Clone(),
            (Vector3[]?)deltaNormals?.Clone() ?? [], (Vector3[]?)deltaTangents?.Clone() ?? []));
        ShapeVersion++;
    }

    public string GetBlendShapeName(int shapeIndex) => Shape(shapeIndex).Name;

    /// <summary>Index of the named shape, or -1.</summary>
    public int GetBlendShapeIndex(string name) { ThrowIfDisposed(); return _blendShapes.FindIndex(s => s.Name == name); }

    public int GetBlendShapeFrameCount(int shapeIndex) => Shape(shapeIndex).Frames.Count;

    public float GetBlendShapeFrameWeight(int shapeIndex, int frameIndex) => Frame(shapeIndex, frameIndex).Weight;

    /// <summary>Copies a frame's deltas into caller arrays of <see cref="VertexCount"/> elements (any may be null;
    /// normals and tangents read as zero when the frame has none).</summary>
    public void GetBlendShapeFrameVertices(int shapeIndex, int frameIndex, Vector3[]? deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        var f = Frame(shapeIndex, frameIndex);
        CopyDeltas(f.Vertices, deltaVertices);
        CopyDeltas(f.Normals, deltaNormals);
        CopyDeltas(f.Tangents, deltaTangents);
    }

    public void ClearBlendShapes()
    {
        ThrowIfDisposed();
        if (_blendShapes.Count == 0) return;
        _blendShapes.Clear();
        ShapeVersion++;
    }

    void CopyDeltas(Vector3[] src, Vector3[]? dst)
    {
        if (dst == null) return;
        if (dst.Length < _vertices.Length)
            throw new ArgumentException($"Mesh '{_name}': delta array needs {_vertices.Length} elements.");
        if (src.Length == 0) Array.Clear(dst, 0, _vertices.Length);
        else src.CopyTo(dst, 0);
    }

    BlendShape Shape(int shapeIndex)
    {
        ThrowIfDisposed();
        if ((uint)shapeIndex >= (uint)_blendShapes.Count)
            throw new ArgumentOutOfRangeException(nameof(shapeIndex), shapeIndex, $"Mesh '{_name}' has {_blendShapes.Count} blend shapes.");
        return _blendShapes[shapeIndex];
    }

    BlendShapeFrame Frame(int shapeIndex, int frameIndex)
    {
        var s = Shape(shapeIndex);
        if ((uint)frameIndex >= (uint)s.Frames.Count)
            throw new ArgumentOutOfRangeException(nameof(frameIndex), frameIndex, $"Blend shape '{s.Name}' has {s.Frames.Count} frames.");
        return s.Frames[frameIndex];
    }
}
