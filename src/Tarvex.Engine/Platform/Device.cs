using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Tarvex.Engine;

/// <summary>Screen orientation; on the desktop it follows the window's aspect unless set.</summary>
public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>Desktop operating-system families.</summary>
public enum PlatformFamily { Linux, Windows, MacOS }

/// <summary>Kinds of texture copy the graphics device supports.</summary>
[Flags]
public enum CopyTextureSupport
{
    None = 0,
    Basic = 1,
    Copy3D = 2,
    DifferentTypes = 4,
    TextureToRenderTexture = 8,
    RenderTextureToTexture = 16,
}

/// <summary>
/// The device the editor runs on: screen, graphics, memory and system facts (the backend fills in screen and
/// graphics values), quit requests, and desktop stand-ins for phone services (open a URL, share, save a photo).
/// </summary>
public static partial class Device
{
    // ---- screen ----

    /// <summary>Window width in pixels (set by the backend); default 1280.</summary>
    public static int ScreenWidth { get; internal set; } = 1280;
    /// <summary>Window height in pixels (set by the backend); default 720.</summary>
    public static int ScreenHeight { get; internal set; } = 720;
    /// <summary>Screen dots per inch (set by the backend); default 96.</summary>
    public static float Dpi { get; internal set; } = 96f;

    static ScreenOrientation? _orientation;

    /// <summary>Landscape-left when the screen is at least as wide as tall, else portrait, unless set.</summary>
    public static ScreenOrientation Orientation
    {
        get => _orientation ?? (ScreenWidth >= ScreenHeight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set => _orientation = value;
    }

    /// <summary>True on a phone; false on the desktop (tests may set it).</summary>
    public static bool IsPhone { get; internal set; }

    // ---- graphics (set by the backend) ----

    /// <summary>Graphics API name, e.g. "OpenGLCore"; "Null" without a window.</summary>
    public static string GraphicsDeviceType { get; internal set; } = "Null";
    /// <summary>Graphics API version text, e.g. "OpenGL 3.3 (Mesa 24.0)"; empty without a window.</summary>
    public static string GraphicsDeviceVersion { get; internal set; } = "";
    /// <summary>Graphics memory in MB; 0 when unknown.</summary>
    public static int GraphicsMemoryMB { get; internal set; }
    /// <summary>Shader capability level × 10 (50 = shader model 5.0); default 50.</summary>
    public static int GraphicsShaderLevel { get; internal set; } = 50;
    /// <summary>True when rendering runs on its own thread; false.</summary>
    public static bool MultiThreadedRendering { get; internal set; }
    /// <summary>Texture copies the device supports; None without a window.</summary>
    public static CopyTextureSupport CopyTextureSupport { get; internal set; }
    /// <summary>The GPU takes 32-bit index buffers; always so here (the backend draws with 32-bit indices), settable in tests.</summary>
    public static bool Supports32BitIndices { get; set; } = true;

    // ---- system ----

    /// <summary>Memory available to the process in MB (the machine's or the container limit).</summary>
    public static int SystemMemoryMB => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    /// <summary>Bytes of managed heap in use.</summary>
    public static long AllocatedBytes => GC.GetTotalMemory(false);
    /// <summary>Bytes of managed heap committed by the runtime (at least <see cref="AllocatedBytes"/>).</summary>
    public static long ReservedBytes => System.Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, AllocatedBytes);
    /// <summary>Committed bytes not in use: <see cref="ReservedBytes"/> − <see cref="AllocatedBytes"/>.</summary>
    public static long UnusedReservedBytes
    {
        get { long used = AllocatedBytes; return System.Math.Max(0, System.Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, used) - used); }
    }
    public static int ProcessorCount => Environment.ProcessorCount;
    /// <summary>Operating system description, e.g. "Ubuntu 24.04 LTS".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static string ProductName => "Tarvex";
    /// <summary>Application version ("major.minor.patch"), from the entry assembly unless set.</summary>
    public static string Version { get; set; } = ReadVersion();

    static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Device).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) v = asm.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    // ---- identity ----

    static string? _deviceId;

    /// <summary>
    /// A stable identifier of this installation: 32 hex digits made at random once and kept in the data folder
    /// ("device-id"), so it survives restarts and says nothing about the machine. A damaged file is replaced.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            string path;
            try { path = Path.Combine(AppPaths.DataFolder, "device-id"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"device id not stored: {e.Message}");
                return _deviceId = Guid.NewGuid().ToString("N");
            }
            try
            {
                if (File.Exists(path))
                {
                    string text = File.ReadAllText(path).Trim();
                    if (text.Length == 32 && text.All(Uri.IsHexDigit)) return _deviceId = text;
                    Log.Warning($"device id in {path} is damaged; a new one is made");
                }
            }
            catch (IOException e) { Log.Warning($"device id: {e.Message}"); }
            string id = Guid.NewGuid().ToString("N");
            try { AtomicFile.Write(path, s => s.Write(System.Text.Encoding.ASCII.GetBytes(id))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"device id not stored: {e.Message}"); }
            return _deviceId = id;
        }
    }

    // ---- application ----

    /// <summary>True once <see cref="Quit"/> was called; the frame loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the frame loop to end (it saves preferences and quits).</summary>
    public static void Quit() => QuitRequested = true;

    static readonly string[] UrlSchemes = ["http", "https", "mailto", "file"];

    /// <summary>Starts a process; replaced in tests so nothing is launched.</summary>
    internal static Func<ProcessStartInfo, bool> StartProcess { get; set; } = DefaultStartProcess;

    /// <summary>
    /// Opens an http, https, mailto or file URL with the desktop opener (xdg-open, the URL passed as one argument,
    /// never through a shell). Other or malformed URLs are refused with a log line. True when the opener started.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        // On Unix an absolute path parses as an implicit file URI; only URLs that spell their scheme count.
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            Array.IndexOf(UrlSchemes, uri.Scheme.ToLowerInvariant()) < 0 ||
            !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"Device.OpenUrl: refused '{url}' (only http, https, mailto and file URLs open).");
            return false;
        }
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return StartProcess(psi);
    }

    static bool DefaultStartProcess(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Device: could not start {psi.FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Empties the "downloads" folder of the cache folder (the folder itself stays). A downloads folder that is itself
    /// a link is refused with a log line; a link inside it is removed without emptying what it points to.
    /// </summary>
    public static void ClearDownloadCache()
    {
        string folder = Path.Combine(AppPaths.CacheFolder, "downloads");
        var dir = new DirectoryInfo(folder);
        if (dir.LinkTarget != null)
        {
            Log.Warning($"Device.ClearDownloadCache: refused {folder}, which is a link to {dir.LinkTarget}.");
            return;
        }
        if (!dir.Exists) return;
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            try
            {
                // Deleting a link removes the link only, never the tree it points to.
                if (entry is DirectoryInfo d && d.LinkTarget == null) d.Delete(recursive: true);
                else if (entry is DirectoryInfo link) link.Delete(recursive: false);
                else entry.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Device.ClearDownloadCache: could not delete {entry.FullName}: {e.Message}");
            }
        }
    }

    /// <summary>Desktop stand-in for the share sheet: writes <paramref name="data"/> as <paramref name="fileName"/> into the data folder's "Shared" folder; returns the file's path.</summary>
    public static string Share(string fileName, ReadOnlySpan<byte> data) => WriteUnique("Shared", fileName, data);

    /// <summary>Desktop stand-in for sharing files: copies them into the data folder's "Shared" folder; returns the folder's path.</summary>
    public static string Share(IEnumerable<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        string folder = SubFolder("Shared");
        foreach (var f in files)
        {
            string source = f;
            AtomicFile.Write(UniquePath(folder, Path.GetFileName(source)), s => { using var input = File.OpenRead(source); input.CopyTo(s); });
        }
        return folder;
    }

    /// <summary>Permission state of the desktop file service: always granted.</summary>
    public const string FilePermission = "Granted";

    /// <summary>
    /// Desktop stand-in for the native export of several files: copies the set into a new folder of its own in the
    /// data folder's "Exports", named after the first file (" (2)", " (3)" … when taken), so the files keep the names
    /// by which they refer to each other. Calls <paramref name="done"/> with the outcome and returns the copies' paths
    /// in order (empty when the copy failed: the new folder is then removed and the exception propagates).
    /// </summary>
    public static string[] ExportFiles(IReadOnlyList<string> paths, Action<bool>? done = null)
    {
        if (ExportHandler is { } handler && paths is { Count: > 0 })
        {
            // The handler answers later; the outcome reaches done exactly once whatever the handler does.
            int answered = 0;
            void Once(bool ok) { if (Interlocked.Exchange(ref answered, 1) == 0) done?.Invoke(ok); }
            try { handler(paths, Once); }
            catch { Once(false); throw; }
            return [];
        }
        try
        {
            var copies = CopySet("Exports", paths);
            done?.Invoke(true);
            return copies;
        }
        catch
        {
            done?.Invoke(false);
            throw;
        }
    }

    /// <summary>
    /// Desktop stand-in for the share sheet with several files: the set goes into a new folder of its own in the data
    /// folder's "Shared" (as <see cref="ExportFiles"/> does); subject and text go to the log. <paramref name="done"/>
    /// gets the result ("Completed") and the chosen target (the folder). Returns the copies' paths in order.
    /// </summary>
    public static string[] ShareFiles(IReadOnlyList<string> paths, string subject, string text, string link, Action<string, string>? done = null)
    {
        Log.Info($"Share: subject \"{subject}\", text \"{text}\"" + (string.IsNullOrEmpty(link) ? "" : $", link {link}"));
        var copies = CopySet("Shared", paths);
        done?.Invoke("Completed", copies.Length > 0 ? Path.GetDirectoryName(copies[0])! : SubFolder("Shared"));
        return copies;
    }

    static string[] CopySet(string sub, IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count == 0) return [];
        string parent = SubFolder(sub);
        string name = Path.GetFileNameWithoutExtension(paths[0]);
        if (name.Length == 0 || name is "." or "..") name = "Untitled";
        string folder = Path.Combine(parent, name);
        for (int n = 2; Taken(folder); n++) folder = Path.Combine(parent, $"{name} ({n})");
        Directory.CreateDirectory(folder);
        var copies = new string[paths.Count];
        try
        {
            for (int i = 0; i < paths.Count; i++)
            {
                string source = paths[i];
                string target = Path.Combine(folder, Path.GetFileName(source));
                AtomicFile.Write(target, s => { using var input = File.OpenRead(source); input.CopyTo(s); });
                copies[i] = target;
            }
        }
        catch
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Device: could not remove {folder}: {e.Message}"); }
            throw;
        }
        return copies;
    }

    /// <summary>Desktop stand-in for saving to the photo library: writes image bytes into the data folder's "Photos" folder; returns the file's path.</summary>
    public static string SavePhoto(string fileName, ReadOnlySpan<byte> imageData) => WriteUnique("Photos", fileName, imageData);

    /// <summary>Saves a texture as a PNG into the data folder's "Photos" folder; returns the file's path. Main thread only.</summary>
    public static string SavePhoto(Texture2D texture, string fileName)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return SavePhoto(Path.ChangeExtension(fileName, ".png"), texture.EncodeToPNG());
    }

    static string WriteUnique(string sub, string fileName, ReadOnlySpan<byte> data)
    {
        string path = UniquePath(SubFolder(sub), fileName);
        AtomicFile.WriteAllBytes(path, data.ToArray());
        return path;
    }

    static string SubFolder(string sub)
    {
        string folder = Path.Combine(AppPaths.DataFolder, sub);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// A path in <paramref name="folder"/> for the bare name of <paramref name="fileName"/>, adding " (2)", " (3)" …
    /// when the name is taken by a file, a folder or a link (also one that points nowhere).
    /// </summary>
    internal static string UniquePath(string folder, string fileName)
    {
        string name = Path.GetFileName(fileName ?? "");
        if (name.Length == 0 || name is "." or "..") throw new ArgumentException($"bad file name '{fileName}'", nameof(fileName));
        string path = Path.Combine(folder, name);
        string stem = Path.GetFileNameWithoutExtension(name), ext = Path.GetExtension(name);
        for (int n = 2; Taken(path); n++) path = Path.Combine(folder, $"{stem} ({n}){ext}");
        return path;
    }

    static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>
    /// Where <see cref="ExportFiles"/> hands a set when set (the editor's folder choice): it receives the set and a
    /// callback for the outcome, and answers later. Null keeps the "Exports" copy.
    /// </summary>
    public static Action<IReadOnlyList<string>, Action<bool>>? ExportHandler { get; set; }

    // ---- platform and user folders ----

    static PlatformFamily? _platform;
    static string[]? _drives;

    /// <summary>The desktop family, from the OS unless set (tests).</summary>
    public static PlatformFamily Platform
    {
        get => _platform ?? (System.OperatingSystem.IsWindows() ? PlatformFamily.Windows : System.OperatingSystem.IsMacOS() ? PlatformFamily.MacOS : PlatformFamily.Linux);
        set => _platform = value;
    }

    /// <summary>The logical drive roots; empty off Windows unless set (tests).</summary>
    public static string[] LogicalDrives
    {
        get => _drives ?? (Platform == PlatformFamily.Windows && System.OperatingSystem.IsWindows() ? Environment.GetLogicalDrives() : []);
        set => _drives = value;
    }

    /// <summary>The user's home folder.</summary>
    public static string HomeFolder => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } h ? h : Path.GetPathRoot(AppContext.BaseDirectory) ?? "/";

    /// <summary>The user's pictures folder: the desktop's user-folder setting when it names an existing folder, else
    /// "Pictures" in the home folder when it exists, else the home folder.</summary>
    public static string PicturesFolder
    {
        get
        {
            string home = HomeFolder;
            if (UserDirSetting("XDG_PICTURES_DIR", home) is { } set && Directory.Exists(set)) return set;
            string pictures = Path.Combine(home, "Pictures");
            return Directory.Exists(pictures) ? pictures : home;
        }
    }

    // The user-dirs file of the desktop: lines KEY="$HOME/Folder" or KEY="/absolute".
    static string? UserDirSetting(string key, string home)
    {
        try
        {
            string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
            string file = Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file) || new FileInfo(file).Length > 64 * 1024) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
                var value = line[(key.Length + 1)..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
                return Path.IsPathFullyQualified(value) ? value : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Back to desktop defaults (tests).</summary>
    internal static void Reset()
    {
        ScreenWidth = 1280; ScreenHeight = 720; Dpi = 96f;
        _orientation = null;
        IsPhone = false;
        _platform = null; _drives = null; ExportHandler = null;
        GraphicsDeviceType = "Null"; GraphicsDeviceVersion = ""; GraphicsMemoryMB = 0; GraphicsShaderLevel = 50;
        _deviceId = null;
        MultiThreadedRendering = false; CopyTextureSupport = CopyTextureSupport.None;
        Supports32BitIndices = true;
        QuitRequested = false;
        StartProcess = DefaultStartProcess;
    }
}
