using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>One gizmo drawing of a light: what, where, which way, how big, in which colour.</summary>
public readonly record struct LightGizmoCommand(string Kind, Vector3 Position, Vector3 Direction, float Radius, float Length, Color Color);

/// <summary>
/// The gizmo of an added light: draws the light's shape in its colour every frame, and keeps the light switched off
/// except for 10 seconds after each change (a move, a turn, a colour or intensity change, a screenshot).
/// </summary>
public class LightsView : Behaviour
{
    /// <summary>Colour the gizmo is drawn in; kept equal to the light's colour by the colour actions.</summary>
    public Color _Color = new(1, 0, 0, 1);
    /// <summary>The light's type in the engine's numbering: 0 spot, 1 directional, 2 point.</summary>
    public int type;
    /// <summary>Identity of the light in saved scenes, 0 to 254.</summary>
    public int id;
    public float num7, size, sizeheight;
    public bool movedetected;
    public Vector3 orignal;
    public Quaternion orignalrot = Quaternion.Identity;

    /// <summary>Request shared by all lights to show their effect again; cleared when a light's lit period ends.</summary>
    public static bool onColorchange;

    /// <summary>Seconds a light stays lit after a change.</summary>
    public const float LitSeconds = 10f;

    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color ArrowBlue = new(0, 0, 1, 1);

    /// <summary>Receives every gizmo drawing as well as the overlay (tests read the shapes).</summary>
    public static Action<LightGizmoCommand>? Recorder;

    public static void ResetStatics() { onColorchange = false; Recorder = null; }

    Light? _light;
    Light? LightOf => _light != null && !_light.IsDestroyed ? _light : _light = GetComponent<Light>();

    public override void Start()
    {
        orignal = Transform.Position;
        orignalrot = Transform.Rotation;
        if (LightOf is { Enabled: true } l) l.Enabled = false;
    }

    public override void Update()
    {
        var cam = Camera.Main;
        num7 = cam != null ? Vector3.Distance(cam.Transform.Position, Transform.Position) : 0f;
        size = 0.02f * num7;
        sizeheight = 0.1f * num7;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        if (!TextureSync.hidelights) DrawGizmo(type, pos, fwd, size, sizeheight, _Color);

        if (Changed()) { movedetected = true; StartCoroutine(Settle()); }
        else if (movedetected) StartCoroutine(Settle());

        if (GetComponent<statusholder>() is { selected: true }) Draw(new LightGizmoCommand("sphere", pos, fwd, size, 0, Yellow));
    }

    /// <summary>The light whose drawn gizmo the ray meets first, with the distance along the ray to its centre; a light is
    /// a sphere of twice the gizmo size around its position (the point light's drawn sphere), one whose gizmo is hidden
    /// counts only while selected (its yellow sphere shows), and one behind a surface nearer than its sphere is missed.</summary>
    public static LightsView? PickAt(Ray ray, out float distance)
    {
        distance = float.PositiveInfinity;
        var cam = Camera.Main;
        if (cam == null || ray.Direction.LengthSquared() == 0) return null;
        var dir = Vector3.Normalize(ray.Direction);
        LightsView? best = null;
        float bestEntry = float.PositiveInfinity;
        foreach (var v in SceneObject.FindObjectsOfType<LightsView>())
        {
            if (!v.Enabled || !v.SceneObject.ActiveInHierarchy) continue;
            bool selected = v.GetComponent<statusholder>() is { selected: true };
            if (!selected && (TextureSync.hidelights || v.type is < 0 or > 2)) continue;
            var c = v.Transform.Position;
            float r = 2 * 0.02f * Vector3.Distance(cam.Transform.Position, c);
            var oc = c - ray.Origin;
            float along = Vector3.Dot(oc, dir);
            float miss = oc.LengthSquared() - along * along;
            if (along <= 0 || miss > r * r) continue;
            float entry = along - MathF.Sqrt(r * r - miss);
            if (entry >= bestEntry) continue;
            best = v;
            bestEntry = entry;
            distance = along;
        }
        if (best == null) return null;
        // A surface in front of the sphere hides the gizmo (it is drawn depth-tested) and takes the press.
        if (Physics.Raycast(new Ray(ray.Origin, dir), out var hit, MathF.Max(bestEntry, 0), Layers.DefaultRaycastMask & ~(1 << EditorScene.GizmoLayer))
            && hit.SceneObject != best.SceneObject) { distance = float.PositiveInfinity; return null; }
        return best;
    }

    /// <summary>The light moved, turned, or a screenshot or colour change asks for its effect.</summary>
    bool Changed()
    {
        if (Vector3.DistanceSquared(Transform.Position, orignal) >= 9.99999944e-11f) return true;
        return Quaternion.Dot(Transform.Rotation, orignalrot) <= 0.999999f || MainGui.screenshotprep || onColorchange;
    }

    IEnumerator Settle()
    {
        var l = LightOf;
        if (l == null || l.Enabled) yield break;
        l.Enabled = true;
        yield return new WaitForSeconds(LitSeconds);
        l = LightOf;
        if (l != null) l.Enabled = false;
        movedetected = false;
        orignal = Transform.Position;
        orignalrot = Transform.Rotation;
        onColorchange = false;
    }

    /// <summary>The gizmo of a light of <paramref name="type"/>: spot, directional, point, or nothing.</summary>
    public static void DrawGizmo(int type, Vector3 pos, Vector3 forward, float size, float sizeheight, Color color)
    {
        switch (type)
        {
            case 0:
                Draw(new LightGizmoCommand("sphere", pos, forward, size, 0, color));
                ArrowHeadArc(pos, forward, sizeheight, size, color);
                Draw(new LightGizmoCommand("cylinder", pos, forward, size, sizeheight, color));
                break;
            case 1:
                Draw(new LightGizmoCommand("sphere", pos, forward, size, 0, color));
                Draw(new LightGizmoCommand("cylinder", pos, forward, size, sizeheight, color));
                break;
            case 2:
                Draw(new LightGizmoCommand("sphere", pos, forward, 2 * size, 0, color));
                break;
        }
    }

    /// <summary>An arrowhead along <paramref name="axis"/>: a circle of radius <paramref name="size"/> about the axis at
    /// <paramref name="offset"/>, four lines from it to the point one size further.</summary>
    static void ArrowHeadArc(Vector3 pos, Vector3 axis, float offset, float size, Color color)
    {
        axis = axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : Vector3.UnitZ;
        Draw(new LightGizmoCommand("arrowhead", pos + axis * offset, axis, size, size, color));
    }

    static void Draw(in LightGizmoCommand c)
    {
        Recorder?.Invoke(c);
        switch (c.Kind)
        {
            case "sphere":
                Overlay.WireSphere(c.Position, c.Radius, c.Color, 1.5f, 24);
                break;
            case "cylinder":
            {
                var dir = c.Direction.LengthSquared() > 0 ? Vector3.Normalize(c.Direction) : Vector3.UnitZ;
                Overlay.WireCylinder(c.Position + dir * (c.Length * 0.5f), Rotation.FromToRotation(Vector3.UnitY, dir), c.Radius, c.Length, c.Color, 1.5f, 16);
                break;
            }
            case "arrowhead":
            {
                var axis = c.Direction;
                Overlay.Circle(c.Position, axis, c.Radius, c.Color, 1.5f, 16);
                var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
                var up = Vector3.Cross(side, axis);
                var tip = c.Position + axis * c.Length;
                foreach (var d in new[] { side, -side, up, -up }) Overlay.Line(c.Position + d * c.Radius, tip, c.Color, 1.5f);
                break;
            }
            default:
                Overlay.Line(c.Position, c.Position + c.Direction * c.Length, c.Color, 1.5f);
                break;
        }
    }

    /// <summary>The light takes <paramref name="color"/> and becomes a spot light; <see cref="_Color"/> and
    /// <see cref="type"/> are left as they are.</summary>
    public void ApplyColorChange(Color color)
    {
        if (LightOf is not { } l) return;
        l.Color = color;
        l.Type = LightType.Spot;
    }

    /// <summary>The four arrowhead directions at the end of an arrow: the backward vector turned by ±angle about the
    /// arrow's pitch axis and by ±angle about its yaw axis.</summary>
    public static Vector3[] ArrowHeadDirections(Vector3 direction, float angleDeg)
    {
        var look = Rotation.LookRotation(direction.LengthSquared() > 0 ? direction : Vector3.UnitZ);
        return
        [
            Vector3.Transform(-Vector3.UnitZ, look * Rotation.Euler(angleDeg, 0, 0)),
            Vector3.Transform(-Vector3.UnitZ, look * Rotation.Euler(-angleDeg, 0, 0)),
            Vector3.Transform(-Vector3.UnitZ, look * Rotation.Euler(0, angleDeg, 0)),
            Vector3.Transform(-Vector3.UnitZ, look * Rotation.Euler(0, -angleDeg, 0)),
        ];
    }

    /// <summary>An arrow with its head at <paramref name="pos"/> + <paramref name="direction"/> × <paramref name="arrowPosition"/>:
    /// with the overlay kit an arrowhead arc at the start and a blue arrow to the end, otherwise four debug lines of the head.</summary>
    public static void DrawArrowEnd(bool gizmo, Vector3 pos, Vector3 direction, Color color, float arrowHeadLength = 0.25f, float arrowHeadAngle = 20f, float arrowPosition = 0.5f)
    {
        var end = pos + direction * arrowPosition;
        var dirs = ArrowHeadDirections(direction, arrowHeadAngle);
        if (gizmo)
        {
            ArrowHeadArc(pos, dirs[3], 2, arrowHeadLength, color);
            Draw(new LightGizmoCommand("arrow", pos, end - pos, 0, 1, ArrowBlue));
            return;
        }
        foreach (var d in dirs) Draw(new LightGizmoCommand("line", end, d, 0, arrowHeadLength, color));
    }
}

/// <summary>Marks the scene's light holder; it has no behaviour of its own.</summary>
public class LightManager : Behaviour
{
}

/// <summary>
/// The light actions of the texture colour picker: a new light from the light template in the picked colour, and the
/// picked colour for the selected lights.
/// </summary>
public static class LightActions
{
    /// <summary>Identities a light can have.</summary>
    public const int IdCount = 255;

    public static readonly RandomSource Random = new();

    /// <summary>Adds a light from <see cref="MainGui.publicLightObject"/> in <paramref name="pick"/>; null (with a toast)
    /// when every id is taken or there is no template. Its id is drawn from those no light holds, so a saved scene
    /// never has two lights of one id.</summary>
    public static SceneObject? PUBLIC_NewLight(Color pick)
    {
        var template = MainGui.publicLightObject;
        if (template is null || template.IsDestroyed) { Log.Warning("No light template"); return null; }
        var taken = new bool[IdCount];
        foreach (var v in SceneObject.FindObjectsOfType<LightsView>()) if (v.id is >= 0 and < IdCount) taken[v.id] = true;
        int free = taken.Count(t => !t);
        if (free == 0) { AppMessages.showToast("No more lights can be added"); return null; }
        int k = Random.Range(0, free), r = -1;
        for (int i = 0; i < IdCount; i++) if (!taken[i] && k-- == 0) { r = i; break; }

        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        copy.Name = copy.Name.Replace("(Clone)", "", StringComparison.Ordinal) + r.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PaintVerts.DeSelectAll();
        var first = copy.Transform.ChildCount > 0 ? copy.Transform.GetChild(0).SceneObject : copy;
        if (first.GetComponent<statusholder>() is { } st) st.selected = true;
        PaintVerts.plane = first;
        gizmoScript.type = 3;
        if (first.GetComponent<Light>() is { } light)
        {
            first.Name += r.ToString(System.Globalization.CultureInfo.InvariantCulture);
            light.Color = pick;
            if (first.GetComponent<LightsView>() is { } view) { view._Color = pick; view.id = r; }
            light.Intensity = 100;
            light.Enabled = false;
        }
        if (Generator.FindElement<Toggle>("UniversalGizmo") is { } universal) universal.IsOn = true;
        SceneObject.Find("UIPanelManager")?.GetComponent<UIPanelManager>()?.ChangePanel(34);
        gizmoScript.controlTrigger = true;
        QualitySettings.ShadowDistance = 150;
        SelectionManager.forceRefreshList = true;
        return copy;
    }

    /// <summary>The selected lights and their gizmos take <paramref name="pick"/>.</summary>
    public static void PUBLIC_SetColor_FindObjectsByLight(Color pick)
    {
        foreach (var st in SceneObject.FindObjectsOfType<statusholder>())
        {
            if (!st.selected || st.GetComponent<Light>() is not { } light) continue;
            light.Color = pick;
            if (st.GetComponent<LightsView>() is { } view) view._Color = pick;
        }
    }
}
