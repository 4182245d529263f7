/*
 * Breaks a well-formed quad in one way per case and checks what MeshValidator says about it. The
 * switch picks the damage by the case's name, so a name in Faults must equal its label exactly; a
 * name with no label would leave the mesh intact. Validate has to return a single problem
 * containing the paired text, and AssertValid has to throw with that text too.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Engine;

[Collection("Statics")] // the 16-bit case logs a warning
public class MeshValidatorTests
{
    /// <summary>
    /// Carries normals and UVs as well as positions because some cases damage one entry of those
    /// arrays. It is built anew for each case, so damage does not carry over.
    /// </summary>
    static Mesh Quad()
    {
        var m = new Mesh("fixture") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)] };
        m.Triangles = [0, 1, 2, 0, 2, 3];
        m.Uv = [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX];
        m.RecalculateNormals();
        return m;
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "index past the end", "out of range" },
        { "negative index", "out of range" },
        { "NaN position", "vertices: non-finite" },
        { "infinite normal", "normals: non-finite" },
        { "NaN in UV 0", "uv0: non-finite" },
        { "NaN colour", "colors: non-finite" },
        { "triangle list of 4 indices", "not a multiple of 3" },
        { "quad list of 6 indices", "not a multiple of 4" },
        { "index above 65535 on 16 bits", "does not fit IndexFormat.UInt16" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Validate_ReportsEachFault(string fault, string expected)
    {
        var m = Quad();
        // Shows the mesh is clean first, so a later problem can only come from the switch.
        Assert.Empty(MeshValidator.Validate(m));
        switch (fault)
        {
            // Four vertices allow the indices 0 to 3, so 4 is the first one out of range.
            case "index past the end": m.SetTriangles([0, 1, 4], 0); break;
            case "negative index": m.SetTriangles([0, -1, 2], 0); break;
            case "NaN position": { var v = m.Vertices; v[2].Y = float.NaN; m.SetVertices(v); break; }
            case "infinite normal": { var n = m.Normals; n[1].Z = float.PositiveInfinity; m.Normals = n; break; }
            case "NaN in UV 0": { var uv = m.Uv; uv[3].X = float.NaN; m.Uv = uv; break; }
            case "NaN colour": m.Colors = [Color.White, Color.White, new Color(float.NaN, 0, 0), Color.White]; break;
            // The indices themselves are in range here; only the count is wrong, as 4 leaves one
            // over after a triangle.
            case "triangle list of 4 indices": m.SetTriangles([0, 1, 2, 3], 0); break;
            case "quad list of 6 indices": m.SetIndices([0, 1, 2, 3, 0, 1], MeshTopology.Quads, 0); break;
            case "index above 65535 on 16 bits":
                // With 70,000 vertices, index 65,536 is in range, so the 16-bit limit of 65,535 is
                // the only rule broken.
                m.Vertices = new Vector3[70_000];
                m.SetTriangles([0, 1, 65_536], 0);
                break;
        }
        var problems = MeshValidator.Validate(m);
        Assert.Single(problems);
        Assert.Contains(expected, problems[0]);
        var e = Assert.Throws<InvalidOperationException>(() => MeshValidator.AssertValid(m));
        Assert.Contains(expected, e.Message);
    }
}
