using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// The Remesh command (resolution pipeline, value-less pipeline, stand-alone pass) and its resolution controls.
public partial class SculptEngine
{
    /// <summary>Text field of the resolution value.</summary>
    public InputField? RetopoValue;
    /// <summary>Slider of the resolution value (0.01..1).</summary>
    public Slider? remeshindicator;
    public Label? LowRes, MedRes, HighRes;
    /// <summary>Figures last shown by <see cref="LowRes"/> and <see cref="MedRes"/> before formatting.</summary>
    public float lowvalue, medvalue;

    /// <summary>The slider's operation: stores the value and shows it with three decimals.</summary>
    public void SliderRemesh(float value)
    {
        retopoWeight_control = value;
        RetopoValue?.SetValueWithoutNotify(value.ToString("F3", EngineCulture.Culture));
    }

    /// <summary>The text field's operation: a finite number is clamped (0 or less to 0.01, 1 or more to 1), shown, stored
    /// and given to the slider; any other text changes nothing.</summary>
    public void SetRemesh(string newValue)
    {
        if (!float.TryParse(newValue, NumberStyles.Float, EngineCulture.Culture, out float v) || !float.IsFinite(v)) return;
        if (v <= 0) v = 0.01f;
        else if (v >= 1) v = 1f;
        RetopoValue?.SetValueWithoutNotify(v.ToString(EngineCulture.Culture));
        retopoWeight_control = v;
        if (remeshindicator != null) remeshindicator.Value = v;
    }

    /// <summary>Moves the slider back to 0.5 and refreshes the labels.</summary>
    public void RemeshUpdateResValues()
    {
        if (remeshindicator != null) remeshindicator.Value = 0.5f;
        RemeshUpdater();
    }

    /// <summary>Shows the current mesh's vertex count × 0.25, × 0.5 and × 1 in the three labels; nothing without a
    /// current mesh.</summary>
    public void RemeshUpdater()
    {
        Finish(nameof(RemeshUpdater));
        if (currentMesh == null || currentMesh.IsDisposed) return;
        int n = currentMesh.VertexCount;
        lowvalue = n * 0.25f;
        medvalue = n * 0.5f;
        Highvalue = n;
        if (LowRes != null) LowRes.Text = MesResValue(lowvalue);
        if (MedRes != null) MedRes.Text = MesResValue(medvalue);
        if (HighRes != null) HighRes.Text = MesResValue(Highvalue);
    }

    static string MesResValue(float vertCount) => (vertCount / 500f).ToString("F1", EngineCulture.Culture) + "K";

    /// <summary>Label text of a vertex count (tests).</summary>
    internal static string ResLabel(float vertCount) => MesResValue(vertCount);

    /// <summary>Remesh: refuses a refining value above half the vertex cap with a toast, otherwise starts the resolution
    /// pipeline with <see cref="retopoWeight_control"/>.</summary>
    public void idealReMesh()
    {
        if (!EnsureCurrent("Remesh") || MeshGuard.Refuses(currentMesh, "Remesh")) return;
        int n = currentMesh!.VertexCount, L = MaxSubDivideVertLimit;
        if (n > L / 2 && retopoWeight_control < 0.5f)
        {
            AppMessages.showToast("Subdivision mobile limit reached at " + (L / 2000).ToString(EngineCulture.Culture) + "K");
            return;
        }
        idealREnginethrea2Async(retopoWeight_control).Forget();
    }

    /// <summary>Remesh without a resolution value.</summary>
    public void idealREnginethrea()
    {
        if (!EnsureCurrent("Remesh") || MeshGuard.Refuses(currentMesh, "Remesh")) return;
        idealREnginethrea2Async().Forget();
    }

    // A current mesh, made from the active object when missing; false (with a log line) without an active object.
    bool EnsureCurrent(string command)
    {
        if (currentMesh is { IsDisposed: false }) return true;
        if (PaintVerts.plane == null)
        {
            AppMessages.myLog(command + ": there is no active object");
            return false;
        }
        resetCurrentMesh();
        return currentMesh != null;
    }

    /// <summary>The resolution pipeline: busy flag, spinner, 0.5 s wait, then in one frame the history step, weld, relax,
    /// decimate (r above 0.5) or subdivide (r below), finish, three bisection passes, weld, index, normals and counts.</summary>
    public Task idealREnginethrea2Async(float retoplogy) => RemeshRoutine(() => ResolutionWork(retoplogy));

    /// <summary>The pipeline without a resolution value: six bisection passes between two finishes, then hole closing.</summary>
    public Task idealREnginethrea2Async() => RemeshRoutine(ValuelessWork);

    async Task RemeshRoutine(Action work)
    {
        if (IsReadySculpt) return;
        await MainGui.RunLongCommand(async () =>
        {
            AppMessages.showProgressDialog("Computing", "...");
            try
            {
                await FrameTask.DelaySeconds(0.5f);
                // The step is taken when the work starts, so an Undo during the wait takes back the step before.
                MeshGuard.RunOnActive("Remesh", () => { AddtoHistory(); work(); });
            }
            catch (Exception e)
            {
                Log.Error("Unobserved task error: " + e);
                AppMessages.showToast("Remesh failed: " + e.Message);
            }
            finally { AppMessages.hideDialog(); }
        });
        if (SelectionManager.Instance is { wireframe: true } sm) sm.UpdateWireframe();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        await FrameTask.Yield();
        await FrameTask.NextFrame();
    }

    /// <summary>Called with each pipeline step's name before it runs; an exception it throws is that step's failure (tests).</summary>
    internal static Action<string>? RemeshStepProbe;

    static void Step(string name) => RemeshStepProbe?.Invoke(name);

    // Steps 4 to 18 of the resolution pipeline; the object held from step 4 on is the "active object" of every step.
    internal void ResolutionWork(float r)
    {
        var (obj, st, mesh) = HoldCurrent();
        Prepare(mesh, st);
        if (r > 0.5f)
        {
            int corners = 0;
            for (int s = 0; s < mesh.SubMeshCount; s++) corners += mesh.GetIndicesSpan(s).Length;
            Log.Info("tricount " + (corners / 3).ToString(EngineCulture.Culture));
            float q = 1.5f - r;
            if ((int)(q * mesh.VertexCount) > 2)
            {
                Step("decimate");
                if (MeshDecimation.Decimate(ShownMesh(obj) ?? mesh, Matrix4x4.Identity, q, true, false, false, false) is { } result)
                {
                    GiveMesh(obj, result);
                    mesh = result;
                    currentMesh = result;
                }
            }
        }
        else if (r < 0.5f)
        {
            Step("subdivide");
            SubdivideStandardJob(mesh);
            MergeVertsFastv1(mesh);
        }
        st.avgPointDist = AllListsAverage(mesh);
        Step("finish");
        RemeshPolyFinish3Experiment(mesh);
        for (int i = 0; i < 3; i++) RemeshPolyWithoutHoles_v1(mesh, 0.5f);
        IsBrushedArray = new bool[mesh.VertexCount];
        st.avgPointDist = AllListsAverage(mesh);
        Log.Info("remesh avgPointDist  " + st.avgPointDist.ToString(EngineCulture.Culture));
        Conclude(obj, st, mesh);
        RemeshUpdater();
    }

    void ValuelessWork()
    {
        var (obj, st, mesh) = HoldCurrent();
        Prepare(mesh, st);
        RemeshPolyFinish3Experiment(mesh);
        st.avgPointDist = AllListsAverage(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        for (int i = 0; i < 6; i++) RemeshPolyWithoutHoles_v1(mesh, 0.5f);
        IsBrushedArray = new bool[mesh.VertexCount];
        st.avgPointDist = AllListsAverage(mesh);
        RemeshPolyFinish3Experiment(mesh);
        FixBlackPolyv2(mesh);
        CloseHole(mesh);
        FixBlackPolyv2(mesh);
        Conclude(obj, st, mesh);
    }

    (SceneObject obj, statusholder st, Mesh mesh) HoldCurrent()
    {
        if (currentMesh == null || currentMesh.IsDisposed) resetCurrentMesh();
        var obj = PaintVerts.plane ?? throw new InvalidOperationException("There is no active object to remesh.");
        var st = obj.GetComponent<statusholder>() ?? throw new InvalidOperationException("The active object has no state.");
        currentObject = obj;
        return (obj, st, currentMesh ?? throw new InvalidOperationException("There is no mesh to remesh."));
    }

    // Steps 5 to 9: weld by position, all brushed, welded index, relaxation of weight 1, average edge length.
    void Prepare(Mesh mesh, statusholder st)
    {
        Step("weld");
        MergeVerts(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        MergetriGenerate(mesh);
        Step("relax");
        CatmullClarkMerged(mesh, 1f);
        st.avgPointDist = AllListsAverage(mesh);
    }

    // Steps 16 to 18 and the collider: standard weld, index, normals, tangents, counts, UVReady, average edge length.
    void Conclude(SceneObject obj, statusholder st, Mesh mesh)
    {
        Step("conclude");
        MergeVertsFastv1(mesh);
        MergetriGenerate(mesh);
        CalcMeshNormals_currentJob(mesh);
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        ShowVertexCount(mesh.VertexCount);
        st.UVReady = false;
        st.avgPointDist = AllListsAverage(mesh);
        if (obj.GetComponent<MeshCollider>() is { } col) col.SharedMesh = mesh;
    }

    static Mesh? ShownMesh(SceneObject obj) =>
        obj.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? obj.GetComponent<MeshFilter>()?.SharedMesh;

    static void GiveMesh(SceneObject obj, Mesh mesh)
    {
        if (obj.GetComponent<SkinnedMeshRenderer>() is { } skin) skin.SharedMesh = mesh;
        else if (obj.GetComponent<MeshFilter>() is { } f) f.SharedMesh = mesh;
        if (obj.GetComponent<statusholder>() is { } st) st.currentMesh = mesh;
    }

    /// <summary>One bisection pass on the whole current mesh (every vertex brushed), with one history step; ends with every
    /// brushed flag clear and the busy flag clear on every exit.</summary>
    public void idealReMeshStandAlone()
    {
        if (IsReadySculpt || !EnsureCurrent("Remesh")) return;
        var mesh = currentMesh!;
        IsReadySculpt = true;
        try
        {
            MeshGuard.RunOnActive("Remesh", () =>
            {
                AddtoHistory();
                IsBrushedArray = Filled(mesh.VertexCount, true);
                RemeshPolyWithoutHolesv2(mesh, 0.5f);
                if (ActiveState() is { } st) st.UVReady = false;
            });
        }
        catch (Exception e) { CommandFailed("Remesh", e); }
        finally
        {
            IsBrushedArray = new bool[mesh.VertexCount];
            IsReadySculpt = false;
        }
    }
}
