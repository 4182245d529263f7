using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>
/// Binds one scene object with a mesh to the modelling package: the versions of its mesh with a selected index, an
/// attribute buffer per version, the object's selection record, the editable incidence mesh built on demand and the
/// mesh collider shared on the hidden manager object. The controller never writes vertex data into the engine mesh.
/// An object without a usable mesh leaves the controller without one (no buffer; the shared collider gets none).
/// </summary>
public sealed class QXController
{
    public bool disabled = true;
    public QXMesh? _qxmesh;
    public Mesh? original;
    public Space space = Space.World;
    public MeshSelection? selection;
    public bool useQuads;
    public List<MeshBuffer?>? buffers;
    public DecimatedMeshBuffer? decimatedMesh;
    public SceneObject? referencedGO;
    public static int vertexCount;
    public MeshCollider? collider;
    public MeshFilter? referencedFilter;
    public List<Mesh>? meshes;
    public int selected;
    public bool locked;
    public bool built;
    public GUIBuffer? gui;
    public MeshCollider? objectCollider;
    public Renderer? objectRenderer;
    public CharacterCustomizer? characterCustomizer;
    public int projectionMask;
    public Mesh? workingMesh;
    public DateTime now;
    public bool flag;
    public bool isSkinned;
    public SkinnedMeshRenderer? referencedRenderer;
    public bool Rebuild;

    public QXController(SceneObject? go)
    {
        if (go == null) return;
        referencedGO = go;
        decimatedMesh = new DecimatedMeshBuffer();
        buffers = new List<MeshBuffer?>(10);
        referencedFilter = go.GetComponent<MeshFilter>();
        if (referencedFilter?.SharedMesh is { } fm)
        {
            selection = new MeshSelection(fm);
            buffers.Add(new MeshBuffer(fm));
        }
        else
        {
            referencedRenderer = go.GetComponent<SkinnedMeshRenderer>();
            if (referencedRenderer?.SharedMesh is { } sm)
            {
                selection = new MeshSelection(sm);
                buffers.Add(new MeshBuffer(sm));
                isSkinned = true;
            }
        }
        var managerObject = QXManager.getManager().SceneObject;
        collider = managerObject.GetComponent<MeshCollider>() ?? managerObject.AddComponent<MeshCollider>();
        objectCollider = go.GetComponent<MeshCollider>();
        objectRenderer = go.GetComponent<Renderer>();
        var own = ObjectMesh;
        // The shared collider stays disabled: its tree is built only if something casts against it.
        if (own != null) collider.TakeDeferred(own);
        gui = new GUIBuffer();
        meshes = new List<Mesh>(10);
        original = own;
        if (own != null) meshes.Add(own);
        flag = true;
        characterCustomizer = new CharacterCustomizer();
    }

    /// <summary>The object's mesh: the skinned renderer's for a skinned object, else the mesh filter's.</summary>
    Mesh? ObjectMesh => isSkinned ? referencedRenderer?.SharedMesh : referencedFilter?.SharedMesh;

    /// <summary>The current engine mesh: the selected version (<see cref="original"/> at index 0).</summary>
    public Mesh? mesh
    {
        get
        {
            try
            {
                if (meshes == null)
                {
                    meshes = new List<Mesh>(10);
                    original = ObjectMesh;
                    if (original != null) meshes.Add(original);
                    selected = 0;
                    return ObjectMesh;
                }
                if (selected >= meshes.Count)
                {
                    selected = meshes.Count - 1;
                    return meshes.Count > 0 ? meshes[^1] : ObjectMesh;
                }
                if (selected <= 0) return original;
                return meshes[selected];
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or NullReferenceException or InvalidOperationException)
            {
                return ObjectMesh;
            }
        }
        set => SetMesh(value, deferColliders: false);
    }

    /// <summary>The <see cref="mesh"/> setter; <paramref name="deferColliders"/> lets the colliders build their trees
    /// when first cast against instead of now (the same hits).</summary>
    internal void SetMesh(Mesh? value, bool deferColliders)
    {
        if (value == null) return;
        if (meshes != null && meshes.Count > 0)
        {
            selected = Math.Clamp(selected, 0, meshes.Count - 1);
            meshes[selected] = value;
        }
        else
        {
            meshes = [value];
            original = value;
        }
        if (isSkinned) { if (referencedRenderer != null) referencedRenderer.SharedMesh = value; }
        else if (referencedFilter != null) referencedFilter.SharedMesh = value;
        UpdateCollider(deferColliders);
    }

    /// <summary>The editable mesh, built when missing or rebuilt when its relation table is empty.</summary>
    public QXMesh? QXMesh
    {
        get
        {
            if (_qxmesh == null)
            {
                _ = buffer;
                _qxmesh = Build(isSkinned, null, null);
                return _qxmesh;
            }
            if (flag && _qxmesh.RelatedCount > 0) return _qxmesh;
            if (ObjectMesh is not { } m) return _qxmesh;
            locked = true;
            _qxmesh.FillDictionary();
            // A buffer made from a mesh has no selection: the controller keeps its own then.
            if (buffer?.selection is { } s) selection = s;
            int n = buffer?.vertices.Count ?? -1;
            _qxmesh = MeshBuildUtil.Build(m, n == _qxmesh.vertexCount ? _qxmesh : null);
            MeshBuildUtil.RemapAllocation(_qxmesh);
            locked = false;
            flag = true;
            return _qxmesh;
        }
    }

    /// <summary>The object's mesh; setting gives the object that mesh and refreshes the colliders.</summary>
    public Mesh? referencedMesh
    {
        get
        {
            if (isSkinned)
            {
                referencedRenderer ??= referencedGO?.GetComponent<SkinnedMeshRenderer>();
                return referencedRenderer?.SharedMesh;
            }
            referencedFilter ??= referencedGO?.GetComponent<MeshFilter>();
            return referencedFilter?.SharedMesh;
        }
        set
        {
            if (isSkinned) { if (referencedRenderer != null) referencedRenderer.SharedMesh = value; }
            else if (referencedFilter != null) referencedFilter.SharedMesh = value;
            UpdateCollider();
        }
    }

    /// <summary>The attribute buffer at the selected index (made from the object's mesh when missing).</summary>
    public MeshBuffer? buffer
    {
        get
        {
            buffers ??= new List<MeshBuffer?>(10);
            if (selected >= 0 && selected < buffers.Count && buffers[selected] is { } b) return b;
            if (ObjectMesh is not { } m) return null;
            buffers.Add(new MeshBuffer(m));
            return buffers[^1];
        }
        set
        {
            buffers ??= new List<MeshBuffer?>(10);
            if (selected >= 0 && selected < buffers.Count) buffers[selected] = value;
            else buffers.Add(value);
        }
    }

    /// <summary>The selected mesh version; a value past the end appends a copy of <see cref="original"/>.</summary>
    public int selectedMesh
    {
        get => selected;
        set
        {
            meshes ??= new List<Mesh>(10);
            if (value <= 0 && meshes.Count > 0) selected = 0;
            else if (value > 0 && value < meshes.Count) selected = value;
            else
            {
                if (original == null) return;
                var copy = original.Copy();
                copy.Name = original.Name;
                meshes.Add(copy);
                selected = meshes.Count - 1;
            }
            referencedMesh = meshes[selected];
        }
    }

    /// <summary>The shared mesh collider on the hidden manager object.</summary>
    public MeshCollider referencedCollider
    {
        get
        {
            if (Component.Exists(collider)) return collider!;
            var o = QXManager.getManager().SceneObject;
            collider = o.GetComponent<MeshCollider>() ?? o.AddComponent<MeshCollider>();
            return collider;
        }
        set => collider = value;
    }

    public Renderer? renderer => objectRenderer ?? referencedGO?.GetComponent<Renderer>();

    public Transform? transform => referencedFilter?.Transform;

    /// <summary>Builds the editable mesh from <paramref name="m"/> (rebuilding <paramref name="hm"/>), or from the object's
    /// mesh when none is given; sets <see cref="built"/> even when nothing could be built.</summary>
    public QXMesh? Build(bool skinned, Mesh? m, QXMesh? hm)
    {
        now = DateTime.Now;
        var source = m ?? (skinned ? referencedRenderer?.SharedMesh : referencedFilter?.SharedMesh);
        if (source != null) _qxmesh = MeshBuildUtil.Build(source, m != null ? hm : null);
        built = true;
        return _qxmesh;
    }

    /// <summary>The same as <see cref="Build"/>; both run on the calling thread.</summary>
    public QXMesh? BuildSingle(bool skinned, Mesh? m, QXMesh? hm) => Build(skinned, m, hm);

    /// <summary>Builds once until <see cref="built"/> is cleared, then lets the manager make its flipped copy.</summary>
    public void CheckAndBuild(bool threaded)
    {
        if (built) return;
        if (threaded) Build(isSkinned, null, null);
        else BuildSingle(isSkinned, null, null);
        if (Component.Exists(QXManager.manager) && mesh is { } m) QXManager.manager!.buildFlippedMesh(m);
    }

    /// <summary>Gives the shared collider and the object's own collider the object's mesh again.</summary>
    public void UpdateCollider() => UpdateCollider(deferred: false);

    /// <summary><see cref="UpdateCollider()"/>; <paramref name="deferred"/> builds each collider's tree from the mesh
    /// when it is first cast against, not now.</summary>
    internal void UpdateCollider(bool deferred)
    {
        Refresh(referencedCollider, ObjectMesh, deferred);
        if (objectCollider != null) Refresh(objectCollider, ObjectMesh, deferred);
    }

    static void Refresh(MeshCollider collider, Mesh? mesh, bool deferred)
    {
        collider.SharedMesh = null;
        if (deferred && mesh != null) collider.TakeDeferred(mesh);
        else collider.SharedMesh = mesh;
    }

    /// <summary>The current buffer takes the object's mesh again, with a copy of the controller's selection.</summary>
    public void UpdateBuffer()
    {
        if (buffer is not { } b || ObjectMesh is not { } m) return;
        b.Update(m);
        b.selection = selection == null ? null : new MeshSelection(selection);
    }

    /// <summary>Copies the engine positions into the welded vertices' traits (never the other way).</summary>
    public void GuaranteeConsistency()
    {
        if (_qxmesh == null || mesh is not { } m) return;
        locked = true;
        var positions = m.VerticesSpan;
        foreach (var v in _qxmesh.vertices)
            v.Traits.position = positions[_qxmesh.relatedVertices[v.Traits.hashCode][0]];
        locked = false;
    }
}

/// <summary>One version of a mesh's vertex attributes.</summary>
public sealed class MeshBuffer
{
    public List<Vector3> vertices = new();
    public List<SubMesh> triangles = new();
    public List<Vector3> normals = new();
    public List<Vector4> tangents = new();
    public List<Vector2> uv = new(), uv1 = new(), uv2 = new();
    public List<Color> colors = new();
    public MeshSelection? selection;
    public List<BoneWeight> boneweights = new();
    public List<Matrix4x4> bindposes = new();

    public MeshBuffer() { }

    public MeshBuffer(Mesh m) { Update(m); }

    /// <summary>The same elements as <paramref name="original"/>'s lists; submesh entries and selection are shared.</summary>
    public MeshBuffer(MeshBuffer original)
    {
        ArgumentNullException.ThrowIfNull(original);
        vertices = [.. original.vertices];
        triangles = [.. original.triangles];
        normals = [.. original.normals];
        tangents = [.. original.tangents];
        uv = [.. original.uv];
        uv1 = [.. original.uv1];
        uv2 = [.. original.uv2];
        colors = [.. original.colors];
        selection = original.selection;
        boneweights = [.. original.boneweights];
        bindposes = [.. original.bindposes];
    }

    /// <summary>Replaces the lists by copies of <paramref name="m"/>'s arrays; the selection stays.</summary>
    public void Update(Mesh m)
    {
        ArgumentNullException.ThrowIfNull(m);
        vertices = [.. m.Vertices];
        triangles = new List<SubMesh>();
        if (m.SubMeshCount == 1) triangles.Add(new SubMesh { triangles = [.. m.Triangles] });
        else for (int s = 0; s < m.SubMeshCount; s++) triangles.Add(new SubMesh { triangles = [.. m.GetTriangles(s)] });
        normals = [.. m.Normals];
        tangents = [.. m.Tangents];
        uv = [.. m.Uv];
        colors = [.. m.Colors];
        boneweights = [.. m.BoneWeights];
        bindposes = [.. m.Bindposes];
        uv1 = [.. m.Uv2];
        uv2 = [.. m.Uv2];
    }

    /// <summary>Writes the lists into <paramref name="m"/> (the index format stays; <see cref="uv1"/> is not written).</summary>
    public void FillMesh(Mesh m)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.Clear();
        m.Vertices = [.. vertices];
        m.Normals = [.. normals];
        m.Tangents = [.. tangents];
        m.Uv = [.. uv];
        m.Uv2 = [.. uv2];
        m.Colors = [.. colors];
        m.BoneWeights = [.. boneweights];
        m.Bindposes = [.. bindposes];
        m.SubMeshCount = Math.Max(1, triangles.Count);
        for (int i = 0; i < triangles.Count; i++) m.SetTriangles(triangles[i].triangles?.ToArray() ?? [], i);
        m.RecalculateBounds();
    }
}

/// <summary>One submesh's index list, three vertex indices per triangle.</summary>
public sealed class SubMesh
{
    public List<int>? triangles;
}

/// <summary>Settings of the package's runtime editor panel; of them only <see cref="mainSelectionNum"/> is read.</summary>
public sealed class GUIBuffer
{
    public bool SelectionByBrush;
    public float SoftSelectionBrushRadius = 0.3f;
    public Texture2D? SelectionBrushTexture;
    public float softSelectionAmount = 0.1f;
    public bool softSelectionOnChange, useSoftSelection, useFreeform;
    public Mesh? ImportedMesh;
    public bool CreateStatesFromMesh;
    public int mainSelectionNum, selectionNum;
    public string? primitiveName;
    public Texture2D? primitiveIcon;
    public int materialID;
    public bool useMaterialID;
    public Vector2 editScroll, generalScroll;
    public string[] createSelection = ["Primitives", "Create City", "Utilities"];
    public string[] editSelection = ["Mesh Editing", "Customizer"];
    public int createSelectionNum, editSelectionNum;
    public float weldThreshold;
    public bool subdivideSelection;
}

/// <summary>State of the package's decimation preview; nothing reads it.</summary>
public sealed class DecimatedMeshBuffer
{
    public Mesh? sMesh;
    public bool initialized, isCalculated, isPreview;
    public Mesh? tmpMesh;
    public string tmpMeshName = "";
    public float ratio = 0.5f;
    public float smoothAngle = 45;
    public System.Collections.ArrayList selectedPos = new();
}

/// <summary>Record of the package's character customizer: the morph asset and the selected part; nothing reads it.</summary>
public sealed class CharacterCustomizer
{
    public MeshMorph? reference;
    public Part? selected;
    public bool enabled;
}
