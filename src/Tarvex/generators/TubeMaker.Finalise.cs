using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Finalising tubes and the lathe into editable models, finalising the current tube with its live mirror copies,
// cloning the current tube and the refresh of all curves after a scene load.
public partial class TubeMaker
{
    public const string TubeObjectName = "Tube_Object";
    // The curve the lathe finalise destroyed this frame (its destruction lands at the end of the frame).
    SceneObject? _latheProfile;

    /// <summary>Finalises every curve: the lathe preview, then the tubes.</summary>
    public void reset()
    {
        LatheFinalizeMesh();
        createMesh();
    }

    /// <summary>Makes each active curve current in turn; a tube whose arrays do not fit its points gets the per-point profiles.</summary>
    public void RefreshPoints()
    {
        foreach (var c in SceneObject.FindAllWithTag("tubeobject"))
        {
            swapTube(c);
            if (!Present(_tube)) continue;
            int n = _tube!.points.Length;
            if (n > 1 && _tube.radiuses.Length == n && _tube.twists.Length == n) { _profiledCount = n; continue; }
            SliderRadiusAll();
            SliderTwistAll();
        }
    }

    public void LatheFinalizeMesh()
    {
        RefreshPoints();
        if (!Present(_tube) || !HasLathe || !SceneObject.Exists(curveTube)) return;
        prepare(LatheObject!).Forget();
        CleanCache();
        points.Clear();
        GOpoints.Clear();
        GORadius.Clear();
        _latheProfile = curveTube;
        SceneObject.Destroy(curveTube);
        LatheObject = null;
    }

    /// <summary>Makes <paramref name="o"/> an editable model under a new root and current for sculpting.</summary>
    public async Task prepare(SceneObject o)
    {
        var root = new SceneObject("Parent") { Tag = "Parent" };
        root.Transform.Rotation = Quaternion.Identity;
        o.Tag = "Untagged";
        await PaintVerts.PostInAllMaterialsAsync(o, root);
        SculptEngine.InitiateMesh();
        if (o.GetComponent<statusholder>() is { } s) { s.selected = true; s.UVReady = false; }
    }

    SceneObject MakeTubeObject(Hoseline tube)
    {
        var o = new SceneObject(TubeObjectName);
        o.AddComponent<MeshFilter>().SharedMesh = tube.mesh;
        var r = o.AddComponent<MeshRenderer>();
        if (PaintVerts.publicdefaultmaterial != null) r.SharedMaterial = PaintVerts.publicdefaultmaterial;
        var mt = o.AddComponent<MirrorTool>();
        if (tube.SceneObject.GetComponent<MirrorTool>() is { } src)
        {
            mt.source = src.source;
            foreach (var (mode, _) in MirrorTool.Modes) mt.SetCopy(mode, src.GetCopy(mode));
        }
        PaintVerts.PrepareGO(o);
        return o;
    }

    /// <summary>Finalises every active tube into a model "Tube".</summary>
    public void createMesh()
    {
        SceneObject? made = null;
        if (!HasLathe)
            foreach (var tube in SceneObject.FindObjectsOfType<Hoseline>())
            {
                if (tube.SceneObject == _latheProfile || tube.mesh == null || tube.mesh.VertexCount == 0) continue;
                var o = MakeTubeObject(tube);
                if (o.Transform.Parent?.SceneObject is { } root) root.Name = "Tube";
                SceneObject.Destroy(tube.SceneObject);
                made = o;
            }
        // The last new model is the active object; it is selected and current for sculpting, as a finalised lathe is.
        if (made != null)
        {
            if (made.GetComponent<statusholder>() is { } s) s.selected = true;
            SculptEngine.InitiateMesh();
        }
        _latheProfile = null;
        CleanCache();
        points.Clear();
        GOpoints.Clear();
        GORadius.Clear();
        if (curveTube != null) SceneObject.Destroy(curveTube);
        curveTube = null;
    }

    /// <summary>Finalises the current tube together with its live mirror copies into "Combined_Tubes".</summary>
    public void MirrorcreateMeshFinale()
    {
        if (!SceneObject.Exists(curveTube) || !Present(_tube)) return;
        var o = MakeTubeObject(_tube!);
        CleanCache();
        points.Clear();
        GOpoints.Clear();
        SceneObject.Destroy(curveTube);
        curveTube = null;
        o.GetComponent<MirrorTool>()!.FinalizeGO();
        if (o.Transform.Parent?.SceneObject is { } root) root.Name = "Combined_Tubes";
        AppMessages.showToast("Finalized Mirror Object");
    }

    /// <summary>Variant of <see cref="MirrorcreateMeshFinale"/> that finalises the curve's own mirror copies and shows the toast a second later.</summary>
    public async Task delaynum()
    {
        if (!SceneObject.Exists(curveTube) || !Present(_tube)) return;
        var curve = curveTube!;
        MakeTubeObject(_tube!);
        CleanCache();
        points.Clear();
        GOpoints.Clear();
        curve.GetComponent<MirrorTool>()?.FinalizeGO();
        SceneObject.Destroy(curve);
        curveTube = null;
        await FrameTask.DelaySeconds(1f);
        AppMessages.showToast("Finalized Mirror Object");
    }

    /// <summary>Starts live mirroring of the current curve.</summary>
    public void MirroRaCTIVATE()
    {
        if (!SceneObject.Exists(curveTube)) return;
        var mt = curveTube!.GetComponent<MirrorTool>();
        if (mt == null) { mt = curveTube.AddComponent<MirrorTool>(); mt.source = true; }
        mt.Activate();
    }

    public void cloneObject() => cloneObject2().Forget();

    /// <summary>Duplicates the current curve in place; the copy becomes current.</summary>
    public Task cloneObject2() => CloneCurve(curveTube);

    /// <summary>Duplicates <paramref name="c"/> in place as a tagged curve; the copy becomes current.</summary>
    public Task loadObject2(SceneObject c)
    {
        curveTube = c;
        return CloneCurve(c);
    }

    async Task CloneCurve(SceneObject? source)
    {
        if (source == null || source.GetComponent<Hoseline>() is not { } srcTube) return;
        var srcMaker = source.GetComponent<SplineMaker>();
        AppMessages.myLog("Inital " + srcTube.points.Length);
        tubecount = srcTube.points.Length;
        // Tagged like any curve, so saves and the refresh of all curves include the copy.
        var copy = new SceneObject("Curve_prep_clone") { Tag = "tubeobject" };
        curveTube = copy;
        var caps = srcTube.caps;
        float radius = srcTube.radius;
        int edges = srcTube.edgeCount;
        var mode = srcTube.normalMode;
        bool loop = srcMaker?.loop ?? false;
        var rads = (float[])srcTube.radiuses.Clone();
        var twists = (float[])srcTube.twists.Clone();
        points = new List<Vector3>();
        GOpoints = new List<SceneObject>();
        CleanCache();
        // Fresh point objects (their handle stacks are their own), placed like the source's.
        var sources = source.GetComponentsInChildren<SplinePoint>().Where(p => p.Transform.Parent == source.Transform).ToList();
        AppMessages.myLog("childs " + sources.Count);
        _anchorPoints = new Vector3[sources.Count];
        var pos = new List<Vector3>();
        var dups = new List<SceneObject>();
        float d = ViewDistance();
        foreach (var sp in sources)
        {
            var dup = CreatePoint(sp.Transform.Position, d);
            var dsp = dup.GetComponent<SplinePoint>()!;
            dsp.radius = sp.radius;
            dsp.twist = sp.twist;
            dsp._Color = sp._Color;
            for (int k = 0; k < 2 && k < sp.Transform.ChildCount; k++) dup.Transform.GetChild(k).Position = sp.Transform.GetChild(k).Position;
            pos.Add(dup.Transform.Position);
            dups.Add(dup);
        }
        await FrameTask.NextFrame();
        tubemodified = true;
        points = pos;
        GOpoints = dups;
        createSpline();
        AppMessages.myLog("testing radius " + _tube?.SceneObject.Name);
        if (Present(_tube))
        {
            _tube!.caps = caps;
            _tube.radius = radius;
            _splineMaker!.loop = loop;
            _tube.edgeCount = edges;
            _tube.normalMode = mode;
            await FrameTask.DelaySeconds(1f);
            if (!Present(_tube)) return;
            int n = _tube.points.Length;
            _tube.radiuses = new float[n];
            _tube.twists = new float[n];
            tubecount = n;
            AppMessages.myLog("testing radius inside " + _tube.SceneObject.Name + " radius counts " + _tube.radiuses.Length + " _tube.points.Length " + n);
            _tube.radiuses = rads;
            _tube.twists = twists;
            _profiledCount = rads.Length > 1 ? rads.Length : -1;
        }
    }

    /// <summary>Forgets the current tube builder and spline maker and empties the anchors.</summary>
    public void CleanCache()
    {
        _tube = null;
        _splineMaker = null;
        _anchorPoints = [];
        _profiledCount = -1;
        _drawnTube = false;
    }
}
