using System.Collections;
using System.Numerics;
using System.Text;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Addresses and the time limit of the OBJ loader examples, kept in the preferences; every default is a
/// packaged sample, so nothing leaves the machine unless a setting says so.</summary>
public static class ObjLoaderSettings
{
    public const string ExamplesAddressKey = "ObjExamplesAddress", StreamAddressKey = "ObjStreamAddress", StreamTimeoutKey = "ObjStreamTimeout";
    public const float DefaultStreamTimeout = 30f;

    /// <summary>The download examples' starting address: the packaged box unless set.</summary>
    public static string ExamplesAddress => Address(ExamplesAddressKey);

    /// <summary>What <see cref="ObjFromStream"/> fetches: the packaged box unless set.</summary>
    public static string StreamAddress => Address(StreamAddressKey);

    /// <summary>Longest wait of <see cref="ObjFromStream"/>'s fetch, seconds; a value not above zero means the default.</summary>
    public static float StreamTimeout => Preferences.GetFloat(StreamTimeoutKey, DefaultStreamTimeout) is > 0 and var s ? s : DefaultStreamTimeout;

    static string Address(string key) => Preferences.GetString(key).Trim() is { Length: > 0 } a ? a : SampleModels.Url(SampleModels.Box);
}

/// <summary>
/// Six ways to call the main OBJ reader: three imports of text held on the component and three downloads of an OBJ
/// (with its MTL and main textures for the last two) imported on the main thread or in the background. The roots
/// built are not kept. One button starts the OBJ-only download.
/// </summary>
public sealed class Examples : Behaviour
{
    public string objFile = "", mtlFile = "";
    public List<Texture2D> textures = [];
    public string url = ObjLoaderSettings.ExamplesAddress;

    static readonly ModelFetchOptions ObjOnly = new() { Materials = false }, MaterialsFirst = new() { MaterialsFirst = true };

    public void Example1() => ObjImporterSimple.Import(objFile);

    public void Example2() => ObjImporterSimple.Import(objFile, mtlFile, textures.ToArray());

    public void Example3() =>
        ObjImporterSimple.Import(objFile, Quaternion.Identity, Vector3.One, Vector3.Zero, mtlFile, textures.ToArray(), false, false, false);

    public void Example4() => StartCoroutine(DownloadAndImportOBJ(url));

    public void Example5() => StartCoroutine(DownloadAndImportAll(url));

    public void Example6() => StartCoroutine(DownloadAndImportAllInBackground(url));

    public override void OnGUI()
    {
        if (Gui.Button(new Rect(0, 0, FrameLoop.ScreenWidth / 2f, FrameLoop.ScreenHeight / 10f), "Download and import"))
            StartCoroutine(DownloadAndImportOBJ(url));
    }

    /// <summary>The OBJ alone, imported on the main thread.</summary>
    public IEnumerator DownloadAndImportOBJ(string url) => DownloadAndImport(url, ObjOnly, false);

    /// <summary>The MTL and its main textures, then the OBJ, imported on the main thread.</summary>
    public IEnumerator DownloadAndImportAll(string url) => DownloadAndImport(url, MaterialsFirst, false);

    /// <summary>As <see cref="DownloadAndImportAll"/>, imported by the reader's background route; ends when it has.</summary>
    public IEnumerator DownloadAndImportAllInBackground(string url) => DownloadAndImport(url, MaterialsFirst, true);

    IEnumerator DownloadAndImport(string url, ModelFetchOptions fetch, bool background)
    {
        var files = new ModelFiles();
        yield return ObjModelFetch.Fetch(url, fetch, files);
        if (files.Obj.Length == 0) yield break;
        string? mtl = files.Mtl.Length > 0 ? files.Mtl : null;
        if (!background) { ObjImporterSimple.Import(files.Obj, mtl, files.Textures); yield break; }
        var import = ObjImporterSimple.ImportInBackground(files.Obj, mtl, files.Textures, _ => { }, false, false, false);
        while (!import.IsCompleted) yield return null;
        if (import.IsFaulted) Log.Error("Background import failed: " + import.Exception!.InnerException?.Message);
    }

    /// <summary>Logs "Downloading", then the byte count or the error; the callback gets the text, or "" after a failure.</summary>
    public IEnumerator DownloadFile(string url, Action<string> result) => SimpleObjectDemo.DownloadFile(url, result, Log.Info);

    /// <summary>As <see cref="DownloadFile"/> for a picture; the callback gets the texture, or none after a failure.</summary>
    public IEnumerator DownloadTexture(string url, Action<Texture2D?> result) => SimpleObjectDemo.DownloadTexture(url, result, Log.Info);
}

/// <summary>
/// Fetches the sample OBJ when it starts, without holding up the frame loop, and loads it from memory with the
/// secondary loader. A fetch that outlasts the time limit, fails or outlives the component logs and builds nothing.
/// </summary>
public sealed class ObjFromStream : Behaviour
{
    readonly CancellationTokenSource _stop = new();

    /// <summary>The running fetch and load; complete once the model is built or the attempt has ended.</summary>
    internal Task Loading { get; private set; } = Task.CompletedTask;

    public override void Start() { Loading = Load(); Loading.Forget(); }

    public override void OnDestroy() => _stop.Cancel();

    async Task Load()
    {
        string address = ObjLoaderSettings.StreamAddress;
        float limit = ObjLoaderSettings.StreamTimeout;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(limit));
        var r = await WebGet.GetTextAsync(address, PaintVerts.ImportLimits, null, timeout.Token);
        if (_stop.IsCancellationRequested || IsDestroyed) return;
        if (!r.Success)
        {
            Log.Warning(r.Failure == WebFailure.Cancelled
                ? $"ObjFromStream: no answer within {limit:0.##} s from {WebGet.Redact(address)}"
                : $"ObjFromStream: {r.Error} ({WebGet.Redact(address)})");
            return;
        }
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(r.Text));
        Harrowgate.OBJLoader.Load(stream);
    }
}

/// <summary>The OBJ loader examples' scene: a camera and light over the origin, <see cref="Examples"/> holding the
/// textured sample and <see cref="ObjFromStream"/>, which loads the box.</summary>
public static class ObjLoadersScene
{
    public const string Name = "demo-obj-loaders";

    public static void Build()
    {
        DemoScenes.CameraAndLight(new Vector3(1.6f, 1.7f, -2.6f), Vector3.Zero);

        var examples = new SceneObject("Examples").AddComponent<Examples>();
        examples.objFile = ReadSample(SampleModels.TexturedCube);
        examples.mtlFile = ReadSample(Path.ChangeExtension(SampleModels.TexturedCube, ".mtl"));
        foreach (var file in SampleModels.TexturedCubeTextures)
        {
            var tex = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(file) };
            if (File.Exists(SampleModels.PathOf(file)) && tex.LoadImage(File.ReadAllBytes(SampleModels.PathOf(file)))) examples.textures.Add(tex);
        }
        new SceneObject("Obj From Stream").AddComponent<ObjFromStream>();
    }

    static string ReadSample(string file) => File.Exists(SampleModels.PathOf(file)) ? File.ReadAllText(SampleModels.PathOf(file)) : "";
}
