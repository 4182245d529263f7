using System.Diagnostics;
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>What a background import reports beyond its scene object: the unreadable-lines note of the reading policy.</summary>
public sealed class ImportOutcome
{
    /// <summary>File name used in messages; when set the reading policy applies (refusals raise <see cref="ObjException"/>).</summary>
    public string? file;
    public string? note;
}

public static partial class ObjImporterSimple
{
    static readonly Stopwatch sw = new();

    public static SceneObject? Import(string objString) => Import(objString, Quaternion.Identity, Vector3.One, Vector3.Zero);

    public static SceneObject? Import(string objString, Quaternion rotate, Vector3 scale, Vector3 translate) =>
        Import(objString, null, (IDictionary<string, Texture2D>?)null, rotate, scale, translate, false, false, false);

    public static SceneObject? Import(string objString, string? mtlString, IDictionary<string, Texture2D>? textures) =>
        Import(objString, mtlString, textures, Quaternion.Identity, Vector3.One, Vector3.Zero, false, false, false);

    public static SceneObject? Import(string objString, string? mtlString, IDictionary<string, Texture2D>? textures,
        Quaternion rotate, Vector3 scale, Vector3 translate, bool sceneObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates)
    {
        var geometries = ImportGeometry(objString, sceneObjectPerGroup, subMeshPerGroup);
        var specs = ImportMaterialSpecs(mtlString);
        PutTexturesInMaterialSpecs(specs, textures);
        return MakeSceneObjectReleasing(geometries, specs, rotate, scale, translate, usesRightHandedCoordinates);
    }

    public static SceneObject? Import(string objString, string? mtlString, Texture2D[]? textures) =>
        Import(objString, Quaternion.Identity, Vector3.One, Vector3.Zero, mtlString, textures, false, false, false);

    public static SceneObject? Import(string objString, Quaternion rotate, Vector3 scale, Vector3 translate, string? mtlString, Texture2D[]? textures,
        bool sceneObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates)
    {
        var geometries = ImportGeometry(objString, sceneObjectPerGroup, subMeshPerGroup);
        var specs = ImportMaterialSpecs(mtlString);
        PutTexturesInMaterialSpecs(specs, textures);
        return MakeSceneObjectReleasing(geometries, specs, rotate, scale, translate, usesRightHandedCoordinates);
    }

    /// <summary>All steps on the main thread over frames, each timed in a debug line.</summary>
    public static async Task<SceneObject?> ImportAsync(string objString, string? mtlString, IDictionary<string, Texture2D>? textures,
        Quaternion rotate, Vector3 scale, Vector3 translate, bool sceneObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates)
    {
        sw.Restart();
        var geometries = await ImportGeometryAsync(objString, sceneObjectPerGroup, subMeshPerGroup);
        Timing("Scene objimporter inside 1: ");
        var specs = await ImportMaterialSpecsAsync(mtlString);
        Timing("Scene objimporter inside 2: ");
        await PutTexturesInMaterialSpecsAsync(specs, textures);
        Timing("Scene objimporter inside 3: ");
        var o = await MakeSceneObjectAsync(geometries, specs, rotate, scale, translate, usesRightHandedCoordinates);
        Timing("Scene objimporter inside 4: ");
        await FrameTask.NextFrame();
        return o;
    }

    static void Timing(string label)
    {
        Tarvex.Engine.Log.Debug(label + sw.Elapsed.ToString(@"s\.ffffff", System.Globalization.CultureInfo.InvariantCulture));
        sw.Restart();
    }

    /// <summary>Frame-by-frame import without a transform.</summary>
    public static Task ImportInBackground(string objString, string? mtlString, IDictionary<string, Texture2D>? textures, Action<SceneObject?> result,
        bool sceneObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates) =>
        ImportInBackground(objString, mtlString, textures, Quaternion.Identity, Vector3.One, Vector3.Zero, result, sceneObjectPerGroup, subMeshPerGroup, usesRightHandedCoordinates);

    /// <summary>Frame-by-frame import: the geometry is parsed on a thread of its own (polled every 0.1 s), the rest on the
    /// main thread; the transform is accepted and not applied. A failed parse ends the routine with its error.</summary>
    public static Task ImportInBackground(string objString, string? mtlString, IDictionary<string, Texture2D>? textures,
        Quaternion rotate, Vector3 scale, Vector3 translate, Action<SceneObject?> result,
        bool sceneObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates) =>
        ImportInBackground((object)objString, mtlString, textures, rotate, scale, translate, result, sceneObjectPerGroup, subMeshPerGroup, usesRightHandedCoordinates, null);

    /// <summary>The same on UTF-8 bytes, with the reading policy when <paramref name="outcome"/> names a file.</summary>
    public static async Task ImportInBackground(object objData, string? mtlString, IDictionary<string, Texture2D>? textures,
        Quaternion rotate, Vector3 scale, Vector3 translate, Action<SceneObject?> result,
        bool sceneObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates, ImportOutcome? outcome)
    {
        await FrameTask.NextFrame();
        var table = StartWorker(objData, sceneObjectPerGroup, subMeshPerGroup, outcome?.file);
        var reading = ImportMaterialSpecsInBackground(mtlString);
        while (!IsReady(table)) await FrameTask.DelaySeconds(0.1f);
        var geometries = TakeResult(table, outcome);
        if (outcome?.file != null && MeshBytes(geometries) * 3 > (long)Device.SystemMemoryMB * (1024 * 1024) / 2)
            throw new ObjException("Not enough memory to import " + outcome.file);
        var specs = await reading;
        await FrameTask.NextFrame();
        PutTexturesInMaterialSpecs(specs, textures);
        await FrameTask.NextFrame();
        result(MakeSceneObjectReleasing(geometries, specs, rotate, scale, translate, usesRightHandedCoordinates));
    }

    /// <summary>Task import: parse on a thread of its own (polled each frame), then the asynchronous steps; applies the transform.</summary>
    public static Task ImportInBackgroundAsync(string objString, string? mtlString, IDictionary<string, Texture2D>? textures,
        Quaternion rotate, Vector3 scale, Vector3 translate, Action<SceneObject?> result,
        bool sceneObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates) =>
        ImportDataInBackgroundAsync(objString, mtlString, textures, rotate, scale, translate, result, sceneObjectPerGroup, subMeshPerGroup, usesRightHandedCoordinates);

    /// <summary>The same on UTF-8 bytes (no text is made of them on the main thread).</summary>
    public static Task ImportInBackgroundAsync(ReadOnlyMemory<byte> objBytes, string? mtlString, IDictionary<string, Texture2D>? textures,
        Quaternion rotate, Vector3 scale, Vector3 translate, Action<SceneObject?> result,
        bool sceneObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates) =>
        ImportDataInBackgroundAsync(objBytes, mtlString, textures, rotate, scale, translate, result, sceneObjectPerGroup, subMeshPerGroup, usesRightHandedCoordinates);

    /// <summary>A worker parse started ahead of its import (<see cref="StartParseInBackground"/>).</summary>
    public sealed class BackgroundParse
    {
        internal readonly Dictionary<string, object?> table;
        readonly TaskCompletionSource _done;

        internal BackgroundParse(Dictionary<string, object?> table, TaskCompletionSource done)
        {
            this.table = table;
            _done = done;
        }

        /// <summary>Completes (never fails) once the parse has stored its records or its error.</summary>
        public Task Done => _done.Task;
    }

    /// <summary>Starts the worker parse of UTF-8 OBJ bytes now, from any thread, for a later import that is given it.</summary>
    public static BackgroundParse StartParseInBackground(ReadOnlyMemory<byte> objBytes, bool sceneObjectPerGroup, bool subMeshPerGroup)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return new(StartWorker(objBytes, sceneObjectPerGroup, subMeshPerGroup, null, done), done);
    }

    /// <summary>The byte form of <c>ImportInBackgroundAsync</c> on a parse already started with its switches: it waits
    /// for that parse instead of starting one.</summary>
    public static Task ImportInBackgroundAsync(BackgroundParse started, string? mtlString, IDictionary<string, Texture2D>? textures,
        Quaternion rotate, Vector3 scale, Vector3 translate, Action<SceneObject?> result, bool usesRightHandedCoordinates)
    {
        ArgumentNullException.ThrowIfNull(started);
        AppMessages.myLog("Running async in background");
        return BuildInBackgroundAsync(started.table, mtlString, textures, rotate, scale, translate, result, usesRightHandedCoordinates);
    }

    static Task ImportDataInBackgroundAsync(object objData, string? mtlString, IDictionary<string, Texture2D>? textures,
        Quaternion rotate, Vector3 scale, Vector3 translate, Action<SceneObject?> result,
        bool sceneObjectPerGroup, bool subMeshPerGroup, bool usesRightHandedCoordinates)
    {
        AppMessages.myLog("Running async in background");
        var table = StartWorker(objData, sceneObjectPerGroup, subMeshPerGroup, null);
        return BuildInBackgroundAsync(table, mtlString, textures, rotate, scale, translate, result, usesRightHandedCoordinates);
    }

    static async Task BuildInBackgroundAsync(Dictionary<string, object?> table, string? mtlString, IDictionary<string, Texture2D>? textures,
        Quaternion rotate, Vector3 scale, Vector3 translate, Action<SceneObject?> result, bool usesRightHandedCoordinates)
    {
        var reading = ImportMaterialSpecsInBackground(mtlString);
        while (!IsReady(table)) await FrameTask.Delay(1);
        var geometries = TakeResult(table, null);
        // The meshes' array work runs on a worker through the material and texture steps' frames.
        var prepared = PrepareInBackground(geometries, rotate, scale, translate, usesRightHandedCoordinates);
        var specs = await reading;
        await FrameTask.NextFrame();
        await PutTexturesInMaterialSpecsAsync(specs, textures);
        var o = await MakeSceneObjectAsync(geometries, specs, rotate, scale, translate, usesRightHandedCoordinates, prepared);
        result(o);
    }

    /// <summary>Bytes of the mesh arrays the records would make (positions, normals, UVs, tangents, colours, indices).</summary>
    public static long MeshBytes(List<ObjGeometry> geometries)
    {
        if (geometries.Count == 0) return 0;
        long indices = 0;
        foreach (var g in geometries) foreach (var s in g.subMeshes) indices += s.triangles.Count;
        return (long)geometries[0].vertices.Count * 64 + indices * 4;
    }

    static Dictionary<string, object?> StartWorker(object objData, bool perGroup, bool subPerGroup, string? file, TaskCompletionSource? done = null)
    {
        // A mapped file stays mapped until the worker is done with it, whatever the caller does meanwhile.
        MappedFile? held = objData is ReadOnlyMemory<byte> memory && MappedFile.TryGet(memory, out var mapped) ? mapped!.Retain() : null;
        var table = new Dictionary<string, object?>
        {
            ["objString"] = objData, ["sceneObjectPerGroup"] = perGroup, ["subMeshPerGroup"] = subPerGroup, ["file"] = file,
            ["mapped"] = held, ["done"] = done,
        };
        new Thread(ImportGeometryInBackground) { IsBackground = true, Name = "OBJ parse" }.Start(table);
        return table;
    }

    static bool IsReady(Dictionary<string, object?> table) { lock (table) return table.ContainsKey("ready"); }

    static List<ObjGeometry> TakeResult(Dictionary<string, object?> table, ImportOutcome? outcome)
    {
        lock (table)
        {
            if (table.TryGetValue("error", out var e) && e is Exception ex)
                throw ex is ObjException or OutOfMemoryException ? ex : new ObjException(ex.Message, ex);
            if (outcome != null) outcome.note = table.TryGetValue("note", out var n) ? n as string : null;
            return (List<ObjGeometry>)table["geometries"]!;
        }
    }

    /// <summary>Parses a model file mapped into memory (no private copy of the file) under the reading policy.</summary>
    public static List<ObjGeometry> ReadCheckedFile(string path, bool sceneObjectPerGroup, bool subMeshPerGroup, out string? note)
    {
        using var mapped = MappedFile.Open(path);
        return ReadChecked(mapped.Span, Path.GetFileName(path), sceneObjectPerGroup, subMeshPerGroup, out note);
    }

    /// <summary>Worker-thread entry: parses the table's text, stores the records (or the error), then "ready".</summary>
    public static void ImportGeometryInBackground(object? state)
    {
        var table = (Dictionary<string, object?>)state!;
        object? data; bool perGroup, subPerGroup; string? file; MappedFile? held;
        lock (table)
        {
            held = table.TryGetValue("mapped", out var m) ? m as MappedFile : null;
            data = table["objString"];
            perGroup = table["sceneObjectPerGroup"] is true;
            subPerGroup = table["subMeshPerGroup"] is true;
            file = table.TryGetValue("file", out var f) ? f as string : null;
        }
        List<ObjGeometry>? list = null; Exception? error = null; string? note = null;
        try
        {
            // Bytes, a mapped or borrowed memory, or a text.
            ReadOnlySpan<byte> bytes = data switch
            {
                byte[] b => b,
                ReadOnlyMemory<byte> m => m.Span,
                _ => Encoding.UTF8.GetBytes(data as string ?? ""),
            };
            list = file != null ? ReadChecked(bytes, file, perGroup, subPerGroup, out note) : ImportGeometry(bytes, perGroup, subPerGroup);
        }
        catch (Exception e) { error = e; }
        finally { held?.Dispose(); }
        lock (table)
        {
            table["geometries"] = list;
            if (error != null) table["error"] = error;
            table["note"] = note;
            table["ready"] = true;
        }
        if (table.TryGetValue("done", out var d) && d is TaskCompletionSource done) done.TrySetResult();
    }
}
