/*
 * Turns a line of points into tube geometry in stages, each behind its own dirty flag. Setters
 * check the vertex limit where the size changes, store the value and raise flags; LateUpdate then
 * runs the raised stages in a fixed order, since later ones read what earlier ones leave in the
 * shared buffers: buffer sizes, frames and segment lengths, radius slopes, circle lookup,
 * positions and normals, triangles, UVs, colours. The stages that fill mesh data share one layout:
 * the tube body first, then the begin cap, then the end cap. A change to that layout has to be
 * made in all of them.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.HoselineInternals;

namespace Tarvex;

/// <summary>
/// Tube mesh builder: a ring of <see cref="edgeCount"/> vertices around every centre-line point, oriented by a frame
/// carried along the line, scaled by a per-point radius and twisted by a per-point angle, with optional caps, three
/// normal styles, UVs and per-point colours. Properties only mark stages dirty; the late frame step rebuilds what they
/// invalidated, in place. The point, radius, twist and colour arrays are the caller's own (no copies).
/// </summary>
public partial class Hoseline : Behaviour
{
    public enum NormalMode { Smooth = 0, Hard = 1, HardEdges = 2 }
    public enum CapMode { None = 0, Begin = 1, End = 2, Both = 3 }
    /// <summary>
    /// Gets the live buffers just before upload, to be changed in place; tangents is empty unless
    /// calculateTangents is on.
    /// </summary>
    public delegate void Postprocess(Vector3[] vertices, Vector3[] normals, Vector4[] tangents);

    public const float tau = 6.2831855f;
    /// <summary>
    /// Counts above this are refused, the limit itself passes. With 12 edges, smooth normals and
    /// both caps, 13 * n + 28 allows 4997 points.
    /// </summary>
    public const int meshVertexCountLimit = 65000;
    public const string logPrepend = "<b>[Hoseline]</b> ";
    const string VertexLimitReason = " was ignored. You are exceeding Engine's 65000 vertex limit.\n";
    const string EdgeReason = " was ignored. A tube must have at least three edges.";
    const float Rad2Deg = 57.29578f;

    /// <summary>
    /// Writing into a point, radius, twist or colour array raises no flag by itself; assign the
    /// array again to have it rebuilt.
    /// </summary>
    Vector3[] _points = [];
    float[] _radiuses = [];
    float _radius = 0.1f;
    Color32[] _pointColors = [];
    float[] _twists = [];
    int _edgeCount = 12;
    bool _calculateTangents;
    bool _invertMesh;
    NormalMode _normalMode = NormalMode.Smooth;
    CapMode _caps = CapMode.Both;
    bool _postprocessContinously = true;
    Rect _uvRect = new(0, 0, 1, 1);
    Rect _uvRectCap = new(0, 0, 1, 1);
    bool _uvRectCapEndMirrored;
    bool _uvAntiStretching;
    float _forwardAngleOffset;
    Mesh? _mesh;

    Vector3[]? _vertices, _normals;
    int[]? _triangles;
    Vector2[]? _uvs;
    Vector4[] _tangents = [];
    Color32[]? _colors32;
    Vector3[] _circlePointLookup = [], _circleNormalLookup = [], _circleTangentLookup = [];
    /// <summary>
    /// Frame per point: local z runs along the line, the ring lies in local x-y.
    /// </summary>
    Quaternion[]? _rotations;
    Vector3[] _directions = [];
    /// <summary>
    /// Length of the segment after each point; the last entry stays 0.
    /// </summary>
    float[] _lengths = [];
    /// <summary>
    /// Slope of the radius at each point in degrees, 0 where the radius is steady; used only with a
    /// per-point radius list.
    /// </summary>
    float[]? _steepnessAngles;
    float[] _radiusDiffs = [];
    /// <summary>
    /// Start frame's up vector from the last rebuild, before twist. Reusing it keeps the tube from
    /// rolling suddenly when its first direction changes; zero means choose afresh.
    /// </summary>
    Vector3 _pastBeginUp;
    Vector3[] _tempVector3s = [];
    int[] _tempQuadLookup = [];
    float _length;
    public MeshFilter? _filter;
    bool _dirtyCircle = true, _dirtyRotations = true, _dirtySteepnessAngles = true, _dirtyVertexCount = true,
        _redrawFlag = true, _dirtyTriangles = true, _dirtyUVs = true, _dirtyColors = true;
    public List<Postprocess> Postprocesses { get; } = new();

    /// <summary>Rebuilds of positions and normals so far (tests and benchmarks read it).</summary>
    public int RedrawCount { get; private set; }

    public Mesh? mesh => _mesh;
    public float length => _length;

    public override void Awake()
    {
        _filter = SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        if (_mesh == null)
        {
            _mesh = new Mesh("Tube " + SceneObject.Id);
            _filter.SharedMesh = _mesh;
        }
        var renderer = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        if (renderer.SharedMaterial == null) renderer.SharedMaterial = RenderPipelineHelpers.CreateRenderPipelineCompatibleMaterial();
    }

    /// <summary>Takes <paramref name="m"/> as the generated mesh (a loaded scene hands the stored mesh back).</summary>
    internal void AdoptMesh(Mesh m)
    {
        _mesh = m;
        if (_filter != null) _filter.SharedMesh = m;
        // Forces UpdateVertexCount to allocate again, which also clears the taken mesh and the
        // stored up vector.
        _vertices = null;
        SetAllDirty();
    }

    void SetAllDirty() =>
        _dirtyCircle = _dirtyRotations = _dirtySteepnessAngles = _dirtyVertexCount = _redrawFlag = _dirtyTriangles = _dirtyUVs = _dirtyColors = true;

    void Warn(string operation, string reason) => Log.Warning(logPrepend + operation + SceneObject.Name + reason);

    static bool Near(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8 * float.Epsilon);

    public Vector3[] points
    {
        get => _points;
        set
        {
            // Null and a single point need no flags: the late step clears the mesh, and the next
            // longer array differs in length and so raises them.
            if (value == null) { _points = []; return; }
            if (value.Length == 1) { _points = value; return; }
            if (value.Length != _points.Length)
            {
                // Checked before anything is stored, so a refused array leaves the tube as it was.
                if (ComputeVertexCountForProperties(value.Length, _edgeCount, _normalMode, _caps) > meshVertexCountLimit)
                {
                    Warn("Points change for ", VertexLimitReason);
                    return;
                }
                _dirtyVertexCount = _dirtyTriangles = _dirtyUVs = _dirtyColors = true;
            }
            if (_uvAntiStretching) _dirtyUVs = true;
            _dirtyRotations = _dirtySteepnessAngles = _redrawFlag = true;
            _points = value;
        }
    }

    public float[] radiuses
    {
        get => _radiuses;
        set
        {
            // An empty list makes RadiusAt fall back to the single radius; a list shorter than the
            // line repeats.
            if (value == null) _radiuses = [];
            else { _radiuses = value; _dirtySteepnessAngles = true; }
            _redrawFlag = true;
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            // The per-point list wins over the single radius, so it is dropped here for the new
            // value to count.
            if (_radiuses.Length > 0) { _radiuses = []; _steepnessAngles = null; }
            if (!Near(value, _radius)) { _radius = value; _redrawFlag = true; }
        }
    }

    public float[] twists
    {
        get => _twists;
        set
        {
            // Twists are in degrees and take effect only when their number equals the number of
            // points.
            if (value == null) _twists = [];
            else { _twists = value; _dirtyRotations = true; }
            _redrawFlag = true;
        }
    }

    public Color32[] colors
    {
        get => _pointColors;
        set
        {
            // Null is ignored; an empty array is the way to remove colours.
            if (value == null) return;
            _pointColors = value;
            _dirtyColors = true;
        }
    }

    public int edgeCount
    {
        get => _edgeCount;
        set
        {
            if (value == _edgeCount) return;
            if (value < 3) { Warn("Edge count change for ", EdgeReason); return; }
            if (ComputeVertexCountForProperties(_points.Length, value, _normalMode, _caps) > meshVertexCountLimit) { Warn("Edge count change for ", VertexLimitReason); return; }
            _edgeCount = value;
            // Rotations are not marked: they come from the points and twists, not from the ring.
            _dirtyCircle = _dirtyVertexCount = _redrawFlag = _dirtyTriangles = _dirtyUVs = _dirtyColors = true;
        }
    }

    public NormalMode normalMode
    {
        get => _normalMode;
        set
        {
            if (value == _normalMode) return;
            if (ComputeVertexCountForProperties(_points.Length, _edgeCount, value, _caps) > meshVertexCountLimit) { Warn("Normal mode change for ", VertexLimitReason); return; }
            _normalMode = value;
            // The circle is rebuilt as well because HardEdges turns its normals by half an edge.
            _dirtyCircle = _dirtyVertexCount = _redrawFlag = _dirtyTriangles = _dirtyUVs = _dirtyColors = true;
        }
    }

    public CapMode caps
    {
        get => _caps;
        set
        {
            if (value == _caps) return;
            if (ComputeVertexCountForProperties(_points.Length, _edgeCount, _normalMode, value) > meshVertexCountLimit) { Warn("Caps mode change for ", VertexLimitReason); return; }
            _caps = value;
            _dirtyVertexCount = _redrawFlag = _dirtyTriangles = _dirtyUVs = _dirtyColors = true;
        }
    }

    public bool calculateTangents
    {
        get => _calculateTangents;
        set
        {
            if (value == _calculateTangents) return;
            // A redraw uploads tangents only while this is on, so the old ones must be taken off
            // the mesh here.
            if (!value) { _tangents = []; if (_mesh is { VertexCount: > 0 }) _mesh.SetTangents([]); }
            _calculateTangents = value;
            // The count itself stays the same; the flag is raised because UpdateVertexCount sizes
            // the tangent buffer.
            _dirtyVertexCount = _redrawFlag = true;
        }
    }

    public bool invertMesh
    {
        get => _invertMesh;
        set { if (value != _invertMesh) { _invertMesh = value; _redrawFlag = _dirtyTriangles = true; } }
    }

    /// <summary>
    /// While on, any registered postprocess forces a redraw in each late step; while off, they run
    /// only when something else asks for one.
    /// </summary>
    public bool postprocessContinously { get => _postprocessContinously; set => _postprocessContinously = value; }

    public Rect uvRect { get => _uvRect; set { if (!value.Equals(_uvRect)) { _uvRect = value; _dirtyUVs = true; } } }
    public Rect uvRectCap { get => _uvRectCap; set { if (!value.Equals(_uvRectCap)) { _uvRectCap = value; _dirtyUVs = true; } } }
    public bool uvRectCapEndMirrored { get => _uvRectCapEndMirrored; set { if (value != _uvRectCapEndMirrored) { _uvRectCapEndMirrored = value; _dirtyUVs = true; } } }
    public bool uvAntiStretching { get => _uvAntiStretching; set { if (value != _uvAntiStretching) { _uvAntiStretching = value; _dirtyUVs = true; } } }

    public float forwardAngleOffset
    {
        get => _forwardAngleOffset;
        set { if (!Near(value, _forwardAngleOffset)) { _forwardAngleOffset = value; _dirtyCircle = _redrawFlag = true; } }
    }

    /// <summary>Runs the late frame step now.</summary>
    public void ForceUpdate() => LateUpdate();

    /// <summary>Marks the mesh as frequently updated.</summary>
    public void MarkDynamic() => _mesh?.MarkDynamic();

    public void AddPostprocess(Postprocess p) => Postprocesses.Add(p);
    public void RemovePostprocess(Postprocess p) { if (Postprocesses.Count > 0) Postprocesses.Remove(p); }

    public Quaternion GetRotationAtPoint(int index) =>
        _rotations != null && index >= 0 && index < _rotations.Length ? _rotations[index] : Quaternion.Identity;

    public float GetLengthAtPoint(int index) => index >= 0 && index < _lengths.Length ? _lengths[index] : 0f;

    public static int ComputeVertexCountForProperties(int pointCount, int edgeCount, NormalMode normalMode, CapMode capMode)
    {
        // A smooth ring has e + 1 vertices because the seam is doubled for UVs; a hard quad owns
        // four; a hard-edge ring has two per side. A cap adds a closed ring and a centre. For n =
        // 64, e = 12 and both caps: 832, 3024 or 1536, plus 28.
        int n = pointCount, e = edgeCount;
        int body = normalMode switch
        {
            NormalMode.Smooth => (e + 1) * n,
            NormalMode.Hard => 4 * e * (n - 1),
            NormalMode.HardEdges => 2 * e * n,
            _ => 0,
        };
        return body + capMode switch { CapMode.Begin or CapMode.End => e + 2, CapMode.Both => 2 * e + 4, _ => 0 };
    }

    /// <summary>
    /// Two triangles per quad and one per cap edge: n = 64, e = 12 with both caps gives 4536 + 72 =
    /// 4608.
    /// </summary>
    static int IndexCount(int n, int e, CapMode caps) =>
        6 * e * (n - 1) + caps switch { CapMode.Begin or CapMode.End => 3 * e, CapMode.Both => 6 * e, _ => 0 };

    public override void LateUpdate()
    {
        if (_mesh == null) return;
        // Flags stay raised here, so a change made while the line is too short is built once it
        // has two points.
        if (_points.Length < 2)
        {
            if (_mesh.VertexCount > 0) _mesh.Clear();
            return;
        }
        if (Postprocesses.Count > 0 && _postprocessContinously) _redrawFlag = true;
        if (_dirtyVertexCount) { UpdateVertexCount(); _dirtyVertexCount = false; }
        if (_dirtyRotations) { UpdateRotations(); _dirtyRotations = false; }
        // Follows the rotations because it reads the segment lengths they produce.
        if (_dirtySteepnessAngles) { if (UpdateSteepnessAngles()) _dirtySteepnessAngles = false; }
        // Must precede the redraw, which places vertices from this lookup, and the UVs, which read
        // it for the caps.
        if (_dirtyCircle) { UpdateCircleLookup(); _dirtyCircle = false; }
        if (_redrawFlag) { ReDraw(); _redrawFlag = false; }
        if (_dirtyTriangles) { UpdateTriangles(); _dirtyTriangles = false; }
        if (_dirtyUVs) { UpdateUVs(); _dirtyUVs = false; }
        if (_dirtyColors) { UpdateColors(); _dirtyColors = false; }
    }

    void UpdateVertexCount()
    {
        int v = ComputeVertexCountForProperties(_points.Length, _edgeCount, _normalMode, _caps);
        if (_vertices == null || _vertices.Length != v)
        {
            _vertices = new Vector3[v];
            _normals = new Vector3[v];
            // The old triangles may point past the new vertices. Clearing also drops UVs and
            // colours, so a setter that changes the count must raise their flags too.
            _mesh!.Clear();
            _pastBeginUp = Vector3.Zero;
        }
        if (_calculateTangents) { if (_tangents.Length != v) _tangents = new Vector4[v]; }
        else if (_tangents.Length != 0) _tangents = [];
    }

    float RadiusAt(int i) => _radiuses.Length == 0 ? _radius : _radiuses[i % _radiuses.Length];

    static Vector3 Normalise(Vector3 v)
    {
        float l = v.Length();
        // Vectors no longer than 1e-5 become zero instead of a noisy or NaN direction; callers
        // test for that zero.
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>The rotation whose local z is <paramref name="f"/> and whose local y lies in the plane of
    /// <paramref name="u"/> and <paramref name="f"/>; the shortest turn onto f when u is zero or along f.</summary>
    internal static Quaternion Look(Vector3 f, Vector3 u)
    {
        var z = Normalise(f);
        var x = Normalise(Vector3.Cross(u, z));
        if (x == Vector3.Zero || z == Vector3.Zero) return z == Vector3.Zero ? Quaternion.Identity : Rotation.FromToRotation(Vector3.UnitZ, z);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var a = Normalise(axis);
        if (a == Vector3.Zero) return Quaternion.Identity;
        float h = degrees * (MathF.PI / 180f) * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(a.X * s, a.Y * s, a.Z * s, MathF.Cos(h));
    }

    void UpdateRotations()
    {
        var p = _points;
        int n = p.Length;
        if (_rotations == null || _rotations.Length != n)
        {
            _rotations = new Quaternion[n];
            _directions = new Vector3[n];
            _lengths = new float[n];
        }
        _length = 0;
        var d = _directions; var l = _lengths; var r = _rotations;
        // First and last point within 1e-5 of each other make a closed loop.
        bool closed = Vector3.DistanceSquared(p[0], p[n - 1]) < 1e-10f;
        for (int i = 0; i < n - 1; i++) { d[i] = p[i + 1] - p[i]; l[i] = d[i].Length(); }
        for (int i = 0; i < n - 1; i++)
        {
            // Repeated points have no direction of their own and take the previous one; at the
            // start the second segment stands in, or +Y if that is empty too.
            if (l[i] > 0) { d[i] /= l[i]; _length += l[i]; }
            else if (i == 0) d[0] = n > 2 && l[1] > 0 ? (p[2] - p[1]) / l[1] : Vector3.UnitY;
            else d[i] = d[i - 1];
        }
        d[n - 1] = d[n - 2];
        bool twist = _twists.Length == n;

        // On a loop the first ring bisects the last and first segments, so that it can serve as
        // the last ring too.
        var f0 = closed ? Normalise(d[0] + d[n - 1]) : d[0];
        Vector3 u;
        // The old up vector is made perpendicular to the new direction. Without one, Y is used for
        // lines within 60 degrees of the X axis and X otherwise, so the choice is never parallel
        // to the first segment.
        if (_pastBeginUp.LengthSquared() >= 1e-10f) u = Vector3.Cross(f0, Vector3.Cross(_pastBeginUp, f0));
        else u = MathF.Abs(Vector3.Dot(d[0], Vector3.UnitX)) >= 0.5f ? Vector3.UnitY : Vector3.UnitX;
        // Stored before the twist, or the twist would add up with every rebuild.
        _pastBeginUp = u;
        r[0] = Look(f0, u);
        if (twist) r[0] = AngleAxis(_twists[0], f0) * r[0];

        Vector3 fm = f0;
        for (int i = 1; i < n - 1; i++)
        {
            // The sum of the two unit directions bisects the corner, so the ring lies in the mitre
            // plane.
            var f = d[i - 1] + d[i];
            // At a full reversal the directions cancel and give no plane, so the previous frame is
            // kept.
            if (f.LengthSquared() < 1e-10f) { r[i] = r[i - 1]; fm = f; continue; }
            f = Normalise(f);
            // Carries the up vector on by removing its part along f. Going from (1, 0, 0) to (0,
            // 1, 0) with u = (0, 1, 0), f is (0.707, 0.707, 0) and u becomes (-0.5, 0.5, 0).
            u = Vector3.Cross(f, Vector3.Cross(u, f));
            r[i] = Look(f, u);
            if (twist) r[i] = AngleAxis(_twists[i], f) * r[i];
            fm = f;
        }
        if (!closed)
        {
            var f = d[n - 1];
            if (f.LengthSquared() < 1e-10f) r[n - 1] = r[n - 2];
            else { u = Vector3.Cross(f, Vector3.Cross(u, f)); r[n - 1] = Look(f, u); }
            if (twist) r[n - 1] = AngleAxis(_twists[n - 1], f) * r[n - 1];
            return;
        }
        // Both ends of a loop share one frame so that the seam meets.
        r[n - 1] = r[0];
        var a = Vector3.Transform(Vector3.UnitX, r[0]);
        var b = Vector3.Transform(Vector3.UnitX, r[n - 2]);
        float theta = 0;
        float ab = a.Length() * b.Length();
        // Clamped because rounding can push the cosine past 1, where Acos returns NaN.
        if (ab >= 1e-15f) theta = MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / ab, -1f, 1f)) * Rad2Deg;
        if (n == 2) fm = f0;
        // fm is the direction at ring n - 2; the sign makes the correction turn that ring's x axis
        // back towards the first ring's.
        if (Vector3.Dot(fm, Vector3.Cross(a, b)) > 0) theta = -theta;
        // Spreads the leftover roll evenly instead of leaving it in the last segment: with 5
        // points and 40 degrees, rings 1, 2 and 3 turn by 10, 20 and 30.
        for (int i = 1; i < n - 1; i++)
            r[i] = AngleAxis(theta * i / (n - 1), Vector3.Transform(Vector3.UnitZ, r[i])) * r[i];
    }

    /// <summary>False (the flag stays set) while there is no per-point radius list.</summary>
    bool UpdateSteepnessAngles()
    {
        if (_radiuses.Length == 0) return false;
        int n = _points.Length;
        if (_steepnessAngles == null || _steepnessAngles.Length != n) _steepnessAngles = new float[n];
        if (_radiusDiffs.Length != n - 1) _radiusDiffs = new float[n - 1];
        var diff = _radiusDiffs; var steep = _steepnessAngles; var l = _lengths;
        for (int i = 0; i < n - 1; i++) diff[i] = RadiusAt(i + 1) - RadiusAt(i);
        for (int i = 0; i < n - 1; i++)
        {
            // Averages the steps on both sides of the point; the first point has only one.
            float delta = i == 0 ? diff[0] : (diff[i] + diff[i - 1]) * 0.5f;
            // A growing radius gives a negative angle, which leans the normal backwards: 0.1 more
            // radius over a length of 0.1 gives -45. A radius step over zero length gives 90
            // degrees either way.
            steep[i] = delta == 0 ? 0 : MathF.Atan2(delta, l[i]) * -Rad2Deg;
        }
        steep[n - 1] = MathF.Atan2(diff[n - 2], l[n - 2]) * -Rad2Deg;
        return true;
    }

    void UpdateCircleLookup()
    {
        int e = _edgeCount;
        if (_circlePointLookup.Length != e)
        {
            _circlePointLookup = new Vector3[e];
            _circleNormalLookup = new Vector3[e];
            _circleTangentLookup = new Vector3[e];
        }
        for (int j = 0; j < e; j++)
        {
            float a = _forwardAngleOffset * 0.017453292f + j * (1f / e) * tau;
            _circlePointLookup[j] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            // Side normals lie half a step past their first corner: with 4 edges and an offset of
            // 45, corners start at 45 and normals at 90.
            _circleNormalLookup[j] = _normalMode == NormalMode.HardEdges
                ? new Vector3(MathF.Cos(a + MathF.PI / e), MathF.Sin(a + MathF.PI / e), 0)
                : _circlePointLookup[j];
            _circleTangentLookup[j] = Vector3.Cross(_circleNormalLookup[j], Vector3.UnitZ);
        }
    }

    // Rings are built in blocks of this many points, in parallel only above one block: a drag frame of a few
    // thousand rings is faster on one thread than the hand-over to the pool costs.
    const int RingBlock = 8192;

    static void ForRings(int n, Action<int, int> body)
    {
        // body takes a start and an exclusive end and may run on several threads at once, so it
        // may write only the vertices of its own rings. 10000 rings give the blocks 0 to 8192 and
        // 8192 to 10000.
        if (n <= RingBlock) { body(0, n); return; }
        int blocks = (n + RingBlock - 1) / RingBlock;
        Parallel.For(0, blocks, b => body(b * RingBlock, Math.Min(n, (b + 1) * RingBlock)));
    }

    void ReDraw()
    {
        RedrawCount++;
        var v = _vertices!; var nrm = _normals!; var p = _points; var r = _rotations!;
        int n = p.Length, e = _edgeCount;
        var c = _circlePointLookup;
        // Each ring is the circle pattern in its frame's x-y plane: p + ρ(cx·X + cy·Y).
        ForRings(n, (from, to) =>
        {
            for (int i = from; i < to; i++)
            {
                float rho = RadiusAt(i);
                var X = Vector3.Transform(Vector3.UnitX, r[i]) * rho;
                var Y = Vector3.Transform(Vector3.UnitY, r[i]) * rho;
                var pi = p[i];
                int b = i * (e + 1);
                for (int j = 0; j < e; j++) v[b + j] = pi + c[j].X * X + c[j].Y * Y;
                // Same place as the ring's first vertex, but in smooth mode with its own UV, so
                // the texture can wrap.
                v[b + e] = v[b];
            }
        });
        var mn = new Vector3(float.PositiveInfinity); var mx = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < n; i++)
        {
            // The point's radius is added on all axes, so the box holds the rings in any
            // orientation but may be larger than the mesh.
            var ext = new Vector3(RadiusAt(i));
            mn = Vector3.Min(mn, p[i] - ext);
            mx = Vector3.Max(mx, p[i] + ext);
        }
        // Caps go behind the body's final size, though in the hard modes the rings still lie
        // packed at e + 1 vertices each.
        int cursor = _normalMode switch { NormalMode.Smooth => (e + 1) * n, NormalMode.Hard => 4 * e * (n - 1), _ => 2 * e * n };
        float s = _invertMesh ? -1f : 1f;
        bool tan = _calculateTangents;
        // Copied while the rings are still packed: the hard passes below split them in place and
        // overwrite these positions.
        if (_caps is CapMode.Begin or CapMode.Both)
        {
            // The begin cap faces back along the line, the end cap forward; s turns both round for
            // an inverted mesh.
            var N = s * Vector3.Transform(-Vector3.UnitZ, r[0]);
            var t3 = Vector3.Transform(Vector3.UnitX, r[0]);
            var T = new Vector4(t3, -1);
            for (int j = 0; j <= e; j++) { v[cursor + j] = v[j]; nrm[cursor + j] = N; if (tan) _tangents[cursor + j] = T; }
            v[cursor + e + 1] = p[0]; nrm[cursor + e + 1] = N; if (tan) _tangents[cursor + e + 1] = T;
            cursor += e + 2;
        }
        if (_caps is CapMode.End or CapMode.Both)
        {
            var N = s * Vector3.Transform(Vector3.UnitZ, r[n - 1]);
            var T = new Vector4(Vector3.Transform(-Vector3.UnitX, r[n - 1]), -1);
            int ring = (n - 1) * (e + 1);
            for (int j = 0; j <= e; j++) { v[cursor + j] = v[ring + j]; nrm[cursor + j] = N; if (tan) _tangents[cursor + j] = T; }
            v[cursor + e + 1] = p[n - 1]; nrm[cursor + e + 1] = N; if (tan) _tangents[cursor + e + 1] = T;
        }
        switch (_normalMode)
        {
            case NormalMode.Smooth: ReDrawSmoothNormals(s); break;
            case NormalMode.Hard: ReDrawHardNormals(); break;
            case NormalMode.HardEdges: ReDrawHardNormalEdges(s); break;
        }
        // Runs after positions and normals are final and before the upload. The bounds come from
        // the points and radiuses alone, not from what a postprocess moves. Changing the list from
        // inside a callback makes this loop throw.
        foreach (var post in Postprocesses) post(v, nrm, _tangents);
        _mesh!.SetVertices(v);
        _mesh.SetNormals(nrm);
        if (tan) _mesh.SetTangents(_tangents);
        _mesh.Bounds = new Bounds(mn + (mx - mn) * 0.5f, mx - mn);
    }

    Quaternion Tilted(int i, int j) =>
        _radiuses.Length > 0 && _steepnessAngles != null ? _rotations![i] * AngleAxis(_steepnessAngles[i], _circleTangentLookup[j]) : _rotations![i];

    /// <summary>The normal of ring vertex j of point i: the circle normal tilted about the ring's tangent by the
    /// point's steepness (a turn about t = n × forward carries n to n·cos φ + forward·sin φ), in the point's frame.</summary>
    (Vector3 X, Vector3 Y, Vector3 Z) TiltBasis(int i, float sign)
    {
        var q = _rotations![i];
        float cos = 1, sin = 0;
        if (_radiuses.Length > 0 && _steepnessAngles != null)
        {
            // At -45 degrees cos is 0.707 and sin is -0.707, so the normal leans equally outward
            // and backward.
            float h = _steepnessAngles[i] * (MathF.PI / 180f);
            cos = MathF.Cos(h); sin = MathF.Sin(h);
        }
        return (Vector3.Transform(Vector3.UnitX, q) * (sign * cos), Vector3.Transform(Vector3.UnitY, q) * (sign * cos), Vector3.Transform(Vector3.UnitZ, q) * (sign * sin));
    }

    void ReDrawSmoothNormals(float s)
    {
        int n = _points.Length, e = _edgeCount;
        var nrm = _normals!; var cn = _circleNormalLookup; var ct = _circleTangentLookup;
        bool tan = _calculateTangents;
        ForRings(n, (from, to) =>
        {
            for (int i = from; i < to; i++)
            {
                var (X, Y, Z) = TiltBasis(i, s);
                int b = i * (e + 1);
                for (int j = 0; j < e; j++)
                {
                    var normal = cn[j].X * X + cn[j].Y * Y + Z;
                    nrm[b + j] = normal;
                    if (tan)
                    {
                        var q = Tilted(i, j);
                        _tangents[b + j] = new Vector4(Vector3.Cross(Vector3.Transform(ct[j], q), normal), -1);
                    }
                }
                nrm[b + e] = nrm[b];
                if (tan) _tangents[b + e] = _tangents[b];
            }
        });
    }

    void SaveFirstRings(int e)
    {
        // Two packed rings, which the backward split would overwrite before it has read them all.
        int count = 2 * e + 2;
        if (_tempVector3s.Length != count) _tempVector3s = new Vector3[count];
        Array.Copy(_vertices!, _tempVector3s, count);
        // Offsets of a quad's corners from vertex j of a ring: itself, the next ring's j, the next
        // ring's j + 1, and its own j + 1. The triangle, UV and colour stages rely on this order.
        if (_tempQuadLookup.Length != 4 || _tempQuadLookup[1] != e + 1) _tempQuadLookup = [0, e + 1, e + 2, 1];
    }

    void ReDrawHardNormals()
    {
        int n = _points.Length, e = _edgeCount;
        var v = _vertices!; var nrm = _normals!;
        SaveFirstRings(e);
        var off = _tempQuadLookup;
        // Goes from the end to the start because the split layout is longer than the packed one:
        // with 12 edges, segment 1 is read from index 13 but written from 48, so rings not yet
        // read survive. Segment 0 would overwrite its own source and reads the saved copy.
        for (int s = n - 2; s >= 0; s--)
        {
            var P = s == 0 ? _tempVector3s : v;
            for (int j = e - 1; j >= 0; j--)
            {
                int k0 = j + (e + 1) * s;
                if (s == 0) k0 = j;
                // The first segment takes the quad's diagonal as one side, which still yields a
                // normal when the first ring has radius 0 and its own edges vanish.
                var normal = s == 0
                    ? Normalise(Vector3.Cross(P[k0 + e + 2] - P[k0], P[k0 + e + 1] - P[k0]))
                    : Normalise(Vector3.Cross(P[k0 + 1] - P[k0], P[k0 + e + 1] - P[k0]));
                int b = 4 * (s * e + j);
                var c0 = P[k0 + off[0]]; var c1 = P[k0 + off[1]]; var c2 = P[k0 + off[2]]; var c3 = P[k0 + off[3]];
                v[b] = c0; v[b + 1] = c1; v[b + 2] = c2; v[b + 3] = c3;
                nrm[b] = nrm[b + 1] = nrm[b + 2] = nrm[b + 3] = normal;
            }
        }
        if (!_calculateTangents) return;
        var t = _tangents;
        for (int s = 0; s < n - 1; s++)
        {
            if (_radiuses.Length == 0)
            {
                var ds = new Vector4(_directions[s], -1);
                for (int k = 0; k < 4 * e; k++) t[4 * s * e + k] = ds;
                continue;
            }
            int first = 4 * s * e;
            for (int j = 0; j < e; j++)
            {
                int b = 4 * (s * e + j);
                // Neighbouring quads share the tangent of the edge between them, and the last quad
                // closes on the first, so there is no step at the seam.
                var c0 = j == 0 ? new Vector4(Normalise(v[b + 1] - v[b]), -1) : t[b - 1];
                var c2 = j == e - 1 ? t[first] : new Vector4(Normalise(v[b + 2] - v[b + 3]), -1);
                t[b] = c0; t[b + 1] = c0; t[b + 2] = c2; t[b + 3] = c2;
            }
        }
    }

    void ReDrawHardNormalEdges(float sign)
    {
        int n = _points.Length, e = _edgeCount;
        var v = _vertices!; var nrm = _normals!; var cn = _circleNormalLookup; var ct = _circleTangentLookup;
        SaveFirstRings(e);
        bool tan = _calculateTangents;
        // Backwards for the same reason as in ReDrawHardNormals; rings 0 and 1 are read from the
        // saved copy.
        for (int i = n - 1; i >= 0; i--)
        {
            var P = i < 2 ? _tempVector3s : v;
            int ring = i * (e + 1);
            var (X, Y, Z) = TiltBasis(i, sign);
            for (int j = e - 1; j >= 0; j--)
            {
                var normal = cn[j].X * X + cn[j].Y * Y + Z;
                // Each side owns two vertices per ring, so normals break across the sides but
                // blend along the tube.
                int b = 2 * (i * e + j);
                var a0 = P[ring + j]; var a1 = P[ring + j + 1];
                v[b] = a0; v[b + 1] = a1;
                nrm[b] = nrm[b + 1] = normal;
            }
            if (!tan) continue;
            var t = _tangents;
            int rb = 2 * i * e;
            if (_radiuses.Length == 0)
            {
                var di = new Vector4(Normalise(_directions[i]), -1);
                for (int k = 0; k < 2 * e; k++) t[rb + k] = di;
                continue;
            }
            for (int j = 0; j < e; j++)
            {
                int b = 2 * (i * e + j);
                // The tilt turns about ct and leaves it unchanged, so the ring's own frame is
                // enough here.
                t[b] = j == 0 ? new Vector4(Vector3.Cross(Vector3.Transform(ct[0], _rotations![i]), nrm[b]), -1) : t[b - 1];
                t[b + 1] = j < e - 1 ? new Vector4(Vector3.Cross(Vector3.Transform(ct[j], _rotations![i]), nrm[b + 1]), -1) : t[rb];
            }
        }
    }

    void UpdateTriangles()
    {
        int n = _points.Length, e = _edgeCount;
        int count = IndexCount(n, e, _caps);
        if (_triangles == null || _triangles.Length != count) _triangles = new int[count];
        var t = _triangles;
        bool inv = _invertMesh;
        int k = 0;
        for (int s = 0; s < n - 1; s++)
            for (int j = 0; j < e; j++)
            {
                switch (_normalMode)
                {
                    case NormalMode.Smooth:
                    {
                        // With 12 edges the first quad is 0, 1, 14 and 0, 14, 13; the inverted
                        // case swaps two corners of each triangle to face the other way.
                        int b = s * (e + 1) + j;
                        if (!inv) { t[k++] = b; t[k++] = b + 1; t[k++] = b + e + 2; t[k++] = b; t[k++] = b + e + 2; t[k++] = b + e + 1; }
                        else { t[k++] = b; t[k++] = b + e + 2; t[k++] = b + 1; t[k++] = b; t[k++] = b + e + 1; t[k++] = b + e + 2; }
                        break;
                    }
                    case NormalMode.Hard:
                    {
                        int b = 4 * (s * e + j);
                        if (!inv) { t[k++] = b; t[k++] = b + 3; t[k++] = b + 1; t[k++] = b + 3; t[k++] = b + 2; t[k++] = b + 1; }
                        else { t[k++] = b; t[k++] = b + 1; t[k++] = b + 3; t[k++] = b + 3; t[k++] = b + 1; t[k++] = b + 2; }
                        break;
                    }
                    default:
                    {
                        int b = 2 * (s * e + j);
                        if (!inv) { t[k++] = b; t[k++] = b + 1; t[k++] = b + 2 * e; t[k++] = b + 2 * e; t[k++] = b + 1; t[k++] = b + 2 * e + 1; }
                        else { t[k++] = b; t[k++] = b + 2 * e; t[k++] = b + 1; t[k++] = b + 1; t[k++] = b + 2 * e; t[k++] = b + 2 * e + 1; }
                        break;
                    }
                }
            }
        int c = _normalMode switch { NormalMode.Smooth => (e + 1) * n, NormalMode.Hard => 4 * e * (n - 1), _ => 2 * e * n };
        if (_caps is CapMode.Begin or CapMode.Both)
        {
            int m = c + e + 1;
            for (int j = 0; j < e; j++)
            {
                if (!inv) { t[k++] = c + j; t[k++] = m; t[k++] = c + j + 1; }
                else { t[k++] = c + j; t[k++] = c + j + 1; t[k++] = m; }
            }
            c += e + 2;
        }
        if (_caps is CapMode.End or CapMode.Both)
        {
            int m = c + e + 1;
            for (int j = 0; j < e; j++)
            {
                // Wound against the begin cap, as this one faces the other way.
                if (!inv) { t[k++] = c + j; t[k++] = c + j + 1; t[k++] = m; }
                else { t[k++] = c + j; t[k++] = m; t[k++] = c + j + 1; }
            }
        }
        _mesh!.SetTriangles(t, 0);
    }

    void UpdateUVs()
    {
        int n = _points.Length, e = _edgeCount;
        int vc = _vertices!.Length;
        if (_uvs == null || _uvs.Length != vc) _uvs = new Vector2[vc];
        var uv = _uvs;
        bool anti = _uvAntiStretching;
        // With points at 0, 1 and 4 along a line, the plain u shares are 0, 0.5 and 1; by length
        // they are 0, 0.25 and 1.
        float L = anti ? _length : n - 1;
        float U(float t) => _uvRect.X + (L > 0 ? t / L : 0) * _uvRect.Width;
        float V(int j) => _uvRect.Y + j / (float)e * _uvRect.Height;
        float ti = 0;
        for (int i = 0; i < n; i++)
        {
            float step = i < n - 1 ? (anti ? _lengths[i] : 1f) : 0f;
            switch (_normalMode)
            {
                case NormalMode.Smooth:
                    for (int j = 0; j <= e; j++) uv[i * (e + 1) + j] = new Vector2(U(ti), V(j));
                    break;
                case NormalMode.Hard:
                    if (i < n - 1)
                        for (int j = 0; j < e; j++)
                        {
                            int b = 4 * (i * e + j);
                            uv[b] = new Vector2(U(ti), V(j));
                            uv[b + 1] = new Vector2(U(ti + step), V(j));
                            uv[b + 2] = new Vector2(U(ti + step), V(j + 1));
                            uv[b + 3] = new Vector2(U(ti), V(j + 1));
                        }
                    break;
                default:
                    for (int j = 0; j < e; j++)
                    {
                        int b = 2 * (i * e + j);
                        uv[b] = new Vector2(U(ti), V(j));
                        uv[b + 1] = new Vector2(U(ti), V(j + 1));
                    }
                    break;
            }
            ti += step;
        }
        int c = _normalMode switch { NormalMode.Smooth => (e + 1) * n, NormalMode.Hard => 4 * e * (n - 1), _ => 2 * e * n };
        var cap = _uvRectCap;
        var centre = new Vector2(cap.Y + 0.5f * cap.Height, cap.X + 0.5f * cap.Width);
        if (_caps is CapMode.Begin or CapMode.Both)
        {
            for (int j = 0; j < e; j++)
            {
                // Circle coordinates from -1 to 1 become 0 to 1 of the cap rectangle, so the cap's
                // circle just fits inside it.
                var cj = _circlePointLookup[j];
                uv[c + j] = new Vector2(cap.Y + cap.Height * (0.5f + 0.5f * cj.Y), cap.X + cap.Width * (0.5f - 0.5f * cj.X));
            }
            uv[c + e] = uv[c];
            uv[c + e + 1] = centre;
            c += e + 2;
        }
        if (_caps is CapMode.End or CapMode.Both)
        {
            for (int j = 0; j < e; j++)
            {
                var cj = _circlePointLookup[j];
                // The end cap is seen from the opposite side, so its y runs the other way unless
                // mirroring is asked for.
                float first = _uvRectCapEndMirrored ? 0.5f + 0.5f * cj.Y : 0.5f - 0.5f * cj.Y;
                uv[c + j] = new Vector2(cap.Y + cap.Height * first, cap.X + cap.Width * (0.5f - 0.5f * cj.X));
            }
            uv[c + e] = uv[c];
            uv[c + e + 1] = centre;
        }
        _mesh!.SetUVs(0, uv);
    }

    void UpdateColors()
    {
        if (_pointColors.Length == 0)
        {
            if (_mesh!.ColorsSpan.Length > 0) _mesh.SetColors([]);
            _colors32 = null;
            return;
        }
        int n = _points.Length, e = _edgeCount, C = _pointColors.Length;
        int vc = _vertices!.Length;
        if (_colors32 == null || _colors32.Length != vc) _colors32 = new Color32[vc];
        var col = _colors32;
        Color32 At(int k) => _pointColors[k % C];
        switch (_normalMode)
        {
            case NormalMode.Smooth:
                for (int i = 0; i < n; i++) for (int j = 0; j <= e; j++) col[i * (e + 1) + j] = At(i);
                break;
            case NormalMode.Hard:
                for (int s = 0; s < n - 1; s++)
                    for (int j = 0; j < e; j++)
                    {
                        int b = 4 * (s * e + j);
                        // Corners 0 and 3 lie on ring s, 1 and 2 on the next, so colours blend
                        // along each quad.
                        col[b] = col[b + 3] = At(s);
                        col[b + 1] = col[b + 2] = At(s + 1);
                    }
                break;
            default:
                for (int i = 0; i < n; i++) for (int k = 0; k < 2 * e; k++) col[2 * i * e + k] = At(i);
                break;
        }
        int c = _normalMode switch { NormalMode.Smooth => (e + 1) * n, NormalMode.Hard => 4 * e * (n - 1), _ => 2 * e * n };
        // Each cap takes the colour of its end's point for all its vertices, so it is flat.
        if (_caps is CapMode.Begin or CapMode.Both) { for (int k = 0; k < e + 2; k++) col[c + k] = At(0); c += e + 2; }
        if (_caps is CapMode.End or CapMode.Both) for (int k = 0; k < e + 2; k++) col[c + k] = At(n - 1);
        _mesh!.Colors32 = col;
    }
}
