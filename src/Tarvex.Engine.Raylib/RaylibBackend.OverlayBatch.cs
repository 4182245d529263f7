using System.Numerics;

namespace Tarvex.Engine.RaylibBackend;

public sealed unsafe partial class RaylibBackend
{
    /// <summary>
    /// World lines and triangles with the camera's view (depth-tested where the primitive asks), then screen-space
    /// ones over the camera's picture, then texts at their projected points.
    /// </summary>
    public void DrawOverlay(Camera camera, OverlayBatch batch)
    {
        if (batch.IsEmpty || !BeginOverlay(camera)) return;
        try
        {
            // Depth-tested primitives first, then those drawn over everything; GL primitives with a material after
            // them, one run per material and pass, in that material's state and colour.
            for (int pass = 0; pass < 2; pass++)
            {
                bool depth = pass == 0, any = false;
                foreach (ref readonly var t in batch.Triangles.AsSpan())
                    if (t.DepthTest == depth && t.Material == null) { _stream.Triangle(t.A, t.B, t.C, t.Color.ToVector4()); any = true; }
                foreach (ref readonly var l in batch.Lines.AsSpan())
                    if (l.DepthTest == depth && l.Material == null) { _stream.Line(l.A, l.B, l.Color.ToVector4(), l.Width); any = true; }
                // No depth test for a pass without primitives: it reads nothing.
                OverlayDepth(depth && any);
                _stream.Flush();
            }
            DrawMaterialRuns(batch);
            // Screen primitives: pixels of the window, bottom-left origin; the stream maps them through the camera's viewport.
            var r = camera.PixelRect;
            var o = new Vector2(r.X, r.Y);
            foreach (ref readonly var t in batch.ScreenTriangles.AsSpan())
                _stream.ScreenTriangle(new Vector2(t.A.X, t.A.Y) - o, new Vector2(t.B.X, t.B.Y) - o, new Vector2(t.C.X, t.C.Y) - o, t.Color.ToVector4());
            foreach (ref readonly var l in batch.ScreenLines.AsSpan())
                _stream.ScreenLine(new Vector2(l.A.X, l.A.Y) - o, new Vector2(l.B.X, l.B.Y) - o, l.Color.ToVector4(), l.Width);
            OverlayDepth(false);
            _stream.Flush();
        }
        finally { End3D(); }
        // Texts are 2D drawing on the window: a camera with a target texture gets none.
        if (camera.TargetTexture == null) DrawOverlayTexts(camera, batch);
    }

    readonly List<(Material Material, int Pass, bool Depth)> _runs = new();

    void DrawMaterialRuns(OverlayBatch batch)
    {
        _runs.Clear();
        foreach (ref readonly var t in batch.Triangles.AsSpan())
            if (t.Material != null && !_runs.Contains((t.Material, t.Pass, t.DepthTest))) _runs.Add((t.Material, t.Pass, t.DepthTest));
        foreach (ref readonly var l in batch.Lines.AsSpan())
            if (l.Material != null && !_runs.Contains((l.Material, l.Pass, l.DepthTest))) _runs.Add((l.Material, l.Pass, l.DepthTest));
        if (_runs.Count == 0) return;
        foreach (var (m, pass, depth) in _runs)
        {
            var tint = m.HasColorValue("_Color") ? m.GetColor("_Color").ToVector4() : Vector4.One;
            foreach (ref readonly var t in batch.Triangles.AsSpan())
                if (t.Material == m && t.Pass == pass && t.DepthTest == depth) _stream.Triangle(t.A, t.B, t.C, t.Color.ToVector4() * tint);
            foreach (ref readonly var l in batch.Lines.AsSpan())
                if (l.Material == m && l.Pass == pass && l.DepthTest == depth) _stream.Line(l.A, l.B, l.Color.ToVector4() * tint, l.Width);
            var state = RenderState.ForImmediate(m, pass, depth);
            if (state.ZTest != CompareFunction.Disabled) ResolveKeptDepth();
            ApplyState(state);
            _stream.Flush();
        }
        ResetBlendState();
        GlNative.Disable(GlNative.GL_CULL_FACE);
        GlNative.Enable(GlNative.GL_BLEND);
        GlNative.DepthMask(0);
    }

    void DrawOverlayTexts(Camera camera, OverlayBatch batch)
    {
        if (batch.Texts.Length == 0 && batch.ScreenTexts.Length == 0) return;
        int h = Height;
        var rect = camera.PixelRect;
        _draw2D.PushClip(new Rect(rect.X, h - rect.YMax, rect.Width, rect.Height));
        foreach (ref readonly var t in batch.Texts.AsSpan())
        {
            var s = camera.WorldToScreenPoint(t.Position);
            if (s.Z <= 0 && !camera.Orthographic) continue;
            TextRenderer.Draw(_draw2D, Font.Default, t.Text, new Rect(s.X, h - s.Y, 0, 0), t.Size, t.Color, t.Anchor, false);
        }
        foreach (ref readonly var t in batch.ScreenTexts.AsSpan())
            TextRenderer.Draw(_draw2D, Font.Default, t.Text, new Rect(t.Position.X, h - t.Position.Y, 0, 0), t.Size, t.Color, t.Anchor, false);
        _draw2D.PopClip();
    }
}
