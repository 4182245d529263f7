using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// The shared import state: the address being imported, the flags by which loaders, pickers and cameras tell each other
/// an import is under way, and the object the camera frames afterwards. Its frame step resets the camera, frames the
/// target while <see cref="loadflag"/> is set and prepares an import the file browser chose; P writes a screenshot.
/// </summary>
public partial class SimpleObjectDemo : Behaviour
{
    /// <summary>The address being imported ("file://" + path from the pickers); no built-in address.</summary>
    public static string? url;
    public static string? fileid;
    /// <summary>Set while a model import holds the cameras; they take no input meanwhile.</summary>
    public static bool loadflag;
    /// <summary>While set, the camera's position is reset each frame.</summary>
    public static bool camreset;
    /// <summary>Set by the file browser on a choice; the next frame prepares the import and clears it.</summary>
    public static bool selected;
    public static SceneObject? CamTarget2;
    /// <summary>The object the import state frames.</summary>
    public static SceneObject? targetObject;
    public static Bounds overallBounds;
    public static SimpleObjectDemo? Instance;

    public SceneObject? cameraSceneObject;
    public Texture2D? defaultTexture;
    public SceneObject? rulerIndicatorPrototype;
    public List<Color> demoColors = [];
    public string downloadedPath = "";
    public string modelInfo = "";
    public float importScale = 1, importedScale = 1;
    public Vector3 importTranslation, importedTranslation, importRotation, importedRotation;
    public bool sceneObjectPerGroup, subMeshPerGroup, usesRightHanded = true;
    public string logMsgs = "";
    public float cameraMovement;
    public int screenshotCounter;

    /// <summary>Longest text log kept.</summary>
    public const int LogLimit = 4096;

    public override void Awake() => Instance = this;

    /// <summary>The start step has placed the camera.</summary>
    public bool Started { get; private set; }

    public override void Start()
    {
        overallBounds = new Bounds(Vector3.Zero, Vector3.Zero);
        CamTarget2 = new SceneObject("CamTarget2");
        ResetCameraPosition();
        Started = true;
    }

    public override void LateUpdate()
    {
        if (camreset) ResetCameraPosition();
        if (loadflag) PositionCameraToShowTargetObject();
        if (selected) { ResetDataonImport(); selected = false; }
        if (Input.GetShortcutKeyDown(KeyCode.P)) StartCoroutine(Screenshot());
    }

    Camera? Cam => cameraSceneObject?.GetComponent<Camera>();

    /// <summary>Camera and orbit target to (0, h, −1.5 near), h = 0.3 × the bounds' diagonal (1.5 near when that is 0);
    /// a point inside the bounds moves back in front of them.</summary>
    public void ResetCameraPosition()
    {
        var cam = Cam;
        if (cam == null) return;
        var p = ResetPoint(cam.NearClipPlane, overallBounds);
        cameraSceneObject!.Transform.Position = p;
        cameraMovement = 0;
        QualitySettings.ShadowDistance = 10f;
        if (maxCamera.Instance is { } orbit)
        {
            if (orbit.target != null) orbit.target.Position = p;
            orbit.position = p;
            orbit.currentDistance = orbit.desiredDistance = MathF.Abs(p.Z);
        }
    }

    /// <summary>Where the camera reset puts the camera: (0, h, −1.5 near), h = 0.3 × the bounds' diagonal (1.5 near when
    /// that is not positive); a point inside the bounds (grown by 2 near) moves back in front of them.</summary>
    public static Vector3 ResetPoint(float near, Bounds bounds)
    {
        float h = bounds.Size.Length() * 0.3f;
        if (!(h > 0)) h = near * 1.5f;
        var p = new Vector3(0, h, near * -1.5f);
        if (bounds.Size.LengthSquared() > 0)
        {
            var grown = bounds;
            grown.Expand(2 * near);
            if (grown.Contains(p)) p.Z = grown.Min.Z - 0.5f * near;
        }
        return p;
    }

    /// <summary>Camera one bounds diagonal in front of the target, looking along +Z; corners outside the 0.05..0.95 margins
    /// (or behind the camera) add to <see cref="cameraMovement"/>, which sets the shadow distance.</summary>
    public void PositionCameraToShowTargetObject()
    {
        var cam = Cam;
        if (cameraSceneObject != null && cam != null && SceneObject.Exists(targetObject))
        {
            overallBounds = PaintVerts.GetBounds(targetObject);
            var pos = targetObject!.Transform.Position;
            if (SceneObject.Find("Cam Target") is { } camTarget)
            {
                camTarget.Transform.Position = pos;
                camTarget.Transform.Rotation = Quaternion.Identity;
            }
            float d = overallBounds.Size.Length();
            var t = cameraSceneObject.Transform;
            t.Position = pos - t.Forward * d;
            t.Rotation = Quaternion.Identity;
            float m = maxCamera.CornerExcess(cam, overallBounds);
            ApplyOvershoot(m, d, Time.DeltaTime, t.Position.Z);
        }
        ColliderFreeRaycastTest.forcequery = true;
    }

    /// <summary>Step 7 of the framing: a positive overshoot grows <see cref="cameraMovement"/> and sets the shadow distance; none resets it.</summary>
    public void ApplyOvershoot(float m, float d, float dt, float cameraZ)
    {
        if (m > 0)
        {
            cameraMovement += m * d * 0.1f * dt;
            QualitySettings.ShadowDistance = MathF.Max(20f, (cameraZ - cameraMovement) * -2.2f);
        }
        else cameraMovement = 0;
    }

    /// <summary>Prepares an import the file browser chose: holds the cameras and resets the view.</summary>
    public void ResetDataonImport()
    {
        loadflag = true;
        ResetCameraPosition();
        modelInfo = "";
        downloadedPath = url ?? "";
        importedScale = importScale;
        importedTranslation = importTranslation;
        importedRotation = importRotation;
    }

    /// <summary>World bounds of every renderer on <paramref name="go"/> and below (the shared helper; no origin included).</summary>
    public static Bounds GetBounds(SceneObject? go) => PaintVerts.GetBounds(go);

    /// <summary>Writes to the engine log and keeps the newest text within <see cref="LogLimit"/> characters.</summary>
    public void AddToLog(string msg) => logMsgs = AppendToLog(logMsgs, msg, "yyy/MM/dd hh:mm:ss.fff");

    /// <summary>
    /// The bounded log rule: writes <paramref name="msg"/> and the local time in <paramref name="timeFormat"/> to the
    /// engine log and returns <paramref name="log"/> + "\n" + msg, the old text first cut so the result stays within
    /// <see cref="LogLimit"/> characters (its oldest lines are kept).
    /// </summary>
    public static string AppendToLog(string log, string msg, string timeFormat)
    {
        Log.Info(msg + "\n" + DateTime.Now.ToString(timeFormat, System.Globalization.CultureInfo.InvariantCulture));
        if (msg.Length + log.Length + 1 > LogLimit)
        {
            int keep = LogLimit - 1 - msg.Length;
            log = keep > 0 ? log[..Math.Min(keep, log.Length)] : "";
        }
        return log + "\n" + msg;
    }

    /// <summary>Folder the screenshots go to.</summary>
    public static string ScreenshotFolder => Path.Combine(AppPaths.DataFolder, "Screenshots");

    /// <summary>After the frame is drawn, writes the screen as "Screenshot" + number + ".png", skipping names in use.</summary>
    public System.Collections.IEnumerator Screenshot()
    {
        yield return new WaitForEndOfFrame();
        screenshotCounter = WriteScreenshot(screenshotCounter);
    }

    /// <summary>Writes the drawn screen to the first free "Screenshot" + number + ".png" from <paramref name="counter"/>
    /// in <see cref="ScreenshotFolder"/> (nothing on a phone) and returns the number after the one used.</summary>
    public static int WriteScreenshot(int counter)
    {
        if (Device.IsPhone) return counter + 1;
        try
        {
            var tex = new Texture2D(Device.ScreenWidth, Device.ScreenHeight, TextureFormat.RGB24, false);
            tex.ReadPixels(new Rect(0, 0, Device.ScreenWidth, Device.ScreenHeight), 0, 0);
            tex.Apply();
            var folder = ScreenshotFolder;
            Directory.CreateDirectory(folder);
            string path;
            while (File.Exists(path = Path.Combine(folder, "Screenshot" + counter + ".png"))) counter++;
            AtomicFile.WriteAllBytes(path, tex.EncodeToPNG());
            tex.Dispose();
        }
        finally { counter++; }
        return counter;
    }

    /// <summary>Clears the import state (tests).</summary>
    public static void ResetStatics()
    {
        targetObject = null; camreset = false; loadflag = false; selected = false; url = null; fileid = null; CamTarget2 = null;
        overallBounds = default; Instance = null;
    }

    public static void ResetLoadState() => loadflag = false;
}
