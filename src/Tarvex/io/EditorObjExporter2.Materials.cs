using System.Text;
using Tarvex.Engine;

namespace Tarvex;

// Material texts: the MTL file beside an OBJ, the project file's material text (the MTL keys plus the editor's own
// "Mc", "Ml", "Ms", "Ma", "Mr", "map_KT", "map_KO", closed by "@"), and the writers with fixed values. Every file is
// assembled whole and written once; an appending writer writes the old content and its addition as one new file.
public static partial class EditorObjExporter2
{
    /// <summary>The lines of one record; <paramref name="materialText"/> adds the editor's own keys.</summary>
    static void RecordLines(StringBuilder sb, in ObjMaterial r, bool materialText, string? folder)
    {
        static string N(float v) => ObjText.Number(v);
        sb.Append('\n');
        sb.Append("newmtl ").Append(ObjText.LineName(r.name)).Append('\n');
        sb.Append("Ka ").Append(N(r.colordata.R)).Append(' ').Append(N(r.colordata.G)).Append(' ').Append(N(r.colordata.B)).Append('\n');
        sb.Append("Kd ").Append(N(r.colordata.R)).Append(' ').Append(N(r.colordata.G)).Append(' ').Append(N(r.colordata.B)).Append('\n');
        sb.Append("Ks ").Append(N(r.specdata.R)).Append(' ').Append(N(r.specdata.G)).Append(' ').Append(N(r.specdata.B)).Append('\n');
        if (r.colordata.A < 1f)
        {
            sb.Append("Tr ").Append(N(1f - r.colordata.A)).Append('\n');
            sb.Append("d ").Append(N(r.colordata.A)).Append('\n');
        }
        sb.Append("Ns  0.0\n");
        sb.Append("illum 2\n");
        if (materialText)
        {
            sb.Append("Mc ").Append(N(r.MatCapAlphaData)).Append('\n');
            sb.Append("Ml ").Append(N(r.Metallic)).Append('\n');
            sb.Append("Ms ").Append(N(r.Smoothness)).Append('\n');
            sb.Append("Ma ").Append(N(r.ColorAlpha)).Append('\n');
            sb.Append("Mr ").Append(N(r.ReflecItensity)).Append('\n');
        }
        if (!string.IsNullOrEmpty(r.textureName))
        {
            if (materialText) CopyNote(r.textureName, folder);
            sb.Append("map_Kd ").Append(MapFile(r.textureName)).Append('\n');
            if (materialText)
            {
                sb.Append("map_KT ").Append(N(r.textureTiling.X)).Append(' ').Append(N(r.textureTiling.Y)).Append('\n');
                sb.Append("map_KO ").Append(N(r.textureOffset.X)).Append(' ').Append(N(r.textureOffset.Y)).Append('\n');
            }
        }
        if (!string.IsNullOrEmpty(r.bumpName))
        {
            if (materialText) CopyNote(r.bumpName, folder);
            sb.Append("map_bump ").Append(MapFile(r.bumpName)).Append('\n');
        }
        if (!string.IsNullOrEmpty(r.MatCapName))
        {
            if (materialText) CopyNote(r.MatCapName, folder);
            sb.Append("map_Ka ").Append(MapFile(r.MatCapName)).Append('\n');
        }
    }

    /// <summary>The file name a map line names: the stored name's part after its last "/", on one line.</summary>
    static string MapFile(string stored) => ObjText.LineName(stored[(stored.LastIndexOf('/') + 1)..]);

    static void CopyNote(string stored, string? folder) => Log.Info("Copying texture from " + stored + " to " + folder + stored);

    /// <summary>The MTL text of every record, in list order.</summary>
    public static string MtlText(OrderedDictionary<string, ObjMaterial> materialList)
    {
        var sb = new StringBuilder();
        foreach (var (_, r) in materialList) RecordLines(sb, r, false, null);
        return sb.ToString();
    }

    /// <summary>Appends the MTL lines of every record to folder + filename + ".mtl" (one atomic write of old and new content).</summary>
    public static void OBJMaterialToSceneFileV2(OrderedDictionary<string, ObjMaterial> materialList, string folder, string filename) =>
        AppendFile(folder + filename + ".mtl", MtlText(materialList));

    /// <summary><see cref="OBJMaterialToSceneFileV2"/> as a routine; completes one frame after the file is written.</summary>
    public static async Task OBJMaterialToSceneFileV2Async(OrderedDictionary<string, ObjMaterial> materialList, string folder, string filename)
    {
        OBJMaterialToSceneFileV2(materialList, folder, filename);
        await FrameTask.NextFrame();
    }

    /// <summary>Appends the material-text lines of every record, then "@\n", to <paramref name="zvmatenc"/>;
    /// <paramref name="folder"/> only feeds the "Copying texture from" lines.</summary>
    public static void MaterialsToSceneFileV2(OrderedDictionary<string, ObjMaterial> materialList, string folder, string filename, StringBuilder zvmatenc)
    {
        ArgumentNullException.ThrowIfNull(zvmatenc);
        var sb = new StringBuilder();
        foreach (var (_, r) in materialList) RecordLines(sb, r, true, folder);
        sb.Append("@\n");
        zvmatenc.Append(sb);
    }

    /// <summary><see cref="MaterialsToSceneFileV2"/> as a routine; completes one frame after "@\n" is appended.</summary>
    public static async Task MaterialsToSceneFileV2Async(OrderedDictionary<string, ObjMaterial> materialList, string folder, string filename, StringBuilder zvmatenc)
    {
        MaterialsToSceneFileV2(materialList, folder, filename, zvmatenc);
        await FrameTask.NextFrame();
    }

    /// <summary>Fixed-value MTL: folder + "/" + filename + ".mtl", created anew; textures are copied beside it.</summary>
    public static void MaterialsToFile(OrderedDictionary<string, ObjMaterial> materialList, string folder, string filename) =>
        WriteText(folder + "/" + filename + ".mtl", FixedText(materialList, folder, scene: false));

    /// <summary>Fixed-value material file: folder + "/" + filename + ".ztl", appended to, closed by "@".</summary>
    public static void MaterialsToSceneFile(OrderedDictionary<string, ObjMaterial> materialList, string folder, string filename) =>
        AppendFile(folder + "/" + filename + ".ztl", FixedText(materialList, folder, scene: true) + "@");

    /// <summary>The fixed-value records (the wizard cache uses them too).</summary>
    internal static string FixedText(OrderedDictionary<string, ObjMaterial> materialList, string folder, bool scene)
    {
        var sb = new StringBuilder();
        foreach (var (key, r) in materialList)
        {
            if (scene) sb.Append('#');
            sb.Append('\n');
            sb.Append("newmtl ").Append(ObjText.LineName(key)).Append('\n');
            sb.Append("Ka  0.6 0.6 0.6\n").Append("Kd  0.6 0.6 0.6\n").Append("Ks  0.9 0.9 0.9\n");
            sb.Append("d  1.0\n").Append("Ns  0.0\n").Append("illum 2\n");
            if (scene) sb.Append('#');
            if (!string.IsNullOrEmpty(r.textureName)) sb.Append("map_Kd ").Append(CopyTexture(r.textureName, folder));
            sb.Append("\n\n\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The fixed-value writers' texture step: rel = the name's part after its last "/", trimmed; the named file is
    /// copied to folder + "/" + rel only when it lies inside <paramref name="folder"/> (logged otherwise); copy
    /// failures are ignored and an existing destination stays. Returns rel for the "map_Kd" line.
    /// </summary>
    static string CopyTexture(string textureName, string folder)
    {
        string rel = textureName[(textureName.LastIndexOf('/') + 1)..].Trim();
        string destination = folder + "/" + rel;
        Log.Info("Copying texture from " + textureName + " to " + destination);
        try
        {
            string root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            string source = Path.GetFullPath(Path.Combine(root, textureName));
            string target = Path.GetFullPath(destination);
            if (!source.StartsWith(root, StringComparison.Ordinal) || !target.StartsWith(root, StringComparison.Ordinal))
                Log.Info("Texture " + textureName + " lies outside " + folder + "; not copied");
            else if (source != target && File.Exists(source) && !File.Exists(target))
                WriteFile(target, File.ReadAllBytes(source));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info("Texture copy failed: " + e.Message);
        }
        return ObjText.LineName(rel);
    }

    /// <summary>Writes <paramref name="text"/> as the whole file (UTF-8 without BOM), atomically.</summary>
    internal static void WriteText(string path, string text) => WriteFile(path, ObjText.Utf8.GetBytes(text));

    /// <summary>Appends <paramref name="text"/> to the file: the old content and the addition become one new file.</summary>
    internal static void AppendFile(string path, string text)
    {
        var add = ObjText.Utf8.GetBytes(text);
        byte[] old = File.Exists(path) ? File.ReadAllBytes(path) : [];
        var all = new byte[old.Length + add.Length];
        old.CopyTo(all, 0);
        add.CopyTo(all, old.Length);
        WriteFile(path, all);
    }
}
