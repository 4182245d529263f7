namespace Tarvex.Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>How a renderer takes light from light probes (a setting only; no probes are sampled).</summary>
public enum LightProbeUsage { Off = 0, BlendProbes = 1, UseProxyVolume = 2, CustomProvided = 4 }

/// <summary>
/// Draws a mesh with a list of materials: material i draws submesh i; a material beyond the last submesh draws the last submesh again
/// (overlay materials); a submesh without a material is not drawn. A material that <see cref="Material.DrawsEverySubmesh"/>
/// draws each submesh, wherever it stands.
/// </summary>
public abstract class Renderer : Component
{
    Material?[] _shared = [];
    bool[] _instanced = [];

    public bool Enabled { get; set; } = true;
    public ShadowCastingMode ShadowCasting { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    /// <summary>Light-probe usage; <see cref="LightProbeUsage.Off"/> (0) by default.</summary>
    public LightProbeUsage LightProbeUsage { get; set; }
    /// <summary>Sorting among equal render queues.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The mesh this renderer draws.</summary>
    public abstract Mesh? DrawnMesh { get; }

    public bool IsVisible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && DrawnMesh != null;

    /// <summary>The materials as assigned; shared materials are never copied.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set { _shared = (Material?[])value.Clone(); _instanced = new bool[_shared.Length]; }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) { _shared = [value]; _instanced = [false]; }
            else { _shared[0] = value; _instanced[0] = false; }
        }
    }

    /// <summary>
    /// This renderer's own materials: reading makes one instance per slot, once, named "&lt;name&gt; (Instance)".
    /// Assigning sets the list as given (those materials count as own).
    /// </summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _shared.Length; i++) InstanceSlot(i);
            return (Material?[])_shared.Clone();
        }
        set { _shared = (Material?[])value.Clone(); _instanced = Enumerable.Repeat(true, _shared.Length).ToArray(); }
    }

    public Material? Material
    {
        get => _shared.Length > 0 ? InstanceSlot(0) : null;
        set
        {
            if (_shared.Length == 0) { _shared = [value]; _instanced = [true]; }
            else { _shared[0] = value; _instanced[0] = true; }
        }
    }

    Material? InstanceSlot(int i)
    {
        var m = _shared[i];
        if (m != null && !_instanced[i])
        {
            _shared[i] = new Material(m) { Name = m.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? m.Name : m.Name + " (Instance)" };
            _instanced[i] = true;
        }
        return _shared[i];
    }

    public int MaterialCount => _shared.Length;

    /// <summary>World-space bounds of the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh == null) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            return TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    public static Bounds TransformBounds(Bounds b, System.Numerics.Matrix4x4 m)
    {
        var c = System.Numerics.Vector3.Transform(b.Center, m);
        var e = b.Extents;
        var ext = new System.Numerics.Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2);
    }

    MaterialPropertyBlock? _block;
    Material?[] _drawn = [];
    Material?[] _drawnFrom = [];
    int[] _drawnVersion = [];

    /// <summary>Draws this renderer with the block's values over its materials'; the values are copied at the call
    /// (later changes to the block show only after another call); null or an empty block removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        _block = block == null || block.IsEmpty ? null : block.Copy();
        _drawn = [];
    }

    /// <summary>Fills <paramref name="into"/> with the values last set (empty when none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        into.Clear();
        if (_block != null) foreach (var kv in _block.Colors) into.Colors[kv.Key] = kv.Value;
    }

    /// <summary>The material drawn in slot <paramref name="i"/>: the assigned one, or with a property block a copy of
    /// it carrying the block's values, made again when the material changes.</summary>
    internal Material DrawnMaterial(int i, Material mat)
    {
        if (_block == null) return mat;
        if (_drawn.Length != _shared.Length) { _drawn = new Material?[_shared.Length]; _drawnFrom = new Material?[_shared.Length]; _drawnVersion = new int[_shared.Length]; }
        if (_drawn[i] is { } d && ReferenceEquals(_drawnFrom[i], mat) && _drawnVersion[i] == mat.Version) return d;
        var copy = new Material(mat) { Name = mat.Name };
        foreach (var kv in _block.Colors) copy.SetColor(kv.Key, kv.Value);
        _drawn[i] = copy;
        _drawnFrom[i] = mat;
        _drawnVersion[i] = mat.Version;
        return copy;
    }

    /// <summary>What slot <paramref name="i"/> draws with (tests).</summary>
    public Material DrawnMaterialForTest(int i) => DrawnMaterial(i, _shared[i]!);

    /// <summary>Adds the draw items of this renderer by the material/submesh rule.</summary>
    internal void AddItems(RenderList list)
    {
        var mesh = DrawnMesh;
        if (mesh == null || mesh.SubMeshCount == 0) return;
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < _shared.Length; i++)
        {
            var assigned = _shared[i];
            if (assigned == null) continue;
            var mat = DrawnMaterial(i, assigned);
            if (mat.DrawsEverySubmesh)
            {
                for (int s = 0; s < mesh.SubMeshCount; s++) list.Items.Add(new RenderItem(m, mesh, s, mat, this));
                continue;
            }
            int sub = System.Math.Min(i, mesh.SubMeshCount - 1);
            list.Items.Add(new RenderItem(m, mesh, sub, mat, this));
        }
    }

    internal override Component CloneShallow()
    {
        var r = (Renderer)base.CloneShallow();
        r._shared = (Material?[])_shared.Clone();
        r._instanced = new bool[_shared.Length];
        r._block = _block?.Copy();
        r._drawn = [];
        return r;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Mesh? DrawnMesh => SceneObject.GetComponent<SkinnedMeshRenderer>() is { SharedMesh: { } sk } ? sk : SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
}

/// <summary>A renderer with its own mesh reference and bones; its mesh wins over a mesh filter's.</summary>
public sealed partial class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }
    public Transform[] Bones { get; set; } = [];
    public Transform? RootBone { get; set; }
    /// <summary>The mesh as drawn: skinned on the CPU by the bones' current poses when the mesh carries weights and
    /// bind poses for them; the shared mesh as it is otherwise.</summary>
    public override Mesh? DrawnMesh => Skinned();
}

/// <summary>Holds the mesh of an object. <see cref="Mesh"/> gives the object its own copy (once); <see cref="SharedMesh"/> never copies.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _shared;
    bool _own;

    public Mesh? SharedMesh
    {
        get => _shared;
        set { _shared = value; _own = false; }
    }

    /// <summary>The object's own mesh: the first read copies a shared mesh (named "&lt;name&gt; Instance").</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared != null && !_own)
            {
                var copy = _shared.Copy();
                copy.Name = _shared.Name.EndsWith(" Instance", StringComparison.Ordinal) ? _shared.Name : _shared.Name + " Instance";
                _shared = copy;
                _own = true;
            }
            return _shared;
        }
        set { _shared = value; _own = true; }
    }

    /// <summary>True when <see cref="Mesh"/> returns the held mesh itself (no copy is made on its next read).</summary>
    public bool HoldsOwnMesh => _own;

    internal override Component CloneShallow()
    {
        var f = (MeshFilter)base.CloneShallow();
        f._own = false;
        return f;
    }
}
