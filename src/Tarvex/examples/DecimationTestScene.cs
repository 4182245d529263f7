using System.Numerics;
using Tarvex.Engine;
using Tarvex.Progressive;

namespace Tarvex;

/// <summary>Scene "decimation-test": a textured sphere of 1,000 unique vertices, a <see cref="ReduceMesh"/> and the
/// "Reduce2" button that reduces the sphere to a fifth of its unique vertices per press.</summary>
public static class DecimationTestScene
{
    public const string Name = "decimation-test";
    public static readonly Color Background = new(0.20f, 0.22f, 0.26f, 1f);

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = Background;
        cam.Transform.Position = new Vector3(0, 0, -3f);
        cam.Transform.LookAt(Vector3.Zero);
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(30, -25, 0);

        var sphere = new SceneObject("Sphere");
        sphere.AddComponent<MeshFilter>().SharedMesh = SeamedSphere(25, 40, 0.8f);
        var mat = new Material(Shader.Find("Tarvex/Lit")!, "Checker") { Color = Color.White, MainTexture = Checker() };
        sphere.AddComponent<MeshRenderer>().SharedMaterial = mat;

        var holder = new SceneObject("Decimation");
        var test = holder.AddComponent<NewTest>();
        test.reducer = holder.AddComponent<ReduceMesh>();
        test.target = sphere;
        // a press spreads its work over frames instead of holding the window
        ReduceMesh.TaskFrameMiliseconds = 8;
    }

    /// <summary>A closed sphere of rings × segments unique vertices (no pole points: each end ring is capped by a fan),
    /// UV-mapped by longitude with a seam: every ring carries one more vertex at u = 1, at the position of u = 0.</summary>
    public static Mesh SeamedSphere(int rings, int segments, float radius)
    {
        int row = segments + 1;
        var v = new Vector3[rings * row];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int r = 0; r < rings; r++)
        {
            float lat = MathF.PI * (r + 1) / (rings + 1);
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * (s % segments) / segments;
                var p = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                v[r * row + s] = p * radius;
                n[r * row + s] = p;
                uv[r * row + s] = new Vector2((float)s / segments, 1f - (r + 1f) / (rings + 1));
            }
        }
        var t = new List<int>();
        for (int r = 0; r < rings - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                t.AddRange([a, b, c, b, d, c]);
            }
        int last = (rings - 1) * row;
        for (int s = 1; s < segments - 1; s++)
        {
            t.AddRange([0, s + 1, s]);
            t.AddRange([last, last + s, last + s + 1]);
        }
        var m = new Mesh("Seamed Sphere");
        m.SetVertices(v);
        m.SetNormals(n);
        m.SetUVs(0, uv);
        m.SetTriangles(t.ToArray(), 0);
        m.RecalculateBounds();
        return m;
    }

    internal static Texture2D Checker()
    {
        var t = new Texture2D(64, 64, TextureFormat.RGBA32, false) { Name = "Checker", FilterMode = FilterMode.Point };
        var px = new Color[64 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                px[x + 64 * y] = ((x / 8 + y / 8) & 1) == 0 ? new Color(0.95f, 0.55f, 0.15f, 1) : new Color(0.15f, 0.35f, 0.85f, 1);
        t.SetPixels(px);
        t.Apply(false);
        return t;
    }
}

/// <summary>Test button: "Reduce2" reduces <see cref="target"/> to a fifth of its unique vertices with <see cref="reducer"/>.</summary>
public class NewTest : Behaviour
{
    public ReduceMesh? reducer;
    public SceneObject? target;

    public override void OnGUI()
    {
        float w = FrameLoop.ScreenWidth, h = FrameLoop.ScreenHeight;
        if (Gui.Button(new Rect(0, h / 2, w / 2, h / 10), "Reduce2") && reducer != null)
            StartCoroutine(reducer.MethodReduce(0.2f, target));
    }
}
