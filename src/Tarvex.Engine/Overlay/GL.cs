using System.Numerics;

namespace Tarvex.Engine;

/// <summary>Primitive kinds of <see cref="GL.Begin"/>.</summary>
public enum GLMode { Lines, LineStrip, Triangles, TriangleStrip, Quads }

/// <summary>
/// GL-style immediate-mode drawing (main thread). Vertices go through the current model matrix (row-vector, <c>Vector3.Transform(p, M)</c>)
/// into world space, or into screen pixels (bottom-left origin, y up) after <see cref="LoadOrtho"/> or <see cref="LoadPixelMatrix()"/>.
/// Each primitive takes the colour current at its first vertex and the material pass set by <see cref="SetPass"/>; lines are 1 pixel wide.
/// The frame loop takes the recorded primitives with <see cref="Drain"/> and the backend draws them after the camera rendered.
/// </summary>
public static class GL
{
    enum Space : byte { World, Ortho, Pixel }

    struct State { public Matrix4x4 Model; public Space Space; public Vector4 Pixel; }

    static readonly Stack<State> _stack = new();
    static readonly OverlayBatchBuilder _builder = new();
    static readonly List<(Vector3 P, Color C)> _verts = new();
    static State _state = Initial;
    static GLMode _mode;
    static bool _inBegin;
    static Color _color = Engine.Color.White;
    static Material? _material;
    static int _pass;

    static State Initial => new() { Model = Matrix4x4.Identity, Space = Space.World };

    /// <summary>When set, every <see cref="End"/> also appends a <see cref="GLBatchRecord"/> to <see cref="Recorded"/> (tests; off by default).</summary>
    public static bool RecordBatches { get; set; }

    /// <summary>The batches recorded while <see cref="RecordBatches"/> is set, oldest first; cleared by <see cref="Reset"/> and <see cref="ClearRecorded"/>.</summary>
    public static IReadOnlyList<GLBatchRecord> Recorded => _recorded;
    static readonly List<GLBatchRecord> _recorded = new();

    /// <summary>Matrices saved by <see cref="PushMatrix"/> and not yet popped.</summary>
    public static int StackDepth => _stack.Count;

    public static void ClearRecorded() => _recorded.Clear();

    /// <summary>Depth test of the primitives recorded from now on (world space only); default true.</summary>
    public static bool DepthTest { get; set; } = true;

    /// <summary>Only this camera draws the primitives recorded from now on; null (default) = every camera.</summary>
    public static Camera? Camera { get; set; }

    /// <summary>The current model matrix (row-vector).</summary>
    public static Matrix4x4 ModelView { get => _state.Model; set => _state.Model = value; }

    /// <summary>Saves the model matrix and the projection choice.</summary>
    public static void PushMatrix() => _stack.Push(_state);

    /// <summary>Restores what the matching <see cref="PushMatrix"/> saved; an unmatched pop logs a warning and keeps the state.</summary>
    public static void PopMatrix()
    {
        if (_stack.Count == 0) { Log.Warning("GL.PopMatrix without PushMatrix"); return; }
        _state = _stack.Pop();
    }

    /// <summary>Model matrix := <paramref name="m"/> applied first, then the current one (<c>m * ModelView</c>).</summary>
    public static void MultMatrix(Matrix4x4 m) => _state.Model = m * _state.Model;

    /// <summary>Model matrix := identity.</summary>
    public static void LoadIdentity() => _state.Model = Matrix4x4.Identity;

    /// <summary>Vertices from now on are 0..1 across the screen (x right, y up), model matrix applied first.</summary>
    public static void LoadOrtho() => _state.Space = Space.Ortho;

    /// <summary>Vertices from now on are screen pixels (bottom-left origin, y up).</summary>
    public static void LoadPixelMatrix() => LoadPixelMatrix(0, FrameLoop.ScreenWidth, 0, FrameLoop.ScreenHeight);

    /// <summary>Vertices from now on map x = <paramref name="left"/>..<paramref name="right"/> and y = <paramref name="bottom"/>..<paramref name="top"/> onto the whole screen.</summary>
    public static void LoadPixelMatrix(float left, float right, float bottom, float top)
    {
        _state.Space = Space.Pixel;
        _state.Pixel = new Vector4(left, right, bottom, top);
    }

    /// <summary>Back to world-space vertices.</summary>
    public static void LoadWorld() => _state.Space = Space.World;

    /// <summary>Material and shader pass of the primitives recorded from now on (null = the backend's plain colour shader).</summary>
    public static void SetPass(Material? material, int pass = 0) { _material = material; _pass = pass; }

    public static void Begin(GLMode mode)
    {
        if (_inBegin) End();
        _mode = mode; _inBegin = true; _verts.Clear();
    }

    /// <summary>Colour of the vertices that follow.</summary>
    public static void Color(Color c) => _color = c;

    public static void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    public static void Vertex(Vector3 p)
    {
        if (!_inBegin) return;
        _verts.Add((Map(Vector3.Transform(p, _state.Model)), _color));
    }

    /// <summary>Turns the vertices since <see cref="Begin"/> into primitives; an incomplete last primitive is dropped.</summary>
    public static void End()
    {
        if (!_inBegin) return;
        _inBegin = false;
        bool screen = _state.Space != Space.World;
        if (RecordBatches) Record();
        var lines = screen ? _builder.ScreenLines : _builder.Lines;
        var tris = screen ? _builder.ScreenTriangles : _builder.Triangles;
        var v = _verts;
        switch (_mode)
        {
            case GLMode.Lines:
                for (int i = 0; i + 1 < v.Count; i += 2) AddLine(lines, v[i], v[i + 1], screen);
                break;
            case GLMode.LineStrip:
                for (int i = 0; i + 1 < v.Count; i++) AddLine(lines, v[i], v[i + 1], screen);
                break;
            case GLMode.Triangles:
                for (int i = 0; i + 2 < v.Count; i += 3) AddTri(tris, v[i], v[i + 1], v[i + 2], screen);
                break;
            case GLMode.TriangleStrip:
                for (int i = 0; i + 2 < v.Count; i++)
                    if ((i & 1) == 0) AddTri(tris, v[i], v[i + 1], v[i + 2], screen);
                    else AddTri(tris, v[i + 1], v[i], v[i + 2], screen);
                break;
            case GLMode.Quads:
                for (int i = 0; i + 3 < v.Count; i += 4)
                {
                    AddTri(tris, v[i], v[i + 1], v[i + 2], screen);
                    AddTri(tris, v[i], v[i + 2], v[i + 3], screen);
                }
                break;
        }
        v.Clear();
    }

    static void Record()
    {
        var pts = new Vector3[_verts.Count];
        var cols = new Color[_verts.Count];
        for (int i = 0; i < pts.Length; i++) { pts[i] = _verts[i].P; cols[i] = _verts[i].C; }
        _recorded.Add(new GLBatchRecord(_mode, cols.Length > 0 ? cols[0] : _color, _material, _pass, pts, cols, _stack.Count, DepthTest));
    }

    /// <summary>Takes the primitives recorded since the last drain and resets the matrix state (main thread).</summary>
    public static OverlayBatch Drain()
    {
        if (_inBegin) End();
        _stack.Clear();
        _state = Initial;
        return _builder.Build();
    }

    /// <summary>Drops everything and restores the defaults (tests).</summary>
    public static void Reset()
    {
        _builder.Clear(); _verts.Clear(); _stack.Clear(); _state = Initial; _inBegin = false;
        _color = Engine.Color.White; _material = null; _pass = 0; DepthTest = true; Camera = null;
        _recorded.Clear(); RecordBatches = false;
    }

    static Vector3 Map(Vector3 p)
    {
        switch (_state.Space)
        {
            case Space.Ortho: return new Vector3(p.X * FrameLoop.ScreenWidth, p.Y * FrameLoop.ScreenHeight, 0);
            case Space.Pixel:
            {
                var r = _state.Pixel;
                float sx = r.Y != r.X ? FrameLoop.ScreenWidth / (r.Y - r.X) : 0, sy = r.W != r.Z ? FrameLoop.ScreenHeight / (r.W - r.Z) : 0;
                return new Vector3((p.X - r.X) * sx, (p.Y - r.Z) * sy, 0);
            }
            default: return p;
        }
    }

    static void AddLine(List<OverlayLine> list, (Vector3 P, Color C) a, (Vector3 P, Color C) b, bool screen) =>
        list.Add(new OverlayLine { A = a.P, B = b.P, Color = a.C, Width = 1f, DepthTest = DepthTest && !screen, Camera = Camera, Material = _material, Pass = _pass });

    static void AddTri(List<OverlayTriangle> list, (Vector3 P, Color C) a, (Vector3 P, Color C) b, (Vector3 P, Color C) c, bool screen) =>
        list.Add(new OverlayTriangle { A = a.P, B = b.P, C = c.P, Color = a.C, DepthTest = DepthTest && !screen, Camera = Camera, Material = _material, Pass = _pass });
}

/// <summary>
/// One immediate-mode batch as it was issued (<see cref="GL.RecordBatches"/>): its mode, the colour of its first vertex,
/// its material and pass, its vertices after the model matrix (world space, or screen pixels after an ortho or pixel
/// matrix) with their colours, the number of pushed matrices at its end, and whether it was depth tested.
/// </summary>
public sealed record GLBatchRecord(GLMode Mode, Color Color, Material? Material, int Pass, Vector3[] Vertices, Color[] Colors, int StackDepth, bool DepthTest);
