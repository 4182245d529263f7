using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Which passes of a static brush rule act on masked vertices.</summary>
internal enum StaticMaskTest { None, Both, MirroredOnly }

/// <summary>Neighbour averages a static brush rule reads.</summary>
[Flags]
internal enum StaticMeans { None = 0, Positions = 1, Mask = 2, Colours = 4 }

/// <summary>One pass of a rule on vertex i: f is the falloff, mirrored whether the mirrored hit point is the pass's.</summary>
internal delegate void StaticPass(StaticStroke s, int i, float f, bool mirrored);

/// <summary>A static brush rule: which passes test the mask, the averages it needs, what it reads, and the vertex loops it
/// runs (each loop visits every vertex, mirrored pass then primary). <see cref="Local"/>: distances in the mesh's space.</summary>
internal sealed record StaticRule(StaticMaskTest Mask, StaticMeans Means, StaticPass[] Loops, bool Local = false,
    bool ReadsNormals = false, bool ReadsOldVerts = false, bool ReadsOldNormals = false, bool ReadsColours = false);

/// <summary>One step of a static brush: the arrays it changes in place, the welded index, the hit points and the record
/// values the rules read, and the neighbour averages taken before the loops.</summary>
internal sealed class StaticStroke
{
    public required Vector3[] V;
    public Vector3[] Normals = [];
    public Color[] C = [];
    public required Vector2[] Mask;
    public required int[] Corners;
    public required int[] Merged;
    public required bool[] Brushed;
    public List<Vector3> OldV = [], OldN = [];
    public int N;
    public float Radius, Strength, MaskWeight;
    public Vector3 Hit, HitMirrored;
    /// <summary>Unit draw direction (zero when the given one is not longer than 1e-5).</summary>
    public Vector3 Dir;
    /// <summary>Local to world of the sculpted object (identity for the array kernels).</summary>
    public Matrix4x4 ToWorld = Matrix4x4.Identity, ToLocal = Matrix4x4.Identity;
    public int Mirror;
    public bool Toggle, RealTimeRemesh;
    public Color Picked;
    /// <summary>Queue moved vertices for refinement (the primary Draw pass).</summary>
    public bool QueueDraw;
    public List<int>? Queue;
    bool[]? _queued;
    /// <summary>The step's main camera and pointer ray (the dispatch's Flatten and Move).</summary>
    public Camera? Cam;
    public Ray Pointer;
    public Tarvex.Engine.Plane Plane;
    public Vector3 MoveOffset;

    public Vector3[] PosMean = [];
    public Color[] ColMean = [];
    public Vector2[] MaskMean = [];
    public int[] Stamp = [];
    public const int Stamped = 1;
    public int Last = -1;

    public bool HasMean(int i) => Stamp.Length > i && Stamp[i] == Stamped;

    /// <summary>Normalised, or zero when not longer than 1e-5.</summary>
    public static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    public static float Clamp01(float x) => x < 0 ? 0 : x > 1 ? 1 : x;

    public void Enqueue(int i)
    {
        if (Queue == null) return;
        if (_queued == null)
        {
            _queued = new bool[N];
            foreach (int q in Queue) if ((uint)q < (uint)N) _queued[q] = true;
        }
        if (_queued[i]) return;
        _queued[i] = true;
        Queue.Add(i);
    }

    /// <summary>The averages of <paramref name="means"/> over the welded index, from the values at this moment. The
    /// count pass runs first and throws on an index that names a vertex outside the arrays.</summary>
    public void TakeMeans(StaticMeans means)
    {
        if (means == StaticMeans.None) return;
        int tris = Merged.Length / 3;
        var list = new int[tris];
        for (int t = 0; t < tris; t++) list[t] = t;
        var counts = new int[N];
        NeighbourMeans.Count(Merged, list, tris, counts, N);
        Stamp = new int[N];
        if ((means & StaticMeans.Positions) != 0)
        {
            PosMean = new Vector3[N];
            NeighbourMeans.Means<Vector3, Vector3Value>(V, Merged, Corners, list, tris, counts, PosMean, Stamp, Stamped, spread: true);
        }
        if ((means & StaticMeans.Mask) != 0)
        {
            MaskMean = new Vector2[N];
            NeighbourMeans.Means<Vector2, Vector2Value>(Mask, Merged, Corners, list, tris, counts, MaskMean, Stamp, Stamped, spread: true);
        }
        if ((means & StaticMeans.Colours) != 0)
        {
            ColMean = new Color[N];
            NeighbourMeans.Means<Color, ColorValue>(C, Merged, Corners, list, tris, counts, ColMean, Stamp, Stamped, spread: true);
        }
    }

    /// <summary>Runs the rule's loops: for every vertex in index order the mirrored pass (when a mirror axis is set), then
    /// the primary pass on its result; a pass acts within the radius (and on free vertices where the rule tests the
    /// mask) and flags the vertex.</summary>
    public void Run(StaticRule rule, Func<Vector3, Vector3, float> stroke)
    {
        var hitW = rule.Local ? Hit : Vector3.Transform(Hit, ToWorld);
        var hitMW = rule.Local ? HitMirrored : Vector3.Transform(HitMirrored, ToWorld);
        bool maskMirrored = rule.Mask is StaticMaskTest.Both or StaticMaskTest.MirroredOnly;
        bool maskPrimary = rule.Mask == StaticMaskTest.Both;
        foreach (var pass in rule.Loops)
            for (int i = 0; i < N; i++)
            {
                if (Mirror != 0)
                {
                    float d = stroke(Place(i, rule.Local), hitMW);
                    if (d <= Radius && (!maskMirrored || Mask[i].X >= MaskWeight))
                    {
                        pass(this, i, 1f - d / Radius, true);
                        Brushed[i] = true;
                    }
                }
                float dp = stroke(Place(i, rule.Local), hitW);
                if (dp <= Radius && (!maskPrimary || Mask[i].X >= MaskWeight))
                {
                    pass(this, i, 1f - dp / Radius, false);
                    Brushed[i] = true;
                }
            }
    }

    Vector3 Place(int i, bool local) => local ? V[i] : Vector3.Transform(V[i], ToWorld);

    public Vector3 Mirrored(Vector3 p) => KernelMath.Mirror(p, Mirror);
}
