using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Progressive;

/// <summary>A region (unit sphere under position, rotation and scale) whose vertices get a cost bias.</summary>
public sealed class RelevanceSphere
{
    public bool m_bExpanded;
    public Vector3 m_v3Position;
    public Vector3 m_v3Rotation;
    public Vector3 m_v3Scale = Vector3.One;
    public float m_fRelevance;
}

/// <summary>Marks an object whose materials <see cref="ReduceMesh.AddMaterials"/> collects.</summary>
public sealed class MeshSimplify : Behaviour { }
