using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A material slot of a paintable texture: a material index and a texture property name.</summary>
public readonly record struct TivSlot(int Index, string Name);

/// <summary>The package's own per-texture history.</summary>
public enum UndoRedoType { None = 0, FullTextureCopy = 1, LocalCommandCopy = 2 }

/// <summary>Which mesh a model paints through.</summary>
public enum UseMeshType { AsIs = 0, AutoSeamFix = 1 }

/// <summary>A mesh UV channel.</summary>
public enum TivCoord { First = 0, Second = 1, Third = 2, Fourth = 3 }

/// <summary>A colour channel.</summary>
public enum TivChannel { Red = 0, Green = 1, Blue = 2, Alpha = 3 }

/// <summary>The renderer side of a paintable object: the mesh and matrix painted through this frame.</summary>
public class TivModel : Behaviour
{
    public static readonly List<TivModel> Instances = new();

    public static void ResetStatics() => Instances.Clear();

    public TivPaintable? paintable;
    public bool includeScale = true;
    public UseMeshType useMesh = UseMeshType.AsIs;
    public bool prepared;
    public Mesh? preparedMesh;
    public Matrix4x4 preparedMatrix = Matrix4x4.Identity;
    Mesh? _baked;

    public Renderer? CachedRenderer => SceneObject.GetComponent<Renderer>();

    public override void OnEnable()
    {
        if (!Instances.Contains(this)) Instances.Add(this);
        TivPaintableManager.EnsureInstance();
    }

    public override void OnDisable() => Instances.Remove(this);
    public override void OnDestroy() => Instances.Remove(this);

    /// <summary>The mesh and local-to-world matrix painted through this frame (computed once a frame).</summary>
    public bool GetPrepared(out Mesh? mesh, out Matrix4x4 matrix, TivCoord coord)
    {
        if (!prepared)
        {
            prepared = true;
            preparedMesh = null;
            var r = CachedRenderer;
            preparedMatrix = SceneObject.Transform.LocalToWorldMatrix;
            if (r is SkinnedMeshRenderer sk)
            {
                // Skinned meshes are drawn unskinned: the bake is the shared mesh.
                _baked = sk.SharedMesh;
                preparedMesh = _baked;
            }
            else preparedMesh = SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (useMesh == UseMeshType.AutoSeamFix && preparedMesh != null)
                preparedMesh = TivSeamFixer.GetCachedMesh(preparedMesh, coord, true) ?? preparedMesh;
        }
        mesh = preparedMesh;
        matrix = preparedMatrix;
        return mesh != null;
    }

    /// <summary>The models on <paramref name="layerMask"/> whose renderer bounds, as spheres, reach the sphere (strictly).</summary>
    public static void FindOverlap(Vector3 position, float radius, int layerMask, List<TivModel> found)
    {
        found.Clear();
        foreach (var m in Instances)
        {
            if (m.IsDestroyed || (layerMask & (1 << m.SceneObject.Layer)) == 0) continue;
            var r = m.CachedRenderer;
            if (r == null) continue;
            var b = r.Bounds;
            float d = Vector3.Distance(b.Center, position);
            if (d < b.Extents.Length() + radius) found.Add(m);
        }
    }
}
