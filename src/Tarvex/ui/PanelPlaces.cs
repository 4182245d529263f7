using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The floating panels' share of the window, checked every late step:
/// a panel that has come into view closes every other shown member it overlaps, so the panel shown last is never
/// drawn under or over another; a member that comes back (a mode's own panel) opens again once the panel that
/// closed it has gone and its place is free. Areas that hold panels over the view keep their upper edge below the
/// view gizmo wherever they reach under it.
/// </summary>
public sealed class PanelPlaces : Behaviour
{
    sealed class Member
    {
        public required UIElement Element;
        public required Action Close;
        public Action? Reopen;
        public bool GivesBack;
        public bool WasShown;
        public Member? ClosedBy;
    }

    readonly List<Member> _members = new();
    readonly List<(UIElement Area, float Top)> _areas = new();

    /// <summary>The panels, in the order they were added.</summary>
    public IEnumerable<UIElement> Panels => _members.Select(m => m.Element);

    /// <summary>The view gizmo's screen rectangle (pixels), or null while it draws nothing.</summary>
    public Func<Rect?>? Gizmo;

    /// <summary>Canvas units kept between the gizmo's lower edge and an area's upper edge.</summary>
    public const float GizmoGap = 6;

    /// <summary>Adds a panel; <paramref name="close"/> hides it (default: <c>Open = false</c>), <paramref name="reopen"/>,
    /// when given, shows it again once its place is free. A panel that <paramref name="givesBack"/> (a dialog opened
    /// from another panel, such as the file browser) brings back every panel it closed when it closes.</summary>
    public void Add(UIElement panel, Action? close = null, Action? reopen = null, bool givesBack = false)
    {
        if (_members.Exists(m => m.Element == panel)) return;
        close ??= () => { if (panel is Panel p) p.Open = false; else panel.SetActive(false); };
        _members.Add(new Member { Element = panel, Close = close, Reopen = reopen, GivesBack = givesBack, WasShown = Shown(panel) });
    }

    static void Show(UIElement e)
    {
        e.SetActive(true);
        if (e is Panel p) p.Open = true;
    }

    /// <summary>Keeps <paramref name="area"/>'s upper edge (its offset from the top anchor as built) below the view gizmo.</summary>
    public void KeepBelowGizmo(UIElement area) => _areas.Add((area, area.OffsetMax.Y));

    /// <summary>Shown: active, open, on a shown canvas and not faded out.</summary>
    public static bool Shown(UIElement e)
    {
        if (!e.ActiveInHierarchy || e.RootCanvas is { Hidden: true }) return false;
        for (var p = e; p != null; p = p.Parent)
        {
            if (p is Panel { Open: false }) return false;
            if (p.CanvasGroup is { Alpha: <= 0.01f }) return false;
        }
        return true;
    }

    public override void LateUpdate()
    {
        ClearGizmo();
        foreach (var m in _members)
        {
            bool shown = Shown(m.Element);
            if (shown && !m.WasShown) Opened(m);
            m.WasShown = Shown(m.Element);
        }
        foreach (var m in _members)
        {
            if (m.ClosedBy == null || Shown(m.ClosedBy.Element)) continue;
            m.ClosedBy = null;
            var r = m.Element.GetScreenRect();
            if (!_members.Exists(o => o != m && Shown(o.Element) && o.Element.GetScreenRect().Overlaps(r)))
            {
                if (m.Reopen != null) m.Reopen();
                else Show(m.Element);
            }
            m.WasShown = Shown(m.Element);
        }
    }

    void Opened(Member m)
    {
        var r = m.Element.GetScreenRect();
        // Two passes: a close may show another member (the tube panel gives the object menu back), which is then
        // closed too where it lies under the new panel.
        for (int pass = 0; pass < 2; pass++)
            foreach (var o in _members)
            {
                if (o == m || !Shown(o.Element) || !r.Overlaps(o.Element.GetScreenRect())) continue;
                o.Close();
                if ((o.Reopen != null || m.GivesBack) && !Shown(o.Element)) o.ClosedBy = m;
            }
        // What the closes showed elsewhere counts as shown already, not as newly opened.
        foreach (var o in _members) o.WasShown = Shown(o.Element);
    }

    void ClearGizmo()
    {
        if (Gizmo?.Invoke() is not { } g) return;
        foreach (var (area, top) in _areas)
        {
            float scale = area.RootCanvas?.Scale ?? 1f;
            if (scale <= 0) continue;
            var r = area.GetScreenRect();
            // The upper edge the area would have with its own offset, and the lowest it may take.
            float ownTop = r.YMax + (top - area.OffsetMax.Y) * scale;
            float limit = g.YMin - GizmoGap * scale;
            float want = top;
            if (r.XMax > g.XMin && r.XMin < g.XMax && ownTop > limit) want = top - (ownTop - limit) / scale;
            if (MathF.Abs(want - area.OffsetMax.Y) > 0.5f) area.OffsetMax = new System.Numerics.Vector2(area.OffsetMax.X, want);
        }
    }
}
