using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvex.Engine.RaylibBackend;

/// <summary>A linked GLSL 330 program of ours with its uniform locations looked up once by name.</summary>
sealed unsafe class GpuProgram
{
    public readonly uint Id;
    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    GpuProgram(uint id) { Id = id; }

    /// <summary>Compiles the embedded "Shaders/&lt;vert&gt;" and "Shaders/&lt;frag&gt;" sources.</summary>
    public static GpuProgram Load(string vert, string frag) => FromSource(ReadSource(vert), ReadSource(frag), $"{vert} + {frag}");

    /// <summary>Compiles and links GLSL sources; <paramref name="what"/> names the program in the error.</summary>
    public static GpuProgram FromSource(string vs, string fs, string what)
    {
        nint v = Marshal.StringToCoTaskMemUTF8(vs), f = Marshal.StringToCoTaskMemUTF8(fs);
        try
        {
            uint id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
            if (id == 0 || id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException($"shader {what} failed to compile or link (see the raylib log)");
            return new GpuProgram(id);
        }
        finally { Marshal.FreeCoTaskMem(v); Marshal.FreeCoTaskMem(f); }
    }

    static string ReadSource(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders." + name)
            ?? throw new InvalidOperationException($"embedded shader {name} missing");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public int Loc(string name)
    {
        if (_locations.TryGetValue(name, out int loc)) return loc;
        nint p = Marshal.StringToCoTaskMemUTF8(name);
        try { loc = Rlgl.GetLocationUniform(Id, (sbyte*)p); }
        finally { Marshal.FreeCoTaskMem(p); }
        _locations[name] = loc;
        return loc;
    }

    /// <summary>Sets a row-vector System.Numerics matrix; its memory order is already what GL reads as column-major.</summary>
    public void Set(string name, in Matrix4x4 rowVector)
    {
        int loc = Loc(name);
        // Rlgl takes the column-vector form (Raylib-cs maps raylib's Matrix onto Matrix4x4 transposed to ours).
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(rowVector));
    }

    public void Set(string name, float v) { int loc = Loc(name); if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public void Set(string name, int v) { int loc = Loc(name); if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public void Set(string name, Vector2 v) { int loc = Loc(name); if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public void Set(string name, Vector3 v) { int loc = Loc(name); if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public void Set(string name, Vector4 v) { int loc = Loc(name); if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public void Set(string name, Color c) => Set(name, c.ToVector4());

    public void SetArray(string name, ReadOnlySpan<Vector4> values)
    {
        int loc = Loc(name);
        if (loc < 0 || values.Length == 0) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>Binds <paramref name="textureId"/> to texture unit <paramref name="unit"/> and points the sampler there.</summary>
    public void SetTexture(string name, int unit, uint textureId)
    {
        int loc = Loc(name);
        if (loc < 0) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    public void Unload() => Rlgl.UnloadShaderProgram(Id);
}
