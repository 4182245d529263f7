/*
 * Turns MTL text into one dictionary of named values per material and then writes those values
 * into engine materials. ImportMaterialSpecs fills the dictionaries, PutTexturesInMaterialSpecs
 * adds texture objects beside the texture names, and PutMaterialSpecsInMaterial copies the values
 * into a material, so textures must be put in before that last step. The steps share only the
 * string keys of the dictionaries: a key written by one is looked up letter for letter by the
 * next, and an absent key leaves the material's property as it was. Diffuse colours that reach a
 * material are also remembered in a weak table for ModelColorOf.
 */
using System.Globalization;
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
    /// <summary>
    /// Finds an option from a slice of the line without making a string. It must stay below
    /// MapOptions, because static initializers run in textual order.
    /// </summary>
    static readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> MapOptionsBySpan = MapOptions.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Thousands separators are not allowed, so "1,5" is refused instead of being read as 15.
    /// </summary>
    const NumberStyles FloatStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    /// <summary>
    /// Reads an MTL text into one material spec per "newmtl"; unreadable lines are ignored. One pass over the text
    /// through spans: only the names and values kept become strings, so time and memory are linear in its length.
    /// </summary>
    public static Dictionary<string, object?>[] ImportMaterialSpecs(string? mtlString)
    {
        var result = new List<Dictionary<string, object?>>();
        // Values met before the first "newmtl" collect here and become part of the first material,
        // since that line only names this dictionary. Unlike later ones, it starts without a
        // diffuse colour.
        var c = new Dictionary<string, object?>();
        // True once the current material has a readable "d"; a "Tr" is ignored from then on, while
        // a "d" still replaces the alpha an earlier "Tr" gave.
        bool dGiven = false;
        ReadOnlySpan<char> text = mtlString ?? "";
        // A leading byte order mark would stick to the first keyword, which would then match no
        // case.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        Span<float> num = stackalloc float[3];
        // The position may equal the length: that slice is empty, and the step past the line end
        // then stops the loop. A "\r\n" pair yields one extra empty line, which is skipped.
        for (int pos = 0; pos <= text.Length;)
        {
            int rel = text[pos..].IndexOfAny('\n', '\r');
            int lineEnd = rel < 0 ? text.Length : pos + rel;
            var line = text[pos..lineEnd].Trim(" \t");
            pos = lineEnd + 1;
            if (line.Length == 0 || line[0] == '#') continue;
            int sp = line.IndexOfAny(' ', '\t');
            if (sp < 0) continue;
            ReadOnlySpan<char> key = line[..sp], value = line[(sp + 1)..].Trim(" \t");
            if (value.Length == 0) continue;
            switch (key)
            {
                case "newmtl":
                    // Only a dictionary that already has a name is finished here. Materials with
                    // equal names stay separate entries, and the alpha rule starts anew for each.
                    if (c.ContainsKey("name")) { result.Add(c); c = new() { ["diffuse"] = Color.White }; dGiven = false; }
                    c["name"] = value.ToString();
                    break;
                case "Kd":
                    if (Numbers(value, num, 3))
                    {
                        // Keeps the alpha set by an earlier "d" or "Tr", so the order of the lines
                        // does not matter: "d 0.5" then "Kd 1 0 0" gives (1, 0, 0, 0.5), as does
                        // the reverse.
                        float a = c.TryGetValue("diffuse", out var old) && old is Color oc ? oc.A : 1f;
                        c["diffuse"] = new Color(num[0], num[1], num[2], a);
                    }
                    break;
                case "Ks":
                    if (Numbers(value, num, 3)) c["specular"] = new Color(num[0], num[1], num[2], 1f);
                    break;
                case "d":
                case "Tr":
                    bool isD = key.SequenceEqual("d");
                    if (Numbers(value, num, 1) && (isD || !dGiven))
                    {
                        var baseColor = c.TryGetValue("diffuse", out var o) && o is Color col ? col : Color.White;
                        // "d" is opacity and "Tr" its complement: "Tr 0.3" alone gives alpha 0.7,
                        // but after "d 0.9" it changes nothing. Red, green and blue are carried
                        // over from the current colour.
                        c["diffuse"] = new Color(baseColor.R, baseColor.G, baseColor.B, isD ? num[0] : 1f - num[0]);
                        if (isD) dGiven = true;
                    }
                    break;
                case "Ns":
                    // Stores the reciprocal, so "Ns 50" becomes 0.02; zero and negative exponents
                    // are skipped to avoid a division by zero or a negative result.
                    if (Numbers(value, num, 1) && num[0] > 0) c["specularity"] = 1f / num[0];
                    break;
                case "Mc": SetFloat(c, "matCapApha", value, num); break;
                case "Ml": SetFloat(c, "Metallic", value, num); break;
                case "Ms": SetFloat(c, "Smoothness", value, num); break;
                case "Ma": SetFloat(c, "ColorDelta", value, num); break;
                case "Mr": SetFloat(c, "ReflectionData", value, num); break;
                case "map_Kd": SetName(c, "mainTexName", value); break;
                case "map_Ka": SetName(c, "matCapTexName", value); break;
                case "map_bump":
                case "map_Bump":
                case "bump": SetName(c, "bumpTexName", value); break;
                case "map_KT": if (Numbers(value, num, 2)) c["mainTexTiling"] = new Vector2(num[0], num[1]); break;
                case "map_KO": if (Numbers(value, num, 2)) c["mainTexOffset"] = new Vector2(num[0], num[1]); break;
            }
        }
        // No "newmtl" follows the last material, so it is added here; a text without any named
        // material gives an empty array.
        if (c.ContainsKey("name")) result.Add(c);
        return result.ToArray();
    }

    public static async Task<Dictionary<string, object?>[]> ImportMaterialSpecsAsync(string? mtlString)
    {
        // The whole text is read before the first await, on the caller's thread; the frame wait
        // only delays the result.
        var specs = ImportMaterialSpecs(mtlString);
        await FrameTask.NextFrame();
        return specs;
    }

    /// <summary>Reads the MTL text on the thread pool, as the OBJ parse runs beside it; the main thread only awaits.</summary>
    public static Task<Dictionary<string, object?>[]> ImportMaterialSpecsInBackground(string? mtlString) =>
        string.IsNullOrEmpty(mtlString) ? Task.FromResult(Array.Empty<Dictionary<string, object?>>()) : Task.Run(() => ImportMaterialSpecs(mtlString));

    // The first n numbers of a blank-separated value (a "#" token ends it; missing ones read 0); false when none is
    // given or one does not convert.
    static bool Numbers(ReadOnlySpan<char> value, Span<float> num, int n)
    {
        // The buffer is reused from line to line, so without clearing, a short value would pick up
        // numbers left by an earlier line.
        num[..n].Clear();
        int count = 0, i = 0;
        while (count < n)
        {
            while (i < value.Length && value[i] is ' ' or '\t') i++;
            if (i >= value.Length || value[i] == '#') break;
            int st = i;
            while (i < value.Length && value[i] is not (' ' or '\t')) i++;
            // Numbers before the bad one are already written at this point, so callers may use the
            // buffer only when the result is true.
            if (!TryFloat(value[st..i], out num[count])) return false;
            count++;
        }
        return count > 0;
    }

    // As StringExtensions.TryMakeFloat, on a span.
    static bool TryFloat(ReadOnlySpan<char> s, out float value)
    {
        value = 0;
        // Parsing can succeed with NaN or infinity, hence the finite test; magnitudes above 1e15
        // are refused too.
        if (!double.TryParse(s, FloatStyle, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e15) return false;
        // Parsing the text again rounds once, straight to float, where casting the double would
        // round twice. It cannot throw, as the same text and style were just accepted.
        value = float.Parse(s, FloatStyle, CultureInfo.InvariantCulture);
        return float.IsFinite(value);
    }

    /// <summary>
    /// On an unreadable number the key is left alone, so an earlier value of the same material
    /// survives.
    /// </summary>
    static void SetFloat(Dictionary<string, object?> c, string key, ReadOnlySpan<char> value, Span<float> num) { if (Numbers(value, num, 1)) c[key] = num[0]; }

    static void SetName(Dictionary<string, object?> c, string key, ReadOnlySpan<char> value)
    {
        var name = MapFileName(value);
        if (name.Length > 0) c[key] = name.ToString();
    }

    /// <summary>The file name of a map value: options and their arguments skipped, the rest (spaces kept) is the name.</summary>
    public static string MapFileName(string value) => MapFileName(value.AsSpan()).ToString();

    // One pass: each option and argument is looked at once, and nothing is copied until the name is found.
    static ReadOnlySpan<char> MapFileName(ReadOnlySpan<char> value)
    {
        // With the ends trimmed, each blank has a token after it, so skipping blanks below cannot
        // run off the end and the last token is always left as the name.
        var s = value.Trim(" \t");
        int i = 0;
        // For "-s 2 2 1 -clamp on my wood.png" the first round skips "-s" and three numbers, the
        // second "-clamp" and "on", and "my wood.png" is returned.
        while (i < s.Length && s[i] == '-')
        {
            int sp = s[i..].IndexOfAny(' ', '\t');
            if (sp < 0) return s[i..];
            var opt = s.Slice(i, sp);
            // An unknown option is taken as the start of the name, so "-old wood.png" is kept
            // whole.
            if (!MapOptionsBySpan.TryGetValue(opt, out int args)) break;
            bool word = opt.SequenceEqual("-imfchan") || opt.SequenceEqual("-type");
            i = SkipBlanks(s, i + sp);
            for (int k = 0; k < args; k++)
            {
                int e = s[i..].IndexOfAny(' ', '\t');
                // The last token is never consumed as an argument, even if it is a number: "-o 1
                // 2" gives the name "2".
                if (e < 0) break;
                var arg = s.Slice(i, e);
                bool numeric = TryFloat(arg.Trim(), out _);
                bool onOff = arg.SequenceEqual("on") || arg.SequenceEqual("off");
                // Arguments may be fewer than the count: in "-s 2 my wood.png" the word "my" ends
                // them. "on" and "off" count only for one-argument options, and any word does for
                // "-imfchan" and "-type".
                if (!(numeric || onOff && args == 1 || word)) break;
                i = SkipBlanks(s, i + e);
                if (onOff || word) break;
            }
        }
        return s[i..];
    }

    static int SkipBlanks(ReadOnlySpan<char> s, int i)
    {
        while (i < s.Length && s[i] is ' ' or '\t') i++;
        return i;
    }

    /// <summary>
    /// Pairs the key holding a file name with the key for its texture. The order also decides which
    /// texture each name gets in the array overload below.
    /// </summary>
    static readonly (string name, string tex)[] TexKeys = [("mainTexName", "mainTex"), ("bumpTexName", "bumpTex"), ("matCapTexName", "matCapTex")];

    /// <summary>Adds textures by the file name the MTL writes.</summary>
    public static void PutTexturesInMaterialSpecs(Dictionary<string, object?>[]? matSpecs, IDictionary<string, Texture2D>? textures)
    {
        if (textures == null || matSpecs == null) return;
        // A name missing from the dictionary adds no texture key, and the later step then leaves
        // that texture property unchanged.
        foreach (var spec in matSpecs)
            foreach (var (nameKey, texKey) in TexKeys)
                if (spec.GetString(nameKey) is { } n && textures.TryGetValue(n, out var t)) spec[texKey] = t;
    }

    /// <summary>Adds textures by order: texture k goes to the k-th texture name the specs hold.</summary>
    public static void PutTexturesInMaterialSpecs(Dictionary<string, object?>[]? matSpecs, Texture2D[]? textures)
    {
        if (textures == null || matSpecs == null) return;
        // The counter runs on across specs: if the first names a main and a bump texture and the
        // second a main one, they get textures 0, 1 and 2. Repeated names each use up a texture,
        // and names beyond the array's end get none.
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
            // Gives null for an absent key or a value of another type, so a stored 0 is still
            // applied while a missing value is not.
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
                // Recorded only when the colour was really set; a later spec of the same name
                // replaces it. The table holds its keys weakly, so it does not keep materials
                // alive, and the box is there because its values must be reference types.
                ModelColors.AddOrUpdate(mat, new System.Runtime.CompilerServices.StrongBox<Color>(diffuse));
            }
            if (Get<Color>("specular") is { } spec2 && mat.HasProperty("_SpecColor")) mat.SetColor("_SpecColor", spec2);
            if (Get<float>("specularity") is { } sh && mat.HasProperty("_Shininess")) mat.SetFloat("_Shininess", sh);
            if (Get<float>("matCapApha") is { } mc && mat.HasProperty("_mc_df_mix")) mat.SetFloat("_mc_df_mix", mc);
            if (Get<float>("Metallic") is { } me && mat.HasProperty("_Metallic")) mat.SetFloat("_Metallic", me);
            if (Get<float>("Smoothness") is { } sm && mat.HasProperty("_Smoothness")) mat.SetFloat("_Smoothness", sm);
            if (Get<float>("ReflectionData") is { } re && mat.HasProperty("_ReflectionIntensity")) mat.SetFloat("_ReflectionIntensity", re);
            // The value becomes the alpha of a white base colour, so 0.4 gives (1, 1, 1, 0.4); the
            // diffuse colour goes only to "_Color".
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
