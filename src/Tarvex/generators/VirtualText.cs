using Tarvex.Engine;

namespace Tarvex;

/// <summary>The 3D-text dialog; here only its font list, rebuilt from the fonts folder.</summary>
public partial class VirtualText : Behaviour
{
    public static VirtualText? Instance;

    /// <summary>The dialog's font dropdown (scene data); may be empty.</summary>
    public Dropdown? fontDropdown;

    /// <summary>Font files of the last rebuild: "*.otf" first, then "*.ttf", each group oldest first.</summary>
    public List<string> fontFiles = new();

    public override void Awake() => Instance = this;

    /// <summary>Rebuilds the font list from the folder "/Fonts/" of the data folder and its subfolders.</summary>
    public void refreshData()
    {
        fontFiles.Clear();
        string folder = Path.Combine(AppPaths.DataFolder, "Fonts");
        foreach (var pattern in new[] { "*.otf", "*.ttf" })
            foreach (var f in Files.ListRecursive(folder, pattern).OrderBy(e => e.LastWriteUtc))
                fontFiles.Add(f.Path);
        if (fontDropdown == null) return;
        fontDropdown.ClearOptions();
        fontDropdown.AddOptions(fontFiles.Select(f => Path.GetFileNameWithoutExtension(f)).ToList());
    }

    public static void ResetStatics() => Instance = null;
}
