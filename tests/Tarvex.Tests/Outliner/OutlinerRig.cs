using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex.Tests.Outliner;

/// <summary>A headless engine with the history and selection controllers, a canvas holding the outliner's list (the
/// editor's own row templates) and the total label.</summary>
sealed class OutlinerRig : IDisposable
{
    public HeadlessEngine Engine { get; } = new();
    public Generator List { get; }
    public Canvas Canvas { get; }
    public ScrollView Scroll { get; }
    public Label Total { get; }
    public UIElement Content => Scroll.Content;

    public OutlinerRig()
    {
        EditorStatics.ResetAll();
        Log.Clear();
        Preferences.SetInt("undolimit", 150);
        new SceneObject("SelectionManager").AddComponent<SelectionManager>();
        new SceneObject("DeleteObject").AddComponent<DeleteObject>();
        Canvas = WindowLayout.NewCanvas("Test Canvas", 3);
        var panel = Canvas.Add(new UIElement("Panel"));
        panel.PlaceTopLeft(0, 0, 330, 700);
        Scroll = panel.Add(new ScrollView("List"));
        Scroll.PlaceTopLeft(0, 30, 320, 300);
        Scroll.Content.Layout = new VerticalLayoutGroup { Spacing = 2, ControlChildWidth = true, ControlChildHeight = true };
        Total = panel.Add(new Label("TotalObjects", ""));
        Generator.TotalObjects = Total;
        List = new SceneObject("Outliner").AddComponent<Generator>();
        List.scrollContent = Scroll.Content;
        EditorScene.OutlinerRowTemplates(panel, List);
        Engine.Frames(1);
    }

    public void Dispose()
    {
        EditorStatics.ResetAll();
        Engine.Dispose();
    }

    /// <summary>A model root tagged "Parent" with editable mesh children named by <paramref name="parts"/>.</summary>
    public static SceneObject Model(string name, params string[] parts)
    {
        var root = new SceneObject(name) { Tag = "Parent" };
        foreach (var p in parts) Part(root, p);
        return root;
    }

    /// <summary>An editable mesh object under <paramref name="parent"/>, on the unselected layer.</summary>
    public static SceneObject Part(SceneObject parent, string name, Vector3 position = default)
    {
        var o = new SceneObject(name) { Tag = "Finish", Layer = 13 };
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(0.5f);
        o.AddComponent<MeshRenderer>();
        o.AddComponent<statusholder>();
        return o;
    }

    public static statusholder St(SceneObject o) => o.GetComponent<statusholder>()!;

    public static bool Live(UIElement e)
    {
        for (var x = e; x != null; x = x.Parent) if (x.IsDestroyed) return false;
        return true;
    }

    /// <summary>The rows standing now (those being removed left out).</summary>
    public List<UIElement> Rows => Content.Children.Where(Live).ToList();

    public static UIElement Item(UIElement row) => row.Find("header/item_name")!;
    public static string LabelOf(UIElement row) => Item(row).Find<Label>("Label Text")!.Text;
    public static Color ColourOf(UIElement row) => Item(row).Find<Label>("Label Text")!.Color;
    public static SceneObject? Held(UIElement row) => Item(row).GetComponent<UIReference>()!.go_holder;

    /// <summary>Rows as text: label, "*" when its lock shows, nested rows in braces.</summary>
    public string Describe() => string.Join(";", Rows.Select(Describe));

    public static string Describe(UIElement row)
    {
        var sb = new StringBuilder(LabelOf(row));
        var lockIcon = row.Find("header/Lock") ?? row.Find("Lock");
        if (lockIcon is { ActiveSelf: true }) sb.Append('*');
        if (row.Find("body") is { } body && body.Children.Any(Live))
            sb.Append('{').Append(string.Join(",", body.Children.Where(Live).Select(Describe))).Append('}');
        return sb.ToString();
    }

    /// <summary>The first standing row (nested ones included) whose label is <paramref name="label"/>.</summary>
    public UIElement Row(string label) => AllRows(Content).First(r => LabelOf(r) == label);

    static IEnumerable<UIElement> AllRows(UIElement container)
    {
        foreach (var r in container.Children.Where(Live))
        {
            yield return r;
            if (r.Find("body") is { } body) foreach (var n in AllRows(body)) yield return n;
        }
    }

    /// <summary>Taps the row's button from code, as its click does.</summary>
    public static void Tap(UIElement row) => ((Button)Item(row)).Press();

    /// <summary>Pointer helpers in screen pixels.</summary>
    public void MoveTo(Vector2 p) { Engine.Input.MoveTo(p); Engine.Frames(1); }
    public static Vector2 Centre(UIElement e) => e.GetScreenRect().Center;
}
