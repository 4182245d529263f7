using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Pixels of an image for the JPEG variant: 32-bit RGBA, bottom row first.</summary>
public sealed class ImageData
{
    public Color32[] imgBytes;
    public uint width;
    public uint height;

    /// <summary>Copies the pixels out of <paramref name="pixels"/>.</summary>
    public ImageData(ReadOnlySpan<Color32> pixels, uint width, uint height)
    {
        imgBytes = pixels.ToArray();
        this.width = width;
        this.height = height;
    }
}

// Texture files: the pixels are read on the main thread (2D textures directly, render textures through a read-back),
// encoded as PNG and written atomically on the thread pool. Every encode is tracked so that an export can await them
// all before it hands its files over; failures are logged and shown as a toast naming the file.
public static partial class EditorObjExporter2
{
    /// <summary>Wraps every stream the exporter writes a file through (tests interpose failing streams).</summary>
    internal static Func<Stream, Stream>? WriteWrap;

    static readonly List<Task> _encodes = new();
    static readonly object _encodeLock = new();
    static volatile bool _fileWriteFailed;

    /// <summary>Pixel snapshot taken on the main thread, owned by the encoding task.</summary>
    sealed class PixelSnapshot
    {
        public required byte[] tex;
        /// <summary>Pixel format handed to the encoder: 8-bit RGBA, sRGB.</summary>
        public string gp = "R8G8B8A8_SRGB";
        public uint w, h;
        public required string fullpath;
    }

    static void Track(Task t)
    {
        lock (_encodeLock) _encodes.Add(t);
    }

    /// <summary>Forgets earlier encodes and their failures (the start of an export).</summary>
    internal static void ResetEncodes()
    {
        lock (_encodeLock) _encodes.Clear();
        _fileWriteFailed = false;
    }

    /// <summary>Completes when every encode started so far has ended (they never fault: failures are reported).</summary>
    public static async Task WhenEncodesDone()
    {
        while (true)
        {
            Task[] now;
            lock (_encodeLock) now = _encodes.Where(t => !t.IsCompleted).ToArray();
            if (now.Length == 0) return;
            try { await Task.WhenAll(now); } catch (Exception e) { Log.Warning("Texture encode: " + e.Message); }
        }
    }

    /// <summary>True when an encode could not write its file since <see cref="ResetEncodes"/>.</summary>
    internal static bool EncodeWriteFailed => _fileWriteFailed;

    /// <summary>Set while a project file is written: its textures are always written, switches or not.</summary>
    static bool _alwaysWrite;

    static bool Skipped => !_alwaysWrite && (MainGui.uploadOBJ || !PaintVerts.exportMaterials);

    /// <summary>Starts writing <paramref name="texture"/> as a PNG file at <paramref name="fullpath"/> and returns at
    /// once; nothing happens with the upload switch on or the materials switch off.</summary>
    public static void SaveEncode(Texture texture, string fullpath)
    {
        if (Skipped) return;
        var snap = Snapshot(texture, fullpath);
        if (snap == null) return;
        texBackup.Add(texture);
        Track(EncodeAndWrite(snap));
    }

    /// <summary><see cref="SaveEncode"/> as a routine: a render texture is read back over frames; the routine ends one
    /// frame after the encoding started, without waiting for it.</summary>
    public static async Task SaveEncodeAsync(Texture texture, string fullpath)
    {
        if (Skipped) return;
        PixelSnapshot? snap;
        if (texture is RenderTexture rt)
        {
            var request = ReadbackRequest.Request(rt);
            await request.Task;
            snap = request.HasError ? null : FromPixels(request.GetData(), rt.Width, rt.Height, fullpath);
            if (snap == null) ReportUnreadable(fullpath, "the read-back failed");
        }
        else snap = Snapshot(texture, fullpath);
        if (snap == null) return;
        texBackup.Add(texture);
        Track(EncodeAndWrite(snap));
        await FrameTask.NextFrame();
    }

    static PixelSnapshot? Snapshot(Texture texture, string fullpath)
    {
        try
        {
            switch (texture)
            {
                case Texture2D t2:
                    if (t2.IsDisposed || !t2.IsReadable) throw new InvalidOperationException("its pixels cannot be read");
                    return FromPixels(t2.GetPixels32(), t2.Width, t2.Height, fullpath);
                case RenderTexture rt:
                {
                    // Read the render texture back into a plain texture at once.
                    using var copy = new Texture2D(rt.Width, rt.Height, TextureFormat.RGBA32, false);
                    var before = RenderTexture.Active;
                    RenderTexture.Active = rt;
                    try { copy.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0); }
                    finally { RenderTexture.Active = before; }
                    return FromPixels(copy.GetPixels32(), rt.Width, rt.Height, fullpath);
                }
                default:
                    throw new InvalidOperationException("it is not an image");
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or ObjectDisposedException or NotSupportedException)
        {
            ReportUnreadable(fullpath, e.Message);
            return null;
        }
    }

    static PixelSnapshot FromPixels(Color32[] pixels, int w, int h, string fullpath) =>
        new() { tex = MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray(), w = (uint)w, h = (uint)h, fullpath = fullpath };

    static void ReportUnreadable(string fullpath, string why)
    {
        string file = Path.GetFileName(fullpath);
        Log.Warning($"Texture {file} not written: {why}");
        AppMessages.showToast("Could not read texture " + file + "; it is left out");
    }

    // Encode and write on the pool; the outcome is reported on the main thread.
    static async Task EncodeAndWrite(PixelSnapshot s)
    {
        string file = Path.GetFileName(s.fullpath);
        string? failure = null;
        bool writeFailed = false;
        await Task.Run(() =>
        {
            byte[] png;
            try { png = ImageCodec.EncodePng(s.tex, (int)s.w, (int)s.h, 4); }
            catch (Exception e) { failure = "Could not encode texture " + file + "; it is left out"; Log.Warning($"{failure}: {e.Message}"); return; }
            try { WriteFile(s.fullpath, png); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                writeFailed = true;
                failure = "Could not write " + file + ": " + e.Message;
                Log.Warning(failure);
            }
        }).ConfigureAwait(false);
        if (writeFailed) _fileWriteFailed = true;
        if (failure != null)
        {
            string text = failure;
            MainThreadDispatcher.Enqueue(() => AppMessages.showToast(text));
        }
    }

    /// <summary>Encodes RGBA pixels (bottom row first) as PNG and writes the file atomically; the core of every texture
    /// file the editor writes, without the export switches.</summary>
    public static void WritePng(ReadOnlySpan<byte> rgba, int width, int height, string path) =>
        WriteFile(path, ImageCodec.EncodePng(rgba, width, height, 4));

    /// <summary>Writes one whole file atomically through <see cref="WriteWrap"/>.</summary>
    internal static void WriteFile(string path, byte[] data) => AtomicFile.Write(path, s => s.Write(data, 0, data.Length), WriteWrap);

    /// <summary>Encodes the pixels of <paramref name="data"/> as a JPEG of quality 75 (RGB, sRGB) and keeps no result;
    /// a failure goes to the engine log as its message.</summary>
    public static void EncodeImg(ImageData data)
    {
        try
        {
            var rgba = MemoryMarshal.AsBytes(data.imgBytes.AsSpan());
            var jpg = ImageCodec.EncodeJpg(rgba, (int)data.width, (int)data.height, 4, 75);
            FinishedImgEncodingEvent(jpg);
        }
        catch (Exception e) { Log.Info(e.Message); }
    }

    /// <summary>Does nothing.</summary>
    public static void FinishedImgEncodingEvent(byte[] data) { }
}
