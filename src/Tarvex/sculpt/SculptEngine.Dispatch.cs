using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex;

// The brush dispatcher: one brush step on the current mesh per stroke step. Phases: working copies and stroke angle,
// bookkeeping in step with the mesh, per-step values, dispatch by brush name (SculptEngine.Brushes.cs). Scratch comes
// from one JobScope per step (ArrayPool), so a step allocates nothing that grows with the mesh. The brushed flags are
// handed to the kernels as they are: every kernel completes before the step goes on, which is what copying them in and
// out would give.
public partial class SculptEngine
{
    // Per-step values of the component.
    public float PowerStrength, smoothBrushStrength, camNormDotx, camNormDoty, angleDeg;
    public Vector3 vectorFromCam2, symmetry, averageNormal, averageNormalSym;
    public int num3;
    /// <summary>Neighbour counts of the main-thread Smooth (int per vertex).</summary>
    public int[] numArray6 = [];

    // Stroke inputs read by the step (set by the GUI-event step).
    /// <summary>Brush radius, world units.</summary>
    public float num2;
    /// <summary>Camera distance over the mesh's bounds size.</summary>
    public float camdist;
    public Ray ray, ray2;

    /// <summary>A held-frame hit on a selected object set the hit point; cleared when this controller makes a mesh current.</summary>
    public static bool HasStrokeHit;

    // Stamps for the neighbour passes (region and mean markers), persistent so they are never cleared.
    int[] _regionStamp = [], _avgStamp = [];
    int _stamp;

    /// <summary>One brush step of <see cref="ZuzuvaVozivu.BrushString"/> on the current mesh.</summary>
    public void SculptDraw()
    {
        string brush = ZuzuvaVozivu.BrushString;
        if (MainGui.IsDragBrush || brush is "Move" or "SnakeHook") return;
        var mesh = currentMesh;
        var obj = currentObject;
        if (mesh == null || mesh.IsDisposed || obj == null) return;
        using var step = new BrushStep(this, mesh, obj);
        step.Prepare(brush);
        if (!step.Ready) return;
        Dispatch(step, brush);
    }

    /// <summary>The per-step state of one brush step: working copies, object matrix, hit points and scratch.</summary>
    sealed class BrushStep : IDisposable
    {
        public readonly SculptEngine E;
        public readonly Mesh Mesh;
        public readonly SceneObject Obj;
        public readonly JobScope Scope = new();
        public int N;
        public Vector3[] Verts = null!;
        Vector2[]? _mask;
        bool _maskFull;
        public Vector3 Hit, Sym;
        public Matrix4x4 Trans, Full;
        public bool Ready;
        // The mesh's shape counter when the working positions were taken.
        int _takenVersion;
        Vector3[]? _normals;

        public BrushStep(SculptEngine e, Mesh mesh, SceneObject obj) { E = e; Mesh = mesh; Obj = obj; }

        public void Dispose() => Scope.Dispose();

        public void Prepare(string brush)
        {
            N = Mesh.VertexCount;
            StrokeWarmup.Adopt(Mesh);
            Verts = StrokeWorkCopy.Take(Mesh);
            _takenVersion = Mesh.ShapeVersion;
            E.StrokeAngle();
            Bookkeeping(Mesh, N);
            Hit = brush is "Draw" or "DrawBuild" ? BrushOldHitPos : BrushHitPos;
            float size = Mesh.Bounds.Size.Length();
            E.PowerStrength = (StrengthNegDir ? -1f : 1f) * (BrushStrength * size * E.camdist);
            if (brush == "Pinch") E.PowerStrength = 0f;
            if (brush == "Flatten") E.PlaceStrokePlane();
            E.smoothBrushStrength = MathF.Abs(BrushStrength);
            // No hit on the model yet, or no usable radius: nothing to do.
            if (!HasStrokeHit || !(E.num2 > 0) || !float.IsFinite(E.num2)) return;
            var t = Obj.Transform;
            Trans = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Full = t.LocalToWorldMatrix;
            Sym = GetSymmetry(Hit);
            E.symmetry = Sym;
            Ready = true;
        }

        /// <summary>Working mask values (fourth UV xy; all free without the channel), copied on first use.</summary>
        public Vector2[] Mask
        {
            get
            {
                if (_maskFull) return _mask!;
                _mask ??= Scope.Rent<Vector2>(N, clear: false).Array;
                var uv = Mesh.GetUVSpan(MaskChannel);
                if (uv.Length == N) for (int i = 0; i < N; i++) _mask[i] = new Vector2(uv[i].X, uv[i].Y);
                else Array.Fill(_mask, Vector2.One, 0, N);
                _maskFull = true;
                return _mask;
            }
        }

        /// <summary>The working mask with only the listed entries copied: for kernels that read no other vertex's mask.
        /// Not for a mask that is written back.</summary>
        public Vector2[] MaskFor(int[] list, int count)
        {
            if (_maskFull) return _mask!;
            _mask ??= Scope.Rent<Vector2>(N, clear: false).Array;
            var uv = Mesh.GetUVSpan(MaskChannel);
            if (uv.Length == N) for (int k = 0; k < count; k++) { int i = list[k]; _mask[i] = new Vector2(uv[i].X, uv[i].Y); }
            else for (int k = 0; k < count; k++) _mask[list[k]] = Vector2.One;
            return _mask;
        }

        /// <summary>The working normals with only the listed entries copied (see <see cref="MaskFor"/>).</summary>
        public Vector3[] NormalsFor(int[] list, int count)
        {
            if (_normals != null) return _normals;
            var a = Scope.Rent<Vector3>(N, clear: false).Array;
            var src = Mesh.NormalsSpan;
            if (src.Length == N) for (int k = 0; k < count; k++) { int i = list[k]; a[i] = src[i]; }
            else for (int k = 0; k < count; k++) a[list[k]] = Vector3.Zero;
            return a;
        }

        /// <summary>The candidate vertices of a brush reaching <paramref name="reach"/> (plain distance) around the hit
        /// point and, with the mirrored pass, its mirror: ascending indices and their count.</summary>
        public (int[] list, int count) Candidates(float reach)
        {
            var list = Scope.Rent<int>(N, clear: false).Array;
            var chunkCounts = Scope.Rent<int>(BrushCandidatesJob.Chunks(N)).Array;
            int count = new BrushCandidatesJob
            {
                verts = Verts, count = N, reach = reach, zero = Hit, symmetry = Sym, IsSym = KernelSym,
                list = list, chunkCounts = chunkCounts, boxes = StrokeWorkCopy.Boxes(N),
            }.Run();
            return (list, count);
        }

        /// <summary>Working normals (copied on first use).</summary>
        public Vector3[] Normals
        {
            get
            {
                if (_normals != null) return _normals;
                _normals = Scope.Rent<Vector3>(N, clear: false).Array;
                var src = Mesh.NormalsSpan;
                if (src.Length == N) src.CopyTo(_normals); else Array.Clear(_normals, 0, N);
                return _normals;
            }
        }

        public Vector3[] Copy(List<Vector3> list)
        {
            var a = Scope.Rent<Vector3>(N, clear: false).Array;
            var s = CollectionsMarshal.AsSpan(list);
            s[..Math.Min(s.Length, N)].CopyTo(a);
            return a;
        }

        /// <summary>Kernel mirrored pass: symmetry switched on with a mirror axis chosen.</summary>
        public static bool KernelSym => MainGui.symmetry && smode != SymmetryMode.None;

        public void WriteVertices()
        {
            if (WeldGroups(Mesh) is { } g)
                for (int i = 0; i < N && i < g.Length; i++) FollowTwin(g, i);
            Mesh.SetVertices(Verts.AsSpan(0, N));
            StrokeWorkCopy.Written(Mesh);
        }

        /// <summary>Writes the working positions, of which only the <paramref name="count"/> listed (ascending) can differ
        /// from the positions taken; the normals pass then compares those only.</summary>
        public void WriteVertices(int[] changed, int count)
        {
            if (WeldGroups(Mesh) is { } g)
                for (int k = 0; k < count; k++) if (changed[k] < g.Length) FollowTwin(g, changed[k]);
            int before = Mesh.ShapeVersion;
            // The mesh still holds the positions taken: the listed ones go in place and only their range is marked
            // (uploaded), the same positions and one shape-counter step as writing them all.
            if (before == _takenVersion && Mesh.VertexCount == N) WriteListed(changed, count);
            else Mesh.SetVertices(Verts.AsSpan(0, N));
            StrokeWorkCopy.Written(Mesh, changed, count);
            if (before == _takenVersion) StrokeNormals.MovedOnly(Mesh, before, changed, count);
        }

        // Seam twins are one vertex: a twin takes the working position of the first vertex at its position, so kernels
        // that move twins by their own (split) normals never tear the seam open.
        void FollowTwin(int[] groups, int i)
        {
            int r = groups[i];
            if (r >= 0 && r != i && r < N) Verts[i] = Verts[r];
        }

        void WriteListed(int[] changed, int count)
        {
            var dst = Mesh.WritableVertices;
            var src = Verts;
            for (int k = 0; k < count; k++) { int i = changed[k]; dst[i] = src[i]; }
            if (count == 0) Mesh.MarkDirty(MeshChannel.Positions, 0, 0);
            else Mesh.MarkDirty(MeshChannel.Positions, changed[0], changed[count - 1] - changed[0] + 1);
        }

        public void WriteMask() => Mesh.SetUVsInPlace(MaskChannel, Mask.AsSpan(0, N));

        /// <summary>For kernels that only read the positions: after their channel write (the mesh's shape counter
        /// <paramref name="before"/> before it), the working positions stay current.</summary>
        public void KeepPositions(int before) => StrokeWorkCopy.Untouched(Mesh, _takenVersion, before);
    }

    // Stroke angle: movement of the world hit point since the last stamp step, on the camera's right and up axes.
    void StrokeAngle()
    {
        vectorFromCam2 = EndAngle - StartAngle;
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null) { camNormDotx = camNormDoty = 0; angleDeg = 0; return; }
        camNormDotx = Vector3.Dot(vectorFromCam2, cam.Transform.Right);
        camNormDoty = Vector3.Dot(vectorFromCam2, cam.Transform.Up);
        angleDeg = MathF.Atan2(-camNormDoty, camNormDotx) * 57.29578f;
    }

    // Bookkeeping kept in step with the mesh (the mask substitute is made in Prepare).
    static void Bookkeeping(Mesh mesh, int n)
    {
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        if (numArray.Length != n) numArray = new float[n];
        if (mergedtris.Length <= 2 || !WeldIndexFits(mesh)) MergetriGenerate(mesh);
        if (IsOldVertList && oldVertList.Count != n) oldVertList = [.. mesh.VerticesSpan];
        if (IsOldNormList && oldNormalList.Count != mesh.NormalsSpan.Length) oldNormalList = [.. mesh.NormalsSpan];
        if (oldColorList.Count != n)
        {
            var c = mesh.ColorsSpan;
            oldColorList = c.Length == n ? [.. c] : Enumerable.Repeat(Color.White, n).ToList();
        }
        if (PaintVerts.forceUpdate)
        {
            oldNormalList = [.. mesh.NormalsSpan];
            oldVertList = [.. mesh.VerticesSpan];
            PaintVerts.forceUpdate = false;
            numArray = new float[n];
            IsBrushedArray = new bool[n];
        }
    }

    // Flatten's camera-facing plane through the point at the hit depth along ray2.
    void PlaceStrokePlane()
    {
        var cam = maxCamera.currentCam ?? Camera.Main;
        if (cam == null || currentObject == null) return;
        var hitWorld = currentObject.Transform.TransformPoint(BrushHitPos);
        float depth = Vector3.Distance(ray.Origin, hitWorld);
        var p = ray2.Origin + ray2.Direction * depth;
        if (p.LengthSquared() >= 1e-10f)
        {
            var dir = cam.ScreenPointToRay(Input.MousePosition).Direction;
            var nrm = dir.Length() > 1e-5f ? -Vector3.Normalize(dir) : Vector3.Zero;
            strokePlane = new Plane(nrm, p);
        }
        strokePlane = new Plane(-ray.Direction, strokePlane.Distance);
    }
}
