/*
 * Checks where LettraLayouter puts glyph objects and how large it measures a line. Each test
 * starts a HeadlessEngine, then lays text out, mostly through Lay, or measures it, and compares
 * the result with sums of advances, kerning and line heights read from one sans font. The expected
 * numbers come from the font instead of literals, so they rest on the helpers and the layouter
 * scaling font units alike.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Text3D;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in it that touch static state.
/// </summary>
[Collection("Statics")]
public class LayoutTests
{
    static readonly LettraFont F = GlyphFixtures.Sans;
    static float S => F.ScaleToPixelOffset;
    /// <summary>
    /// Scaled to the units of LocalPosition at the default Size, without kerning or glyph spacing;
    /// the expectations add those where they apply.
    /// </summary>
    static float Adv(char c) => F.GetAdvance(c) * S;
    static float Kern(char l, char r) => F.GetKernDistance(l, r) * S;
    static float A => F.Ascender * S;
    static float LineHeight => (F.Ascender - F.Descender) * S;

    /// <summary>
    /// Needs a running HeadlessEngine, which the caller creates. With layoutOnly false the layouter
    /// makes the objects and fills the list, and the assertion requires that list to be in child
    /// order.
    /// </summary>
    static List<Transform> Lay(string text, LettraLayoutParameter layout, float depth = 0)
    {
        var root = new SceneObject("Root");
        var glyphs = new List<Transform>();
        new LettraLayouter(root.Transform, layout, depth).Layout(text, glyphs, F, layoutOnly: false);
        Assert.Equal(glyphs.Select(g => g.SceneObject), root.Transform.Children.Select(c => c.SceneObject));
        return glyphs;
    }

    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");

    // text, expected names, x of each glyph, y of each glyph (all computed from the font)
    public static TheoryData<string, string[], float[], float[]> Lines() => new()
    {
        { "AB", ["A_0_0", "B_0_1"], [0, Adv('A') + 0.1f + Kern('A', 'B')], [0, 0] },
        { "A B", ["A_0_0", "B_0_2"], [0, Adv('A') + Adv(' ') + 0.2f + Kern(' ', 'B')], [0, 0] },
        // A tab is skipped whole: no object, no advance, and the letters around it form the kerning pair.
        { "A\tV", ["A_0_0", "V_0_2"], [0, Adv('A') + 0.1f + Kern('A', 'V')], [0, 0] },
        // No kerning is carried into the next line.
        { "A\nV", ["A_0_0", "V_1_0"], [0, 0], [0, -LineHeight] },
        // An empty middle line still moves the third line down.
        { "A\n\nB", ["A_0_0", "B_2_0"], [0, 0], [0, -2 * LineHeight] },
        // A trailing line break makes no extra line.
        { "AV\n", ["A_0_0", "V_0_1"], [0, Adv('A') + 0.1f + Kern('A', 'V')], [0, 0] },
    };

    /// <summary>
    /// A name is the character, its line and its index in that line. Skipped characters still use
    /// up an index, so V in "A\tV" is V_0_2. A space has no object but does advance and takes glyph
    /// spacing, which is why B in "A B" stands 0.2 further on, not 0.1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Lines_PlaceAndNameGlyphs(string text, string[] names, float[] xs, float[] ys)
    {
        using var engine = new HeadlessEngine();
        var glyphs = Lay(text, new LettraLayoutParameter { GlyphSpacing = 0.1f });
        Assert.Equal(names, glyphs.Select(g => g.SceneObject.Name));
        // The comparison of names has already settled the count, so one index fits all the arrays.
        for (int i = 0; i < names.Length; i++) Near(new Vector3(xs[i], ys[i], 0), glyphs[i].LocalPosition);
        Assert.All(glyphs, g => Assert.True(g.SceneObject.IsNeverSaved));
        Assert.All(glyphs, g => Assert.False(g.SceneObject.IsHiddenInHierarchy));
    }

    [Fact]
    public void EmptyLines_AddNothingToTheTextHeight()
    {
        using var engine = new HeadlessEngine();
        // Had the empty middle line counted, the expected start would be 3 * LineHeight - A.
        var layout = new LettraLayoutParameter { Minor = Align.End };
        // H counts the two lines with characters: the first line starts at H − a·s.
        Assert.Equal(2 * LineHeight - A, Lay("A\n\nB", layout)[0].LocalPosition.Y, 5);
        Assert.Equal(LineHeight - A, Lay("A\n", layout)[0].LocalPosition.Y, 5);
    }

    // horizontal, major, minor, expected start of "AV" (first glyph), with W and H of the text in mind
    public static TheoryData<bool, Align, Align, float, float> Alignments()
    {
        // The width used for alignment leaves kerning out, although the glyphs themselves are
        // kerned.
        float w = Adv('A') + Adv('V'), h = LineHeight;
        float colW = A, colH = 2 * LineHeight;
        // In a column each glyph is centred on the axis, so its x starts half of its own advance
        // to the left.
        float centreA = -0.5f * Adv('A');
        return new()
        {
            { true, Align.Center, Align.Base, -w / 2, 0 },
            { true, Align.End, Align.Base, -w, 0 },
            { true, Align.Base, Align.Start, 0, -A },
            { true, Align.Base, Align.Center, 0, h / 2 - A },
            { true, Align.Base, Align.End, 0, h - A },
            { false, Align.Base, Align.Base, centreA, 0 },
            { false, Align.Center, Align.Base, centreA, colH / 2 },
            { false, Align.End, Align.Base, centreA, colH - A },
            { false, Align.Base, Align.Center, centreA - colW / 2, 0 },
            { false, Align.Base, Align.End, centreA - colW, 0 },
        };
    }

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Alignments_MoveTheStart(bool horizontal, Align major, Align minor, float x, float y)
    {
        using var engine = new HeadlessEngine();
        var glyphs = Lay("AV", new LettraLayoutParameter { IsHorizontal = horizontal, Major = major, Minor = minor });
        Near(new Vector3(x, y, 0), glyphs[0].LocalPosition);
        if (!horizontal) Assert.Equal(y - LineHeight, glyphs[1].LocalPosition.Y, 5); // columns run down, unkerned
    }

    [Fact]
    public void Justified_SpreadsShorterLinesAtTheirSpaces()
    {
        using var engine = new HeadlessEngine();
        var glyphs = Lay("A B\nABCDEFGH", new LettraLayoutParameter { Major = Align.Justified });
        // "A B" is w1 - w0 narrower than the second line and has a single space, so that space
        // takes the whole difference. Both widths leave out kerning, which is added to the
        // position afterwards.
        float w0 = Adv('A') + Adv(' ') + Adv('B'), w1 = "ABCDEFGH".Sum(Adv);
        float b = Adv('A') + Adv(' ') + (w1 - w0) + Kern(' ', 'B');
        Assert.Equal(b, glyphs.Single(g => g.SceneObject.Name == "B_0_2").LocalPosition.X, 4);
        // The widest line is unchanged.
        Assert.Equal(Adv('A') + Kern('A', 'B'), glyphs.Single(g => g.SceneObject.Name == "B_1_1").LocalPosition.X, 4);
    }

    [Fact]
    public void SlopedCurve_WithOrientation_TiltsTheGlyphs()
    {
        using var engine = new HeadlessEngine();
        var layout = new LettraLayoutParameter { CurveXY = KeyframeCurve.Linear(0, 0, 1, 1), OrientationXY = true };
        var glyphs = Lay("AV", layout);
        float w = Adv('A') + Adv('V');
        // A glyph's time on the curve is its kerned x divided by the unkerned line width.
        float t = (Adv('A') + Kern('A', 'V')) / w;
        Assert.Equal(t, glyphs[1].LocalPosition.Y, 4); // the curve's value at the glyph's time
        // The slope is taken over a step of 0.01 in x, which is 0.01 / w in curve time. The line
        // from (0, 0) to (1, 1) rises by that same amount, so a text of width 1 would tilt by 45
        // degrees.
        float degrees = MathF.Atan2(0.01f / w, 0.01f) * 57.29578f;
        Rotation.ToAngleAxis(glyphs[0].LocalRotation, out float angle, out var axis);
        Assert.Equal(degrees, angle, 2);
        Assert.True(Vector3.Distance(Vector3.UnitZ, axis) < 1e-4f);
    }

    [Fact]
    public void Circular_WrapsRoundTheYAxis()
    {
        using var engine = new HeadlessEngine();
        var glyphs = Lay("HELLO WORLD", new LettraLayoutParameter { OrientationCircular = true });
        // Starts above 0 so that the first glyph, just below 0 degrees, passes the falling-order
        // check.
        float previous = 1;
        foreach (var g in glyphs)
        {
            var p = g.LocalPosition;
            Assert.Equal(10f, MathF.Sqrt(p.X * p.X + p.Z * p.Z), 4);
            Assert.Equal(0f, p.Y, 5);
            float angle = MathF.Atan2(-p.X, -p.Z) * 57.29578f; // 0 at (0, 0, −10), falling towards −180
            Assert.True(angle < previous && angle > -180, $"{g.SceneObject.Name} at {angle}");
            previous = angle;
        }
        float w = "HELLO WORLD".Sum(Adv);
        // The angle follows the middle of the glyph, not its left edge: half the advance of H as a
        // share of the full width, spread over -180 degrees.
        Assert.Equal(-180f * (Adv('H') * 0.5f / w), MathF.Atan2(-glyphs[0].LocalPosition.X, -glyphs[0].LocalPosition.Z) * 57.29578f, 2);
    }

    [Fact]
    public void LayoutOnly_MovesTheExistingObjects()
    {
        using var engine = new HeadlessEngine();
        var root = new SceneObject("Root");
        var glyphs = new List<Transform>();
        var layout = new LettraLayoutParameter();
        new LettraLayouter(root.Transform, layout, 0).Layout("AV", glyphs, F, layoutOnly: false);
        // The copy has to be made now. A lazy query would read the list after the second layout
        // and compare it with itself.
        var objects = glyphs.Select(g => g.SceneObject).ToList();
        layout.Major = Align.End;
        new LettraLayouter(root.Transform, layout, 0).Layout("AV", glyphs, F, layoutOnly: true);
        Assert.Equal(objects, glyphs.Select(g => g.SceneObject));
        Assert.Equal(2, root.Transform.ChildCount);
        Assert.Equal(-(Adv('A') + Adv('V')), glyphs[0].LocalPosition.X, 5);

        // Nothing to lay out: no objects.
        var none = new List<Transform>();
        new LettraLayouter(root.Transform, layout, 0).Layout("", none, F, false);
        new LettraLayouter(root.Transform, layout, 0).Layout("\t\u0001", none, F, false);
        Assert.Empty(none);
    }

    [Fact]
    public void LineSize_IgnoresKerningAndCountsGlyphSpacing()
    {
        using var engine = new HeadlessEngine();
        // Size doubles the advances and the height but not the spacing, which is counted once for
        // two glyphs: between them, not after the last.
        var layouter = new LettraLayouter(new SceneObject("Root").Transform, new LettraLayoutParameter { GlyphSpacing = 0.5f, Size = 2 }, 0);
        Assert.Equal(new Vector2(2 * (Adv('A') + Adv('V')) + 0.5f, 2 * LineHeight), layouter.CalculateLineSize("AV", F));
        Assert.Equal(Vector2.Zero, layouter.CalculateLineSize("", F));
        // An empty column keeps its width of one ascender and has no height, whereas an empty
        // horizontal line measures zero both ways.
        var column = new LettraLayouter(new SceneObject("Root").Transform, new LettraLayoutParameter { IsHorizontal = false }, 0);
        Assert.Equal(new Vector2(A, 0), column.CalculateLineSize("", F));
    }
}
