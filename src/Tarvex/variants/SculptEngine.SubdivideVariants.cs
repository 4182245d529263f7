using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

// Further brush-local and whole-mesh subdivisions over the live passes: the main-thread tessellation pair (every list
// read and written to its own submesh, seam-free normals) and the whole-mesh kernel with bones, bind poses and blend
// shapes carried.
public partial class SculptEngine
{
    /// <summary>Main-thread brush-local subdivision: the live mark and re-form passes at half the active object's average
    /// edge length (measured when 0), the brushed test only while <see cref="currentStatus"/> is Active, bones carried,
    /// then bounds and seam-free normals; no tangents, no label.</summary>
    public void SubdivideMeshPure2(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        RefineMainThread(mesh, new RefineVariant(AlwaysBrushed: false, Bones: true, SeamFreeNormals: true, Tangents: false));
    }

    /// <summary>As <see cref="SubdivideMeshPure2"/> against the stored average edge length as it stands (a stored 0 leaves
    /// the mesh as it was, with a log line); sets <see cref="IsMonoSubmesh"/> on and leaves it on.</summary>
    public void SubdivideMeshPure(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        IsMonoSubmesh = true;
        RefineMainThread(mesh, new RefineVariant(AlwaysBrushed: false, Bones: true, SeamFreeNormals: true, Tangents: false, StoredAverage: true));
    }

    /// <summary>Whole-mesh subdivision on the calling thread: the live kernel at half the stored average edge length, bones
    /// and bind poses carried (the default weight on an unskinned mesh), the first frame of every blend shape carried;
    /// engine normals and bounds, flags cleared, "matint count" line, vertex label and statistics.</summary>
    public void SubdivideStandard(Mesh mesh) => SubdivideStandardCore(mesh, allFrames: false);

    /// <summary>As <see cref="SubdivideStandard"/> with every frame of every blend shape, without the log line and the
    /// label.</summary>
    public void SubdivideStandardv2(Mesh mesh) => SubdivideStandardCore(mesh, allFrames: true);

    void SubdivideStandardCore(Mesh mesh, bool allFrames)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var st = ActiveState() ?? throw new InvalidOperationException("There is no active object to subdivide.");
        if (st.avgPointDist == 0)
        {
            AppMessages.myLog("Subdivide: the average edge length is 0; the mesh stays as it was");
            return;
        }
        var t = TopoMesh.Read(mesh, true, 0b1111, currentObject);
        var shapes = ReadShapes(mesh, allFrames);
        var r = SubdivideKernel.Run(t, new SubdivideOptions(st.avgPointDist * 0.5f, maskWeight, currentStatus == SculptStatus.Active,
            IsBrushedArray, KeepSources: shapes.Count > 0));
        foreach (var s in shapes)
            for (int f = 0; f < s.Frames.Count; f++) s.Frames[f] = (s.Frames[f].Weight, Blend(s.Frames[f].Deltas, r.Sources!));
        if (!RebuildWrite.Try(mesh, allFrames ? nameof(SubdivideStandardv2) : nameof(SubdivideStandard),
                () => TopoMesh.Write(mesh, r.V, r.Lists, r.C, r.UV, t.Bind, r.Counts, r.Weights)))
            return;
        matint = r.Lists.Length;
        if (!allFrames) Log.Info("matint count " + matint.ToString(EngineCulture.Culture));
        if (r.Counts == null) BoneWeight1Create(mesh);
        mesh.ClearBlendShapes();
        int n = mesh.VertexCount;
        foreach (var s in shapes)
            foreach (var (w, d) in s.Frames) mesh.AddBlendShapeFrame(s.Name, w, d, new Vector3[n], new Vector3[n]);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        IsBrushedArray = new bool[n];
        if (!allFrames) ShowVertexCount(n);
    }

    sealed record ShapeFrames(string Name, List<(float Weight, Vector3[] Deltas)> Frames);

    static List<ShapeFrames> ReadShapes(Mesh mesh, bool allFrames)
    {
        var r = new List<ShapeFrames>(mesh.BlendShapeCount);
        int n = mesh.VertexCount;
        for (int s = 0; s < mesh.BlendShapeCount; s++)
        {
            int frames = allFrames ? mesh.GetBlendShapeFrameCount(s) : Math.Min(1, mesh.GetBlendShapeFrameCount(s));
            var list = new List<(float, Vector3[])>(frames);
            for (int f = 0; f < frames; f++)
            {
                var d = new Vector3[n];
                mesh.GetBlendShapeFrameVertices(s, f, d, null, null);
                list.Add((mesh.GetBlendShapeFrameWeight(s, f), d));
            }
            r.Add(new ShapeFrames(mesh.GetBlendShapeName(s), list));
        }
        return r;
    }

    // A per-vertex channel through the kernel's sources, blended as the positions are.
    static Vector3[] Blend(Vector3[] d, int[] src)
    {
        var r = new Vector3[src.Length / 4];
        for (int o = 0; o < r.Length; o++)
        {
            var x = (d[src[4 * o]] + d[src[4 * o + 1]]) * 0.5f;
            var y = (d[src[4 * o + 2]] + d[src[4 * o + 3]]) * 0.5f;
            r[o] = (x + y) * 0.5f;
        }
        return r;
    }
}

internal static partial class VariantRegistry
{
    static IEnumerable<VariantRow> SubdivideRows()
    {
        yield return Call("SculptEngine.SubdivideMeshPure2", "SculptEngine.SubdivideMesh", c => c.RequireEngine().SubdivideMeshPure2(c.Mesh));
        yield return Call("SculptEngine.SubdivideMeshPure", "SculptEngine.SubdivideMesh", c => c.RequireEngine().SubdivideMeshPure(c.Mesh));
        yield return Call("SculptEngine.SubdivideStandard", "SculptEngine.SubdivideStandardJob", c => c.RequireEngine().SubdivideStandard(c.Mesh));
        yield return Call("SculptEngine.SubdivideStandardv2", "SculptEngine.SubdivideStandardJob", c => c.RequireEngine().SubdivideStandardv2(c.Mesh));
    }
}
