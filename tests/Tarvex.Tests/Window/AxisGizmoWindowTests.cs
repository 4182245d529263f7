/*
 * Checks that the three axis arrows appear in the real window where the camera maths puts them. A
 * headless engine first projects a point on each axis to a pixel, then the window run is captured
 * and the pixels around those points are counted by colour. Both must use the same 1280 by 800
 * size, or the positions no longer match.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class AxisGizmoWindowTests
{
    [WindowFact]
    public void AxisGizmo_ShowsRedGreenAndBlueArrowPixels_WhereTheArrowsProject()
    {
        // Where each arrow's head projects, from the same scene built headless at the window's size.
        var heads = new Dictionary<string, Vector2>();
        using (var e = new HeadlessEngine(width: 1280, height: 800))
        {
            AxisGizmoScene.Build();
            e.Frames(2);
            foreach (var (name, axis) in new[] { ("red", Vector3.UnitX), ("green", Vector3.UnitY), ("blue", Vector3.UnitZ) })
            {
                var p = Camera.Main!.WorldToScreenPoint(axis * 1.95f);
                // Screen points count y from the bottom and picture rows from the top, so y 500
                // becomes row 300.
                heads[name] = new Vector2(p.X, 800 - p.Y);
            }
        }
        var (img, _, output) = WindowApp.Capture(AxisGizmoScene.Name, 30, (1280, 800));
        int Count(Vector2 at, Func<(byte R, byte G, byte B), bool> colour)
        {
            int n = 0;
            // The square is 17 by 17, at most 289 pixels, and parts outside the picture are
            // skipped.
            for (int y = (int)at.Y - 8; y <= at.Y + 8; y++)
                for (int x = (int)at.X - 8; x <= at.X + 8; x++)
                    if (x >= 0 && y >= 0 && x < img.Width && y < img.Height && colour(img.At(x, y))) n++;
            return n;
        }
        Assert.True(Count(heads["red"], p => p.R > 200 && p.G < 60 && p.B < 60) > 10, $"no red at {heads["red"]}\n{output}");
        Assert.True(Count(heads["green"], p => p.G > 200 && p.R < 60 && p.B < 60) > 10, $"no green at {heads["green"]}\n{output}");
        Assert.True(Count(heads["blue"], p => p.B > 200 && p.R < 60 && p.G < 60) > 10, $"no blue at {heads["blue"]}\n{output}");
    }
}
