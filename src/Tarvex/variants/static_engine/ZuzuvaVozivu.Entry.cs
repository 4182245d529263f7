using Tarvex.Engine;

namespace Tarvex;

// The static engine's stroke-refinement entry, its scene-view hook, its seam-free normals and the sculpt material's
// display mode.
public partial class ZuzuvaVozivu
{
    /// <summary>Name of the static engine's sculpt material shader; its integer "_DispMode" is the display mode.</summary>
    public const string SculptShaderName = "Custom/ZuzuvaVozivu";

    /// <summary>The sculpt material shader, registered in the engine's shader table on first use (drawn as lit).</summary>
    public static Shader SculptShader => Shader.Find(SculptShaderName) ?? Shader.Register(SculptShaderName, ShaderProgram.Lit, 2000,
        ["_Color", "_BaseColor", "_MainTex", "_BaseMap", "_BumpMap", "_Cull", "_VertexColor", "_DispMode"]);

    /// <summary>One refinement step on the active object: flags the vertices under the brush ("ReducePoly"), splits the
    /// long edges among them, takes the plain lists as the welded index, recomputes the normals and the model statistics.
    /// Does nothing while a selection drag owns the pointer.</summary>
    public static void SculptDrawSmoothMesh()
    {
        if (PaintVerts.editing) return;
        BrushString = "ReducePoly";
        var plane = PaintVerts.plane ?? throw new InvalidOperationException("No active object to refine.");
        currentObject = plane;
        currentMesh = plane.GetComponent<MeshFilter>()?.SharedMesh ?? throw new InvalidOperationException("The active object has no mesh.");
        var mesh = currentMesh;
        IsBrushedArray = new bool[mesh.VertexCount];
        IsRealTimeAutoRemesh = true;
        SculptDraw();
        RemeshPolyPrev(mesh);
        IsDoneRealtimeRemesh = true;
        mergedtris = StaticWorkCopy.Read(mesh).All;
        CalcMeshNormals2(mesh);
        if (plane.Transform.Parent?.SceneObject is { } root) PaintVerts.modelInfo = PaintVerts.GetModelInfo(root);
    }

    /// <summary>Scene-view handler of <see cref="GuiEvent.Current"/>: with an active engine and its object, mesh and mesh
    /// filter, a left or other non-right, non-middle drag runs a brush step; a release clears the brushed flags and
    /// recomputes the normals.</summary>
    public static void OnSceneViewEvent()
    {
        var e = GuiEvent.Current;
        if (e == null || currentStatus == SculptStatus.Inactive || currentObject == null || currentMesh == null || currentMeshFilter == null) return;
        if (e.Button is 1 or 2) return;
        if (e.Type == GuiEventType.MouseDrag) SculptDraw();
        else if (e.Type == GuiEventType.MouseUp)
        {
            IsBrushedArray = new bool[currentMesh.VertexCount];
            CalcMeshNormals(currentMesh);
        }
    }

    /// <summary>The engine's normals of <paramref name="mesh"/>, each vertex given the normal of the vertex standing for
    /// its position (the last at that position), through <see cref="mergedtris"/> rebuilt for this mesh when it does not
    /// fit it.</summary>
    public static void CalcMeshNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        EngineNormalsWelded(mesh, StaticWorkCopy.Read(mesh).All);
    }

    /// <summary>Sets "_DispMode" on every shared material of <see cref="currentObject"/> drawn with
    /// <see cref="SculptShaderName"/>: 1 for "VertexWeight" and "EraseWeight", 0 for any other brush.</summary>
    public static void FixMaterial()
    {
        if (currentObject?.GetComponent<Renderer>() is not { } renderer) return;
        int mode = BrushString is "VertexWeight" or "EraseWeight" ? 1 : 0;
        foreach (var m in renderer.SharedMaterials)
            if (m != null && m.Shader.Name == SculptShaderName) m.SetInt("_DispMode", mode);
    }
}
