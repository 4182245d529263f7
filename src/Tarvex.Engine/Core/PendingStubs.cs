// Temporary until the UI toolkit and overlay kit are merged.
namespace Tarvex.Engine;

public sealed class OverlayBatch
{
    /// <summary>
    /// One instance can serve all callers because the class holds no state; ForCamera likewise
    /// hands back the same object.
    /// </summary>
    public static readonly OverlayBatch Empty = new();
    public OverlayBatch ForCamera(Camera c) => this;
}

public static class Overlay
{
    public static OverlayBatch Drain() => OverlayBatch.Empty;
    public static void Reset() { }
}

public static class GL
{
    public static OverlayBatch Drain() => OverlayBatch.Empty;
    public static void Reset() { }
}

public sealed record OutlineItem(object Target, Color Color, float Width, bool WholeTree, bool Enabled);

public static class Outline
{
    /// <summary>
    /// One list for the whole process; Reset clears it in place, so a reference taken earlier stays
    /// valid and sees it emptied.
    /// </summary>
    public static readonly List<OutlineItem> Items = new();
    public static void Reset() => Items.Clear();
}

public static class Gui
{
    public static void BeginStep(IDraw2D d) { }
    public static void EndStep() { }
    public static void Reset() { }
}

