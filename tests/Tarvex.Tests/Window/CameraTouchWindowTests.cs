/*
 * Runs the touch camera scene on a desktop and checks both its log and its picture. The object's
 * expected pixel comes from a headless build of the same scene, which is disposed before the app
 * starts. The log must report no touch screen and zero touches, and the screenshot must show light
 * pixels round the expected point.
 */
using System.Numerics;
using StbImageSharp;
using Tarvex.Engine;

namespace Tarvex.Tests.Window;

[Collection("Window")]
public class CameraTouchWindowTests
{
    [WindowFact]
    public void CameraTouch_OnTheDesktop_ReportsNoTouchScreen_AndShowsItsObject()
    {
        // Where the touch object projects, from the same scene built headless at the window's size.
        Vector2 at;
        using (var e = new HeadlessEngine(width: 1280, height: 800))
        {
            CameraRigScenes.BuildTouch();
            e.Frames(2);
            var p = Camera.Main!.WorldToScreenPoint(SceneObject.Find("Touch Object")!.Transform.Position);
            at = new Vector2(p.X, 800 - p.Y);
        }
        string temp = Path.Combine(Path.GetTempPath(), "tarvex-touch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            string png = Path.Combine(temp, "shot.png");
            var (exit, output) = WindowApp.Run(["--frames", "30", "--screenshot", png, "--scene", CameraRigScenes.Touch, "--log"],
                Path.Combine(temp, "data"), Path.Combine(temp, "cache"));
            // Checked before the picture is read, so a failed run reports its log instead of a
            // missing file.
            Assert.True(exit == 0, output);
            // The line break is part of the match: the touch screen line must directly follow the
            // success line.
            Assert.Contains("CAMERA MOVEMENT INIT SUCCESS\nTOUCHSCREEN INPUT FOUND: FALSE", output);
            Assert.DoesNotContain("TOUCHSCREEN INPUT FOUND: TRUE", output);
            Assert.Contains("touches: 0", output);
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            int light = 0;
            for (int y = (int)at.Y - 10; y <= at.Y + 10; y++)
                for (int x = (int)at.X - 10; x <= at.X + 10; x++)
                {
                    var c = img.At(x, y);
                    // Counts light, nearly neutral pixels: (200, 195, 180) passes, while (200,
                    // 195, 150) fails with a red-blue gap of 50.
                    if (c.R > 120 && c.G > 120 && c.B > 120 && Math.Abs(c.R - c.B) < 40) light++;
                }
            // The square holds 21 by 21, or 441 pixels, so nearly half must be light.
            Assert.True(light > 200, $"the touch object is not at {at} ({light} light pixels)\n{output}");
        }
        finally
        {
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }
}
