using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>How a variant entry routine runs.</summary>
internal enum VariantKind
{
    /// <summary>Runs to its end on the main thread.</summary>
    Call,
    /// <summary>A routine over frames (the invoker returns its <see cref="IEnumerator"/>).</summary>
    Frames,
    /// <summary>An asynchronous method (the invoker returns its <see cref="Task"/>).</summary>
    Task,
    /// <summary>A job record; the invoker schedules it and completes it.</summary>
    Job,
}

/// <summary>What a variant runs on: the mesh, the sculpt-engine component (routines over frames of the engine) and the
/// per-object component (per-object routines), as the row needs them.</summary>
internal sealed class VariantContext(Mesh mesh)
{
    public Mesh Mesh { get; } = mesh;
    public SculptEngine? Engine { get; init; }
    public statusholder? Status { get; init; }
    public uvholder? Uv { get; init; }

    public SculptEngine RequireEngine() => Engine ?? throw new InvalidOperationException("The row needs the sculpt-engine component");
}

/// <summary>One entry routine: its name as the variant spells it, the live routine it stands beside, its kind and how to
/// run it. A <see cref="VariantKind.Call"/> or <see cref="VariantKind.Job"/> invoker returns null.</summary>
internal sealed record VariantRow(string Name, string Twin, VariantKind Kind, Func<VariantContext, object?> Invoke);

/// <summary>Every variant entry routine of the mesh-maintenance variants, one row each. Tests run them through it;
/// nothing in the editor lists or runs it.</summary>
internal static partial class VariantRegistry
{
    static VariantRow[]? _rows;

    public static IReadOnlyList<VariantRow> Rows => _rows ??= [.. Build()];

    /// <summary>The row named <paramref name="name"/> (throws when there is none).</summary>
    public static VariantRow Find(string name) =>
        Rows.FirstOrDefault(r => r.Name == name) ?? throw new KeyNotFoundException("No variant row " + name);

    static IEnumerable<VariantRow> Build()
    {
        foreach (var r in IndexRows()) yield return r;
        foreach (var r in NormalRows()) yield return r;
        foreach (var r in NormalRoutineRows()) yield return r;
        foreach (var r in RelaxRows()) yield return r;
        foreach (var r in TangentRows()) yield return r;
        foreach (var r in PerObjectRows()) yield return r;
        foreach (var r in ParallelKernelRows()) yield return r;
        foreach (var r in RepairRows()) yield return r;
        foreach (var r in SubdivisionAndReductionRows()) yield return r;
        foreach (var r in FinishRows()) yield return r;
        foreach (var r in BrushKernelRows()) yield return r;
        foreach (var r in RemeshRows()) yield return r;
        foreach (var r in StrokeRows()) yield return r;
        foreach (var r in PerObjectKernelRows()) yield return r;
        foreach (var r in RemeshPassRows()) yield return r;
        foreach (var r in MeshToolRows()) yield return r;
        foreach (var r in StaticRefineRows()) yield return r;
        foreach (var r in PackageGeometryRows()) yield return r;
    }

    static VariantRow Call(string name, string twin, Action<VariantContext> run) =>
        new(name, twin, VariantKind.Call, c => { run(c); return null; });

    static VariantRow Frames(string name, string twin, Func<VariantContext, IEnumerator> run) =>
        new(name, twin, VariantKind.Frames, c => run(c));

    static VariantRow Job(string name, string twin, Action<VariantContext> run) =>
        new(name, twin, VariantKind.Job, c => { run(c); return null; });

    static VariantRow Async(string name, string twin, Func<VariantContext, Task> run) =>
        new(name, twin, VariantKind.Task, c => run(c));
}
