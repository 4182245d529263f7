using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The wireframe overlay of an editable mesh object: a child "Wireframe" (tag "wiremf", layer 2) drawing a copy of the
/// object's mesh without shared corners, each triangle's corners carrying the texture coordinates (0, 0), (1, 0),
/// (0, 1), with a material of the barycentric wireframe shader of its own (switching the appended wireframe material
/// off leaves the overlay alone).
/// </summary>
public class WireframeShader : Behaviour
{
    /// <summary>Shader of the overlay material, found by name.</summary>
    public const string ShaderName = "Tarvex/BarycentricWireframe";

    public Material? wireframeMaterial;
    /// <summary>The overlay child, or null.</summary>
    public SceneObject? wireframeObject;
    /// <summary>The overlay's mesh.</summary>
    public Mesh? bakedMesh;
    /// <summary>The mesh every bake of this component fills.</summary>
    public Mesh? resultMesh;
    public bool hasMesh;
    /// <summary>The object has no mesh filter (set once, never cleared).</summary>
    public bool isSkinned;

    bool _resultWeights;

    /// <summary>Number of overlay builds so far.</summary>
    public int Generations { get; private set; }

    public override void Start() => Build(keepOverlay: false);

    /// <summary>Builds the overlay, or refreshes the mesh of the one there is.</summary>
    public void Generate() => Build(keepOverlay: true);

    /// <summary>Destroys the overlay object at once.</summary>
    public void shutdownwireframe()
    {
        if (SceneObject.Exists(wireframeObject)) SceneObject.DestroyImmediate(wireframeObject);
        wireframeObject = null;
    }

    void Build(bool keepOverlay)
    {
        wireframeMaterial ??= NewMaterial();
        if (keepOverlay) AppMessages.myLog("Wireframed called");
        if (!keepOverlay) shutdownwireframe();

        var filter = GetComponent<MeshFilter>();
        var skin = GetComponent<SkinnedMeshRenderer>();
        if (filter != null || skin != null) hasMesh = true;
        else if (!hasMesh) { Log.Error(SceneObject.Name + " does not have a mesh!"); return; }
        bool skinned = isSkinned || filter == null;
        var source = skinned ? skin?.SharedMesh : filter!.SharedMesh;
        if (source == null || source.IsDisposed)
        {
            // A filter without a mesh, or a mesh that went since: no overlay rather than a bake of nothing.
            Log.Error(SceneObject.Name + " does not have a mesh!");
            shutdownwireframe();
            return;
        }

        if (!SceneObject.Exists(wireframeObject))
        {
            bakedMesh = new Mesh { Name = "Wireframe" };
            wireframeObject = new SceneObject("Wireframe") { Tag = "wiremf", Layer = 2 };
            if (!skinned)
            {
                wireframeObject.AddComponent<MeshRenderer>().SharedMaterial = wireframeMaterial;
                wireframeObject.AddComponent<MeshFilter>();
            }
        }
        var t = wireframeObject!.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;

        var baked = BakeMesh(source);
        if (!skinned)
        {
            wireframeObject.GetComponent<MeshFilter>()!.SharedMesh = baked;
        }
        else
        {
            if (filter == null) isSkinned = true;
            var sr = wireframeObject.GetComponent<SkinnedMeshRenderer>() ?? wireframeObject.AddComponent<SkinnedMeshRenderer>();
            sr.Bones = skin?.Bones ?? [];
            sr.SharedMesh = baked;
            sr.SharedMaterial = wireframeMaterial;
        }
        // The empty mesh made for a new overlay goes once the bake result takes its place.
        if (bakedMesh != null && !ReferenceEquals(bakedMesh, resultMesh)) bakedMesh.Dispose();
        bakedMesh = baked;
        Generations++;
    }

    static Material NewMaterial()
    {
        var m = new Material(Shader.Find(ShaderName)!) { Name = "Wireframe overlay" };
        m.SetColor("_WireColor", new Color(0.05f, 0.05f, 0.06f, 0.9f));
        m.SetFloat("_WireThickness", 1.2f);
        m.SetFloat("_WireSmoothness", 1f);
        m.SetFloat("_Cull", 0);
        return m;
    }

    /// <summary>The per-corner copy of <paramref name="source"/> in <see cref="resultMesh"/>; null when the mesh needs
    /// 32-bit indices and the device refuses them.</summary>
    public Mesh? BakeMesh(Mesh source)
    {
        var tris = source.TrianglesSpan;
        int n = tris.Length;
        var verts = source.VerticesSpan;
        var nor = source.NormalsSpan;
        var bw = source.BoneWeights;
        resultMesh ??= new Mesh { Name = "Wireframe" };

        using var inTris = new PooledBuffer<int>(n, false);
        using var inVerts = new PooledBuffer<Vector3>(verts.Length, false);
        using var inNor = new PooledBuffer<Vector3>(verts.Length, false);
        using var outVerts = new PooledBuffer<Vector3>(n, false);
        using var outUVs = new PooledBuffer<Vector2>(n, false);
        using var outTris = new PooledBuffer<int>(n, false);
        using var outNor = new PooledBuffer<Vector3>(n, false);
        using var outBW = new PooledBuffer<BoneWeight>(bw.Length > 0 ? n : 0, false);
        tris.CopyTo(inTris.Array);
        verts.CopyTo(inVerts.Array);
        bool hasNormals = nor.Length == verts.Length;
        if (hasNormals) nor.CopyTo(inNor.Array);
        else System.Array.Clear(inNor.Array, 0, verts.Length);

        new WireframeShaderJob
        {
            count = n,
            meshTris = inTris.Array, meshVerts = inVerts.Array, meshNor = inNor.Array, boneW = bw,
            resultVerts = outVerts.Array, resultUVs = outUVs.Array, resultTris = outTris.Array, resultNor = outNor.Array,
            resultBW = bw.Length > 0 ? outBW.Array : [],
        }.Schedule().Complete();

        var m = resultMesh;
        bool wide = n >= 65001;
        // A rebuild of the same size writes over the mesh's buffers; any other starts from a cleared mesh.
        bool sameLayout = m.VertexCount == n && m.SubMeshCount == 1 && m.TrianglesSpan.Length == n
            && hasNormals == (m.NormalsSpan.Length == n) && bw.Length == 0 && !_resultWeights;
        if (!sameLayout || (wide && !Device.Supports32BitIndices)) m.Clear();
        if (wide && !Device.Supports32BitIndices) return null;
        m.IndexFormat = wide ? IndexFormat.UInt32 : IndexFormat.UInt16;
        m.SetVertices(outVerts.Array.AsSpan(0, n));
        m.SetUVs(0, (ReadOnlySpan<Vector2>)outUVs.Array.AsSpan(0, n));
        m.SetTriangles((ReadOnlySpan<int>)outTris.Array.AsSpan(0, n), 0);
        if (hasNormals) m.SetNormals(outNor.Array.AsSpan(0, n));
        m.Bindposes = source.Bindposes;
        if (bw.Length > 0) m.BoneWeights = outBW.Array.AsSpan(0, n).ToArray();
        _resultWeights = bw.Length > 0;
        return m;
    }
}

/// <summary>Copies a mesh corner by corner: each triangle its own three vertices, normals and bone weights, with the
/// texture coordinates (0, 0), (1, 0), (0, 1) and the triangle list 0, 1, 2, ….</summary>
public struct WireframeShaderJob : IJob
{
    /// <summary>Number of triangle corners (the arrays may be longer).</summary>
    public int count;
    public int[] meshTris;
    public Vector3[] meshVerts;
    public Vector3[] meshNor;
    public BoneWeight[] boneW;
    public Vector3[] resultVerts;
    public Vector2[] resultUVs;
    public int[] resultTris;
    public Vector3[] resultNor;
    /// <summary>Empty when the source has no bone weights.</summary>
    public BoneWeight[] resultBW;

    public readonly void Execute()
    {
        bool weights = resultBW.Length > 0;
        for (int c = 0; c + 2 < count; c += 3)
        {
            for (int k = c; k < c + 3; k++)
            {
                int v = meshTris[k];
                resultVerts[k] = meshVerts[v];
                resultNor[k] = meshNor[v];
                resultTris[k] = k;
                if (weights) resultBW[k] = boneW[v];
            }
            resultUVs[c] = new Vector2(0, 0);
            resultUVs[c + 1] = new Vector2(1, 0);
            resultUVs[c + 2] = new Vector2(0, 1);
        }
    }
}
