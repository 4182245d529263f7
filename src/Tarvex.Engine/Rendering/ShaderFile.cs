using System.Globalization;
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// The text form of a custom shader. Header lines, then the GLSL stages:
/// <code>
/// shader Hidden/Example          name used by Shader.Find
/// queue 2000                     default render queue
/// keywords LINE QUAD             keywords that select variants (each a #define when enabled)
/// property _Color color 1 1 1 1  float | int | vector | color | matrix | texture [white|black|grey|bump]
/// pass Alpha                     starts a pass; the state lines below belong to it
/// blend SrcAlpha OneMinusSrcAlpha [One OneMinusSrcAlpha] | blend off
/// blendop Add [Add]              Add | Sub | RevSub | Min | Max
/// ztest LEqual                   Off | Never | Less | Equal | LEqual | Greater | NotEqual | GEqual | Always
/// zwrite on | off
/// cull Back                      Off | Front | Back
/// colormask RGBA                 any of R G B A, or 0
/// @vertex                        GLSL 330 of the vertex stage until the next "@"
/// @fragment                      GLSL 330 of the fragment stage
/// </code>
/// A state value in brackets ("cull [_Cull]") takes the material's property when it has one.
/// Lines starting with "//" in the header are comments. The backend compiles each pass and keyword set on first
/// use, with "#define PASS_INDEX n" and one "#define" per enabled keyword of the shader.
/// </summary>
public sealed class ShaderFile
{
    public string Name = "";
    public int Queue = 2000;
    public readonly List<string> Keywords = new();
    public readonly List<ShaderProperty> Properties = new();
    public readonly List<ShaderPass> Passes = new();
    public string Vertex = "", Fragment = "";

    /// <summary>Parses shader-file text; <see cref="FormatException"/> names the line of a fault.</summary>
    public static ShaderFile Parse(string text, string origin = "shader")
    {
        var f = new ShaderFile();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        RenderState? state = null;
        string passName = "";
        var refs = new Dictionary<string, string>();
        int i = 0;
        void EndPass()
        {
            if (state == null) return;
            f.Passes.Add(new ShaderPass(f.Passes.Count, passName, state with { PropertyRefs = new Dictionary<string, string>(refs) }));
            refs.Clear();
            state = null;
        }
        for (; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            if (line.StartsWith('@')) break;
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (w[0])
                {
                    case "shader": f.Name = line[6..].Trim().Trim('"'); break;
                    case "queue": f.Queue = int.Parse(w[1], CultureInfo.InvariantCulture); break;
                    case "keywords": f.Keywords.AddRange(w.Skip(1)); break;
                    case "property": f.Properties.Add(ParseProperty(w)); break;
                    case "pass":
                        EndPass();
                        state = RenderState.Opaque;
                        passName = w.Length > 1 ? w[1] : "";
                        break;
                    default:
                        state ??= RenderState.Opaque;
                        state = ParseState(state, w, refs);
                        break;
                }
            }
            catch (Exception e) when (e is not FormatException)
            {
                throw new FormatException($"{origin} line {i + 1}: {line} ({e.Message})");
            }
            catch (FormatException e)
            {
                throw new FormatException($"{origin} line {i + 1}: {e.Message}");
            }
        }
        EndPass();
        if (f.Name.Length == 0) throw new FormatException($"{origin}: no \"shader\" line");
        string? stage = null;
        var sb = new System.Text.StringBuilder();
        void EndStage()
        {
            if (stage == "@vertex") f.Vertex = sb.ToString();
            else if (stage == "@fragment") f.Fragment = sb.ToString();
            sb.Clear();
        }
        for (; i < lines.Length; i++)
        {
            var t = lines[i].Trim();
            if (t.StartsWith('@'))
            {
                EndStage();
                stage = t;
                if (t is not "@vertex" and not "@fragment") throw new FormatException($"{origin} line {i + 1}: unknown stage {t}");
                continue;
            }
            sb.Append(lines[i]).Append('\n');
        }
        EndStage();
        if (f.Vertex.Length == 0 || f.Fragment.Length == 0) throw new FormatException($"{origin}: both @vertex and @fragment are needed");
        return f;
    }

    static ShaderProperty ParseProperty(string[] w)
    {
        if (w.Length < 3) throw new FormatException("property needs a name and a type");
        string name = w[1];
        float F(int k, float d) => w.Length > k ? float.Parse(w[k], CultureInfo.InvariantCulture) : d;
        return w[2] switch
        {
            "float" => new ShaderProperty(name, ShaderPropertyType.Float, new Vector4(F(3, 0), 0, 0, 0)),
            "int" => new ShaderProperty(name, ShaderPropertyType.Int, new Vector4(F(3, 0), 0, 0, 0)),
            "vector" => new ShaderProperty(name, ShaderPropertyType.Vector, new Vector4(F(3, 0), F(4, 0), F(5, 0), F(6, 0))),
            "color" => new ShaderProperty(name, ShaderPropertyType.Color, new Vector4(F(3, 1), F(4, 1), F(5, 1), F(6, 1))),
            "matrix" => new ShaderProperty(name, ShaderPropertyType.Matrix, Vector4.Zero),
            "vectorarray" => new ShaderProperty(name, ShaderPropertyType.VectorArray, Vector4.Zero),
            "texture" => new ShaderProperty(name, ShaderPropertyType.Texture, Vector4.Zero, w.Length > 3 ? w[3] : "white"),
            _ => throw new FormatException($"unknown property type {w[2]}"),
        };
    }

    static RenderState ParseState(RenderState s, string[] w, Dictionary<string, string> refs)
    {
        static bool IsRef(string v, out string prop)
        {
            prop = v.Length > 2 && v[0] == '[' && v[^1] == ']' ? v[1..^1] : "";
            return prop.Length > 0;
        }
        if (w.Length < 2) throw new FormatException($"{w[0]} needs a value");
        switch (w[0])
        {
            case "blend":
                if (w[1].Equals("off", StringComparison.OrdinalIgnoreCase)) return s with { Blend = false };
                if (w.Length < 3) throw new FormatException("blend needs two factors");
                var src = IsRef(w[1], out var ps) ? s.SrcColor : Factor(w[1]);
                var dst = IsRef(w[2], out var pd) ? s.DstColor : Factor(w[2]);
                if (ps.Length > 0) refs["src"] = ps;
                if (pd.Length > 0) refs["dst"] = pd;
                return s with
                {
                    Blend = true, SrcColor = src, DstColor = dst,
                    SrcAlpha = w.Length > 4 ? Factor(w[3]) : src, DstAlpha = w.Length > 4 ? Factor(w[4]) : dst,
                };
            case "blendop":
                var op = Op(w[1]);
                return s with { ColorOp = op, AlphaOp = w.Length > 2 ? Op(w[2]) : op };
            case "ztest":
                if (IsRef(w[1], out var pz)) { refs["ztest"] = pz; return s; }
                return s with { ZTest = Compare(w[1]) };
            case "zwrite":
                if (IsRef(w[1], out var pw)) { refs["zwrite"] = pw; return s; }
                return s with { ZWrite = OnOff(w[1]) };
            case "cull":
                if (IsRef(w[1], out var pc)) { refs["cull"] = pc; return s; }
                return s with { Cull = Enum.Parse<CullMode>(w[1], true) };
            case "colormask":
                var m = ColorWriteMask.None;
                if (w[1] != "0")
                    foreach (char c in w[1].ToUpperInvariant())
                        m |= c switch { 'R' => ColorWriteMask.Red, 'G' => ColorWriteMask.Green, 'B' => ColorWriteMask.Blue, 'A' => ColorWriteMask.Alpha, _ => throw new FormatException($"colour mask {w[1]}") };
                return s with { ColorMask = m };
            default:
                throw new FormatException($"unknown header line \"{w[0]}\"");
        }
    }

    static bool OnOff(string v) => v.ToLowerInvariant() switch { "on" or "1" or "true" => true, "off" or "0" or "false" => false, _ => throw new FormatException($"on or off expected, not {v}") };

    static BlendFactor Factor(string v) => Enum.TryParse<BlendFactor>(v, true, out var f) ? f : throw new FormatException($"unknown blend factor {v}");

    static BlendOp Op(string v) => v.ToLowerInvariant() switch
    {
        "add" => BlendOp.Add, "sub" or "subtract" => BlendOp.Subtract, "revsub" or "reversesubtract" => BlendOp.ReverseSubtract,
        "min" => BlendOp.Min, "max" => BlendOp.Max, _ => throw new FormatException($"unknown blend op {v}"),
    };

    static CompareFunction Compare(string v) => v.ToLowerInvariant() switch
    {
        "off" or "disabled" => CompareFunction.Disabled, "never" => CompareFunction.Never, "less" => CompareFunction.Less,
        "equal" => CompareFunction.Equal, "lequal" or "lessequal" => CompareFunction.LessEqual, "greater" => CompareFunction.Greater,
        "notequal" => CompareFunction.NotEqual, "gequal" or "greaterequal" => CompareFunction.GreaterEqual, "always" => CompareFunction.Always,
        _ => throw new FormatException($"unknown depth test {v}"),
    };
}
