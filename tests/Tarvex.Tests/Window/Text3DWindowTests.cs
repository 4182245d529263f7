/*
 * Checks that the holes in rendered 3D letters stay open, by sampling the window at positions
 * worked out from the glyph outlines. A headless engine builds the scene first, and its camera
 * projects a point inside each hole and one on the letter just below it. The real window is then
 * captured at the same size, which the projected positions rely on.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class Text3DWindowTests
{
    [WindowFact]
    public void Letters_KeepTheirHoles()
    {
        const int W = 1280, H = 800;
        // Where the counters of "O" and "8" fall on screen, from the same scene built headless.
        var counters = new List<Vector2>();
        var rims = new List<Vector2>();
        using (var engine = new HeadlessEngine(width: W, height: H))
        {
            Text3DScene.Build();
            Text3D.FontTableFixture.Wait(engine, () => SceneObject.FindObjectsOfType<MeshFilter>().Length >= 2);
            var cam = maxCamera.currentCam!;
            foreach (var glyph in SceneObject.FindObjectsOfType<MeshFilter>().Where(f => f.SceneObject.Name.Length > 1))
            {
                var t = new GlyphContourTesselator(0.01, contourOutput: true);
                t.Read(Font.Default.GetGlyphPath(Font.Default.GlyphIndexOf(glyph.SceneObject.Name[0])) * new LettraFont(Font.Default).ScaleToPixelOffset);
                foreach (var contour in t.Contours)
                {
                    var c = contour.Vertices;
                    float area = 0;
                    // Sums twice the signed area; the triangle (0, 0), (1, 0), (1, 1) gives +1,
                    // and the reverse order gives -1.
                    for (int i = 0; i < c.Length; i++) { var a = c[i]; var b = c[(i + 1) % c.Length]; area += a.X * b.Y - b.X * a.Y; }
                    var p = glyph.SceneObject.Transform.Position;
                    if (area > 0) // holes run counter-clockwise
                    {
                        var centre = c.Aggregate(Vector3.Zero, (s, q) => s + q) / c.Length;
                        // Only the glyph's position is added, so the projection holds for letters
                        // that are neither turned nor scaled.
                        var s = cam.WorldToScreenPoint(p + centre);
                        // Screen Y counts from the bottom and picture rows from the top, hence the
                        // flip.
                        counters.Add(new Vector2(s.X, H - s.Y));
                        // A step of 0.02 below the hole's lowest vertex lands on the letter's
                        // face.
                        var onRing = c.OrderBy(q => q.Y).First() - new Vector3(0, 0.02f, 0);
                        var r = cam.WorldToScreenPoint(p + onRing);
                        rims.Add(new Vector2(r.X, H - r.Y));
                    }
                }
            }
        }
        Assert.Equal(3, counters.Count); // one in "O", two in "8"

        var img = WindowApp.Capture("text3d", 30, (W, H)).Image;
        // The corner pixel has to be clear of text, since holes must match it and rims must not.
        var bg = img.At(5, 5);
        static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        foreach (var c in counters) Assert.True(Diff(img.At((int)c.X, (int)c.Y), bg) < 12, $"counter at {c} is {img.At((int)c.X, (int)c.Y)}, background {bg}");
        foreach (var r in rims) Assert.True(Diff(img.At((int)r.X, (int)r.Y), bg) > 60, $"ring at {r} is {img.At((int)r.X, (int)r.Y)}");
    }
}
