using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Selection overlays of edit mode, chosen after each frame's updates: selected triangles as green wire triangles, held
// vertices as blue squares of constant screen size, poly faces by their outlines and edges as green lines. The job path
// keeps GPU point and line sets that are rewritten only when the selection or the mesh changed.
public partial class SelectionBox
{
    public const int TriangleLimit = 23999, TriangleDrawLimit = 5999, HeldLimit = 44999;
    /// <summary>Side of a held-vertex square, as a fraction of its camera distance.</summary>
    public const float VertexSide = 0.012f;

    static readonly Color Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1), Black = new(0, 0, 0, 1);

    readonly OverlayLines _triLines = new() { Color = Green, DepthTest = false };
    readonly OverlayPoints _vertPoints = new() { Color = Blue, DepthTest = false, Shape = PointShape.Square };
    readonly OverlayLines _quadLines = new() { Color = Green, DepthTest = false };
    readonly OverlayLines _edgeLines = new() { Color = Green, DepthTest = false };
    // The path without jobs marks every vertex with a small black wire sphere: one sphere drawn at every vertex.
    readonly OverlayLines _allVerts = new() { Color = Black };
    readonly OverlayCache _triCache = new(), _vertCache = new(), _quadCache = new(), _edgeCache = new(), _allCache = new();
    readonly List<int> _scratch = new();

    /// <summary>What a geometry was last built from: mesh, versions and the list it drew.</summary>
    sealed class OverlayCache
    {
        public Mesh? Mesh;
        public int Shape = -1, Topology = -1;
        public readonly List<int> List = new();

        public bool Same(Mesh mesh, List<int> list)
        {
            if (!ReferenceEquals(Mesh, mesh) || Shape != mesh.ShapeVersion || Topology != mesh.TopologyVersion || List.Count != list.Count) return false;
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(List).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        }

        public bool SameMesh(Mesh mesh) => ReferenceEquals(Mesh, mesh) && Shape == mesh.ShapeVersion && Topology == mesh.TopologyVersion;

        public void TakeMesh(Mesh mesh) { Mesh = mesh; Shape = mesh.ShapeVersion; Topology = mesh.TopologyVersion; }

        public void Take(Mesh mesh, List<int> list)
        {
            Mesh = mesh; Shape = mesh.ShapeVersion; Topology = mesh.TopologyVersion;
            List.Clear(); List.AddRange(list);
        }
    }

    public override void LateUpdate()
    {
        if (!SelectionManager.edit_mode || PaintVerts.plane is not { IsDestroyed: false }) return;
        DrawOverlays();
    }

    /// <summary>The overlays of this frame.</summary>
    internal void DrawOverlays()
    {
        int n = PaintVerts.selectedtris.Count;
        if (n >= 1 && n <= TriangleLimit)
        {
            if (MainGui.triangleplus && n <= TriangleDrawLimit) drawTris();
            else drawVerts();
        }
        else if (PaintVerts.selectedHitFaces.Count > 0) drawQuads();
        else if (PaintVerts.selectedHighlightEdge.Count > 0) drawEdges();
        int held = PaintVerts.holdv.Count;
        if (MainGui.verticesplus && held >= 1 && held <= HeldLimit) drawVerts();
    }

    static bool ActiveOverlayMesh(out Matrix4x4 trans, out Mesh mesh)
    {
        trans = default; mesh = null!;
        if (PaintVerts.plane is not { IsDestroyed: false } p || p.GetComponent<MeshFilter>()?.SharedMesh is not { } m) return false;
        trans = p.Transform.LocalToWorldMatrix;
        mesh = m;
        return true;
    }

    void drawTris()
    {
        if (!ActiveOverlayMesh(out var trans, out var mesh)) return;
        if (!useJob)
        {
            var v = mesh.VerticesSpan;
            var t = mesh.Triangles;
            if (t.Length < 3) return;
            foreach (int i in PaintVerts.selectedtris)
            {
                if (3 * i + 2 >= t.Length || i < 0) continue;
                Overlay.WireTriangle(Vector3.Transform(v[t[3 * i]], trans), Vector3.Transform(v[t[3 * i + 1]], trans),
                    Vector3.Transform(v[t[3 * i + 2]], trans), Blue);
            }
            return;
        }
        if (!_triCache.Same(mesh, PaintVerts.selectedtris))
        {
            _triCache.Take(mesh, PaintVerts.selectedtris);
            var tris = mesh.Triangles;
            int count = tris.Length / 3;
            var selected = new bool[count];
            foreach (int i in PaintVerts.selectedtris) if ((uint)i < (uint)count) selected[i] = true;
            _scratch.Clear();
            for (int i = 0; i < count; i++)
            {
                if (!selected[i]) continue;
                int a = tris[3 * i], b = tris[3 * i + 1], c = tris[3 * i + 2];
                if (a == b || b == c || a == c) continue;
                _scratch.Add(a); _scratch.Add(b); _scratch.Add(b); _scratch.Add(c); _scratch.Add(c); _scratch.Add(a);
            }
            _triLines.SetPositions(mesh.VerticesSpan);
            _triLines.SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratch));
        }
        _triLines.LocalToWorld = trans;
        _triLines.Draw();
    }

    void drawVerts()
    {
        if (!ActiveOverlayMesh(out var trans, out var mesh)) return;
        if (!useJob)
        {
            // Rebuilt when the mesh changes; drawn as one instanced draw a frame.
            if (!_allCache.SameMesh(mesh))
            {
                _allCache.TakeMesh(mesh);
                if (_allVerts.VertexCount == 0) _allVerts.SetWireSphere(0.01f);
                _allVerts.SetInstances(mesh.VerticesSpan);
            }
            if (_allVerts.InstanceCount == 0) return;
            _allVerts.LocalToWorld = trans;
            _allVerts.Draw();
            return;
        }
        if (!_vertCache.Same(mesh, PaintVerts.holdv))
        {
            _vertCache.Take(mesh, PaintVerts.holdv);
            var v = mesh.VerticesSpan;
            var held = new bool[v.Length];
            foreach (int i in PaintVerts.holdv) if ((uint)i < (uint)v.Length) held[i] = true;
            var pts = new List<Vector3>();
            for (int i = 0; i < v.Length; i++) if (held[i]) pts.Add(v[i]);
            _vertPoints.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts));
        }
        _vertPoints.LocalToWorld = trans;
        _vertPoints.Size = VertexPixels(Camera.Main);
        _vertPoints.Draw();
    }

    /// <summary>Pixel side of a square whose world side is <see cref="VertexSide"/> × its camera distance.</summary>
    public static float VertexPixels(Camera? cam)
    {
        if (cam == null) return 6f;
        if (cam.Orthographic) return MathF.Max(2f, VertexSide * cam.PixelHeight / 2f);
        float focal = cam.PixelHeight / (2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
        return MathF.Max(2f, VertexSide * focal);
    }

    void drawQuads()
    {
        if (!ActiveOverlayMesh(out var trans, out var mesh)) return;
        var q = PaintVerts.selectedQuads;
        int nv = mesh.VertexCount;
        if (!useJob)
        {
            var v = mesh.VerticesSpan;
            for (int k = 0; k + 7 < q.Count; k += 8)
            {
                if (!Block(q, k, nv)) continue;
                for (int e = 0; e < 8; e += 2) Overlay.Line(Vector3.Transform(v[q[k + e]], trans), Vector3.Transform(v[q[k + e + 1]], trans), Green);
            }
            return;
        }
        if (!_quadCache.Same(mesh, q))
        {
            _quadCache.Take(mesh, q);
            _scratch.Clear();
            for (int k = 0; k + 7 < q.Count; k += 8)
                if (Block(q, k, nv)) for (int e = 0; e < 8; e++) _scratch.Add(q[k + e]);
            _quadLines.SetPositions(mesh.VerticesSpan);
            _quadLines.SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratch));
        }
        _quadLines.LocalToWorld = trans;
        _quadLines.Draw();
    }

    // A block is drawn when its last index is below the vertex count; every other index must be valid to draw at all.
    static bool Block(List<int> q, int k, int nv)
    {
        if (q[k + 7] >= nv) return false;
        for (int e = 0; e < 8; e++) if ((uint)q[k + e] >= (uint)nv) return false;
        return true;
    }

    void drawEdges()
    {
        if (!ActiveOverlayMesh(out var trans, out var mesh)) return;
        var h = PaintVerts.selectedHighlightEdge;
        int nv = mesh.VertexCount;
        // Pairs are drawn up to the first one that runs past the mesh.
        int Pairs()
        {
            var s = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(h);
            int pairs = 0;
            while (2 * pairs + 1 < s.Length && s[2 * pairs + 1] < nv && (uint)s[2 * pairs] < (uint)nv) pairs++;
            return pairs;
        }
        if (!useJob)
        {
            var v = mesh.VerticesSpan;
            int pairs = Pairs();
            for (int k = 0; k < pairs; k++) Overlay.Line(Vector3.Transform(v[h[2 * k]], trans), Vector3.Transform(v[h[2 * k + 1]], trans), Green);
            return;
        }
        if (!_edgeCache.Same(mesh, h))
        {
            _edgeCache.Take(mesh, h);
            _edgeLines.SetPositions(mesh.VerticesSpan);
            _edgeLines.SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(h)[..(2 * Pairs())]);
        }
        _edgeLines.LocalToWorld = trans;
        _edgeLines.Draw();
    }

    /// <summary>Queues the vertex overlay on the main-thread dispatcher.</summary>
    public void drawVertsThread()
    {
        MainThreadDispatcher.Enqueue(drawVerts);
    }

    /// <summary>The vertex overlay of the job path, finished a frame later.</summary>
    public async Task drawVertsAsync()
    {
        if (!useJob || !ActiveOverlayMesh(out _, out _)) return;
        await FrameTask.NextFrame();
        drawVerts();
    }

    /// <summary>The triangle overlay of the job path, finished a frame later.</summary>
    public async Task drawTrisAsyc()
    {
        if (!useJob || !ActiveOverlayMesh(out _, out _)) return;
        await FrameTask.NextFrame();
        drawTris();
    }
}
