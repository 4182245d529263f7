/*
 * Saves and restores the components of the tube tool: the Hoseline tube, the SplineMaker that
 * feeds it, and the spline's points and handles. TubeKinds lists each component with its presence
 * test, writer, reader and check; the readers cast and assign without testing, so they rely on the
 * check having passed. The array helpers at the top store raw bytes and serve the poly mesh code
 * of this class too. The tool's own settings go through WriteTubeTool and ReadTubeTool under fixed
 * keys, and there the reader does its own range tests.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// The stored kinds of the tube tool: the tube builder, the spline maker and the point handles of each curve.
public static partial class SceneComponents
{
    /// <summary>
    /// Stores the elements' memory as it stands, with no type or count, so the reader must ask for
    /// the same T. A null array is stored as an empty one.
    /// </summary>
    static void SetArray<T>(SaveStore s, string key, T[] values) where T : struct => s.SetBytes(key, MemoryMarshal.AsBytes(values.AsSpan()));

    /// <summary>
    /// Returns a fresh array, its length worked out from the byte count: 24 bytes are two Vector3
    /// or six floats. Null bytes, or a length that is no multiple of the element size, give an
    /// empty array, so a caller that must tell bad data from none has to look at the raw length.
    /// </summary>
    static T[] GetArray<T>(SaveStore s, string key) where T : struct
    {
        var bytes = s.GetBytes(key);
        if (bytes == null || bytes.Length % Marshal.SizeOf<T>() != 0) return [];
        return MemoryMarshal.Cast<byte, T>(bytes).ToArray();
    }

    /// <summary>
    /// The raw length is tested as well because GetArray turns a misfit into an empty array, which
    /// passes the finite test. Ten bytes, for instance, fail only on the remainder of 2. A missing
    /// array passes.
    /// </summary>
    static bool FiniteArray(SaveStore s, string key) => GetArray<float>(s, key).All(float.IsFinite) && (s.GetBytes(key)?.Length ?? 0) % 4 == 0;

    static void SetRect(SaveStore s, string key, Rect r) => s.SetVector4(key, new Vector4(r.X, r.Y, r.Width, r.Height));
    static Rect GetRect(SaveStore s, string key, Rect d)
    {
        // The fallback serves only when the key is absent; a stored rectangle of zeros is kept.
        if (!s.HasKey(key)) return d;
        var v = s.GetVector4(key);
        return new Rect(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>
    /// Returns null when the tube can be read. The defaults used here must stay the same as
    /// ReadTube's, so that an absent key is judged by the value the tube will really get.
    /// </summary>
    static string? CheckTube(SaveStore s, string k)
    {
        if (!FiniteArray(s, k + "points") || !FiniteArray(s, k + "radiuses") || !FiniteArray(s, k + "twists")) return "a bad tube";
        // FiniteArray only ensures whole floats; a point needs three of them, so 16 bytes pass
        // there and fail here.
        if ((s.GetBytes(k + "points")?.Length ?? 0) % 12 != 0) return "a bad tube";
        if (!Finite(s.GetFloat(k + "radius", 0.1f)) || !Finite(s.GetFloat(k + "forwardAngleOffset"))) return "a bad tube";
        int e = s.GetInt(k + "edgeCount", 12), nm = s.GetInt(k + "normalMode"), caps = s.GetInt(k + "caps", 3);
        // Bounds both mode numbers before they are cast to enums below and in ReadTube.
        if (e < 3 || nm is < 0 or > 2 || caps is < 0 or > 3) return "a bad tube";
        int n = (s.GetBytes(k + "points")?.Length ?? 0) / 12;
        // Edge count has no upper bound of its own; it is limited here together with the number of
        // points, through the vertices they would produce.
        if (Hoseline.ComputeVertexCountForProperties(n, e, (Hoseline.NormalMode)nm, (Hoseline.CapMode)caps) > Hoseline.meshVertexCountLimit) return "a tube over the vertex limit";
        return null;
    }

    static void WriteTube(SaveStore s, string k, SceneObject o)
    {
        var h = o.GetComponent<Hoseline>()!;
        SetArray(s, k + "points", h.points);
        SetArray(s, k + "radiuses", h.radiuses);
        s.SetFloat(k + "radius", h.radius);
        SetArray(s, k + "twists", h.twists);
        SetArray(s, k + "colors", h.colors);
        s.SetInt(k + "edgeCount", h.edgeCount);
        s.SetBool(k + "calculateTangents", h.calculateTangents);
        s.SetBool(k + "invertMesh", h.invertMesh);
        s.SetInt(k + "normalMode", (int)h.normalMode);
        s.SetInt(k + "caps", (int)h.caps);
        s.SetBool(k + "postprocessContinously", h.postprocessContinously);
        SetRect(s, k + "uvRect", h.uvRect);
        SetRect(s, k + "uvRectCap", h.uvRectCap);
        s.SetBool(k + "uvRectCapEndMirrored", h.uvRectCapEndMirrored);
        s.SetBool(k + "uvAntiStretching", h.uvAntiStretching);
        s.SetFloat(k + "forwardAngleOffset", h.forwardAngleOffset);
    }

    static void ReadTube(SaveStore s, string k, SceneObject o)
    {
        // Takes the filter's mesh before the tube component is added, then hands it over, so the
        // tube adopts the mesh stored with the object. Without a filter or mesh the tube adopts
        // nothing.
        var stored = o.GetComponent<MeshFilter>()?.SharedMesh;
        var h = Add<Hoseline>(o);
        if (stored != null) h.AdoptMesh(stored);
        h.edgeCount = s.GetInt(k + "edgeCount", 12);
        h.normalMode = (Hoseline.NormalMode)s.GetInt(k + "normalMode");
        h.caps = (Hoseline.CapMode)s.GetInt(k + "caps", 3);
        h.points = GetArray<Vector3>(s, k + "points");
        h.radius = s.GetFloat(k + "radius", 0.1f);
        h.radiuses = GetArray<float>(s, k + "radiuses");
        h.twists = GetArray<float>(s, k + "twists");
        h.colors = GetArray<Color32>(s, k + "colors");
        h.calculateTangents = s.GetBool(k + "calculateTangents");
        h.invertMesh = s.GetBool(k + "invertMesh");
        h.postprocessContinously = s.GetBool(k + "postprocessContinously", true);
        h.uvRect = GetRect(s, k + "uvRect", new Rect(0, 0, 1, 1));
        h.uvRectCap = GetRect(s, k + "uvRectCap", new Rect(0, 0, 1, 1));
        h.uvRectCapEndMirrored = s.GetBool(k + "uvRectCapEndMirrored");
        h.uvAntiStretching = s.GetBool(k + "uvAntiStretching");
        h.forwardAngleOffset = s.GetFloat(k + "forwardAngleOffset");
        // Comes last, when every property above already has its stored value.
        h.MarkDynamic();
    }

    static void WriteSpline(SaveStore s, string k, SceneObject o)
    {
        var m = o.GetComponent<SplineMaker>()!;
        s.SetInt(k + "pointsPerSegment", m.pointsPerSegment);
        s.SetBool(k + "loop", m.loop);
        SetArray(s, k + "anchorPoints", m.anchorPoints);
    }

    static void ReadSpline(SaveStore s, string k, SceneObject o)
    {
        var m = Add<SplineMaker>(o);
        m.pointsPerSegment = s.GetInt(k + "pointsPerSegment", 8);
        m.loop = s.GetBool(k + "loop");
        m.anchorPoints = GetArray<Vector3>(s, k + "anchorPoints");
        // The spline feeds its tube again (the tube is built before the spline in the kind order).
        if (o.GetComponent<Hoseline>() is { } tube) m.onUpdated.AddListener(p => { if (p != null && !tube.SceneObject.IsDestroyed) tube.points = p; });
    }

    /// <summary>
    /// Anchor points must be finite and come in whole groups of 12 bytes, one Vector3 each; none at
    /// all is accepted.
    /// </summary>
    static string? CheckSpline(SaveStore s, string k) =>
        s.GetInt(k + "pointsPerSegment", 8) is >= 0 and <= 1024 && (s.GetBytes(k + "anchorPoints")?.Length ?? 0) % 12 == 0 && FiniteArray(s, k + "anchorPoints")
            ? null : "a bad spline";

    static void WritePoint(SaveStore s, string k, SceneObject o)
    {
        var p = o.GetComponent<SplinePoint>()!;
        s.SetBool(k + "selected", p.selected);
        s.SetFloat(k + "radius", p.radius);
        s.SetFloat(k + "twist", p.twist);
        s.SetBool(k + "hide", p.hide);
        s.SetColor(k + "color", p._Color);
    }

    static void ReadPoint(SaveStore s, string k, SceneObject o)
    {
        var p = Add<SplinePoint>(o);
        p.selected = s.GetBool(k + "selected");
        p.radius = s.GetFloat(k + "radius");
        p.twist = s.GetFloat(k + "twist");
        p.hide = s.GetBool(k + "hide", true);
        // Falls back to the colour the new component already has, so the component must be added
        // first.
        p._Color = s.GetColor(k + "color", p._Color);
    }

    /// <summary>
    /// Serves both SplineRadius and SplineTwist: T picks the component, while the stored fields
    /// come from their SplineHandle base.
    /// </summary>
    static void WriteHandle<T>(SaveStore s, string k, SceneObject o) where T : SplineHandle
    {
        var h = o.GetComponent<T>()!;
        s.SetFloat(k + "radius", h.radius);
        s.SetFloat(k + "distance", h.distance);
        s.SetColor(k + "color", h._Color);
    }

    static void ReadHandle<T>(SaveStore s, string k, SceneObject o) where T : SplineHandle, new()
    {
        var h = Add<T>(o);
        h.radius = s.GetFloat(k + "radius");
        h.distance = s.GetFloat(k + "distance");
        h._Color = s.GetColor(k + "color", h._Color);
    }

    /// <summary>
    /// Shared by points and handles, so it tests the keys of both. Points store no distance and
    /// handles no twist; a key that was not written is judged by GetFloat's default.
    /// </summary>
    static string? CheckValues(SaveStore s, string k) =>
        Finite(s.GetFloat(k + "radius")) && Finite(s.GetFloat(k + "twist")) && Finite(s.GetFloat(k + "distance")) ? null : "a bad tube handle";

    static readonly Kind[] TubeKinds =
    [
        new("Hoseline", o => o.GetComponent<Hoseline>() != null, WriteTube, ReadTube, CheckTube),
        new("SplineMaker", o => o.GetComponent<SplineMaker>() != null, WriteSpline, ReadSpline, CheckSpline),
        new("SplinePoint", o => o.GetComponent<SplinePoint>() != null, WritePoint, ReadPoint, CheckValues),
        new("SplineRadius", o => o.GetComponent<SplineRadius>() != null, WriteHandle<SplineRadius>, ReadHandle<SplineRadius>, CheckValues),
        new("SplineTwist", o => o.GetComponent<SplineTwist>() != null, WriteHandle<SplineTwist>, ReadHandle<SplineTwist>, CheckValues),
    ];

    /// <summary>The tube tool's settings under "TubeMaker" (the tool itself is no scene object of the file).</summary>
    public static void WriteTubeTool(SaveStore s)
    {
        // The list works as a presence flag: empty means there was no tool to save, and one entry
        // tells ReadTubeTool that settings follow.
        if (TubeMaker.Instance is not { } t) { s.SetStringList("TubeMaker", []); return; }
        s.SetStringList("TubeMaker", ["tool"]);
        s.SetFloat("TubeMaker/tool/numSteps", t.numSteps);
        s.SetFloat("TubeMaker/tool/smoothnessValue", t.smoothnessValue);
        s.SetInt("TubeMaker/tool/type", TubeMaker.type);
    }

    /// <summary>
    /// Does nothing without a live tool or a one-entry list. Each setting is judged alone, and a
    /// value out of range leaves the tool's current one: 2000 steps are ignored, while an absent
    /// key gives 24.
    /// </summary>
    public static void ReadTubeTool(SaveStore s)
    {
        if (TubeMaker.Instance is not { } t || s.GetStringList("TubeMaker") is not { Length: 1 }) return;
        float steps = s.GetFloat("TubeMaker/tool/numSteps", 24);
        if (float.IsFinite(steps) && steps is >= 0 and <= 1024) t.numSteps = steps;
        float smooth = s.GetFloat("TubeMaker/tool/smoothnessValue", 11);
        if (float.IsFinite(smooth)) t.smoothnessValue = smooth;
        // The type is static on TubeMaker, unlike the two settings above, which belong to the
        // instance.
        if (s.GetInt("TubeMaker/tool/type") is var type and >= 0 and <= 4) TubeMaker.type = type;
    }
}
