using System.Numerics;
using Tarvex.Engine;
using ZalvixExtensions;

namespace Tarvex;

public static partial class ObjImporterSimple
{
    // Map options with how many arguments they take (numbers up to the count for -s, -o, -t).
    static readonly Dictionary<string, int> MapOptions = new()
    {
        ["-s"] = 3, ["-o"] = 3, ["-t"] = 3, ["-mm"] = 2, ["-bm"] = 1, ["-boost"] = 1, ["-texres"] = 1,
        ["-clamp"] = 1, ["-blendu"] = 1, ["-blendv"] = 1, ["-cc"] = 1, ["-imfchan"] = 1, ["-type"] = 1,
    };

    /// <summary>Reads an MTL text into one material spec per "newmtl"; unreadable lines are ignored.</summary>
    public static Dictionary<string, object?>[] ImportMaterialSpecs(string? mtlString)
    {
        var result = new List<Dictionary<string, object?>>();
        var c = new Dictionary<string, object?>();
        bool dGiven = false;
        var text = mtlString ?? "";
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        foreach (var raw in text.Split(['\n', '\r']))
        {
            var line = raw.Trim(' ', '\t');
            if (line.Length == 0 || line[0] == '#') continue;
            int sp = line.IndexOfAny([' ', '\t']);
            if (sp < 0) continue;
            string key = line[..sp], value = line[(sp + 1)..].Trim(' ', '\t');
            if (value.Length == 0) continue;
            switch (key)
            {
                case "newmtl":
                    if (c.ContainsKey("name")) { result.Add(c); c = new() { ["diffuse"] = Color.White }; dGiven = false; }
                    c["name"] = value;
                    break;
                case "Kd":
                    if (Vec3(value) is { } kd)
                    {
                        float a = c.TryGetValue("diffuse", out var old) && old is Color oc ? oc.A : 1f;
                        c["diffuse"] = new Color(kd.X, kd.Y, kd.Z, a);
                    }
                    break;
                case "Ks":
                    if (Vec3(value) is { } ks) c["specular"] = new Color(ks.X, ks.Y, ks.Z, 1f);
                    break;
                case "d":
                case "Tr":
                    if (First(value) is { } num && (key == "d" || !dGiven))
                    {
                        var baseColor = c.TryGetValue("diffuse", out var o) && o is Color col ? col : Color.White;
                        c["diffuse"] = new Color(baseColor.R, baseColor.G, baseColor.B, key == "d" ? num : 1f - num);
                        if (key == "d") dGiven = true;
                    }
                    break;
                case "Ns":
                    if (First(value) is { } ns && ns > 0) c["specularity"] = 1f / ns;
                    break;
                case "Mc": SetFloat(c, "matCapApha", value); break;
                case "Ml": SetFloat(c, "Metallic", value); break;
                case "Ms": SetFloat(c, "Smoothness", value); break;
                case "Ma": SetFloat(c, "ColorDelta", value); break;
                case "Mr": SetFloat(c, "ReflectionData", value); break;
                case "map_Kd": SetName(c, "mainTexName", value); break;
                case "map_Ka": SetName(c, "matCapTexName", value); break;
                case "map_bump":
                case "map_Bump":
                case "bump": SetName(c, "bumpTexName", value); break;
                case "map_KT": if (Vec2(value) is { } kt) c["mainTexTiling"] = kt; break;
                case "map_KO": if (Vec2(value) is { } ko) c["mainTexOffset"] = ko; break;
            }
        }
        if (c.ContainsKey("name")) result.Add(c);
        return result.ToArray();
    }

    public static async Task<Dictionary<string, object?>[]> ImportMaterialSpecsAsync(string? mtlString)
    {
        var specs = ImportMaterialSpecs(mtlString);
        await FrameTask.NextFrame();
        return specs;
    }

    static float[]? Numbers(string value, int n)
    {
        var parts = value.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var r = new float[n];
        int count = 0;
        foreach (var p in parts)
        {
            if (p.StartsWith('#')) break;
            if (count >= n) break;
            if (!p.TryMakeFloat(out r[count])) return null;
            count++;
        }
        return count == 0 ? null : r;
    }

    static float? First(string value) => Numbers(value, 1) is { } r ? r[0] : null;
    static Vector3? Vec3(string value) => Numbers(value, 3) is { } r ? new Vector3(r[0], r[1], r[2]) : null;
    static Vector2? Vec2(string value) => Numbers(value, 2) is { } r ? new Vector2(r[0], r[1]) : null;
    static void SetFloat(Dictionary<string, object?> c, string key, string value) { if (First(value) is { } f) c[key] = f; }

    static void SetName(Dictionary<string, object?> c, string key, string value)
    {
        var name = MapFileName(value);
        if (name.Length > 0) c[key] = name;
    }

    /// <summary>The file name of a map value: options and their arguments skipped, the rest (spaces kept) is the name.</summary>
    public static string MapFileName(string value)
    {
        var s = value.Trim(' ', '\t');
        while (s.StartsWith('-'))
        {
            int sp = s.IndexOfAny([' ', '\t']);
            if (sp < 0) return s;
            var opt = s[..sp];
            if (!MapOptions.TryGetValue(opt, out int args)) break;
            s = s[sp..].TrimStart(' ', '\t');
            for (int k = 0; k < args; k++)
            {
                int e = s.IndexOfAny([' ', '\t']);
                if (e < 0) break;
                var arg = s[..e];
                bool numeric = arg.TryMakeFloat(out _);
                bool onOff = arg is "on" or "off";
                bool word = opt is "-imfchan" or "-type";
                if (!(numeric || onOff && args == 1 || word)) break;
                s = s[e..].TrimStart(' ', '\t');
                if (onOff || word) break;
            }
        }
        return s;
    }

    static readonly (string name, string tex)[] TexKeys = [("mainTexName", "mainTex"), ("bumpTexName", "bumpTex"), ("matCapTexName", "matCapTex")];

    /// <summary>Adds textures by the file name the MTL writes.</summary>
    public static void PutTexturesInMaterialSpecs(Dictionary<string, object?>[]? matSpecs, IDictionary<string, Texture2D>? textures)
    {
        if (textures == null || matSpecs == null) return;
        foreach (var spec in matSpecs)
            foreach (var (nameKey, texKey) in TexKeys)
                if (spec.GetString(nameKey) is { } n && textures.TryGetValue(n, out var t)) spec[texKey] = t;
    }

    /// <summary>Adds textures by order: texture k goes to the k-th texture name the specs hold.</summary>
    public static void PutTexturesInMaterialSpecs(Dictionary<string, object?>[]? matSpecs, Texture2D[]? textures)
    {
        if (textures == null || matSpecs == null) return;
        int k = 0;
        foreach (var spec in matSpecs)
            foreach (var (nameKey, texKey) in TexKeys)
                if (spec.ContainsKey(nameKey) && k < textures.Length) spec[texKey] = textures[k++];
    }

    public static async Task PutTexturesInMaterialSpecsAsync(Dictionary<string, object?>[]? matSpecs, IDictionary<string, Texture2D>? textures)
    {
        PutTexturesInMaterialSpecs(matSpecs, textures);
        await FrameTask.NextFrame();
    }

    // Materials whose diffuse colour came from the model's material file, with that colour.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, System.Runtime.CompilerServices.StrongBox<Color>> ModelColors = new();

    /// <summary>The diffuse colour <paramref name="material"/> took from a model's material file; null for any other.</summary>
    public static Color? ModelColorOf(Material? material) =>
        material != null && ModelColors.TryGetValue(material, out var c) ? c.Value : null;

    /// <summary>Applies every spec named like the material, in order, through the shader properties it declares.</summary>
    public static void PutMaterialSpecsInMaterial(Material mat, Dictionary<string, object?>[]? matSpecs)
    {
        if (matSpecs == null) return;
        foreach (var spec in matSpecs)
        {
            if (!string.Equals(spec.GetString("name"), mat.Name, StringComparison.Ordinal)) continue;
            T? Get<T>(string key) where T : struct => spec.TryGetValue(key, out var v) && v is T t ? t : null;
            var mainTex = spec.TryGetValue("mainTex", out var mt) ? mt as Texture2D : null;
            var bumpTex = spec.TryGetValue("bumpTex", out var bt) ? bt as Texture2D : null;
            var capTex = spec.TryGetValue("matCapTex", out var ct) ? ct as Texture2D : null;
            if (mainTex != null && mat.HasProperty("_MainTex")) mat.SetTexture("_MainTex", mainTex);
            if (mainTex != null && mat.HasProperty("_BaseMap")) mat.SetTexture("_BaseMap", mainTex);
            if (Get<Vector2>("mainTexTiling") is { } tiling && mat.HasProperty("_BaseMap")) mat.SetTextureScale("_BaseMap", tiling);
            if (Get<Vector2>("mainTexOffset") is { } offset && mat.HasProperty("_BaseMap")) mat.SetTextureOffset("_BaseMap", offset);
            if (mainTex != null && mat.HasProperty("_MatCap")) mat.SetTexture("_DF", mainTex);
            if (bumpTex != null && mat.HasProperty("_BumpMap")) mat.SetTexture("_BumpMap", bumpTex);
            if (bumpTex != null && mat.HasProperty("_NormalMap")) mat.SetTexture("_NormalMap", bumpTex);
            if (capTex != null) mat.SetTexture("_MatCap", capTex);
            if (Get<Color>("diffuse") is { } diffuse && mat.HasProperty("_Color"))
            {
                mat.SetColor("_Color", diffuse);
                ModelColors.AddOrUpdate(mat, new System.Runtime.CompilerServices.StrongBox<Color>(diffuse));
            }
            if (Get<Color>("specular") is { } spec2 && mat.HasProperty("_SpecColor")) mat.SetColor("_SpecColor", spec2);
            if (Get<float>("specularity") is { } sh && mat.HasProperty("_Shininess")) mat.SetFloat("_Shininess", sh);
            if (Get<float>("matCapApha") is { } mc && mat.HasProperty("_mc_df_mix")) mat.SetFloat("_mc_df_mix", mc);
            if (Get<float>("Metallic") is { } me && mat.HasProperty("_Metallic")) mat.SetFloat("_Metallic", me);
            if (Get<float>("Smoothness") is { } sm && mat.HasProperty("_Smoothness")) mat.SetFloat("_Smoothness", sm);
            if (Get<float>("ReflectionData") is { } re && mat.HasProperty("_ReflectionIntensity")) mat.SetFloat("_ReflectionIntensity", re);
            if (Get<float>("ColorDelta") is { } cd && mat.HasProperty("_BaseColor")) mat.SetColor("_BaseColor", new Color(1, 1, 1, cd));
        }
    }

    public static async Task PutMaterialSpecsInMaterialAsync(Material mat, Dictionary<string, object?>[]? matSpecs)
    {
        PutMaterialSpecsInMaterial(mat, matSpecs);
        await FrameTask.NextFrame();
    }

    /// <summary>Completes at once without effect.</summary>
    public static Task FireAndForgetMethod(Material mat, Dictionary<string, object?>[]? matSpecs) => Task.CompletedTask;
}
