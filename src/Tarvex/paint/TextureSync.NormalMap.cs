using System.Buffers;
using Tarvex.Engine;

namespace Tarvex;

// Normal maps derived from pictures: the preview of the painted texture and the bump map of the selected objects.
public partial class TextureSync
{
    /// <summary>One normal-map command at a time.</summary>
    public static bool IsBusy;
    /// <summary>Height scale every caller uses.</summary>
    public const float NormalStrength = 6f;
    /// <summary>Largest painted side the generate command accepts.</summary>
    public const int NormalMapLimit = 2048;

    /// <summary>The normal map of <paramref name="source"/> (32-bit, mip chain, the source's size), computed off the main
    /// thread; the source's name is re-stamped and the map named after it plus "_NormalMap".</summary>
    public static async Task<Texture2D> NormalMapJob(Texture2D source, float strength)
    {
        AppMessages.myLog(" normal map test with jobs");
        int w = source.Width, h = source.Height, n = w * h;
        var normal = new Texture2D(w, h, TextureFormat.ARGB32, true);
        Color32[] px = source.GetPixels32();
        var grey = ArrayPool<float>.Shared.Rent(n);
        var output = ArrayPool<Color32>.Shared.Rent(n);
        try
        {
            var handle = ScheduleNormalMap(px, grey, output, w, h, strength);
            await FrameTask.WaitUntil(() => handle.IsCompleted);
            handle.Complete();
            normal.LoadRawTextureData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(output.AsSpan(0, n)));
            normal.Apply();
        }
        finally
        {
            ArrayPool<float>.Shared.Return(grey);
            ArrayPool<Color32>.Shared.Return(output);
        }
        if (string.IsNullOrEmpty(source.Name)) source.Name = "generated";
        source.Name = UpdateDate(source.Name);
        normal.Name = source.Name + "_NormalMap";
        return normal;
    }

    /// <summary>Grey values, then the rows of the normal map, on the pool.</summary>
    static JobHandle ScheduleNormalMap(Color32[] px, float[] grey, Color32[] output, int w, int h, float strength)
    {
        const int batch = 16384;
        var greyJob = new GreyJob { source = px, grey = grey, strength = strength, batch = batch };
        var rows = new DrawNormalMapRowsJob { grey = grey, output = output, width = w, height = h, argbOrder = true };
        return rows.Schedule(h, 4, greyJob.Schedule((px.Length + batch - 1) / batch, 1));
    }

    /// <summary>The pixels of <see cref="NormalMapJob"/>'s map computed at once on the calling thread's jobs (benchmarks).</summary>
    public static Texture2D NormalMapNow(Texture2D source, float strength)
    {
        int w = source.Width, h = source.Height, n = w * h;
        var normal = new Texture2D(w, h, TextureFormat.ARGB32, true);
        var grey = ArrayPool<float>.Shared.Rent(n);
        var output = ArrayPool<Color32>.Shared.Rent(n);
        try
        {
            ScheduleNormalMap(source.GetPixels32(), grey, output, w, h, strength).Complete();
            normal.LoadRawTextureData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(output.AsSpan(0, n)));
            normal.Apply();
        }
        finally
        {
            ArrayPool<float>.Shared.Return(grey);
            ArrayPool<Color32>.Shared.Return(output);
        }
        return normal;
    }

    /// <summary>Previews the normal map of the painted texture (at most 2048 a side); the painted copy becomes the picked texture.</summary>
    public void GenerateNormalMap() => GenerateNormalMapAsync().Forget();

    public async Task GenerateNormalMapAsync()
    {
        if (IsBusy) { AppMessages.showToast("Operation in progress"); return; }
        IsBusy = true;
        try
        {
            var pt = PaintVerts.plane?.GetComponent<TivPaintableTexture>();
            if (pt == null) { Log.Info("Normal map: no paintable object"); return; }
            if (pt.width > NormalMapLimit || pt.height > NormalMapLimit)
            {
                AppMessages.showToast(pt.width + " texture width/height is too large to generate NormalMap, must be less than 2048px");
                return;
            }
            var copy = pt.GetReadableCopy();
            await FrameTask.NextFrame();
            if (PaintVerts.Instance is { } p) p.texturepaint = copy;
            var map = await NormalMapJob(copy, NormalStrength);
            if ((uint)NormalPreview < (uint)ExtraObjects.Length && ExtraObjects[NormalPreview] is RawImage preview) preview.Texture = map;
            LastNormalMap = map;
        }
        catch (Exception e) { Log.Exception(e, "Normal map"); }
        finally { IsBusy = false; }
    }

    /// <summary>The last normal map the commands made.</summary>
    public Texture2D? LastNormalMap { get; private set; }

    /// <summary>The picked library texture's normal map becomes the selected objects' bump map; without one they lose theirs.</summary>
    public void FillBumpMapObject() => FillBumpMapObjectAsync().Forget();

    public async Task FillBumpMapObjectAsync()
    {
        if (IsBusy) { AppMessages.showToast("Operation in progress"); return; }
        IsBusy = true;
        Texture2D? map = null;
        try
        {
            if (PaintVerts.Instance?.texturepaint is { IsDisposed: false } picked)
                map = await NormalMapJob(CopyWithMips(picked), NormalStrength);
            LastNormalMap = map;
        }
        catch (Exception e) { Log.Exception(e, "Bump map"); return; }
        finally { IsBusy = false; }
        StartCoroutine(CheckSelectStatus2(TextureAction.BumpMap, map));
    }

    /// <summary>The normal map on the main thread with per-texel reads; neighbours by the texture's own edge handling.</summary>
    public static Texture2D NormalMap(Texture2D source, float strength)
    {
        int w = source.Width, h = source.Height;
        var t = new Texture2D(w, h, TextureFormat.ARGB32, true);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float l = strength * DrawNormalMapJob.Grey(source.GetPixel(x - 1, y));
                float r = strength * DrawNormalMapJob.Grey(source.GetPixel(x + 1, y));
                float u = strength * DrawNormalMapJob.Grey(source.GetPixel(x, y - 1));
                float d = strength * DrawNormalMapJob.Grey(source.GetPixel(x, y + 1));
                float yd = (u - d + 1) * 0.5f, xd = (l - r + 1) * 0.5f;
                t.SetPixel(x, y, new Color(xd, yd, 1, yd));
            }
        t.Apply();
        t.Name = source.Name + "_NormalMap";
        return t;
    }

    /// <summary>A 3 × 3 normal map: the weighted intensity slopes, normalised, stored as n × 0.5 + 0.5 in 24-bit RGB.</summary>
    public static Texture2D CreateNormalmap(Texture2D source, float strength)
    {
        int w = source.Width, h = source.Height;
        var t = new Texture2D(w, h, TextureFormat.RGB24, false);
        float I(int x, int y)
        {
            var c = source.GetPixel(x, y);
            return 0.3333f * (c.R + c.G + c.B);
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = ((I(x - 1, y - 1) - I(x + 1, y - 1)) * 0.25f + (I(x - 1, y) - I(x + 1, y)) * 0.5f + (I(x - 1, y + 1) - I(x + 1, y + 1)) * 0.25f) * strength;
                float dy = ((I(x - 1, y - 1) - I(x - 1, y + 1)) * 0.25f + (I(x, y - 1) - I(x, y + 1)) * 0.5f + (I(x + 1, y - 1) - I(x + 1, y + 1)) * 0.25f) * strength;
                var v = new System.Numerics.Vector3(dx, dy, 1);
                float len = v.Length();
                v = len > 1e-5f ? v / len : System.Numerics.Vector3.Zero;
                t.SetPixel(x, y, new Color(v.X * 0.5f + 0.5f, v.Y * 0.5f + 0.5f, v.Z * 0.5f + 0.5f, 1));
            }
        t.Apply(false);
        t.Name = source.Name + "_NormalMap";
        return t;
    }
}
