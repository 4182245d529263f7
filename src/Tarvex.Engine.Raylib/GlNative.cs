/*
 * Resolves OpenGL functions by name at run time and keeps them in static unmanaged function
 * pointers, so the backend can call the driver directly, with the constants those calls take. Load
 * finds the GL library, picks a GLX lookup function if the library exports one, and fills each
 * pointer through Get, which throws rather than store a null. Until Load has run the pointers are
 * null, so it has to come before any draw, buffer or query call. GpuMeshCache draws and refills
 * its stream element buffer through these pointers, while QueryVideoMemoryMB uses them, and the
 * GLX lookup, to ask the driver about memory.
 */
using System.Runtime.InteropServices;

namespace Tarvex.Engine.RaylibBackend;

/// <summary>
/// The few OpenGL entry points rlgl does not wrap, taken from the GL library of the window's context
/// (libGL.so.1 through glXGetProcAddressARB on Linux). Loaded once, after the window exists.
/// </summary>
static unsafe class GlNative
{
    /// <summary>
    /// The constants are int because the pointers below take GL enums as int; each value fits well
    /// inside the positive range. Equal numbers can mean different things: GL_LINES, GL_ONE and
    /// GL_MAP_READ_BIT are all 1, so the parameter decides the meaning and the compiler can't catch
    /// a mix-up.
    /// </summary>
    public const int GL_TRIANGLES = 0x0004, GL_LINES = 0x0001, GL_FLOAT = 0x1406;
    public const int GL_UNSIGNED_INT = 0x1405, GL_UNSIGNED_BYTE = 0x1401;
    public const int GL_CW = 0x0900, GL_CCW = 0x0901;
    public const int GL_FRONT = 0x0404, GL_BACK = 0x0405, GL_FRONT_AND_BACK = 0x0408;
    public const int GL_LINE = 0x1B01, GL_FILL = 0x1B02;
    public const int GL_RGBA = 0x1908;
    public const int GL_POLYGON_OFFSET_FILL = 0x8037, GL_POLYGON_OFFSET_LINE = 0x2A02;
    public const int GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9;
    /// <summary>
    /// Row alignment in client memory, set through PixelStorei. With an alignment of 4, a row of 5
    /// RGB byte pixels takes 16 bytes instead of 15, so buffer sizes must count the padding.
    /// </summary>
    public const int GL_PACK_ALIGNMENT = 0x0D05, GL_UNPACK_ALIGNMENT = 0x0CF5;
    public const int GL_DEPTH_TEST = 0x0B71, GL_CULL_FACE = 0x0B44, GL_BLEND = 0x0BE2, GL_SCISSOR_TEST = 0x0C11;
    public const int GL_LEQUAL = 0x0203, GL_LESS = 0x0201, GL_ALWAYS = 0x0207;
    public const int GL_MULTISAMPLE = 0x809D;
    public const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_WRAP_S = 0x2802, GL_TEXTURE_WRAP_T = 0x2803;
    public const int GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_MIN_FILTER = 0x2801;
    public const int GL_NEAREST = 0x2600, GL_LINEAR = 0x2601, GL_LINEAR_MIPMAP_LINEAR = 0x2703, GL_NEAREST_MIPMAP_NEAREST = 0x2700;
    public const int GL_REPEAT = 0x2901, GL_CLAMP_TO_EDGE = 0x812F, GL_MIRRORED_REPEAT = 0x8370;
    public const int GL_ARRAY_BUFFER = 0x8892, GL_ELEMENT_ARRAY_BUFFER = 0x8893, GL_DYNAMIC_DRAW = 0x88E8, GL_STREAM_DRAW = 0x88E0, GL_STATIC_DRAW = 0x88E4;
    /// <summary>
    /// These are bits for Clear and BlitFramebuffer and may be combined: colour and depth together
    /// are 0x4100. The stencil bit stands further down.
    /// </summary>
    public const int GL_DEPTH_BUFFER_BIT = 0x0100, GL_COLOR_BUFFER_BIT = 0x4000;
    public const int GL_FLOAT_TYPE = 0x1406, GL_RED = 0x1903, GL_R8 = 0x8229, GL_RGBA8 = 0x8058, GL_RGBA16F = 0x881A, GL_HALF_FLOAT = 0x140B;
    public const int GL_TEXTURE_MAX_LEVEL = 0x813D, GL_TEXTURE_BASE_LEVEL = 0x813C;
    public const int GL_TEXTURE_MAX_ANISOTROPY = 0x84FE, GL_MAX_TEXTURE_MAX_ANISOTROPY = 0x84FF;
    public const int GL_COLOR_ATTACHMENT0 = 0x8CE0;
    public const int GL_PIXEL_PACK_BUFFER = 0x88EB, GL_STREAM_READ = 0x88E1, GL_MAP_READ_BIT = 0x0001;
    /// <summary>
    /// The last three are results of ClientWaitSync. A wait that runs out of time returns none of
    /// them, so a caller can't take "not failed" to mean "finished".
    /// </summary>
    public const int GL_SYNC_GPU_COMMANDS_COMPLETE = 0x9117, GL_ALREADY_SIGNALED = 0x911A, GL_CONDITION_SATISFIED = 0x911C, GL_WAIT_FAILED = 0x911D;
    public const int GL_FUNC_ADD = 0x8006, GL_FUNC_SUBTRACT = 0x800A, GL_FUNC_REVERSE_SUBTRACT = 0x800B, GL_MIN = 0x8007, GL_MAX = 0x8008;
    public const int GL_ZERO = 0, GL_ONE = 1, GL_SRC_COLOR = 0x0300, GL_ONE_MINUS_SRC_COLOR = 0x0301, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    public const int GL_DST_ALPHA = 0x0304, GL_ONE_MINUS_DST_ALPHA = 0x0305, GL_DST_COLOR = 0x0306, GL_ONE_MINUS_DST_COLOR = 0x0307;
    /// <summary>
    /// Texture units are counted up from GL_TEXTURE0, so unit 3 is 0x84C3.
    /// </summary>
    public const int GL_TEXTURE0 = 0x84C0, GL_POINTS = 0x0000, GL_PROGRAM_POINT_SIZE = 0x8642;
    public const int GL_RENDERBUFFER = 0x8D41, GL_DEPTH_ATTACHMENT = 0x8D00, GL_DEPTH_STENCIL_ATTACHMENT = 0x821A, GL_FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const int GL_RGB8 = 0x8051, GL_DEPTH24_STENCIL8 = 0x88F0, GL_DEPTH_COMPONENT24 = 0x81A6, GL_DEPTH_COMPONENT16 = 0x81A5;
    public const int GL_SAMPLES = 0x80A9, GL_BACK_LEFT = 0x0402, GL_DEPTH = 0x1801, GL_STENCIL = 0x1802;
    public const int GL_FRAMEBUFFER_ATTACHMENT_RED_SIZE = 0x8212, GL_FRAMEBUFFER_ATTACHMENT_GREEN_SIZE = 0x8213, GL_FRAMEBUFFER_ATTACHMENT_BLUE_SIZE = 0x8214;
    public const int GL_FRAMEBUFFER_ATTACHMENT_ALPHA_SIZE = 0x8215, GL_FRAMEBUFFER_ATTACHMENT_DEPTH_SIZE = 0x8216, GL_FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE = 0x8217;
    public const int GL_FRAMEBUFFER_ATTACHMENT_COMPONENT_TYPE = 0x8211, GL_FRAMEBUFFER_ATTACHMENT_COLOR_ENCODING = 0x8210, GL_STENCIL_BUFFER_BIT = 0x0400;
    /// <summary>
    /// Vendor memory queries, valid only where the driver has the matching extension; elsewhere
    /// GetIntegerv raises a GL error and writes nothing.
    /// </summary>
    public const int GL_GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX = 0x9047, GL_TEXTURE_FREE_MEMORY_ATI = 0x87FC, GL_VBO_FREE_MEMORY_ATI = 0x87FB;

    /// <summary>
    /// The signatures are written by hand and must match the C prototypes in count and width. The
    /// last argument is a byte offset into the bound element buffer, not an index number:
    /// GpuMeshCache.Draw passes start * 4, so a submesh starting at index 6 begins at byte 24.
    /// </summary>
    public static delegate* unmanaged<int, int, int, nint, void> DrawElements;
    public static delegate* unmanaged<int, int, int, nint, int, void> DrawElementsInstanced;
    public static delegate* unmanaged<int, int, int, void> DrawArrays;
    public static delegate* unmanaged<int, void> FrontFace;
    public static delegate* unmanaged<int, void> CullFace;
    public static delegate* unmanaged<int, int, void> PolygonMode;
    public static delegate* unmanaged<float, float, void> PolygonOffset;
    /// <summary>
    /// The pointer is a client address only while no pixel pack buffer is bound; with one bound, GL
    /// reads it as a byte offset into that buffer.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels;
    public static delegate* unmanaged<int, int, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, void> PixelStorei;
    public static delegate* unmanaged<int, void> Enable;
    public static delegate* unmanaged<int, void> Disable;
    public static delegate* unmanaged<int, void> DepthFunc;
    /// <summary>
    /// GLboolean is one byte, hence byte here and in ColorMask and UnmapBuffer: 0 is false and 1 is
    /// true.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    /// <summary>
    /// Object names are int here but uint in GenBuffers, so callers cast; the 32 bits pass through
    /// unchanged.
    /// </summary>
    public static delegate* unmanaged<int, int, void> BindBuffer;
    /// <summary>
    /// The second argument is the size in bytes and is pointer-sized in C, hence nint. Each call
    /// replaces the whole store of the bound buffer, which lets DrawIndices refill one buffer with
    /// lists of differing length.
    /// </summary>
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    public static delegate* unmanaged<int, void> Clear;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, int, void> BindTexture;
    public static delegate* unmanaged<int, void> GenerateMipmap;
    /// <summary>
    /// TexSubImage2D and TexImage2D have the same type but read their arguments differently: the
    /// third is an x offset here and the internal format there. Swapping the two compiles without
    /// complaint.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexSubImage2D;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, int, void*, void> GetTexImage;
    public static delegate* unmanaged<int, int, float, void> TexParameterf;
    public static delegate* unmanaged<int, float*, void> GetFloatv;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, int, int, int, void> BlendFuncSeparate;
    public static delegate* unmanaged<int, int, void> BlendEquationSeparate;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<int, nint, nint, int, void*> MapBufferRange;
    public static delegate* unmanaged<int, byte> UnmapBuffer;
    public static delegate* unmanaged<int, int, nint> FenceSync;
    /// <summary>
    /// The timeout is in nanoseconds, so 1 ms is 1000000.
    /// </summary>
    public static delegate* unmanaged<nint, int, ulong, int> ClientWaitSync;
    public static delegate* unmanaged<nint, void> DeleteSync;
    public static delegate* unmanaged<int, int, int, int, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int> GetError;
    /// <summary>
    /// Both rectangles are given as two corners, not as origin and size, followed by the buffer
    /// mask and the filter.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers, DeleteFramebuffers, GenRenderbuffers, DeleteRenderbuffers;
    public static delegate* unmanaged<int, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, int, int, int*, void> GetFramebufferAttachmentParameteriv;

    /// <summary>
    /// Kept after loading because Get falls back to the library's own exports.
    /// </summary>
    static nint _lib;
    /// <summary>
    /// Null when the library exports neither lookup name; Get then relies on exports alone and the
    /// Mesa memory query is skipped.
    /// </summary>
    static delegate* unmanaged<byte*, nint> _getProc;
    /// <summary>
    /// Set as the last step of Load, so true means that every pointer was resolved.
    /// </summary>
    public static bool Loaded { get; private set; }

    /// <summary>
    /// Only looks up addresses and calls no GL function itself. If a lookup throws, Loaded stays
    /// false and a later call starts again from the beginning.
    /// </summary>
    public static void Load()
    {
        if (Loaded) return;
        // The versioned name is tried first; the plain one is tried only when that fails.
        if (!NativeLibrary.TryLoad("libGL.so.1", out _lib) && !NativeLibrary.TryLoad("libGL.so", out _lib))
            throw new DllNotFoundException("libGL.so.1 not found: the window's GL library is needed for 32-bit index drawing");
        if (NativeLibrary.TryGetExport(_lib, "glXGetProcAddressARB", out var gp) || NativeLibrary.TryGetExport(_lib, "glXGetProcAddress", out gp))
            _getProc = (delegate* unmanaged<byte*, nint>)gp;
        // Get returns a bare address, so the cast is checked against the field's type but never
        // against the real GL function. A new entry point needs both a field above and a line
        // here, or its pointer stays null.
        DrawElements = (delegate* unmanaged<int, int, int, nint, void>)Get("glDrawElements");
        DrawElementsInstanced = (delegate* unmanaged<int, int, int, nint, int, void>)Get("glDrawElementsInstanced");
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
        TexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Get("glTexSubImage2D");
        TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Get("glTexImage2D");
        GetTexImage = (delegate* unmanaged<int, int, int, int, void*, void>)Get("glGetTexImage");
        TexParameterf = (delegate* unmanaged<int, int, float, void>)Get("glTexParameterf");
        GetFloatv = (delegate* unmanaged<int, float*, void>)Get("glGetFloatv");
        GetIntegerv = (delegate* unmanaged<int, int*, void>)Get("glGetIntegerv");
        BlendFuncSeparate = (delegate* unmanaged<int, int, int, int, void>)Get("glBlendFuncSeparate");
        BlendEquationSeparate = (delegate* unmanaged<int, int, void>)Get("glBlendEquationSeparate");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Get("glColorMask");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteBuffers");
        MapBufferRange = (delegate* unmanaged<int, nint, nint, int, void*>)Get("glMapBufferRange");
        UnmapBuffer = (delegate* unmanaged<int, byte>)Get("glUnmapBuffer");
        FenceSync = (delegate* unmanaged<int, int, nint>)Get("glFenceSync");
        ClientWaitSync = (delegate* unmanaged<nint, int, ulong, int>)Get("glClientWaitSync");
        DeleteSync = (delegate* unmanaged<nint, void>)Get("glDeleteSync");
        FramebufferTexture2D = (delegate* unmanaged<int, int, int, int, int, void>)Get("glFramebufferTexture2D");
        GetError = (delegate* unmanaged<int>)Get("glGetError");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Get("glBlitFramebuffer");
        // The four fields declared together share one type, so a wrong name in these lines would
        // compile and, for example, delete where it should create.
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Get("glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Get("glRenderbufferStorageMultisample");
        FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Get("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)Get("glCheckFramebufferStatus");
        GetFramebufferAttachmentParameteriv = (delegate* unmanaged<int, int, int, int*, void>)Get("glGetFramebufferAttachmentParameteriv");
        Loaded = true;
    }

    /// <summary>
    /// Graphics memory in MB as the driver reports it (NVIDIA and AMD memory-info queries, or Mesa's renderer
    /// query); 0 when it reports none.
    /// </summary>
    public static int QueryVideoMemoryMB()
    {
        // Four ints, because the ATI query writes four values; a smaller block would be overrun.
        int* v = stackalloc int[4];
        // Takes away an error left by earlier GL code, which would otherwise be blamed on the
        // first query.
        GetError();
        // A query the driver doesn't know leaves the memory untouched, so zero marks "no answer".
        v[0] = 0;
        GetIntegerv(GL_GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX, v);
        // GetError is called first in the condition, so it also clears the error of an unknown
        // query before the next one. The value is in KB: 8388608 gives 8192 MB.
        if (GetError() == 0 && v[0] > 0) return v[0] / 1024;
        v[0] = 0;
        // The first of the four values is the free memory in KB at this moment, so the result can
        // differ between calls.
        GetIntegerv(GL_TEXTURE_FREE_MEMORY_ATI, v);
        if (GetError() == 0 && v[0] > 0) return v[0] / 1024;
        // Asked for by hand instead of through Get, because this function is optional and Get
        // throws when a name is missing.
        if (_getProc != null)
        {
            var name = "glXQueryCurrentRendererIntegerMESA\0"u8;
            nint q;
            fixed (byte* b = name) q = _getProc(b);
            // Mesa answers in MB already, so there is no division here. The function returns 0 on
            // failure, and the method then falls through to the final 0.
            uint mb = 0;
            // GLX_RENDERER_VIDEO_MEMORY_MESA
            if (q != 0 && ((delegate* unmanaged<int, uint*, int>)q)(0x8187, &mb) != 0) return (int)mb;
        }
        return 0;
    }

    /// <summary>
    /// Asks the GLX lookup first, then the library's export table, and throws if both come back
    /// empty. Failing here names the missing function at load time, where a null pointer would
    /// crash later at its first call.
    /// </summary>
    static nint Get(string name)
    {
        nint p = 0;
        if (_getProc != null)
        {
            // The native lookup reads a C string, so the terminating zero has to be added by hand.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes) p = _getProc(b);
        }
        // Reached with p still 0 when there is no lookup function or it didn't know the name.
        if (p == 0) NativeLibrary.TryGetExport(_lib, name, out p);
        if (p == 0) throw new EntryPointNotFoundException($"GL entry point {name} not found");
        return p;
    }
}
