/*
 * Builds a scene in code for trying out the state-driven gizmo: camera, light, ground, four
 * pickable shapes and a settings panel. Build goes from top to bottom, and two helpers make the
 * materials and the pickable objects. The gizmo is kept in a local because the panel's handlers,
 * attached last, reach it through a LoadLevel component. Picking hangs on one number: Shape puts
 * its objects on PickLayer, and the selection component gets the mask of that same layer.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Scene "stategizmo": the state-driven gizmo on its own. The main camera carries, in this order, the selection
/// component, the gizmo and its placement history (so a pick and the gizmo's late step of one frame see the same
/// object); a light; a ground that cannot be picked; four objects on the pick layer, one turned and tilted so that
/// local and world axes differ; a canvas with the settings toggles, the multiplier field, scene buttons and the keys.
/// </summary>
public static class StateGizmoScene
{
    /// <summary>Layer of the pickable objects.</summary>
    public const int PickLayer = 9;

    public static void Build()
    {
        Layers.SetName(PickLayer, "dynamic");
        // DynamicLayer is given a bit mask, not a layer index: layer 9 becomes 1 << 9 = 512. The
        // bare 9 would read as layers 0 and 3 (1 + 8).
        int mask = 1 << PickLayer;

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = new Color(0.16f, 0.17f, 0.2f, 1f);
        camObj.Transform.Position = new Vector3(0f, 4.5f, -8f);
        camObj.Transform.LookAt(new Vector3(0f, 0.3f, 0f));
        var selection = camObj.AddComponent<GizmoSelection>();
        selection.DynamicLayer = mask;
        var gizmo = camObj.AddComponent<StatePatternGizmo>();
        camObj.AddComponent<UndoRedoManager>();

        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Transform.Rotation = Rotation.Euler(45, -30, 0);

        var ground = new SceneObject("Ground");
        // Made without Shape, which would put the ground on PickLayer, and given no collider.
        ground.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(16f, 16);
        ground.AddComponent<MeshRenderer>().SharedMaterial = Lit(new Color(0.32f, 0.34f, 0.36f, 1f), "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);

        var cube = Shape("Cube", Primitives.Cube(1f), new Vector3(0f, 0f, 0f), new Color(0.8f, 0.55f, 0.35f, 1f));
        cube.AddComponent<BoxCollider>();
        var sphere = Shape("Sphere", Primitives.Sphere(0.5f, 32, 20), new Vector3(-3f, 0f, 1.5f), new Color(0.45f, 0.6f, 0.85f, 1f));
        sphere.AddComponent<SphereCollider>();
        var turned = Shape("TurnedBox", Primitives.Cube(1f), new Vector3(3f, 0.2f, 1.5f), new Color(0.55f, 0.75f, 0.45f, 1f));
        turned.Transform.Rotation = Rotation.Euler(20f, 35f, 0f);
        turned.Transform.LocalScale = new Vector3(1.2f, 0.8f, 0.8f);
        turned.AddComponent<BoxCollider>();
        var tall = Shape("Pillar", Primitives.Cube(1f), new Vector3(-1.5f, 0.5f, 4f), new Color(0.75f, 0.7f, 0.5f, 1f));
        // Stretched to 2 high about its centre at y 0.5, the unit cube reaches down to 0.5 − 1 =
        // −0.5, the height of the ground; another height needs another y to stay standing on it.
        tall.Transform.LocalScale = new Vector3(0.6f, 2f, 0.6f);
        tall.AddComponent<BoxCollider>();

        var canvas = new Canvas("Gizmo Canvas") { ReferenceResolution = new Vector2(1280, 800), SortOrder = 5 };
        var panel = canvas.Add(new Panel("Settings"));
        // The rows keep a margin of 12 on both sides: a full row is 300 − 2 × 12 = 276 wide, and
        // split rows end at 168 + 120 = 154 + 134 = 288. A new panel width means changing these
        // numbers too.
        panel.PlaceTopLeft(16, 16, 300, 250);
        var global = panel.Add(new Toggle("Global", "Global"));
        global.PlaceTopLeft(12, 12, 276, 30);
        var contact = panel.Add(new Toggle("ContactToTurn", "Contact to turn"));
        contact.PlaceTopLeft(12, 48, 276, 30);
        var caption = panel.Add(new Label("MultiplierCaption", "Scale multiplier") { Alignment = TextAnchor.MiddleLeft });
        caption.PlaceTopLeft(12, 84, 150, 30);
        var field = panel.Add(new InputField("ScaleMultiplier") { Text = "1", ContentType = InputContentType.Standard });
        field.PlaceTopLeft(168, 84, 120, 30);
        var toEditor = panel.Add(new Button("OpenEditor", "Editor scene"));
        toEditor.PlaceTopLeft(12, 124, 134, 34);
        var restart = panel.Add(new Button("Restart", "Restart"));
        restart.PlaceTopLeft(154, 124, 134, 34);
        // Only a caption: no key is bound here, so the text has to follow the bindings by hand.
        var keys = panel.Add(new Label("Keys", "1 move  2 rotate  3 scale\nArrows step  Ctrl world/local\nShift all axes  Q contact  C rings\nZ undo  R redo  Esc clear")
        { Alignment = TextAnchor.UpperLeft, Wrap = true, FontSize = 15 });
        keys.PlaceTopLeft(12, 166, 276, 80);

        var levelObj = new SceneObject("Canvas");
        var level = levelObj.AddComponent<LoadLevel>();
        level._gizmoScript = gizmo;
        level.ShowGlobal = global;
        level.ShowContactNeeded = contact;
        // The lambdas drop the toggle's new value: toggleGlobal and toggleContact are called
        // without it on each change.
        global.OnValueChanged += _ => level.toggleGlobal();
        contact.OnValueChanged += _ => level.toggleContact();
        field.OnEndEdit += level.changeMultiplier;
        toEditor.OnClick += () => level.LoadNextLevel("editor");
        restart.OnClick += () => level.LoadNextLevel("stategizmo");
    }

    /// <summary>
    /// Makes a new material on each call, so recolouring one object leaves the others alone.
    /// </summary>
    static Material Lit(Color c, string name)
    {
        var m = new Material(Shader.Find("Tarvex/Lit")!, name) { Color = c };
        return m;
    }

    /// <summary>
    /// Sets the pick layer but adds no collider; the caller does that, since boxes and the sphere
    /// need different ones.
    /// </summary>
    static SceneObject Shape(string name, Mesh mesh, Vector3 position, Color color)
    {
        var o = new SceneObject(name) { Layer = PickLayer };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = Lit(color, name);
        o.Transform.Position = position;
        return o;
    }
}
