using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>The exporter's material record; a value, copied into the material list.</summary>
public record struct ObjMaterial
{
    /// <summary>Material name as written; also the record's key.</summary>
    public string name;
    /// <summary>File name of the main texture ("name.png"); empty when none.</summary>
    public string textureName;
    public string bumpName;
    public string MatCapName;
    /// <summary>Diffuse colour: the material's main colour, alpha 1.</summary>
    public Color colordata;
    public Color specdata;
    public float MatCapAlphaData;
    public float Metallic;
    public float Smoothness;
    public float ColorAlpha;
    public float ReflecItensity;
    public Vector2 textureTiling;
    public Vector2 textureOffset;
}

/// <summary>
/// Writes mesh objects as OBJ text in the scene's world space, mirrored across X. Face numbers run on across the
/// meshes of one file through the three offsets; every material slot that is not an editor overlay gets a record in
/// the file's material list and its textures are registered and handed to the PNG encoder once per file name.
/// </summary>
public static partial class EditorObjExporter2
{
    public static int vertexOffset;
    public static int normalOffset;
    public static int uvOffset;
    /// <summary>Scratch: the current slot is an editor overlay.</summary>
    public static bool limit;
    /// <summary>Every file registered by the current export: OBJ, MTL, then textures in first use.</summary>
    public static List<string> paths = new();
    /// <summary>Every texture handed to the PNG encoder.</summary>
    public static List<Texture> texBackup = new();

    /// <summary>The texture each registered texture path holds (paths compared without case).</summary>
    static readonly Dictionary<string, Texture> _pathTextures = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>The written name of each material of the current file.</summary>
    static readonly Dictionary<Material, string> _materialNames = new(ReferenceEqualityComparer.Instance);

    static readonly string[] OverlayNames = ["Wireframe", "OutlineFill", "OutlineMask", "DrawMaskMat"];

    /// <summary>True for an editor overlay material name (its slot is not written).</summary>
    public static bool IsOverlay(string name)
    {
        foreach (var o in OverlayNames)
            if (name.Contains(o, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Resets the offsets and returns a new, empty material list.</summary>
    public static OrderedDictionary<string, ObjMaterial> PrepareFileWrite()
    {
        Clear();
        _materialNames.Clear();
        return new OrderedDictionary<string, ObjMaterial>(StringComparer.Ordinal);
    }

    /// <summary>Sets the three offsets to 0.</summary>
    public static void Clear() => vertexOffset = normalOffset = uvOffset = 0;

    /// <summary>Back to the load-time state (tests).</summary>
    public static void ResetStatics()
    {
        Clear();
        limit = false;
        paths = new();
        texBackup = new();
        _pathTextures.Clear();
        _materialNames.Clear();
        LastOutcome = null;
        WriteWrap = null;
        _alwaysWrite = false;
        ResetEncodes();
    }

    /// <summary>OBJ text of the mesh object of <paramref name="mf"/>; records go to <paramref name="materialList"/>,
    /// texture files to the folder <paramref name="fullpath"/> (ending in "/").</summary>
    public static string MeshToString(MeshFilter mf, OrderedDictionary<string, ObjMaterial> materialList, string fullpath)
    {
        using var text = MeshToText(mf, materialList, fullpath, asyncForm: false);
        return text.ToString();
    }

    /// <summary><see cref="MeshToString"/> as a routine on the frame loop: the text is delivered one frame later;
    /// the main texture is read from "_BaseMap", an unnamed one becomes "Untitled", textures go to <see cref="SaveEncodeAsync"/>.</summary>
    public static async Task<string> MeshToStringAsync(MeshFilter mf, OrderedDictionary<string, ObjMaterial> materialList, string fullpath)
    {
        using var text = await MeshToTextAsync(mf, materialList, fullpath);
        return text.ToString();
    }

    /// <summary>The UTF-8 form of <see cref="MeshToStringAsync"/>; the caller owns the text.</summary>
    public static async Task<Utf8Text> MeshToTextAsync(MeshFilter mf, OrderedDictionary<string, ObjMaterial> materialList, string fullpath,
        bool groupSafe = false)
    {
        var text = MeshToText(mf, materialList, fullpath, asyncForm: true, groupSafe);
        await FrameTask.NextFrame();
        return text;
    }

    /// <summary>The mesh object's OBJ text (main thread); the caller owns the text. <paramref name="groupSafe"/>
    /// keeps the project file's group marks out of the names.</summary>
    public static Utf8Text MeshToText(MeshFilter mf, OrderedDictionary<string, ObjMaterial> materialList, string fullpath, bool asyncForm,
        bool groupSafe = false)
    {
        ArgumentNullException.ThrowIfNull(mf);
        ArgumentNullException.ThrowIfNull(materialList);
        var go = mf.SceneObject;
        var renderer = go.GetComponent<Renderer>() ?? throw new InvalidOperationException($"'{go.Name}' has no renderer");
        var mesh = mf.SharedMesh ?? throw new InvalidOperationException($"'{go.Name}' has no mesh");
        var text = new Utf8Text();
        try
        {
            using var snap = ObjMeshSnapshot.Take(mesh, go.Name, go.Transform.LocalToWorldMatrix);
            var head = text.NewPart(256);
            string objectName = ObjText.LineName(go.Name);
            head.Append("o "); head.Append(groupSafe ? ObjText.GroupSafe(objectName) : objectName); head.Append((byte)'\n');
            snap.WriteVertices(text, snap.World, mirror: true, colours: true);
            text.NewPart(8).Append((byte)'\n');
            snap.WriteNormals(text, snap.NormalMatrix(), mirror: true);
            text.NewPart(8).Append((byte)'\n');
            snap.WriteUvs(text);
            // The X mirror reverses the winding; a mirroring world matrix reverses it back.
            bool keepOrder = snap.Mirrors;
            var mats = renderer.SharedMaterials;
            for (int s = 0; s < mats.Length; s++)
            {
                var m = mats[s];
                if (m == null) continue;
                string written = ObjText.MaterialName(m.Name);
                if (groupSafe) written = ObjText.GroupSafe(written);
                limit = IsOverlay(written);
                if (limit) continue;
                string name = Resolve(m, written, materialList, fullpath, asyncForm, groupSafe);
                var b = text.NewPart(2 * name.Length + 32);
                b.Append("\nusemtl "); b.Append(name); b.Append("\nusemap "); b.Append(name); b.Append((byte)'\n');
                snap.WriteFaces(text, s, keepOrder, CornerForm.Channels, vertexOffset, uvOffset, normalOffset);
            }
            limit = false;
            vertexOffset += snap.VertexCount;
            if (snap.HasNormals) normalOffset += snap.NormalCount;
            if (snap.HasUvs) uvOffset += snap.UvCount;
            return text;
        }
        catch
        {
            text.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The written name of material <paramref name="m"/> and its record in the list: the same material again keeps
    /// its name; another material of the same name and other values gets "_2", "_3" …; a record that cannot be built
    /// (invalid argument) leaves the material out of the list under its written name.
    /// </summary>
    static string Resolve(Material m, string written, OrderedDictionary<string, ObjMaterial> list, string fullpath, bool asyncForm, bool groupSafe)
    {
        if (_materialNames.TryGetValue(m, out var known) && list.ContainsKey(known)) return known;
        ObjMaterial record;
        try { record = BuildRecord(m, written, fullpath, asyncForm, groupSafe); }
        catch (ArgumentException e)
        {
            Log.Warning($"Material '{written}' left out of the material list: {e.Message}");
            return written;
        }
        string name = written;
        for (int k = 2; list.TryGetValue(name, out var existing) && existing with { name = "" } != record with { name = "" }; k++)
            name = written + "_" + k;
        if (!list.ContainsKey(name)) list.Add(name, record with { name = name });
        _materialNames[m] = name;
        return name;
    }

    /// <summary>Builds the record of one material slot and registers its textures.</summary>
    public static ObjMaterial BuildRecord(Material m, string name, string fullpath, bool asyncForm, bool groupSafe = false)
    {
        var main = m.HasProperty("_Color") ? m.GetColor("_Color") : m.HasProperty("_BaseColor") ? m.GetColor("_BaseColor") : new Color(0.8f, 0.8f, 0.8f, 1f);
        var r = new ObjMaterial
        {
            name = name, textureName = "", bumpName = "", MatCapName = "",
            colordata = new Color(main.R, main.G, main.B, 1f),
            specdata = new Color(0, 0, 0, 1),
            ColorAlpha = 1f,
        };
        if (m.HasProperty("_mc_df_mix")) r.MatCapAlphaData = m.GetFloat("_mc_df_mix");
        if (m.HasProperty("_Metallic")) r.Metallic = m.GetFloat("_Metallic");
        if (m.HasProperty("_Smoothness")) r.Smoothness = m.GetFloat("_Smoothness");
        if (m.HasProperty("_ReflectionIntensity")) r.ReflecItensity = m.GetFloat("_ReflectionIntensity");
        if (m.HasProperty("_BaseColor")) r.ColorAlpha = m.GetColor("_BaseColor").A;
        string mainProp = asyncForm ? "_BaseMap" : "_MainTex";
        if (m.HasProperty(mainProp) && m.GetTexture(mainProp) is { } tex)
        {
            r.textureName = Register(tex, fullpath, asyncForm, groupSafe);
            if (m.HasProperty("_BaseMap"))
            {
                r.textureTiling = m.GetTextureScale("_BaseMap");
                r.textureOffset = m.GetTextureOffset("_BaseMap");
            }
        }
        if (m.HasProperty("_MatCap") && m.GetTexture("_MatCap") is { } cap) r.MatCapName = Register(cap, fullpath, asyncForm, groupSafe);
        var normalMap = m.HasProperty("_BumpMap") ? m.GetTexture("_BumpMap") : m.HasProperty("_NormalMap") ? m.GetTexture("_NormalMap") : null;
        if (normalMap != null) r.bumpName = Register(normalMap, fullpath, asyncForm, groupSafe);
        return r;
    }

    /// <summary>The name of a 2D or render texture.</summary>
    public static string TextureName(Texture t) => t switch { Texture2D a => a.Name, RenderTexture rt => rt.Name, _ => "" };

    /// <summary>
    /// The file name of texture <paramref name="tex"/> in this export: its name without "(Clone)", made safe, + ".png";
    /// another texture of that file name gets "_2", "_3" …. A path new to <see cref="paths"/> is added and the
    /// texture goes to the PNG encoder; a path already registered for this texture is written once.
    /// </summary>
    static string Register(Texture tex, string fullpath, bool asyncForm, bool groupSafe)
    {
        string stem = ObjText.FileName(TextureName(tex).Replace("(Clone)", "", StringComparison.Ordinal));
        if (groupSafe) stem = ObjText.GroupSafe(stem);
        for (int k = 1; ; k++)
        {
            string file = k == 1 ? stem + ".png" : stem + "_" + k + ".png";
            string path = fullpath + file;
            if (paths.Any(p => string.Equals(p, path, StringComparison.OrdinalIgnoreCase)))
            {
                if (_pathTextures.TryGetValue(path, out var held) && ReferenceEquals(held, tex)) return file;
                continue;
            }
            paths.Add(path);
            _pathTextures[path] = tex;
            if (asyncForm) Track(SaveEncodeAsync(tex, path));
            else SaveEncode(tex, path);
            return file;
        }
    }

    /// <summary>
    /// OBJ text of the object's own mesh in local space, not mirrored, without colours: slot 0's name unchanged and
    /// the faces of submesh 0 in the order a, b, c, each corner k + 1 in all three places; no offsets, no records.
    /// </summary>
    public static string MeshToStringMeshOnly(MeshFilter mf)
    {
        ArgumentNullException.ThrowIfNull(mf);
        var go = mf.SceneObject;
        var mesh = mf.Mesh ?? throw new InvalidOperationException($"'{go.Name}' has no mesh");
        using var text = new Utf8Text();
        using var snap = ObjMeshSnapshot.Take(mesh, go.Name, Matrix4x4.Identity);
        var head = text.NewPart(256);
        head.Append("o "); head.Append(ObjText.LineName(go.Name)); head.Append((byte)'\n');
        snap.WriteVertices(text, null, mirror: false, colours: false);
        text.NewPart(8).Append((byte)'\n');
        snap.WriteNormals(text, null, mirror: false);
        text.NewPart(8).Append((byte)'\n');
        snap.WriteUvs(text);
        text.NewPart(8).Append((byte)'\n');
        var slot0 = go.GetComponent<Renderer>()?.SharedMaterial;
        string name = ObjText.LineName(slot0?.Name);
        var b = text.NewPart(64);
        b.Append("usemtl "); b.Append(name); b.Append("\nusemap "); b.Append(name); b.Append((byte)'\n');
        snap.WriteFaces(text, 0, keepOrder: true, CornerForm.SameThree, 0, 0, 0);
        return text.ToString();
    }
}
