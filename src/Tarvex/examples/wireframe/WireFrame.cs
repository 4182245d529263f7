using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Draws its object's triangle edges as lines over a flat fill.</summary>
public class WireFrame : Behaviour
{
    public Color lineColor = new(0, 0, 0, 0);
    public Color backgroundColor = new(0, 0, 0, 0);
    public bool ZWrite = true, AWrite = true, blend = true;
    public Vector3[] lines = [];
    public MeshRenderer? meshRenderer;
    public Material? lineMaterial;
    /// <summary>The fill material on <see cref="meshRenderer"/>.</summary>
    public Material? fillMaterial;
    /// <summary>Share of the way to the camera each line point moves, so lines stay in front of the fill they lie on
    /// (the backend has no depth offset).</summary>
    public const float LineBias = 0.002f;

    public override void Start()
    {
        // the renderer that carries the fill stays enabled: disabling it would hide the fill
        meshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        fillMaterial = new Material(Shader.Load(FillShader(ZWrite, blend, AWrite)), "Lines Fill");
        meshRenderer.SharedMaterial = fillMaterial;
        meshRenderer.Enabled = true;
        // no front-face culling for the lines: the backend draws them as thin quads, which culling would drop
        lineMaterial = new Material(Shader.Load(LineShaderText), "Lines"); // made here, never saved
        lines = CornersOf(GetComponent<MeshFilter>()?.SharedMesh);
    }

    /// <summary>The triangle corners of the mesh, triangle by triangle in index order; empty without triangles.</summary>
    public static Vector3[] CornersOf(Mesh? mesh)
    {
        if (mesh == null) return [];
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var r = new Vector3[t.Length - t.Length % 3];
        for (int i = 0; i < r.Length; i++) r[i] = v[t[i]];
        return r;
    }

    public override void OnRenderObject()
    {
        if (fillMaterial != null) fillMaterial.Color = backgroundColor;
        if (lines.Length < 3) return;
        GL.SetPass(lineMaterial, 0);
        GL.PushMatrix();
        GL.MultMatrix(Transform.LocalToWorldMatrix);
        var cam = Camera.Current ?? Camera.Main;
        Vector3 eye = Vector3.Zero;
        bool bias = cam != null && Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal)
            && (eye = Vector3.Transform(cam.Transform.Position, toLocal)) == eye;
        GL.Begin(GLMode.Lines);
        GL.Color(lineColor);
        for (int i = 0; i + 2 < lines.Length; i += 3)
        {
            Vector3 a = lines[i], b = lines[i + 1], c = lines[i + 2];
            if (bias) { a += (eye - a) * LineBias; b += (eye - b) * LineBias; c += (eye - c) * LineBias; }
            GL.Vertex(a); GL.Vertex(b);
            GL.Vertex(b); GL.Vertex(c);
            GL.Vertex(c); GL.Vertex(a);
        }
        GL.End();
        GL.PopMatrix();
    }

    static string FillShader(bool zwrite, bool blend, bool awrite) => $$"""
        shader Lines/Background
        queue 2000
        property _Color color 1 1 1 1
        pass Fill
        zwrite {{(zwrite ? "on" : "off")}}
        {{(blend ? "blend SrcAlpha OneMinusSrcAlpha" : "blend off")}}
        colormask {{(awrite ? "RGBA" : "RGB")}}
        cull Back
        @vertex
        void main()
        {
            gl_Position = tv_ObjectToClip(aPosition);
        }
        @fragment
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = _Color;
        }
        """;

    const string LineShaderText = """
        shader Lines/Colored Blended
        queue 3000
        pass Lines
        blend SrcAlpha OneMinusSrcAlpha
        zwrite on
        cull Off
        @vertex
        void main()
        {
            gl_Position = tv_ObjectToClip(aPosition);
        }
        @fragment
        out vec4 fragColor;
        void main()
        {
            fragColor = vec4(1.0);
        }
        """;
}

/// <summary>Logs "hit something" in every frame the left button is held with a downward 2D ray from the pointer,
/// taken as a world point, meeting a 2D collider.</summary>
public class RayTest : Behaviour
{
    public override void Update()
    {
        if (Input.GetMouseButton(0) && Physics2D.Raycast(Input.MousePosition, new Vector2(0, -1)) != null)
            Log.Info("hit something");
    }
}

/// <summary>Scene "demo-wireframe": a sphere drawn as lines over a flat fill, and the 2D ray test over a box.</summary>
public static class WireframeDemoScene
{
    public const string Name = "demo-wireframe";
    /// <summary>The 2D box of the ray test, in pointer pixels (the ray test takes the pointer as a world point).</summary>
    public static readonly Rect RayBox = new(40, 40, 200, 120);

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = DemoScenes.Background;
        cam.Transform.Position = new Vector3(1.6f, 1.8f, -3.2f);
        cam.Transform.LookAt(Vector3.Zero);

        var shape = new SceneObject("Wire Shape");
        shape.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(1f);
        shape.AddComponent<MeshRenderer>();
        var w = shape.AddComponent<WireFrame>();
        w.lineColor = new Color(1f, 0.85f, 0.1f, 1f);
        w.backgroundColor = new Color(0.1f, 0.3f, 0.55f, 1f);

        var box = new SceneObject("Ray Box");
        box.Transform.Position = new Vector3(RayBox.X + RayBox.Width / 2, RayBox.Y + RayBox.Height / 2, 0);
        box.AddComponent<BoxCollider2D>().Size = new Vector2(RayBox.Width, RayBox.Height);
        box.AddComponent<RayTest>();
    }
}
