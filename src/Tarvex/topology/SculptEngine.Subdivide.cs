using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Whole-mesh subdivision (the kernel's engine member and the two commands) and the brush-local subdivision of the
// IncreasePoly release.
public partial class SculptEngine
{
    /// <summary>Refines <paramref name="mesh"/> with the whole-mesh kernel: threshold half the active object's average
    /// edge length (measured over every list first when 0), mask <see cref="maskWeight"/>, the brushed flags consulted
    /// while <see cref="currentStatus"/> is Active. Leaves the flags all false at the new count and <see cref="matint"/> at
    /// the number of lists.</summary>
    public void SubdivideStandardJob(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to subdivide.");
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        if (st.avgPointDist == 0) st.avgPointDist = GetAveragePointDistance(t.V, t.Concat().all);
        if (st.avgPointDist == 0)
        {
            AppMessages.myLog("Subdivide: the mesh has no edge to measure; it stays as it was");
            return;
        }
        var r = SubdivideKernel.Run(t, new SubdivideOptions(st.avgPointDist * 0.5f, maskWeight, currentStatus == SculptStatus.Active, IsBrushedArray));
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, t.Bind, r.Counts, r.Weights, markDynamic: true);
        matint = r.Lists.Length;
        Log.Info("matint count " + matint.ToString(EngineCulture.Culture));
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        IsBrushedArray = new bool[mesh.VertexCount];
        mesh.RecalculateTangents();
    }

    static string CapText() => (MaxSubDivideVertLimit / 1000).ToString(EngineCulture.Culture) + "K";

    /// <summary>Subdivide: refines and relaxes the active mesh within the vertex cap (from 20,001 vertices after the busy
    /// indicator and a 0.5 s wait); a poly-mesh object is connected over all its faces instead.</summary>
    public void idealSubdivide()
    {
        if (PaintVerts.plane == null) return;
        if (currentMesh == null) resetCurrentMesh();
        var mesh = currentMesh;
        if (mesh == null || MeshGuard.Refuses(mesh, "Subdivide")) return;
        if (mesh.VertexCount > MaxSubDivideVertLimit)
        {
            AppMessages.showToast("Subdivision mobile limit reached at " + CapText());
            return;
        }
        if (PaintVerts.plane?.GetComponent<PolyMesh>() is not { } poly)
        {
            idealSubdivideTimerStdAsync();
            return;
        }
        PolySubdivide(poly, mesh);
        var rendered = poly.GetComponent<MeshFilter>()?.SharedMesh ?? mesh;
        poly.SetPositions(rendered.VerticesSpan);
        MarkPolyModified();
    }

    // Steps shared by both commands' poly-mesh roads: history, positions in, rebuild, connect, caches, toast.
    static void PolySubdivide(PolyMesh poly, Mesh mesh)
    {
        AddtoHistory();
        poly.SetPositions(mesh.VerticesSpan);
        poly.ToMesh();
        poly.Refresh();
        poly.ConnectAll();
        poly.ClearCachedMesh();
        AppMessages.showToast("Subdivided");
    }

    static void MarkPolyModified()
    {
        modified = true;
        if (ActiveState() is { } st) st.quadModified = true;
        quadmodified = true;
    }

    /// <summary>Starts the asynchronous Subdivide routine; returns at its first wait.</summary>
    public void idealSubdivideTimerStdAsync() => SubdivideRoutine().Forget();

    async Task SubdivideRoutine()
    {
        if (IsReadySculpt) return;
        await MainGui.RunLongCommand(async () =>
        {
            try
            {
                if (currentMesh == null) resetCurrentMesh();
                if (currentMesh!.VertexCount >= 20001)
                {
                    AppMessages.showProgressDialog("Computing", "...");
                    await FrameTask.DelaySeconds(0.5f);
                }
                SubdivideWork();
            }
            catch (Exception e) { CommandFailed("idealSubdivide", e); }
            finally { AppMessages.hideDialog(); }
        });
        await FrameTask.Yield();
        await FrameTask.NextFrame();
    }

    internal void SubdivideWork()
    {
        if (currentMesh == null) resetCurrentMesh();
        var mesh = currentMesh!;
        using var guard = MeshGuard.Begin("Subdivide");
        if (guard.Refused) return;
        AddtoHistory();
        MainSW.Restart();
        mesh.RecalculateNormals();
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        MergeVertsFastv1(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        var st = ActiveState();
        if (st != null) st.avgPointDist = AllListsAverage(mesh);
        SubdivideStandardJob(mesh);
        IsBrushedArray = Filled(mesh.VertexCount, true);
        MergeVertsFastv1(mesh);
        MergetriGenerate(mesh);
        CatmullClarkMerged(mesh, 0.5f);
        IsBrushedArray = new bool[mesh.VertexCount];
        if (st != null) st.avgPointDist = AllListsAverage(mesh);
        MergetriGenerate(mesh);
        CalcMeshNormals_currentJob(mesh);
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        MainSW.Stop();
        AppMessages.myLog("idealSubdivide Totaltime: " + MainSW.Elapsed.ToString(@"s\.ffffff", EngineCulture.Culture));
        ShowVertexCount(mesh.VertexCount);
        if (mesh.VertexCount > MaxSubDivideVertLimit) AppMessages.showToast("Subdivision limit reached at " + CapText());
    }

    /// <summary>Solid Subdivide: refines the active mesh at once without relaxing it (every flag set first); a poly-mesh
    /// object is connected over all its faces and the pending poly-mesh objects are re-initialised.</summary>
    public void idealSolidSubdivide()
    {
        if (IsReadySculpt || PaintVerts.plane == null) return;
        if (currentMesh == null) resetCurrentMesh();
        var mesh = currentMesh;
        if (mesh == null || MeshGuard.Refuses(mesh, "Solid subdivide")) return;
        if (mesh.VertexCount > MaxSubDivideVertLimit)
        {
            AppMessages.showToast("Subdivision mobile limit reached at " + CapText());
            return;
        }
        var active = PaintVerts.plane;
        if (active?.GetComponent<PolyMesh>() is { } poly)
        {
            PolySubdivide(poly, mesh);
            MarkPolyModified();
            currentObject = active;
            currentMesh = active.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? active.GetComponent<MeshFilter>()?.SharedMesh;
            if (currentMesh != null && active.GetComponent<MeshCollider>() is { } col) col.SharedMesh = currentMesh;
            ShowVertexCount(currentMesh?.VertexCount ?? 0);
            QuadCleanUp();
            return;
        }
        MainGui.RunLongCommand(() =>
        {
            try
            {
                MainSW.Restart();
                using var guard = MeshGuard.Begin("Solid subdivide");
                if (guard.Refused) return Task.CompletedTask;
                AddtoHistory();
                MergeVertsFastv1(mesh);
                IsBrushedArray = Filled(mesh.VertexCount, true);
                SubdivideStandardJob(mesh);
                MergeVertsFastv1(mesh);
                MergetriGenerate(mesh);
                CalcMeshNormals_currentJob(mesh);
                if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
                IsBrushedArray = new bool[mesh.VertexCount];
                if (ActiveState() is { } st) st.avgPointDist = AllListsAverage(mesh);
                MainSW.Stop();
                AppMessages.myLog("idealSolidSubdivide Totaltime: " + MainSW.Elapsed.ToString(@"s\.ffffff", EngineCulture.Culture));
                ShowVertexCount(mesh.VertexCount);
                if (mesh.VertexCount > MaxSubDivideVertLimit) AppMessages.showToast("Subdivision limit reached at " + CapText());
            }
            catch (Exception e) { CommandFailed("idealSolidSubdivide", e); }
            finally { AppMessages.hideDialog(); }
            return Task.CompletedTask;
        }).Forget();
    }

    /// <summary>Brush-local subdivision: in every triangle with a brushed corner (the main-thread path tests that only
    /// while <see cref="currentStatus"/> is Active) the strictly longest edge between two unmasked ends, longer than half
    /// the average edge length or a needle's, gets one shared midpoint; touched triangles are re-triangulated without
    /// T-junctions. New vertices are brushed. Job path with <see cref="useJobs"/>, plain loops otherwise.</summary>
    public void SubdivideMesh(Mesh mesh)
    {
        Finish(nameof(SubdivideMesh));
        ArgumentNullException.ThrowIfNull(mesh);
        AppMessages.myLog("object name " + mesh.Name);
        int n = mesh.VertexCount;
        var s = RefineScratch.Load(mesh, currentObject);
        if (IsBrushedArray.Length != n) IsBrushedArray = new bool[n];
        float avg = MeasuredAverage(s, mesh);
        if (avg == 0) { AppMessages.myLog("Subdivide: the mesh has no edge to measure; it stays as it was"); return; }
        float T = avg * 0.5f;
        s.BeginOutputs(n, IsBrushedArray);
        s.Midpoints.Clear();
        s.MidpointSet.Clear();
        var mark = new TesselationJob
        {
            triangles = s.Tris, triangleCount = s.TriCount, vertices = s.V, IsBrushedArray = IsBrushedArray,
            vectorArray3 = s.UV[2], uv = s.UV[0], vectorArray4 = s.UV[3], colors = s.C, collection = s.UV[1],
            source = s.Midpoints, sourceSet = s.MidpointSet,
            list = s.OutV, list2 = s.OutUV[0], list3 = s.OutUV[1], list4 = s.OutUV[2], list5 = s.OutUV[3], list6 = s.OutC,
            list7 = s.OutTris, newEnds = s.NewEnds, avergDist = T, maskWeight = maskWeight,
            keepDegenerate = !useJobs, ignoreBrushed = !useJobs && currentStatus != SculptStatus.Active,
        };
        WeldIndex.Grow(ref s.SubdArr, 0);
        s.MidpointMap.Clear();
        var tri = new TesselationJobDictionary
        {
            triangles = s.Tris, listCounts = s.ListCounts, vertices = s.V, vertexCount = n,
            source = s.MidpointSet, list7 = s.OutTris, outCounts = s.OutCounts, dictionary = s.MidpointMap, avergDist = T,
        };
        if (useJobs)
        {
            var h = mark.Schedule();
            h.Complete();
            tri.SubdArr = s.Midpoints.ToArray(); tri.subdCount = s.Midpoints.Count;
            tri.Schedule(h).Complete();
        }
        else
        {
            mark.Execute();
            tri.SubdArr = s.Midpoints.ToArray(); tri.subdCount = s.Midpoints.Count;
            tri.Execute();
        }
        for (int k = n; k < s.OutV.Count; k++) s.OutBrushed.Add(true);
        IsBrushedArray = [.. s.OutBrushed];
        WriteRefined(mesh, s, n);
        mesh.RecalculateBounds();
    }
}

public partial class SculptEngine
{
    /// <summary>Runs <paramref name="op"/> on <paramref name="mesh"/> and carries the brushed flags across it by exact
    /// position: afterwards a vertex is brushed when a brushed vertex had its position before.</summary>
    internal static void KeepBrushedByPosition(Mesh mesh, Action<Mesh> op)
    {
        var before = mesh.VerticesSpan;
        var flags = IsBrushedArray;
        var set = new HashSet<Vector3>(PosKey.Instance);
        for (int i = 0; i < before.Length && i < flags.Length; i++) if (flags[i]) set.Add(before[i]);
        op(mesh);
        var after = mesh.VerticesSpan;
        var f = new bool[after.Length];
        for (int i = 0; i < after.Length; i++) f[i] = set.Contains(after[i]);
        IsBrushedArray = f;
    }
}
