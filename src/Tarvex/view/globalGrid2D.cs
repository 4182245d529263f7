using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// A square grid of line objects on the horizontal plane through the world origin, with an optional coarser grid. Each
/// line is an instance of <see cref="lineObj"/> (a mesh one unit long along its forward axis from its pivot, unit
/// cross-section) scaled to (wire, wire, length). A grid whose cell size is not a positive finite number, or whose
/// rounded count is negative, builds no lines.
/// </summary>
public class globalGrid2D : Behaviour
{
    /// <summary>Most cells per grid side; larger counts build nothing.</summary>
    public const int MaxCells = 10000;

    public float cellSize = 1f, wireSize = 0.06f;
    public Material? material;
    public float outterCellSize = 10f, outterWireSize = 0.2f;
    public Material? outterMaterial;
    public bool outterCell = true;
    public float gridSize = 12f;
    public bool endLine = true;
    public SceneObject? lineObj;
    public bool regenerateGrid;

    public override void Start() => Build();

    public override void Update()
    {
        if (!regenerateGrid) return;
        foreach (var c in Transform.Children.ToArray()) SceneObject.DestroyImmediate(c.SceneObject);
        Build();
        regenerateGrid = false;
    }

    /// <summary>Builds the fine grid, then the coarse one when <see cref="outterCell"/> is set.</summary>
    public void Build()
    {
        BuildGrid(cellSize, wireSize, material);
        if (outterCell) BuildGrid(outterCellSize, outterWireSize, outterMaterial);
    }

    /// <summary>Cell count of a grid: side / cell rounded half to even; −1 when the cell size is not positive and finite.</summary>
    public int CellCount(float cell)
    {
        if (!(cell > 0) || !float.IsFinite(cell) || !float.IsFinite(gridSize)) return -1;
        double n = Math.Round((double)gridSize / cell, MidpointRounding.ToEven);
        return n > MaxCells ? -1 : (int)n;
    }

    void BuildGrid(float c, float w, Material? mat)
    {
        int n = CellCount(c);
        if (n < 0) return;
        for (int i = 0; i <= n; i++)
            if ((i > 0 && i < n) || endLine) Pair(i, c, n, w, mat);
    }

    void Pair(int i, float c, int n, float w, Material? mat)
    {
        float h = n * c / 2f, along = i * c - h;
        Line(new Vector3(-h, 0, along), new Vector3(h, 0, along), w, mat);
        Line(new Vector3(along, 0, -h), new Vector3(along, 0, h), w, mat);
    }

    void Line(Vector3 from, Vector3 to, float w, Material? mat)
    {
        var o = lineObj != null ? SceneObject.Instantiate(lineObj, Transform) : new SceneObject("Line");
        if (lineObj == null) o.Transform.SetParent(Transform, false);
        if (!o.ActiveSelf) o.SetActive(true);
        if (mat != null && o.GetComponent<MeshRenderer>() is { } r) r.SharedMaterial = mat;
        o.Transform.Position = from;
        float length = Vector3.Distance(from, to);
        if (length > 0) o.Transform.LookAt(to);
        o.Transform.LocalScale = new Vector3(w, w, length);
    }
}
