using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Stamps <see cref="BrushTemplate"/> on the ground plane along right-button drags and, at release, bakes what
/// <see cref="BakeCamera"/> sees into the main texture of <see cref="MaterialForDrawPlane"/>.</summary>
public class UnbreakablePaint : Behaviour
{
    /// <summary>Most stamps one frame places, however far the pointer jumped.</summary>
    public const int MaxStampsPerFrame = 256;

    public SceneObject? BrushTemplate;
    public Material? MaterialForTemplate;
    public Material? MaterialForDrawPlane;
    public Camera? BakeCamera;
    public RenderTexture? TextureUsedInBakeCamera;
    public float betweenPointDistance = 0.1f;
    public Vector3 lastBrushPosition;
    public bool lastBrushExists;
    public Material? currentMaterial;
    public Color materialColor = new(0, 0, 0, 1);
    bool _spacingLogged;

    public override void OnGUI()
    {
        string[] names = ["R", "G", "B", "A"];
        for (int k = 0; k < 4; k++)
        {
            float y = 10 + 30 * k;
            Gui.Label(new Rect(10, y, 10, 30), names[k]);
            float v = Gui.HorizontalSlider(new Rect(30, y, 100, 30), Part(k), 0f, 1f);
            materialColor = k switch
            {
                0 => materialColor with { R = v }, 1 => materialColor with { G = v },
                2 => materialColor with { B = v }, _ => materialColor with { A = v },
            };
        }
        Gui.Label(new Rect(10, FrameLoop.ScreenHeight - 40, 400, 30), "select color and draw with right mouse button");
    }

    float Part(int k) => k switch { 0 => materialColor.R, 1 => materialColor.G, 2 => materialColor.B, _ => materialColor.A };

    public override void Update()
    {
        if (Input.GetMouseButtonDown(1))
            currentMaterial = MaterialForTemplate != null ? new Material(MaterialForTemplate) { Color = materialColor } : null;
        if (Input.GetMouseButton(1) && Camera.Main is { } cam
            && GroundPoint(cam.ScreenPointToRay(Input.MousePosition)) is { } p)
            StampTowards(p);
        if (Input.GetMouseButtonUp(1))
        {
            lastBrushExists = false;
            Bake();
        }
    }

    /// <summary>Where the ray crosses the plane y = 0 in front of its origin; null for a parallel ray or one that
    /// points away from the plane.</summary>
    public static Vector3? GroundPoint(Ray ray)
    {
        var ground = new Tarvex.Engine.Plane(Vector3.UnitY, 0f);
        return ground.Raycast(ray, out float enter) ? ray.GetPoint(enter) : null;
    }

    /// <summary>Places stamps every <see cref="betweenPointDistance"/> from the last one towards <paramref name="p"/>
    /// (the first of a drag at <paramref name="p"/>), at most <see cref="MaxStampsPerFrame"/>; returns how many.</summary>
    public int StampTowards(Vector3 p)
    {
        float step = betweenPointDistance;
        if (!(step > 0))
        {
            if (!_spacingLogged) Log.Info($"UnbreakablePaint: betweenPointDistance {step} is not above 0; nothing is stamped");
            _spacingLogged = true;
            return 0;
        }
        int placed = 0;
        while (placed < MaxStampsPerFrame && !(lastBrushExists && Vector3.DistanceSquared(lastBrushPosition, p) < step * step))
        {
            Vector3 at;
            if (!lastBrushExists) at = p;
            else
            {
                var d = p - lastBrushPosition;
                float len = d.Length();
                at = len < step ? p : lastBrushPosition + d * (step / len);
            }
            Stamp(at);
            placed++;
        }
        return placed;
    }

    void Stamp(Vector3 at)
    {
        if (BrushTemplate != null)
        {
            var s = SceneObject.Instantiate(BrushTemplate, at, Quaternion.Identity);
            s.SetActive(true);
            if (s.GetComponent<MeshRenderer>() is { } r && currentMaterial != null) r.SharedMaterial = currentMaterial;
        }
        lastBrushPosition = at;
        lastBrushExists = true;
    }

    /// <summary>Renders the bake camera once and copies its picture into a new texture on the draw plane.</summary>
    public void Bake()
    {
        if (BakeCamera == null || TextureUsedInBakeCamera == null) return;
        BakeCamera.Render();
        var previous = RenderTexture.Active;
        RenderTexture.Active = TextureUsedInBakeCamera;
        var t = new Texture2D(TextureUsedInBakeCamera.Width, TextureUsedInBakeCamera.Height, TextureFormat.RGB24, false);
        t.ReadPixels(new Rect(0, 0, t.Width, t.Height), 0, 0);
        t.Apply();
        RenderTexture.Active = previous;
        if (MaterialForDrawPlane != null) MaterialForDrawPlane.MainTexture = t;
    }
}

/// <summary>Scene "demo-paint-stamps": a ground plane seen from above, a brush stamp and a bake camera over the plane.</summary>
public static class PaintStampsDemoScene
{
    public const string Name = "demo-paint-stamps";

    public static void Build()
    {
        DemoScenes.CameraAndLight(new Vector3(0, 6f, -5f), Vector3.Zero, lightIntensity: 1f).NearClipPlane = 0.05f;

        var lit = Shader.Find("Tarvex/Lit")!;
        var planeMat = new Material(lit, "Draw Plane") { Color = Color.White };
        var plane = new SceneObject("Draw Plane");
        plane.AddComponent<MeshFilter>().SharedMesh = GroundQuad(4f);
        plane.AddComponent<MeshRenderer>().SharedMaterial = planeMat;
        plane.Transform.Position = new Vector3(0, -0.06f, 0);

        var brush = new SceneObject("Brush");
        brush.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.12f);
        var brushMat = new Material(lit, "Brush") { Color = Color.White };
        brush.AddComponent<MeshRenderer>().SharedMaterial = brushMat;
        brush.SetActive(false);

        var bakeObj = new SceneObject("Bake Camera");
        var bake = bakeObj.AddComponent<Camera>();
        bake.Orthographic = true;
        bake.OrthographicSize = 4f;
        bake.BackgroundColor = Color.White;
        bake.TargetTexture = new RenderTexture(256, 256);
        bakeObj.Transform.Position = new Vector3(0, 5f, 0);
        bakeObj.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        bake.Enabled = false;

        var painter = new SceneObject("Painter").AddComponent<UnbreakablePaint>();
        painter.BrushTemplate = brush;
        painter.MaterialForTemplate = brushMat;
        painter.MaterialForDrawPlane = planeMat;
        painter.BakeCamera = bake;
        painter.TextureUsedInBakeCamera = bake.TargetTexture;
        painter.materialColor = new Color(0.85f, 0.2f, 0.2f, 1f);
    }

    /// <summary>A square facing up with UVs laid as the bake camera sees the ground, so the bake lands under the stamps.</summary>
    static Mesh GroundQuad(float half)
    {
        var m = new Mesh("Ground Quad");
        m.SetVertices(new Vector3[] { new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half) });
        m.SetNormals(new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
        m.SetUVs(0, new Vector2[] { new(U, 0), new(1 - U, 0), new(1 - U, 1), new(U, 1) });
        m.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 }, 0);
        m.RecalculateBounds();
        return m;
    }

    const float U = 0f;
}
