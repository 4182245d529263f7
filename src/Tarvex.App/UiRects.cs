using System.Globalization;
using Tarvex.Engine;

namespace Tarvex.App;

/// <summary>
/// The visible controls of every shown canvas with their screen rectangles, for checking a layout from outside:
/// one line per control, "id parentId type name x y width height" (screen pixels, origin bottom left; parentId -1 for
/// none, the nearest listed ancestor otherwise). Hidden, closed, transparent and fully faded elements are left out.
/// </summary>
static class UiRects
{
    public static IEnumerable<string> Lines()
    {
        var ids = new Dictionary<UIElement, int>();
        var lines = new List<string>();
        foreach (var canvas in UIRoot.Canvases)
            if (!canvas.Hidden && canvas.ActiveInHierarchy) Visit(canvas, -1, 1f, ids, lines);
        return lines;
    }

    static void Visit(UIElement e, int parent, float alpha, Dictionary<UIElement, int> ids, List<string> lines)
    {
        if (!e.ActiveSelf) return;
        if (e is Panel { Open: false }) return;
        alpha *= e.CanvasGroup?.Alpha ?? 1f;
        if (alpha <= 0.01f) return;
        int id = parent;
        if (IsControl(e))
        {
            id = ids.Count;
            ids[e] = id;
            var r = e.GetScreenRect();
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{id} {parent} {e.GetType().Name} {e.Name.Replace(' ', '_')} {r.X:0.#} {r.Y:0.#} {r.Width:0.#} {r.Height:0.#}"));
        }
        foreach (var c in e.Children) Visit(c, id, alpha, ids, lines);
    }

    /// <summary>Controls and texts the user sees; plain containers and areas that only arrange others are not.</summary>
    static bool IsControl(UIElement e) => e switch
    {
        Selectable => true,
        Label l => !string.IsNullOrEmpty(l.Text),
        Panel p => p.Color.A > 0,
        Image i => i.Color.A > 0,
        _ => false,
    };
}
