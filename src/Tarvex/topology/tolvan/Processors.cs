/*
 * Mesh operations whose settings are public fields, read when Calculate runs. Each Calculate first
 * calls the base, which reports the processor's name with progress 0. The crease and attribute
 * processors then act on the mesh directly, while the simplify and subdivide ones pack their
 * fields into a parameter object and pass the mesh by reference to a worker created for that call.
 * Those two choose a per-platform value through platformID, so SetBuildPlatform has to come before
 * Calculate for an override to apply.
 */
namespace Tarvex.TolvanMesh;

/// <summary>Marks creases from stored normals, edge angles or material seams; recomputes normals when the stored ones no longer fit.</summary>
public class TMCreaseDetectProcessor : Processor
{
    public bool creasesFromNormals = true;
    public bool creasesFromEdgeAngles;
    public float minEdgeAngle = 50f;
    public bool creasesFromMaterialSeams;

    public override string Name() => "Detect Creases";

    public override void Calculate(ref MeshEdges mesh, object? parentProgram)
    {
        base.Calculate(ref mesh, parentProgram);
        // Clearing comes first so that creases already on the mesh don't mix with those of the
        // enabled sources; with every source off, the mesh ends with none.
        CreaseDetect.ClearAllCreases(mesh);
        // Stays true when no source is enabled, since the cleared creases may no longer match the
        // stored normals.
        bool recalc = true;
        if (creasesFromNormals)
        {
            CreaseDetect.MarkCreasesFromFaceNormals(mesh, 1f);
            // Creases read from the stored normals already agree with them, so the normals are
            // kept. This has to precede the two blocks below: either one sets the flag back to
            // true, as its creases need not match those normals.
            recalc = false;
        }
        if (creasesFromEdgeAngles)
        {
            CreaseDetect.MarkCreasesFromEdgeAngles(mesh, minEdgeAngle, 1f);
            recalc = true;
        }
        if (creasesFromMaterialSeams)
        {
            CreaseDetect.MarkCreasesFromMaterialSeams(mesh, 1f);
            recalc = true;
        }
        if (recalc) mesh.CalculateFaceVertexNormalsFromEdgeCreases();
    }
}

/// <summary>Merges materials and drops attribute channels by clearing their flags (the stored data stays).</summary>
public class TMFilterAttributesProcessor : Processor
{
    public enum MaterialOption { PassThrough = 0, Merge = 1 }
    public enum Option { PassThrough = 0, Remove = 1 }

    public MaterialOption materials = MaterialOption.PassThrough;
    public Option vertexColors = Option.PassThrough;
    public Option uv1Option = Option.PassThrough;
    public Option uv2Option = Option.PassThrough;
    public Option skin = Option.PassThrough;

    public override string Name() => "Filter Attributes";

    public override void Calculate(ref MeshEdges mesh, object? parentProgram)
    {
        base.Calculate(ref mesh, parentProgram);
        if (materials == MaterialOption.Merge)
        {
            // The count and the face indices change together, so that index 0 is valid for the
            // single remaining material.
            mesh.numMaterials = 1;
            for (int f = 0; f < mesh.faces.Count; f++) mesh.faces[f].material = 0;
        }
        if (vertexColors == Option.Remove) mesh.hasVertexColors = false;
        if (uv1Option == Option.Remove) mesh.hasUV1 = false;
        if (uv2Option == Option.Remove) mesh.hasUV2 = false;
        // Code that tests the flag changes course too: Ops.RemoveDoubleVertices, run after this,
        // welds by position alone.
        if (skin == Option.Remove) mesh.hasBoneWeights = false;
    }
}

/// <summary>Runs the edge-collapse simplifier toward a triangle count, with per-platform targets.</summary>
public class TMSimplifyProcessor : Processor
{
    public int targetTriangleCount;
    /// <summary>
    /// Entry i pairs with entry i of ttcOverrideTargetTriangleCount; entries beyond the shorter
    /// array are ignored.
    /// </summary>
    public string[] ttcOverridePlatform = [];
    public int[] ttcOverrideTargetTriangleCount = [];
    public bool allowVertexReposition = true;
    public bool preventNonManifoldEdges;
    public bool recalculateNormals;
    public float borders = 1f;
    public float creases;
    public float uvSeams = 1f;
    public float uv2Seams;
    public float materialSeams = 1f;
    public float boneWeightProtection = 1f;
    public float vertexColorProtection = 1f;
    public bool advancedSettingsVisible;


    public override string Name() => "Simplify";

    /// <summary>
    /// Looks at the platform names only, so it is true even when no name has a paired count.
    /// </summary>
    public override bool IsPlatformDependent() => ttcOverridePlatform.Length > 0;

    public int TargetFor(string platform)
    {
        // The first exact, case-sensitive match wins. With platforms A and B but the single count
        // 500, A gets 500 and B falls through to targetTriangleCount, as does an empty or null
        // platform.
        if (!string.IsNullOrEmpty(platform))
            for (int i = 0; i < ttcOverridePlatform.Length && i < ttcOverrideTargetTriangleCount.Length; i++)
                if (ttcOverridePlatform[i] == platform) return ttcOverrideTargetTriangleCount[i];
        return targetTriangleCount;
    }

    public override void Calculate(ref MeshEdges mesh, object? parentProgram)
    {
        base.Calculate(ref mesh, parentProgram);
        // Passing ReportProgress puts "Simplify: " before the worker's non-empty messages and
        // forwards them to this processor's own delegate.
        var simplify = new Simplify { progressDelegate = ReportProgress };
        simplify.Execute_Original(ref mesh, BuildParameters());
        // Runs after the collapse so that the normals are computed on the mesh the simplifier
        // leaves in the reference.
        if (recalculateNormals) mesh.CalculateFaceVertexNormalsFromEdgeCreases();
    }

    /// <summary>The simplifier's parameters from these fields and <see cref="Processor.platformID"/>.</summary>
    public SimplifyParameters BuildParameters() => new()
    {
        targetFaceCount = TargetFor(platformID),
        recalculateVertexPositions = allowVertexReposition,
        preventNonManifoldEdges = preventNonManifoldEdges,
        borderWeight = borders,
        creaseWeight = creases,
        uvSeamWeight = uvSeams,
        uv2SeamWeight = uv2Seams,
        materialSeamWeight = materialSeams,
        boneWeightProtection = boneWeightProtection,
        vertexColorProtection = vertexColorProtection,
    };
}

/// <summary>Runs the quad subdivider, with per-platform iteration counts.</summary>
public class TMSubdivideQProcessor : Processor
{
    public enum NormalMode { Interpolate = 0, Recalculate = 1 }

    public bool trisToQuads = true;
    public float trisToQuadsMaxEdgeAngle = 30f;
    public NormalMode normalMode = NormalMode.Recalculate;
    public int iterations = 1;
    /// <summary>
    /// Paired by index with iterationsOverride, under the same rule as the simplifier's override
    /// arrays.
    /// </summary>
    public string[] iterationsOverridePlatform = [];
    public int[] iterationsOverride = [];


    public override string Name() => "Subdivide (Quads)";

    public override bool IsPlatformDependent() => iterationsOverridePlatform.Length > 0;

    public int IterationsFor(string platform)
    {
        // An override is returned as it stands, zero included: with iterations 1 and an override
        // of 0 for A, A gets 0 and other platforms get 1.
        if (!string.IsNullOrEmpty(platform))
            for (int i = 0; i < iterationsOverridePlatform.Length && i < iterationsOverride.Length; i++)
                if (iterationsOverridePlatform[i] == platform) return iterationsOverride[i];
        return iterations;
    }

    public override void Calculate(ref MeshEdges mesh, object? parentProgram)
    {
        base.Calculate(ref mesh, parentProgram);
        var sub = new SubdivideQ { progressDelegate = ReportProgress };
        // Normals are not touched here afterwards; normalMode reaches the subdivider as the
        // recalculateNormals flag, true only for Recalculate.
        sub.Execute(ref mesh, BuildParameters());
    }

    /// <summary>The subdivider's parameters from these fields and <see cref="Processor.platformID"/>.</summary>
    public SubdivideQParameters BuildParameters() => new()
    {
        trisToQuads = trisToQuads,
        trisToQuadsMaxAngle = trisToQuadsMaxEdgeAngle,
        iterations = IterationsFor(platformID),
        recalculateNormals = normalMode == NormalMode.Recalculate,
    };
}
