using System.Collections;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Further welds, hole closings, a mirror-and-weld symmetrize and valence fixes of the sculpt engine, each one of the
// live repair kernels with its options and its own finish. Every one reads every list and writes each to its own
// submesh (matint the list count); the arrays are built first and written in one step, so a refused switch to 32-bit
// indices leaves the mesh as it was. Bone data come from the mesh given; it is skinned as TopoMesh.IsSkinned says for
// the current object. The two worker routines run on VariantWorker: copy on the main thread, the kernel on the work
// queue, the write in the frame its done flag is seen, nothing written when it failed or the mesh changed meanwhile.
public partial class SculptEngine
{
    /// <summary>The weld by position and UV 0 as a routine over frames: colours and UV channels filled when missing, weights
    /// carried on a skinned mesh (else one default weight per vertex), bind poses kept; then the welded index, seam-free
    /// normals, bounds and tangents.</summary>
    public IEnumerator MergeVertsFast1(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return VariantWorker.Run(mesh, nameof(MergeVertsFast1), () =>
        {
            var t = TopoMesh.Read(mesh, fillColors: true, fillUv: 0b1111, currentObject);
            WeldResult? r = null;
            return new WorkPlan(() => r = WeldKernel.Run(t, new WeldOptions(UvKey: true, CarryBones: true)),
                () => WriteWelded(mesh, nameof(MergeVertsFast1), r!, t));
        }, w => sculptwork = w, variant: true);
    }

    /// <summary>Hole closing by the full collapse, then the weld by position and UV 0 that keeps degenerate triangles:
    /// empty UV channels filled (1, 1), colours required (a mesh with fewer colours than vertices throws and stays as it
    /// was); weights carried on a skinned mesh (else one default weight per vertex), bind poses kept; then the welded
    /// index, seam-free normals, bounds and tangents. The same on the main thread whatever the job setting.</summary>
    public static void CloseHolev2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0b1111, currentObject);
        if (t.C.Length < t.VertexCount)
            throw new IndexOutOfRangeException($"The mesh has {t.C.Length} colours for {t.VertexCount} vertices.");
        WriteWelded(mesh, nameof(CloseHolev2), CloseHoleKernel(t), t);
    }

    /// <summary>Fast hole closing over every list (a material border is no open edge), vertex 0 a possible third corner:
    /// positions, colours and UVs of the crack corners only. A merge on a mesh whose colours or a UV channel are short
    /// throws with the mesh unchanged; without a merge those channels are never read.</summary>
    public static void CloseHoleFastv1(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0, null);
        HoleKernels.CollapseFast(t.V, t.Lists, t.C, t.UV, zeroThird: true, channelsRequired: true);
        StoreValues(mesh, t.V, t.C, t.UV);
    }

    /// <summary>The symmetric rebuild of <see cref="SymmetryMeshFastv2"/> (nothing for axis 0) with its own finish: bind
    /// poses kept, weights only on a skinned mesh; bounds, the engine's normals and tangents; the welded index is left
    /// alone.</summary>
    public static void SymmetryMeshFast(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int a = (int)smode;
        if (a is < 1 or > 3) return;
        var bind = mesh.Bindposes;
        var g = SymmetrizeGather(mesh, a);
        var uv = new Vector2[4][];
        uv[0] = Narrow(g.Uv0);
        for (int c = 0; c < 3; c++) uv[c + 1] = Narrow(g.Uv[c]);
        if (!RebuildWrite.Try(mesh, nameof(SymmetryMeshFast),
                () => TopoMesh.Write(mesh, g.Pos, g.Lists, g.Col, uv, bind, g.Counts, g.Weights))) return;
        matint = Math.Max(1, g.Lists.Length);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        if (mesh.VertexCount > 0 && mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();

        static Vector2[] Narrow(Vector4[] w)
        {
            var r = new Vector2[w.Length];
            for (int i = 0; i < w.Length; i++) r[i] = new Vector2(w[i].X, w[i].Y);
            return r;
        }
    }

    /// <summary>The valence fix of <see cref="FixBlackPoly"/> with colours and UV channels 1 to 3 filled when missing (UV
    /// 0 is required) and three timing lines on <see cref="sw"/> (left stopped): the neighbour lists, the move with the
    /// degenerate drop, the merge. Weights carried on a skinned mesh (else one default weight per vertex), bind poses
    /// kept; the engine's normals and bounds.</summary>
    public static void FixBlackPolyv1(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, true, 0b1110, currentObject);
        sw.Restart();
        var r = ValenceKernel.Run(t, new ValenceOptions(AdjOrder.Triangle, CarryBones: true), phase =>
        {
            sw.Stop();
            string label = phase switch { 1 => "MouseUp FixBlackPoly internal: ", 2 => "MouseUp FixBlackPoly internal2: ", _ => "MouseUp FixBlackPoly internal3: " };
            Log.Info(label + sw.Elapsed.ToString(@"s\.ffffff", EngineCulture.Culture));
            if (phase < 3) sw.Restart();
        });
        if (!WriteValence(mesh, nameof(FixBlackPolyv1), r, t, defaultWeights: true)) return;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>The valence fix on the channels as they are (every one must have one entry per vertex, else it throws
    /// with the mesh unchanged): weights carried on a skinned mesh (else one default weight per vertex), bind poses kept;
    /// then the welded index, seam-free normals and bounds.</summary>
    public static void FixBlackPoly2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var t = TopoMesh.Read(mesh, false, 0, currentObject);
        var r = ValenceKernel.Run(t, new ValenceOptions(AdjOrder.Triangle, CarryBones: true, AllUvRequired: true));
        if (!WriteValence(mesh, nameof(FixBlackPoly2), r, t, defaultWeights: true)) return;
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
    }

    /// <summary>The valence fix that moves a crowded vertex onto every free thin neighbour in turn, as a routine over
    /// frames (its work item in <see cref="sculptwork"/>): no fills (a missing channel fails the work and nothing is
    /// written), weights carried on a skinned mesh, bind poses kept; the mesh marked dynamic, the engine's normals,
    /// tangents and bounds.</summary>
    public IEnumerator FixBlackPoly1(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return VariantWorker.Run(mesh, nameof(FixBlackPoly1), () =>
        {
            var t = TopoMesh.Read(mesh, false, 0, currentObject);
            ValenceResult? r = null;
            return new WorkPlan(() => r = ValenceKernel.Run(t, new ValenceOptions(AdjOrder.Triangle, NoStop: true, CarryBones: true, AllUvRequired: true)),
                () =>
                {
                    if (!WriteValence(mesh, nameof(FixBlackPoly1), r!, t, defaultWeights: false, markDynamic: true)) return;
                    mesh.RecalculateNormals();
                    if (mesh.VertexCount > 0 && mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
                    mesh.RecalculateBounds();
                });
        }, w => sculptwork = w, variant: true);
    }

    /// <summary>Does nothing.</summary>
    public static void ChangeMaterial() { }

    // A weld's result written (bind poses kept; weights carried, else the default weight), then the welded index,
    // seam-free normals, bounds and tangents.
    static void WriteWelded(Mesh mesh, string routine, WeldResult r, TopoMesh t)
    {
        if (!RebuildWrite.Try(mesh, routine, () => TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, t.Bind, r.Counts, r.Weights))) return;
        matint = t.ListCount;
        if (r.Counts == null) BoneWeight1Create(mesh);
        MergetriGenerate(mesh);
        CalcMeshNormals(mesh);
        mesh.RecalculateBounds();
        if (mesh.VertexCount > 0 && mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
    }

    static bool WriteValence(Mesh mesh, string routine, ValenceResult r, TopoMesh t, bool defaultWeights, bool markDynamic = false)
    {
        if (!RebuildWrite.Try(mesh, routine, () => TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, t.Bind, r.Counts, r.Weights, markDynamic)))
            return false;
        matint = t.ListCount;
        if (r.Counts == null && defaultWeights) BoneWeight1Create(mesh);
        return true;
    }
}
