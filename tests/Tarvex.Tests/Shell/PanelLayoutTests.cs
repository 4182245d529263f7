using Tarvex.Engine;

namespace Tarvex.Tests.Shell;

/// <summary>
/// Every floating panel opened in turn, and every pair opened one after the other, in sculpt and texture mode at three
/// window sizes: the panel shown last lies inside the window, covers no button that opens a panel nor the view gizmo,
/// and no other panel still shown overlaps it.
/// </summary>
[Collection("Statics")]
public class PanelLayoutTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var mode in new[] { "Sculpt", "Texture" })
            foreach (var (w, h) in new[] { (1024, 640), (1280, 800), (1920, 1080) }) d.Add(mode, w, h);
        return d;
    }

    static string Name(UIElement e) => e.Name;

    static void Show(UIElement p)
    {
        p.SetActive(true);
        if (p is Panel panel) panel.SetOpenImmediate(true);
    }

    static void Hide(UIElement p)
    {
        if (p is Panel panel) panel.SetOpenImmediate(false);
    }

    /// <summary>Visible buttons that open a panel: their captions end in an ellipsis.</summary>
    static List<Button> Openers() => UIRoot.Canvases.Where(c => !c.Hidden && c.ActiveInHierarchy)
        .SelectMany(c => c.GetElementsInChildren<Button>(false))
        .Where(b => b.ActiveInHierarchy && PanelPlaces.Shown(b) && (b.Text.EndsWith('…') || b.Text.EndsWith("...", StringComparison.Ordinal)))
        .ToList();

    static List<string> Faults(UIElement p, int w, int h)
    {
        var faults = new List<string>();
        var r = p.GetScreenRect();
        if (r.XMin < -0.5f || r.YMin < -0.5f || r.XMax > w + 0.5f || r.YMax > h + 0.5f) faults.Add($"{Name(p)} {r} leaves the {w} x {h} window");
        foreach (var b in Openers())
            if (!p.IsSelfOrAncestorOf(b) && Covers(r, b.GetScreenRect())) faults.Add($"{Name(p)} covers the opener '{b.Text}'");
        if (EditorScene.Camera!.GizmoView.GizmoRect is { } g && Covers(r, g)) faults.Add($"{Name(p)} {r} covers the view gizmo {g}");
        foreach (var o in EditorScene.Places!.Panels)
            if (o != p && PanelPlaces.Shown(o) && Covers(r, o.GetScreenRect())) faults.Add($"{Name(p)} and {Name(o)} are both shown, one over the other");
        return faults;
    }

    static bool Covers(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin) > 0.5f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin) > 0.5f;

    [Theory, MemberData(nameof(Cases))]
    public void EveryPanelAndPair_KeepsClearOfOthersTheOpenersAndTheGizmo(string mode, int w, int h)
    {
        using var f = new ShellFixture(w, h);
        EditorScene.Build();
        f.Seconds(1f);
        if (mode == "Texture") f.Click(EditorScene.Objects!.Texture);
        f.Seconds(1f);
        var panels = EditorScene.Places!.Panels.ToList();
        var baseline = panels.Where(PanelPlaces.Shown).ToList();
        var faults = new List<string>();
        void Settle()
        {
            f.Engine.Frames(3);
        }
        void Reset()
        {
            foreach (var p in panels) if (!baseline.Contains(p)) { Hide(p); if (p.Parent?.Name == "Paint Tools Canvas") p.SetActive(false); }
            foreach (var p in baseline) Show(p);
            Settle();
        }
        // The texture mode's own panels show in that mode only; the photo preview fills the window as a screen of its own.
        bool TextureOnly(UIElement p) => p == EditorScene.LayerPanel!.Panel || p.Parent?.Name == "Paint Tools Canvas";
        var candidates = panels.Where(p => !(p.RootCanvas?.Hidden ?? false) && p.Parent!.ActiveInHierarchy
            && (mode == "Texture" || !TextureOnly(p)) && !p.Name.StartsWith("PhotoPreview", StringComparison.Ordinal)).ToList();
        foreach (var a in candidates)
        {
            Reset();
            Show(a);
            Settle();
            if (!PanelPlaces.Shown(a)) { faults.Add($"{Name(a)} does not show"); continue; }
            faults.AddRange(Faults(a, w, h));
        }
        foreach (var a in candidates)
            foreach (var b in candidates)
            {
                if (a == b) continue;
                Reset();
                Show(a); Settle();
                Show(b); Settle();
                if (!PanelPlaces.Shown(b)) { faults.Add($"{Name(b)} opened after {Name(a)} does not show"); continue; }
                faults.AddRange(Faults(b, w, h).Select(x => x + $" (after {Name(a)})"));
            }
        var distinct = faults.Distinct().ToList();
        Assert.True(distinct.Count == 0, $"{mode} at {w} x {h}:\n" + string.Join("\n", distinct.Take(60)));
    }
}
