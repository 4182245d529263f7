/*
 * Applies one step of a named brush to an object's mesh. HeavyComputeSmooth fills an OldBrushStep
 * from the mesh and the current tool settings, refreshes the stroke snapshots and picks the brush;
 * for the averaging brushes Averages first checks the triangle index; Run then visits the vertices
 * and edits the step's arrays in place. Snapshots, brushed flags and the stroke plane outlive the
 * call, so a step builds on the ones before it. A queued brush returns before its result is on the
 * mesh, and steps arriving while it is pending are dropped.
 */
using System.Numerics;
using Tarvex.Engine;
using Plane = Tarvex.Engine.Plane;

namespace Tarvex;

// The older per-object brush switch of both per-object classes. Smooth, Flatten and Flatten_old run on the calling
// thread and write the mesh; the other brushes run as one work in the SwitchSculptWork slot on copies taken when it is
// queued (snapshots, switches and colour included) and reach the mesh through the hand-over. Every free test uses the
// sculpt engine's threshold; a shaped length is compared with r, a squared one with r².
public abstract partial class ObjectHolder<TSelf>
{
    /// <summary>The mesh the class's stroke snapshots were taken from.</summary>
    internal static Mesh? _snapshotMesh;

    internal const string IndexRecoveredLine = "Mesh get error.ZuzuvaVozivu fix that automatically";

    /// <summary>One step of the brush <see cref="ZuzuvaVozivu.BrushString"/> names at <paramref name="position"/>
    /// (object space) with strength <paramref name="power"/> and radius <paramref name="inRadius"/>.</summary>
    public void HeavyComputeSmooth(Vector3 position, float power, float inRadius)
    {
        if (PaintVerts.ignoringRaycast || _switchWork != null || SwitchSculptWork != null || !UsableRadius(inRadius)) return;
        if (OwnMesh is not { } mesh) return;
        int n = mesh.VertexCount;
        var v = mesh.Vertices;
        var normals = mesh.Normals;
        var t = mesh.GetTriangles(0);
        IsOldVertList = IsOldNormList = true;
        if (IsBrushedArray == null || IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        var step = new OldBrushStep
        {
            V = v, U = MaskOf(mesh, n), C = ColorsOf(mesh, n), Position = position, Power = power, Strength = power,
            Radius = inRadius, Mirror = MirrorOn, Axis = ZuzuvaVozivu.smode, Shape = PaintVerts.bshape,
            M = PlacementOf(PaintVerts.plane), Threshold = SculptEngine.maskWeight, Colour = MainGui.colorpicked,
            MaskTarget = PaintVerts.pulldir < 1 ? 1f : 0f,
            MaskColour = PaintVerts.pulldir < 1 ? Color.White : new Color(0.5f, 0.5f, 0.5f, 1f),
        };
        var cam = Camera.Main;
        // With no main camera the ray has a zero direction; Cast then refuses every vertex, so the
        // flatten brushes leave positions alone.
        var pointer = cam?.ScreenPointToRay(Input.MousePosition) ?? new Ray(Vector3.Zero, Vector3.Zero);
        mergedtris ??= BuildOwnIndex(mesh);
        if (mergedtris.Length != t.Length) ZuzuvaVozivu.MergetriGenerate(mesh);
        // The mesh reference is compared as well as the lengths, because another mesh with the
        // same vertex count would pass a length test and Clay would pull it onto the wrong shape.
        bool otherMesh = !ReferenceEquals(_snapshotMesh, mesh);
        if (otherMesh || oldNormalList == null || oldNormalList.Count != normals.Length) oldNormalList = new List<Vector3>(normals);
        if (otherMesh || oldVertList == null || oldVertList.Count != n) oldVertList = new List<Vector3>(v);
        _snapshotMesh = mesh;
        if (PaintVerts.dirhold != dirchecker)
        {
            // A changed direction makes the current shape the new base for Clay; with the old
            // base, the next step would throw away what the stroke had built so far. The normals
            // snapshot is kept.
            oldVertList = new List<Vector3>(v);
            dirchecker = PaintVerts.dirhold ?? "";
        }
        string brush = ZuzuvaVozivu.BrushString ?? "";
        if (brush == "Flatten")
        {
            var w = Vector3.Transform(position, step.M);
            // A point within about 0.00001 of the world origin does not move the plane, which then
            // stays where the previous step left it.
            if (w.LengthSquared() >= 9.9999994e-11f) strokePlane = new Plane(-KernelMath.SafeNormalize(pointer.Direction), w);
        }
        maskWeight = ZuzuvaVozivu.maskWeight;
        // These brushes finish inside the call and return; the second switch only chooses a kind
        // for the queued ones. An unknown brush name ends there, after the snapshots have been
        // refreshed.
        switch (brush)
        {
            case "Smooth":
                if (!Averages(mesh, ref step, tris, spread: true, OldBrushKind.Smooth)) return;
                step.Run(OldBrushKind.Smooth, IsBrushedArray);
                // The array v is the one step.V refers to, so the edits made by Run are already in
                // it.
                WriteShape(mesh, v, bounds: false);
                return;
            case "Flatten":
            case "Flatten_old":
                // Both flatten brushes turn the plane to face the current view, but only "Flatten"
                // has re-anchored it at the brush point above.
                strokePlane.Normal = -KernelMath.SafeNormalize(pointer.Direction);
                step.Plane = strokePlane;
                step.Camera = cam;
                step.Run(brush == "Flatten" ? OldBrushKind.Flatten : OldBrushKind.FlattenOld, IsBrushedArray);
                if (step.Dragged) PaintVerts.draggingTool = true;
                WriteShape(mesh, v, bounds: true);
                return;
        }
        OldBrushKind kind;
        switch (brush)
        {
            case "Smooth_old":
                kind = OldBrushKind.SmoothOld;
                if (!Averages(mesh, ref step, t, spread: true, kind)) return;
                break;
            case "Erase":
                kind = OldBrushKind.Erase;
                // Erase passes no seams and no spreading, so SeamList pairs each corner with
                // itself.
                if (!Averages(mesh, ref step, [], spread: false, kind)) return;
                break;
            case "Clay": kind = OldBrushKind.Clay; break;
            case "Pinch": kind = OldBrushKind.Pinch; break;
            case "VertexColor": kind = OldBrushKind.VertexColor; break;
            case "Vertexfill": kind = OldBrushKind.Vertexfill; break;
            case "DrawMask": kind = OldBrushKind.DrawMask; break;
            case "EraseMask": kind = OldBrushKind.EraseMask; break;
            case "IncreasePoly":
            case "ReducePoly": kind = OldBrushKind.Marking; break;
            default: return;
        }
        if (kind == OldBrushKind.Clay)
        {
            // The queued work gets arrays of its own, so replacing or editing the snapshot lists
            // meanwhile cannot reach it.
            step.OldVerts = oldVertList.ToArray();
            step.OldNormals = oldNormalList.ToArray();
        }
        // The clone starts from the flags of earlier steps, so the work adds to them, and the live
        // array is not touched while it runs.
        var brushed = (bool[])IsBrushedArray.Clone();
        // Decides what the work hands over: shape brushes give positions, colour and mask brushes
        // give colours, and Marking gives nothing but the brushed flags.
        bool shape = kind is OldBrushKind.SmoothOld or OldBrushKind.Erase or OldBrushKind.Clay or OldBrushKind.Pinch;
        Queue(ref _switchWork, mesh, brush, w =>
        {
            step.Run(kind, brushed);
            w.Brushed = brushed;
            w.Dragged = step.Dragged;
            if (shape) w.Positions = step.V;
            else if (kind != OldBrushKind.Marking)
            {
                w.WritesMask = true;
                w.Colors = step.C;
                if (kind is OldBrushKind.DrawMask or OldBrushKind.EraseMask) w.Uv4 = step.U;
            }
        }, false);
    }

    /// <summary>
    /// Lets ??= build the index on first use: MergetriGenerate leaves its result in the mergedtris
    /// field, which is returned here.
    /// </summary>
    int[] BuildOwnIndex(Mesh mesh)
    {
        MergetriGenerate(mesh);
        return mergedtris!;
    }

    // Counts over the object's index (recovering a stale one as the kernel's row says) and, for Smooth, the means.
    // False when the second count fails too: the call ends.
    bool Averages(Mesh mesh, ref OldBrushStep step, int[] seams, bool spread, OldBrushKind kind)
    {
        int n = step.V.Length;
        var counts = new int[n];
        var merged = mergedtris!;
        if (!TryCount(merged, n, counts))
        {
            // The recovery source differs by brush: Smooth rebuilds the object's own index,
            // SmoothOld adopts the shared index as it stands, and Erase rebuilds the shared index
            // first and then adopts it.
            switch (kind)
            {
                case OldBrushKind.Smooth:
                    MergetriGenerate(mesh);
                    // The rebuild may have replaced tris, so the list passed in by the caller no
                    // longer belongs to this index and must be read again.
                    seams = tris;
                    if (DebugMode) Log.Info(IndexRecoveredLine);
                    break;
                case OldBrushKind.SmoothOld:
                    mergedtris = ZuzuvaVozivu.mergedtris;
                    break;
                default:
                    ZuzuvaVozivu.MergetriGenerate(mesh);
                    mergedtris = ZuzuvaVozivu.mergedtris;
                    if (DebugMode) Log.Info(IndexRecoveredLine);
                    break;
            }
            merged = mergedtris!;
            if (merged == null || !TryCount(merged, n, counts)) return false;
        }
        // Smooth's seam list is the class's tris: another object of the class may have rebuilt them since.
        if (kind == OldBrushKind.Smooth && !IndexFits(mesh))
        {
            MergetriGenerate(mesh);
            merged = mergedtris!;
            seams = tris;
            if (!TryCount(merged, n, counts)) return false;
        }
        step.Merged = merged;
        step.Counts = counts;
        step.Seams = SeamList(seams, merged);
        step.Spread = spread;
        // Smooth needs its means now because Run computes them only for SmoothOld and Erase, whose
        // averaging is thereby left to the queued work.
        if (kind == OldBrushKind.Smooth) step.Means();
        return true;
    }

    static bool TryCount(int[] merged, int n, int[] counts)
    {
        // An index that names a vertex the mesh no longer has, such as 100 when n is 100, surfaces
        // as the exception and becomes false, which sends Averages to its recovery.
        try
        {
            NeighbourMeans.Count(merged, AllTriangles(merged.Length / 3), merged.Length / 3, counts, n);
            return true;
        }
        catch (IndexOutOfRangeException) { return false; }
    }

    static int[] AllTriangles(int m)
    {
        var list = new int[m];
        for (int i = 0; i < m; i++) list[i] = i;
        return list;
    }

    // The seam-copy list over every corner of the index: a corner the list has no entry for copies nothing.
    static int[] SeamList(int[] seams, int[] merged)
    {
        // With 3 seam entries and 6 corners, corners 0 to 2 come from seams and 3 to 5 from
        // merged. A list that is long enough is returned itself, not copied.
        if (seams.Length >= merged.Length) return seams;
        var x = (int[])merged.Clone();
        Array.Copy(seams, x, seams.Length);
        return x;
    }

    static void WriteShape(Mesh mesh, Vector3[] v, bool bounds)
    {
        // Positions go in first, since the normals and bounds are computed from them.
        mesh.SetVertices(v);
        mesh.RecalculateNormals();
        if (bounds) mesh.RecalculateBounds();
    }
}

internal enum OldBrushKind { Smooth, Flatten, FlattenOld, SmoothOld, Erase, Clay, Pinch, VertexColor, Vertexfill, DrawMask, EraseMask, Marking }

/// <summary>One step of the older per-object brush switch over copies of a mesh's positions (V), mask (U) and colours
/// (C). Mirroring: the mirrored centre first, then the direct one, both for a vertex before the next.</summary>
internal struct OldBrushStep
{
    public Vector3[] V;
    public Vector2[] U;
    public Color[] C;
    public Vector3[] OldVerts, OldNormals;
    public Vector3 Position;
    /// <summary>
    /// Power and Strength start equal, but Run makes Power positive for some kinds while Strength
    /// keeps its sign, which lets Clay push inwards.
    /// </summary>
    public float Power, Strength, Radius, Threshold, MaskTarget;
    public bool Mirror;
    public int Axis;
    public PaintVerts.BrushShape Shape;
    public Matrix4x4 M;
    public Color Colour, MaskColour;
    public Plane Plane;
    public Camera? Camera;
    // Neighbour averages.
    public int[] Merged, Counts, Seams;
    public bool Spread;
    public Vector3[]? A;
    public int[]? Stamp;
    public bool Dragged;

    /// <summary>The neighbour means of every vertex the index names (stamped 1).</summary>
    public void Means()
    {
        // The means go to a separate array before any vertex moves, so the result of smoothing
        // does not depend on the order in which vertices are visited.
        int n = V.Length;
        A = new Vector3[n];
        Stamp = new int[n];
        int m = Merged.Length / 3;
        var all = new int[m];
        for (int i = 0; i < m; i++) all[i] = i;
        NeighbourMeans.Count(Merged, all, m, Counts, n);
        NeighbourMeans.Means<Vector3, Vector3Value>(V, Merged, Seams, all, m, Counts, A, Stamp, 1, Spread);
    }

    public void Run(OldBrushKind kind, bool[] brushed)
    {
        if (kind is OldBrushKind.SmoothOld or OldBrushKind.VertexColor or OldBrushKind.DrawMask or OldBrushKind.EraseMask) Power = MathF.Abs(Power);
        if (kind is OldBrushKind.SmoothOld or OldBrushKind.Erase) Means();
        // A fill ignores position, radius and mirroring: it colours each free vertex and leaves
        // Dragged false.
        if (kind == OldBrushKind.Vertexfill)
        {
            for (int i = 0; i < V.Length; i++)
            {
                if (!KernelMath.Free(U, i, Threshold)) continue;
                C[i] = Colour;
                brushed[i] = true;
            }
            return;
        }
        var mirrored = KernelMath.Mirror(Position, Axis);
        for (int i = 0; i < V.Length; i++)
        {
            // A vertex in reach of both centres is edited twice, the direct visit starting from
            // the mirrored visit's result.
            if (Mirror) Visit(kind, i, mirrored, direct: false, brushed);
            Visit(kind, i, Position, direct: true, brushed);
        }
    }

    static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    static Color Lerp(Color a, Color b, float t) => a * (1f - t) + b * t;

    /// <summary>
    /// Measures after M is applied, whereas SquaredIn measures in object space. If M scales by 2,
    /// points 1 apart in the object are 2 apart here, so the same Radius covers less of the mesh.
    /// </summary>
    bool Shaped(int i, Vector3 q, out float w) =>
        KernelMath.InRange(KernelMath.Measure(Vector3.Transform(V[i], M), Vector3.Transform(q, M), false, Shape), Radius, false, out w);

    bool SquaredIn(int i, Vector3 q, out float w) => KernelMath.InRange(Vector3.DistanceSquared(V[i], q), Radius, true, out w);

    bool Free(int i) => KernelMath.Free(U, i, Threshold);

    bool HasMean(int i) => Stamp != null && Stamp[i] == 1;

    /// <summary>
    /// Leaving by return means the vertex was out of reach or masked and stays unflagged; leaving
    /// by break flags it as brushed, even if it did not move.
    /// </summary>
    void Visit(OldBrushKind kind, int i, Vector3 q, bool direct, bool[] brushed)
    {
        float w;
        switch (kind)
        {
            case OldBrushKind.Smooth:
                if (!Shaped(i, q, out w) || !Free(i)) return;
                // Strength 0.25 at weight 0.5 gives 0.25, a quarter of the way to the mean. A
                // negative strength clamps to 0 and moves nothing.
                if (HasMean(i)) V[i] = Lerp(V[i], A![i], Clamp01(2f * Strength * w));
                break;
            case OldBrushKind.SmoothOld:
                if (!SquaredIn(i, q, out w) || !Free(i)) return;
                // The direction is normalised, so the step length depends on power and weight, not
                // on the distance to the mean: power 1 at weight 1 moves 0.01.
                if (HasMean(i)) V[i] += KernelMath.SafeNormalize(A![i] - V[i]) * Power * 0.01f * w;
                if (direct) Dragged = true;
                break;
            case OldBrushKind.Erase:
                if (!SquaredIn(i, q, out w) || !Free(i)) return;
                if (HasMean(i)) V[i] = Lerp(V[i], A![i], Clamp01(2f * Power * w));
                if (direct) Dragged = true;
                break;
            case OldBrushKind.Clay:
                if (!Shaped(i, q, out _) || !Free(i)) return;
                // Sets the position from the snapshot instead of adding to the current one, so
                // repeated steps do not pile up: strength 0.5 leaves the vertex 0.05 snapshot
                // normals from its base after one step or ten.
                V[i] = (i < OldVerts.Length ? OldVerts[i] : V[i]) + (i < OldNormals.Length ? OldNormals[i] : Vector3.Zero) * Strength * 0.1f;
                break;
            case OldBrushKind.Pinch:
                if (!SquaredIn(i, q, out _) || !Free(i)) return;
                // Covers 1% of the remaining distance to the centre, whatever the strength or
                // weight.
                V[i] += (q - V[i]) * 0.01f;
                if (direct) Dragged = true;
                break;
            case OldBrushKind.VertexColor:
                if (!SquaredIn(i, q, out w) || !Free(i)) return;
                C[i] = Lerp(C[i], Colour, Clamp01(Power * w));
                if (direct) Dragged = true;
                break;
            case OldBrushKind.DrawMask:
                // The mask brushes skip the Free test, otherwise vertices already masked could not
                // be changed back.
                if (!SquaredIn(i, q, out _)) return;
                C[i] = MaskColour;
                U[i].X = MaskTarget;
                if (direct) Dragged = true;
                break;
            case OldBrushKind.EraseMask:
                if (!SquaredIn(i, q, out w)) return;
                // The same fraction moves colour towards white and mask towards 1: with f 0.5, a
                // mask of 0.2 becomes 0.6.
                float f = Clamp01(w * Power);
                C[i] += (Color.White - C[i]) * f;
                U[i].X += (1f - U[i].X) * f;
                if (direct) Dragged = true;
                break;
            case OldBrushKind.Marking:
                if (!SquaredIn(i, q, out _)) return;
                break;
            case OldBrushKind.Flatten:
                if (!Shaped(i, q, out w) || !Free(i)) return;
                if (!direct)
                {
                    // The stroke plane lies on the direct side, so the vertex is mirrored over to
                    // it, cast there, and the hit is mirrored back.
                    if (Cast(Vector3.Transform(KernelMath.Mirror(V[i], Axis), M), out var hit))
                        V[i] = Lerp(V[i], KernelMath.Mirror(ToLocal(hit), Axis), Clamp01(0.5f * Strength * w));
                }
                else if (Cast(Vector3.Transform(V[i], M), out var hit)) V[i] = Lerp(V[i], ToLocal(hit), Clamp01(0.5f * Strength * w));
                break;
            case OldBrushKind.FlattenOld:
                if (!SquaredIn(i, q, out w) || !Free(i)) return;
                // Squaring the weight makes the effect fade faster towards the rim: power 100
                // gives 0.1 at weight 1 but 0.025 at weight 0.5.
                float t = Clamp01(0.001f * Power * w * w);
                if (!direct)
                {
                    if (Cast(KernelMath.Mirror(V[i], Axis), out var hit)) V[i] = Lerp(V[i], KernelMath.Mirror(hit, Axis), t);
                }
                else
                {
                    if (Cast(V[i], out var hit)) V[i] = Lerp(V[i], hit, t);
                    Dragged = true;
                }
                break;
        }
        brushed[i] = true;
    }

    // The view ray through the screen point of a world point, met with the stroke plane at a positive distance.
    readonly bool Cast(Vector3 world, out Vector3 hit)
    {
        // On false the callers leave the vertex where it is. On true the hit shares the vertex's
        // view ray, so moving towards it changes depth but not the place on screen.
        hit = default;
        if (Camera == null) return false;
        var ray = Camera.ScreenPointToRay(Camera.WorldToScreenPoint(world));
        if (!Plane.Raycast(ray, out float enter)) return false;
        hit = ray.GetPoint(enter);
        return true;
    }

    /// <summary>
    /// A placement that cannot be inverted, such as one with zero scale, returns the point
    /// unchanged.
    /// </summary>
    readonly Vector3 ToLocal(Vector3 world) => Matrix4x4.Invert(M, out var inv) ? Vector3.Transform(world, inv) : world;
}
