using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.Tests.Sculpt;

/// <summary>A flat grid in the XY plane (21 × 21 vertices, 0.05 apart, −0.5..0.5) facing the rig's camera, with the press
/// and pointer set up as a drag press leaves them; steps are called directly.</summary>
sealed class DragRig : IDisposable
{
    public const int Side = 21;
    public const float Spacing = 0.05f;
    public readonly StrokeRig Rig;
    public SculptEngine E => Rig.Sculpt;
    public Mesh Mesh => Rig.Mesh;
    public Camera Cam => maxCamera.currentCam!;
    Vector2 _pointer;

    public DragRig(Vector3 position = default, Quaternion? rotation = null, float scale = 1f, bool colors = true)
    {
        Rig = new StrokeRig(Grid(colors), position);
        var t = Rig.Model.Transform;
        t.Rotation = rotation ?? Quaternion.Identity;
        t.LocalScale = new Vector3(scale);
        Rig.Engine.Frames(1); // start steps (the sculpt engine's takes its brush values from the active-object record)
        SelectionManager.sculpt_mode = true;
        E.num2 = 0.1f;
        SculptEngine.BrushStrength = 1f;
        E.bshape = SculptEngine.BrushShape.Normal;
    }

    public static Mesh Grid(bool colors = true)
    {
        var v = new Vector3[Side * Side];
        for (int j = 0; j < Side; j++)
            for (int i = 0; i < Side; i++) v[j * Side + i] = new Vector3(-0.5f + i * Spacing, -0.5f + j * Spacing, 0);
        var tris = new List<int>();
        for (int j = 0; j + 1 < Side; j++)
            for (int i = 0; i + 1 < Side; i++)
            {
                int a = j * Side + i, b = a + 1, c = a + Side, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        var m = new Mesh();
        m.SetVertices(v);
        m.SetTriangles(tris.ToArray(), 0);
        if (colors) m.SetColors(Enumerable.Repeat(new Color(0.5f, 0.5f, 0.5f, 1), v.Length).ToArray());
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Index of the grid vertex at (x, y).</summary>
    public static int At(float x, float y) => (int)MathF.Round((y + 0.5f) / Spacing) * Side + (int)MathF.Round((x + 0.5f) / Spacing);

    /// <summary>A drag press on grid vertex (x, y): drag vertices, depth and offset as the stroke input sets them; Move
    /// also flags its region.</summary>
    public void Press(float x, float y, string brush = "Move")
    {
        ZuzuvaVozivu.BrushString = brush;
        var t = Rig.Model.Transform;
        var verts = Mesh.Vertices;
        E.localPoint = verts[At(x, y)];
        E.dragVert = E.NearestVert(E.localPoint, verts);
        E.dragVert2 = E.NearestVert(SculptEngine.GetSymmetry(E.localPoint), verts);
        E.dragging = true;
        E.onetime = false;
        E.screenPointV = Cam.WorldToScreenPoint(t.Position);
        var screen = Cam.WorldToScreenPoint(t.TransformPoint(E.localPoint));
        _pointer = new Vector2(screen.X, screen.Y);
        E.offsetV = t.Position - Cam.ScreenToWorldPoint(new Vector3(_pointer, E.screenPointV.Z));
        if (brush is "Stamp" or "ColorStamp")
        {
            SculptEngine.oldVertList = [.. Mesh.VerticesSpan];
            SculptEngine.oldColorList = [.. Mesh.ColorsSpan];
        }
        if (brush == "Move") E.StoreVertstoMove(E.localPoint);
        MovePointer(Vector2.Zero);
    }

    /// <summary>Screen pixels per world unit at the object's depth.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var a = Cam.WorldToScreenPoint(Rig.Model.Transform.Position);
            var b = Cam.WorldToScreenPoint(Rig.Model.Transform.Position + Vector3.UnitX);
            return b.X - a.X;
        }
    }

    /// <summary>Moves the pointer by <paramref name="world"/> (world units at the object's depth, X right, Y up).</summary>
    public void MoveWorld(Vector2 world) => MovePointer(world * PixelsPerUnit);

    /// <summary>Moves the pointer by <paramref name="delta"/> pixels; the frame runs with sculpt mode off so the stroke
    /// input leaves the drag state alone.</summary>
    public void MovePointer(Vector2 delta)
    {
        _pointer += delta;
        // The GUI-event step sets the world radius and camera distance from the brush record: keep the rig's.
        float radius = E.num2, camdist = E.camdist;
        SelectionManager.sculpt_mode = false;
        Rig.Engine.Input.MoveTo(_pointer);
        Rig.Engine.Frames(1);
        SelectionManager.sculpt_mode = true;
        E.num2 = radius;
        E.camdist = camdist;
    }

    /// <summary>One step of the brush of the press.</summary>
    public void Step()
    {
        switch (ZuzuvaVozivu.BrushString)
        {
            case "Move": E.OnDragSequelMove(); break;
            case "SnakeHook": E.OnDragSequel(); break;
            default: E.OnDragStamp(); break;
        }
    }

    public void Dispose() => Rig.Dispose();
}
