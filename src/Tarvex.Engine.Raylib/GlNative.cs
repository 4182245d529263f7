using System.Runtime.InteropServices;

namespace Tarvex.Engine.RaylibBackend;

/// <summary>
/// The few OpenGL entry points rlgl does not wrap, taken from the GL library of the window's context
/// (libGL.so.1 through glXGetProcAddressARB on Linux). Loaded once, after the window exists.
/// </summary>
static unsafe class GlNative
{
    public const int GL_TRIANGLES = 0x0004, GL_LINES = 0x0001, GL_FLOAT = 0x1406;
    public const int GL_UNSIGNED_INT = 0x1405, GL_UNSIGNED_BYTE = 0x1401;
    public const int GL_CW = 0x0900, GL_CCW = 0x0901;
    public const int GL_FRONT = 0x0404, GL_BACK = 0x0405, GL_FRONT_AND_BACK = 0x0408;
    public const int GL_LINE = 0x1B01, GL_FILL = 0x1B02;
    public const int GL_RGBA = 0x1908;
    public const int GL_POLYGON_OFFSET_FILL = 0x8037, GL_POLYGON_OFFSET_LINE = 0x2A02;
    public const int GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    public const int GL_PACK_ALIGNMENT = 0x0D05, GL_UNPACK_ALIGNMENT = 0x0CF5;
    public const int GL_DEPTH_TEST = 0x0B71, GL_CULL_FACE = 0x0B44, GL_BLEND = 0x0BE2, GL_SCISSOR_TEST = 0x0C11;
    public const int GL_LEQUAL = 0x0203, GL_LESS = 0x0201, GL_ALWAYS = 0x0207;
    public const int GL_MULTISAMPLE = 0x809D;
    public const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803;
    public const int GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_MIN_FILTER = 0x2801;
    public const int GL_NEAREST = 0x2600, GL_LINEAR = 0x2601, GL_LINEAR_MIPMAP_LINEAR = 0x2703, GL_NEAREST_MIPMAP_NEAREST = 0x2700;
    public const int GL_REPEAT = 0x2901, GL_CLAMP_TO_EDGE = 0x812F, GL_MIRRORED_REPEAT = 0x8370;
    public const int GL_ARRAY_BUFFER = 0x8892, GL_ELEMENT_ARRAY_BUFFER = 0x8893, GL_DYNAMIC_DRAW = 0x88E8, GL_STATIC_DRAW = 0x88E4;
    public const int GL_DEPTH_BUFFER_BIT = 0x0100, GL_COLOR_BUFFER_BIT = 0x4000;

    public static delegate* unmanaged<int, int, int, nint, void> DrawElements;
    public static delegate* unmanaged<int, int, int, void> DrawArrays;
    public static delegate* unmanaged<int, void> FrontFace;
    public static delegate* unmanaged<int, void> CullFace;
    public static delegate* unmanaged<int, int, void> PolygonMode;
    public static delegate* unmanaged<float, float, void> PolygonOffset;
    public static delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels;
    public static delegate* unmanaged<int, int, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, void> PixelStorei;
    public static delegate* unmanaged<int, void> Enable;
    public static delegate* unmanaged<int, void> Disable;
    public static delegate* unmanaged<int, void> DepthFunc;
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<int, int, void> BindBuffer;
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    public static delegate* unmanaged<int, void> Clear;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, int, void> BindTexture;
    public static delegate* unmanaged<int, void> GenerateMipmap;

    static nint _lib;
    static delegate* unmanaged<byte*, nint> _getProc;
    public static bool Loaded { get; private set; }

    public static void Load()
    {
        if (Loaded) return;
        if (!NativeLibrary.TryLoad("libGL.so.1", out _lib) && !NativeLibrary.TryLoad("libGL.so", out _lib))
            throw new DllNotFoundException("libGL.so.1 not found: the window's GL library is needed for 32-bit index drawing");
        if (NativeLibrary.TryGetExport(_lib, "glXGetProcAddressARB", out var gp) || NativeLibrary.TryGetExport(_lib, "glXGetProcAddress", out gp))
            _getProc = (delegate* unmanaged<byte*, nint>)gp;
        DrawElements = (delegate* unmanaged<int, int, int, nint, void>)Get("glDrawElements");
        DrawArrays = (delegate* unmanaged<int, int, int, void>)Get("glDrawArrays");
        FrontFace = (delegate* unmanaged<int, void>)Get("glFrontFace");
        CullFace = (delegate* unmanaged<int, void>)Get("glCullFace");
        PolygonMode = (delegate* unmanaged<int, int, void>)Get("glPolygonMode");
        PolygonOffset = (delegate* unmanaged<float, float, void>)Get("glPolygonOffset");
        ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Get("glReadPixels");
        BindFramebuffer = (delegate* unmanaged<int, int, void>)Get("glBindFramebuffer");
        PixelStorei = (delegate* unmanaged<int, int, void>)Get("glPixelStorei");
        Enable = (delegate* unmanaged<int, void>)Get("glEnable");
        Disable = (delegate* unmanaged<int, void>)Get("glDisable");
        DepthFunc = (delegate* unmanaged<int, void>)Get("glDepthFunc");
        DepthMask = (delegate* unmanaged<byte, void>)Get("glDepthMask");
        BindBuffer = (delegate* unmanaged<int, int, void>)Get("glBindBuffer");
        BufferData = (delegate* unmanaged<int, nint, void*, int, void>)Get("glBufferData");
        Clear = (delegate* unmanaged<int, void>)Get("glClear");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)Get("glClearColor");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)Get("glScissor");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)Get("glTexParameteri");
        BindTexture = (delegate* unmanaged<int, int, void>)Get("glBindTexture");
        GenerateMipmap = (delegate* unmanaged<int, void>)Get("glGenerateMipmap");
        Loaded = true;
    }

    static nint Get(string name)
    {
        nint p = 0;
        if (_getProc != null)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes) p = _getProc(b);
        }
        if (p == 0) NativeLibrary.TryGetExport(_lib, name, out p);
        if (p == 0) throw new EntryPointNotFoundException($"GL entry point {name} not found");
        return p;
    }
}
