/*
 * Builds a demo scene of six 3D texts and holds four behaviours that animate text. BuildScene sets
 * up the camera and light, then attaches scripts in two ways: on an inactive template assigned to
 * a text's AdditionalComponentsObject, or directly on the text's own object. Recolouring runs as a
 * coroutine, turning and bobbing run in Update, and the clock queues its work on the main-thread
 * dispatcher from LateUpdate. The behaviours share no state with each other, so each can be
 * changed alone.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvex;
using Tarvex.Engine;

namespace Quorvel.Lettra.Demo;

/// <summary>Gives its renderer's materials random opaque colours every <see cref="ColorDuration"/> seconds.</summary>
public class ColorChangeScript : Behaviour
{
    public float ColorDuration = 0.5f;
    MeshRenderer? _meshRenderer;

    public override void Start()
    {
        _meshRenderer = SceneObject.GetComponent<MeshRenderer>();
        // The coroutine starts only when a renderer was found, which is what makes the
        // null-forgiving access in ChangeColor valid.
        if (_meshRenderer != null) StartCoroutine(ChangeColor());
    }

    IEnumerator ChangeColor()
    {
        var random = RandomSource.Shared;
        while (true)
        {
            // The materials are read again on each pass, so a replaced array is picked up at the
            // next change. At most three slots are recoloured, fewer if the array is shorter, and
            // null slots are skipped.
            var mats = _meshRenderer!.Materials;
            for (int i = 0; i < Math.Min(3, mats.Length); i++)
                if (mats[i] is { } m) m.Color = new Color(random.Value, random.Value, random.Value, 1);
            // The wait comes after the recolouring, so the first random colours do not have to
            // wait for ColorDuration.
            yield return new WaitForSeconds(ColorDuration);
        }
    }
}

/// <summary>Turns its object about the vertical axis through its renderer's centre, a fixed angle per frame.</summary>
public class RotateGlyphs : Behaviour
{
    public float RotationSpeed = 0.5f;
    public bool Clockwise;
    Renderer? _renderer;

    public override void Start() => _renderer = SceneObject.GetComponent<Renderer>();

    public override void Update()
    {
        if (_renderer == null) return;
        // The pivot is the centre of the bounds, not the object's position, so an object whose
        // origin lies at a corner still spins in place. Clockwise passes the speed unchanged; the
        // default passes it negated.
        Transform.RotateAround(_renderer.Bounds.Center, Vector3.UnitY, Clockwise ? RotationSpeed : -RotationSpeed);
    }
}

/// <summary>Bobs the children of its object: each frame local y grows by Amplitude·sin(x + FrequencyFactor·π·t).</summary>
public class AnimGlyphs : Behaviour
{
    public float Amplitude = 0.02f;
    public float FrequencyFactor = 1f;

    public override void Update()
    {
        float t = Time.TimeSinceStart;
        foreach (var child in Transform.Children)
        {
            var p = child.LocalPosition;
            // The sine is added to the current height, so it acts as a change per frame and never
            // exceeds Amplitude in size. At x = 0, t = 0.5 and a factor of 1, sin(π/2) = 1 adds
            // 0.02. Using x as the phase makes children at different places move out of step.
            child.LocalPosition = p with { Y = p.Y + Amplitude * MathF.Sin(p.X + FrequencyFactor * MathF.PI * t) };
        }
    }
}

/// <summary>Shows the local time in the long time format on the 3D text of its object, setting it only when it changes.</summary>
public class TimeTexter : Behaviour
{
    public string timeString = "";
    Tarvex.Lettra? _text;
    /// <summary>The clock read (tests replace it).</summary>
    public Func<DateTime> Now = () => DateTime.Now;
    /// <summary>
    /// Counts changes of the shown string, not frames.
    /// </summary>
    public int TextSets { get; private set; }

    public override void Start() => _text = SceneObject.GetComponent<Tarvex.Lettra>();

    public override void LateUpdate() => MainThreadDispatcher.Enqueue(Step);

    void Step()
    {
        // Step runs from the dispatcher's queue, so the text may have been destroyed since
        // LateUpdate queued it.
        if (_text == null || _text.IsDestroyed) return;
        string now = Now().ToString(CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, CultureInfo.CurrentCulture);
        // Most frames fall within the same displayed time and stop here, so the text is not set
        // again for an unchanged string.
        if (now == timeString) return;
        timeString = now;
        _text.MeshParameter.Text = now;
        TextSets++;
    }

    /// <summary>Scene "demo-text-animation": recolouring, turning and bobbing texts and a clock.</summary>
    public static void BuildScene()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = DemoScenes.Background;
        cam.Transform.Position = new Vector3(2.4f, 0.2f, -15f);
        cam.Transform.LookAt(new Vector3(2.4f, -0.75f, 0));
        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(30, -25, 0);

        var colours = Template("Colours Template");
        colours.AddComponent<ColorChangeScript>();
        var turning = Template("Turning Template");
        turning.AddComponent<RotateGlyphs>().RotationSpeed = 1.5f;

        Text("Colours", 1.5f, new Color(0.9f, 0.9f, 0.9f, 1)).AdditionalComponents.AdditionalComponentsObject = colours;
        Text("Turning", 0f, new Color(0.95f, 0.7f, 0.3f, 1)).AdditionalComponents.AdditionalComponentsObject = turning;
        Text("Bobbing", -1.5f, new Color(0.45f, 0.75f, 0.95f, 1)).SceneObject.AddComponent<AnimGlyphs>();
        Text("--:--:--", -3f, new Color(0.6f, 0.9f, 0.55f, 1)).SceneObject.AddComponent<TimeTexter>();

        var highlight = Template("Highlight Template");
        highlight.AddComponent<HighlightGlyph>();
        var pointed = Text("Point", 3f, new Color(0.85f, 0.85f, 0.95f, 1));
        // HighlightGlyph reacts to pointer events on a collider, so this text is given one.
        pointed.PhysicsParameter.Collider = ColliderType.Box;
        pointed.AdditionalComponents.AdditionalComponentsObject = highlight;

        var lit = Shader.Find("Tarvex/Lit")!;
        var restyled = Text("Materials", -4.5f, new Color(0.5f, 0.5f, 0.5f, 1));
        var byCode = restyled.SceneObject.AddComponent<ChangeMaterialByCode>();
        // ChangeMaterialByCode.Start returns at once without a target, so Target must be set
        // before Start runs.
        byCode.Target = restyled;
        byCode.textMaterials =
        [
            new Material(lit, "Face") { Color = new Color(0.95f, 0.35f, 0.55f, 1) },
            new Material(lit, "Side") { Color = new Color(0.35f, 0.3f, 0.75f, 1) },
            new Material(lit, "Bevel") { Color = new Color(0.95f, 0.95f, 0.95f, 1) },
        ];
    }

    /// <summary>
    /// The object is returned already inactive, so the scripts that callers add land on an inactive
    /// object.
    /// </summary>
    static SceneObject Template(string name)
    {
        var t = new SceneObject(name);
        t.SetActive(false);
        return t;
    }

    static Tarvex.Lettra Text(string s, float y, Color color)
    {
        var material = new Material(Shader.Find("Tarvex/Lit")!, "Text") { Color = color };
        var text = new SceneObject("Text " + s).AddComponent<Tarvex.Lettra>();
        text.Transform.Position = new Vector3(0, y, 0);
        // One material fills the three slots, so the whole text starts in a single colour. Each
        // call creates its own material, which keeps a colour change on one text away from the
        // others.
        text.RenderParameter.Materials = [material, material, material];
        text.MeshParameter.Depth = 0.25f;
        text.MeshParameter.Bevel = 0.02f;
        text.MeshParameter.FontName = "DejaVuSans.ttf";
        text.SetText(s);
        return text;
    }
}
