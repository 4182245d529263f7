using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Every late frame step: which area (palette, bar, swatch) the press works on, the colour under the pointer, and the
// sampling square following the pointer while armed.
public partial class Prisvel
{
    /// <summary>Most pixels the cursor creeps towards a press on a transparent pixel in one frame.</summary>
    public const int SolidWalkSteps = 32;

    public override void LateUpdate() => PointerStep();

    /// <summary>One step of the panel's pointer handling.</summary>
    public void PointerStep()
    {
        if (isPaused || DDraggableUI.draggingGlobal) return;
        if (currentActivePicker != null && currentActivePicker != this && !currentActivePicker.IsDestroyed) return;
        if (UIRoot.Selected is { } sel && (rectPicker == null || !rectPicker.IsSelfOrAncestorOf(sel))) return;
        var pos = Input.MousePosition;
        // A press that goes down and up within one frame still picks.
        if (!UnifyInputUtil.IsTouchOrMousePressed && !UnifyInputUtil.WasTouchOrMousePressed)
        {
            if (currentActivePicker == this) currentActivePicker = null;
            _currentHit = null;
            _IsSetColor = false;
            return;
        }
        UIRoot.Raycast(pos, _objectsHit);
        var top = _objectsHit.Count > 0 ? _objectsHit[0] : null;
        if (enableRectPicker && rectPicker != null)
        {
            rectPos = new Vector3(pos, 0);
            float s = pickRectSize, h = s / 2;
            var scr = UIRoot.ScreenSize;
            UIWorld.SetPosition(rectPicker, new Vector2(Math.Clamp(pos.X, h, Math.Max(h, scr.X - h)), Math.Clamp(pos.Y, h, Math.Max(h, scr.Y - h))));
        }
        if (top != null && (top == colorSpace || top == gradientBar))
        {
            _currentHit = top;
            currentActivePicker = this;
        }
        else if (top is Image sw && presetColorComponent != null && presetColorComponent.presetColorImages.Contains(sw))
        {
            _currentHit = sw;
            currentActivePicker = this;
            bool show = presetColorComponent.m_ShowColorPickerCursor;
            if (show && colorCursor != null) UIWorld.SetPosition(colorCursor, pos);
            _color = sw.Color;
            _SetColor(sw.Color, true, true);
            colorCursor?.SetActive(show);
        }
        if (_currentHit != null && _currentHit == colorSpace && colorSpaceTex != null) PalettePick(pos);
        else if (_currentHit != null && _currentHit == gradientBar && gradientBarTex != null) BarPick(pos);
    }

    void PalettePick(Vector2 pos)
    {
        var (xi, yi, px) = Sample(colorSpace!, colorSpaceTex!, pos);
        if (blockByInvisiblePixel && px.A == 0)
        {
            var c = _FindNearestSolidPixel(px, colorSpace!, colorSpaceTex!, xi, yi, SolidWalkSteps);
            if (c.A > 0) { _color = c; _SetColor(c, true, true); }
            return;
        }
        MoveCursor(xi, yi);
        if (px.A > 0) { _color = px; _SetColor(px, true, true); }
    }

    void BarPick(Vector2 pos)
    {
        var (xi, yi, px) = Sample(gradientBar!, gradientBarTex!, pos);
        float v = px.R;
        if (isColorGradient)
        {
            MoveCursor(xi, yi);
            _SetColor(new Color(v * _color.R, v * _color.G, v * _color.B, 1), false, true);
            colorCursor?.SetActive(true);
            return;
        }
        if (px.A == 0 && blockByInvisiblePixel)
        {
            var c = _FindNearestSolidPixel(px, gradientBar!, gradientBarTex!, xi, yi, SolidWalkSteps);
            if (c.A > 0) _SetAlpha(c.R, true);
            return;
        }
        MoveCursor(xi, yi);
        if (px.A > 0) _SetAlpha(v, true);
    }

    /// <summary>The pointer clamped onto the image (screen pixels, truncated) and the texture pixel there.</summary>
    (int xi, int yi, Color px) Sample(UIElement img, Texture2D tex, Vector2 pos)
    {
        var corner = img.GetScreenRect().Min;
        var sc = texScale;
        float x = Math.Clamp(pos.X, corner.X, corner.X + sc.X * tex.Width);
        float y = Math.Clamp(pos.Y, corner.Y, corner.Y + sc.Y * tex.Height);
        int xi = (int)x, yi = (int)y;
        return (xi, yi, TexPixel(tex, corner, sc, xi, yi));
    }

    /// <summary>The texture pixel under screen point (x, y) of an image whose lower-left corner is <paramref name="corner"/>;
    /// a read at the width or height takes the last column or row.</summary>
    static Color TexPixel(Texture2D tex, Vector2 corner, Vector2 sc, int x, int y)
    {
        int tx = (int)((x - corner.X) / sc.X), ty = (int)((y - corner.Y) / sc.Y);
        return tex.GetPixel(Math.Clamp(tx, 0, tex.Width - 1), Math.Clamp(ty, 0, tex.Height - 1));
    }

    void MoveCursor(int x, int y)
    {
        if (colorCursor != null) UIWorld.SetPosition(colorCursor, new Vector2(x, y));
    }

    /// <summary>Creeps the colour cursor from where it stands towards (xi, yi) over opaque pixels, at most
    /// <paramref name="limit"/> steps; the colour of the last opaque step, or <paramref name="start"/> when none.</summary>
    public Color _FindNearestSolidPixel(Color start, UIElement img, Texture2D tex, int xi, int yi, int limit)
    {
        if (colorCursor == null) return start;
        var corner = img.GetScreenRect().Min;
        var sc = texScale;
        var result = start;
        var cp = UIWorld.Position(colorCursor);
        int cx = (int)MathF.Round(cp.X), cy = (int)MathF.Round(cp.Y);
        for (int step = 0; step < limit; step++)
        {
            int sx = cx - xi > 0 ? -1 : 1, sy = cy - yi > 0 ? -1 : 1;
            bool moved = false;
            for (int k = 0; k < 3; k++)
            {
                // Diagonal, then along x, then along y.
                int nx = k < 2 ? cx + sx : cx, ny = k != 1 ? cy + sy : cy;
                var c = TexPixel(tex, corner, sc, nx, ny);
                if (c.A <= 0) continue;
                cx = nx; cy = ny; result = c; moved = true;
                break;
            }
            if (!moved) break;
        }
        UIWorld.SetPosition(colorCursor, new Vector2(cx, cy));
        return result;
    }
}
