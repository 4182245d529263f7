using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Marks the brush symmetry plane at the active object: a translucent square in the plane of the symmetry axis
/// through the object's pivot, sized by the camera distance.</summary>
public class MirrorView : Behaviour
{
    public Color _Color = new(1, 0, 0, 1);
    public bool hide;
    public int type;
    public int id;
    /// <summary>Distance from the main camera.</summary>
    public float num7;
    public float size;
    public float sizeheight;
    public Quaternion rotdirection = Quaternion.Identity;
    /// <summary>Rotation of the current symmetry axis.</summary>
    public Quaternion rotdirectionMain = Quaternion.Identity;

    static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The square's rotation drawn for <paramref name="smode"/> (keeps <paramref name="previous"/> for other values).</summary>
    public static Quaternion AxisRotation(int smode, Quaternion previous) => smode switch
    {
        1 => Rotation.AngleAxis(90f, Vector3.UnitY),
        2 => Rotation.AngleAxis(90f, Vector3.UnitX),
        3 => Rotation.AngleAxis(90f, Vector3.UnitZ),
        _ => previous,
    };

    public override void Update()
    {
        var plane = PaintVerts.plane;
        if (plane == null || plane.IsDestroyed) return;
        Transform.Position = plane.Transform.Position;
        rotdirectionMain = AxisRotation(ZuzuvaVozivu.smode, rotdirectionMain);
        Transform.Rotation = plane.Transform.Rotation * rotdirectionMain;
        num7 = Camera.Main is { } cam ? Vector3.Distance(cam.Transform.Position, Transform.Position) : 0f;
        size = 0.2f * num7;
        sizeheight = 0.1f * num7;
        if (!TextureSync.hidelights && !hide)
            Overlay.FilledSquare(Transform.Position, Transform.Rotation * Rotation.AngleAxis(90f, Vector3.UnitX), 2f * size, _Color);
        if (SceneObject.GetComponent<statusholder>() is { selected: true })
            Overlay.WireSphere(Transform.Position, size, Yellow);
    }

    /// <summary>Sets the colour of a light on this object and makes it a spot light.</summary>
    public void ApplyColorChange(Color c)
    {
        if (SceneObject.GetComponent<Light>() is not { } light) return;
        light.Color = c;
        light.Type = LightType.Spot;
    }

    /// <summary>An arrow from <paramref name="from"/> along <paramref name="direction"/> with a head of two strokes.</summary>
    public static void DrawArrowEnd(bool overlay, Vector3 from, Vector3 direction, Color color, float headLength = 0.25f, float headAngle = 20f)
    {
        var to = from + direction;
        var back = direction.LengthSquared() > 1e-12f ? -Vector3.Normalize(direction) : -Vector3.UnitZ;
        var side = Vector3.Cross(back, Vector3.UnitY);
        if (side.LengthSquared() < 1e-8f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        var right = Vector3.Transform(back, Rotation.AngleAxis(headAngle, Vector3.Cross(back, side))) * headLength;
        var left = Vector3.Transform(back, Rotation.AngleAxis(-headAngle, Vector3.Cross(back, side))) * headLength;
        if (overlay)
        {
            Overlay.Line(from, to, color);
            Overlay.Line(to, to + right, color);
            Overlay.Line(to, to + left, color);
        }
        else
        {
            // Debug rays: the shaft and the two head strokes as log lines.
            Log.Info("ray " + from + " " + direction);
            Log.Info("ray " + to + " " + right);
            Log.Info("ray " + to + " " + left);
        }
    }
}
