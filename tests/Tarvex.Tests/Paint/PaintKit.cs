using Tarvex.Engine;

namespace Tarvex.Tests.Paint;

/// <summary>Small builders for painting tests: paintable objects, solid and random textures, pixel comparison.</summary>
public static class PaintKit
{
    /// <summary>Makes <paramref name="o"/> paintable (a dummy texture leaves the material alone) on <paramref name="slot"/> of material 0 (a renderer and material added when missing) and activates it.</summary>
    public static TivPaintableTexture Paintable(SceneObject o, string slot = "_MainTex", bool activate = true, bool dummy = false)
    {
        if (o.GetComponent<MeshFilter>() == null) o.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1f, 1);
        var r = o.GetComponent<MeshRenderer>() ?? o.AddComponent<MeshRenderer>();
        if (r.SharedMaterial == null) r.SharedMaterials = [new Material(Shader.Find("Tarvex/Lit")!, "paint")];
        var p = o.GetComponent<TivPaintable>() ?? o.AddComponent<TivPaintable>();
        var t = o.GetComponent<TivPaintableTexture>() ?? o.AddComponent<TivPaintableTexture>();
        t.slot = new TivSlot(0, slot);
        t.isDummy = dummy;
        if (activate) p.Activate();
        return t;
    }

    public static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var px = new Color[w * h];
        Array.Fill(px, c);
        t.SetPixels(px);
        t.Apply(false);
        return t;
    }

    public static Texture2D Random(int w, int h, int seed)
    {
        var rng = new System.Random(seed);
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        t.SetPixels32(px);
        t.Apply(false);
        return t;
    }

    /// <summary>Asserts equal sizes and byte-equal pixels.</summary>
    public static void SamePixels(Texture2D expected, Texture2D actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var a = expected.GetPixels32();
        var b = actual.GetPixels32();
        for (int i = 0; i < a.Length; i++)
            if (!a[i].Equals(b[i])) Assert.Fail($"texel {i % expected.Width},{i / expected.Width}: {a[i]} != {b[i]}");
    }
}
