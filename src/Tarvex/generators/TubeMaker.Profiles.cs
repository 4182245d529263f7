using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace Tarvex;

// The current curve's tube set-up and its radius and twist profiles. Every profile writes arrays of the tube's point
// count (one entry per spline point) and hands them to the tube again; the per-point profiles spread each spline
// segment's run from its start point's value towards its end point's.
public partial class TubeMaker
{
    /// <summary>Spline points per segment of a curve's tube.</summary>
    public const int PointsPerSegment = 16;

    // Point count the current profile was last written for (−1: none written yet).
    int _profiledCount = -1;

    static float Lerp01(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>(1 − f)·a + f·b, unclamped.</summary>
    public float lerp(float a, float b, float f) => (1 - f) * a + f * b;

    void EnsureTube()
    {
        if (!Present(_splineMaker) && SceneObject.Exists(curveTube)) createSpline();
    }

    bool Looped => Present(_splineMaker) && _splineMaker!.loop && GOpoints.Count > 2;
    int Segments => GOpoints.Count < 2 ? 0 : Looped ? GOpoints.Count : GOpoints.Count - 1;
    int RunLength => (Present(_splineMaker) ? _splineMaker!.pointsPerSegment : PointsPerSegment) + 1;

    /// <summary>The tube's point count for the current control points: the spline's output count.</summary>
    internal int TubePointCount => GOpoints.Count switch { 0 => 0, 1 => 1, _ => RunLength * Segments + 1 };

    SplinePoint? PointAt(int i) => i >= 0 && i < GOpoints.Count ? GOpoints[i].GetComponent<SplinePoint>() : null;

    /// <summary>Gives the current curve its tube, fed by a spline maker through its control points.</summary>
    public void createSpline() => CreateSpline(true);

    // The tube a curve gets while it is drawn (curve mode stays on, further taps extend it); the first explicit tube
    // set-up takes it over as createSpline would have made it.
    bool _drawnTube;

    /// <summary>The radius slider's last value (a tube made while drawing takes it).</summary>
    public float radiusValue = 1f;

    void CreateSpline(bool switchOff)
    {
        if (!SceneObject.Exists(curveTube)) return;
        var c = curveTube!;
        _tube = c.GetComponent<Hoseline>() ?? c.AddComponent<Hoseline>();
        var mirror = c.GetComponent<MirrorTool>() ?? c.AddComponent<MirrorTool>();
        mirror.source = true;
        var renderer = c.GetComponent<MeshRenderer>()!;
        if (PaintVerts.publicdefaultmaterial != null) renderer.SharedMaterial = PaintVerts.publicdefaultmaterial;
        _tube.MarkDynamic();
        RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(renderer.SharedMaterial, null);
        _tube.uvRect = new Rect(0, 0, 1, 1);
        _tube.uvRectCap = new Rect(0, 0, 0.33333334f, 0.33333334f);
        _splineMaker = c.GetComponent<SplineMaker>() ?? c.AddComponent<SplineMaker>();
        _splineMaker.pointsPerSegment = PointsPerSegment;
        var tube = _tube;
        _splineMaker.onUpdated.AddListener(pts => { if (pts != null && Present(tube)) tube.points = pts; });
        var collider = c.GetComponent<MeshCollider>() ?? c.AddComponent<MeshCollider>();
        collider.SharedMesh = tube.mesh;
        _anchorPoints = new Vector3[GOpoints.Count];
        // The spline starts from the points as they are, so a curve that stops being current before the next frame
        // step still has its tube.
        SyncPoints();
        _splineMaker.anchorPoints = points.ToArray();
        _drawnTube = !switchOff;
        if (switchOff) SwitchOffCurveToggles();
    }

    void SwitchOffCurveToggles()
    {
        if (UIcreatetoggle != null) UIcreatetoggle.IsOn = false;
        if (UILoop != null) UILoop.IsOn = false;
    }

    /// <summary>An explicit set-up of a tube made while drawing ends the drawing, as giving the curve its tube does.</summary>
    void AdoptDrawnTube()
    {
        if (!_drawnTube || !Present(_tube)) return;
        _drawnTube = false;
        SwitchOffCurveToggles();
    }

    /// <summary>While a curve is drawn: from its second point on it shows its tube at the radius slider's value, or,
    /// in lathe drawing, the lathe preview of its points.</summary>
    void ShowWhileDrawing()
    {
        if (GOpoints.Count < 2 || !SceneObject.Exists(curveTube)) return;
        if (!Present(_splineMaker))
        {
            CreateSpline(false);
            if (!Present(_tube)) return;
            float r = radiusValue * (SceneObject.Exists(PaintVerts.plane) ? ViewDistance() : 1f) * 0.03f;
            _tube!.radius = r;
            Uniform(r);
        }
        if (latheDrawing) testbuild();
    }

    /// <summary>A tube on the tool's own object (not part of the curve flow).</summary>
    public void createTube()
    {
        _tube = SceneObject.AddComponent<Hoseline>();
        var mat = PaintVerts.publicdefaultmaterial;
        RenderPipelineHelpers.SetRenderPipelineDependentMainTexture(mat, mat?.MainTexture);
        _tube.points = new Vector3[points.Count];
        _tube.radius = 0.3f;
        _tube.uvRect = new Rect(0, 0, 2, 1);
        _tube.uvRectCap = new Rect(0, 0, 0.33333334f, 0.33333334f);
        _tube.uvAntiStretching = true;
        _tube.MarkDynamic();
    }

    public void tuberadiusmode(int mode)
    {
        tubemodified = true;
        switch (mode)
        {
            case 0: SliderRadius(); break;
            case 1: SliderRadius01(); break;
            case 2: SliderRadiusAll(); break;
            case 3: SliderTwistRadius01(); break;
            case 4: SliderTwistAll(); break;
        }
    }

    /// <summary>Uniform radius from the first point's radius (mode 0).</summary>
    public void SliderRadius()
    {
        EnsureTube();
        tubemodified = true;
        float r = PointAt(0)?.radius ?? 0;
        if (!Present(_tube)) return;
        _tube!.radius = r;
        Uniform(r);
    }

    /// <summary>The radius slider: radius = value × 0.03 × view distance.</summary>
    public void SliderRadius(float value)
    {
        EnsureTube();
        AdoptDrawnTube();
        radiusValue = value;
        tubemodified = true;
        float k = SceneObject.Exists(PaintVerts.plane) ? ViewDistance() : 1f;
        float r = value * k * 0.03f;
        if (!Present(_tube)) return;
        _tube!.radius = r;
        ShowValue(_tube.radius);
        Uniform(r);
    }

    void Uniform(float r)
    {
        int count = TubePointCount;
        var rad = new float[count];
        Array.Fill(rad, r);
        tubecount = count;
        _tube!.radiuses = rad;
        _tube.twists = new float[count];
        _profiledCount = count;
        foreach (var g in GOpoints) if (g.GetComponent<SplinePoint>() is { } sp) sp.radius = r;
    }

    // The tube's arrays at the current point count: kept when they fit, else new ones (radiuses at the tube's radius).
    (float[] rad, float[] tw) Arrays(int count)
    {
        var rad = _tube!.radiuses.Length == count ? (float[])_tube.radiuses.Clone() : Filled(count, _tube.radius);
        var tw = _tube.twists.Length == count ? (float[])_tube.twists.Clone() : new float[count];
        return (rad, tw);
    }

    static float[] Filled(int count, float v) { var a = new float[count]; Array.Fill(a, v); return a; }

    void Hand(float[] rad, float[] tw)
    {
        tubecount = rad.Length;
        _tube!.radiuses = rad;
        _tube.twists = tw;
        _profiledCount = rad.Length;
    }

    /// <summary>Radius from the first to the last point (mode 1).</summary>
    public void SliderRadius01()
    {
        EnsureTube();
        int count = TubePointCount;
        if (!Present(_tube) || count <= 1) return;
        float r0 = PointAt(0)?.radius ?? 0, r1 = PointAt(GOpoints.Count - 1)?.radius ?? 0;
        var (rad, tw) = Arrays(count);
        for (int i = 0; i < count; i++) rad[i] = Lerp01(r0, r1, i / (float)count);
        Hand(rad, tw);
        once = true;
    }

    /// <summary>Per-segment runs from each point's value towards the next one's, then the end point's value.</summary>
    void PerPoint(float[] target, Func<SplinePoint?, float> value)
    {
        int run = RunLength, segs = Segments, m = GOpoints.Count;
        for (int j = 0; j < segs; j++)
        {
            float a = value(PointAt(j)), b = value(PointAt((j + 1) % m));
            for (int i = 0; i < run; i++)
            {
                int k = j * run + i;
                if (k < target.Length) target[k] = Lerp01(a, b, i / (float)run);
            }
        }
        int last = segs * run;
        if (last < target.Length) target[last] = value(PointAt(Looped ? 0 : m - 1));
    }

    /// <summary>Radius per point (mode 2); the twists become 0.</summary>
    public void SliderRadiusAll()
    {
        EnsureTube();
        if (!Present(_tube)) return;
        int count = TubePointCount;
        var rad = new float[count];
        var tw = new float[count];
        if (GOpoints.Count >= 2) PerPoint(rad, p => p?.radius ?? 0);
        Hand(rad, tw);
    }

    /// <summary>Twist from the first to the last point (mode 3), 10 degrees per unit of handle distance.</summary>
    public void SliderTwistRadius01()
    {
        EnsureTube();
        int count = TubePointCount;
        if (!Present(_tube) || count <= 1) return;
        float t0 = 10 * (PointAt(0)?.twist ?? 0), t1 = 10 * (PointAt(GOpoints.Count - 1)?.twist ?? 0);
        var (rad, tw) = Arrays(count);
        for (int i = 0; i < count; i++) tw[i] = Lerp01(t0, t1, i / (float)count);
        Hand(rad, tw);
        once = true;
    }

    /// <summary>Twist per point (mode 4), 45 degrees per unit of handle distance.</summary>
    public void SliderTwistAll()
    {
        EnsureTube();
        if (!Present(_tube) || GOpoints.Count < 2) return;
        var (rad, tw) = Arrays(TubePointCount);
        PerPoint(tw, p => 45 * (p?.twist ?? 0));
        Hand(rad, tw);
    }

    /// <summary>Edge count (whole part) and normals: hard below 5 edges, else smooth.</summary>
    public void SliderEdges(float value)
    {
        EnsureTube();
        AdoptDrawnTube();
        if (!Present(_tube)) return;
        _tube!.edgeCount = (int)value;
        _tube.normalMode = value < 5 ? Hoseline.NormalMode.Hard : Hoseline.NormalMode.Smooth;
    }

    public void ToggleClosedLoop(bool on)
    {
        if (Present(_splineMaker)) _splineMaker!.loop = on;
        modified = true;
    }

    public void ToggleHole(bool on)
    {
        if (Present(_tube)) _tube!.caps = on ? Hoseline.CapMode.None : Hoseline.CapMode.Both;
        modified = true;
    }

    /// <summary>Numeric entry of the picked handle's radius or twist: finite numbers of 0 or more only.</summary>
    public void InputData_Change(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        if (!float.TryParse(text.Trim(), NumberStyles.Float, EngineCulture.Culture, out float v) || !float.IsFinite(v) || v < 0) return;
        if (selectedRadindex < 0 || selectedRadindex >= GOpoints.Count) return;
        PaintVerts.editing = true;
        modified = true;
        tubemodified = true;
        var p = GOpoints[selectedRadindex];
        var sp = p.GetComponent<SplinePoint>();
        if (sp == null) return;
        var R = Cam?.Transform.Right ?? Vector3.UnitX;
        if (type <= 2)
        {
            sp.radius = v;
            ShowValue(sp.radius);
            if (p.Transform.ChildCount > 0) p.Transform.GetChild(0).Position = p.Transform.TransformPoint(R * v);
        }
        else
        {
            sp.twist = v;
            ShowValue(sp.twist);
            if (p.Transform.ChildCount > 1) p.Transform.GetChild(1).Position = p.Transform.TransformPoint(R * -(v + 0.5f));
        }
        tuberadiusmode(type);
    }

    /// <summary>Writes the current mode's profile again once the tube's point count changed (a point added or
    /// removed, the loop switched), so the per-point arrays stay aligned with the tube.</summary>
    void ReapplyProfileOnCountChange()
    {
        if (_profiledCount < 0 || !Present(_tube) || !SceneObject.Exists(curveTube)) return;
        int count = TubePointCount;
        if (count < 2 || count == _profiledCount) return;
        bool keep = tubemodified;
        tuberadiusmode(type);
        tubemodified = keep;
    }
}
