using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The arrays of one per-object finish run, handed from the main thread to the worker steps and back. Everything the
/// steps read is copied in when the run is read (the object's average edge length, the class's weight and switches), so a
/// step touches nothing but this record. The steps are those of the finish kernel in its main-thread adjacency form:
/// position weld; neighbour lists; snap (T = average × weight, strict, vertex 0 never moved); crack closing (in-order
/// 0.333 blend, vertex 0 never a partner); degenerate drop and weld; fan fix (walking on to the last sparse neighbour or
/// stopping at the first) with its drop and weld. No early stops, no bone weights; every list of the mesh shares the one
/// vertex set.
/// </summary>
internal sealed class RemeshFinishWork
{
    readonly FinishKernel _k = new();

    /// <summary>Positions, one per vertex.</summary>
    public Vector3[] vertices { get => _k.V; set => _k.V = value; }
    /// <summary>One triangle list per submesh (3 corners a triangle), in submesh order.</summary>
    public int[][] triangles { get => _k.Lists; set => _k.Lists = value; }
    /// <summary>RGBA colours, one per vertex (white where the mesh had none).</summary>
    public Color[] colors { get => _k.C; set => _k.C = value; }
    /// <summary>UV channels 1 to 4, one 2-float value per vertex each ((1, 1) where the mesh lacked the channel); channel 4's
    /// x is the sculpt mask, treated like any other value.</summary>
    public Vector2[] uv { get => _k.UV[0]; set => _k.UV[0] = value; }
    public Vector2[] vectorArray3 { get => _k.UV[1]; set => _k.UV[1] = value; }
    public Vector2[] vectorArray4 { get => _k.UV[2]; set => _k.UV[2] = value; }
    public Vector2[] vectorArray5 { get => _k.UV[3]; set => _k.UV[3] = value; }

    /// <summary>The object's average edge length when the run was read; 0 = the snap measures it.</summary>
    public float avgPointDist;
    /// <summary>The class's snap weight when the run was read.</summary>
    public float retopoWeight;
    /// <summary>The class's switches of the crack closing and the fan fix when the run was read.</summary>
    public bool AutoCloseHole, AutoFixBlackPoly;
    /// <summary>The average the snap measured (0 when it measured none); the apply stores it on the object.</summary>
    public float MeasuredAverage;
    /// <summary>The snap was skipped because the mesh has no edge to measure.</summary>
    public bool SnapSkipped;

    /// <summary>Slices of the average edge length, whatever the engines' slice statics hold.</summary>
    public const int Slices = 4;

    /// <summary>Copies every list, the colours and the four UV channels of <paramref name="mesh"/> (filled where missing)
    /// and the inputs of the steps.</summary>
    public static RemeshFinishWork Read(Mesh mesh, float avgPointDist, float retopoWeight, bool autoCloseHole, bool autoFixBlackPoly)
    {
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        var w = new RemeshFinishWork
        {
            avgPointDist = avgPointDist, retopoWeight = retopoWeight,
            AutoCloseHole = autoCloseHole, AutoFixBlackPoly = autoFixBlackPoly,
        };
        w._k.V = t.V;
        w._k.Lists = t.Lists;
        w._k.C = t.C;
        w._k.UV = t.UV;
        return w;
    }

    /// <summary>The kernel's options for this run; <paramref name="snap"/> false leaves the snap out, <paramref name="walkOn"/>
    /// lets the fan fix go on to the last sparse neighbour.</summary>
    public FinishOptions Options(bool snap, bool walkOn) =>
        new(JobPath: false, float.NaN, AutoCloseHole, AutoFixBlackPoly, AdjOrder.Triangle, EarlyEnd: false, RecordAll: true,
            DropBeforeLastWeld: true, Measure: snap ? SnapThreshold : null, ValenceWalkOn: walkOn, SumBlend: true);

    /// <summary>Step 1: weld by exact position over all vertices (the first keeps its attributes; unused vertices stay).</summary>
    public void PositionWeld() => _k.WeldByPosition();

    /// <summary>Steps 2 to 6 as one worker step.</summary>
    public void RunKernel(bool snap, bool walkOn) => _k.RunAfterWeld(Options(snap, walkOn));

    /// <summary>Step 2: the neighbour lists of the current triangles.</summary>
    public void NeighbourLists() => _k.BuildAdjacency();

    /// <summary>Step 3: the snap over the neighbour lists of step 2.</summary>
    public void Snap()
    {
        float T = SnapThreshold(_k.V, _k.Lists);
        if (T > 0) _k.Snap(T, AdjOrder.Triangle);
    }

    /// <summary>Step 4: the crack closing, when its switch is on.</summary>
    public void CloseCracks()
    {
        if (AutoCloseHole) _k.FillCracks(Options(true, true));
    }

    /// <summary>Step 5: collapsed triangles dropped, then the position weld.</summary>
    public void Rebuild()
    {
        _k.RemoveDegenerate();
        _k.WeldByPosition();
    }

    /// <summary>Step 6, when its switch is on: fresh neighbour lists, the fan fix, then the rebuild.</summary>
    public void FanFix(bool walkOn)
    {
        if (!AutoFixBlackPoly) return;
        _k.BuildAdjacency();
        _k.FixValence(Options(true, walkOn));
        Rebuild();
    }

    // The stored average, or one measured from the welded arrays; 0 skips the snap (with a log line).
    float SnapThreshold(Vector3[] v, int[][] lists)
    {
        float avg = avgPointDist;
        if (avg == 0)
        {
            int total = 0;
            foreach (var l in lists) total += l.Length;
            var all = new int[total];
            int at = 0;
            foreach (var l in lists) { l.CopyTo(all, at); at += l.Length; }
            avg = MeasuredAverage = SculptEngine.AveragePointDistance(v, all, Slices);
        }
        if (avg == 0)
        {
            SnapSkipped = true;
            Log.Info("Remesh finish: the mesh has no edge to measure; the snap is skipped");
            return 0f;
        }
        return avg * retopoWeight;
    }
}
