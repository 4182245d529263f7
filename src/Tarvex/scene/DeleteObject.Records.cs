using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>One object's mesh in a mesh step: the mesh it showed and the pose of the transform the step puts back.</summary>
public struct MeshDataGO
{
    /// <summary>The mesh of the object at the step; owned by the history until a restore hands it to the object.</summary>
    public Mesh? meshdata;
    /// <summary>World position of the recorded transform.</summary>
    public Vector3 position;
    /// <summary>World rotation of the recorded transform.</summary>
    public Quaternion rotate;
    /// <summary>Local scale of the recorded transform.</summary>
    public Vector3 scale;
    /// <summary>History id of the object (<see cref="statusholder.referenceindex"/>).</summary>
    public int reference;
    /// <summary>True when the pose is the object's own transform, false when it is its model root's.</summary>
    public bool ownTransform;
    /// <summary>A copy of the object's poly data (records, faces, selection) at the step; null without a poly mesh.</summary>
    public PolyMeshData? polydata;
}

/// <summary>One object's look in a texture step.</summary>
public struct TexDataGO
{
    /// <summary>The object's shared materials in slot order (the material objects themselves).</summary>
    public List<Material?> materialdata;
    /// <summary>Property values of each material of <see cref="materialdata"/> at the step, slot for slot (unattached copies).</summary>
    public List<Material?> materialvalues;
    /// <summary>One record per paint layer, in layer order; pictures are history copies, masks the live ones.</summary>
    public List<LayerDataGO> layerdata;
    /// <summary>History id of the object.</summary>
    public int reference;
}
