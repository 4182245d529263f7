/*
 * Tests filling a cube grid from triangle meshes: the shell fill marks the cubes a surface
 * touches, and the inside fill also closes the space between entering and leaving surfaces along
 * z. Boxes aligned with grid planes give exact counts, a sphere stands for curved shapes, and
 * Column reduces the inside fill to a single line of cubes. Further tests follow the helpers that
 * gather child meshes, bounds and grids, and the Test component that draws a filled grid.
 * VoxelScope supplies the engine and the mesh objects.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Korvane;
using static Tarvex.Korvane.Voxelization;

namespace Tarvex.Tests.VoxelMeshing;

[Collection("Statics")]
public class VoxelFillTests
{
    static bool[,,] Copy(bool[,,] a) => (bool[,,])a.Clone();

    // The unit cube spans −0.5 to 0.5; with origin −1 and side 0.25 its faces lie on the grid planes 2 and 6.
    static AABCGrid BoxGrid() => new(8, 8, 8, 0.25f, new Vector3(-1));

    [Fact]
    public void ShellOfABoxOnGridPlanesHoldsItsFaces()
    {
        using var scope = new VoxelScope();
        var box = VoxelScope.Holder(Primitives.Cube(1f));
        var plain = BoxGrid();
        plain.FillGridWithSceneObjectMeshShell(box);
        var withSums = BoxGrid();
        // Asking for normal sums must not change which cubes are set; it makes the grid keep
        // cubeNormalSum as well.
        withSums.FillGridWithSceneObjectMeshShell(box, true);
        Assert.NotNull(withSums.cubeNormalSum);
        Assert.Equal(withSums.cubeSet, plain.cubeSet);
        // A face on grid plane p visits the cubes of index p on its axis (lo = hi = p): the cubes 2 to 6 with an index
        // of 2 or 6, the faces of a 5 × 5 × 5 block.
        for (int i = 2; i <= 6; i++)
            for (int j = 2; j <= 6; j++)
                foreach (int k in (int[])[2, 6])
                {
                    Assert.True(plain.cubeSet[i, j, k], $"z face cube {i},{j},{k}");
                    Assert.True(plain.cubeSet[k, i, j], $"x face cube {k},{i},{j}");
                    Assert.True(plain.cubeSet[i, k, j], $"y face cube {i},{k},{j}");
                }
        // A 5 × 5 × 5 block less its 3 × 3 × 3 core leaves 98 cubes.
        Assert.Equal(125 - 27, plain.GetSetAABCCount());
        Assert.False(plain.cubeSet[3, 3, 3]);
        Assert.False(plain.cubeSet[0, 3, 3]);
    }

    [Fact]
    public void InsideFillOfABoxSetsEveryEnclosedCube()
    {
        using var scope = new VoxelScope();
        var box = VoxelScope.Holder(Primitives.Cube(1f));
        var g = BoxGrid();
        g.FillGridWithSceneObjectMesh(box);
        // The inside fill leaves no normal sums on the grid, unlike the shell fill called with
        // true.
        Assert.Null(g.cubeNormalSum);
        for (int i = 2; i <= 6; i++) for (int j = 2; j <= 6; j++) for (int k = 2; k <= 6; k++) Assert.True(g.cubeSet[i, j, k]);
        // The 98 shell cubes plus the 27 enclosed ones; the exact count rules out cubes set beyond
        // the block.
        Assert.Equal(125, g.GetSetAABCCount());
    }

    [Fact]
    public void InsideFillOfASphereClosesEveryColumn()
    {
        using var scope = new VoxelScope();
        var ball = VoxelScope.Holder(Primitives.Sphere(1f, 24, 16));
        var shell = CreateGridWithSceneObjectMesh(ball, 0.1f, false, false);
        var solid = CreateGridWithSceneObjectMesh(ball, 0.1f, false, true);
        Assert.Equal((shell.width, shell.height, shell.depth), (solid.width, solid.height, solid.depth));
        int extra = 0;
        // Walks the columns along z, the direction of the inside fill. Shell cubes must survive
        // it, and a sphere is convex, so a filled column holds at most one unbroken run.
        for (int i = 0; i < solid.width; i++)
            for (int j = 0; j < solid.height; j++)
            {
                int runs = 0;
                for (int k = 0; k < solid.depth; k++)
                {
                    if (shell.cubeSet[i, j, k]) Assert.True(solid.cubeSet[i, j, k]);
                    else if (solid.cubeSet[i, j, k]) extra++;
                    if (solid.cubeSet[i, j, k] && (k == 0 || !solid.cubeSet[i, j, k - 1])) runs++;
                }
                Assert.InRange(runs, 0, 1);
            }
        Assert.True(extra > 0);
        Assert.True(solid.IsAABCSet(11, 11, 11));
    }

    /// <summary>Column (2, 2) (x and y from 1 to 2) of a 5 × 5 × 9 grid of side 1 after an inside fill of the given triangles.</summary>
    static bool[] Column(params Mesh[] meshes)
    {
        // The origin is shifted by −1 in x and y, so index 2 covers 1 to 2 there, while index k on
        // z covers k to k + 1. The meshes are filled into this one grid in turn.
        var g = new AABCGrid(5, 5, 9, 1, new Vector3(-1, -1, 0));
        foreach (var m in meshes) g.FillGridWithSceneObjectMesh(VoxelScope.Holder(m, renderer: false));
        return Enumerable.Range(0, 9).Select(k => g.cubeSet[2, 2, k]).ToArray();
    }

    /// <summary>
    /// Vertex order decides the direction: (0, 2, 0) × (2, 0, 0) = (0, 0, −4) points down z and
    /// enters, and the swapped order gives +4 and leaves. The gap is filled when an entry is
    /// followed by a leave; a lone one sets no more than the cubes it touches.
    /// </summary>
    [Fact]
    public void InsideFillRuns()
    {
        using var scope = new VoxelScope();
        // Entering at plane 2 sets cube 2, leaving at plane 4 cube 4: the one cube between is enclosed.
        var both = VoxelScope.MeshOf(
            [new(0.5f, 0.5f, 2), new(0.5f, 2.5f, 2), new(2.5f, 0.5f, 2), new(0.5f, 0.5f, 4), new(2.5f, 0.5f, 4), new(0.5f, 2.5f, 4)],
            [0, 1, 2, 3, 4, 5]);
        Assert.Equal([false, false, true, true, true, false, false, false, false], Column(both));
        // A lone entering triangle leaves the trailing run clear.
        Assert.Equal([false, false, true, false, false, false, false, false, false],
            Column(VoxelScope.MeshOf([new(0.5f, 0.5f, 2), new(0.5f, 2.5f, 2), new(2.5f, 0.5f, 2)], [0, 1, 2])));
        // A vertical wall (sum 0) opens no run before a leaving triangle.
        var wallThenLeave = VoxelScope.MeshOf(
            [new(1.5f, 0.2f, 0.5f), new(1.5f, 2.8f, 0.5f), new(1.5f, 0.2f, 1.5f), new(0.5f, 0.5f, 6), new(2.5f, 0.5f, 6), new(0.5f, 2.5f, 6)],
            [0, 1, 2, 3, 4, 5]);
        var col = Column(wallThenLeave);
        // The wall spans z from 0.5 to 1.5 and so touches cubes 0 and 1. Its normal lies along x
        // and adds nothing to the z sum.
        Assert.True(col[0] && col[1]);
        Assert.False(col[2] || col[3] || col[4] || col[5]);
        Assert.True(col[6]);
    }

    [Fact]
    public void ChildrenAndBounds()
    {
        using var scope = new VoxelScope();
        var root = new SceneObject("root");
        var a = VoxelScope.Holder(Primitives.Cube(1f), "a", parent: root.Transform);
        var a1 = VoxelScope.Holder(Primitives.Cube(1f), "a1", parent: a.Transform);
        var b = new SceneObject("b");
        b.Transform.SetParent(root.Transform, false);
        var b1 = VoxelScope.Holder(Primitives.Cube(1f), "b1", parent: b.Transform);
        b1.Transform.LocalPosition = new Vector3(5, 5, 5);
        // The order is depth first, parent before child. The root and b have no mesh and are left
        // out, yet the search goes on below b.
        Assert.Equal([a, a1, b1], GetChildrenWithMesh(root));
        var bounds = GetTotalBoundsOfSceneObject(root);
        Assert.Equal(new Vector3(-0.5f), bounds.Min);
        Assert.Equal(new Vector3(5.5f), bounds.Max);
        var grids = CreateMultipleGridsWithSceneObjectMesh(root, 0.25f, false);
        Assert.Equal(3, grids.Count);
        // An edge of 1 at side 0.25 takes 4 cubes, and the grids come out two cubes larger per
        // axis.
        Assert.All(grids, g => Assert.Equal((6, 6, 6), (g.width, g.height, g.depth)));
        // Passing true keeps the world position, so b1 stays at (5, 5, 5) through both moves and
        // its box still ends at 5.5.
        b1.Transform.SetParent(null, true);
        var lone = new SceneObject("lone");
        lone.Transform.Position = new Vector3(3, 3, 3);
        b1.Transform.SetParent(lone.Transform, true);
        var lb = GetTotalBoundsOfSceneObject(lone);
        Assert.Equal(Vector3.Zero, lb.Min); // no renderer on the root: the box also encloses the origin
        Assert.Equal(new Vector3(5.5f), lb.Max);
    }

    [Fact]
    public void ObjectWithRendererButNoMeshFails()
    {
        using var scope = new VoxelScope();
        var o = new SceneObject("bare");
        o.AddComponent<MeshRenderer>();
        Assert.Throws<NullReferenceException>(() => new AABCGrid(2, 2, 2, 1).FillGridWithSceneObjectMeshShell(o));
    }

    [Fact]
    public void DebugShellLogsItsDescription()
    {
        using var scope = new VoxelScope();
        var g = BoxGrid();
        // Debug has to be switched on before the fill, because the report is logged as part of it.
        g.SetDebug(true);
        g.FillGridWithSceneObjectMeshShell(VoxelScope.Holder(Primitives.Cube(1f)));
        var lines = Log.Recent().Select(e => e.Message).ToList();
        Assert.Equal("Start:", lines[0]);
        Assert.Contains("Triangles: 12", lines);
        Assert.Contains("Size: 8,8,8", lines);
        Assert.Contains("\t\tAABCGrid Description:", lines);
        Assert.Equal(["Grid Evaluation Ended!", "End: "], [lines[^3], lines[^1]]);
        Assert.StartsWith("Time spent: ", lines[^2]);
    }

    [Fact]
    public void TestSceneDrawsHalfTransparentRedCubesAtTheSetCubes()
    {
        using var scope = new VoxelScope();
        var o = VoxelScope.Holder(Primitives.Cube(1f), "shape");
        var test = o.AddComponent<Test>();
        test.cubeSide = 0.25f;
        scope.Engine.Frames(2);
        Assert.Empty(scope.Engine.Backend.DebugCubes); // the frame loop never raises the step
        DebugShapes.Raise();
        var grid = Assert.Single(test.aABCGrids!)!;
        var cubes = scope.Engine.Backend.DebugCubes;
        Assert.Equal(grid.GetSetAABCCount(), cubes.Count);
        Assert.All(cubes, c => Assert.Equal((new Color(1, 0, 0, 0.5f), new Vector3(0.25f)), (c.Color, c.Size)));
        // Drawing follows this iterator's order, so the first set cube is the first one drawn. Its
        // position is the offset from the grid centre with the centre added back.
        var set = new AABCGrid.AABCGridSetAABCIterator(grid);
        var first = set.Next();
        Assert.Equal(grid.GetAABCCenterFromGridCenter(first.x, first.y, first.z) + grid.GetCenter(), cubes[0].Center);
        // Raising the step appends to the recorded cubes, so they are cleared before the next
        // drawing is counted.
        cubes.Clear();
        test.drawEmptyCube = true;
        test.meshShellPositionFromObject = new Vector3(0, 10, 0);
        DebugShapes.Raise();
        var size = grid.GetSize();
        Assert.Equal(size.x * size.y * size.z, cubes.Count);
        Assert.Equal(size.x * size.y * size.z - grid.GetSetAABCCount(), cubes.Count(c => c.Color == new Color(0, 1, 0, 1)));
        Assert.Equal(grid.GetAABCCenterFromGridCenter(0, 0, 0) + grid.GetCenter() + new Vector3(0, 10, 0), cubes[0].Center);
        cubes.Clear();
        // Switching the shell off silences the empty cubes too, although drawEmptyCube is still
        // true.
        test.drawMeshShell = false;
        DebugShapes.Raise();
        Assert.Empty(cubes);
    }
}
