using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public sealed partial class DrawAction
{
    /// <summary>Pushes the matrix, multiplies it by <paramref name="rotationMatrix"/>, sets the ring material's pass and pops again: draws nothing.</summary>
    public void RenderTransformGizmos(Matrix4x4 rotationMatrix)
    {
        GL.PushMatrix();
        GL.MultMatrix(rotationMatrix);
        GL.SetPass(lineMaterial, 0);
        GL.PopMatrix();
    }
}

public sealed partial class RotateAction
{
    /// <summary>Start of the state object (not a component, so nothing calls it): the colours back to their defaults.</summary>
    public void Start() => _gizmo._Draw.NothingSelected();
}

public sealed partial class ObjectSystem
{
    /// <summary>A new object built from the record at <paramref name="Slot"/>: its name, world placement and local scale, a renderer (with the record's material) and, with a mesh, a mesh filter.</summary>
    public SceneObject CreateObj(int Slot)
    {
        var r = StoredObj[Slot];
        var o = new SceneObject(string.IsNullOrEmpty(r._Name) ? "SceneObject" : r._Name);
        o.Transform.SetPositionAndRotation(r._Position, r._Rotation);
        o.Transform.LocalScale = r._Scale;
        var renderer = o.AddComponent<MeshRenderer>();
        if (r._Material != null) renderer.SharedMaterial = r._Material;
        if (r._Mesh != null) o.AddComponent<MeshFilter>().SharedMesh = r._Mesh;
        return o;
    }
}
