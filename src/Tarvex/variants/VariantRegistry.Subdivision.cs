namespace Tarvex;

internal static partial class VariantRegistry
{
    // The timed drivers, subdivisions, reductions, the combiner and the per-object smoothing, subdivision, reduction,
    // crack closing and repair.
    static IEnumerable<VariantRow> SubdivisionAndReductionRows() =>
        TimedCommandRows().Concat(SubdivideRows()).Concat(DecimateRows()).Concat(CombinerRows())
            .Concat(PerObjectRefineRows()).Concat(PerObjectCloseRepairRows());
}
