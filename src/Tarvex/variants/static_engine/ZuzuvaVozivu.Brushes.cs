using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The static engine's older brush step and its heavy array kernels: one two-pass loop (StaticStroke.Run) driven by a
// rule per brush name, one table for the step on the current mesh and one for the kernels on handed-in arrays.
public partial class ZuzuvaVozivu
{
    static readonly Func<Vector3, Vector3, float> Stroke = GetStroke;
    static readonly Color MaskGrey = new(0.5f, 0.5f, 0.5f, 1), White = new(1, 1, 1, 1);
    static int _heavyBusy;

    static float W(StaticStroke s, float f) => StaticStroke.Clamp01(f * s.Strength);

    static void DrawPass(StaticStroke s, int i, float f, bool m)
    {
        var o = s.Dir * (s.Strength * -0.1f * f);
        if (m) { s.V[i] += s.Mirrored(o); return; }
        s.V[i] += o;
        if (s.QueueDraw) s.Enqueue(i);
    }

    static void ExtrudePass(StaticStroke s, int i, float f, bool m) => s.V[i] = s.OldV[i] + s.OldN[i] * (s.Strength * 0.05f);

    static void SmoothStep(StaticStroke s, int i, float f)
    {
        if (s.HasMean(i)) s.V[i] = EngineIndexKernels.StepToward(s.V[i], s.PosMean[i], s.Strength * 0.01f * f);
    }

    static void SmoothBlend(StaticStroke s, int i, float f)
    {
        if (!s.HasMean(i)) return;
        float t = StaticStroke.Clamp01(f * s.Strength * 2f);
        s.V[i] = s.PosMean[i] * t + s.V[i] * (1 - t);
    }

    static void MaskBlur(StaticStroke s, int i, float f)
    {
        if (s.HasMean(i)) s.Mask[i].X += (s.MaskMean[i].X - s.Mask[i].X) * W(s, f);
    }

    static void ColourPass(StaticStroke s, int i, float f, bool m)
    {
        if (!s.Toggle) s.C[i] = s.C[i] + (s.Picked - s.C[i]) * W(s, f);
        else if (s.HasMean(i)) s.C[i] = s.C[i] + (s.ColMean[i] - s.C[i]) * W(s, f);
    }

    static void NoPass(StaticStroke s, int i, float f, bool m) { }

    // The step's rules (BrushString, MeshPainter.textureToggle).
    static readonly StaticRule DrawRule = new(StaticMaskTest.Both, StaticMeans.None, [DrawPass]);
    static readonly StaticRule ExtrudeRule = new(StaticMaskTest.Both, StaticMeans.None, [ExtrudePass], ReadsOldVerts: true, ReadsOldNormals: true);
    static readonly StaticRule StepSmoothRule = new(StaticMaskTest.Both, StaticMeans.Positions, [(s, i, f, m) =>
    {
        var before = s.V[i];
        SmoothStep(s, i, f);
        if (!m && s.V[i] != before) Log.Info("Applying smooth");
    }], Local: true);
    static readonly StaticRule StepSmoothNotGoodRule = new(StaticMaskTest.MirroredOnly, StaticMeans.Positions, [(s, i, f, m) => SmoothBlend(s, i, f)]);
    static readonly StaticRule FlagRule = new(StaticMaskTest.None, StaticMeans.None, [NoPass]);
    static readonly StaticPass MaskDarken = (s, i, f, m) =>
    {
        float w = W(s, f);
        s.C[i] = s.C[i] + (MaskGrey - s.C[i]) * w;
        s.Mask[i].X += (0 - s.Mask[i].X) * w;
    };
    static readonly StaticPass Blur = (s, i, f, m) => MaskBlur(s, i, f);
    static readonly StaticRule StepDrawMaskRule = new(StaticMaskTest.None, StaticMeans.None, [MaskDarken], ReadsColours: true);
    static readonly StaticRule StepDrawMaskToggledRule = new(StaticMaskTest.None, StaticMeans.Mask, [Blur, MaskDarken], ReadsColours: true);
    static readonly StaticRule StepEraseMaskRule = new(StaticMaskTest.None, StaticMeans.None, [(s, i, f, m) =>
    {
        float w = W(s, f);
        s.C[i] = s.C[i] + (White - s.C[i]) * w;
        s.Mask[i].X += (1 - s.Mask[i].X) * w;
    }], ReadsColours: true);
    static readonly StaticRule StepEraseMaskToggledRule = new(StaticMaskTest.None, StaticMeans.Mask, [Blur]);
    static readonly StaticRule ColourRule = new(StaticMaskTest.Both, StaticMeans.None, [ColourPass], ReadsColours: true);
    static readonly StaticRule ColourToggledRule = new(StaticMaskTest.Both, StaticMeans.Colours, [ColourPass], ReadsColours: true);
    static readonly StaticRule StepInflatRule = new(StaticMaskTest.Both, StaticMeans.None,
        [(s, i, f, m) => s.V[i] += 0.05f * (s.V[i] - (m ? s.HitMirrored : s.Hit))]);
    static readonly StaticRule StepMoveRule = new(StaticMaskTest.Both, StaticMeans.None, [(s, i, f, m) =>
    {
        if (m) { s.V[i] += s.Mirrored(s.MoveOffset) * f; return; }
        Log.Info("Moving");
        s.V[i] += s.MoveOffset * f;
    }]);
    static readonly StaticRule StepFlattenRule = new(StaticMaskTest.Both, StaticMeans.None, [FlattenPass]);
    static readonly StaticRule StepPinchRule = new(StaticMaskTest.Both, StaticMeans.None, [(s, i, f, m) =>
    {
        if (m) { s.V[i] += s.OldN[i] * (s.Strength * -0.01f * f); return; }
        var n = s.RealTimeRemesh ? s.OldN[i] : s.Normals[i];
        s.V[i] += n * (-0.1f * 0.01f * f);
    }], ReadsNormals: true, ReadsOldNormals: true);

    /// <summary>The step's rule of a brush name, or null for a name without one ("Lower" among them).</summary>
    internal static StaticRule? StepRule(string? name, bool toggle) => name switch
    {
        "Draw" => DrawRule,
        "Extrude" => ExtrudeRule,
        "Smooth" => StepSmoothRule,
        "SmoothNotGood" => StepSmoothNotGoodRule,
        "IncreasePoly" or "ReducePoly" => FlagRule,
        "DrawMask" => toggle ? StepDrawMaskToggledRule : StepDrawMaskRule,
        "EraseMask" => toggle ? StepEraseMaskToggledRule : StepEraseMaskRule,
        "VertexColor" => toggle ? ColourToggledRule : ColourRule,
        "Vertexfill" => toggle ? ColourToggledRule : ColourRule,
        "Inflat" => StepInflatRule,
        "Move" => StepMoveRule,
        "Flatten" => StepFlattenRule,
        "Pinch" => StepPinchRule,
        _ => null,
    };

    // Flatten: blends towards where the ray through the vertex's screen point meets the stroke plane, only on a meeting
    // in front of the camera.
    static void FlattenPass(StaticStroke s, int i, float f, bool m)
    {
        var p = s.V[i];
        var world = Vector3.Transform(m ? s.Mirrored(p) : p, s.ToWorld);
        var q = s.Cam!.ScreenPointToRay(s.Cam.WorldToScreenPoint(world));
        if (!s.Plane.Raycast(q, out float e)) return;
        var t = Vector3.Transform(q.GetPoint(e), s.ToLocal);
        if (m) t = s.Mirrored(t);
        float k = StaticStroke.Clamp01(f * (f * s.Strength * 0.01f));
        s.V[i] = t * k + p * (1 - k);
    }

    // The kernels' rules.
    static StaticPass NormalPush(float sign) => (s, i, f, m) =>
    {
        var n = m || s.RealTimeRemesh ? s.OldN[i] : s.Normals[i];
        s.V[i] += n * (s.Strength * (0.01f * sign) * f);
    };
    static readonly StaticRule HeavyDrawRule = new(StaticMaskTest.Both, StaticMeans.None, [DrawPass], Local: true);
    static readonly StaticRule HeavyInflatRule = new(StaticMaskTest.Both, StaticMeans.None, [NormalPush(1)], Local: true, ReadsNormals: true, ReadsOldNormals: true);
    static readonly StaticRule HeavyPinchRule = new(StaticMaskTest.Both, StaticMeans.None, [NormalPush(-1)], Local: true, ReadsNormals: true, ReadsOldNormals: true);
    static readonly StaticRule HeavyExtrudeRule = new(StaticMaskTest.Both, StaticMeans.None, [ExtrudePass], Local: true, ReadsOldVerts: true, ReadsOldNormals: true);
    static readonly StaticRule HeavySmoothRule = new(StaticMaskTest.MirroredOnly, StaticMeans.Positions, [(s, i, f, m) => SmoothStep(s, i, f)], Local: true);
    static readonly StaticRule HeavySmoothNotGoodRule = new(StaticMaskTest.MirroredOnly, StaticMeans.Positions, [(s, i, f, m) => SmoothBlend(s, i, f)], Local: true);
    static readonly StaticRule HeavyMaskToggledRule = new(StaticMaskTest.None, StaticMeans.Mask, [Blur], Local: true);
    static readonly StaticRule HeavyMaskRule = new(StaticMaskTest.None, StaticMeans.None, [(s, i, f, m) =>
    {
        float w = W(s, f);
        if (!m) s.C[i] = s.C[i] + (MaskGrey - s.C[i]) * w;
        s.Mask[i].X -= s.Mask[i].X * w;
        s.Last = i;
    }], Local: true, ReadsColours: true);
    static readonly StaticRule HeavyColourRule = ColourRule with { Local = true };
    static readonly StaticRule HeavyColourToggledRule = ColourToggledRule with { Local = true };

    /// <summary>The kernels' rule of a brush name, or null ("Move", "Flatten" and names outside the table).</summary>
    internal static StaticRule? HeavyRule(string? name, bool toggle) => name switch
    {
        "Draw" => HeavyDrawRule,
        "Inflat" => HeavyInflatRule,
        "Pinch" => HeavyPinchRule,
        "Extrude" => HeavyExtrudeRule,
        "Smooth" => HeavySmoothRule,
        "SmoothNotGood" => HeavySmoothNotGoodRule,
        "DrawMask" => toggle ? HeavyMaskToggledRule : HeavyMaskRule,
        "VertexColor" => toggle ? HeavyColourToggledRule : HeavyColourRule,
        _ => null,
    };

    /// <summary>One step of the active brush on <see cref="currentMesh"/> at <see cref="BrushHitPos"/> (the previous hit
    /// for "Draw" and "Lower") with the main camera's ray through the pointer. The mesh's arrays are copied (missing
    /// colours white, a missing mask (1, 1)), changed by the brush's rule and written back (positions, colours, mask; the
    /// lists stay); <see cref="IsDoneSmooth"/> is set after the write-back. A hit at the origin, a radius of 0 or less, and
    /// "Move" with the pointer outside the radius write nothing. A step that cannot run (no object, mesh or camera, a
    /// snapshot or normal array shorter than the mesh) throws before anything changes.</summary>
    public static void SculptDraw()
    {
        Log.Info("Made it to scupltdraw");
        IsDoneSmooth = false;
        Log.Info("brushstring " + BrushString);
        var obj = currentObject ?? throw new InvalidOperationException("The static engine has no current object.");
        var mesh = currentMesh ?? throw new InvalidOperationException("The static engine has no current mesh.");
        var cam = Camera.Main ?? throw new InvalidOperationException("The static brush step needs a main camera.");
        var tr = obj.Transform;
        var ray = cam.ScreenPointToRay(Input.MousePosition);
        var l = Vector3.Transform(ray.Direction, Quaternion.Inverse(tr.Rotation));
        var sc = tr.LocalScale;

        var w = StaticWorkCopy.Read(mesh);
        int n = w.N;
        var normals = mesh.Normals;
        var brushed = IsBrushedArray is { } b && b.Length == n ? b : new bool[n];
        bool rebuild = mergedtris == null || mergedtris.Length != w.All.Length || !_index.Fits(mesh, mergedtris, null) || !Names(mergedtris, n);
        var merged = rebuild ? EngineIndexKernels.Merge(w.V, w.All) : mergedtris!;
        var oldV = IsOldVertList && oldVertList.Count != n ? new List<Vector3>(w.V) : oldVertList;
        var oldN = IsOldNormList && oldNormalList.Count != normals.Length ? new List<Vector3>(normals) : oldNormalList;

        float r = BrushRadius;
        if (GlobalBrushRad) r = BrushRadius * GetHandleSize(Vector3.Transform(mesh.Bounds.Center, tr.LocalToWorldMatrix)) * 2f;
        var hit = BrushString is "Draw" or "Lower" ? BrushOldHitPos : BrushHitPos;
        if (hit.LengthSquared() < 1e-10f || !(r > 0)) return;

        bool toggle = MeshPainter.textureToggle;
        var rule = StepRule(BrushString, toggle);
        if (rule != null) Require(rule, n, normals.Length, oldV.Count, oldN.Count, n);
        if (rule == StepMoveRule)
        {
            var hw = Vector3.Transform(hit, tr.LocalToWorldMatrix);
            var c = cam.ScreenPointToRay(cam.WorldToScreenPoint(hw));
            var pp = ray.GetPoint(Vector3.Distance(c.Origin, hw));
            if (GetStroke(pp, hw) > r) return;
        }

        IsBrushedArray = brushed;
        if (rebuild) { mergedtris = merged; _index.Remember(mesh, merged, null); }
        oldVertList = oldV;
        oldNormalList = oldN;

        var s = new StaticStroke
        {
            V = w.V, Normals = normals, C = w.C, Mask = w.Mask, Corners = w.All, Merged = merged, Brushed = brushed,
            OldV = oldV, OldN = oldN, N = n, Radius = r, Strength = BrushStrength, MaskWeight = maskWeight,
            Hit = hit, HitMirrored = GetSymmetry(hit), Mirror = smode,
            Dir = StaticStroke.Unit(new Vector3(l.X / sc.X, l.Y / sc.Y, l.Z / sc.Z)),
            ToWorld = tr.LocalToWorldMatrix, ToLocal = tr.WorldToLocalMatrix,
            Toggle = toggle, RealTimeRemesh = IsRealTimeAutoRemesh, Picked = MainGui.colorpicked,
            QueueDraw = n <= 19999 && MainGui.dynamesh, Queue = VertsTesselation,
            Cam = cam, Pointer = ray, MoveOffset = PaintVerts.moveresults,
        };
        if (BrushString == "Vertexfill" && !toggle)
        {
            for (int i = 0; i < n; i++)
                if (s.Mask[i].X >= maskWeight) { s.C[i] = s.Picked; brushed[i] = true; }
        }
        else if (rule != null)
        {
            if (rule == DrawRule) Log.Info("Drawing");
            if (rule == ExtrudeRule) Log.Info("Extruding" + oldN.Count.ToString(EngineCulture.Culture));
            if (rule == StepFlattenRule) { strokePlane.Normal = -ray.Direction; s.Plane = strokePlane; }
            s.TakeMeans(rule.Means);
            s.Run(rule, Stroke);
        }
        w.WriteVertexChannels(mesh, 1 << SculptEngine.MaskChannel);
        IsDoneSmooth = true;
    }

    /// <summary>One heavy step on the caller's arrays (local space): the rule of <see cref="BrushString"/> within
    /// <paramref name="num2"/> of <paramref name="zero"/> and, with a mirror axis, of its mirror image; the vertices it
    /// acts on are flagged in <see cref="IsBrushedArray"/>, "Draw" queues them in <see cref="VertsTesselation"/>.
    /// <see cref="verticesThread"/> names <paramref name="vertices"/> afterwards. A hit at the origin or a radius of 0 or
    /// less changes nothing. Arrays shorter than the vertex count, or a welded index that does not fit even when rebuilt
    /// from <see cref="currentMesh"/>, throw before anything changes. Main thread only: entering a kernel while another
    /// runs throws.</summary>
    public static void SculptHeavy(Vector3[] vertices, Vector3[] normals, int[] triangles, Color[] colors, float num2,
        Vector2[] vectorArray3, Vector3 zero, Vector3 vector)
    {
        EnterHeavy();
        try
        {
            ArgumentNullException.ThrowIfNull(vertices);
            int n = vertices.Length;
            bool toggle = MeshPainter.textureToggle;
            var rule = HeavyRule(BrushString, toggle);
            if (zero.LengthSquared() >= 1e-10f && num2 > 0 && rule != null)
            {
                Require(rule, vectorArray3?.Length ?? 0, normals?.Length ?? 0, oldVertList.Count, oldNormalList.Count, n, colors?.Length ?? 0, flags: true);
                var merged = rule.Means == StaticMeans.None ? [] : HeavyIndex(triangles, n);
                if (rule == HeavyDrawRule) Log.Info("Drawing");
                if (rule == HeavyExtrudeRule) Log.Info("Extruding" + oldNormalList.Count.ToString(EngineCulture.Culture));
                if (BrushString == "VertexColor")
                    Log.Info("color lenth" + colors!.Length.ToString(EngineCulture.Culture) + " verts count" + n.ToString(EngineCulture.Culture));
                var s = Heavy(vertices, vectorArray3!, zero, vector, num2, n);
                s.Normals = normals ?? []; s.C = colors ?? []; s.Corners = triangles ?? []; s.Merged = merged;
                s.Toggle = toggle;
                s.TakeMeans(rule.Means);
                s.Run(rule, Stroke);
                if (rule == HeavyMaskRule && s.Last >= 0)
                    Log.Info("vector value " + s.Last.ToString(EngineCulture.Culture) + " " + vectorArray3![s.Last].X.ToString(EngineCulture.Culture));
            }
            verticesThread = vertices;
        }
        finally { Volatile.Write(ref _heavyBusy, 0); }
    }

    /// <summary>The "Draw" rule of <see cref="SculptHeavy"/> without the hit test and the brush switch; then, when
    /// <see cref="isMultiThreaded"/>, sleeps 1000 / <see cref="threadFpsCap"/> ms (0 when the cap is 0 or less).</summary>
    public static void DrawHeavy(Vector3[] vertices, float num2, Vector2[] vectorArray3, Vector3 zero, Vector3 vector)
    {
        EnterHeavy();
        try
        {
            ArgumentNullException.ThrowIfNull(vertices);
            int n = vertices.Length;
            Require(HeavyDrawRule, vectorArray3?.Length ?? 0, 0, 0, 0, n, flags: true);
            Log.Info("Drawing");
            if (num2 > 0) Heavy(vertices, vectorArray3!, zero, vector, num2, n).Run(HeavyDrawRule, Stroke);
            if (isMultiThreaded && threadFpsCap > 0) Thread.Sleep(1000 / threadFpsCap);
            verticesThread = vertices;
        }
        finally { Volatile.Write(ref _heavyBusy, 0); }
    }

    static StaticStroke Heavy(Vector3[] vertices, Vector2[] mask, Vector3 zero, Vector3 vector, float r, int n) => new()
    {
        V = vertices, Mask = mask, Corners = [], Merged = [], Brushed = IsBrushedArray!, OldV = oldVertList, OldN = oldNormalList,
        N = n, Radius = r, Strength = BrushStrength, MaskWeight = maskWeight, Hit = zero, HitMirrored = GetSymmetry(zero),
        Mirror = smode, Dir = StaticStroke.Unit(vector), RealTimeRemesh = IsRealTimeAutoRemesh, Picked = MainGui.colorpicked,
        QueueDraw = true, Queue = VertsTesselation,
    };

    static void EnterHeavy()
    {
        if (Interlocked.Exchange(ref _heavyBusy, 1) != 0) throw new InvalidOperationException("A heavy brush kernel is already running.");
    }

    // Every array a rule reads holds one entry per vertex; checked before anything changes. colours: the colour count
    // (the step pads its own); the kernels also need the record's brushed flags.
    static void Require(StaticRule rule, int mask, int normals, int oldVerts, int oldNormals, int n, int colours = -1, bool flags = false)
    {
        if (mask < n) throw new IndexOutOfRangeException($"The mask holds {mask} entries for {n} vertices.");
        if (flags && (IsBrushedArray?.Length ?? 0) < n)
            throw new IndexOutOfRangeException($"The brushed flags hold {IsBrushedArray?.Length ?? 0} entries for {n} vertices.");
        if (rule.ReadsColours && colours >= 0 && colours < n) throw new IndexOutOfRangeException($"The colours hold {colours} entries for {n} vertices.");
        if (rule.ReadsNormals && !IsRealTimeAutoRemesh && normals < n) throw new IndexOutOfRangeException($"The normals hold {normals} entries for {n} vertices.");
        if (rule.ReadsOldVerts && oldVerts < n) throw new IndexOutOfRangeException($"The position snapshot holds {oldVerts} entries for {n} vertices.");
        if (rule.ReadsOldNormals && oldNormals < n) throw new IndexOutOfRangeException($"The normal snapshot holds {oldNormals} entries for {n} vertices.");
    }

    // The welded index for the kernels' averages: the record's when it fits the arrays, else rebuilt once from the
    // current mesh (logged); one that still does not fit throws with the record's index as it was.
    static int[] HeavyIndex(int[] triangles, int n)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (Fits(mergedtris, triangles, n)) return mergedtris!;
        var old = mergedtris;
        var mesh = currentMesh ?? throw new InvalidOperationException("The welded index does not fit and there is no current mesh to rebuild it from.");
        MergetriGenerate(mesh);
        if (!Fits(mergedtris, triangles, n))
        {
            mergedtris = old;
            throw new IndexOutOfRangeException("The welded index does not fit the arrays.");
        }
        if (DebugMode) Log.Info("Mesh get error.ZuzuvaVozivu fix that automatically");
        return mergedtris!;
    }

    static bool Fits(int[]? merged, int[] triangles, int n) => merged != null && triangles.Length >= merged.Length && Names(merged, n)
        && Names(triangles.AsSpan(0, merged.Length), n);

    static bool Names(ReadOnlySpan<int> index, int n)
    {
        foreach (int v in index) if ((uint)v >= (uint)n) return false;
        return true;
    }
}
