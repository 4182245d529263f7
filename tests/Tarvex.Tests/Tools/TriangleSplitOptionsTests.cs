/*
 * Checks the options of TriangleTools.Subdivide on the two-triangle square: how the list names
 * triangles, where the parts are written, and which choices a layout refuses. Split runs one
 * subdivision on a fresh square and returns vertices, indices and index counts per submesh for
 * exact comparison. Other tests call Subdivide directly, to see that a refusal leaves the mesh as
 * it was.
 */
using System.Numerics;
using Plexa;
using Tarvex.Engine;

namespace Tarvex.Tests.Tools;

// The toolkit's one split entry: list forms, the two layouts and the choices each takes.
[Collection("Statics")]
public class TriangleSplitOptionsTests
{
    static (Vector3[] V, int[] T, int[] S) Split(TriangleSplitOptions o)
    {
        // Two submeshes with one triangle each, so growth in the wrong submesh shows in S.
        var m = TriangleToolkitTests.Square(2);
        Assert.True(TriangleTools.Subdivide(m, o));
        Assert.Empty(MeshValidator.Validate(m));
        return (m.Vertices, m.Triangles, [m.GetTriangles(0).Length, m.GetTriangles(1).Length]);
    }

    // Triangle 1 named three ways, with entries that name nothing beside it (past the end, another corner's place).
    [Theory]
    [InlineData(TriangleListForm.Numbers, new[] { 1, 7, -1 })]
    [InlineData(TriangleListForm.FirstCorners, new[] { 3, 4, 12 })]
    [InlineData(TriangleListForm.ThirdCorners, new[] { 5, 3, 11 })]
    public void Every_list_form_names_the_same_triangles(TriangleListForm form, int[] list)
    {
        foreach (var layout in new[] { SplitLayout.Grouped, SplitLayout.Appended })
        {
            var want = Split(new() { Triangles = [1], Layout = layout });
            // Triangle 1 owns index places 3, 4 and 5, so its first corner is place 3 and its
            // third is place 5. With 6 places in all, 11 and 12 are past the end.
            var got = Split(new() { Triangles = list, Form = form, Layout = layout });
            Assert.Equal(want.V, got.V);
            Assert.Equal(want.T, got.T);
        }
    }

    [Fact]
    public void Appended_parts_follow_their_submesh_and_grouped_ones_stay_in_place()
    {
        // Triangle 1 = (2, 1, 3), alone in submesh 1; its midpoints are vertices 4, 5, 6 (2-1, 1-3, 3-2).
        var grouped = Split(new() { Triangles = [1], Weld = false });
        // The three corner parts come first and the middle one, 4-5-6, last.
        Assert.Equal(new[] { 0, 1, 2, 2, 4, 6, 1, 5, 4, 3, 6, 5, 4, 5, 6 }, grouped.T);
        var appended = Split(new() { Triangles = [1], Layout = SplitLayout.Appended });
        // The first corner part takes the old triangle's place; the middle part and the other two
        // corners follow.
        Assert.Equal(new[] { 0, 1, 2, 2, 4, 6, 4, 5, 6, 4, 1, 5, 6, 5, 3 }, appended.T);
        var centre = Split(new() { Triangles = [1], Center = true, Layout = SplitLayout.Appended });
        // Vertex 4 is the centre. Three parts make 9 indices in submesh 1.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 4, 4, 1, 3, 2, 4, 3 }, centre.T);
        Assert.Equal([3, 9], centre.S);
        // Closing: the unlisted triangle 0 is cut along the shared edge 1-2 at a midpoint of its own (vertex 7).
        var closed = Split(new() { Triangles = [1], Layout = SplitLayout.Appended, CloseSplitEdges = true });
        Assert.Equal([6, 12], closed.S);
        // 4 old vertices, 3 midpoints and the extra one. Vertices 4 and 7 share a position but
        // stay separate.
        Assert.Equal(8, closed.V.Length);
        Assert.Equal(closed.V[4], closed.V[7]);
    }

    [Fact]
    public void Each_layout_refuses_the_other_ones_choices_before_writing()
    {
        var m = TriangleToolkitTests.Square();
        var before = m.Triangles;
        // No layout is given, so this and the next call use Grouped, which takes neither a vertex
        // limit nor edge closing.
        Assert.Throws<ArgumentException>(() => TriangleTools.Subdivide(m, new() { MaxVertices = 10 }));
        Assert.Throws<ArgumentException>(() => TriangleTools.Subdivide(m, new() { CloseSplitEdges = true }));
        Assert.Throws<ArgumentException>(() => TriangleTools.Subdivide(m, new() { Layout = SplitLayout.Appended, Weld = true }));
        Assert.Equal(before, m.Triangles);
        Assert.Equal(4, m.VertexCount);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(6, false)]
    public void The_vertex_limit_writes_up_to_it_and_nothing_past_it(int limit, bool written)
    {
        // Splitting one triangle of the 4-vertex square adds 3 midpoints, so 7 is the exact need:
        // a limit of 7 passes and 6 fails.
        var m = TriangleToolkitTests.Square();
        var before = m.Triangles;
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        // Logged is static, so the listener must come off even when the assertion throws, or it
        // would go on collecting lines from later tests.
        Log.Logged += Listen;
        try { Assert.Equal(written, TriangleTools.Subdivide(m, new() { Triangles = [0], Layout = SplitLayout.Appended, MaxVertices = limit })); }
        finally { Log.Logged -= Listen; }
        Assert.Equal(written ? 7 : 4, m.VertexCount);
        if (!written) Assert.Equal(before, m.Triangles);
        Assert.Equal(written ? 0 : 1, lines.Count(l => l.Contains("limit of " + limit)));
    }
}
