using Tarvex.Engine;

namespace Tarvex;

/// <summary>Test scene "catmullclark": the editor with its start-up model, which a driver paints (red above its middle,
/// blue below) at frame <see cref="PaintFrame"/> and subdivides with <see cref="MainGui.SubdivideType2"/>(false) at
/// frame <see cref="SubdivideFrame"/>.</summary>
public static class CatmullClarkScene
{
    public const string Name = "catmullclark";
    public const int PaintFrame = 120, SubdivideFrame = 130;

    public static void Build()
    {
        EditorScene.Build();
        new SceneObject("CatmullClarkDriver").AddComponent<CatmullClarkSceneDriver>();
    }
}

/// <summary>Paints the start-up model in two colours, then runs the older subdivide command on it.</summary>
public class CatmullClarkSceneDriver : Behaviour
{
    int _frame;

    public override void Update()
    {
        _frame++;
        if (PaintVerts.plane?.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) return;
        if (_frame == CatmullClarkScene.PaintFrame)
        {
            var v = mesh.VerticesSpan;
            float mid = mesh.Bounds.Center.Y;
            var c = new Color[v.Length];
            for (int i = 0; i < c.Length; i++) c[i] = v[i].Y > mid ? new Color(0.9f, 0.1f, 0.1f, 1) : new Color(0.1f, 0.2f, 0.9f, 1);
            mesh.SetColors(c);
        }
        if (_frame == CatmullClarkScene.SubdivideFrame && MainGui.Instance is { } gui)
        {
            Console.WriteLine("catmullclark: " + mesh.VertexCount + " vertices before");
            _ = gui.SubdivideType2(false).ContinueWith(_ =>
                Console.WriteLine("catmullclark: " + (PaintVerts.plane?.GetComponent<MeshFilter>()?.SharedMesh?.VertexCount ?? -1) + " vertices after"),
                TaskScheduler.FromCurrentSynchronizationContext());
        }
    }
}
