using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>What the pointer queries see of the devices: a mouse, a touch screen and a keyboard, each possibly absent.</summary>
public interface IPointerDevices
{
    bool HasMouse { get; }
    bool MouseLeftHeld { get; }
    bool MouseLeftDown { get; }
    bool MouseLeftUp { get; }
    Vector2 MousePosition { get; }
    bool HasTouchScreen { get; }
    bool PrimaryTouchHeld { get; }
    bool PrimaryTouchDown { get; }
    bool PrimaryTouchUp { get; }
    /// <summary>Positions of the touches held now.</summary>
    IReadOnlyList<Vector2> HeldTouches { get; }
    /// <summary>The touch screen's pointer position.</summary>
    Vector2 TouchPosition { get; }
    bool KeyDown(KeyCode key);
}

/// <summary>A key of the device keyboard (as opposed to a key code of the polling input).</summary>
public readonly record struct DeviceKey(KeyCode Code);

/// <summary>The desktop: the engine's mouse and keyboard, no touch screen.</summary>
public sealed class EngineDevices : IPointerDevices
{
    public bool HasMouse => true;
    public bool MouseLeftHeld => Input.GetMouseButton(0);
    public bool MouseLeftDown => Input.GetMouseButtonDown(0);
    public bool MouseLeftUp => Input.GetMouseButtonUp(0);
    public Vector2 MousePosition => Input.MousePosition;
    public bool HasTouchScreen => false;
    public bool PrimaryTouchHeld => false;
    public bool PrimaryTouchDown => false;
    public bool PrimaryTouchUp => false;
    public IReadOnlyList<Vector2> HeldTouches => [];
    public Vector2 TouchPosition => Vector2.Zero;
    public bool KeyDown(KeyCode key) => Input.GetKeyDown(key);
}

/// <summary>
/// Pointer queries that answer the same for a mouse and a touch screen: held, went down, went up, where, how many touches.
/// The colour-picker panel and its small UI components read the pointer only through these (and the engine's mouse position).
/// </summary>
public static class UnifyInputUtil
{
    /// <summary>The devices asked; tests replace it.</summary>
    public static IPointerDevices Devices = new EngineDevices();

    /// <summary>Extended touch support was asked for (recorded; the desktop has no touch screen).</summary>
    public static bool ExtendedTouchEnabled;

    public static void ResetStatics()
    {
        Devices = new EngineDevices();
        ExtendedTouchEnabled = false;
    }

    public static bool IsInputSystemEnabled => true;
    public static bool IsLegacyInputEnabled => true;

    /// <summary>The mouse's left button or the primary touch is held.</summary>
    public static bool IsTouchOrMousePressed
    {
        get
        {
            var d = Devices;
            return (d.HasMouse && d.MouseLeftHeld) || (d.HasTouchScreen && d.PrimaryTouchHeld);
        }
    }

    /// <summary>Either went down this frame.</summary>
    public static bool WasTouchOrMousePressed
    {
        get
        {
            var d = Devices;
            return (d.HasMouse && d.MouseLeftDown) || (d.HasTouchScreen && d.PrimaryTouchDown);
        }
    }

    /// <summary>Either went up this frame.</summary>
    public static bool WasTouchOrMouseReleased
    {
        get
        {
            var d = Devices;
            return (d.HasMouse && d.MouseLeftUp) || (d.HasTouchScreen && d.PrimaryTouchUp);
        }
    }

    /// <summary>The pointer position (the mouse's, else the engine's mouse position for a touch screen, else zero); writes two log lines.</summary>
    public static Vector3 GetCursorPosition()
    {
        var d = Devices;
        var engine = new Vector3(Input.MousePosition, 0);
        if (d.HasMouse)
        {
            var m = d.MousePosition;
            AppMessages.myLog("Input " + Vec(m));
            AppMessages.myLog("Input mouse " + Vec(engine));
            return new Vector3(m.X, m.Y, 0);
        }
        if (d.HasTouchScreen)
        {
            AppMessages.myLog("Input " + Vec(d.TouchPosition));
            AppMessages.myLog("Input touch " + Vec(engine));
            return engine;
        }
        return Vector3.Zero;
    }

    /// <summary>Held touches while the primary touch is held; otherwise (or when that gives 0) 1 for a held left button, else 0.</summary>
    public static int TouchCount
    {
        get
        {
            var d = Devices;
            int n = d.HasTouchScreen && d.PrimaryTouchHeld ? d.HeldTouches.Count : 0;
            if (n > 0) return n;
            return d.HasMouse && d.MouseLeftHeld ? 1 : 0;
        }
    }

    /// <summary>Touch <paramref name="index"/>'s position, else the held mouse's position, else false and zero.</summary>
    public static bool TryGetTouchPosition(int index, out Vector3 position)
    {
        var d = Devices;
        if (d.HasTouchScreen && d.PrimaryTouchHeld && index >= 0 && index < d.HeldTouches.Count)
        {
            var t = d.HeldTouches[index];
            position = new Vector3(t.X, t.Y, 0);
            return true;
        }
        if (d.HasMouse && d.MouseLeftHeld)
        {
            var m = d.MousePosition;
            position = new Vector3(m.X, m.Y, 0);
            return true;
        }
        position = Vector3.Zero;
        return false;
    }

    /// <summary>The key went down this frame on the device keyboard.</summary>
    public static bool GetKeyDown(DeviceKey key) => Devices.KeyDown(key.Code);

    /// <summary>The key went down this frame, through the engine's polling input.</summary>
    public static bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);

    static string Vec(Vector2 v) => FormattableString.Invariant($"({v.X:F2}, {v.Y:F2})");
    static string Vec(Vector3 v) => FormattableString.Invariant($"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
