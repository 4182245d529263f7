/*
 * Checks the block versions of the LayerPixels operations against plain loops that apply the
 * single-texel rules Over and Painted. Layer supplies seeded pictures, the loop builds the
 * expected result, and the kernel's output must match it texel for texel. The pictures are larger
 * than one block, so seams between blocks are covered along with the texels left over at the end.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>The block kernels against the per-texel rules they speed up.</summary>
public class LayerKernelTests
{
    // Runs of transparent, opaque and mixed texels, so vector spans of every kind and ragged tails occur.
    static Color32[] Layer(int n, int seed)
    {
        // A fixed seed gives the same picture on each run, so a failure can be repeated.
        var r = new Random(seed);
        var px = new Color32[n];
        for (int i = 0; i < n;)
        {
            // A run is 1 to 39 texels long, because the upper bound of Next is exclusive; the last
            // run is cut off at n.
            int run = r.Next(1, 40), kind = r.Next(3);
            for (int k = 0; k < run && i < n; k++, i++)
            {
                byte a = kind switch { 0 => 0, 1 => 255, _ => (byte)r.Next(256) };
                px[i] = new Color32((byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256), a);
            }
        }
        return px;
    }

    [Fact]
    public void Composite_EqualsTexelByTexelOver_OnOrWithoutABottom()
    {
        int w = 301, h = 250; // more than one block, not a multiple of the vector width
        var bottom = Layer(w * h, 1);
        var a = Layer(w * h, 2);
        var b = Layer(w * h, 3);
        foreach (bool withBottom in new[] { true, false })
        {
            // Without a bottom the reference starts from zeroed texels, so a null bottom must act
            // as a fully transparent one.
            var expected = withBottom ? (Color32[])bottom.Clone() : new Color32[w * h];
            for (int i = 0; i < expected.Length; i++) expected[i] = LayerPixels.Over(LayerPixels.Over(expected[i], a[i]), b[i]);
            // The null entry between a and b must be skipped, since the reference applies just
            // those two, in that order.
            var got = LayerPixels.Composite(withBottom ? new Texels(bottom) : null, [new Texels(a), null, new Texels(LayerPixels.Texture(b, w, h).PixelBytes)], w, h, "m");
            Assert.Equal(expected, got.GetPixels32());
            Assert.Equal("m", got.Name);
        }
        var lower = (Color32[])bottom.Clone();
        LayerPixels.Over(lower, a);
        for (int i = 0; i < lower.Length; i++) Assert.Equal(LayerPixels.Over(bottom[i], a[i]), lower[i]);
    }

    [Fact]
    public void ClipMaskAndCompare_FollowThePaintedRule_AcrossBlocks()
    {
        int w = 300, h = 260;
        var px = Layer(w * h, 4);
        // One texel is surely painted, so blank must come out false whatever the seed yields.
        px[7] = new Color32(255, 255, 255, 255);
        var mask = LayerPixels.ClipMask(px, w, h, out bool blank).GetPixels32();
        Assert.False(blank);
        for (int i = 0; i < px.Length; i++)
            Assert.Equal(LayerPixels.Painted(px[i]) ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255), mask[i]);
        var all = new Color32[w * h];
        Array.Fill(all, new Color32(1, 2, 3, 4));
        LayerPixels.ClipMask(all, w, h, out blank);
        Assert.True(blank);

        var t = LayerPixels.Texture(px, w, h);
        Assert.True(LayerPixels.SameBytes(t, (Color32[])px.Clone(), w, h));
        var other = (Color32[])px.Clone();
        // One flipped bit in the very last texel shows that the comparison reaches the end of the
        // data.
        other[^1].R ^= 1;
        Assert.False(LayerPixels.SameBytes(t, other, w, h));
        Assert.False(LayerPixels.SameBytes(t, px, w - 1, h));
    }
}
