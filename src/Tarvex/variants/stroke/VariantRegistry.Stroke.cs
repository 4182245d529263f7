/*
 * Lists stroke routines as rows, each pairing a member's name with a second name, or "none", and a
 * delegate that supplies the member's arguments. StrokeRows is an iterator, so rows are built one
 * at a time as the caller enumerates them. Instance members are reached through the context's
 * RequireEngine, static ones directly on SculptEngine. Two rows run inside WithAlpha, which lends
 * the static AlphaBrush for the length of the call.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

internal static partial class VariantRegistry
{
    /// <summary>The asynchronous stroke chain, the splitters and the older stroke routines.</summary>
    static IEnumerable<VariantRow> StrokeRows()
    {
        yield return Async("MainSculptDrawAsync", "SculptEngine.MainSculptDraw", c => c.RequireEngine().MainSculptDrawAsyncTask());
        yield return Async("SculptDrawAsync", "SculptEngine.SculptDraw", c => c.RequireEngine().SculptDrawAsync());
        yield return Async("RemeshPolyPrevJobAsync", "SculptEngine.RemeshPolyPrevJob", c => c.RequireEngine().RemeshPolyPrevJobAsync(c.Mesh));
        yield return Call("RemeshPolyPrev", "SculptEngine.RemeshPolyPrevJob", c => SculptEngine.RemeshPolyPrev(c.Mesh));
        yield return Call("RemeshPolyPrevPure", "SculptEngine.RemeshPolyPrevJob", c => SculptEngine.RemeshPolyPrevPure(c.Mesh));
        // A stored avgPointDist of 0 is not measured here, and these options set no floor, so the
        // threshold becomes 0 × retopoWeight × 5 = 0.
        yield return Call("RemeshPolyPrev_new", "SculptEngine.RemeshPolyPrevJob", c => SculptEngine.RemeshPolyPrev_new(c.Mesh));
        yield return Call("RemeshPolyPrev_current", "SculptEngine.RemeshPolyPrevJob", c => c.RequireEngine().RemeshPolyPrev_current(c.Mesh));
        // Mesh size decides the work: 1,999 vertices only get recalculated normals, while 2,000 up
        // to MaxVertLimit get the split and then the welded refresh.
        yield return Call("RemeshPolyPrev2_status2", "SculptEngine.RemeshPolyPrevJob", c => c.RequireEngine().RemeshPolyPrev2_status2(c.Mesh));
        yield return Call("Angle", "SculptEngine.SculptDraw", _ => SculptEngine.Angle(Vector2.UnitX));
        yield return Call("Reciprocal", "none", _ => SculptEngine.Reciprocal(4));
        yield return Call("IsBetween", "none", _ => SculptEngine.IsBetween(5, 10, 0));
        yield return Call("GetSmoothScreenPosition", "none", c => c.RequireEngine().GetSmoothScreenPosition(0.5f));
        yield return Call("Stepfuntion", "none", c => c.RequireEngine().Stepfuntion());
        yield return Call("UV_Modfified", "none", c => WithAlpha(() => c.RequireEngine().UV_Modfified(0, 0)));
        yield return Call("NearestVertOrig", "SculptEngine.NearestVert", c => c.RequireEngine().NearestVertOrig(Vector3.Zero, c.Mesh.Vertices));
        yield return Call("NearestVertOrig2", "SculptEngine.NearestVert", c => c.RequireEngine().NearestVertOrig2(Vector3.Zero, c.Mesh.Vertices));
        yield return Call("NearestNewVert", "SculptEngine.NearestVert", c => c.RequireEngine().NearestNewVert(Vector3.Zero, c.Mesh.Vertices));
        yield return Call("UpdateSelectionBox", "SculptEngine.DragPress", c =>
        {
            var e = c.RequireEngine();
            // An element created here stays on the engine after the call; an existing one is kept.
            e.selectionBox ??= new UIElement();
            e.UpdateSelectionBox(Vector2.Zero);
        });
        yield return Call("DisplaceY", "SculptEngine.OnDragSequelMove", c => WithAlpha(() => c.RequireEngine().DisplaceY(new Vector2(0.5f, 0.5f), Vector3.Zero)));
    }

    // The alpha-reading rows need a brush texture: a 1 × 1 white one stands in while there is none.
    static void WithAlpha(Action run)
    {
        if (SculptEngine.AlphaBrush != null) { run(); return; }
        var t = new Texture2D(1, 1);
        t.SetPixels([Color.White]);
        SculptEngine.AlphaBrush = t;
        // The brush must be read before run returns: the finally block clears AlphaBrush even when
        // run throws, so work left pending would find null.
        try { run(); }
        finally { SculptEngine.AlphaBrush = null; }
    }
}
