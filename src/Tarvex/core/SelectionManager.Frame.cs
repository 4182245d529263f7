using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>A pool of blank scene objects: taking one activates it, returning one deactivates it; beyond the size limit a
/// returned object is destroyed. A double return is not detected.</summary>
public sealed class SceneObjectPool
{
    readonly Stack<SceneObject> _free;
    public int MaxSize { get; }
    public int CountInactive => _free.Count;

    public SceneObjectPool(int capacity, int maxSize) { _free = new Stack<SceneObject>(capacity); MaxSize = maxSize; }

    public SceneObject Get()
    {
        var o = _free.Count > 0 ? _free.Pop() : new SceneObject("Pooled");
        o.SetActive(true);
        return o;
    }

    public void Release(SceneObject o)
    {
        if (_free.Count >= MaxSize) { SceneObject.Destroy(o); return; }
        o.SetActive(false);
        _free.Push(o);
    }
}

// The mode record's frame steps: paint-mode mirror, request service, status checks and memory clean-up at releases,
// wireframe and probe refresh after edits, and the builder switches.
public partial class SelectionManager
{
    // Scene values of the component (see the editor scene).
    public Generator? gn;
    public Toggle? toggle_MatCap, toggle_PBR;
    public RawImage? screenShot, screenShotLandscape;
    public MainGui? mg;
    public SceneObjectPool? _importObject;
    public PlanarReflectionManager? mirror_manager;
    /// <summary>World position of the live-mirror source.</summary>
    public Vector3 mirrorCenter;
    public SceneObject? SprayTexture;
    public Toggle? buildercubetoggle, builderplanetoggle, buildertubetoggle, buildercylindertoggle;
    public Label? Undocounter, Redocounter, UndocounterTex, RedocounterTex;
    public Slider? AlphaTexture, Metallic, Smoothness, PlanarReflection;

    /// <summary>Seconds after start or the last clean-up before a release frees memory.</summary>
    public const float CleanUpInterval = 60f;

    /// <summary>Start-step tail: the blank-object pool (room for 200, at most 1000) and the planar-reflection manager.</summary>
    void StartFrameRecords()
    {
        _importObject = new SceneObjectPool(200, 1000);
        mirror_manager ??= SceneObject.FindObjectOfType<PlanarReflectionManager>();
        mirror_manager?.Reinitialize();
    }

    public override void Update()
    {
        if (Input.PrimaryUp && wireframe && (SculptEngine.modifiedgizmo || SculptEngine.modified)) UpdateWireframe();
    }

    public override void FixedUpdate()
    {
        if (!(Input.PrimaryUp && PBR && SculptEngine.modifiedgizmo)) return;
        foreach (var probe in SceneObject.FindObjectsOfType<ReflectionProbe>())
            if (probe.Enabled) probe.RenderProbe();
    }

    public override void LateUpdate()
    {
        texture_mode = MainGui.paintmode;
        TivHitScreen.Texture_mode = texture_mode;
        if (Input.PrimaryUp)
        {
            Checks().Forget();
            MemoryCleanUp().Forget();
        }
        if (changeRequest) CheckingMaterialAsync();
        if (changeRequestMat) CheckingMaterialMatCapAsync();
        if (forceRefreshList)
        {
            gn?.DelayRefresh();
            forceRefreshList = false;
        }
        PaintVerts.RefreshStatsIfCurrentChanged();
    }

    /// <summary>At most once per <see cref="CleanUpInterval"/>: unloads unreferenced assets, clears the download cache,
    /// collects garbage and logs "CleanUp Ram and Cache".</summary>
    internal async Task MemoryCleanUp()
    {
        if (Time.TimeSinceStart - ramtime <= CleanUpInterval)
        {
            await FrameTask.NextFrame();
            return;
        }
        await Device.UnloadUnusedAssets();
        Device.ClearDownloadCache();
        GC.Collect();
        ramtime = Time.TimeSinceStart;
        AppMessages.myLog("CleanUp Ram and Cache");
        await FrameTask.NextFrame();
    }

    /// <summary>Arms or disarms builder placement.</summary>
    public void toggle_Builder(bool value) => builderEdit = value;

    /// <summary>Chooses the primitive of the next builder placement (1 cube, 2 plane, 3 pipe, 4 cylinder).</summary>
    public void selectBuilderType(int num) => builderType = num;

    /// <summary>Switches the builder's choice toggles off and clears the shape; <see cref="builderEdit"/> stays.</summary>
    public void builderoff()
    {
        foreach (var t in new[] { buildercubetoggle, builderplanetoggle, buildertubetoggle, buildercylindertoggle })
            if (t != null) t.IsOn = false;
        builderType = -1;
    }

    /// <summary>World box of the object's enabled renderers (<see cref="PaintVerts.GetBounds"/>).</summary>
    public static Bounds GetBounds(SceneObject? go) => PaintVerts.GetBounds(go);
}
