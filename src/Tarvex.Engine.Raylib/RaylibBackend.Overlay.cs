using System.Numerics;
using Raylib_cs;

namespace Tarvex.Engine.RaylibBackend;

public sealed unsafe partial class RaylibBackend
{
    readonly OverlayStream _stream = new();

    void DisposeOverlayStream() => _stream.Dispose();

    /// <summary>Starts overlay drawing with the camera's view: overlay program bound, blending on, no culling.</summary>
    bool BeginOverlay(Camera camera)
    {
        if (!Begin3D(camera, out var vp, readsDepth: false)) return false;
        _stream.Begin(camera.WorldToCameraMatrix * camera.ProjectionMatrix, new Vector2(vp.W, vp.H));
        Rlgl.EnableShader(_overlay.Id);
        GlNative.Disable(GlNative.GL_CULL_FACE);
        GlNative.Enable(GlNative.GL_BLEND);
        GlNative.DepthMask(0);
        return true;
    }

    void OverlayDepth(bool depthTest)
    {
        if (depthTest)
        {
            // The window's depth may still be a kept picture's (see ResolveKeptDepth); overlays never write depth.
            ResolveKeptDepth();
            GlNative.Enable(GlNative.GL_DEPTH_TEST);
            GlNative.DepthFunc(GlNative.GL_LEQUAL);
        }
        else GlNative.Disable(GlNative.GL_DEPTH_TEST);
    }
}
