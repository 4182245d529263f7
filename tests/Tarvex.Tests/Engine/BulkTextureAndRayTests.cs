/*
 * Checks texture stores, block writes and batched raycasts against simpler ways of getting the
 * same answer. Texture tests fill textures from Pattern, copy or share them, write to one side and
 * compare every pixel on the other. WriteBlock is checked by reading the render texture back
 * through the headless engine's backend. The ray tests build small scenes, make a grid of camera
 * rays and require the batched results to equal those of single casts exactly, without a
 * tolerance.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

/// <summary>Whole-store texture access, shared stores, block writes into render textures and batched rays.</summary>
[Collection("Statics")]
public class BulkTextureAndRayTests
{
    /// <summary>
    /// The seed makes the pixels repeatable, and alpha is random too, so a copy that drops or swaps
    /// a channel is noticed.
    /// </summary>
    static Color32[] Pattern(int n, int seed)
    {
        var r = new Random(seed);
        var px = new Color32[n];
        for (int i = 0; i < n; i++) px[i] = new Color32((byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256));
        return px;
    }

    [Fact]
    public void ShareCopy_KeepsEachSidesPixels_WhicheverIsWrittenFirst()
    {
        var px = Pattern(16 * 8, 1);
        var a = Texture2D.FromPixels32(px, 16, 8, "a");
        a.WrapMode = TextureWrapMode.Clamp;
        var b = a.ShareCopy();
        Assert.True(a.SharesStore && b.SharesStore);
        Assert.Equal(("a", 16, 8, TextureFormat.RGBA32, TextureWrapMode.Clamp), (b.Name, b.Width, b.Height, b.Format, b.WrapMode));
        Assert.Equal(px, b.GetPixels32());

        // The source written: the copy keeps the old pixels, and neither shares any more.
        a.SetPixel(0, 0, Color.Red);
        // One write ends the sharing for both sides, because with two holders the one left has the
        // store to itself.
        Assert.False(a.SharesStore || b.SharesStore);
        Assert.Equal(px, b.GetPixels32());
        Assert.Equal(new Color32(255, 0, 0, 255), a.GetPixels32()[0]);

        // The copy written through its live span: the source keeps its pixels.
        var c = a.ShareCopy();
        // GetPixelData hands out a live span, so the store has to be split before the span is
        // returned, not at the write. Texel 5 of the source still equals px[5], since only texel 0
        // was changed above.
        c.GetPixelData<Color32>()[5] = new Color32(1, 2, 3, 4);
        Assert.Equal(px[5], a.GetPixels32()[5]);
        Assert.Equal(new Color32(1, 2, 3, 4), c.GetPixels32()[5]);

        // Raw loads, reallocation and disposal leave the other side alone too.
        var d = a.ShareCopy();
        var e = a.ShareCopy();
        // 16 * 8 texels at 4 bytes each make 512 zero bytes, which is why each pixel of d must
        // later equal the default Color32, even after its source is disposed.
        d.LoadRawTextureData(new byte[16 * 8 * 4]);
        e.Reinitialize(4, 4);
        a.Dispose();
        Assert.Equal(new Color32(255, 0, 0, 255), c.GetPixels32()[0]);
        Assert.All(d.GetPixels32(), p => Assert.Equal(default, p));
        Assert.Equal(16, c.Width);

        // A texture with a mip chain is copied at once.
        var m = new Texture2D(4, 4);
        // This constructor gives a texture with a mip chain, as the last assertion confirms
        // through the copy.
        var mc = m.ShareCopy();
        Assert.False(m.SharesStore || mc.SharesStore);
        Assert.True(mc.MipChain);
    }

    [Fact]
    public void BulkStores_CopyExactly_AndReadOnlyViewsMarkNothingForUpload()
    {
        // More texels than one parallel block, and not a multiple of it.
        int w = 700, h = 500;
        var px = Pattern(w * h, 2);
        var t = Texture2D.FromPixels32(px, w, h, "big");
        // The pixels are read in two ways, as an array and through the PixelData32 view, and both
        // must match the input.
        Assert.Equal(px, t.GetPixels32());
        Assert.Equal(px, t.PixelData32.ToArray());
        var copy = t.Copy32();
        Assert.Equal(px, copy.GetPixels32());
        Assert.Equal(("big", false), (copy.Name, copy.MipChain));

        var rects = new List<TexelRect>();
        // The first call takes away what the creation of the texture left marked, so the second
        // reports only what the two reads in between might have marked.
        t.TakeDirty(rects, out _, out _);
        _ = t.PixelBytes;
        _ = t.PixelData32;
        t.TakeDirty(rects, out bool all, out _);
        Assert.False(all);
        Assert.Empty(rects);

        var argb = new Texture2D(3, 2, TextureFormat.ARGB32, false);
        // 3 * 2 texels need six pixels. SetPixels32 and GetPixels32 convert to and from ARGB32,
        // but PixelData32 is a direct view and throws for this format; five pixels for the same
        // size are refused as well.
        argb.SetPixels32(px[..6]);
        Assert.Equal(px[..6], argb.Copy32().GetPixels32());
        Assert.Throws<InvalidOperationException>(() => argb.PixelData32.Length);
        Assert.Throws<ArgumentException>(() => Texture2D.FromPixels32(px[..5], 3, 2));
    }

    [Fact]
    public void BigCopies_EachGetAStoreOfItsOwn_AcrossSizesAndReadiedSpares()
    {
        // Levels big enough for the readied spare store, two sizes in turn (a spare of the other size is dropped),
        // with time between copies for the spare to be readied.
        var a = Texture2D.FromPixels32(Pattern(1024 * 1024, 3), 1024, 1024, "a");
        var b = Texture2D.FromPixels32(Pattern(1024 * 1280, 4), 1024, 1280, "b");
        var pa = a.GetPixels32();
        var pb = b.GetPixels32();
        var copies = new List<(Texture2D Copy, Color32[] Source)>();
        // The order covers repeats of one size and changes in both directions: four copies of a
        // and three of b.
        foreach (var (src, px) in new[] { (a, pa), (a, pa), (a, pa), (b, pb), (a, pa), (b, pb), (b, pb) })
        {
            var c = src.Copy32();
            Assert.Equal(px, c.GetPixels32());
            // Copies are kept until the end, so a store given out twice would show up as a foreign
            // write in the check below.
            copies.Add((c, px));
            Thread.Sleep(30);
        }
        // A write into each copy shows in that copy only.
        for (int i = 0; i < copies.Count; i++) copies[i].Copy.SetPixel(i, 0, new Color(1f, 0f, (i + 1) / 10f, 1f));
        for (int i = 0; i < copies.Count; i++)
        {
            var got = copies[i].Copy.GetPixels32();
            // The expected array is cloned because several copies refer to the same source array,
            // and the mark must not enter it.
            var want = (Color32[])copies[i].Source.Clone();
            want[i] = new Color(1f, 0f, (i + 1) / 10f, 1f);
            Assert.Equal(want, got);
        }
        Assert.Equal(pa, a.GetPixels32());
        Assert.Equal(pb, b.GetPixels32());
    }

    [Fact]
    public void WriteBlock_WritesOnlyTheBlock_AndRefusesWhatDoesNotFit()
    {
        using var eng = new HeadlessEngine();
        var rt = new RenderTexture(8, 6, 0);
        Graphics.Clear(rt, Color.Blue);
        var px = Pattern(8 * 6, 3);
        var src = Texture2D.FromPixels32(px, 8, 6);
        int before = rt.ContentVersion;
        // The rectangle is x, y, width, height, so it covers x 2 to 4 and y 1 to 4, 12 of the 48
        // pixels. The block is read from the same coordinates in the source as it is written to in
        // the target.
        Assert.True(Graphics.WriteBlock(src, new TexelRect(2, 1, 3, 4), rt));
        Assert.NotEqual(before, rt.ContentVersion);
        var read = eng.Backend.ReadPixels(rt, 0, 0, 8, 6);
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 8; x++)
            {
                bool inside = x >= 2 && x < 5 && y >= 1 && y < 5;
                Assert.Equal(inside ? px[y * 8 + x] : new Color32(0, 0, 255, 255), read[y * 8 + x]);
            }

        // In turn: 6 + 3 = 9 passes the width of 8, a negative x, a zero width, a source whose
        // size differs from the target's, and a source in another format. Each must return false
        // without throwing and leave the target as it was.
        var cases = new (Texture2D Source, TexelRect Rect)[]
        {
            (src, new TexelRect(6, 0, 3, 1)),
            (src, new TexelRect(-1, 0, 2, 2)),
            (src, new TexelRect(0, 0, 0, 2)),
            (Texture2D.FromPixels32(Pattern(16, 4), 4, 4), new TexelRect(0, 0, 1, 1)),
            (new Texture2D(8, 6, TextureFormat.ARGB32, false), new TexelRect(0, 0, 1, 1)),
        };
        foreach (var (source, rect) in cases) Assert.False(Graphics.WriteBlock(source, rect, rt));
        Assert.Equal(read, eng.Backend.ReadPixels(rt, 0, 0, 8, 6));
    }

    [Fact]
    public void BatchedRays_MatchSingleCasts_HitsMissesAndMasks()
    {
        using var eng = new HeadlessEngine();
        var sphere = Primitives.Sphere(1f, 24, 12);
        var ball = new SceneObject("ball") { Layer = 11 };
        ball.AddComponent<MeshFilter>().SharedMesh = sphere;
        ball.AddComponent<MeshCollider>();
        ball.Transform.Position = new Vector3(0.3f, 0, 4);
        // The negative y scale mirrors the ball, so hits and normals are also compared under a
        // transform that flips the triangles' winding.
        ball.Transform.LocalScale = new Vector3(1.5f, -1, 1);
        var plane = new SceneObject("plane") { Layer = 12 };
        plane.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(2f, 1);
        plane.AddComponent<MeshCollider>();
        plane.Transform.Position = new Vector3(0, 0, 2);
        plane.Transform.Rotation = Rotation.Euler(-90, 0, 0);

        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0.1f, -0.2f, -1);
        cam.Transform.Rotation = Rotation.Euler(3, -4, 0);
        var screens = new List<Vector2>();
        // Steps of 37 and 29 pixels spread the rays over the screen, so that some hit and others
        // miss.
        for (int y = 0; y < Device.ScreenHeight; y += 37)
            for (int x = 0; x < Device.ScreenWidth; x += 29) screens.Add(new Vector2(x + 0.5f, y));
        var pts = screens.ToArray();
        var rays = new Ray[pts.Length];
        foreach (bool ortho in new[] { false, true })
        {
            cam.Orthographic = ortho;
            cam.ScreenPointsToRays(pts, pts.Length, rays);
            for (int i = 0; i < pts.Length; i++) Assert.Equal(cam.ScreenPointToRay(pts[i]), rays[i]);
        }
        cam.Orthographic = false;
        // The loop ended with orthographic rays in the array, so it is filled again for the
        // perspective camera.
        cam.ScreenPointsToRays(pts, pts.Length, rays);

        var hits = new RaycastHit[rays.Length];
        var found = new bool[rays.Length];
        // A mask has one bit per layer: the ball alone (11), the plane alone (12), both, and layer
        // 13, which holds nothing here.
        foreach (int mask in new[] { 1 << 11, 1 << 12, (1 << 11) | (1 << 12), 1 << 13 })
        {
            Physics.RaycastMany(rays, rays.Length, hits, found, mask);
            int any = 0;
            for (int i = 0; i < rays.Length; i++)
            {
                bool one = Physics.Raycast(rays[i], out var h, float.PositiveInfinity, mask);
                Assert.Equal(one, found[i]);
                // On a miss only the found flag is compared; the entry in hits is not looked at.
                if (!one) continue;
                any++;
                Assert.Same(h.Collider, hits[i].Collider);
                Assert.Equal((h.Point, h.Normal, h.Distance, h.TriangleIndex, h.BarycentricCoordinate),
                    (hits[i].Point, hits[i].Normal, hits[i].Distance, hits[i].TriangleIndex, hits[i].BarycentricCoordinate));
            }
            // Guards against a comparison of nothing but misses: the empty layer must give no hit,
            // and each other mask at least one.
            Assert.Equal(mask == 1 << 13, any == 0);
        }
        // A prepared batch names the colliders of its mask and casts with a distance limit as a single cast does.
        var both = Physics.PrepareRaycasts((1 << 11) | (1 << 12));
        Assert.Equal(2, both.Colliders.Count);
        Assert.Single(Physics.PrepareRaycasts(1 << 12).Colliders);
        for (int i = 0; i < rays.Length; i++)
        {
            // From the camera at z = -1 the plane lies 3 units ahead and the ball's centre 5, so
            // the limit of 3.5 falls between them.
            bool one = Physics.Raycast(rays[i], out var h, 3.5f, (1 << 11) | (1 << 12));
            Assert.Equal(one, both.Raycast(rays[i], out var b, 3.5f));
            if (one) Assert.Equal((h.Collider, h.Point, h.Distance), (b.Collider, b.Point, b.Distance));
        }
        // A count one above the array length must be refused, not cut down.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.RaycastMany(rays, rays.Length + 1, hits, found, 1 << 11));
    }

    [Fact]
    public void BatchedTextureCoords_MatchEachHitsOwn_OnOneAndTwoSubmeshMeshes_ZeroElsewhere()
    {
        using var eng = new HeadlessEngine();
        var one = new SceneObject("one") { Layer = 11 };
        one.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(1f, 24, 12);
        one.AddComponent<MeshCollider>();
        one.Transform.Position = new Vector3(-1.2f, 0, 4);
        // The same sphere with its triangles in two submeshes, the lower half first: triangle numbers run on through the second.
        var split = Primitives.Sphere(1f, 24, 12);
        var tris = split.Triangles;
        // Dividing by 6 before multiplying by 3 keeps whole triangles: 9 indices give 9 / 6 * 3 =
        // 3, one full triangle.
        int half = tris.Length / 6 * 3;
        // The count is raised first so that submesh 1 exists when it is filled. Submesh 0 takes
        // the later part of the index list and submesh 1 the earlier.
        split.SubMeshCount = 2;
        split.SetTriangles(tris[half..], 0);
        split.SetTriangles(tris[..half], 1);
        var two = new SceneObject("two") { Layer = 11 };
        two.AddComponent<MeshFilter>().SharedMesh = split;
        two.AddComponent<MeshCollider>();
        two.Transform.Position = new Vector3(1.2f, 0, 4);
        two.Transform.Rotation = Rotation.Euler(20, 50, 0);
        var box = new SceneObject("box") { Layer = 11 };
        box.AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0, 1.6f, 4);

        var cam = new SceneObject("cam").AddComponent<Camera>();
        var pts = new List<Vector2>();
        for (int y = 0; y < Device.ScreenHeight; y += 11)
            for (int x = 0; x < Device.ScreenWidth; x += 13) pts.Add(new Vector2(x + 0.5f, y + 0.25f));
        var rays = new Ray[pts.Count];
        cam.ScreenPointsToRays(pts.ToArray(), pts.Count, rays);
        // The two batches differ only in the textureCoords flag, so the plain one shows what is
        // returned when coordinates were not asked for.
        var batch = Physics.PrepareRaycasts(1 << 11, textureCoords: true);
        var plain = Physics.PrepareRaycasts(1 << 11);
        var seen = new HashSet<string>();
        foreach (var ray in rays)
        {
            // A miss reports target -1; on a hit the target is an index into the batch's
            // Colliders.
            if (!batch.Raycast(in ray, out var hit, out int target)) { Assert.Equal(-1, target); continue; }
            Assert.Same(hit.Collider, batch.Colliders[target]);
            seen.Add(hit.SceneObject.Name);
            var uv = batch.TextureCoord(target, in hit);
            // Comparing the bits is stricter than comparing floats: 0 and -0 would count as
            // different here.
            Assert.Equal((BitConverter.SingleToInt32Bits(hit.TextureCoord.X), BitConverter.SingleToInt32Bits(hit.TextureCoord.Y)),
                (BitConverter.SingleToInt32Bits(uv.X), BitConverter.SingleToInt32Bits(uv.Y)));
            if (hit.Collider is BoxCollider) Assert.Equal(Vector2.Zero, uv);
            Assert.True(plain.Raycast(in ray, out _, out int t2));
            // The hit passed in may have coordinates of its own, yet a batch prepared without them
            // answers zero.
            Assert.Equal(Vector2.Zero, plain.TextureCoord(t2, in hit));
        }
        // Proves that the grid reached all three objects, so that no case above was skipped
        // unnoticed.
        Assert.Equal(["box", "one", "two"], seen.Order());
        // Index 7 lies past the three colliders; the answer is zero, not an exception.
        Assert.Equal(Vector2.Zero, batch.TextureCoord(7, default));
    }
}
