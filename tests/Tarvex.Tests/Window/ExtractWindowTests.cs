namespace Tarvex.Tests.Window;

[Collection("Window")]
public class ExtractWindowTests
{
    [WindowFact]
    public void ExtractOfTheMaskedUpperHalf_LiftedAboveTheModel_ShowsTheCapWithBackgroundBetween()
    {
        var img = WindowApp.Screenshot("extract", frames: ExtractScene.MaskFrame + 60);
        var background = img.At(img.Width * 7 / 10, img.Height * 3 / 4);
        bool Covered(int x, int y)
        {
            var p = img.At(x, y);
            return Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 24;
        }
        // Down the middle of the view (rows top first, below the top rows of controls): cap, background, model, background.
        int cx = img.Width / 2, top = img.Height / 4, bottom = img.Height * 13 / 20;
        var runs = new List<(bool Covered, int From, int To)>();
        for (int y = top; y < bottom; y++)
        {
            bool c = Covered(cx, y);
            if (runs.Count > 0 && runs[^1].Covered == c) runs[^1] = runs[^1] with { To = y };
            else runs.Add((c, y, y));
        }
        var covered = runs.Where(r => r.Covered && r.To - r.From > 10).ToList();
        Assert.True(covered.Count == 2, "expected the cap and the model down the middle: " + string.Join(", ", runs.Select(r => $"{(r.Covered ? "object" : "background")} {r.From}-{r.To}")));
        Assert.True(covered[1].From - covered[0].To > 10, $"no background between the cap (to row {covered[0].To}) and the model (from row {covered[1].From})");
        Assert.False(Covered(cx, bottom), "the model reaches past the lower edge of the scanned band");
        // The model below is whole: its lower half (unmasked) and upper half (masked, shown in the mask colour) both cover.
        int mid = (covered[1].From + covered[1].To) / 2;
        Assert.True(Covered(cx, mid - 20) && Covered(cx, mid + 20));
    }
}
