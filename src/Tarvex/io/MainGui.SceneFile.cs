using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex;

// The scene file (".zvz"): every active model root with its active descendants, their meshes, materials, paint layers
// and textures, the background and the shading, as one key/value store in the scene's folder, beside the thumbnail and
// one PNG per texture. Saves go through a staging folder, so a save stopped at any point leaves the previous one.
public partial class MainGui
{
    /// <summary>Version of the scene keys; a file of a newer version is refused and never replaced.</summary>
    public const int SceneFileVersion = 1;

    /// <summary>Scene files above this size are refused.</summary>
    public static long SceneFileLimit = 2L << 30;

    /// <summary>Tags of the roots a scene file holds, in the order they are stored.</summary>
    static readonly string[] StoredTags = ["Parent", "mirrorobject", "latheobject", "tubeobject"];

    /// <summary>The save command: cleans the title, writes the scene into its folder and reports the outcome.</summary>
    public static void SaveSceneFiles() => _ = SaveSceneFilesAsync();

    /// <summary>The save command; completes when every file is written or the failure is reported.</summary>
    public static Task SaveSceneFilesAsync()
    {
        if (SculptEngine.IsReadySculpt) { AppMessages.showToast(BusyToast); return Task.CompletedTask; }
        return Running(RunLongCommand(SaveSceneNow));
    }

    /// <summary>The save running now or the last one (the save command or the re-save): completes when its files are in
    /// place or its failure is reported.</summary>
    public static Task CurrentSave { get; private set; } = Task.CompletedTask;

    // The files of the save running now, written on workers (null before its capture ends).
    static Task<string?>? _writing;

    /// <summary>How long the quit waits for a save's files to be written.</summary>
    public static TimeSpan QuitWait = TimeSpan.FromSeconds(30);

    static Task Running(Task save)
    {
        if (!save.IsCompleted) CurrentSave = save;
        return save;
    }

    /// <summary>A save in progress finishes now: its capture and thumbnail are taken at once on this (the main) thread
    /// and its files are written before the quit goes on, so it leaves either the new save or the previous one.</summary>
    public override void OnApplicationQuit() => FinishSaveNow();

    /// <summary>See <see cref="OnApplicationQuit"/>; true when no save is left running.</summary>
    internal static bool FinishSaveNow()
    {
        if (CurrentSave.IsCompleted) return true;
        SaveFrames.FinishNow();
        try
        {
            if (_writing is { } w && !w.Wait(QuitWait)) Log.Warning("Scene save still writing at quit");
        }
        catch (AggregateException e) { Log.Warning("Scene save at quit: " + e.InnerException?.Message); }
        return _writing?.IsCompleted ?? CurrentSave.IsCompleted;
    }

    static void ResetSaves()
    {
        SaveFrames.Reset();
        CurrentSave = Task.CompletedTask;
        _writing = null;
    }

    static async Task SaveSceneNow()
    {
        moveobject = rotateobject = scaleobject = false;
        foreach (var h in SceneObject.FindAllWithTag("edithandle")) SceneObject.DestroyImmediate(h);
        foreach (var p in SceneObject.FindAllWithTag("Parent")) if (p.Transform.ChildCount == 0) SceneObject.DestroyImmediate(p);
        string? title = SceneFolders.TitleOf(SceneTitle);
        if (title == null) { AppMessages.showToast("Please enter a title for the scene"); return; }
        SceneTitle = title;
        if (!await WriteSceneFolder(title, paced: false)) return;
        objectreset = true;
        LastOpenedFile = SceneFileOf(title);
        LastOpenedTitle = title;
        MarkSceneSaved();
        AppMessages.showToast("Scene saved");
    }

    /// <summary>The scene file of a saved title.</summary>
    public static string SceneFileOf(string title) => Path.Combine(SceneFolders.FolderOf(title), title + ".zvz");

    /// <summary>Writes the open scene as the save <paramref name="title"/> through a staging folder; false (with a toast
    /// "Could not save …" and <see cref="failwindow"/> set) when it did not get in place. The scene is captured on the
    /// main thread over a few frames (the graph in one, each mesh whole in one; textures as copy-on-write views whose
    /// pixels workers copy); encoding, the checksum, PNG work and the file operations run on workers. <paramref name="paced"/> (the re-save, which runs while the user
    /// works) spreads the capture over frames; the save command takes it in one.</summary>
    static async Task<bool> WriteSceneFolder(string title, bool paced)
    {
        var shot = await CaptureScene(paced);
        // The thumbnail is rendered on the main thread (in a frame of its own for the re-save) while the files are
        // written; its pixels are read back on a later frame.
        var thumbnail = new TaskCompletionSource<Task<TextureShot?>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var writing = _writing = Task.Run(() => WriteCaptured(title, shot, thumbnail.Task.Unwrap()));
        _ = ReleaseViews(shot.Textures, writing);
        Task<TextureShot?> thumb = Task.FromResult<TextureShot?>(null);
        try
        {
            if (paced) await SaveFrames.NextFrame();
            thumb = CaptureThumbnail();
        }
        finally { thumbnail.SetResult(thumb); }
        string? failure = await writing;
        foreach (var t in shot.Textures) t.Release();
        _writing = null;
        CaptureMemory.GiveBack(shot.Memory);
        if (failure == null) return true;
        failwindow = true;
        AppMessages.myLog("Scene not saved: " + failure);
        AppMessages.showToast("Could not save " + title + ": " + failure);
        return false;
    }

    /// <summary>Lets the captured textures' views go in the first frame after their pixels are copied (or the writing
    /// ended without them), so a texture written meanwhile copies its store only while its copy runs.</summary>
    static async Task ReleaseViews(List<TextureShot> textures, Task writing)
    {
        if (textures.TrueForAll(t => t.View == null)) return;
        await FrameTask.WaitUntil(() => writing.IsCompleted || textures.TrueForAll(t => t.Taken));
        foreach (var t in textures) t.Release();
    }

    /// <summary>A texture's pixels as taken for the save (encoded on a worker), or its PNG when taken whole.</summary>
    sealed class TextureShot(string file)
    {
        public readonly string File = file;
        public Memory<byte>? Pixels;
        public byte[]? Png;
        public int Width, Height, Channels;
        /// <summary>A copy-on-write view of the texture as captured, whose pixels a worker copies into
        /// <see cref="Pixels"/> (<see cref="TakePixels"/>); the main thread lets it go (<see cref="Release"/>).</summary>
        public Texture2D? View;
        volatile bool _taken;

        /// <summary>Copies the view's pixels into <see cref="Pixels"/> (any thread, once, before they are encoded).</summary>
        public void TakePixels()
        {
            if (View is { } v && !_taken) { v.CopyPngPixels(Pixels!.Value.Span); _taken = true; }
        }

        public bool Taken => View == null || _taken;

        /// <summary>Ends the view (main thread): the texture's next write no longer copies its store first.</summary>
        public void Release() { View?.Dispose(); View = null; }
    }

    sealed record SceneShot(SaveStore Store, List<TextureShot> Textures, byte[]? Memory);

    // Main-thread time a re-save's capture takes in one frame: a mesh or texture whose copy would not fit in what is
    // left waits for the next frame (one that fits in no frame is taken alone, so every frame makes progress).
    const double CaptureBudgetMs = 0.5;

    // Frames after which a capture's budget grows in step with the frames it has taken, so a scene of many items
    // still ends in a bounded number of frames on a slow machine.
    const int CaptureGrowsAfter = 60;

    /// <summary>The scene as the save writes it: the store (each mesh's arrays copied whole) and the textures' pixels,
    /// copied into one block of memory already mapped (the last save's, or one made on workers), so the main thread
    /// only copies. The save command copies the meshes in parallel while the main thread waits; the re-save copies one
    /// mesh or texture at a time on the main thread alone (a worker taken off its core would hold up the frame) and goes
    /// on in the next frame before a copy that, at the speed of its copies so far, would overrun the frame's budget.
    /// A texture without smaller levels is not copied here: it is taken as a view sharing its pixel store (a write to the
    /// texture copies the store first), and the writer copies the view's pixels into the block on a worker.</summary>
    static async Task<SceneShot> CaptureScene(bool paced)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var meshes = new List<(Mesh Mesh, string Key)>();
        var store = BuildSceneStore(out var textures, false, meshes);
        var pace = new CapturePace(CaptureBudgetMs, CaptureGrowsAfter);
        async Task Pace(long bytes)
        {
            if (!paced || SaveFrames.Hurry || !pace.Overruns(clock.Elapsed.TotalMilliseconds, bytes)) return;
            await SaveFrames.NextFrame();
            pace.NextFrame();
            clock.Restart();
        }
        // Copies a mesh or texture of the given size, paced (the re-save only), and learns how long it took.
        async Task Copy(long bytes, Action copy)
        {
            await Pace(bytes);
            double start = clock.Elapsed.TotalMilliseconds;
            copy();
            pace.Took(bytes, clock.Elapsed.TotalMilliseconds - start);
        }
        // Copies level 0 of a texture whose stored bytes are the PNG's pixels into to, a piece per frame within the
        // budget; a write to the texture between pieces starts it again, and after PieceTries it is left to a whole copy
        // (false).
        async Task<bool> CopyInPieces(Texture2D t, Memory<byte> to)
        {
            for (int tries = 0; tries < PieceTries; tries++)
            {
                long version = t.ContentVersion;
                int done = 0;
                while (done < to.Length)
                {
                    if (!SaveFrames.Hurry && pace.Overruns(clock.Elapsed.TotalMilliseconds, MinPiece))
                    {
                        await SaveFrames.NextFrame();
                        pace.NextFrame();
                        clock.Restart();
                    }
                    if (t.IsDisposed || !t.IsReadable || t.ContentVersion != version) break;
                    int n = SaveFrames.Hurry ? to.Length - done : (int)Math.Min(Math.Max(pace.Fits(clock.Elapsed.TotalMilliseconds), MinPiece), to.Length - done);
                    double start = clock.Elapsed.TotalMilliseconds;
                    t.PixelBytes.Span.Slice(done, n).CopyTo(to.Span.Slice(done, n));
                    pace.Took(n, clock.Elapsed.TotalMilliseconds - start);
                    done += n;
                }
                if (done == to.Length) return true;
                if (!PiecesFit(t, to)) return false;
            }
            return false;
        }
        var meshSizes = meshes.Select(m => MeshArrays.SizesOf(m.Mesh)).ToArray();
        var pixelSizes = textures.Select(t => t.texture is Texture2D { IsDisposed: false, IsReadable: true } t2 ? t2.PngPixelShape.Length : 0).ToArray();
        long total = CaptureMemory.Total(meshSizes.SelectMany(x => x).Concat(pixelSizes));
        byte[]? block = CaptureMemory.TakeKept(total);
        if (block == null && total <= Array.MaxLength)
        {
            var making = Task.Run(() => CaptureMemory.Make(total));
            await SaveFrames.Until(() => making.IsCompleted);
            block = making.GetAwaiter().GetResult();
        }
        var slices = new CaptureMemory.Slicer(block);
        var meshBuffers = meshSizes.Select(sizes => sizes.Select(slices.Next).ToArray()).ToArray();
        var pixelBuffers = pixelSizes.Select(slices.Next).ToArray();
        var arrays = new MeshArrays?[meshes.Count];
        if (paced)
            for (int i = 0; i < meshes.Count; i++)
            {
                int at = i;
                await Copy(meshSizes[i].Sum(n => (long)n), () =>
                {
                    if (!meshes[at].Mesh.IsDisposed) arrays[at] = MeshArrays.Take(meshes[at].Mesh, meshSizes[at], meshBuffers[at]);
                });
            }
        else
        {
            // Nothing changes the meshes while the main thread waits here.
            var live = meshes.Select(m => !m.Mesh.IsDisposed).ToArray();
            Parallel.For(0, meshes.Count, i => { if (live[i]) arrays[i] = MeshArrays.Take(meshes[i].Mesh, meshSizes[i], meshBuffers[i]); });
        }
        for (int i = 0; i < meshes.Count; i++) arrays[i]?.Store(store, meshes[i].Key);
        var shots = new List<TextureShot>(textures.Count);
        for (int i = 0; i < textures.Count; i++)
        {
            var (texture, name) = textures[i];
            var shot = new TextureShot(name);
            int at = i;
            // A texture without smaller levels is taken as a view that shares its pixel store: every write to the
            // texture copies the store first, so the view keeps the pixels of this moment while a worker copies them.
            if (texture is Texture2D { IsDisposed: false, IsReadable: true, MipChain: false } shared && pixelBuffers[at] is { } into && into.Length == shared.PngPixelShape.Length)
            {
                (shot.View, shot.Pixels, shot.Width, shot.Height, shot.Channels) = (shared.ShareCopy(), into, shared.Width, shared.Height, shared.PngPixelShape.Channels);
                shots.Add(shot);
                continue;
            }
            // The re-save takes a texture with smaller levels in pieces over frames, the save command whole.
            if (paced && texture is Texture2D pieced && pixelBuffers[at] is { } to && PiecesFit(pieced, to) && await CopyInPieces(pieced, to))
            {
                (shot.Pixels, shot.Width, shot.Height, shot.Channels) = (to, pieced.Width, pieced.Height, pieced.PngPixelShape.Channels);
                shots.Add(shot);
                continue;
            }
            await Copy(pixelSizes[i] > 0 ? pixelSizes[i] : 1L << 20, () =>
            {
                if (texture is Texture2D { IsDisposed: false, IsReadable: true } t2 && pixelBuffers[at] is { } px && px.Length == t2.PngPixelShape.Length)
                {
                    t2.CopyPngPixels(px.Span);
                    (shot.Pixels, shot.Width, shot.Height, shot.Channels) = (px, t2.Width, t2.Height, t2.PngPixelShape.Channels);
                }
                else shot.Png = PngOf(texture);
            });
            if (shot.Pixels == null && shot.Png == null) AppMessages.myLog("Texture " + name + " not saved: its pixels cannot be read");
            else shots.Add(shot);
        }
        return new SceneShot(store, shots, block);
    }

    // Tries at copying a texture in pieces before it is copied whole, and the least piece.
    const int PieceTries = 2;
    const int MinPiece = 1 << 18;

    // Whether level 0 of t, as stored, is the PNG's pixels and fills to.
    static bool PiecesFit(Texture2D t, Memory<byte> to) =>
        t is { IsDisposed: false, IsReadable: true, Format: TextureFormat.RGBA32 or TextureFormat.RGB24 } && to.Length == t.PngPixelShape.Length;

    /// <summary>How long copies take so far in a capture, to tell whether the next fits in a frame's budget. The budget
    /// is <paramref name="budgetMs"/> for the first <paramref name="growsAfter"/> frames, then that times the frames
    /// taken over <paramref name="growsAfter"/>.</summary>
    internal sealed class CapturePace(double budgetMs, int growsAfter)
    {
        int _frames;
        // Until a copy is measured: about 2 GB a second, below what a desktop copies.
        double _msPerByte = 1.0 / (2 << 20);
        bool _measured;

        /// <summary>Whether a copy of <paramref name="bytes"/> after <paramref name="spentMs"/> of this frame's work
        /// would overrun the budget (never for the first work of a frame).</summary>
        public bool Overruns(double spentMs, long bytes) => spentMs > 0.05 && spentMs + bytes * _msPerByte > BudgetMs;

        /// <summary>Bytes that fit in what is left of this frame's budget after <paramref name="spentMs"/>.</summary>
        public long Fits(double spentMs) => (long)Math.Max(0, (BudgetMs - spentMs) / _msPerByte);

        /// <summary>This frame's budget.</summary>
        public double BudgetMs => budgetMs * Math.Max(1.0, (double)_frames / growsAfter);

        /// <summary>The capture went on to a new frame.</summary>
        public void NextFrame() => _frames++;

        public void Took(long bytes, double ms)
        {
            if (bytes < 1 << 16) return;
            double rate = ms / bytes;
            // The slowest of the recent copies counts most: a frame overrun costs more than a frame waited.
            _msPerByte = _measured ? Math.Max(rate, 0.5 * (_msPerByte + rate)) : rate;
            _measured = true;
        }
    }

    // Frames a save waits for its thumbnail's read-back; after them the thumbnail is rendered again and read at once.
    const int ThumbnailFrames = 4;

    /// <summary>The 256 × 128 thumbnail (main thread): rendered now and read back within <see cref="ThumbnailFrames"/>
    /// frames, else rendered and read at once (also when the read-back fails, and at quit); null when it cannot be
    /// rendered.</summary>
    static async Task<TextureShot?> CaptureThumbnail()
    {
        const int W = SelectionManager.ThumbnailWidth, H = SelectionManager.ThumbnailHeight;
        if (!SaveFrames.Hurry && SelectionManager.RequestScreenShot(W, H) is { } request)
        {
            for (int i = 0; i < ThumbnailFrames && !request.Done; i++) await SaveFrames.NextFrame();
            if (SelectionManager.ScreenShotPixels(request) is { } pixels)
                return new TextureShot("") { Pixels = pixels, Width = W, Height = H, Channels = 4 };
        }
        return ThumbnailNow();
    }

    /// <summary>The thumbnail rendered and read at once (main thread), or null when it cannot be rendered.</summary>
    static TextureShot? ThumbnailNow()
    {
        if (SelectionManager.SaveScreenShot(SelectionManager.ThumbnailWidth, SelectionManager.ThumbnailHeight) is not { } thumb) return null;
        try
        {
            var (length, channels) = thumb.PngPixelShape;
            var pixels = new byte[length];
            thumb.CopyPngPixels(pixels);
            return new TextureShot("") { Pixels = pixels, Width = thumb.Width, Height = thumb.Height, Channels = channels };
        }
        finally { thumb.Dispose(); }
    }

    /// <summary>The files of a captured scene written and put in place (on a worker); null, or the reason it failed.
    /// The scene file, each PNG and the thumbnail (which the main thread renders meanwhile) are written in parallel;
    /// a picture unchanged since its last save here is copied.</summary>
    static string? WriteCaptured(string title, SceneShot shot, Task<TextureShot?> thumbnail)
    {
        SceneFolders.Staging? staging = null;
        try
        {
            if (ExistingIsNewer(SceneFileOf(title))) return "the saved scene was written by a newer version";
            staging = SceneFolders.Begin(title, CompleteStaging);
            Log.Info("Updating SaveScene at " + staging.Folder);
            var keys = new string[shot.Textures.Count];
            var jobs = new List<Task> { Task.Run(() => staging.Write(title + ".zvz", shot.Store.WriteTo)) };
            for (int i = 0; i < shot.Textures.Count; i++)
            {
                int at = i;
                jobs.Add(Task.Run(() =>
                {
                    var t = shot.Textures[at];
                    t.TakePixels();
                    var (png, copyOf, key) = PreparePng(t);
                    if (copyOf != null) staging.Copy(t.File, copyOf);
                    else staging.Write(t.File, png!);
                    keys[at] = key;
                }));
            }
            jobs.Add(WriteThumbnail(staging, title, thumbnail));
            // Every job ends before the outcome is decided; the first failure in job order is the one reported.
            try { Task.WaitAll(jobs); }
            catch (AggregateException)
            {
                var first = jobs.First(j => j.IsFaulted).Exception!.InnerException!;
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
            }
            staging.Commit();
            string folder = SceneFolders.FolderOf(title);
            for (int i = 0; i < keys.Length; i++)
                if (shot.Textures[i].Pixels != null) WrittenPngs.Remember(keys[i], Path.Combine(folder, shot.Textures[i].File));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // The previous save stays (or comes back) and no staging folder is left.
            staging?.Abandon();
            // The message names the saved file, not the staging folder it was written in.
            return staging == null ? e.Message : e.Message.Replace(staging.Folder, SceneFolders.FolderOf(title), StringComparison.Ordinal);
        }
    }

    /// <summary>How long a save waits for its thumbnail's pixels (which come within a few frames) before it goes on
    /// without the thumbnail: only a frame loop that stopped makes it wait that long.</summary>
    public static TimeSpan ThumbnailWait = TimeSpan.FromSeconds(20);

    // The thumbnail written once the main thread has its pixels; a log line (workers cannot write to the app console)
    // and no thumbnail when they did not come.
    static async Task WriteThumbnail(SceneFolders.Staging staging, string title, Task<TextureShot?> thumbnail)
    {
        TextureShot? thumb = null;
        try { thumb = await thumbnail.WaitAsync(ThumbnailWait).ConfigureAwait(false); }
        catch (TimeoutException) { Log.Warning("Thumbnail not written: its picture did not arrive"); }
        // A picture that could not be taken (at quit, on a failing backend) never costs the save.
        catch (Exception e) { Log.Warning("Thumbnail not written: " + e.Message); }
        if (thumb is { Pixels: { } px })
            staging.Write(title + "_thumbnail.png", ImageCodec.EncodePng(px.Span, thumb.Width, thumb.Height, thumb.Channels));
    }

    static (byte[]? Png, string? CopyOf, string Key) PreparePng(TextureShot t)
    {
        if (t.Pixels is not { } px) return (t.Png, null, "");
        string key = WrittenPngs.KeyOf(px.Span, t.Width, t.Height, t.Channels);
        if (WrittenPngs.Find(key) is { } file) return (null, file, key);
        return (ImageCodec.EncodePng(px.Span, t.Width, t.Height, t.Channels), null, key);
    }

    /// <summary>
    /// The PNG files saves have written, by the pixels they hold (a SHA-256 of size, channels and bytes), with the length
    /// and time they were written at: a file still as written holds the same PNG an encode of those pixels would give.
    /// </summary>
    static class WrittenPngs
    {
        static readonly Dictionary<string, (string File, long Length, DateTime Written)> Files = new(StringComparer.Ordinal);

        public static string KeyOf(ReadOnlySpan<byte> pixels, int width, int height, int channels)
        {
            Span<byte> head = stackalloc byte[12];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head, width);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head[4..], height);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head[8..], channels);
            using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            sha.AppendData(head);
            sha.AppendData(pixels);
            return Convert.ToHexString(sha.GetHashAndReset());
        }

        public static string? Find(string key)
        {
            (string File, long Length, DateTime Written) e;
            lock (Files) { if (!Files.TryGetValue(key, out e)) return null; }
            var info = new FileInfo(e.File);
            return info.Exists && info.Length == e.Length && info.LastWriteTimeUtc == e.Written ? e.File : null;
        }

        public static void Remember(string key, string file)
        {
            var info = new FileInfo(file);
            if (!info.Exists) return;
            lock (Files) Files[key] = (file, info.Length, info.LastWriteTimeUtc);
        }
    }

    /// <summary>The re-save of the last opened scene or project into its scene folder; fire and forget.</summary>
    public static void UpdateSaveFile() => _ = UpdateSaveFileAsync();

    /// <summary>The re-save; completes when the save is in place or its failure is reported. A scene opened from its own
    /// folder (a scene file, or a project file lying in "name_scene/") is saved there; a file from anywhere else takes
    /// the first free title of "name", "name 2", "name 3" …, so no other saved scene is replaced.</summary>
    public static Task UpdateSaveFileAsync()
    {
        if (SculptEngine.IsReadySculpt) { AppMessages.showToast(BusyToast); return Task.CompletedTask; }
        return Running(RunLongCommand(UpdateSaveNow));
    }

    static async Task UpdateSaveNow()
    {
        Log.Info("Updating");
        foreach (var p in SceneObject.FindAllWithTag("Parent")) if (p.Transform.ChildCount == 0) SceneObject.DestroyImmediate(p);
        if (string.IsNullOrEmpty(LastOpenedFile)) return;
        LastOpenedFile = LastOpenedFile.Replace("file://", "", StringComparison.Ordinal);
        string? title = ResaveTitleOf(LastOpenedFile, out bool renamed);
        if (title == null) { AppMessages.showToast("Could not save: the opened file has no usable name"); return; }
        AppMessages.showToast("Saving Scene");
        Log.Info("Updating LastOpenedFileId " + LastOpenedFile + ", directory " + SceneFolders.FolderOf(title));
        double start = Time.TimeSinceStartD;
        await SaveFrames.Until(() => Time.TimeSinceStartD >= start + 0.3);
        if (!await WriteSceneFolder(title, paced: true)) return;
        objectreset = true;
        LastOpenedFile = SceneFileOf(title);
        MarkSceneSaved();
        if (renamed) AppMessages.showToast("Saved as " + title);
    }

    /// <summary>
    /// The title a re-save of <paramref name="opened"/> writes: the file name without its extension, then without
    /// ".zvproj", ".zvz" and ".bin" where each ends it (in that order); dots inside stay (leading ones go), path
    /// separators and control characters become "_". When the file does not lie in that title's own scene folder and
    /// the title is taken, the first free "title 2", "title 3" … (<paramref name="renamed"/>); null when no name is left.
    /// </summary>
    public static string? ResaveTitleOf(string opened, out bool renamed)
    {
        renamed = false;
        string stem = Path.GetFileNameWithoutExtension(opened ?? "");
        foreach (var ext in new[] { ".zvproj", ".zvz", ".bin" })
            if (stem.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) stem = stem[..^ext.Length];
        // A leading dot would name a hidden folder, as staging folders are.
        stem = stem.TrimStart('.');
        if (stem.Trim().Length == 0) return null;
        string? title = ObjText.FileName(string.Concat(stem.Select(c => c is '/' or '\\' || char.IsControl(c) ? '_' : c)));
        if (InOwnFolder(opened!, title)) return title;
        string candidate = title;
        for (int k = 2; Taken(candidate); k++) candidate = title + " " + k;
        renamed = candidate != title;
        return candidate;
    }

    static bool InOwnFolder(string opened, string title)
    {
        string folder = Path.GetFullPath(SceneFolders.FolderOf(title)).TrimEnd(Path.DirectorySeparatorChar);
        string parent = Path.GetDirectoryName(Path.GetFullPath(opened))?.TrimEnd(Path.DirectorySeparatorChar) ?? "";
        return string.Equals(parent, folder, StringComparison.Ordinal);
    }

    static bool Taken(string title)
    {
        SceneFolders.Recover(title, CompleteStaging);
        return Directory.Exists(SceneFolders.FolderOf(title));
    }

    // A staging folder is complete when it holds its list of written files and a scene file that reads back.
    static bool CompleteStaging(string folder) =>
        File.Exists(Path.Combine(folder, SceneFolders.WrittenList)) &&
        Directory.GetFiles(folder, "*.zvz").Any(f => SaveStore.TryLoad(f, out _, out _));

    // A quick look at the version lines: an intact file gives its versions; a damaged one that names a newer version is
    // kept too, rather than replaced.
    static bool ExistingIsNewer(string file)
    {
        if (!File.Exists(file)) return false;
        int? scene = SaveStore.PeekFileInt(file, "sceneVersion", out int format);
        return format > SaveStore.FormatVersion || scene > SceneFileVersion;
    }

    /// <summary>
    /// Writes the scene file <paramref name="title"/> + ".zvz" and the texture PNGs into a save in progress.
    /// A texture shared by several objects or layers is written once; names that collide get "_2", "_3" ….
    /// </summary>
    public static async Task ESave(SceneFolders.Staging staging, string title)
    {
        ArgumentNullException.ThrowIfNull(staging);
        var store = BuildSceneStore(out var textures);
        foreach (var (texture, name) in textures)
        {
            if (PngOf(texture) is { } png) staging.Write(name, png);
            else AppMessages.myLog("Texture " + name + " not saved: its pixels cannot be read");
        }
        staging.Write(title + ".zvz", store.ToBytes());
        await FrameTask.NextFrame();
    }

    /// <summary>The scene store of the open scene, with the textures it names and their file names.</summary>
    public static SaveStore BuildSceneStore(out List<(Texture texture, string file)> textures) => BuildSceneStore(out textures, false, null);

    /// <summary>The scene store; the older form (<paramref name="variant"/>) leaves out mirror copies, every texture but
    /// the main one, the layer lists, the background and the shading. With <paramref name="later"/>, each mesh is listed
    /// there with its object's key prefix instead of its arrays being stored at once.</summary>
    static SaveStore BuildSceneStore(out List<(Texture texture, string file)> textures, bool variant, List<(Mesh Mesh, string Key)>? later = null)
    {
        // The layers saved are the ones the user sees: strokes still being copied back land first.
        TextureSync.instance?.FinishCopyBacks();
        var store = new SaveStore();
        var files = new Dictionary<Texture, string>(ReferenceEqualityComparer.Instance);
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var list = new List<(Texture, string)>();
        string FileOf(Texture t)
        {
            if (files.TryGetValue(t, out var f)) return f;
            string stem = ObjText.FileName(string.IsNullOrWhiteSpace(t.Name) ? "texture" : t.Name.Replace('.', '_'));
            string name = stem + ".png";
            for (int k = 2; !taken.Add(name); k++) name = stem + "_" + k + ".png";
            files[t] = name;
            list.Add((t, name));
            return name;
        }

        store.SetInt("sceneVersion", SceneFileVersion);
        var ids = new List<string>();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var kinds = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var tubes = new List<string>();
        void Walk(SceneObject o, int parent)
        {
            if (!o.ActiveSelf || o.IsNeverSaved || !seen.Add(o)) return;
            int id = store.RegisterObject(o);
            ids.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            string k = "obj/" + id + "/";
            store.SetString(k + "name", o.Name);
            store.SetString(k + "tag", o.Tag);
            store.SetReferenceId(k + "parent", parent);
            store.SetInt(k + "layer", o.Layer);
            store.SetVector3(k + "pos", o.Transform.LocalPosition);
            store.SetQuaternion(k + "rot", o.Transform.LocalRotation);
            store.SetVector3(k + "scale", o.Transform.LocalScale);
            if (o.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
            {
                store.SetString(k + "mesh", mesh.Name);
                if (later == null) MeshArrays.Take(mesh, MeshArrays.SizesOf(mesh), null).Store(store, k);
                else later.Add((mesh, k));
            }
            if (o.GetComponent<Hoseline>() != null) tubes.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (o.GetComponent<Renderer>() is { } r)
            {
                var mats = r.SharedMaterials;
                store.SetInt(k + "mats", mats.Length);
                for (int i = 0; i < mats.Length; i++)
                {
                    if (mats[i] is not { } m || m.HideAndDontSave) continue;
                    store.SetString(k + "mat" + i + "/name", m.Name);
                    store.SetColor(k + "mat" + i + "/color", m.Color);
                }
            }
            if (o.GetComponent<statusholder>() is { } s)
            {
                store.SetBool(k + "statusholder", true);
                store.SetFloat(k + "MNmetallic", s.MNmetallic);
                store.SetFloat(k + "MNsmooth", s.MNsmooth);
                store.SetFloat(k + "MNalpha", s.MNalpha);
                if (s.MNcolor is { } own) store.SetColor(k + "MNcolor", own);
                if (s.MNtexture != null) store.SetString("dictTexture/" + id, FileOf(s.MNtexture));
                if (!variant)
                {
                    if (s.BPtexture != null) store.SetString("dictBPTexture/" + id, FileOf(s.BPtexture));
                    if (s.MatCaptexture != null) store.SetString("dictMatCapTexture/" + id, FileOf(s.MatCaptexture));
                    if (s.layertextures.Count > 0)
                    {
                        store.SetStringList("dictListTexture/" + id, s.layertextures.Select(l => l.layertex != null ? FileOf(l.layertex) : ""));
                        store.SetStringList("dictListTextureMask/" + id, s.layertextures.Select(l => l.layerMask != null ? FileOf(l.layerMask) : ""));
                        store.SetStringList("layerFlags/" + id, s.layertextures.Select(l => (l.locked ? "L" : "") + (l.hide ? "H" : "") + (l.mask ? "M" : "")));
                    }
                }
            }
            SceneComponents.Write(store, o, id, kinds);
            if (o.GetComponent<MirrorTool>() is { } mirror) WriteMirror(store, k, mirror);
            for (int i = 0; i < o.Transform.ChildCount; i++) Walk(o.Transform.GetChild(i).SceneObject, id);
        }
        foreach (var tag in variant ? StoredTags.Where(t => t != "mirrorobject") : StoredTags)
            foreach (var root in SceneObject.FindAllWithTag(tag))
                if (root.Transform.Parent == null) Walk(root, 0);
        store.SetStringList("mySceneObject", ids);
        SceneComponents.WriteLists(store, kinds);
        // The tube meshes are stored with their objects; these name the objects that hold them.
        if (!variant) store.SetStringList("dictTubeMF", tubes);
        store.SetStringList("dictTube", tubes);
        SceneComponents.WriteTubeTool(store);
        textures = list;
        if (variant) return store;
        store.SetStringList("dictProMesh", []);
        store.SetColor("RenderSettings/ambient", RenderSettings.AmbientLight);
        store.SetFloat("RenderSettings/ambientIntensity", RenderSettings.AmbientIntensity);
        // A picture background: the skybox material and its picture, written once with the scene's textures.
        if (HorizontalWindows.index > 10 && RenderSettings.Skybox is { } sky && sky.GetTexture("_MainTex") is Texture picture)
        {
            Log.Info("skybox name " + picture.Name);
            store.SetString("dictMatBG", sky.Name);
            store.SetColor("dictMatBG/tint", sky.Color);
            store.SetString("dictTextureBG", FileOf(picture));
        }
        store.SetInt("HorizontalWindows", HorizontalWindows.index);
        if (Camera.Main is { } cam) store.SetColor("dictColor", cam.BackgroundColor);
        store.SetBool("SelectionManager/PBR", SelectionManager.Instance?.toggle_PBR?.IsOn ?? false);
        store.SetBool("SelectionManager/Matcap", SelectionManager.Instance?.toggle_MatCap?.IsOn ?? false);
        if (SelectionManager.Instance is { } sm) store.SetVector3("SelectionManager/mirrorCenter", sm.mirrorCenter);
        textures = list;
        return store;
    }

    /// <summary>The mirror component's saved fields: the switches, the centre and its name, and each shown live copy by
    /// object id (the copies are saved as "mirrorobject" roots).</summary>
    static void WriteMirror(SaveStore store, string k, MirrorTool m)
    {
        store.SetBool(k + "MirrorTool", true);
        store.SetBool(k + "mirror/source", m.source);
        store.SetBool(k + "mirror/Mirror", m.Mirror);
        store.SetVector3(k + "mirror/sourceorigin", m.sourceorigin);
        store.SetString(k + "mirror/sourceoriginname", m.sourceoriginname);
        foreach (var (mode, axis) in MirrorTool.Modes)
            if (m.GetCopy(mode) is { IsDestroyed: false, ActiveSelf: true } copy) store.SetReference(k + "mirror/" + axis, copy);
    }

    /// <summary>A mesh's arrays as the scene file stores them, copied from the mesh: positions, normals, colours, UV 0 as
    /// x, y pairs ("uv", and its z, w pairs as "uvzw" when it has four components), tangents, UV 1 to 3 (pairs or whole,
    /// by their components), the bone weights (counts a vertex and influences) and bind poses, and each submesh's
    /// indices. Channels added after the first files ("tan" on) are stored only when the mesh has them, and packed: a
    /// component that holds one value at every vertex (a channel never painted, a mask with nothing masked, one bone
    /// everywhere) is stored once (key + ".const": the bits of the constant components, ".values": their values,
    /// ".dim": the components an element), the other components interleaved as before.</summary>
    internal sealed class MeshArrays
    {
        // Order of the arrays (after them, one index list a submesh); the first four are always stored.
        static readonly string[] Keys = ["v", "n", "c", "uv", "tan", "uvzw", "uv1", "uv2", "uv3", "bpv", "bw", "bind"];
        const int Fixed = 12, FirstPacked = 4, LastPacked = 10;
        ReadOnlyMemory<byte>[] _a = [];
        // Per packed channel: components an element (4-byte words; 1-byte for the counts), the constant ones, their values.
        readonly (int Stride, int Constant, byte[] Values)[] _packed = new (int, int, byte[])[Fixed];
        int _subs;

        // Bytes of UV channel c as stored: pairs for two components, whole for four.
        static int UvBytes(Mesh mesh, int c) => mesh.GetUVSpan(c).Length * (mesh.GetUVDimension(c) == 4 ? 16 : 8);

        /// <summary>The array sizes a capture of <paramref name="mesh"/> as it is now takes (the order of <see cref="Take"/>).</summary>
        public static int[] SizesOf(Mesh mesh)
        {
            if (mesh.IsDisposed) return [];
            var uv0 = mesh.GetUVSpan(0);
            var sizes = new List<int>
            {
                mesh.VertexCount * 12, mesh.NormalsSpan.Length * 12, mesh.ColorsSpan.Length * 16, uv0.Length * 8,
                mesh.TangentsSpan.Length * 16, mesh.GetUVDimension(0) == 4 ? uv0.Length * 8 : 0, UvBytes(mesh, 1), UvBytes(mesh, 2), UvBytes(mesh, 3),
                mesh.BonesPerVertexSpan.Length, mesh.BoneWeightsSpan.Length * 8, mesh.BindposesSpan.Length * 64,
            };
            for (int i = 0; i < mesh.SubMeshCount; i++) sizes.Add(mesh.GetIndicesSpan(i).Length * 4);
            return sizes.ToArray();
        }

        /// <summary>Copies the mesh into <paramref name="buffers"/> (made for <paramref name="sizes"/>); an array whose size
        /// changed since, or with no buffer, is allocated. Any thread, while nothing changes the mesh.</summary>
        public static MeshArrays Take(Mesh mesh, int[] sizes, Memory<byte>?[]? buffers)
        {
            int slot = 0;
            Memory<byte> Buffer(int n)
            {
                int at = slot++;
                return buffers != null && at < sizes.Length && sizes[at] == n && buffers[at] is { } b ? b : n == 0 ? Memory<byte>.Empty : GC.AllocateUninitializedArray<byte>(n);
            }
            Memory<byte> Copy(ReadOnlySpan<byte> data) { var b = Buffer(data.Length); data.CopyTo(b.Span); return b; }
            // Two of the four components, as pairs.
            Memory<byte> Pairs(ReadOnlySpan<Vector4> uv, bool zw)
            {
                var bytes = Buffer(uv.Length * 8);
                var pairs = MemoryMarshal.Cast<byte, Vector2>(bytes.Span);
                if (zw) for (int i = 0; i < uv.Length; i++) pairs[i] = new Vector2(uv[i].Z, uv[i].W);
                else for (int i = 0; i < uv.Length; i++) pairs[i] = new Vector2(uv[i].X, uv[i].Y);
                return bytes;
            }
            Memory<byte> Uv(int c) => mesh.GetUVDimension(c) == 4 ? Copy(MemoryMarshal.AsBytes(mesh.GetUVSpan(c))) : Pairs(mesh.GetUVSpan(c), false);
            int UvStride(int c) => mesh.GetUVDimension(c) == 4 ? 4 : 2;
            var uv0 = mesh.GetUVSpan(0);
            var a = new MeshArrays { _subs = mesh.SubMeshCount, _a = new ReadOnlyMemory<byte>[Fixed + mesh.SubMeshCount] };
            a._a[0] = Copy(MemoryMarshal.AsBytes(mesh.VerticesSpan));
            a._a[1] = Copy(MemoryMarshal.AsBytes(mesh.NormalsSpan));
            a._a[2] = Copy(MemoryMarshal.AsBytes(mesh.ColorsSpan));
            a._a[3] = Pairs(uv0, false);
            a.Pack(4, Copy(MemoryMarshal.AsBytes(mesh.TangentsSpan)), 4);
            a.Pack(5, mesh.GetUVDimension(0) == 4 ? Pairs(uv0, true) : Buffer(0), 2);
            a.Pack(6, Uv(1), UvStride(1));
            a.Pack(7, Uv(2), UvStride(2));
            a.Pack(8, Uv(3), UvStride(3));
            a.PackBytes(9, Copy(mesh.BonesPerVertexSpan));
            a.Pack(10, Copy(MemoryMarshal.AsBytes(mesh.BoneWeightsSpan)), 2);
            a._a[11] = Copy(MemoryMarshal.AsBytes(mesh.BindposesSpan));
            for (int i = 0; i < a._subs; i++) a._a[Fixed + i] = Copy(MemoryMarshal.AsBytes(mesh.GetIndicesSpan(i)));
            return a;
        }

        // Packs channel i (elements of stride 4-byte words) in place: components that hold one value everywhere go to
        // the values, the others stay interleaved in order.
        void Pack(int i, Memory<byte> data, int stride)
        {
            var words = MemoryMarshal.Cast<byte, uint>(data.Span);
            int n = words.Length / stride, constant = 0;
            if (n > 0)
                for (int c = 0; c < stride; c++)
                {
                    uint first = words[c];
                    bool same = true;
                    for (int e = c + stride; e < words.Length && same; e += stride) same = words[e] == first;
                    if (same) constant |= 1 << c;
                }
            if (constant == 0) { _a[i] = data; return; }
            var values = new List<uint>(stride);
            for (int c = 0; c < stride; c++) if ((constant & (1 << c)) != 0) values.Add(words[c]);
            int kept = stride - values.Count, to = 0;
            if (kept > 0)
                for (int e = 0; e < n; e++)
                    for (int c = 0; c < stride; c++)
                        if ((constant & (1 << c)) == 0) words[to++] = words[e * stride + c];
            _a[i] = data[..(to * 4)];
            _packed[i] = (stride, constant, MemoryMarshal.AsBytes(values.ToArray().AsSpan()).ToArray());
        }

        // The influence counts: one count everywhere is stored once.
        void PackBytes(int i, Memory<byte> data)
        {
            var b = data.Span;
            if (b.Length == 0 || b[1..].IndexOfAnyExcept(b[0]) >= 0) { _a[i] = data; return; }
            _a[i] = Memory<byte>.Empty;
            _packed[i] = (1, 1, [b[0]]);
        }

        /// <summary>Stores the arrays under the object's key prefix <paramref name="k"/>.</summary>
        public void Store(SaveStore store, string k)
        {
            for (int i = 0; i < Fixed; i++)
            {
                var (stride, constant, values) = _packed[i];
                if (i >= 4 && _a[i].Length == 0 && constant == 0) continue;
                store.SetBytesOwned(k + Keys[i], _a[i]);
                if (constant == 0) continue;
                store.SetInt(k + Keys[i] + ".const", constant);
                store.SetInt(k + Keys[i] + ".dim", stride);
                store.SetBytesOwned(k + Keys[i] + ".values", values);
            }
            store.SetInt(k + "subs", _subs);
            for (int i = 0; i < _subs; i++) store.SetBytesOwned(k + "t" + i, _a[Fixed + i]);
        }

        /// <summary>A channel Store wrote under <paramref name="key"/>: the stored bytes as they are when not packed, or
        /// (packed) unpacked into <paramref name="owned"/> (one with every component constant has
        /// <paramref name="elements"/> elements; <paramref name="widen"/> components an element when more, the added ones
        /// zero), with its components an element (<paramref name="stride"/>, 0 when not packed); null when absent, and
        /// <paramref name="error"/> when damaged.</summary>
        public static unsafe ReadOnlyMemory<byte>? Read<T>(SaveStore s, string key, int elements, int widen, out int stride, out T[]? owned, out string? error)
            where T : unmanaged
        {
            stride = 0;
            owned = null;
            error = null;
            if (s.GetBytesMemory(key) is not { } data) return null;
            if (!s.HasKey(key + ".const")) return data;
            int constant = s.GetInt(key + ".const");
            stride = s.GetInt(key + ".dim");
            var values = s.GetBytesMemory(key + ".values") ?? ReadOnlyMemory<byte>.Empty;
            int size = stride == 1 && constant == 1 ? 1 : 4;
            int fixedCount = stride is >= 1 and <= 4 ? BitOperations.PopCount((uint)constant) : 0, kept = stride - fixedCount;
            if (stride is < 1 or > 4 || (uint)constant >= 1u << stride || constant == 0 || values.Length != fixedCount * size
                || (kept > 0 ? data.Length % (kept * size) != 0 : data.Length != 0))
            {
                error = "packed";
                return null;
            }
            long n = Math.Max(0, kept > 0 ? data.Length / (kept * size) : elements);
            // Widened components are constant zeros after the stored ones.
            int outStride = Math.Max(stride, widen);
            int outConstant = constant | (((1 << outStride) - 1) & ~((1 << stride) - 1));
            var allValues = new byte[BitOperations.PopCount((uint)outConstant) * size];
            values.Span.CopyTo(allValues);
            long bytes = n * outStride * size;
            if (bytes % sizeof(T) != 0 || bytes > Array.MaxLength) { error = "packed"; return null; }
            owned = GC.AllocateUninitializedArray<T>((int)(bytes / sizeof(T)));
            Unpack(data.Span, allValues, outStride, outConstant, (int)n, size, MemoryMarshal.AsBytes(owned.AsSpan()));
            return ReadOnlyMemory<byte>.Empty;
        }

        // Elements of a packed channel with every component in place.
        static void Unpack(ReadOnlySpan<byte> data, ReadOnlySpan<byte> values, int stride, int constant, int n, int size, Span<byte> full)
        {
            if (size == 1) { full.Fill(values[0]); return; }
            var to = MemoryMarshal.Cast<byte, uint>(full);
            var from = MemoryMarshal.Cast<byte, uint>(data);
            var fixedValues = MemoryMarshal.Cast<byte, uint>(values);
            int kept = stride - BitOperations.PopCount((uint)constant);
            for (int c = 0, f = 0, k = 0; c < stride; c++)
            {
                if ((constant & (1 << c)) != 0) { uint v = fixedValues[f++]; for (int e = 0; e < n; e++) to[e * stride + c] = v; }
                else { for (int e = 0; e < n; e++) to[e * stride + c] = from[e * kept + k]; k++; }
            }
        }
    }

    /// <summary>
    /// The memory a save's capture copies into: one block, its pages touched in parallel when made, kept after the save
    /// for the next one (a save of the same scene then copies into memory already mapped instead of allocating as much
    /// again). A block more than twice what a capture needs is let go and a fitting one made.
    /// </summary>
    static class CaptureMemory
    {
        static byte[]? _kept;
        const int Align = 64;

        public static long Total(IEnumerable<int> sizes) => sizes.Sum(n => (long)(n + Align - 1) / Align * Align);

        /// <summary>The kept block when it fits <paramref name="total"/> bytes, else null (and it is let go).</summary>
        public static byte[]? TakeKept(long total)
        {
            var kept = Interlocked.Exchange(ref _kept, null);
            return kept != null && kept.Length >= total && kept.Length <= 2 * total + (1 << 20) ? kept : null;
        }

        public static byte[] Make(long total)
        {
            var block = GC.AllocateUninitializedArray<byte>((int)total);
            const int Piece = 1 << 22;
            Parallel.For(0, (int)((total + Piece - 1) / Piece), k =>
            {
                long end = Math.Min(total, (long)(k + 1) * Piece);
                for (long at = (long)k * Piece; at < end; at += 4096) block[at] = 0;
            });
            return block;
        }

        public static void GiveBack(byte[]? block) { if (block != null) _kept = block; }

        /// <summary>Consecutive slices of a block (none without one).</summary>
        public sealed class Slicer(byte[]? block)
        {
            long _at;
            public Memory<byte>? Next(int n)
            {
                if (block == null || n <= 0) return null;
                var slice = block.AsMemory((int)_at, n);
                _at += (n + Align - 1) / Align * Align;
                return slice;
            }
        }
    }

    /// <summary>The PNG bytes of a texture (render textures are read back first); null when its pixels cannot be read.</summary>
    static byte[]? PngOf(Texture texture)
    {
        switch (texture)
        {
            case Texture2D { IsDisposed: false, IsReadable: true } t2:
                return t2.EncodeToPNG();
            case RenderTexture rt:
            {
                using var copy = new Texture2D(rt.Width, rt.Height, TextureFormat.RGBA32, false);
                var before = RenderTexture.Active;
                RenderTexture.Active = rt;
                try { copy.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0); }
                finally { RenderTexture.Active = before; }
                return copy.EncodeToPNG();
            }
            default:
                return null;
        }
    }
}
