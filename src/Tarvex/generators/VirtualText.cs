using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The 3D-text dialog: a font from the fonts folder, a text shown at once as extruded glyphs by the <see cref="Lettra"/>
/// on the same object, one model per glyph or one combined model, and Confirm, which makes the glyphs editable models
/// of the scene after an undo step.
/// </summary>
public class VirtualText : Behaviour
{
    public static VirtualText? Instance;

    public Lettra? V;
    public Material? standard;
    public bool seperate;
    /// <summary>The dialog's font dropdown (scene data).</summary>
    public Dropdown? populate;
    public static Dropdown? populateRemote;

    /// <summary>Font file names of the last rebuild: "*.otf" first, then "*.ttf", each group oldest first.</summary>
    public static readonly List<string> FontNames = new();

    /// <summary>The font list of the last rebuild (as <see cref="FontNames"/>).</summary>
    public List<string> fontFiles => FontNames;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        V = GetComponent<Lettra>();
        if (V != null)
        {
            V.MeshParameter.Text = "";
            if (standard != null) V.RenderParameter.Materials = [standard, standard, standard];
            V.MeshParameter.Depth = 0.3f;
            V.MeshParameter.Bevel = 0.03f;
            V.MeshParameter.HasBackface = true;
        }
        populateRemote = populate;
        refreshData();
    }

    /// <summary>Rebuilds the font list from "/Fonts/" of the data folder and its subfolders (file names only); a
    /// missing folder gives an empty list.</summary>
    public static void refreshData()
    {
        FontNames.Clear();
        var fonts = LettraFontHash.UsableFontsFolder();
        try
        {
            if (fonts != null)
            {
                string folder = fonts + "/";
                foreach (var pattern in new[] { "*.otf", "*.ttf" })
                    foreach (var f in Files.ListRecursive(folder, pattern).OrderBy(e => e.LastWriteUtc))
                    {
                        string name = Path.GetFileName(f.Path);
                        if (LettraFontHash.IsFontFileName(name)) FontNames.Add(name);
                    }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The fonts folder cannot be listed: " + e.Message);
            FontNames.Clear();
        }
        // Without a fonts folder of their own (a read-only disk) the packaged fonts are listed from where they ship.
        if (fonts == null) FontNames.AddRange(LettraFontHash.PackagedFontNames());
        var d = populateRemote;
        if (d == null) return;
        d.ClearOptions();
        d.AddOptions(FontNames);
        // The list keeps showing the font in use.
        if (Instance is { V: { } v, IsDestroyed: false }) d.SetValueWithoutNotify(Math.Max(0, FontNames.IndexOf(v.MeshParameter.FontName)));
    }

    public void toggle_change(bool value) => seperate = value;

    public void generateText(string value)
    {
        if (V != null) V.MeshParameter.Text = value ?? "";
    }

    public void cancelledText()
    {
        if (V != null) V.MeshParameter.Text = "";
    }

    /// <summary>The font of the dropdown's current option (the argument is not used).</summary>
    public void selectedItem(int value)
    {
        if (V == null || populate == null) return;
        if ((uint)populate.Value < (uint)populate.Options.Count) V.MeshParameter.FontName = populate.Options[populate.Value];
    }

    /// <summary>
    /// Makes the current glyphs editable models after an undo step: one per glyph under "tempholder" (whose inactive
    /// copies stay), or one combined model under "tempholderCombined"; then empties the text.
    /// </summary>
    public void CreateText()
    {
        if (V == null || string.IsNullOrEmpty(V.MeshParameter.Text)) return;
        DeleteObject.RegisterAllParents();
        var holder = new SceneObject("tempholder") { Tag = "Parent" };
        holder.Transform.Rotation = Quaternion.Identity;
        var glyphs = V.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject != V.SceneObject).ToArray();
        if (seperate)
        {
            foreach (var g in glyphs)
            {
                var copy = Copy(g.SceneObject, holder);
                MeshKit.SplitBySubmesh(copy);
                MeshKit.CombineChildren(copy, new MeshKit.CombineOptions(Layer: 1, Tag: "Finish", AddMeshColliders: true));
                PaintVerts.instTextArrayAsync(copy).Forget();
                holder.Transform.Position = g.Transform.Position;
                copy.SetActive(false);
            }
        }
        else
        {
            var combined = new SceneObject("tempholderCombined") { Tag = "Parent" };
            combined.Transform.Rotation = Quaternion.Identity;
            foreach (var g in glyphs) Copy(g.SceneObject, holder);
            MeshKit.SplitBySubmesh(holder);
            MeshKit.CombineChildren(holder, new MeshKit.CombineOptions(Layer: 1, Tag: "Finish"));
            foreach (var r in holder.GetComponentsInChildren<MeshRenderer>(true))
                if (r.SceneObject.Layer == 1) r.Transform.SetParent(combined.Transform, true);
            SceneObject.DestroyImmediate(holder);
            PaintVerts.instTextArrayAsync(combined).Forget();
        }
        V.MeshParameter.Text = "";
    }

    /// <summary>A copy of a glyph object under <paramref name="parent"/> at the glyph's world placement.</summary>
    static SceneObject Copy(SceneObject glyph, SceneObject parent)
    {
        var copy = SceneObject.Instantiate(glyph);
        copy.Name = glyph.Name;
        copy.Transform.SetParent(parent.Transform, false);
        copy.Transform.Position = glyph.Transform.Position;
        copy.Transform.Rotation = glyph.Transform.Rotation;
        copy.Transform.LocalScale = glyph.Transform.LossyScale;
        return copy;
    }

    public static void ResetStatics() { Instance = null; populateRemote = null; FontNames.Clear(); }
}
