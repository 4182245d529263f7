using Tarvex.Engine;

namespace Tarvex;

// The Decimate pipeline and the brush-local decimation kernels of the decimation and static engines.
public partial class SculptEngineV2
{
    /// <summary>Empty start step: the engine works through its static members.</summary>
    public override void Start() { }

    /// <summary>Empty frame step.</summary>
    public override void Update() { }

    /// <summary>The Decimate pipeline on the active object: snap-weld finish, weld, brush-local decimation of every vertex,
    /// valence fix, welds and fast hole closing, the welded index; the average edge length is measured at the start and
    /// again near the end. Logs a line and does nothing without an active object.</summary>
    public static void DecimateMesh()
    {
        var plane = PaintVerts.plane;
        if (plane == null || plane.IsDestroyed) { AppMessages.myLog("Decimate: there is no active object"); return; }
        currentObject = plane;
        var m = plane.GetComponent<MeshFilter>()?.SharedMesh;
        if (plane.GetComponent<SkinnedMeshRenderer>()?.SharedMesh is { } skinned) m = skinned;
        if (m == null || m.IsDisposed) { AppMessages.myLog("Decimate: the active object has no mesh"); return; }
        currentMesh = m;
        var st = plane.GetComponent<statusholder>();
        Measure(m, st);
        Log.Info("avgPointDist of the active object " + avgPointDist.ToString(EngineCulture.Culture));
        RemeshPolyFinish(m);
        MergeVerts(m);
        IsBrushedArray = SculptEngine.Filled(m.VertexCount, true);
        DecimateMesh(m);
        FixBlackPoly(m);
        MergeVertsFast(m);
        CloseHoleFast(m);
        MergeVerts(m);
        MergetriGenerate(m);
        IsBrushedArray = new bool[m.VertexCount];
        if (DebugMode) Log.Info(CountLine(m));
        Measure(m, st);
        FixBlackPoly(m);
    }

    /// <summary>"vertices" + vertex count + " triangles" + the index count over every submesh.</summary>
    internal static string CountLine(Mesh m)
    {
        int corners = 0;
        for (int s = 0; s < m.SubMeshCount; s++) corners += m.GetIndicesSpan(s).Length;
        return "vertices" + m.VertexCount.ToString(EngineCulture.Culture) + " triangles" + corners.ToString(EngineCulture.Culture);
    }

    static void Measure(Mesh m, statusholder? st)
    {
        avgPointDist = SculptEngine.AllListsAverage(m);
        if (st != null) st.avgPointDist = avgPointDist;
    }

    /// <summary>Brush-local decimation on the decimation engine's state: absorb distance 1.1 × <see cref="avgPointDist"/>,
    /// bone weights folded on a skinned current object; every list written back to its own submesh, index width by vertex
    /// count; then seam-free normals, bounds and tangents.</summary>
    public static void DecimateMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        if (IsBrushedArray.Length != t.VertexCount) IsBrushedArray = new bool[t.VertexCount];
        var r = AbsorbKernel.Run(t, IsBrushedArray, avgPointDist * 1.1f, carryBones: true);
        byte[]? bc = null; BoneWeight1[]? bw = null;
        if (r.W != null) (bc, bw) = TopoMesh.Flatten(r.W);
        matint = r.Lists.Length;
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, t.Bind, bc, bw);
        if (bc == null) BoneWeight1Create(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
    }
}

public partial class ZuzuvaVozivu
{
    /// <summary>Brush-local decimation on the static engine's state: absorb distance 1.1 × <see cref="avgPointDist"/>, no
    /// bone data; every list written back to its own submesh, index width unchanged; then normals and bounds.</summary>
    public static void DecimateMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        if (IsBrushedArray == null || IsBrushedArray.Length != t.VertexCount) IsBrushedArray = new bool[t.VertexCount];
        var r = AbsorbKernel.Run(t, IsBrushedArray, avgPointDist * 1.1f, carryBones: false);
        var fmt = mesh.IndexFormat;
        matint = r.Lists.Length;
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, null, null, null);
        mesh.IndexFormat = fmt;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}

public partial class SculptEngine
{
    /// <summary>Decimate: behind the busy flag, the spinner and a 0.5 s wait, a history step and the Decimate pipeline on the
    /// active object; then the vertex label, the statistics and the active object's UVReady cleared.</summary>
    public void idealDecimate()
    {
        if (IsReadySculpt) return;
        if (PaintVerts.plane == null) { AppMessages.myLog("Decimate: there is no active object"); return; }
        if (MeshGuard.Refuses(currentMesh ?? PaintVerts.plane.GetComponent<MeshFilter>()?.SharedMesh, "Decimate")) return;
        MainGui.RunLongCommand(async () =>
        {
            AppMessages.showProgressDialog("Computing", "...");
            try
            {
                await FrameTask.DelaySeconds(0.5f);
                // The step is taken when the work starts, so an Undo during the wait takes back the step before.
                if (!MeshGuard.RunOnActive("Decimate", () => { AddtoHistory(); SculptEngineV2.DecimateMesh(); })) return;
                Log.Info("Decimate initial closing Totaltime: " + MainSW.Elapsed.ToString(@"s\.ffffff", EngineCulture.Culture));
                modified = true;
                if (SculptEngineV2.currentMesh is { } m)
                {
                    currentMesh = m;
                    ShowVertexCount(m.VertexCount);
                    if (PaintVerts.plane?.GetComponent<MeshCollider>() is { } col) col.SharedMesh = m;
                }
                if (ActiveState() is { } st) st.UVReady = false;
            }
            catch (Exception e)
            {
                Log.Error("Decimate " + e);
                AppMessages.showToast("Decimate failed: " + e.Message);
            }
            finally { AppMessages.hideDialog(); }
        }).Forget();
    }
}
