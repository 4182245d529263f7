using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The brush branches: one row per brush name with its job strategy, its main-thread strategy and the mirror condition
// of its main-thread passes. The live step (SculptDraw) and the asynchronous dispatcher (SculptDrawAsync) both read
// this table; what differs between them comes in through BranchOptions. A row's job strategy runs when its switch is
// on (useJobsSystem, or the component's useJobs for DrawMask); a row without one always runs its main-thread strategy.
public partial class SculptEngine
{
    /// <summary>Which switch picks a row's job strategy.</summary>
    enum JobSwitch { System, Component }

    /// <summary>Mirror condition of a main-thread pass.</summary>
    enum MirrorRule { None, SymmetryOn, AxisSet }

    /// <summary>What a dispatcher passes to the strategies.</summary>
    sealed class BranchOptions
    {
        /// <summary>Rows only the asynchronous dispatcher reaches ("Lower", "Move_Snake", "BETA_Repair").</summary>
        public required bool AsyncRows;
        /// <summary>DrawMask does nothing while the box selection is on.</summary>
        public required bool BoxTest;
        /// <summary>Smooth's job path logs its own failures instead of passing them on.</summary>
        public required bool SmoothCatches;
        /// <summary>EraseMask reads Shift from the current GUI event (none current: no Shift), else from the input.</summary>
        public required bool GuiEventShift;
        /// <summary>Flatten leaves a vertex whose ray does not meet the plane ahead of the camera.</summary>
        public required bool FlattenNeedsHit;

        public static readonly BranchOptions Live = new()
        {
            AsyncRows = false, BoxTest = true, SmoothCatches = true, GuiEventShift = false, FlattenNeedsHit = false,
        };

        public static readonly BranchOptions Async = new()
        {
            AsyncRows = true, BoxTest = false, SmoothCatches = false, GuiEventShift = true, FlattenNeedsHit = true,
        };
    }

    /// <summary>One strategy call: the brush name, the row's mirror conditions as they hold now, the options and the
    /// pointer's world point (Move_Snake).</summary>
    readonly struct BranchCall(string brush, bool mirror, bool blurMirror, BranchOptions options, Vector3 pointer)
    {
        public readonly string Brush = brush;
        public readonly bool Mirror = mirror, BlurMirror = blurMirror;
        public readonly BranchOptions Options = options;
        public readonly Vector3 Pointer = pointer;
    }

    delegate void BranchStrategy(SculptEngine e, BrushStep s, in BranchCall c);

    /// <summary>A job strategy whose handles are awaited (frames go on meanwhile): false when the mesh changed meanwhile
    /// and nothing was written. <paramref name="shape"/> and <paramref name="topology"/>: the mesh's counters at set-up.</summary>
    delegate Task<bool> AwaitedStrategy(SculptEngine e, BrushStep s, int shape, int topology);

    /// <summary>A row of the branch table. <see cref="Mirror"/>: the main-thread passes' condition; <see cref="BlurMirror"/>:
    /// that of the Shift blur where it differs. <see cref="ReadsSnapshots"/>: the branch reads the position or normal
    /// snapshots. <see cref="Awaited"/>: the asynchronous dispatcher's form of the job strategy.</summary>
    sealed record BrushBranch(string[] Names, JobSwitch Switch, BranchStrategy? Job, BranchStrategy Main, MirrorRule Mirror)
    {
        public MirrorRule BlurMirror { get; init; } = Mirror;
        public bool ReadsSnapshots { get; init; }
        public bool AsyncOnly { get; init; }
        public AwaitedStrategy? Awaited { get; init; }
    }

    static readonly BrushBranch[] BranchRows =
    [
        new(["Draw", "DrawBuild"], JobSwitch.System, static (SculptEngine e, BrushStep s, in BranchCall c) => e.DrawJobs(s),
            static (SculptEngine e, BrushStep s, in BranchCall c) => Log.Info("Without Jobs system"), MirrorRule.None)
        { Awaited = static (e, s, shape, topology) => e.DrawAsync(s, shape, topology) },
        new(["Clay"], JobSwitch.System, static (SculptEngine e, BrushStep s, in BranchCall c) => e.ClayJobs(s),
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.MainLoop(s, c.Mirror, new ClayRule(s)), MirrorRule.SymmetryOn)
        { ReadsSnapshots = true },
        new(["Lower"], JobSwitch.System, static (SculptEngine e, BrushStep s, in BranchCall c) => e.ClayJobs(s),
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.MainLoop(s, c.Mirror, new ClayRule(s)), MirrorRule.SymmetryOn)
        { ReadsSnapshots = true, AsyncOnly = true },
        new(["Crease", "Pinch"], JobSwitch.System, static (SculptEngine e, BrushStep s, in BranchCall c) => e.CreaseJobs(s),
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.MainLoop(s, c.Mirror, new PushRule(s, -0.02f)), MirrorRule.SymmetryOn)
        { ReadsSnapshots = true },
        new(["Inflat"], JobSwitch.System, static (SculptEngine e, BrushStep s, in BranchCall c) => e.InflatJobs(s),
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.MainLoop(s, c.Mirror, new PushRule(s, 0.02f)), MirrorRule.SymmetryOn)
        { ReadsSnapshots = true },
        new(["Extrude"], JobSwitch.System, static (SculptEngine e, BrushStep s, in BranchCall c) => e.ExtrudeJobs(s),
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.MainLoop(s, c.Mirror, new SnapshotRule(s, e.PowerStrength * 0.01f)), MirrorRule.AxisSet)
        { ReadsSnapshots = true },
        new(["Dig"], JobSwitch.System, null,
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.MainLoop(s, c.Mirror, new SnapshotRule(s, -BrushStrength * 0.1f)), MirrorRule.AxisSet)
        { ReadsSnapshots = true },
        new(["Flatten"], JobSwitch.System, null, static (SculptEngine e, BrushStep s, in BranchCall c) =>
        {
            if (c.Options.FlattenNeedsHit) e.FlattenHit(s, c.Mirror);
            else e.MainLoop(s, c.Mirror, new FlattenRule(s));
        }, MirrorRule.SymmetryOn),
        new(["Move_Snake"], JobSwitch.System, null,
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.MoveSnake(s, c.Pointer), MirrorRule.None)
        { AsyncOnly = true },
        new(["Smooth"], JobSwitch.System,
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.SmoothJobs(s, erase: false, handleFailure: c.Options.SmoothCatches),
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.NeighbourMainThread(s, c.Mirror, spread: true, 2f * MathF.Abs(BrushStrength)),
            MirrorRule.SymmetryOn),
        new(["Erase"], JobSwitch.System, static (SculptEngine e, BrushStep s, in BranchCall c) => e.SmoothJobs(s, erase: true),
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.NeighbourMainThread(s, c.Mirror, spread: true, 2f * BrushStrength),
            MirrorRule.AxisSet),
        new(["VertexColor", "VertexColorErase"], JobSwitch.System,
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.ColorBrush(s, ColorTarget(c.Brush), jobs: true, c.Mirror),
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.ColorBrush(s, ColorTarget(c.Brush), jobs: false, c.Mirror),
            MirrorRule.SymmetryOn),
        new(["Vertexfill"], JobSwitch.System, null, static (SculptEngine e, BrushStep s, in BranchCall c) => e.Vertexfill(s), MirrorRule.None),
        new(["DrawMask"], JobSwitch.Component,
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.DrawMaskBrush(s, c, jobs: true),
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.DrawMaskBrush(s, c, jobs: false), MirrorRule.SymmetryOn)
        { BlurMirror = MirrorRule.AxisSet },
        new(["EraseMask"], JobSwitch.System, null, static (SculptEngine e, BrushStep s, in BranchCall c) =>
        {
            bool shift = c.Options.GuiEventShift ? GuiEvent.Current is { Shift: true } : Input.Shift;
            if (shift) e.MaskBlur(s, c.BlurMirror);
            else { e.MainLoop(s, c.Mirror, new MaskRule(s, 1f), maskTest: false); s.WriteMask(); }
        }, MirrorRule.SymmetryOn),
        new(["IncreasePoly", "ReducePoly"], JobSwitch.System, null,
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.MainLoop(s, c.Mirror, new FlagRule(), maskTest: false, write: false),
            MirrorRule.SymmetryOn),
        new(["BETA_Repair"], JobSwitch.System, null,
            static (SculptEngine e, BrushStep s, in BranchCall c) => e.MainLoop(s, c.Mirror, new FlagRule(), maskTest: false, write: false),
            MirrorRule.SymmetryOn)
        { AsyncOnly = true },
    ];

    static readonly Dictionary<string, BrushBranch> Branches = BranchRows
        .SelectMany(r => r.Names.Select(n => (n, r))).ToDictionary(p => p.n, p => p.r, StringComparer.Ordinal);

    /// <summary>The row of <paramref name="brush"/> for a dispatcher with <paramref name="options"/>, or null (no branch:
    /// the step changes nothing).</summary>
    static BrushBranch? BranchFor(string brush, BranchOptions options) =>
        Branches.TryGetValue(brush, out var b) && (options.AsyncRows || !b.AsyncOnly) ? b : null;

    /// <summary>True when the row's job strategy is the one to run.</summary>
    bool RunsJobs(BrushBranch b) => b.Job != null && (b.Switch == JobSwitch.Component ? useJobs : useJobsSystem);

    void RunBranch(BrushStep s, string brush, BrushBranch b, BranchOptions options, Vector3 pointer = default)
    {
        var call = new BranchCall(brush, Holds(b.Mirror), Holds(b.BlurMirror), options, pointer);
        (RunsJobs(b) ? b.Job! : b.Main)(this, s, call);
    }

    static bool Holds(MirrorRule m) => m switch
    {
        MirrorRule.SymmetryOn => SymmetryOn,
        MirrorRule.AxisSet => AxisSet,
        _ => false,
    };

    static Color ColorTarget(string brush) => brush == "VertexColor" ? MainGui.colorpicked : Color.White;
}
