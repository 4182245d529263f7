using System.Runtime.InteropServices;

namespace Tarvex.Engine;

// Pixel access. Indices outside the texture fold back by WrapMode. 8-bit formats quantise on
// write (clamp to 0..1, round to nearest); RGBAFloat keeps values as given.
public partial class Texture2D
{
    /// <summary>The pixel at (x, y) of a mip level; (0, 0) is the bottom left; indices outside fold back by <see cref="WrapMode"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public Color GetPixel(int x, int y, int mipLevel = 0)
    {
        EnsureReadable();
        CheckLevel(mipLevel);
        if (mipLevel > 0) EnsureCpuMips();
        int w = MipWidth(mipLevel), h = MipHeight(mipLevel);
        return ReadTexel(mipLevel, Wrap(x, w, WrapMode), Wrap(y, h, WrapMode), w);
    }

    /// <summary>Sets the pixel at (x, y) of a mip level (indices fold back by <see cref="WrapMode"/>). Call <see cref="Apply"/> to upload.</summary>
    public void SetPixel(int x, int y, Color color, int mipLevel = 0)
    {
        EnsureReadable();
        CheckLevel(mipLevel);
        int w = MipWidth(mipLevel), h = MipHeight(mipLevel);
        WriteBlock(mipLevel, Wrap(x, w, WrapMode), Wrap(y, h, WrapMode), 1, 1, new ReadOnlySpan<Color>(in color));
    }

    /// <summary>All pixels of a mip level, rows bottom-up.</summary>
    public Color[] GetPixels(int mipLevel = 0)
    {
        EnsureReadable();
        CheckLevel(mipLevel);
        return GetPixels(0, 0, MipWidth(mipLevel), MipHeight(mipLevel), mipLevel);
    }

    /// <summary>A block of <paramref name="blockWidth"/> × <paramref name="blockHeight"/> pixels from (x, y), rows bottom-up.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight, int mipLevel = 0)
    {
        EnsureReadable();
        CheckBlock(x, y, blockWidth, blockHeight, mipLevel);
        if (mipLevel > 0) EnsureCpuMips();
        var result = new Color[blockWidth * blockHeight];
        ReadBlock(mipLevel, x, y, blockWidth, blockHeight, result);
        return result;
    }

    /// <summary>Sets all pixels of a mip level; <paramref name="colors"/> holds width × height values, rows bottom-up.</summary>
    public void SetPixels(Color[] colors, int mipLevel = 0)
    {
        EnsureReadable();
        CheckLevel(mipLevel);
        SetPixels(0, 0, MipWidth(mipLevel), MipHeight(mipLevel), colors, mipLevel);
    }

    /// <summary>Sets a block of pixels from (x, y); <paramref name="colors"/> holds blockWidth × blockHeight values, rows bottom-up.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors, int mipLevel = 0)
    {
        EnsureReadable();
        CheckBlock(x, y, blockWidth, blockHeight, mipLevel);
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException($"{blockWidth * blockHeight} colours needed, {colors.Length} given", nameof(colors));
        WriteBlock(mipLevel, x, y, blockWidth, blockHeight, colors);
    }

    /// <summary>All pixels of a mip level as bytes, rows bottom-up.</summary>
    public Color32[] GetPixels32(int mipLevel = 0)
    {
        EnsureReadable();
        CheckLevel(mipLevel);
        int w = MipWidth(mipLevel), h = MipHeight(mipLevel);
        if (mipLevel > 0) EnsureCpuMips();
        var result = new Color32[w * h];
        ReadBlock32(mipLevel, result);
        return result;
    }

    /// <summary>Sets all pixels of a mip level from bytes; width × height values, rows bottom-up.</summary>
    public void SetPixels32(Color32[] colors, int mipLevel = 0)
    {
        EnsureReadable();
        CheckLevel(mipLevel);
        ArgumentNullException.ThrowIfNull(colors);
        int n = MipWidth(mipLevel) * MipHeight(mipLevel);
        if (colors.Length < n) throw new ArgumentException($"{n} colours needed, {colors.Length} given", nameof(colors));
        WriteBlock32(mipLevel, colors);
    }

    /// <summary>
    /// The live pixels of a mip level viewed as <typeparamref name="T"/> (for example <see cref="Color32"/> for RGBA32,
    /// <see cref="Color"/> or float for RGBAFloat). Writes land in the texture; call <see cref="Apply"/> to upload.
    /// </summary>
    public Span<T> GetPixelData<T>(int mipLevel = 0) where T : unmanaged
    {
        EnsureReadable();
        CheckLevel(mipLevel);
        EnsureCpuMips();
        MarkDirty(mipLevel, 0, 0, MipWidth(mipLevel), MipHeight(mipLevel));
        int start = MipByteOffset(mipLevel);
        int end = mipLevel + 1 < MipmapCount ? MipByteOffset(mipLevel + 1) : RawByteSize;
        return MemoryMarshal.Cast<byte, T>(UploadData[start..end]);
    }

    /// <summary>The live raw bytes of all mip levels (level 0 first). Writes land in the texture; call <see cref="Apply"/> to upload.</summary>
    public Span<byte> RawDataSpan
    {
        get { EnsureReadable(); EnsureCpuMips(); MarkAllDirty(); return UploadData; }
    }

    /// <summary>A copy of the raw bytes of all mip levels, level 0 first.</summary>
    public byte[] GetRawTextureData()
    {
        EnsureReadable();
        EnsureCpuMips();
        return UploadData.ToArray();
    }

    /// <summary>Replaces the raw bytes: either level 0 alone or all mip levels (<see cref="RawByteSize"/>). Call <see cref="Apply"/> to upload.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        EnsureReadable();
        int level0 = MipmapCount > 1 ? MipByteOffset(1) : RawByteSize;
        if (data.Length != level0 && data.Length != RawByteSize)
            throw new ArgumentException($"raw data of {level0} or {RawByteSize} bytes expected for {this}, {data.Length} given", nameof(data));
        MarkAllDirty();
        data.CopyTo(UploadData);
        if (data.Length == RawByteSize && MipmapCount > 1) { _smallerLevelsWritten = true; _cpuMipsStale = false; }
    }

    /// <inheritdoc cref="LoadRawTextureData(ReadOnlySpan{byte})"/>
    public void LoadRawTextureData(byte[] data) => LoadRawTextureData(new ReadOnlySpan<byte>(data));

    /// <summary>
    /// Marks the pixels changed so the backend uploads them (bumps <see cref="Version"/>): only the rectangles
    /// written since the last upload, or the whole texture after a whole write. With a mip chain and
    /// <paramref name="updateMipmaps"/>, the GPU regenerates the smaller levels (their CPU copies are rebuilt
    /// from level 0 by 2 × 2 averaging when read); without it, smaller levels written by the caller are uploaded
    /// as they are. <paramref name="makeNoLongerReadable"/> makes later pixel access throw.
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        EnsureAlive();
        if (updateMipmaps && MipmapCount > 1) { _smallerLevelsWritten = false; _cpuMipsStale = true; _gpuMips = true; }
        else if (_smallerLevelsWritten) { _gpuMips = false; _dirtyAll = true; }
        if (makeNoLongerReadable && MipmapCount > 1) EnsureCpuMips();
        Version++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    // ---- helpers ----

    // Optimised from its first call: batches of texel reads (stamps) run it from workers long before tiering would reach it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static int Wrap(long i, int n, TextureWrapMode mode)
    {
        if ((ulong)i < (ulong)n) return (int)i;
        switch (mode)
        {
            case TextureWrapMode.Clamp:
                return i < 0 ? 0 : n - 1;
            case TextureWrapMode.Mirror:
                long m = i % (2L * n);
                if (m < 0) m += 2L * n;
                return (int)(m < n ? m : 2L * n - 1 - m);
            default:
                long r = i % n;
                return (int)(r < 0 ? r + n : r);
        }
    }

    void CheckBlock(int x, int y, int w, int h, int level)
    {
        CheckLevel(level);
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > MipWidth(level) || y + h > MipHeight(level))
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}, {w}, {h}) outside mip level {level} of {this}");
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    Color ReadTexel(int level, int x, int y, int levelWidth)
    {
        int p = y * levelWidth + x;
        int o = _levelOffsets[level];
        switch (Format)
        {
            case TextureFormat.RGBAFloat:
                return MemoryMarshal.Cast<float, Color>(_floats.AsSpan(o))[p];
            case TextureFormat.RGBA32:
            {
                var b = _bytes!; int i = o + p * 4;
                return new Color(b[i] / 255f, b[i + 1] / 255f, b[i + 2] / 255f, b[i + 3] / 255f);
            }
            case TextureFormat.ARGB32:
            {
                var b = _bytes!; int i = o + p * 4;
                return new Color(b[i + 1] / 255f, b[i + 2] / 255f, b[i + 3] / 255f, b[i] / 255f);
            }
            default:
            {
                var b = _bytes!; int i = o + p * 3;
                return new Color(b[i] / 255f, b[i + 1] / 255f, b[i + 2] / 255f, 1f);
            }
        }
    }

    void ReadBlock(int level, int x, int y, int w, int h, Span<Color> dst)
    {
        int lw = MipWidth(level), o = _levelOffsets[level];
        for (int row = 0; row < h; row++)
        {
            int p0 = (y + row) * lw + x;
            var d = dst.Slice(row * w, w);
            switch (Format)
            {
                case TextureFormat.RGBAFloat:
                    MemoryMarshal.Cast<float, Color>(_floats.AsSpan(o)).Slice(p0, w).CopyTo(d);
                    break;
                case TextureFormat.RGBA32:
                {
                    var s = _bytes.AsSpan(o + p0 * 4, w * 4);
                    for (int i = 0; i < w; i++) d[i] = new Color(s[4 * i] / 255f, s[4 * i + 1] / 255f, s[4 * i + 2] / 255f, s[4 * i + 3] / 255f);
                    break;
                }
                case TextureFormat.ARGB32:
                {
                    var s = _bytes.AsSpan(o + p0 * 4, w * 4);
                    for (int i = 0; i < w; i++) d[i] = new Color(s[4 * i + 1] / 255f, s[4 * i + 2] / 255f, s[4 * i + 3] / 255f, s[4 * i] / 255f);
                    break;
                }
                default:
                {
                    var s = _bytes.AsSpan(o + p0 * 3, w * 3);
                    for (int i = 0; i < w; i++) d[i] = new Color(s[3 * i] / 255f, s[3 * i + 1] / 255f, s[3 * i + 2] / 255f, 1f);
                    break;
                }
            }
        }
    }

    void WriteBlock(int level, int x, int y, int w, int h, ReadOnlySpan<Color> src)
    {
        MarkDirty(level, x, y, w, h);
        int lw = MipWidth(level), o = _levelOffsets[level];
        for (int row = 0; row < h; row++)
        {
            int p0 = (y + row) * lw + x;
            var c = src.Slice(row * w, w);
            switch (Format)
            {
                case TextureFormat.RGBAFloat:
                    c.CopyTo(MemoryMarshal.Cast<float, Color>(_floats.AsSpan(o)).Slice(p0, w));
                    break;
                case TextureFormat.RGBA32:
                {
                    var d = _bytes.AsSpan(o + p0 * 4, w * 4);
                    for (int i = 0; i < w; i++)
                    {
                        d[4 * i] = Color32.ToByte(c[i].R); d[4 * i + 1] = Color32.ToByte(c[i].G);
                        d[4 * i + 2] = Color32.ToByte(c[i].B); d[4 * i + 3] = Color32.ToByte(c[i].A);
                    }
                    break;
                }
                case TextureFormat.ARGB32:
                {
                    var d = _bytes.AsSpan(o + p0 * 4, w * 4);
                    for (int i = 0; i < w; i++)
                    {
                        d[4 * i] = Color32.ToByte(c[i].A); d[4 * i + 1] = Color32.ToByte(c[i].R);
                        d[4 * i + 2] = Color32.ToByte(c[i].G); d[4 * i + 3] = Color32.ToByte(c[i].B);
                    }
                    break;
                }
                default:
                {
                    var d = _bytes.AsSpan(o + p0 * 3, w * 3);
                    for (int i = 0; i < w; i++)
                    {
                        d[3 * i] = Color32.ToByte(c[i].R); d[3 * i + 1] = Color32.ToByte(c[i].G); d[3 * i + 2] = Color32.ToByte(c[i].B);
                    }
                    break;
                }
            }
        }
    }

    void ReadBlock32(int level, Span<Color32> dst)
    {
        int n = MipWidth(level) * MipHeight(level), o = _levelOffsets[level];
        switch (Format)
        {
            case TextureFormat.RGBA32:
                MemoryMarshal.Cast<byte, Color32>(_bytes.AsSpan(o, n * 4)).CopyTo(dst);
                break;
            case TextureFormat.ARGB32:
            {
                var s = _bytes.AsSpan(o, n * 4);
                for (int i = 0; i < n; i++) dst[i] = new Color32(s[4 * i + 1], s[4 * i + 2], s[4 * i + 3], s[4 * i]);
                break;
            }
            case TextureFormat.RGB24:
            {
                var s = _bytes.AsSpan(o, n * 3);
                for (int i = 0; i < n; i++) dst[i] = new Color32(s[3 * i], s[3 * i + 1], s[3 * i + 2], 255);
                break;
            }
            default:
            {
                var s = MemoryMarshal.Cast<float, Color>(_floats.AsSpan(o, n * 4));
                for (int i = 0; i < n; i++) dst[i] = s[i];
                break;
            }
        }
    }

    void WriteBlock32(int level, ReadOnlySpan<Color32> src)
    {
        MarkDirty(level, 0, 0, MipWidth(level), MipHeight(level));
        int n = MipWidth(level) * MipHeight(level), o = _levelOffsets[level];
        switch (Format)
        {
            case TextureFormat.RGBA32:
                MemoryMarshal.Cast<Color32, byte>(src[..n]).CopyTo(_bytes.AsSpan(o, n * 4));
                break;
            case TextureFormat.ARGB32:
            {
                var d = _bytes.AsSpan(o, n * 4);
                for (int i = 0; i < n; i++) { d[4 * i] = src[i].A; d[4 * i + 1] = src[i].R; d[4 * i + 2] = src[i].G; d[4 * i + 3] = src[i].B; }
                break;
            }
            case TextureFormat.RGB24:
            {
                var d = _bytes.AsSpan(o, n * 3);
                for (int i = 0; i < n; i++) { d[3 * i] = src[i].R; d[3 * i + 1] = src[i].G; d[3 * i + 2] = src[i].B; }
                break;
            }
            default:
            {
                var d = MemoryMarshal.Cast<float, Color>(_floats.AsSpan(o, n * 4));
                for (int i = 0; i < n; i++) d[i] = src[i];
                break;
            }
        }
    }
}
