using Tarvex.Engine;

namespace Tarvex;

// The whole-mesh bisection members: one kernel (BisectKernel) with each member's thresholds, state and write-back.
// Every member reads every submesh's list and writes each list back to its own submesh; matint is the list count.
public partial class SculptEngine
{
    /// <summary>Bisection pass of the Remesh command: S = A × <paramref name="retopWt"/> × 5, T = A × w × 0.001 with A the
    /// active object's average edge length; carries bone weights; ends with the welded index, seam-free normals, tangents
    /// and bounds.</summary>
    /// <exception cref="InvalidOperationException">No active object with its state, or no current object.</exception>
    public static void RemeshPolyWithoutHoles_v1(Mesh mesh, float retopWt)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to remesh.");
        if (currentObject == null) throw new InvalidOperationException("There is no current object to remesh.");
        float A = st.avgPointDist;
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        var r = RunBisect(t, IsBrushedArray, new BisectOptions(A * retopWt * 5f, A * retopWt * 0.001f, maskWeight, AutoCloseHole, AutoFixBlackPoly, CarryBones: true), f => IsBrushedArray = f);
        WriteBisect(mesh, r, t, bones: true);
        matint = r.Lists.Length;
        MergetriGenerate(mesh);
        CalcMeshNormals_currentJob(mesh);
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
        mesh.RecalculateBounds();
    }

    /// <summary>Bisection pass of the small-mesh repair and the stand-alone remesh: A at least 0.008, S = A × w × 5,
    /// T = A × w; no bone weights; ends with bounds, the platform's normals and tangents.</summary>
    /// <exception cref="InvalidOperationException">No active object with its state.</exception>
    public static void RemeshPolyWithoutHolesv2(Mesh mesh, float retopWt)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to remesh.");
        float A = Math.Max(st.avgPointDist, 0.008f);
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        var r = RunBisect(t, IsBrushedArray, new BisectOptions(A * retopWt * 5f, A * retopWt, maskWeight, AutoCloseHole, AutoFixBlackPoly,
            BeforeValence: () => Log.Info(" Fixing Black Poly")), f => IsBrushedArray = f);
        WriteBisect(mesh, r, t, bones: false);
        matint = r.Lists.Length;
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        if (mesh.GetUVDimension(0) != 0) mesh.RecalculateTangents();
    }

    /// <summary>Runs a pass over the member's brushed flags: replaced (through <paramref name="store"/>) by clear flags when
    /// the length is not the vertex count; afterwards one flag per written vertex (a merged vertex is brushed when any
    /// vertex merged into it was).</summary>
    internal static BisectResult RunBisect(TopoMesh t, bool[] flags, BisectOptions o, Action<bool[]> store)
    {
        if (flags.Length != t.VertexCount) { flags = new bool[t.VertexCount]; store(flags); }
        var r = BisectKernel.Run(t, flags, o);
        store(r.Brushed);
        return r;
    }

    /// <summary>Writes a pass's result in one go: index width by vertex count, one submesh per list, colours, the four UV
    /// channels, bind poses; bone weights when carried (else one default weight per vertex) or none.</summary>
    internal static void WriteBisect(Mesh mesh, BisectResult r, TopoMesh t, bool bones)
    {
        byte[]? counts = null; BoneWeight1[]? w = null;
        if (bones && r.W != null)
        {
            for (int v = 0; v < r.W.Length; v++) if (r.W[v].Count == 0) r.W[v] = [TopoMesh.DefaultWeight];
            (counts, w) = TopoMesh.Flatten(r.W);
        }
        TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, bones ? t.Bind : null, counts, w);
        if (bones && counts == null) BoneWeight1Create(mesh);
    }
}

public partial class ZuzuvaVozivu
{
    /// <summary>Bisection pass of the quick-menu Remesh on the static engine's state: S = A × w × 5 and T = A × w with the
    /// engine's average edge length and weight; the valence move goes on to the last free target; no bone weights; the
    /// platform's normals and bounds.</summary>
    /// <exception cref="InvalidOperationException">The engine has no brushed flags yet.</exception>
    public static void RemeshPolyWithoutHoles(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var flags = IsBrushedArray ?? throw new InvalidOperationException("The static engine has no brushed flags.");
        float A = avgPointDist, w = retopoWeight;
        float S = A * w * 5f;
        Log.Info("num " + S.ToString(EngineCulture.Culture));
        var t = TopoMesh.Read(mesh, true, 0b1111, null);
        var r = SculptEngine.RunBisect(t, flags, new BisectOptions(S, A * w, maskWeight, AutoCloseHole, AutoFixBlackPoly, ValenceNoStop: true), f => IsBrushedArray = f);
        SculptEngine.WriteBisect(mesh, r, t, bones: false);
        matint = r.Lists.Length;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}
