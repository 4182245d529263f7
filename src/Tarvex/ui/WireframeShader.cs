using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The wireframe overlay of an editable mesh object: a child "Wireframe" (tag "wiremf", layer 2) drawing a baked copy of
/// the object's mesh with the wireframe material.
/// </summary>
public class WireframeShader : Behaviour
{
    /// <summary>The overlay child; null until the first <see cref="Generate"/>.</summary>
    public SceneObject? wire;
    /// <summary>Number of overlay rebuilds so far.</summary>
    public int Generations { get; private set; }

    public override void Start() { if (!SceneObject.Exists(wire)) Generate(); }

    /// <summary>Creates the overlay child on the first call; rebuilds its mesh from the object's current mesh on later calls.</summary>
    public void Generate()
    {
        var src = GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? GetComponent<MeshFilter>()?.SharedMesh;
        if (src == null)
        {
            Log.Error(SceneObject.Name + " does not have a mesh!");
            return;
        }
        if (!SceneObject.Exists(wire))
        {
            wire = new SceneObject("Wireframe") { Tag = "wiremf", Layer = 2 };
            wire.Transform.SetParent(Transform, false);
            wire.AddComponent<MeshFilter>();
            wire.AddComponent<MeshRenderer>().SharedMaterial = PaintVerts.publicwireframematerial;
        }
        wire!.GetComponent<MeshFilter>()!.SharedMesh = src.Copy();
        Generations++;
    }
}
