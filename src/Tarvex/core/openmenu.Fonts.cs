using System.Collections;
using Tarvex.Engine;

namespace Tarvex;

// User fonts of the 3D-text generator: picked files are copied into "/Fonts/" of the data folder under a ".ttf" name.
// Only a plain file name ending in ".ttf" or ".otf" (any case) of at most 50 MB that passes the font check is copied;
// a file that fails is skipped with a toast and the rest of the selection goes on.
public partial class openmenu
{
    /// <summary>Largest font file copied, bytes.</summary>
    public const long MaxFontBytes = 50L * 1024 * 1024;

    /// <summary>The fonts folder of the data folder.</summary>
    public static string FontsFolder => Path.Combine(AppPaths.DataFolder, "Fonts");

    /// <summary>Lets the user pick font files and copies each one into the fonts folder.</summary>
    public void loadFonts()
    {
        directory_example.autoSaveTime = Time.TimeSinceStart;
        string permission = FilePicker.PickFiles(OnFontsPicked, "*/*");
        AppMessages.myLog("Permission result: " + permission);
    }

    void OnFontsPicked(string[]? paths)
    {
        if (paths == null) { AppMessages.myLog("Operation cancelled"); return; }
        foreach (var path in paths)
        {
            AppMessages.myLog("Picked file: " + path);
            if (IsFontName(Path.GetFileName(path))) DynamicLoad(path);
        }
    }

    /// <summary>True for a plain file name (no separators, no "..") ending in ".ttf" or ".otf", any case.</summary>
    public static bool IsFontName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal)) return false;
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The stored name of a font file: the name without its last four characters, then ".ttf".</summary>
    public static string StoredFontName(string fileName) => fileName[..^4] + ".ttf";

    /// <summary>Copies one font file into the fonts folder and rebuilds the 3D-text dialog's font list; false when the
    /// file was refused or could not be copied (a toast says why).</summary>
    public bool DynamicLoad(string path)
    {
        string name = Path.GetFileName(path ?? "");
        if (!IsFontName(name) || name.Length <= 4)
        {
            AppMessages.showToast("Not a font file: " + name);
            return false;
        }
        string dest = Path.Combine(FontsFolder, StoredFontName(name));
        try
        {
            var info = new FileInfo(path!);
            if (!info.Exists) { AppMessages.showToast("File not found at " + path); return false; }
            if (info.Length > MaxFontBytes) { AppMessages.showToast("Font file too large: " + name); return false; }
            var bytes = File.ReadAllBytes(path!);
            if (!Font.TryValidate(bytes, out _, out string reason))
            {
                AppMessages.showToast("Not a usable font: " + name);
                AppMessages.myLog("Font refused: " + name + " (" + reason + ")");
                return false;
            }
            AtomicFile.WriteAllBytes(dest, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            AppMessages.showToast("Could not copy font " + name);
            AppMessages.myLog("Font copy failed: " + e.Message);
            return false;
        }
        AppMessages.myLog(" Saving Ttf to " + dest);
        VirtualText.refreshData();
        EditorScene.RefreshText3DFonts();
        return true;
    }

    /// <summary>Adds the font file at <paramref name="name2"/> to the generator's font list under <paramref name="filename"/>,
    /// 2 s later; a missing file shows "File not found at " and the path.</summary>
    public IEnumerator Loadasset(string name2, string filename)
    {
        yield return new WaitForSeconds(2f);
        if (!File.Exists(name2)) { AppMessages.showToast("File not found at " + name2); yield break; }
        Font font;
        try { font = Font.FromBytes(File.ReadAllBytes(name2), filename); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            AppMessages.myLog(e.Message);
            yield break;
        }
        TextMesh3D.Fonts.Add(font);
    }
}
