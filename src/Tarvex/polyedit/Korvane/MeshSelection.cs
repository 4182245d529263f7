using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Korvane;

/// <summary>Which kind of component a selection picks.</summary>
public enum SelectionType { Vertex = 0, Edge = 1, Triangle = 2, Element = 3 }

/// <summary>
/// The selection record of one controller: position keys of selected welded vertices, face numbers of selected
/// triangles, edge indices and submesh numbers, each with a lookup table beside it, plus a screen drag rectangle.
/// </summary>
public sealed class MeshSelection
{
    public List<int> selectedVertices;
    public Dictionary<int, bool>? vertCheck;
    public List<int> selectedTriangles;
    public Dictionary<int, bool>? triCheck;
    public List<int> selectedEdges;
    public Dictionary<int, bool>? edgeCheck;
    public List<int> halfEdges;
    public List<int> selectedElements;
    public Dictionary<int, bool>? elementCheck;
    public List<int> selectedVerticesIDs;
    public SelectionType selectionType = SelectionType.Vertex;
    /// <summary>Drag rectangle corners in screen pixels; -1 after a finished drag.</summary>
    public float startX, startY, endX, endY;
    public Texture2D? selectionRect;

    public MeshSelection(Mesh? m)
    {
        int v = m?.VertexCount ?? 0, t = m?.TrianglesSpan.Length ?? 0, s = m?.SubMeshCount ?? 0;
        selectedVertices = new(v); vertCheck = new(v); selectedVerticesIDs = new(v);
        selectedTriangles = new(t); triCheck = new(t); selectedEdges = new(t); edgeCheck = new(t); halfEdges = new(t);
        selectedElements = new(s); elementCheck = new(s);
    }

    public MeshSelection(MeshSelection original)
    {
        ArgumentNullException.ThrowIfNull(original);
        selectedVertices = [.. original.selectedVertices];
        selectedTriangles = [.. original.selectedTriangles];
        selectedEdges = [.. original.selectedEdges];
        halfEdges = [.. original.halfEdges];
        selectedElements = [.. original.selectedElements];
        selectedVerticesIDs = [.. original.selectedVerticesIDs];
        vertCheck = original.vertCheck == null ? new() : new(original.vertCheck);
        triCheck = original.triCheck == null ? new() : new(original.triCheck);
        edgeCheck = original.edgeCheck == null ? new() : new(original.edgeCheck);
        elementCheck = original.elementCheck == null ? new() : new(original.elementCheck);
        selectionType = original.selectionType;
    }

    /// <summary>Empties the six lists; the tables keep their entries.</summary>
    public void Clear()
    {
        selectedVertices.Clear(); selectedTriangles.Clear(); selectedEdges.Clear();
        halfEdges.Clear(); selectedElements.Clear(); selectedVerticesIDs.Clear();
    }

    /// <summary>Makes each missing table, sized by the room reserved in its list.</summary>
    public void UpdateTables()
    {
        vertCheck ??= new(selectedVertices.Capacity);
        triCheck ??= new(selectedTriangles.Capacity);
        edgeCheck ??= new(selectedEdges.Capacity);
        elementCheck ??= new(selectedElements.Capacity);
    }

    /// <summary>Empties each table (making a missing one); the lists stay.</summary>
    public void ClearCheckers()
    {
        UpdateTables();
        vertCheck!.Clear(); triCheck!.Clear(); edgeCheck!.Clear(); elementCheck!.Clear();
    }

    public void StartDrag(Vector2 mousePosition)
    {
        startX = endX = mousePosition.X;
        startY = endY = mousePosition.Y;
    }

    public void Dragging(Vector2 mousePosition)
    {
        endX = mousePosition.X;
        endY = mousePosition.Y;
    }

    /// <summary>Ends the drag: true with the selection volume of <paramref name="Rays"/> when the rectangle is more than
    /// one pixel wide and high (corners put in order, then all set to -1); false and no volume otherwise.</summary>
    public bool EndDrag(Vector2 mousePosition, out Vector3[]? Frustum, Ray[] Rays)
    {
        if (MathF.Abs(endX - startX) > 1 && MathF.Abs(endY - startY) > 1)
        {
            if (startX > endX) SwapPosition(ref startX, ref endX);
            if (startY > endY) SwapPosition(ref startY, ref endY);
            Frustum = GetFrustum(Rays);
            startX = startY = endX = endY = -1;
            return true;
        }
        Frustum = null;
        return false;
    }

    public static void SwapPosition(ref float x, ref float y) => (x, y) = (y, x);

    /// <summary>The camera being rendered, else the main camera.</summary>
    static Camera? ViewCamera => Camera.Current ?? Camera.Main;

    /// <summary>The four plane normals of the volume through four corner rays, for the camera being rendered (else the main one).</summary>
    public static Vector3[] GetFrustum(Ray[] r) => GetFrustum(r, ViewCamera?.Orthographic ?? false);

    /// <summary>The four plane normals, facing out of the volume, through the corner rays of <see cref="GetRays()"/>.</summary>
    public static Vector3[] GetFrustum(Ray[] r, bool orthographic)
    {
        ArgumentNullException.ThrowIfNull(r);
        return SelectionFrustum.BuildNormals(r, orthographic);
    }

    /// <summary>Whether <paramref name="p"/> lies in the volume of <see cref="GetFrustum(Ray[], bool)"/>; a missing volume holds nothing.</summary>
    public static bool Inside(Vector3[]? frustum, Ray[]? rays, Vector3 p) => SelectionFrustum.Contains(p, frustum, rays);

    /// <summary>Rays of the camera being rendered (else the main camera) through the rectangle's corners, read as screen
    /// pixels: (start, start), (start x, end y), (end, end), (end x, start y).</summary>
    public Ray[] GetRays() => GetRays(false);

    /// <summary><see cref="GetRays()"/>; with <paramref name="guiPixels"/> the corners are GUI pixels (y from the top),
    /// turned into screen pixels at the cast.</summary>
    public Ray[] GetRays(bool guiPixels)
    {
        var cam = ViewCamera ?? throw new InvalidOperationException("No camera to cast the selection rays from");
        float sy = startY, ey = endY;
        if (guiPixels) { float h = FrameLoop.ScreenHeight; sy = h - startY; ey = h - endY; }
        return
        [
            cam.ScreenPointToRay(new Vector2(startX, sy)), cam.ScreenPointToRay(new Vector2(startX, ey)),
            cam.ScreenPointToRay(new Vector2(endX, ey)), cam.ScreenPointToRay(new Vector2(endX, sy)),
        ];
    }

    /// <summary>Draws the drag rectangle (immediate-mode GUI) with a 1 × 1 texture made on first use.</summary>
    public void DrawSelectionBox() => SelectionRectangle.Fill(ref selectionRect, startX, startY, endX, endY);
}
