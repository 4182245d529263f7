/*
 * Fills a ball with randomly coloured copies of one object and builds the scene that shows them.
 * Build makes a switched-off cube and hands it, with a seeded random source, to the component,
 * whose Start creates the copies.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Copies <see cref="template"/> <see cref="instances"/> times at random points within <see cref="radius"/>,
/// each coloured through one shared property block.</summary>
public class GPUInstancingTest : Behaviour
{
    public Transform? template;
    public int instances = 5000;
    public float radius = 50f;
    public RandomSource Random = new();

    public override void Start()
    {
        if (template == null) return;
        var block = new MaterialPropertyBlock();
        for (int i = 0; i < instances; i++)
        {
            var copy = SceneObject.Instantiate(template.SceneObject);
            // The scene's template is inactive, so a copy has to be switched on.
            copy.SetActive(true);
            copy.Transform.LocalPosition = InsideUnitSphere() * radius;
            // Parenting comes after placing and keeps the world position, so the holder's own
            // position does not shift the ball.
            copy.Transform.SetParent(Transform, true);
            block.SetColor("_Color", new Color(Random.Value, Random.Value, Random.Value, 1f));
            copy.GetComponent<MeshRenderer>()?.SetPropertyBlock(block);
        }
    }

    /// <summary>
    /// Draws points in a cube until one lies in the unit ball, which spreads them evenly: (0.9,
    /// 0.9, 0) has squared length 1.62 and is redrawn. About 52% of draws pass.
    /// </summary>
    Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

/// <summary>Scene "demo-instancing": 5,000 coloured copies of a small cube in a ball round the origin.</summary>
public static class InstancingDemoScene
{
    public const string Name = "demo-instancing";

    public static void Build()
    {
        var camera = DemoScenes.CameraAndLight(new Vector3(0, 20f, -120f), Vector3.Zero, lightDown: 40f, lightIntensity: 1f);
        camera.NearClipPlane = 0.1f;
        // The camera is about 122 from the origin and the ball's radius is 50, so its far side
        // lies well within 500.
        camera.FarClipPlane = 500f;

        var template = new SceneObject("Instance");
        template.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1.2f);
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tarvex/Lit")!, "Instance") { Color = Color.White };
        template.SetActive(false);

        var holder = new SceneObject("Instancing").AddComponent<GPUInstancingTest>();
        holder.template = template.Transform;
        // A fixed seed instead of the default source, so runs repeat the same draws.
        holder.Random = new RandomSource(5);
    }
}
