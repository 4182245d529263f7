/*
 * Makes 3D texts react to the pointer, to code and to physics, and builds the scene that shows the
 * physics part. There, Player clones an inactive ball on a primary release and pushes it along the
 * pointer ray, and a contact makes SunController restart a coroutine that flashes the glyph and
 * shows the shout. The Reset button calls SceneManager, which rebuilds the listed texts.
 * HighlightGlyph and ChangeMaterialByCode take no part in that scene. HighlightGlyph and
 * SunController both store the material's colour in Start and put it back later, so Start has to
 * run before their events.
 */
using System.Collections;
using System.Numerics;
using Tarvex;
using Tarvex.Engine;

namespace Quorvel.Lettra.Demo;

/// <summary>Shows <see cref="HighlightColor"/> on its renderer's material while the pointer is over its collider.</summary>
public class HighlightGlyph : Behaviour, IColliderPointerSteps
{
    public Color HighlightColor = new(1, 0, 0, 1);
    Renderer? _renderer;
    Color _defaultColor;

    public override void Start()
    {
        _renderer = SceneObject.GetComponent<Renderer>();
        // The colour is captured once. A change made to the material later by other code is
        // overwritten with this value when the pointer leaves.
        if (_renderer?.Material is { } m) _defaultColor = m.Color;
    }

    public void OnColliderPointerEnter() { if (_renderer?.Material is { } m) m.Color = HighlightColor; }
    public void OnColliderPointerExit() { if (_renderer?.Material is { } m) m.Color = _defaultColor; }
}

/// <summary>Gives its target text the three materials of <see cref="textMaterials"/> once the text is built.</summary>
public class ChangeMaterialByCode : Behaviour
{
    public Tarvex.Lettra? Target;
    public Material?[] textMaterials = new Material?[3];
    /// <summary>How many passes assigned the materials.</summary>
    public int Assignments { get; private set; }

    public override void Start()
    {
        if (Target == null) return;
        var target = Target;
        // The handler is attached before Rebuild, so the pass requested on the next line cannot
        // finish unheard. The local copy keeps the sender the same even if Target is reassigned,
        // while ChangeMaterial works on the current Target.
        target.TextRenderingFinished += () => OnTextRenderingFinished(target, EventArgs.Empty);
        target.Rebuild();
    }

    /// <summary>
    /// The assignment is queued instead of being made inside the event, which is why ChangeMaterial
    /// checks again that the text still exists.
    /// </summary>
    public void OnTextRenderingFinished(object? sender, EventArgs e) => MainThreadDispatcher.Enqueue(ChangeMaterial);

    public void ChangeMaterial()
    {
        if (Target == null || Target.IsDestroyed) return;
        // The test compares array identity. If assigning the materials leads to another finished
        // pass, that pass stops here instead of assigning again. Putting a new array in
        // textMaterials makes the next pass assign it; replacing an element of the same array does
        // not.
        if (ReferenceEquals(Target.RenderParameter.Materials, textMaterials)) return;
        Target.RenderParameter.Materials = textMaterials;
        Assignments++;
    }
}

/// <summary>Throws a ball along the pointer ray on every primary release that is not over the UI.</summary>
public class Player : Behaviour
{
    public SceneObject? BallTemplate;
    public float BallSpawnOffset = 3f;
    public float BallSpeed = 1000f;
    public float BallLifeTime = 5f;

    public override void Update()
    {
        // The last pattern both requires a main camera and binds it to cam, so the code below runs
        // only with a camera and a template present.
        if (!Input.PrimaryUp || UIRoot.IsPointerOverUI() || BallTemplate == null || Camera.Main is not { } cam) return;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        // The ball starts BallSpawnOffset along the ray from this object. With the demo's position
        // (0, 1.2, −9), an offset of 1 and a ray along +z, it appears at (0, 1.2, −8).
        var ball = SceneObject.Instantiate(BallTemplate, Transform.Position + ray.Direction * BallSpawnOffset, Transform.Rotation);
        // The template is kept inactive, so the clone is switched on before it is pushed.
        ball.SetActive(true);
        ball.GetComponent<Rigidbody>()?.AddForce(ray.Direction * BallSpeed);
        // The delayed destruction limits how many balls pile up. A ball without a Rigidbody gets
        // no push but is still removed.
        SceneObject.Destroy(ball, BallLifeTime);
    }
}

/// <summary>Flashes <see cref="HitColor"/> and shows <see cref="Shout"/> on every contact; each contact starts it over.</summary>
public class SunController : Behaviour
{
    public SceneObject? Shout;
    public Color HitColor = new(1f, 0.25f, 0.1f, 1);
    public float HitDuration = 1f;
    public float ShoutDuration = 1f;
    Color _defaultColor;
    Renderer? _renderer;
    Coroutine? _changeColor;

    public override void Start()
    {
        _renderer = SceneObject.GetComponent<Renderer>();
        if (_renderer?.Material is { } m) _defaultColor = m.Color;
        Shout?.SetActive(false);
    }

    public override void OnContact(Collider other)
    {
        // The running flash is stopped first; otherwise its remaining steps would restore the
        // colour or hide the shout in the middle of the new one.
        if (_changeColor != null) StopCoroutine(_changeColor);
        _changeColor = StartCoroutine(ChangeColor());
    }

    /// <summary>
    /// With the default durations the colour returns after 1 s and the shout hides after 2 s. A
    /// second contact at 1.5 s starts over, so the shout then stays until 3.5 s. Without a material
    /// the routine ends at once and the shout is not shown.
    /// </summary>
    IEnumerator ChangeColor()
    {
        if (_renderer?.Material is not { } m) yield break;
        m.Color = HitColor;
        Shout?.SetActive(true);
        yield return new WaitForSeconds(HitDuration);
        m.Color = _defaultColor;
        yield return new WaitForSeconds(ShoutDuration);
        Shout?.SetActive(false);
        // Clearing the handle marks the sequence as finished, so the next contact has nothing to
        // stop.
        _changeColor = null;
    }
}

/// <summary>Rebuilds every text of <see cref="Lettras"/> (the target of the demo's Reset control).</summary>
public class SceneManager : Behaviour
{
    public List<Tarvex.Lettra?> Lettras = [];

    public void Reset()
    {
        // Entries may be null or already destroyed; those are skipped and the rest are still
        // rebuilt.
        foreach (var text in Lettras)
            if (text != null && !text.IsDestroyed) text.Rebuild();
    }
}

/// <summary>Builder of the physics text demo.</summary>
public static class PhysicsTextDemo
{
    /// <summary>Scene "demo-text-physics": a camera that throws balls on click, a text whose glyphs flash and shout on
    /// every hit, a ground and a Reset button that rebuilds the texts.</summary>
    public static void BuildScene()
    {
        SpherePhysics.Enabled = true;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.BackgroundColor = DemoScenes.Background;
        cam.Transform.Position = new Vector3(0, 1.2f, -9f);
        cam.Transform.LookAt(new Vector3(0, 0.8f, 0));
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(35, -20, 0);

        var lit = Shader.Find("Tarvex/Lit")!;
        var ball = new SceneObject("Ball Template");
        ball.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(0.15f, 16, 12);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit, "Ball") { Color = new Color(0.85f, 0.85f, 0.9f, 1) };
        // The collider radius repeats the 0.15 of the sphere mesh; change both together, or
        // contacts will not match what is seen.
        ball.AddComponent<SphereCollider>().Radius = 0.15f;
        ball.AddComponent<Rigidbody>().Drag = 0.1f;
        ball.SetActive(false);
        var player = cam.AddComponent<Player>();
        player.BallTemplate = ball;
        player.BallSpawnOffset = 1f;
        player.BallSpeed = 1500f;

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(1f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit, "Ground") { Color = new Color(0.42f, 0.44f, 0.47f, 1f) };
        ground.AddComponent<BoxCollider>();
        ground.Transform.Position = new Vector3(0, -0.6f, 2f);
        // The unit cube becomes 0.2 high around y = −0.6, which puts the ground's upper face at
        // −0.5.
        ground.Transform.LocalScale = new Vector3(20, 0.2f, 20);

        var shout = new SceneObject("Shout").AddComponent<Tarvex.Lettra>();
        shout.Transform.Position = new Vector3(-1.4f, 2.6f, 0);
        var shoutMaterial = new Material(lit, "Shout") { Color = new Color(1f, 0.9f, 0.2f, 1) };
        shout.RenderParameter.Materials = [shoutMaterial, shoutMaterial, shoutMaterial];
        shout.MeshParameter.Depth = 0.1f;
        shout.MeshParameter.FontName = "DejaVuSans.ttf";
        shout.SetText("Ouch!");

        var template = new SceneObject("Sun Glyph Template");
        template.SetActive(false);
        var sun = template.AddComponent<SunController>();
        // The shout is created before the template because the controller needs its object here.
        sun.Shout = shout.SceneObject;

        var text = new SceneObject("Text Sun").AddComponent<Tarvex.Lettra>();
        text.Transform.Position = new Vector3(-1.6f, 0.4f, 0);
        var face = new Material(lit, "Sun") { Color = new Color(1f, 0.75f, 0.2f, 1) };
        text.RenderParameter.Materials = [face, face, face];
        text.LayoutParameter.Size = 1.6f;
        text.MeshParameter.Depth = 0.3f;
        text.MeshParameter.Bevel = 0.02f;
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        text.PhysicsParameter.Collider = ColliderType.Box;
        text.AdditionalComponents.AdditionalComponentsObject = template;
        text.SetText("SUN");

        var manager = new SceneObject("Scene Manager").AddComponent<SceneManager>();
        manager.Lettras = [text, shout];
        var canvas = new Canvas("Physics Demo UI") { ReferenceResolution = new Vector2(1280, 800), ScaleMode = CanvasScaleMode.Fit, SortOrder = 20 };
        var reset = canvas.Add(new Button("Reset", "Reset") { FontSize = 18 });
        // The x position is 1140 and the width 120, so the right edge lies at 1260, a margin of 20
        // in the 1280-wide reference layout.
        reset.PlaceTopLeft(1280 - 140, 20, 120, 40);
        reset.OnClick += manager.Reset;
    }
}
