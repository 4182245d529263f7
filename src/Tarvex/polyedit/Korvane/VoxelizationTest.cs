/*
 * Builds voxel grids once at start, then visits every cell of each grid at each debug draw and
 * draws a cube for the set ones. The grid list links the two steps: until Start fills it, drawing
 * returns at once. The self-test stands apart from both; it makes its own one-cell grid and only
 * logs results.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>Builds cube grids from its own object when it starts and draws them as debug cubes; carries a self-test of the triangle–cube test.</summary>
public sealed class Test : Behaviour
{
    public bool drawMeshShell = true;
    public bool drawMeshInside = true;
    public bool drawEmptyCube;
    public bool includeChildren = true;
    public bool createMultipleGrids = true;
    public Vector3 meshShellPositionFromObject = Vector3.Zero;
    /// <summary>
    /// Used twice: Start hands it to the grid builder and DrawMeshShell takes it as the drawn edge
    /// length, so a change after Start resizes the drawn cubes but not the existing cells.
    /// </summary>
    public float cubeSide = 0.1f;
    public List<Voxelization.AABCGrid?>? aABCGrids;

    static readonly Color SetColour = new(1, 0, 0, 0.5f);
    static readonly Color ClearColour = new(0, 1, 0, 1);

    public override void Start()
    {
        // Separate grids need both flags; with either one off, the list holds a single entry, and
        // includeChildren still goes to the builder.
        if (createMultipleGrids && includeChildren)
            aABCGrids = [.. Voxelization.CreateMultipleGridsWithSceneObjectMesh(SceneObject, cubeSide, drawMeshInside)];
        else
            aABCGrids = [Voxelization.CreateGridWithSceneObjectMesh(SceneObject, cubeSide, includeChildren, drawMeshInside)];
    }

    public override void OnDrawDebugShapes()
    {
        DebugShapes.Color = SetColour;
        DrawMeshShell();
    }

    public void DrawMeshShell()
    {
        if (aABCGrids == null) return;
        var edge = new Vector3(cubeSide);
        foreach (var grid in aABCGrids)
        {
            // Turning drawMeshShell off also hides the empty cubes, whatever drawEmptyCube says.
            if (!drawMeshShell || grid == null) continue;
            var size = grid.GetSize();
            for (int i = 0; i < size.x; i++)
                for (int j = 0; j < size.y; j++)
                    for (int k = 0; k < size.z; k++)
                    {
                        // The cell centre is relative to the grid's centre, so that centre is
                        // added back before the display offset.
                        var position = meshShellPositionFromObject + grid.GetAABCCenterFromGridCenter(i, j, k) + grid.GetCenter();
                        if (grid.IsAABCSet(i, j, k)) { DebugShapes.Color = SetColour; DebugShapes.DrawCube(position, edge); }
                        else if (drawEmptyCube) { DebugShapes.Color = ClearColour; DebugShapes.DrawCube(position, edge); }
                    }
        }
    }

    public void TestTriangleIntersectionAABC()
    {
        var grid = new Voxelization.AABCGrid(1, 1, 1, 1, new Vector3(1, 1, 1));
        Log.Info("aabc vertices:");
        var corners = grid.GetAABCCorners(0, 0, 0);
        for (int i = 0; i < 8; i++)
            Log.Info("Vertex " + i.ToString(CultureInfo.InvariantCulture) + ": " + Voxelization.VectorText(corners[i]));
        Vector3[] a = [new(1, 1, 1), new(1, 2, 1), new(2, 1, 2)];
        Vector3[] b = [new(2, 1, 1), new(1, 2, 1), new(1, 1, 2)];
        // A degenerate triangle, one point three times, for which a miss is the expected result.
        Vector3[] c = [new(-1, -1, -2), new(-1, -1, -2), new(-1, -1, -2)];
        Log.Info(grid.TriangleIntersectAABC(a, 0, 0, 0)
            ? "Triangle A intersect the AABC, Test is OK" : "Triangle A doesn't intersect the AABC, Test is NOT OK");
        Log.Info(grid.TriangleIntersectAABC(b, 0, 0, 0)
            ? "Triangle B intersect the AABC, Test is OK" : "Triangle B doesn't intersect the AABC, Test is NOT OK");
        Log.Info(grid.TriangleIntersectAABC(c, 0, 0, 0)
            ? "Triangle C intersect the AABC, Test is NOT OK" : "Triangle C doesn't intersect the AABC, Test is OK");
    }
}
