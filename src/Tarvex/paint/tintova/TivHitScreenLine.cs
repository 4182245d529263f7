/*
 * Paints two shapes derived from a drag: a straight line and a filled outline. The line tool
 * recomputes its points from press to finger on each update, submits them as a preview while held
 * and as paint on release. The fill tool waits for the release, lays a grid over the bounding box
 * of the stroke history and paints the grid points that Winding finds inside. Both send their
 * points through the inherited PaintAt.
 */
using System.Numerics;
using Tarvex.Engine;
using Finger = Tarvex.TivInputManager.Finger;

namespace Tarvex;

public enum TivLineFrequency { StartAndEnd = 0, PixelInterval = 1, ScaledPixelInterval = 2, StretchedPixelInterval = 3, StretchedScaledPixelInterval = 4, Once = 5 }

/// <summary>Paints straight lines from the press point to the finger: previewed while held, painted on release.</summary>
public class TivHitScreenLine : TivHitScreenBase
{
    public TivLineFrequency frequency = TivLineFrequency.PixelInterval;
    /// <summary>
    /// interval is the spacing for the interval modes; position (a fraction of the line) and
    /// pixelOffset (pixels along it) matter only for Once.
    /// </summary>
    public float interval = 10, position, pixelOffset;
    TivPointConnector? _connector;
    public TivPointConnector connector => _connector ??= new TivPointConnector();
    readonly List<Vector2> _points = new();

    protected override void BeforeFingers() => connector.Update(Time.DeltaTime);

    public override void HandleFingerUpdate(Finger finger, bool down, bool up)
    {
        // Unlike the free stroke's gates, a hidden or locked layer and the crop tool stop a line too.
        if (TivHitScreen.BlockPaint || TivHitScreen.BlockPaint2 || TivHitScreen.LayerHidden || TivHitScreen.LayerLocked || finger.IsHover) return;
        // Runs in the release frame, ahead of the loop that submits the final points, so the
        // states are stored before the line is painted.
        if (up && storeStates) TivStateManager.StoreAllStates();
        if (!TivHitScreen.UVMode && !TivHitScreen.Texture_mode) return;
        if (TivHitScreen.IgnoreRayCast || TivHitScreen.MatCapLock) { TivHitScreen.ModifiedTexture = false; return; }
        if (TivHitScreen.ColorPicker) return;
        if (!TivHitScreen.ReadyToUV) { TivHitScreen.ModifiedTexture = false; return; }
        if (TivInputManager.TouchCount > 1) return;
        // The press frame clears the flag and later held frames set it. In the release frame both
        // are normally false, so the flag keeps its value.
        if (finger.Down) TivHitScreen.ModifiedTexture = false;
        else if (finger.Held) TivHitScreen.ModifiedTexture = true;
        bool preview = !up;
        LinePoints(finger.StartScreenPosition, finger.ScreenPosition, _points);
        // Subtracting the whole line from each point gives PaintAt an old position that lies in
        // the line's direction, so DrawAngle is the same for all points.
        var delta = finger.ScreenPosition - finger.StartScreenPosition;
        foreach (var p in _points)
            PaintAt(connector, connector.hitCache, p, p - delta, preview, finger.Pressure, finger);
        // The next update lays the line again from its start, so this one is ended here to keep
        // the two from being joined.
        connector.BreakHits(finger);
    }

    /// <summary>The screen points of the line from <paramref name="start"/> to <paramref name="end"/> by <see cref="frequency"/>.</summary>
    public void LinePoints(Vector2 start, Vector2 end, List<Vector2> points)
    {
        points.Clear();
        var delta = end - start;
        float len = delta.Length();
        switch (frequency)
        {
            case TivLineFrequency.StartAndEnd:
                points.Add(start); points.Add(end);
                return;
            case TivLineFrequency.Once:
                var dir = len <= 0.00001f ? Vector2.Zero : delta / len;
                // From (0,0) to (100,0) with position 0.5 and pixelOffset 5 the point is (55,0).
                points.Add(start + delta * position + dir * pixelOffset);
                return;
        }
        float spacing = frequency is TivLineFrequency.ScaledPixelInterval or TivLineFrequency.StretchedScaledPixelInterval
            ? interval / TivInputManager.ScaleFactor : interval;
        if (spacing <= 0) { points.Add(start); return; }
        // A length of 35 at spacing 10 gives count 3 and points at 0, 10, 20 and 30; a zero length
        // gives the start alone.
        int count = (int)MathF.Floor(len / spacing);
        // Stretching widens the spacing until the last point meets the end: 35 / 3 is about 11.67.
        // The count test prevents a division by zero.
        if (frequency is TivLineFrequency.StretchedPixelInterval or TivLineFrequency.StretchedScaledPixelInterval && count >= 1) spacing = len / count;
        var step = len > 0 ? delta / len : Vector2.Zero;
        var p = start;
        for (int i = 0; i <= count; i++)
        {
            points.Add(p);
            // The step is capped by the distance left, so rounding cannot carry a point past the
            // end.
            float left = Vector2.Distance(p, end);
            p += step * MathF.Min(spacing, left);
        }
    }
}

/// <summary>Fills the area a stroke encloses when the finger is released.</summary>
public class TivHitScreenFill : TivHitScreen
{
    public float fillSpacing = 5;
    /// <summary>The grid points of the last fill (tests).</summary>
    public readonly List<Vector2> LastFill = new();

    public override void OnFingerUp(Link link)
    {
        LastFill.Clear();
        if (BlockPaint || !hitTarget) return;
        var h = link.History;
        if (h.Count > 0 && fillSpacing > 0)
        {
            Vector2 min = h[0], max = h[0];
            foreach (var p in h) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            // Each side moves in by a quarter of the spacing, 1.25 at spacing 5, so a box 2.5
            // pixels wide or less is not filled.
            min += new Vector2(fillSpacing / 4); max -= new Vector2(fillSpacing / 4);
            float w = max.X - min.X, hh = max.Y - min.Y;
            if (w > 0 && hh > 0)
            {
                int stepsH = (int)MathF.Ceiling(w / fillSpacing), stepsV = (int)MathF.Ceiling(hh / fillSpacing);
                var centre = (min + max) * 0.5f;
                Log.Info(" center " + centre + " stepsH " + stepsH + " stepsV " + stepsV);
                for (int row = 0; row <= stepsV; row++)
                    for (int col = 0; col <= stepsH; col++)
                    {
                        // The grid is centred on the box: a shrunken width of 20 at spacing 5
                        // gives 4 steps and 5 columns, from centre - 10 to centre + 10.
                        var p = new Vector2(centre.X - fillSpacing * stepsH / 2f + fillSpacing * col, centre.Y - fillSpacing * stepsV / 2f + fillSpacing * row);
                        if (Winding(h, p) == 0) continue;
                        LastFill.Add(p);
                        // With a null owner, a grid point that misses the scene ends no line.
                        PaintAt(connector, connector.hitCache, p, p, false, 1, null);
                    }
            }
        }
        hitTarget = false;
    }

    /// <summary>The winding number of the closed polygon round <paramref name="p"/> (non-zero means inside; 0 on the outline).</summary>
    public static int Winding(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        int wn = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            // Positive when p lies to the left of the edge from a to b, negative when it lies to
            // the right.
            float cross = (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
            if (MathF.Abs(cross) <= 1e-4f && p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y)) return 0;
            // Each edge counts its lower end but not its upper one, so a vertex shared by two
            // edges is not counted twice. For (2,2) in the square (0,0), (4,0), (4,4), (0,4) only
            // the right edge counts, with cross 8, and the result is 1.
            if (a.Y <= p.Y) { if (b.Y > p.Y && cross > 0) wn++; }
            else if (b.Y <= p.Y && cross < 0) wn--;
        }
        return wn;
    }
}
