using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Making the active object's mesh current: the record takes the object and its mesh, renews the per-vertex arrays,
// resets the per-mesh switches, makes sure the sculpt mask (UV channel 3, x = 1 free) fits and takes the snapshots.
//
// | effect                         | InitiateMesh | resetCurrentMesh | PrimitiveInitiate | RefreshMeshData |
// | welded index rebuilt           | invalidated  | yes              | yes               | yes             |
// | numArray renewed               | yes          | yes              | no                | no              |
// | autoSmoothDeg = 0.5            | yes          | no               | no                | no              |
// | retopoWeight = 0.5             | no           | no               | yes               | yes             |
// | IsCalcNormal, IsMonoSubmesh    | yes          | yes              | no                | no              |
// | mask channel                   | kept, or (1, 1) when its length does not fit     | always (1, 1) | untouched |
// | average edge length stored     | no           | no               | yes               | yes             |
// | colour snapshot                | no           | yes              | no                | no              |
// | alpha pixels                   | yes          | yes              | no                | no              |
// | collider refreshed             | no           | no               | yes               | no              |
// | normals recomputed             | no           | no               | no                | yes             |
// | model statistics               | yes          | no               | no                | no              |
public partial class SculptEngine
{
    /// <summary>UV channel of the sculpt mask: x = mask (1 free, masked below <see cref="maskWeight"/>), y unused (1).</summary>
    public const int MaskChannel = 3;

    /// <summary>Makes the active object's mesh current (see <see cref="InitiateMeshAsync"/>); the state changes before it
    /// returns, the task it starts is not awaited.</summary>
    public static void InitiateMesh() => InitiateMeshAsync().Forget();

    /// <summary>Takes the active object and its mesh, renews the brushed flags and brush scratch, resets the per-mesh
    /// switches, keeps the mask when it has one entry per vertex (else every vertex becomes free), takes the position and
    /// normal snapshots and the alpha pixels, and refreshes the model statistics. The task completes one frame later.
    /// Without an active object nothing changes.</summary>
    public static async Task InitiateMeshAsync()
    {
        if (PaintVerts.plane != null && TakeMesh(out var mesh))
        {
            var mask = mesh.GetUVSpan(MaskChannel);
            int n = mesh.VertexCount;
            InvalidateWeldIndex();
            IsBrushedArray = new bool[n];
            numArray = new float[n];
            ThreadNum = 4;
            currentStatus = SculptStatus.Inactive;
            maskWeight = 0.8f;
            autoSmoothDeg = 0.5f;
            ResetSwitches();
            IsCalcNormal = true;
            IsMonoSubmesh = true;
            bool renew = mask.Length != n;
            TakeSnapshots(mesh, colours: false);
            TakeAlphaPixels();
            if (renew) WriteFreeMask(mesh);
            PaintVerts.UpdateVertCount();
        }
        await FrameTask.NextFrame();
    }

    /// <summary>The synchronous refresh long commands run after they changed the mesh: rebuilds the welded index, renews the
    /// brushed flags and brush scratch, resets the switches (not <see cref="autoSmoothDeg"/>), takes the snapshots with
    /// colours and the alpha pixels. The mask stays unless its length no longer fits, then every vertex becomes free.</summary>
    /// <exception cref="InvalidOperationException">There is no active object.</exception>
    public static void resetCurrentMesh()
    {
        RequireActiveObject();
        if (!TakeMesh(out var mesh)) return;
        MergetriGenerate(mesh);
        int n = mesh.VertexCount;
        IsBrushedArray = new bool[n];
        if (n < MaxVertLimit) flaggedLimit = false;
        numArray = new float[n];
        maskWeight = 0.8f;
        ThreadNum = 4;
        currentStatus = SculptStatus.Inactive;
        ResetSwitches();
        IsCalcNormal = true;
        IsMonoSubmesh = true;
        TakeSnapshots(mesh, colours: true);
        TakeAlphaPixels();
        if (mesh.GetUVSpan(MaskChannel).Length != n) WriteFreeMask(mesh);
    }

    /// <summary>Makes the active mesh current from scratch: index rebuilt from submesh 0's plain list, brush values 0.5,
    /// the whole mask cleared, the average edge length of submesh 0 stored on the object's <see cref="statusholder"/>,
    /// the collider rebuilt.</summary>
    /// <exception cref="InvalidOperationException">There is no active object, or it has no mesh collider (after every
    /// step before the collider's).</exception>
    public static void PrimitiveInitiate()
    {
        var active = RequireActiveObject();
        Log.Info("selcted object name " + active.Name);
        if (!TakeMesh(out var mesh)) return;
        IsModelImporter = true;
        mergedtris = mesh.GetTriangles(0);
        MergetriGenerate(mesh);
        IsBrushedArray = new bool[mesh.VertexCount];
        maskWeight = 0.8f;
        ThreadNum = 4;
        currentStatus = SculptStatus.Inactive;
        retopoWeight = 0.5f;
        BrushRadius = 0.5f;
        BrushStrength = 0.5f;
        ResetSwitches();
        StoreAverageEdgeLength(active, mesh);
        TakeSnapshots(mesh, colours: false);
        var mask = WriteFreeMask(mesh);
        var collider = currentObject!.GetComponent<MeshCollider>()
            ?? throw new InvalidOperationException($"'{currentObject.Name}' has no mesh collider to refresh.");
        collider.SharedMesh = new Mesh();
        collider.SharedMesh = mesh;
        Log.Info("Initiate " + mask[0].X.ToString(EngineCulture.Culture));
        var back = mesh.GetUVSpan(MaskChannel);
        Log.Info("Initiate currentMesh " + (back.Length > 0 ? back[0].X : 0f).ToString(EngineCulture.Culture));
    }

    /// <summary>Refreshes the derived data of the active mesh: index, brushed flags, switches, the stored average edge
    /// length of submesh 0, snapshots and seam-free normals. Does nothing without an active object.</summary>
    public void RefreshMeshData()
    {
        var active = PaintVerts.plane;
        if (active == null) return;
        AppMessages.myLog("RefreshMeshData");
        if (!TakeMesh(out var mesh)) return;
        MergetriGenerate(mesh);
        IsBrushedArray = new bool[mesh.VertexCount];
        maskWeight = 0.8f;
        ThreadNum = 4;
        currentStatus = SculptStatus.Inactive;
        retopoWeight = 0.5f;
        ResetSwitches();
        StoreAverageEdgeLength(active, mesh);
        TakeSnapshots(mesh, colours: false);
        CalcMeshNormals_currentJob(mesh);
    }

    /// <summary>Layers for sculpting: the active editable object on 11, the others on 13 unless hidden (12).</summary>
    public static void PrepareforSculpt()
    {
        foreach (var marker in SceneObject.FindObjectsOfType<gizmoSelectable>())
        {
            var o = marker.SceneObject;
            if (ReferenceEquals(o, PaintVerts.plane)) o.Layer = 11;
            else if (o.Layer != 12) o.Layer = 13;
        }
    }

    /// <summary>Takes the active object and its mesh: a skinned renderer's shared mesh wins over the filter's own mesh.
    /// An object with neither changes nothing, logs it and returns false.</summary>
    static bool TakeMesh(out Mesh mesh)
    {
        var active = PaintVerts.plane!;
        var found = active.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? active.GetComponent<MeshFilter>()?.Mesh;
        if (found == null || found.IsDisposed)
        {
            Log.Warning($"'{active.Name}' has no mesh to sculpt; the current mesh stays.");
            mesh = null!;
            return false;
        }
        currentObject = active;
        currentMesh = mesh = found;
        IsModelImporter = false;
        return true;
    }

    static SceneObject RequireActiveObject() =>
        PaintVerts.plane ?? throw new InvalidOperationException("There is no active object to make current.");

    // The switches every way of making current sets alike.
    static void ResetSwitches()
    {
        GlobalBrushRad = false;
        AutoCloseHole = true;
        AutoFixBlackPoly = true;
        IsOldNormList = true;
        IsOldVertList = true;
        AccurateBrush = true;
    }

    static void TakeSnapshots(Mesh mesh, bool colours)
    {
        if (IsOldVertList) oldVertList = [.. mesh.VerticesSpan];
        if (IsOldNormList) oldNormalList = [.. mesh.NormalsSpan];
        if (colours) oldColorList = [.. mesh.ColorsSpan];
    }

    static void TakeAlphaPixels()
    {
        if (AlphaBrush != null) AlphaPixels = AlphaBrush.GetPixels();
    }

    // Every vertex free: (1, 1) in the mask channel.
    static Vector2[] WriteFreeMask(Mesh mesh)
    {
        var mask = new Vector2[mesh.VertexCount];
        Array.Fill(mask, Vector2.One);
        mesh.SetUVs(MaskChannel, mask);
        return mask;
    }

    static void StoreAverageEdgeLength(SceneObject active, Mesh mesh)
    {
        var holder = active.GetComponent<statusholder>();
        if (holder == null) return;
        holder.avgPointDist = GetAveragePointDistance(mesh.Vertices, mesh.GetTriangles(0));
    }
}
