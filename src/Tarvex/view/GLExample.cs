using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Post-render triangle overlay on a camera: after the camera renders, every triangle of <see cref="toolbox"/>'s mesh,
/// through the toolbox's transform, as solid red. No editor code creates it.
/// </summary>
public class GLExample : Behaviour
{
    /// <summary>Scene value: the object whose mesh is drawn.</summary>
    public SceneObject? toolbox;
    public Mesh? mesh;
    public Material? material;
    public static readonly Color TriangleColor = new(1, 0, 0, 1);
    /// <summary>Triangles drawn in the last post-render step.</summary>
    public int TriangleCount;

    public override void Start()
    {
        mesh = toolbox?.GetComponent<MeshFilter>()?.SharedMesh;
        var shader = Shader.Find("Custom/GizmoShader") ?? Shader.Find("Tarvex/Unlit");
        if (shader != null) material = new Material(shader, "GizmoShader") { Color = TriangleColor };
    }

    public override void OnPostRender()
    {
        TriangleCount = 0;
        if (material == null)
        {
            Log.Error("Please Assign a material on the inspector");
            return;
        }
        if (mesh == null || toolbox == null) return;
        var tris = mesh.Triangles;
        var verts = mesh.VerticesSpan;
        GL.PushMatrix();
        GL.MultMatrix(toolbox.Transform.LocalToWorldMatrix);
        GL.SetPass(material);
        GL.Begin(GLMode.Triangles);
        GL.Color(TriangleColor);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            GL.Vertex(verts[tris[i]]);
            GL.Vertex(verts[tris[i + 1]]);
            GL.Vertex(verts[tris[i + 2]]);
            TriangleCount++;
        }
        GL.End();
        GL.PopMatrix();
    }
}
