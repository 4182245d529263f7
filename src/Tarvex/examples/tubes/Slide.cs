/*
 * Sweeps a square tube along a shrinking 0.7-turn spiral, uses the tube's frames to place one
 * hidden box collider per point, then drops the builder and keeps its mesh. Start must force the
 * build before it reads rotations and lengths, and set the material before RainTask begins.
 * RainTask spawns balls without end and gives each its own WaitAndDestroy coroutine.
 */
using System.Collections;
using System.Numerics;
using Tarvex;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace HoselineExamples;

/// <summary>A square chute spiralling down, with invisible box colliders along it, and balls raining into it.</summary>
public class Slide : Behaviour
{
    public int POINT_COUNT = 64;
    Material? _tileMaterial;

    public override void Start()
    {
        SpherePhysics.Enabled = true;
        var tube = SceneObject.AddComponent<Hoseline>();
        tube.uvRect = new Rect(0, 0, 4, 1);
        tube.uvRectCap = new Rect(0.543f, 0, 0.33f, 0.33f);
        tube.radius = 0.5f;
        tube.edgeCount = 4;
        tube.normalMode = Hoseline.NormalMode.HardEdges;
        // Turns the four corners to 45, 135, 225 and 315 degrees, so the flat sides line up with
        // each frame's x and y axes and the boxes below fit them.
        tube.forwardAngleOffset = 45;
        var points = new Vector3[POINT_COUNT];
        for (int i = 0; i < POINT_COUNT; i++)
        {
            float e = i / (POINT_COUNT - 1f), theta = 2 * MathF.PI * 0.7f * e, h = Mathx.Lerp(2, 0.8f, e);
            points[i] = new Vector3(h * MathF.Cos(theta), 2 - 2 * e, h * MathF.Sin(theta));
        }
        tube.points = points;
        tube.ForceUpdate();
        // Side of the square inscribed in the tube's circle: 2 * 0.7071 * 0.5 = 0.707.
        float s = 2 * 0.70710677f * tube.radius;
        for (int i = 0; i < POINT_COUNT; i++)
        {
            var cube = new SceneObject("Collider " + i);
            cube.Transform.SetParent(Transform, false);
            cube.Transform.LocalPosition = points[i];
            cube.Transform.LocalRotation = tube.GetRotationAtPoint(i);
            cube.Transform.LocalScale = new Vector3(s, s, 0.5f * tube.GetLengthAtPoint(i));
            cube.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
            cube.AddComponent<MeshRenderer>().Enabled = false;
            cube.AddComponent<BoxCollider>();
        }
        _tileMaterial = RenderPipelineHelpers.CreateRenderPipelineCompatibleMaterial();
        RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(_tileMaterial, ExampleHelpers.CreateTileTexture(6));
        SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial = _tileMaterial;
        // The filter and renderer that the builder set up stay behind, so the chute is still
        // drawn.
        SceneObject.DestroyImmediate(tube);
        StartCoroutine(RainTask());
    }

    IEnumerator RainTask()
    {
        while (true)
        {
            var sphere = new SceneObject("Sphere");
            sphere.Transform.Position = new Vector3(1.4f, 2, -0.1f);
            sphere.Transform.LocalScale = new Vector3(0.5f);
            sphere.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.5f, 24, 16);
            sphere.AddComponent<MeshRenderer>().SharedMaterial = _tileMaterial;
            sphere.AddComponent<SphereCollider>();
            var body = sphere.AddComponent<Rigidbody>();
            body.Mass = 1;
            body.Drag = 0.01f;
            body.AngularDrag = 0.05f;
            body.AddForce(new Vector3(0, -200, 800));
            StartCoroutine(WaitAndDestroy(sphere));
            // Pausing here hands the frame back; a ball every 0.3 s, each living 4 s, keeps about
            // 13 or 14 alive.
            yield return new WaitForSeconds(0.3f);
        }
    }

    static IEnumerator WaitAndDestroy(SceneObject sphere)
    {
        yield return new WaitForSeconds(4);
        SceneObject.Destroy(sphere);
    }
}
