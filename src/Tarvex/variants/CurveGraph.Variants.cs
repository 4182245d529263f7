using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A point of a curve drawn as a mesh, with its visibility.</summary>
public record Knot
{
    public Vector2 point;
    public bool visible;

    public Knot(Vector2 point, bool visible) { this.point = point; this.visible = visible; }
}

// Routines of the curve editor without a caller: curves drawn as meshes in screen space (points turned into world points
// by the stored camera at depth 0; a routine that starts a line adds its first point only into an empty list, so
// consecutive pieces join), and an older dot form of the editor (sample dots and key markers under a target rectangle).
// Line clipping: Cohen–Sutherland, outcodes LEFT/RIGHT combined with BOTTOM/TOP.
public partial class CurveGraph
{
    /// <summary>The whole editor area (scene value).</summary>
    public UIElement? EntireRect;
    /// <summary>Template of one sample dot of the dot form.</summary>
    public dotcurveDetector? minidot;
    /// <summary>Template of one key marker of the dot form.</summary>
    public Dotdetector? miniknot;

    /// <summary>The main camera, stored by the start step; turns screen points into world points.</summary>
    public static Camera? camera;
    public static List<Knot> activeCurveKnots = new();
    public static Dictionary<KeyframeCurve, bool> meshCurvesUpdate = new(), meshBasicCurvesUpdate = new();
    /// <summary>Square of the 20-unit pick margin of the dot form.</summary>
    public static float sqrMarginPixels = 400f;

    public const byte INSIDE = 0, LEFT = 1, RIGHT = 2, BOTTOM = 4, TOP = 8;

    // ---- screen-space curve meshes -----------------------------------------------------------------------------------

    static Vector3 World(Vector2 p) => camera?.ScreenToWorldPoint(new Vector3(p, 0)) ?? new Vector3(p, 0);

    /// <summary>The cubic Bezier point at <paramref name="t"/>.</summary>
    public static Vector2 SampleBezier(float t, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        float u = 1 - t;
        return u * u * u * p1 + 3 * u * u * t * p2 + 3 * u * t * t * p3 + t * t * t * p4;
    }

    /// <summary>Appends the Bezier p1..p4 up to <paramref name="timeLimit"/> in steps of about two pixels, keeping the
    /// pieces whose both ends lie in <paramref name="clipRect"/>. A step count below 1 is taken as 1 and a time limit that
    /// is not finite as 1, so the loop always ends.</summary>
    public static void AddBezier(List<Vector3> vertices, KeyframeCurve? curve, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4,
        Rect clipRect, float timeLimit)
    {
        int n = Math.Max(1, (int)((p4.X - p1.X) * 0.5f));
        if (!float.IsFinite(timeLimit)) timeLimit = 1f;
        float step = 1f / n, t = 0;
        var prev = p1;
        var own = new List<Vector3>();
        while (true)
        {
            t += step;
            var cur = SampleBezier(MathF.Min(t, timeLimit), p1, p2, p3, p4);
            if (clipRect.Contains(prev) && clipRect.Contains(cur))
            {
                if (own.Count == 0 && vertices.Count == 0) own.Add(World(prev));
                own.Add(World(cur));
            }
            if (t > timeLimit) break;
            prev = cur;
        }
        vertices.AddRange(own);
    }

    /// <summary>A step from p1 to p2 as two straight pieces through the corner (p2.x, p1.y), each clipped to
    /// <paramref name="clipRect"/>.</summary>
    public static void AddConstantLine(List<Vector3> vertices, Vector2 p1, Vector2 p2, Rect clipRect)
    {
        var corner = new Vector2(p2.X, p1.Y);
        Vector2 a = p1, b = corner;
        if (CohenSutherlandLineClip(clipRect, ref a, ref b)) AddConstantLine(vertices, a, b, true);
        a = p2; b = corner;
        if (CohenSutherlandLineClip(clipRect, ref a, ref b)) AddConstantLine(vertices, a, b, true);
    }

    /// <summary>Appends p1 (into an empty list), the corner (p2.x, p1.y) when the heights differ and
    /// <paramref name="oneLine"/> is false, then p2.</summary>
    public static void AddConstantLine(List<Vector3> vertices, Vector2 p1, Vector2 p2, bool oneLine)
    {
        if (p1.Y != p2.Y && !oneLine)
        {
            if (vertices.Count == 0) vertices.Add(World(p1));
            vertices.Add(World(new Vector2(p2.X, p1.Y)));
        }
        else if (vertices.Count == 0) vertices.Add(World(p1));
        vertices.Add(World(p2));
    }

    public static void AddLine(List<Vector3> vertices, Vector2 p1, Vector2 p2)
    {
        if (vertices.Count == 0) vertices.Add(World(p1));
        vertices.Add(World(p2));
    }

    /// <summary>A square standing on its corner with half-diagonal <paramref name="m"/> around <paramref name="pos"/>.</summary>
    public static void AddQuad(List<Vector3> vertices, List<Color> colors, Color color, Vector2 pos, float m)
    {
        for (int k = 0; k < 4; k++) colors.Add(color);
        vertices.Add(World(new Vector2(pos.X, pos.Y - m)));
        vertices.Add(World(new Vector2(pos.X + m, pos.Y)));
        vertices.Add(World(new Vector2(pos.X, pos.Y + m)));
        vertices.Add(World(new Vector2(pos.X - m, pos.Y)));
    }

    public static byte ComputeOutcode(Rect rect, Vector2 p)
    {
        byte code = INSIDE;
        if (p.X < rect.XMin) code |= LEFT; else if (p.X > rect.XMax) code |= RIGHT;
        if (p.Y < rect.YMin) code |= BOTTOM; else if (p.Y > rect.YMax) code |= TOP;
        return code;
    }

    /// <summary>Clips the segment p1–p2 to <paramref name="clipRect"/> in place; false when nothing of it remains.</summary>
    public static bool CohenSutherlandLineClip(Rect clipRect, ref Vector2 p1, ref Vector2 p2)
    {
        byte o1 = ComputeOutcode(clipRect, p1), o2 = ComputeOutcode(clipRect, p2);
        while (true)
        {
            if ((o1 | o2) == 0) return true;
            if ((o1 & o2) != 0) return false;
            byte o = o1 != 0 ? o1 : o2;
            float s = (p2.Y - p1.Y) / (p2.X - p1.X);
            Vector2 q;
            if ((o & TOP) != 0) q = new Vector2(p1.X + (clipRect.YMax - p1.Y) / s, clipRect.YMax);
            else if ((o & BOTTOM) != 0) q = new Vector2(p1.X + (clipRect.YMin - p1.Y) / s, clipRect.YMin);
            else if ((o & RIGHT) != 0) q = new Vector2(clipRect.XMax, p1.Y + s * (clipRect.XMax - p1.X));
            else q = new Vector2(clipRect.XMin, p1.Y + s * (clipRect.XMin - p1.X));
            if (o == o1) { p1 = q; o1 = ComputeOutcode(clipRect, p1); }
            else { p2 = q; o2 = ComputeOutcode(clipRect, p2); }
        }
    }

    public static Vector2 GetTangLength(Vector2 p1, Vector2 p2)
    {
        float l = MathF.Abs(p1.X - p2.X) * 0.333333f;
        return new Vector2(l, l);
    }

    public static void GetControlPoints(Vector2 p1, Vector2 p2, float tangOut, float tangIn, out Vector2 c1, out Vector2 c2)
    {
        float l = GetTangLength(p1, p2).X;
        c1 = p1 + new Vector2(l, l * tangOut);
        c2 = p2 - new Vector2(l, l * tangIn);
    }

    public static void GetTangents(Vector2 p1, Vector2 p2, Vector2 c1, Vector2 c2, out float tangOut, out float tangIn)
    {
        float l = GetTangLength(p1, p2).X;
        tangOut = (c1.Y - p1.Y) / l;
        tangIn = (c2.Y - p2.Y) / l;
    }

    public static void TriggerUpdateCurves()
    {
        foreach (var k in meshCurvesUpdate.Keys.ToList()) meshCurvesUpdate[k] = true;
    }

    public static void TriggerUpdateBasicCurves()
    {
        foreach (var k in meshBasicCurvesUpdate.Keys.ToList()) meshBasicCurvesUpdate[k] = true;
    }

    public static void TriggerUpdateCurve(KeyframeCurve? curve)
    {
        if (curve != null) meshCurvesUpdate[curve] = true;
    }

    /// <summary>True while no curve has a basic-update entry, else the curve's entry.</summary>
    public static bool BasicCurvesUpdate(KeyframeCurve curve) =>
        meshBasicCurvesUpdate.Count == 0 || (meshBasicCurvesUpdate.TryGetValue(curve, out bool v) && v);

    // ---- dot form ----------------------------------------------------------------------------------------------------

    /// <summary>The curve at fraction <paramref name="t"/> of <paramref name="gradRect"/>'s time range (<paramref name="keyv"/>)
    /// and that point mapped into <paramref name="entireGridRect"/> (<paramref name="q"/>).</summary>
    public void GetValues(out Vector2 q, out Vector2 keyv, KeyframeCurve curve, Rect entireGridRect, Rect gradRect, float t)
    {
        float time = gradRect.XMin + (gradRect.XMax - gradRect.XMin) * t;
        keyv = new Vector2(time, curve.Evaluate(time));
        q = Convert(keyv, entireGridRect, gradRect);
    }

    /// <summary>Samples the curve into dots under <paramref name="TargetRect"/> (one per unit of the grid's width) and, with
    /// <paramref name="edit"/>, a marker per key.</summary>
    public void DrawCurveForm(KeyframeCurve currentCurve, UIElement TargetRect, bool edit, Rect entireGridRect, Rect gradRect) =>
        BuildDots(currentCurve, TargetRect, edit, entireGridRect, gradRect, 0.03f);

    /// <summary><see cref="DrawCurveForm"/> with larger dots, on the frame loop; yields once after building them.</summary>
    public void DrawCurveFormAsync(KeyframeCurve currentCurve, UIElement TargetRect, bool edit, Rect entireGridRect, Rect gradRect)
    {
        async Task Run()
        {
            BuildDots(currentCurve, TargetRect, edit, entireGridRect, gradRect, 0.05f);
            await FrameTask.NextFrame();
        }
        Run().Forget();
    }

    void BuildDots(KeyframeCurve curve, UIElement target, bool edit, Rect grid, Rect space, float scale)
    {
        if (minidot == null || miniknot == null) return;
        float h = grid.Height * scale;
        minidot.LocalScale = new Vector2(h, h);
        miniknot.LocalScale = new Vector2(1.5f * h, 1.5f * h);
        int count = (int)grid.Width;
        for (int i = 0; i <= count; i++)
        {
            GetValues(out var q, out var keyv, curve, grid, space, count == 0 ? 0 : i / (float)count);
            var dot = minidot.Clone<dotcurveDetector>(target);
            dot.keydata = keyv;
            PlaceAt(dot, target, q);
        }
        if (!edit) return;
        for (int k = 0; k < curve.Length; k++)
        {
            var p = Convert(new Vector2(curve[k].Time, curve[k].Value), grid, space);
            var knot = miniknot.Clone<Dotdetector>(target);
            knot.key = k;
            knot.Start();
            PlaceAt(knot, target, p);
        }
    }

    // Local point of the target (origin at its pivot).
    static void PlaceAt(UIElement e, UIElement target, Vector2 local)
    {
        e.AnchorMin = e.AnchorMax = target.Pivot;
        e.AnchoredPosition = local;
    }

    /// <summary>Adds a flat key at <paramref name="key"/> (curve space) unless the dot-form pick finds a key near it.</summary>
    public void AddKeyCurve(Vector2 key)
    {
        if (SelectedCurve == null || CheckMouseSelection(key)) return;
        SelectedCurve.AddKey(new Keyframe(key.X, key.Y, 0, 0));
        UpdateMainCurves(true, SelectedCurve);
        CheckMouseSelection(key);
        UpdateMainCurves(true, SelectedCurve);
    }

    /// <summary>The dot form's pick: the first key of <see cref="SelectedCurve"/> within 20 units of
    /// <paramref name="keyPos"/>, both mapped from curve space into the editing area's rectangle.</summary>
    public bool CheckMouseSelection(Vector2 keyPos)
    {
        if (SelectedCurve == null || selectedRect == null) return false;
        var rect = selectedRect.LocalRect;
        var p = Convert(keyPos, rect, gradRect);
        for (int i = 0; i < SelectedCurve.Length; i++)
        {
            var k = Convert(new Vector2(SelectedCurve[i].Time, SelectedCurve[i].Value), rect, gradRect);
            if (Vector2.DistanceSquared(k, p) <= sqrMarginPixels)
            {
                selectedindex = i;
                return true;
            }
        }
        return false;
    }
}

/// <summary>A sample dot of the dot form: a press in edit mode adds a key at its (time, value).</summary>
public class dotcurveDetector : Image
{
    public Vector2 keydata;

    public dotcurveDetector(string name = "minidot") : base(name) { RaycastTarget = true; }

    protected override bool HandlesPointerDown => true;

    protected override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (CurveGraph.Instance is { editcurves: true } g) g.AddKeyCurve(keydata);
    }
}

/// <summary>A key marker of the dot form: a press in edit mode picks its key; leaving it hands the curve to the engine.</summary>
public class Dotdetector : Image
{
    public bool select;
    public Color highlighted = new(1, 1, 0, 1);
    public int key;

    public Dotdetector(string name = "miniknot") : base(name) { RaycastTarget = true; }

    public void Start() => Color = new Color(1, 0, 0, 1);

    protected override bool HandlesPointerDown => true;

    protected override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (CurveGraph.Instance is not { editcurves: true }) return;
        select = true;
        CurveGraph.selectedindex = key;
        Color = highlighted;
    }

    protected override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        if (CurveGraph.Instance is not { editcurves: true } g) return;
        select = false;
        Color = new Color(1, 0, 0, 1);
        SculptEngine.newfalloff = g.SelectedCurve;
        SculptEngine.Instance?.CurveSampledPoints();
    }
}
