/*
 * Takes a screenshot of the "mirror" scene and cuts its middle row into runs of object and
 * background, from which it decides whether two objects of similar width stand on either side of
 * the centre.
 */
namespace Tarvex.Tests.Window;

[Collection("Window")]
public class MirrorWindowTests
{
    [WindowFact]
    public void LiveMirror_ThenTheModelMovedRight_ShowsModelAndCopyEitherSideOfTheStartCentre()
    {
        var img = WindowApp.Screenshot("mirror", frames: MirrorScene.MirrorFrame + 90);
        var background = img.At(img.Width / 2, img.Height * 9 / 10);
        bool Covered(int x, int y)
        {
            var p = img.At(x, y);
            return Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 24;
        }
        // Across the middle row of the view: copy, background at the start centre, model.
        int cy = img.Height / 2, left = img.Width / 5, right = img.Width * 4 / 5;
        var runs = new List<(bool Covered, int From, int To)>();
        for (int x = left; x < right; x++)
        {
            bool c = Covered(x, cy);
            // Extends the last run while the state stays the same and otherwise opens a new one,
            // so neighbouring runs alternate and To is inclusive.
            if (runs.Count > 0 && runs[^1].Covered == c) runs[^1] = runs[^1] with { To = x };
            else runs.Add((c, x, x));
        }
        // Drops specks: a run from 100 to 115 goes, one from 100 to 116 stays.
        var covered = runs.Where(r => r.Covered && r.To - r.From > 15).ToList();
        string text = string.Join(", ", runs.Select(r => $"{(r.Covered ? "object" : "background")} {r.From}-{r.To}"));
        Assert.True(covered.Count == 2, "expected the copy and the model across the middle: " + text);
        int mid = img.Width / 2;
        Assert.True(covered[0].To < mid && covered[1].From > mid, "the two are not either side of the start centre: " + text);
        Assert.False(Covered(mid, cy), "no background at the start centre: " + text);
        // Mirror images: about equally wide.
        int w0 = covered[0].To - covered[0].From, w1 = covered[1].To - covered[1].From;
        // Widths 200 and 160 differ by 40 and pass, as 200 / 4 + 6 allows anything under 56.
        Assert.True(Math.Abs(w0 - w1) < Math.Max(w0, w1) / 4 + 6, text);
    }
}
