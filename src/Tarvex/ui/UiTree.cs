using System.Globalization;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The visible controls of every shown canvas with their screen rectangles, for checking a layout: hidden, closed,
/// transparent and fully faded elements are left out, and plain containers that only arrange others are not listed.
/// </summary>
public static class UiTree
{
    /// <summary>One visible control: its index, the index of its nearest listed ancestor (-1 for none), and its place.</summary>
    public readonly record struct Entry(int Id, int Parent, string Type, string Name, Rect Screen);

    public static List<Entry> VisibleControls()
    {
        var list = new List<Entry>();
        foreach (var canvas in UIRoot.Canvases)
            if (!canvas.Hidden && canvas.ActiveInHierarchy) Visit(canvas, -1, 1f, list);
        return list;
    }

    /// <summary>One line per control: "id parentId type name x y width height" (pixels, origin bottom left).</summary>
    public static IEnumerable<string> Lines() => VisibleControls().Select(e => string.Create(CultureInfo.InvariantCulture,
        $"{e.Id} {e.Parent} {e.Type} {e.Name.Replace(' ', '_')} {e.Screen.X:0.##} {e.Screen.Y:0.##} {e.Screen.Width:0.##} {e.Screen.Height:0.##}"));

    /// <summary>Reads <see cref="Lines"/> back.</summary>
    public static List<Entry> Parse(IEnumerable<string> lines) => lines.Where(l => l.Length > 0).Select(l =>
    {
        var f = l.Split(' ');
        float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return new Entry(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture), f[2], f[3], new Rect(F(4), F(5), F(6), F(7)));
    }).ToList();

    /// <summary>
    /// Faults of a layout in a window of the given size: controls reaching past the window, and pairs of controls that
    /// overlap (by more than half a pixel each way) where neither holds the other.
    /// </summary>
    public static List<string> Faults(IReadOnlyList<Entry> controls, float width, float height)
    {
        var faults = new List<string>();
        var byId = controls.ToDictionary(c => c.Id);
        bool Holds(Entry a, Entry b)
        {
            for (int p = b.Parent; p >= 0; p = byId.TryGetValue(p, out var e) ? e.Parent : -1)
                if (p == a.Id) return true;
            return false;
        }
        foreach (var c in controls)
        {
            var r = c.Screen;
            if (r.XMin < -0.5f || r.YMin < -0.5f || r.XMax > width + 0.5f || r.YMax > height + 0.5f)
                faults.Add($"{c.Type} '{c.Name}' {r} reaches past the {width} x {height} window");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var a = controls[i]; var b = controls[j];
                if (Holds(a, b) || Holds(b, a)) continue;
                float ox = MathF.Min(a.Screen.XMax, b.Screen.XMax) - MathF.Max(a.Screen.XMin, b.Screen.XMin);
                float oy = MathF.Min(a.Screen.YMax, b.Screen.YMax) - MathF.Max(a.Screen.YMin, b.Screen.YMin);
                if (ox > 0.5f && oy > 0.5f) faults.Add($"{a.Type} '{a.Name}' and {b.Type} '{b.Name}' overlap by {ox:0} x {oy:0} px");
            }
        return faults;
    }

    static void Visit(UIElement e, int parent, float alpha, List<Entry> list)
    {
        if (!e.ActiveSelf) return;
        if (e is Panel { Open: false }) return;
        alpha *= e.CanvasGroup?.Alpha ?? 1f;
        if (alpha <= 0.01f) return;
        int id = parent;
        if (e is ViewGizmoView { GizmoRect: { } gizmo })
        {
            // The gizmo fills the screen as an element but draws, and takes clicks, only in its corner.
            id = list.Count;
            list.Add(new Entry(id, parent, e.GetType().Name, e.Name, gizmo));
        }
        else if (IsControl(e))
        {
            id = list.Count;
            list.Add(new Entry(id, parent, e.GetType().Name, e.Name, e.GetScreenRect()));
        }
        foreach (var c in e.Children) Visit(c, id, alpha, list);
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
